namespace Tivoka.Engine;

/// <summary>
/// Frame time as game code reads it. Values are taken at the start of each frame and stay constant
/// within it, except <see cref="RealtimeSinceStartup"/>, which reads the clock.
/// </summary>
public static class Time
{
    /// <summary>Largest delta a frame reports, so a stall does not become a jump.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since start, at the start of this frame.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since start, at the start of this frame.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Scaled seconds of the last frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : ScaledDelta;

    public static float UnscaledDeltaTime { get; internal set; }

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Scaled time at the last fixed step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Wall-clock seconds since the host started; keeps running while paused.</summary>
    public static float RealtimeSinceStartup => (float)(Clock?.Now - StartedAt ?? 0);

    /// <summary>Same as <see cref="RealtimeSinceStartup"/> in double precision.</summary>
    public static double RealtimeSinceStartupAsDouble => Clock?.Now - StartedAt ?? 0;

    public static int FrameCount { get; internal set; }

    /// <summary>1 is normal speed; at 0 scaled time, fixed steps and game-time waits freeze.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    internal static float ScaledDelta { get; set; }
    internal static bool InFixedStep { get; set; }
    internal static IClock? Clock { get; set; }
    internal static double StartedAt { get; set; }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        StartedAt = clock.Now;
        TimeSinceStart = UnscaledTime = FixedTime = 0;
        ScaledDelta = UnscaledDeltaTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        InFixedStep = false;
    }
}
