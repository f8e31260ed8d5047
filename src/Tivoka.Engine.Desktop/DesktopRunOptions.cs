namespace Tivoka.Engine.Desktop;

/// <summary>How <see cref="DesktopRunner"/> opens the window and when it stops.</summary>
public sealed record DesktopRunOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Client width in pixels (portrait by default).</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public string Title { get; init; } = "Тивока";
    /// <summary>Stop after this many frames (null runs until the window closes).</summary>
    public int? Frames { get; init; }
    /// <summary>When set, the last frame is saved here as PNG before the window closes.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Called on the main thread after each presented frame (start-up timing).</summary>
    public Action? Presented { get; init; }
    /// <summary>
    /// Run once on the main thread after the first frame was presented, before the second is stepped:
    /// the game builds its scene here, so the window and whatever the host already holds (a loading
    /// screen) are on screen while it does.
    /// </summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>Render <paramref name="frames"/> frames, save the window to <paramref name="path"/> as PNG and exit.</summary>
    public static DesktopRunOptions Screenshot(string path, int frames = DefaultScreenshotFrames) =>
        new() { ScreenshotPath = path, Frames = frames };
}
