using System.Collections.Concurrent;
using System.Diagnostics;
using Tivoka.Engine;
using Debug = Tivoka.Engine.Debug;
using Tivoka.Game.Arena.Net;

namespace Tivoka.Game.Tests.Arena;

/// <summary>
/// Warnings of the socket's threads, collected while alive; the console stays quiet. The reader
/// thread logs, so the lines are kept in a concurrent queue.
/// </summary>
public sealed class WarLog : IDisposable
{
    private readonly Action<LogType, string>? _sink = Debug.Sink;
    private readonly ConcurrentQueue<string> _lines = new();

    public WarLog()
    {
        Debug.Sink = null;
        Debug.MessageLogged += OnLog;
    }

    public IReadOnlyList<string> Warnings => _lines.ToArray();

    public bool Has(string part) => _lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Warning) _lines.Enqueue(message);
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.Sink = _sink;
    }
}

/// <summary>Waiting on a socket whose work happens on its own thread.</summary>
public static class SocketWait
{
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(15);

    public static bool Until(Func<bool> done, TimeSpan? within = null)
    {
        var wall = Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed > (within ?? Long)) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits for a status other than Connecting and returns it.</summary>
    public static WarSocket.Status Settled(this WarSocket s)
    {
        Assert.True(Until(() => s.State != WarSocket.Status.Connecting), "still connecting");
        return s.State;
    }

    public static void Opens(this WarSocket s) => Assert.Equal(WarSocket.Status.Open, s.Settled());

    public static void Ends(this WarSocket s, WarSocket.Status end)
    {
        Until(() => s.State == end);
        Assert.Equal(end, s.State);
    }

    /// <summary>The next received text, waiting for it.</summary>
    public static string Next(this WarSocket s)
    {
        string? got = null;
        Assert.True(Until(() => s.TryTake(out got)), "no message came");
        return got!;
    }
}
