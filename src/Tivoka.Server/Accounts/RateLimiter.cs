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
    public bool TryAcquire(string key, int limit)
    {
        var now = clock.GetUtcNow();
        if (_counters.Count > 100_000)
            Sweep(now);
        var counter = _counters.GetOrAdd(key, _ => new Counter(now));
        lock (counter)
        {
            if (now - counter.Start >= window)
            {
                counter.Start = now;
                counter.Count = 0;
            }
            counter.Count++;
            return counter.Count <= limit;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, counter) in _counters)
            if (now - counter.Start >= window)
                _counters.TryRemove(key, out _);
    }

    private sealed class Counter(DateTimeOffset start)
    {
        public DateTimeOffset Start = start;
        public int Count;
    }
}
