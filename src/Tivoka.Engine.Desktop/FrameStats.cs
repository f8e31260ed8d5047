/*
 * Sums Stopwatch ticks for each part of a frame and prints their averages. The caller takes a Mark
 * before a part and passes it to that part's method afterwards; only Step reaches Flush, so
 * reports and resets depend on it.
 */
using System.Diagnostics;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Optional timing of the frame's parts on the main thread, printed every five seconds when the
/// environment variable TIVOKA_FRAME_STATS is 1; for finding where a frame's time goes.
/// </summary>
internal sealed class FrameStats
{
    private readonly bool _enabled = Environment.GetEnvironmentVariable("TIVOKA_FRAME_STATS") == "1";
    private long _step, _build, _render, _present, _windowStart;
    private int _frames, _drawn, _commands;

    public bool Enabled => _enabled;

    public long Mark() => _enabled ? Stopwatch.GetTimestamp() : 0;

    public void Step(long since) { if (_enabled) { _step += Stopwatch.GetTimestamp() - since; _frames++; Flush(); } }
    /// <summary>
    /// Render and Present are averaged over the count kept here, so each drawn frame needs one
    /// Build call.
    /// </summary>
    public void Build(long since, int commands) { if (_enabled) { _build += Stopwatch.GetTimestamp() - since; _commands += commands; _drawn++; } }
    public void Render(long since) { if (_enabled) _render += Stopwatch.GetTimestamp() - since; }
    public void Present(long since) { if (_enabled) _present += Stopwatch.GetTimestamp() - since; }

    private void Flush()
    {
        long now = Stopwatch.GetTimestamp();
        if (_windowStart == 0) _windowStart = now;
        if (now - _windowStart < Stopwatch.Frequency * 5) return;
        // At 10,000,000 ticks a second, 500,000 ticks over 10 frames give 5 ms; a zero count gives
        // 0 rather than NaN.
        double Ms(long t, int n) => n == 0 ? 0 : t * 1000.0 / Stopwatch.Frequency / n;
        Console.WriteLine($"[Frame] {_frames} frames, {_drawn} drawn; step {Ms(_step, _frames):0.000} ms, " +
            $"draw list {Ms(_build, _drawn):0.000} ms ({(_drawn == 0 ? 0 : _commands / _drawn)} commands), " +
            $"render {Ms(_render, _drawn):0.000} ms, present {Ms(_present, _drawn):0.000} ms per drawn frame");
        _step = _build = _render = _present = 0;
        _frames = _drawn = _commands = 0;
        // Reusing the earlier reading counts the printing time towards the next window.
        _windowStart = now;
    }
}
