using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine.Platform;

/// <summary>
/// Toasts drawn in the window like a phone's: one at a time, in the order shown, as a dark pill
/// with white text near the bottom edge, fading in and out. It is both the toast service and a
/// render pass above every canvas, so it needs no scene objects and survives scene changes.
/// </summary>
public sealed class ToastOverlay : IToastService, IRenderPass
{
    /// <summary>Above every canvas pass.</summary>
    public const int PassOrder = 100_000;
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    public const float FadeInSeconds = 0.15f;
    public const float FadeOutSeconds = 0.3f;

    // Sizes are for a 540 px short side and scale with the window.
    private const float ReferenceShortSide = 540f;
    private const float BaseFontSize = 22f;
    private const float PadX = 20f;
    private const float PadY = 12f;
    private const float BottomMargin = 72f;
    private const float MaxWidthShare = 0.9f;
    private const int CapSegments = 12;
    private static readonly Color32 PillColor = new(34, 34, 34, 225);

    private readonly IFontMetrics _metrics;
    private readonly Queue<(string Text, float Seconds, float QueuedAt)> _queue = new();
    private readonly TextRun[] _run = new TextRun[1];
    private readonly TextDraw _draw = new();
    private (string Text, float Seconds, float QueuedAt)? _current;
    // Toasts keep time from when they were shown, not from when a frame was next drawn.
    private float _shownAt, _previousEnd;
    // The current toast's layout, redone only when the toast or the window size changes.
    private int _laidWidth, _laidHeight;
    private float _fontSize, _textWidth, _pillHeight, _ascent, _descent;

    public ToastOverlay(IFontMetrics metrics, Font? font = null)
    {
        _metrics = metrics;
        Font = font ?? Font.Default;
        _draw.Runs = _run;
    }

    /// <summary>The typeface of the toast text.</summary>
    public Font Font { get; }

    public int Order => PassOrder;

    /// <summary>The text on screen at the last drawn frame, or null.</summary>
    public string? CurrentText => _current?.Text;

    /// <summary>Queues a toast; safe from any thread.</summary>
    public void Show(string text, bool longDuration = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (_queue) _queue.Enqueue((text, longDuration ? LongSeconds : ShortSeconds, Time.UnscaledTime));
    }

    public void Collect(DrawList list)
    {
        float now = Time.UnscaledTime;
        if (!Advance(now)) return;
        var (text, seconds, _) = _current!.Value;
        float t = now - _shownAt;
        float alpha = Math.Clamp(MathF.Min(t / FadeInSeconds, (seconds - t) / FadeOutSeconds), 0f, 1f);
        if (alpha <= 0) return;
        // Over the game's area, like the canvases: on a letterboxed window the toast stays in the column.
        var area = Canvas.OverlayArea(list.Width, list.Height);
        if (_laidWidth != area.Width || _laidHeight != area.Height) Layout(text, area.Width, area.Height);

        float unit = MathF.Min(area.Width, area.Height) / ReferenceShortSide;
        float width = _textWidth + 2 * PadX * unit;
        float bottom = list.Height - area.Y; // the area's foot in window pixels (y down)
        var center = new Vector2(area.X + area.Width * 0.5f, bottom - BottomMargin * unit - _pillHeight * 0.5f);
        AddPill(list, center, width, _pillHeight, PillColor with { A = (byte)(PillColor.A * alpha) });

        float baseline = center.Y + (_ascent - _descent) * 0.5f;
        _run[0] = new TextRun(text, Font, _fontSize, new Vector2(center.X - _textWidth * 0.5f, baseline), Color32.White, false, 0);
        _draw.Tint = Color.White.WithAlpha(alpha);
        list.AddText(_draw, null);
    }

    /// <summary>Moves past finished toasts; false when nothing is to be shown.</summary>
    private bool Advance(float now)
    {
        while (true)
        {
            if (_current is null)
            {
                lock (_queue)
                {
                    if (!_queue.TryDequeue(out var next)) return false;
                    _current = next;
                }
                _shownAt = MathF.Max(_current.Value.QueuedAt, _previousEnd);
                _laidWidth = _laidHeight = -1;
            }
            if (now - _shownAt < _current.Value.Seconds) return true;
            _previousEnd = _shownAt + _current.Value.Seconds;
            _current = null;
        }
    }

    private void Layout(string text, int screenWidth, int screenHeight)
    {
        float unit = MathF.Min(screenWidth, screenHeight) / ReferenceShortSide;
        float size = BaseFontSize * unit;
        float width = Measure(text, size);
        // A long text shrinks to fit rather than run off the window.
        float room = screenWidth * MaxWidthShare - 2 * PadX * unit;
        if (width > room && width > 0)
        {
            size *= room / width;
            width = Measure(text, size);
        }
        var line = _metrics.GetLineMetrics(Font, size);
        _fontSize = size;
        _textWidth = width;
        _ascent = line.Ascent;
        _descent = line.Descent;
        _pillHeight = line.Ascent + line.Descent + 2 * PadY * unit;
        _laidWidth = screenWidth;
        _laidHeight = screenHeight;
    }

    private float Measure(string text, float size)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += _metrics.GetAdvance(Font, size, rune.Value);
        return w;
    }

    /// <summary>A stadium shape as a triangle fan around its centre.</summary>
    private static void AddPill(DrawList list, Vector2 center, float width, float height, Color32 color)
    {
        float r = height * 0.5f, half = MathF.Max(0, width * 0.5f - r);
        const int rim = 2 * (CapSegments + 1);
        var v = list.AllocVertices(rim + 1, out int first);
        v[0] = new UiVertex(center, new Vector2(0.5f, 0.5f), color);
        for (int i = 0; i <= CapSegments; i++)
        {
            float a = MathF.PI * (i / (float)CapSegments - 0.5f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            v[1 + i] = new UiVertex(center + new Vector2(half, 0) + d, new Vector2(0.5f, 0.5f), color);
            v[2 + CapSegments + i] = new UiVertex(center - new Vector2(half, 0) - d, new Vector2(0.5f, 0.5f), color);
        }
        var idx = list.AllocIndices(rim * 3, out int start);
        for (int i = 0; i < rim; i++)
        {
            idx[i * 3] = first;
            idx[i * 3 + 1] = first + 1 + i;
            idx[i * 3 + 2] = first + 1 + (i + 1) % rim;
        }
        list.AddGeometry(null, BlendMode.Alpha, null, start, rim * 3);
    }
}
