/*
 * Gives the host its UI drawing by adding a new UiRenderPass.
 */
namespace Tivoka.Engine;

internal static partial class EngineSystems
{
    static partial void InstallUiPass(GameHost host) => host.AddRenderPass(new UiRenderPass());
}
