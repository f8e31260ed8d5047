using System.Diagnostics;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Sleeps the main thread until the next frame is due. MonoGame's own fixed step waits in 1 ms
/// naps and pumps window events after each, about a thousand wake-ups a second whatever the frame
/// rate; one sleep per frame leaves an idle game really idle.
/// </summary>
internal sealed class FramePacer
{
    private long _next;

    /// <summary>Waits for the next frame of the given rate; when far behind, starts counting again from now.</summary>
    public void Wait(int fps)
    {
        long interval = Stopwatch.Frequency / Math.Max(1, fps);
        long now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > interval) _next = now;
        long wait = _next - now;
        // Whole milliseconds only: a frame may start up to a millisecond early, but the schedule
        // keeps the average rate exact, and spinning out the fraction would cost more than it buys.
        var ms = (int)(wait * 1000 / Stopwatch.Frequency);
        if (ms > 0) Thread.Sleep(ms);
        _next += interval;
    }
}
