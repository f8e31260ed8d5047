namespace Tivoka.Engine;

/// <summary>
/// Wires the engine's subsystems into each new host, in a fixed order. Each subsystem implements
/// its own partial method in its own folder, so adding one touches no other file.
/// </summary>
internal static partial class EngineSystems
{
    public static void Install(GameHost host)
    {
        InstallLayout(host);
        InstallEvents(host);
        InstallTweens(host);
        InstallCameraPass(host);
        InstallUiPass(host);
        InstallOverlays(host);
    }

    /// <summary>Canvas sizing and the deferred layout rebuild (layout phase).</summary>
    static partial void InstallLayout(GameHost host);

    /// <summary>Pointer and keyboard routing (input phase, before every Update).</summary>
    static partial void InstallEvents(GameHost host);

    /// <summary>Tweens and one-shot timers (after Update).</summary>
    static partial void InstallTweens(GameHost host);

    /// <summary>Cameras and meshes (render pass, drawn first).</summary>
    static partial void InstallCameraPass(GameHost host);

    /// <summary>Overlay canvases (render pass, above cameras).</summary>
    static partial void InstallUiPass(GameHost host);

    /// <summary>Toasts and other overlays drawn above every canvas.</summary>
    static partial void InstallOverlays(GameHost host);
}
