using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Testing;

/// <summary>
/// A <see cref="GameHost"/> with a manual clock and test doubles for every platform service, for
/// tests of the engine and the game without a window. Frames have a fixed length, so runs repeat exactly.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int screenWidth = 1080, int screenHeight = 1920, IHttpTransport? http = null)
    {
        Screen = new FakeScreen(screenWidth, screenHeight);
        Http = http ?? new ScriptedHttpTransport();
        Services = new PlatformServices
        {
            Preferences = Preferences,
            Credentials = Credentials,
            Http = Http,
            Browser = Browser,
            Clipboard = Clipboard,
            Toasts = Toasts,
            Device = Device,
            Screen = Screen,
            Vibration = Vibration,
            Images = Images,
            Audio = Audio,
            Fonts = Fonts,
            Gallery = Gallery,
            Appearance = Appearance,
            Notifications = Notifications,
        };
        Host = new GameHost(Services, Clock);
    }

    public GameHost Host { get; }
    public ManualClock Clock { get; } = new();
    public PlatformServices Services { get; }
    public MemoryPreferenceStore Preferences { get; } = new();
    public MemoryCredentialStore Credentials { get; } = new();
    public IHttpTransport Http { get; }
    public RecordingBrowser Browser { get; } = new();
    public ScriptedDesktopAppearance Appearance { get; } = new();
    public RecordingSystemNotifications Notifications { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public RecordingToasts Toasts { get; } = new();
    public FakeDeviceInfo Device { get; } = new();
    public FakeScreen Screen { get; }
    public CountingVibration Vibration { get; } = new();
    public RawImageCodec Images { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public FixedFontMetrics Fonts { get; } = new();
    public ScriptedGalleryPicker Gallery { get; } = new();

    /// <summary>Length of one frame in <see cref="Step"/> and <see cref="Run"/>.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Builds a scene the way a scene load does (see <see cref="GameHost.LoadScene"/>).</summary>
    public void Load(Action build) => Host.LoadScene(build);

    /// <summary>Runs one frame of the given length (default <see cref="FrameSeconds"/>); the clock advances by it first.</summary>
    public void Step(float? seconds = null)
    {
        float dt = seconds ?? FrameSeconds;
        Clock.Advance(dt);
        Host.Step(dt);
    }

    /// <summary>Runs frames until that much game-loop time has passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Runs frames until the condition holds, failing after <paramref name="maxSeconds"/> of game time
    /// or <paramref name="maxWallSeconds"/> of real time. While web requests are out, each frame
    /// also lets a millisecond of real time pass, so real I/O can finish within the game-time limit.
    /// </summary>
    /// <summary>Some web exchange of the process has not come back yet; once false, every completion is queued for the next frame.</summary>
    public bool RequestsOut => Host.ExchangesOut > 0;

    public void RunUntil(Func<bool> condition, float maxSeconds = 60f, float maxWallSeconds = 30f)
    {
        float elapsed = 0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (elapsed > maxSeconds) throw new TimeoutException($"Condition not met within {maxSeconds} s of game time.");
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds > maxWallSeconds)
                throw new TimeoutException($"Condition not met within {maxWallSeconds} s of real time.");
            if (RequestsOut) Thread.Sleep(1);
            Step();
            elapsed += FrameSeconds;
        }
    }

    public void Dispose() => Host.Dispose();
}
