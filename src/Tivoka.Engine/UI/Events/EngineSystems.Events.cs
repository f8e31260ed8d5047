/*
 * Creates the host's EventSystem through Install, which replaces Current and subscribes to
 * InputPhase.
 */
namespace Tivoka.Engine;

internal static partial class EngineSystems
{
    static partial void InstallEvents(GameHost host) => EventSystem.Install(host);
}
