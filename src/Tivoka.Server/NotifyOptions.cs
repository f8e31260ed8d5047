namespace Tivoka.Server;

/// <summary>The message queue ("notify_queue") and the push channel ("notify_token", "/push/stream").</summary>
public sealed class NotifyOptions
{
    /// <summary>A message not delivered within this many days is dropped; also how long a push waits for a stream.</summary>
    public int ExpiryDays { get; set; } = 7;

    /// <summary>Messages one poll returns at most: the game holds ten waiting, and what it is given counts as delivered.</summary>
    public int PerPoll { get; set; } = 10;

    /// <summary>Seconds between heartbeat comments on an idle push stream, so proxies keep it open.</summary>
    public int HeartbeatSeconds { get; set; } = 25;

    /// <summary>How often, in milliseconds, the push hub looks for new messages while streams are open (the operator's command writes from another process).</summary>
    public int PollMilliseconds { get; set; } = 250;

    /// <summary>Seconds between checks that every open stream's session and token are still live.</summary>
    public int SessionCheckSeconds { get; set; } = 30;

    /// <summary>Push streams one account may hold open at once.</summary>
    public int StreamsPerAccount { get; set; } = 4;
}
