using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

internal static partial class EngineSystems
{
    // A toast service that draws itself (the desktop's) joins the frame as the topmost pass.
    static partial void InstallOverlays(GameHost host)
    {
        if (host.Services.Toasts is IRenderPass pass) host.AddRenderPass(pass);
    }
}
