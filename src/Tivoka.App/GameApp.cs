using Tivoka.App.Scenes;
using Tivoka.Engine;
using Tivoka.Engine.Desktop;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;

namespace Tivoka.App;

/// <summary>Starts the game: data folder, platform services, scene, window.</summary>
public static class GameApp
{
    /// <summary>The scenes the game can open by name.</summary>
    private static readonly Dictionary<string, Action> Scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["gallery"] = GalleryScene.Build,
    };

    public static int Run(AppOptions options)
    {
        var window = new DesktopRunOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        };
        if (options.BareWindow) return DesktopRunner.RunBare(options.Fps, window);

        if (!Scenes.TryGetValue(options.Scene, out var build))
            throw new ArgumentException($"Нет сцены «{options.Scene}». Есть: {string.Join(", ", Scenes.Keys)}.");

        var dataFolder = DataFolder.Ensure(options.DataFolder);
        Application.PersistentDataPath = dataFolder;
        Application.Version = typeof(GameApp).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

        var services = DesktopPlatform.Create(dataFolder, options.Width, options.Height);
        using var host = new GameHost(services);
        PrefKeys.EnsureProtected();
        Application.TargetFrameRate = options.Fps;
        Application.DrawInterval = options.DrawInterval;
        host.LoadScene(() =>
        {
            build();
            if (options.ScreenshotPath is not null) ScreenshotMap.Attach(options.ScreenshotPath);
        });
        return DesktopRunner.Run(host, window);
    }
}
