using System.Collections.Concurrent;

namespace Tivoka.Server.Accounts;

/// <summary>
/// Fixed-window attempt counters kept in memory, per process: they slow down guessing and mail
/// flooding; the durable guards (password hash cost, one reset link at a time) do not depend on them.
/// </summary>
internal sealed class RateLimiter(TimeProvider clock, TimeSpan window)
{
    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);

    /// <summary>Counts one attempt under <paramref name="key"/>; false once more than <paramref name="limit"/> fell in the window.</summary>
    public bool TryAcquire(string key, int limit) => TryAcquire(key, limit, window, out _);

    /// <summary>As above with a window of its own; <paramref name="retryAfter"/> is how long until the key's window ends.</summary>
    public bool TryAcquire(string key, int limit, TimeSpan keyWindow, out TimeSpan retryAfter)
    {
        var now = clock.GetUtcNow();
        if (_counters.Count > 100_000)
            Sweep(now);
        var counter = _counters.GetOrAdd(key, _ => new Counter(now, keyWindow));
        lock (counter)
        {
            if (now - counter.Start >= counter.Window)
            {
                counter.Start = now;
                counter.Window = keyWindow;
                counter.Count = 0;
            }
            counter.Count++;
            retryAfter = counter.Start + counter.Window - now;
            return counter.Count <= limit;
        }
    }

    /// <summary>The attempts counted under <paramref name="key"/> in its current window, without counting one.</summary>
    public int Count(string key)
    {
        if (!_counters.TryGetValue(key, out var counter))
            return 0;
        lock (counter)
            return clock.GetUtcNow() - counter.Start >= counter.Window ? 0 : counter.Count;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, counter) in _counters)
            if (now - counter.Start >= counter.Window)
                _counters.TryRemove(key, out _);
    }

    private sealed class Counter(DateTimeOffset start, TimeSpan window)
    {
        public DateTimeOffset Start = start;
        public TimeSpan Window = window;
        public int Count;
    }
}
