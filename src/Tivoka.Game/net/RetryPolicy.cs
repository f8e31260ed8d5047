namespace Tivoka.Game.Net;

/// <summary>
/// Server link: time-out and retries of one caller. Attempts count sends; <see cref="WaitAfter"/>
/// gives the pause after failed attempt n (from 1) before the next.
/// </summary>
public sealed record RetryPolicy(int TimeoutSeconds, int Attempts, Func<int, float> WaitAfter)
{
    private static readonly Func<int, float> NoWait = static _ => 0f;
    private static readonly Func<int, float> Growing = static n => n * 1.5f;

    /// <summary>Pause before the first attempt.</summary>
    public float FirstWait { get; init; }

    /// <summary>Waits count real time rather than game time.</summary>
    public bool RealtimeWaits { get; init; }

    /// <summary>An attempt still running this many real seconds after it started is aborted; 0 means never.</summary>
    public float AbortAfterSeconds { get; init; }

    public static RetryPolicy Auth { get; } = new(10, 3, NoWait) { AbortAfterSeconds = 12f };
    public static RetryPolicy Buy { get; } = new(15, 3, Growing);
    public static RetryPolicy Withdraw { get; } = new(15, 3, Growing);
    public static RetryPolicy ShopList { get; } = new(15, 3, Growing) { FirstWait = 1.5f };
    public static RetryPolicy AdReward { get; } = new(15, 2, static _ => 2f);
    public static RetryPolicy PhotoUpload { get; } = new(0, 3, static n => n == 1 ? 2f : 5f) { RealtimeWaits = true };
    public static RetryPolicy Clicks { get; } = new(8, 1, NoWait);
    /// <summary>The activation probe, the notification poller and the remote log.</summary>
    public static RetryPolicy Short10 { get; } = new(10, 1, NoWait);
    /// <summary>History, roulette and the push token.</summary>
    public static RetryPolicy Single15 { get; } = new(15, 1, NoWait);
    /// <summary>The war ticket and the heartbeat.</summary>
    public static RetryPolicy Single8 { get; } = new(8, 1, NoWait);
    /// <summary>Everything else: one attempt, the platform's default time-out (none).</summary>
    public static RetryPolicy Once { get; } = new(0, 1, NoWait);
}
