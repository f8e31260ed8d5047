/*
 * Installs the layout system on a host through a partial method, whose calls would silently
 * compile away without this body.
 */
namespace Tivoka.Engine;

internal static partial class EngineSystems
{
    static partial void InstallLayout(GameHost host) => LayoutSystem.Install(host);
}
