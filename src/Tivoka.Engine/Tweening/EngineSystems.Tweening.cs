/*
 * Connects the tween runner to the host passed in at install.
 */
namespace Tivoka.Engine;

internal static partial class EngineSystems
{
    static partial void InstallTweens(GameHost host) => TweenRunner.Install(host);
}
