using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// Lays a text out in lines from font metrics alone, so the same wrapping, alignment and fitting
/// hold headless and on screen. Coordinates are layout space: origin at the rectangle's top-left,
/// y down, in the text's local units. Buffers are kept between computations, so a relayout of a
/// text of the same length allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private const float Epsilon = 1e-3f;
    private const char Ellipsis = '\u2026';

    private float[] _x = new float[32];
    private float[] _advance = new float[32];
    private int[] _lineOf = new int[32];
    private readonly List<Line> _lines = new();
    private TextLayoutSettings _settings = new();
    private Font _regular = Font.Default;
    private Font _bold = Font.Default;

    public TextLayout() : this(new ParsedText()) { }

    internal TextLayout(ParsedText source) => Source = source;

    internal ParsedText Source { get; }

    /// <summary>Number of laid-out lines, hidden ones included; an empty text has one.</summary>
    public int LineCount => _lines.Count;

    /// <summary>Size of the shown text: its widest visible line and the height of its visible lines.</summary>
    public Vector2 RenderedSize { get; private set; }

    /// <summary>
    /// Where the shown lines lie in layout space (y down): from the left of the leftmost line to the
    /// right of the rightmost, from the ascent of the first shown line to the descent of the last.
    /// Empty when nothing is shown.
    /// </summary>
    public Rect ShownBounds { get; private set; }

    /// <summary>Width of the widest line before any ellipsis, trailing whitespace excluded.</summary>
    public float MaxLineWidth { get; private set; }

    /// <summary>Height of all lines, from the top of the first to the bottom of the last.</summary>
    public float TotalHeight { get; private set; }

    /// <summary>True when a word had to be broken between characters because it was wider than the area.</summary>
    public bool BrokeWord { get; private set; }

    /// <summary>
    /// Whether the text fits its area the way auto-size asks: every line within the height and,
    /// with wrapping, no word broken; without wrapping, every line within the width.
    /// </summary>
    public bool Fits =>
        TotalHeight <= _settings.Height + Epsilon && (_settings.WordWrap ? !BrokeWord : MaxLineWidth <= _settings.Width + Epsilon);

    /// <summary>Parses a source string (rich text tags when <paramref name="richText"/>) for the next <see cref="Compute"/>.</summary>
    public void SetText(string value, bool richText = true, FontStyles styles = FontStyles.Normal) =>
        RichTextParser.Parse(value ?? "", richText, styles, Source);

    /// <summary>Lays the current text out.</summary>
    public void Compute(in TextLayoutSettings settings, IFontMetrics metrics)
    {
        _settings = settings;
        _regular = settings.Font ?? Font.Default;
        _bold = _regular.Bold ? _regular : Font.Get(_regular.Family, bold: true, italic: _regular.Italic);
        int n = Source.Length;
        if (_x.Length < n)
        {
            int cap = Math.Max(n, _x.Length * 2);
            _x = new float[cap];
            _advance = new float[cap];
            _lineOf = new int[cap];
        }
        MeasureAdvances(metrics);
        BreakLines(metrics);
        PlaceLinesVertically();
        HideOverflow(metrics);
        Align();
    }

    /// <summary>Where the caret stands before the character at <paramref name="index"/> (0..length), in layout space: x, the line's top and its height.</summary>
    public (float X, float Top, float Height) GetCaret(int index)
    {
        if (_lines.Count == 0) return (0, 0, 0);
        int n = Source.Length;
        index = Math.Clamp(index, 0, n);
        Line line;
        float x;
        if (index < n) { line = _lines[_lineOf[index]]; x = _x[index]; }
        else if (n == 0 || Source.Chars[n - 1] == '\n') { line = _lines[^1]; x = line.OffsetX; }
        else { line = _lines[_lineOf[n - 1]]; x = _x[n - 1] + _advance[n - 1]; }
        return (x, line.Baseline - line.Ascent, line.Ascent + line.Descent);
    }

    /// <summary>The caret index nearest to a point in layout space.</summary>
    public int GetIndexAt(Vector2 point)
    {
        if (_lines.Count == 0) return 0;
        int k = _lines.Count - 1;
        for (int i = 0; i < _lines.Count - 1; i++)
        {
            float boundary = (_lines[i].Baseline + _lines[i].Descent + _lines[i + 1].Baseline - _lines[i + 1].Ascent) * 0.5f;
            if (point.Y < boundary) { k = i; break; }
        }
        var line = _lines[k];
        var chars = Source.Chars;
        int max = line.End;
        if (k < _lines.Count - 1 && max > line.Start && char.IsWhiteSpace(chars[max - 1])) max--;
        for (int j = line.Start; j < max; j++)
            if (point.X < _x[j] + _advance[j] * 0.5f) return j;
        return max;
    }

    /// <summary>The characters of a line, trailing whitespace excluded.</summary>
    internal string LineText(int line)
    {
        var l = _lines[line];
        return new string(Source.Chars[l.Start..l.End]).TrimEnd();
    }

    /// <summary>Whether a line is shown (not hidden by truncation).</summary>
    internal bool IsLineVisible(int line) => _lines[line].Visible;

    /// <summary>Fills <paramref name="runs"/> with the visible text, one run per style and unbroken stretch; <paramref name="runStyles"/> gets each run's style index.</summary>
    internal void BuildRuns(List<TextRun> runs, List<int> runStyles, Color baseColor)
    {
        runs.Clear();
        runStyles.Clear();
        var chars = Source.Chars;
        var styleOf = Source.StyleOf;
        foreach (var line in _lines)
        {
            if (!line.Visible) continue;
            int j = line.Start;
            while (j < line.DrawEnd)
            {
                if (char.IsWhiteSpace(chars[j])) { j++; continue; }
                int style = styleOf[j], begin = j;
                // The backend advances by glyph advance plus character spacing only, so a run lasts
                // while positions follow on that way; word spacing and justification start new runs.
                float wordExtra = _settings.WordSpacing * Source.Styles[style].ResolveSize(_settings.FontSize) / 100f;
                float expected = _x[j] + _advance[j];
                int k = j + 1;
                while (k < line.DrawEnd && styleOf[k] == style && chars[k] != '\n' && MathF.Abs(_x[k] - expected) < Epsilon)
                {
                    expected += _advance[k] - (chars[k] == ' ' ? wordExtra : 0);
                    k++;
                }
                int end = k;
                while (end > begin && char.IsWhiteSpace(chars[end - 1])) end--;
                AddRun(runs, runStyles, new string(chars[begin..end]), style, _x[begin], line.Baseline, baseColor);
                j = k;
            }
            if (line.EllipsisStyle >= 0)
                AddRun(runs, runStyles, line.EllipsisDots ? "..." : "\u2026", line.EllipsisStyle, line.EllipsisX, line.Baseline, baseColor);
        }
    }

    /// <summary>A run's colour: a colour tag replaces the text's RGB and caps its alpha.</summary>
    internal static Color32 ColorOf(in TextStyle style, Color baseColor)
    {
        var b = baseColor.ToColor32();
        if (!style.HasColor) return b;
        var c = style.Color;
        return new Color32(c.R, c.G, c.B, Math.Min(c.A, b.A));
    }

    private void AddRun(List<TextRun> runs, List<int> runStyles, string text, int style, float x, float baseline, Color baseColor)
    {
        var st = Source.Styles[style];
        float size = st.ResolveSize(_settings.FontSize);
        runs.Add(new TextRun(text, st.Bold ? _bold : _regular, size, new Vector2(x, baseline), ColorOf(st, baseColor),
            st.Italic, _settings.CharacterSpacing * size / 100f, st.Underline, st.Strikethrough));
        runStyles.Add(style);
    }

    private void MeasureAdvances(IFontMetrics metrics)
    {
        var chars = Source.Chars;
        var styleOf = Source.StyleOf;
        float em = _settings.FontSize;
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (c == '\n' || (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(chars[i - 1]))) { _advance[i] = 0; continue; }
            var st = Source.Styles[styleOf[i]];
            float size = st.ResolveSize(em);
            int cp = char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]) ? char.ConvertToUtf32(c, chars[i + 1]) : c;
            float a = metrics.GetAdvance(st.Bold ? _bold : _regular, size, cp) + _settings.CharacterSpacing * size / 100f;
            if (c == ' ') a += _settings.WordSpacing * size / 100f;
            _advance[i] = a;
        }
    }

    // Greedy: a line takes characters until a visible one would cross the right edge; it then ends
    // after the last breaking whitespace, or, in a word longer than the line, before that character.
    private void BreakLines(IFontMetrics metrics)
    {
        _lines.Clear();
        BrokeWord = false;
        MaxLineWidth = 0;
        var chars = Source.Chars;
        var styleOf = Source.StyleOf;
        var styles = Source.Styles;
        int n = chars.Length;
        bool wrap = _settings.WordWrap;
        float width = _settings.Width;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        int i = 0;
        while (i < n)
        {
            char c = chars[i];
            if (c == '\n')
            {
                _x[i] = x;
                EndLine(lineStart, i + 1, true, metrics);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                i++;
                continue;
            }
            bool breaking = IsBreakingSpace(c) && !styles[styleOf[i]].NoBreak;
            if (wrap && !breaking && i > lineStart && x + _advance[i] > width + Epsilon && !char.IsLowSurrogate(c))
            {
                if (lastBreak > lineStart)
                {
                    EndLine(lineStart, lastBreak, false, metrics);
                    lineStart = lastBreak;
                    lastBreak = -1;
                    x = 0;
                    for (int k = lineStart; k < i; k++) { _x[k] = x; x += _advance[k]; }
                    continue; // the carried word may itself be too long
                }
                EndLine(lineStart, i, false, metrics);
                BrokeWord = true;
                lineStart = i;
                x = 0;
            }
            _x[i] = x;
            x += _advance[i];
            if (breaking) lastBreak = i + 1;
            i++;
        }
        EndLine(lineStart, n, true, metrics);
    }

    private static bool IsBreakingSpace(char c) => c is not ('\u00A0' or '\u2007' or '\u202F') && char.IsWhiteSpace(c);

    private void EndLine(int start, int end, bool paragraphEnd, IFontMetrics metrics)
    {
        var chars = Source.Chars;
        int visibleEnd = end;
        while (visibleEnd > start && char.IsWhiteSpace(chars[visibleEnd - 1])) visibleEnd--;
        int spaces = 0;
        for (int k = start; k < visibleEnd; k++) if (IsBreakingSpace(chars[k])) spaces++;
        float asc = 0, desc = 0, lead = 0;
        if (end > start)
        {
            asc = desc = lead = float.NegativeInfinity;
            for (int k = start; k < end; k++)
            {
                var st = Source.Styles[Source.StyleOf[k]];
                var m = metrics.GetLineMetrics(st.Bold ? _bold : _regular, st.ResolveSize(_settings.FontSize));
                asc = MathF.Max(asc, m.Ascent);
                desc = MathF.Max(desc, m.Descent);
                lead = MathF.Max(lead, m.LineHeight - m.Ascent - m.Descent);
            }
        }
        else
        {
            // An empty line takes the style of the text around it.
            int near = Math.Min(start, chars.Length - 1);
            var st = near >= 0 ? Source.Styles[Source.StyleOf[near]] : default;
            var m = metrics.GetLineMetrics(st.Bold ? _bold : _regular, st.ResolveSize(_settings.FontSize));
            (asc, desc, lead) = (m.Ascent, m.Descent, m.LineHeight - m.Ascent - m.Descent);
        }
        float w = visibleEnd > start ? _x[visibleEnd - 1] + _advance[visibleEnd - 1] : 0;
        MaxLineWidth = MathF.Max(MaxLineWidth, w);
        int index = _lines.Count;
        for (int k = start; k < end; k++) _lineOf[k] = index;
        _lines.Add(new Line
        {
            Start = start, End = end, DrawEnd = end, Width = w, Spaces = spaces, ParagraphEnd = paragraphEnd,
            Ascent = asc, Descent = desc, Lead = lead, Visible = true, EllipsisStyle = -1,
        });
    }

    private void PlaceLinesVertically()
    {
        float gap = _settings.LineSpacing * _settings.FontSize / 100f;
        float baseline = 0;
        for (int k = 0; k < _lines.Count; k++)
        {
            var line = _lines[k];
            if (k == 0) baseline = line.Ascent;
            else
            {
                var prev = _lines[k - 1];
                baseline += prev.Descent + MathF.Max(prev.Lead, line.Lead) + line.Ascent + gap;
            }
            line.Baseline = baseline;
            _lines[k] = line;
        }
        var last = _lines[^1];
        TotalHeight = last.Baseline + last.Descent;
    }

    private void HideOverflow(IFontMetrics metrics)
    {
        var mode = _settings.Overflow;
        if (mode is not (TextOverflowModes.Truncate or TextOverflowModes.Ellipsis)) return;
        int lastVisible = -1;
        for (int k = 0; k < _lines.Count; k++)
        {
            var line = _lines[k];
            if (lastVisible == k - 1 && line.Baseline + line.Descent <= _settings.Height + Epsilon) { lastVisible = k; continue; }
            line.Visible = false;
            _lines[k] = line;
        }
        if (mode != TextOverflowModes.Ellipsis) return;
        if (lastVisible >= 0 && lastVisible < _lines.Count - 1) AddEllipsis(lastVisible, metrics);
        if (!_settings.WordWrap)
            for (int k = 0; k <= lastVisible; k++)
                if (_lines[k].EllipsisStyle < 0 && _lines[k].Width > _settings.Width + Epsilon) AddEllipsis(k, metrics);
    }

    private void AddEllipsis(int k, IFontMetrics metrics)
    {
        var line = _lines[k];
        var chars = Source.Chars;
        if (chars.Length == 0) return;
        int styleIndex = Source.StyleOf[Math.Clamp(line.DrawEnd - 1, 0, chars.Length - 1)];
        var st = Source.Styles[styleIndex];
        var font = st.Bold ? _bold : _regular;
        float size = st.ResolveSize(_settings.FontSize);
        float spacing = _settings.CharacterSpacing * size / 100f;
        bool dots = !metrics.HasGlyph(font, Ellipsis);
        float ew = dots ? 3 * (metrics.GetAdvance(font, size, '.') + spacing) : metrics.GetAdvance(font, size, Ellipsis) + spacing;
        int end = line.DrawEnd;
        while (end > line.Start && (char.IsWhiteSpace(chars[end - 1]) || _x[end - 1] + _advance[end - 1] + ew > _settings.Width + Epsilon)) end--;
        if (end > line.Start && char.IsHighSurrogate(chars[end - 1])) end--;
        line.DrawEnd = end;
        line.EllipsisX = end > line.Start ? _x[end - 1] + _advance[end - 1] : 0;
        line.Width = line.EllipsisX + ew;
        line.EllipsisStyle = styleIndex;
        line.EllipsisDots = dots;
        _lines[k] = line;
    }

    // Turns line-relative x into layout space: alignment, justification, margins and the vertical offset.
    private void Align()
    {
        float width = _settings.Width, height = _settings.Height;
        var horizontal = _settings.Alignment.Horizontal();
        var vertical = _settings.Alignment.Vertical();
        float shown = 0, renderedWidth = 0;
        foreach (var line in _lines)
            if (line.Visible) { shown = line.Baseline + line.Descent; renderedWidth = MathF.Max(renderedWidth, line.Width); }
        RenderedSize = new Vector2(renderedWidth, shown);
        float dy = float.IsFinite(height) ? vertical switch
        {
            VerticalTextAlignment.Middle => (height - shown) * 0.5f,
            VerticalTextAlignment.Bottom => height - shown,
            _ => 0,
        } : 0;
        dy += _settings.Origin.Y;
        var chars = Source.Chars;
        for (int k = 0; k < _lines.Count; k++)
        {
            var line = _lines[k];
            float offset = 0, extra = 0;
            if (float.IsFinite(width))
            {
                offset = horizontal switch
                {
                    HorizontalTextAlignment.Center => (width - line.Width) * 0.5f,
                    HorizontalTextAlignment.Right => width - line.Width,
                    _ => 0,
                };
                if (horizontal == HorizontalTextAlignment.Justified && !line.ParagraphEnd && line.EllipsisStyle < 0 && line.Spaces > 0)
                    extra = (width - line.Width) / line.Spaces;
            }
            offset += _settings.Origin.X;
            float shift = offset;
            for (int j = line.Start; j < line.End; j++)
            {
                _x[j] += shift;
                if (extra != 0 && IsBreakingSpace(chars[j])) shift += extra;
            }
            line.OffsetX = offset;
            line.EllipsisX += offset;
            line.Baseline += dy;
            _lines[k] = line;
        }
        ShownBounds = Bounds();
    }

    private Rect Bounds()
    {
        float left = float.PositiveInfinity, right = float.NegativeInfinity, top = float.PositiveInfinity, bottom = float.NegativeInfinity;
        foreach (var line in _lines)
        {
            if (!line.Visible || line.Width <= 0) continue;
            left = MathF.Min(left, line.OffsetX);
            right = MathF.Max(right, line.OffsetX + line.Width);
            top = MathF.Min(top, line.Baseline - line.Ascent);
            bottom = MathF.Max(bottom, line.Baseline + line.Descent);
        }
        return left <= right ? Rect.MinMax(left, top, right, bottom) : default;
    }

    private struct Line
    {
        public int Start, End, DrawEnd, Spaces, EllipsisStyle;
        public float Width, Ascent, Descent, Lead, Baseline, OffsetX, EllipsisX;
        public bool ParagraphEnd, Visible, EllipsisDots;
    }
}
