/*
 * Pins down the geometry of TextLayout: where lines break, where they sit in the area, what
 * overflow modes show and how carets map to points. Nearly every test calls Lay, which runs
 * SetText and then Compute, and reads the result back through Lines (text per line), Runs (what
 * would be drawn) or the caret methods. Layout coordinates start at the top left with y growing
 * downwards. Because the metrics are fixed, each expected number can be worked out by hand: n
 * glyphs are 5n wide, and n lines are 12(n - 1) + 10 high.
 */
using System.Numerics;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

// Fixed metrics at size 10: every glyph 5 wide, ascent 8, descent 2, line height 12.
public sealed class TextLayoutTests
{
    private static readonly FixedFontMetrics Metrics = new();

    /// <summary>
    /// The infinite default width and height mean that nothing wraps or overflows unless a test
    /// sets a limit. Text goes in before Compute, since Compute lays out whatever the layout then
    /// holds.
    /// </summary>
    internal static TextLayout Lay(string text, float width = float.PositiveInfinity, float height = float.PositiveInfinity,
        bool wrap = true, TextOverflowModes overflow = TextOverflowModes.Overflow,
        TextAlignmentOptions alignment = TextAlignmentOptions.TopLeft, IFontMetrics? metrics = null, float size = 10)
    {
        var layout = new TextLayout();
        layout.SetText(text);
        layout.Compute(new TextLayoutSettings
        {
            FontSize = size, Width = width, Height = height, WordWrap = wrap, Overflow = overflow, Alignment = alignment,
        }, metrics ?? Metrics);
        return layout;
    }

    /// <summary>
    /// Reads every line up to LineCount, including those an overflow mode hides; use Runs to see
    /// only what shows.
    /// </summary>
    private static string[] Lines(TextLayout layout) =>
        Enumerable.Range(0, layout.LineCount).Select(layout.LineText).ToArray();

    private static List<TextRun> Runs(TextLayout layout, Color? color = null)
    {
        var runs = new List<TextRun>();
        layout.BuildRuns(runs, new List<int>(), color ?? Color.White);
        return runs;
    }

    /// <summary>
    /// A width of 50 holds ten glyphs. "aaaa bbbb" takes 45, so "cccc" moves down, while "aaaa
    /// bbbbbb" needs 55 and breaks at its space. In the nobr case the whole text is also 55 wide,
    /// so the 40 wide group moves down in one piece. The bar separates expected lines, and as
    /// splitting "" still yields one string, empty text must give one empty line.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", "aaaa bbbb|cccc", false)]            // break at the last space that fits
    [InlineData("aaaa      bb", "aaaa|bb", false)]                     // trailing spaces hang past the edge
    [InlineData("aaaaaaaaaaaaaa", "aaaaaaaaaa|aaaa", true)]            // a word longer than the line breaks between characters
    [InlineData("ab cccccccccccc", "ab|cccccccccc|cc", true)]
    [InlineData("aaaa bbbbbb", "aaaa|bbbbbb", false)]
    [InlineData("aaaa\u00A0bbbbbb", "aaaa\u00A0bbbbb|b", true)]        // NBSP is no break
    [InlineData("aa <nobr>bb cc dd</nobr>", "aa|bb cc dd", false)]     // nor are spaces inside nobr
    [InlineData("ab\ncd", "ab|cd", false)]
    [InlineData("ab\n", "ab|", false)]                                 // a final newline opens an empty line
    [InlineData("", "", false)]
    public void WrapsAtWhitespaceAndBreaksOverlongWords(string text, string expected, bool brokeWord)
    {
        var layout = Lay(text, width: 50);
        Assert.Equal(expected.Split('|'), Lines(layout));
        Assert.Equal(brokeWord, layout.BrokeWord);
    }

    /// <summary>
    /// The first line is 14 glyphs, 70 wide in an area of 50, so it stays whole but Fits turns
    /// false.
    /// </summary>
    [Fact]
    public void WithoutWrappingOnlyNewlinesBreak()
    {
        var layout = Lay("aaaa bbbb cccc\ndd", width: 50, wrap: false);
        Assert.Equal(new[] { "aaaa bbbb cccc", "dd" }, Lines(layout));
        Assert.Equal(70, layout.MaxLineWidth, 3);
        Assert.False(layout.Fits);
    }

    [Theory]
    [InlineData(TextAlignmentOptions.TopLeft, 0, 0)]
    [InlineData(TextAlignmentOptions.Top, 40, 0)]
    [InlineData(TextAlignmentOptions.Center, 40, 25)]
    [InlineData(TextAlignmentOptions.Midline, 40, 25)]
    [InlineData(TextAlignmentOptions.Right, 80, 25)]
    [InlineData(TextAlignmentOptions.BottomRight, 80, 50)]
    [InlineData(TextAlignmentOptions.BottomLeft, 0, 50)]
    public void AlignsLinesInTheArea(TextAlignmentOptions alignment, float x, float top)
    {
        var caret = Lay("abcd", 100, 60, alignment: alignment).GetCaret(0);
        Assert.Equal(x, caret.X, 3);
        Assert.Equal(top, caret.Top, 3);
        Assert.Equal(10, caret.Height, 3);
    }

    [Fact]
    public void TrailingWhitespaceIsNotCountedForAlignment()
    {
        // Only "ab" counts, so the line starts at 100 - 10 = 90; with its three spaces counted it
        // would start at 75.
        Assert.Equal(90, Lay("ab   ", 100, alignment: TextAlignmentOptions.TopRight).GetCaret(0).X, 3);
    }

    [Fact]
    public void JustifiedSpreadsWrappedLinesButNotTheLastOfAParagraph()
    {
        // "aa bb cc" is 40 wide, and the 10 left over are shared by its two gaps. "bb" moves from
        // 15 to 20 and "cc" from 30 to 40, ending at 50. Index 9 is the first "d", as the space at
        // the break keeps its index.
        var layout = Lay("aa bb cc dddd", 50, alignment: TextAlignmentOptions.Justified);
        Assert.Equal(new[] { "aa bb cc", "dddd" }, Lines(layout));
        Assert.Equal(20, layout.GetCaret(3).X, 3);   // one gap of 5 extra before "bb"
        Assert.Equal(40, layout.GetCaret(6).X, 3);   // two before "cc": the line now spans the width
        Assert.Equal(0, layout.GetCaret(9).X, 3);
    }

    [Fact]
    public void LinesStackByLineHeightPlusSpacing()
    {
        var layout = new TextLayout();
        layout.SetText("a\nb\nc");
        // Spacing is in hundredths of the font size: 50 at size 10 adds 5 to the line height of
        // 12. The last line adds only its ascent and descent to the total, 34 + 10 = 44. Newlines
        // take an index too, so the letters are at 0, 2 and 4.
        layout.Compute(new TextLayoutSettings { FontSize = 10, LineSpacing = 50 }, Metrics);
        Assert.Equal(new[] { 0f, 17f, 34f }, new[] { 0, 2, 4 }.Select(i => layout.GetCaret(i).Top));
        Assert.Equal(44, layout.TotalHeight, 3);
    }

    [Fact]
    public void EllipsisTrimsTheLastVisibleLine()
    {
        // Two lines need 22 of the 25 units and a third would need 34, so the second is the last
        // to show. "cccc dddd" plus the ellipsis would be 50 wide against 48, so one glyph goes.
        // The ellipsis is a run of its own at x 40, on the baseline 12 + 8 = 20.
        var layout = Lay("aaaa bbbb cccc dddd eeee", 48, 25, overflow: TextOverflowModes.Ellipsis);
        Assert.Equal(new[] { "aaaa bbbb", "cccc ddd", "\u2026" }, Runs(layout).Select(r => r.Text));
        Assert.Equal(new Vector2(40, 20), Runs(layout)[2].Baseline);
        Assert.Equal(new Vector2(45, 22), layout.RenderedSize);
    }

    [Fact]
    public void EllipsisFallsBackToThreeDotsWithoutTheGlyph()
    {
        // Three dots take 15, leaving 33 of the 48 units: room for six glyphs, "cccc d".
        var layout = Lay("aaaa bbbb cccc dddd eeee", 48, 25, overflow: TextOverflowModes.Ellipsis, metrics: new NoEllipsisMetrics());
        Assert.Equal(new[] { "aaaa bbbb", "cccc d", "..." }, Runs(layout).Select(r => r.Text));
    }

    [Fact]
    public void EllipsisCutsAnUnwrappedLineAtTheRightEdge()
    {
        // Nine glyphs and the ellipsis fill the 50 units exactly, so a line that just reaches the
        // edge counts as fitting.
        var layout = Lay("abcdefghijkl", 50, wrap: false, overflow: TextOverflowModes.Ellipsis);
        Assert.Equal(new[] { "abcdefghi", "\u2026" }, Runs(layout).Select(r => r.Text));
    }

    [Fact]
    public void TruncateHidesLinesThatDoNotFit()
    {
        // The hidden third line is still laid out and counted by LineCount, but it gives no run
        // and adds nothing to RenderedSize.
        var layout = Lay("aaaa bbbb cccc dddd eeee", 48, 25, overflow: TextOverflowModes.Truncate);
        Assert.Equal(new[] { "aaaa bbbb", "cccc dddd" }, Runs(layout).Select(r => r.Text));
        Assert.Equal(3, layout.LineCount);
        Assert.False(layout.IsLineVisible(2));
        Assert.Equal(22, layout.RenderedSize.Y, 3);
    }

    [Fact]
    public void OverflowKeepsEveryLine()
    {
        var layout = Lay("aaaa bbbb cccc dddd eeee", 48, 25);
        Assert.Equal(3, Runs(layout).Count);
        Assert.Equal(34, layout.RenderedSize.Y, 3);
    }

    [Fact]
    public void RunsSplitWherePositionsOrStylesChange()
    {
        var layout = new TextLayout();
        layout.SetText("ab cd <b>e</b>");
        // Word spacing of 100 at size 10 adds 10 to each space, making it 15 wide: "cd" starts at
        // 10 + 15 = 25 and "e" at 25 + 10 + 15 = 50.
        layout.Compute(new TextLayoutSettings { FontSize = 10, WordSpacing = 100 }, Metrics);
        var runs = Runs(layout);
        // Word spacing widens the space, so "cd" no longer follows "ab" at the glyph advance.
        Assert.Equal(new[] { "ab", "cd", "e" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { 0f, 25f, 50f }, runs.Select(r => r.Baseline.X));
        Assert.True(runs[2].Font.Bold);
        Assert.All(runs, r => Assert.Equal(8, r.Baseline.Y));
    }

    [Fact]
    public void CaretAndHitTestFollowLines()
    {
        // A caret is (x, top, height). Index 2 stands before the newline and index 3 opens the
        // next line. A hit goes to the nearer glyph edge, so between 5 and 10 the answer changes
        // at 7.5.
        var layout = Lay("ab\ncd");
        Assert.Equal((10f, 0f, 10f), layout.GetCaret(2));
        Assert.Equal((0f, 12f, 10f), layout.GetCaret(3));
        Assert.Equal((10f, 12f, 10f), layout.GetCaret(5));
        Assert.Equal(1, layout.GetIndexAt(new Vector2(7, 5)));
        Assert.Equal(2, layout.GetIndexAt(new Vector2(8, 5)));
        Assert.Equal(2, layout.GetIndexAt(new Vector2(100, 5)));    // never past the newline
        Assert.Equal(3, layout.GetIndexAt(new Vector2(-5, 15)));
        Assert.Equal(5, layout.GetIndexAt(new Vector2(100, 500)));  // below the text: the last line
        Assert.Equal(0, layout.GetIndexAt(new Vector2(-5, -50)));
    }

    [Fact]
    public void CaretOfAnEmptyTextStandsWhereAlignmentPutsIt()
    {
        // With no glyphs the caret takes the centre itself, x 50, and still has the height of one
        // line, which puts its top at (60 - 10) / 2 = 25.
        var caret = Lay("", 100, 60, alignment: TextAlignmentOptions.Center).GetCaret(0);
        Assert.Equal((50f, 25f, 10f), caret);
    }

    [Fact]
    public void MeasureUsesTheHostMetrics()
    {
        // No metrics are passed to Measure, so the host has to exist first. Wrapped at 50, the
        // widest line is "aaaa bbbb", 45 without the space at the break.
        using var h = new HeadlessHost();
        Assert.Equal(new Vector2(70, 10), TextMeasure.Measure("aaaa bbbb cccc", Font.Default, 10));
        Assert.Equal(new Vector2(45, 22), TextMeasure.Measure("aaaa bbbb cccc", Font.Default, 10, maxWidth: 50));
    }

    /// <summary>
    /// Forwards the fixed metrics but denies having the ellipsis glyph. Its advance can still be
    /// asked for, so the fallback to dots has to rest on HasGlyph.
    /// </summary>
    private sealed class NoEllipsisMetrics : IFontMetrics
    {
        private readonly FixedFontMetrics _inner = new();
        public FontLineMetrics GetLineMetrics(Font font, float size) => _inner.GetLineMetrics(font, size);
        public float GetAdvance(Font font, float size, int codepoint) => _inner.GetAdvance(font, size, codepoint);
        public bool HasGlyph(Font font, int codepoint) => codepoint != '\u2026';
    }
}
