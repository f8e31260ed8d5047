/*
 * Empties the static renderer registries before adding the camera pass, so no earlier entries are
 * drawn.
 */
namespace Tivoka.Engine;

internal static partial class EngineSystems
{
    static partial void InstallCameraPass(GameHost host)
    {
        Camera.ResetRegistry();
        MeshRenderer.ResetRegistry();
        host.AddRenderPass(new CameraRenderPass());
    }
}
