using System.Runtime.InteropServices;
using Tivoka.App.Scenes;
using Tivoka.Engine;
using Tivoka.Engine.Desktop;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;
using Tivoka.Game.Theme;

namespace Tivoka.App;

/// <summary>Starts the game: data folder, platform services, the window with the loading screen, then the scene.</summary>
public static class GameApp
{
    /// <summary>A scene the game can open by name; only the game's own scenes run its services and talk to the service.</summary>
    private sealed record SceneEntry(Action Build, bool IsGame);

    private static readonly Dictionary<string, SceneEntry> Scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["game"] = new(GameScene.Build, IsGame: true),
        ["gallery"] = new(GalleryScene.Build, IsGame: false),
        ["kit"] = new(KitScene.Build, IsGame: false),
        ["arena"] = new(ArenaScene.Build, IsGame: false),
        ["arenahud"] = new(ArenaHudScene.Build, IsGame: false),
        ["arenaworld"] = new(ArenaWorldScene.Build, IsGame: false),
    };

    public static int Run(AppOptions options)
    {
        StartupTrace.Mark("main");
        var window = new DesktopRunOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Presented = StartupTrace.Presented,
        };
        if (options.BareWindow) return DesktopRunner.RunBare(options.Fps, window);

        if (!Scenes.TryGetValue(options.Scene, out var scene))
            throw new ArgumentException($"Нет сцены «{options.Scene}». Есть: {string.Join(", ", Scenes.Keys)}.");

        var dataFolder = DataFolder.Ensure(options.DataFolder);
        Application.PersistentDataPath = dataFolder;
        ArtCache.Folder = Path.Combine(dataFolder, "cache", "art");
        if (scene.IsGame)
        {
            // The loading screen's coin first, while every core is free; then the scene's pictures on workers.
            RobuxCoin.Register();
            _ = Resources.Load<Sprite>(LoadingOverlay.SpriteName);
            _ = GameArt.WarmUp();
        }
        Application.Version = typeof(GameApp).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

        var embedded = scene.IsGame && options.Server is null ? EmbeddedService.Start(dataFolder, Application.Version) : null;
        try
        {
            if ((embedded?.Site ?? options.Server) is { } site) ApiBase.Site = site;
            var services = DesktopPlatform.Create(dataFolder, options.Width, options.Height, embedded is null ? null : embedded.Wrap);
            using var host = new GameHost(services);
            using var signals = QuitOnSignals(host);
            if (scene.IsGame)
                foreach (var step in GameBootstraps.All) host.AddBootstrap(step);
            Application.TargetFrameRate = options.Fps;
            Application.DrawInterval = options.DrawInterval;
            ThemeController.Forced = options.Theme;
            // Built in that mode from the start, the gallery too, which has no controller of its own.
            if (options.Theme is { } theme) ThemeManager.SetModeNoPersist(theme);
            // The window opens with the loading screen alone; the scene is built behind it once that
            // frame is on screen, and the loading screen fades out unless the login keeps it up.
            if (scene.IsGame) LoadingOverlay.ShowAtOnce();
            void Load()
            {
                if (scene.IsGame) LoadingOverlay.Hide();
                host.LoadScene(() =>
                {
                    scene.Build();
                    if (options.ScreenshotPath is not null) ScreenshotMap.Attach(options.ScreenshotPath);
                    ShowPages.Attach(options);
                    TryNotify.Attach(options.Notify);
                });
                StartupTrace.SceneBuilt = true;
                StartupTrace.Mark("scene-built");
            }
            return DesktopRunner.Run(host, window with { AfterFirstFrame = Load });
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Ctrl+C, SIGTERM and a closed terminal end the game the way closing its window does, so pending
    /// clicks are parked and the stores saved. A second signal while it quits ends the process at once.
    /// </summary>
    private static IDisposable QuitOnSignals(GameHost host)
    {
        var quitting = 0;
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref quitting, 1) == 1) return;
            context.Cancel = true;
            host.Post(Application.Quit);
        }
        var registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }
            .Select(signal => PosixSignalRegistration.Create(signal, OnSignal)).ToList();
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose() => all.ForEach(r => r.Dispose());
    }
}
