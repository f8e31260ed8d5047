/*
 * Tests the Text component inside a headless host: auto-sizing, preferred sizes, carets, drawing,
 * and when layout is redone. Make builds the object, usually within the host's Load, and Draw
 * emits it straight into a draw list without a render pass. Font size, preferred sizes and bounds
 * are mostly read right after a property is set, with no step between, so they must be up to date
 * on reading. Only the content fitter needs a step before its result shows. Local space has y up,
 * while layout space and window pixels have y down, which explains the sign changes in the
 * expected values.
 */
using System.Numerics;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

// Fixed metrics: glyphs 0.5 em wide, ascent 0.8, descent 0.2, line height 1.2.
public sealed class TextTests
{
    /// <summary>A root text whose rectangle is centred on the origin.</summary>
    private static Text Make(string value, float width, float height, float size = 10)
    {
        var go = new GameObject("text", typeof(RectTransform));
        // Without a parent, SizeDelta is the full size of the rectangle, so tests can reason from
        // it directly.
        go.RectTransform!.SizeDelta = new Vector2(width, height);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        return t;
    }

    /// <summary>
    /// Asserts that the text emits exactly one command, so it can't be used for a text that draws
    /// nothing.
    /// </summary>
    private static TextDraw Draw(Text t, Matrix3x2 toScreen, float alpha = 1, RectInt? clip = null)
    {
        var list = new DrawList();
        list.Begin(1080, 1920);
        t.Emit(list, new UiDrawContext(toScreen, alpha, clip));
        return Assert.Single(list.Commands).Text!;
    }

    [Fact]
    public void AutoSizePicksTheLargestFittingSizeAndGrowsBack()
    {
        // Nine glyphs are 4.5 em wide, so one line fits the width up to 100 / 4.5, about 22.2,
        // while two lines would fit the height only up to 40 / 2.2, about 18.2. The tolerance is
        // on the lower side alone: the search may stop just short of the limit but must not pass
        // it.
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            t = Make("aaaa bbbb", 100, 40);
            t.EnableAutoSizing = true;
            t.FontSizeMin = 5;
            t.FontSizeMax = 60;
        });
        // One line fits up to 100 / 4.5; two lines would need 2.2 em of height.
        Assert.InRange(t.FontSize, 100 / 4.5f - 0.05f, 100 / 4.5f);
        Assert.Equal(1, t.LineCount);

        // The width would now allow 300 / 4.5, about 66.7, but one line is 1 em high and stops at
        // 40.
        t.RectTransform.SizeDelta = new Vector2(300, 40);
        Assert.InRange(t.FontSize, 39.95f, 40);     // now the height limits

        t.RectTransform.SizeDelta = new Vector2(100, 40);
        t.Value = "aa";
        Assert.InRange(t.FontSize, 39.95f, 40);     // shorter text grows back to the height
    }

    [Fact]
    public void AutoSizeTreatsAnUnbreakableWordAsNotFitting()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            t = Make("aaaaaaaaaa", 50, 100);
            t.EnableAutoSizing = true;
            t.FontSizeMin = 2;
            t.FontSizeMax = 50;
        });
        Assert.InRange(t.FontSize, 9.95f, 10);      // wrapped lines would fit in height, but break the word
    }

    [Fact]
    public void AutoSizeUsesTheMinimumWhenNothingFitsAndThenOverflows()
    {
        // At the minimum of 10 the text needs two lines, 22 high, in a box of 10. The size stays
        // at the minimum and the overflow mode takes over, leaving the first line, 45 by 10.
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            t = Make("aaaa bbbb cccc", 50, 10);
            t.EnableAutoSizing = true;
            t.FontSizeMin = 10;
            t.FontSizeMax = 30;
            t.OverflowMode = TextOverflowModes.Truncate;
        });
        Assert.Equal(10, t.FontSize);
        Assert.Equal(new Vector2(45, 10), t.GetRenderedValues());
    }

    [Fact]
    public void SizeTagsFollowTheAutoSizedSize()
    {
        // The tag is relative to the size being searched for. At half size the four glyphs are 1
        // em wide and 0.5 em high, so the width allows 100, the height 40 / 0.5 = 80, and the run
        // is drawn at 40.
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            t = Make("<size=50%>aaaa</size>", 100, 40);
            t.EnableAutoSizing = true;
            t.FontSizeMin = 5;
            t.FontSizeMax = 200;
        });
        Assert.InRange(t.FontSize, 79.95f, 80);     // half-size glyphs: 0.5 em of height
        var run = Assert.Single(Draw(t, Matrix3x2.Identity).Runs);
        Assert.Equal(t.FontSize / 2, run.Size, 3);
    }

    [Fact]
    public void PreferredSizesAreTheUnwrappedWidthAndTheWrappedHeightPlusMargins()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() => t = Make("aaaa bbbb cccc", 50, 100));
        Assert.Equal(70, t.PreferredWidth, 3);
        Assert.Equal(22, t.PreferredHeight, 3);
        // X and Z are the horizontal margins and Y and W the vertical ones: 70 + 4 and 22 + 6.
        // They also narrow the wrapping width to 46, which still holds the 45 wide first line, so
        // there are still two lines.
        t.Margin = new Vector4(1, 2, 3, 4);
        Assert.Equal(74, t.PreferredWidth, 3);
        Assert.Equal(28, t.PreferredHeight, 3);
        t.RectTransform.SizeDelta = new Vector2(100, 100);
        Assert.Equal(16, t.PreferredHeight, 3);
        // With wrapping off the width no longer matters: even at 20 the height is one line plus
        // margins, 10 + 6.
        t.EnableWordWrapping = false;
        t.RectTransform.SizeDelta = new Vector2(20, 100);
        Assert.Equal(16, t.PreferredHeight, 3);
    }

    [Fact]
    public void CaretAndHitTestAreInLocalRectSpace()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() => t = Make("ab\ncd", 100, 60));   // rect from (-50, -30) to (50, 30)
        Assert.Equal(5, t.CharacterCount);
        Assert.Equal(2, t.LineCount);
        // The position is the bottom of the caret. The first line runs from y 30 down to 20, and
        // the second starts 12 lower, from 18 to 8.
        Assert.Equal(new CaretPosition(new Vector2(-50, 20), 10), t.GetCaretPosition(0));
        Assert.Equal(new CaretPosition(new Vector2(-45, 20), 10), t.GetCaretPosition(1));
        Assert.Equal(new CaretPosition(new Vector2(-50, 8), 10), t.GetCaretPosition(3));
        Assert.Equal(new CaretPosition(new Vector2(-40, 8), 10), t.GetCaretPosition(5));
        // The point (-43, 25) is 7 from the left and 5 from the top, nearer the edge at 5 than the
        // one at 10, so it gives index 1. The last point lies below both lines and falls to the
        // end of the second.
        Assert.Equal(1, t.GetCharacterIndexAt(new Vector2(-43, 25)));
        Assert.Equal(4, t.GetCharacterIndexAt(new Vector2(-44, 10)));
        Assert.Equal(5, t.GetCharacterIndexAt(new Vector2(40, -25)));
    }

    [Fact]
    public void EmitPlacesRunsInWindowPixelsWithTintAndEffects()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            t = Make("ab", 100, 60);
            t.Color = new Color(1, 0, 0, 0.5f);
            t.TransitionTint = new Color(0.5f, 0.5f, 0.5f, 1);
            t.OutlineWidth = 0.5f;
            t.UnderlayEnabled = true;
            t.UnderlayOffsetY = -1;
        });
        // Local y up to window y down, centred at (540, 960).
        var toScreen = new Matrix3x2(1, 0, 0, -1, 540, 960);
        var draw = Draw(t, toScreen, alpha: 0.5f);
        var run = Assert.Single(draw.Runs);
        Assert.Equal("ab", run.Text);
        // The text's own colour, alpha included, goes into the run. The transition tint and the
        // context's alpha go into the draw's tint, so a fade needs no new runs.
        Assert.Equal(new Color32(255, 0, 0, 128), run.Color);
        // The rectangle's top left corner (-50, 30) lands on (490, 930), and the baseline is 8
        // below it.
        Assert.Equal(new Vector2(490, 938), Vector2.Transform(run.Baseline, draw.Transform));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), draw.Tint);
        Assert.Equal(1.5f, draw.Effects.OutlineWidth, 3);          // proportional to the size
        Assert.Equal(new Vector2(0, 3), draw.Effects.UnderlayOffset); // down in layout space
    }

    [Fact]
    public void MaskingClipsToTheRectangleWithinTheOuterClip()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            t = Make("ab", 100, 60);
            t.OverflowMode = TextOverflowModes.Masking;
        });
        var list = new DrawList();
        list.Begin(1080, 1920);
        t.Emit(list, new UiDrawContext(new Matrix3x2(1, 0, 0, -1, 540, 960), 1, new RectInt(0, 0, 520, 2000)));
        // The text covers x 490 to 590 and y 930 to 990. The outer clip ends at x 520, so 30 of
        // the 100 pixels of width remain.
        Assert.Equal(new RectInt(490, 930, 30, 60), list.Commands.Single().Clip);
    }

    [Fact]
    public void AStaticTextLaysOutOnceAndColourChangesDoNotRelayout()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            var canvas = new GameObject("canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            t = Make("hello world", 200, 50);
            t.Transform.SetParent(canvas.Transform, false);
        });
        var toScreen = Matrix3x2.Identity;
        // The first draw does the one layout. Neither the two steps nor the second draw may add to
        // LayoutCount.
        Draw(t, toScreen);
        h.Step();
        h.Step();
        Draw(t, toScreen);
        Assert.Equal(1, t.LayoutCount);

        // A colour change must reach the runs while the line layout is kept.
        t.Color = Color.Red;
        var draw = Draw(t, toScreen);
        Assert.Equal(1, t.LayoutCount);
        Assert.Equal(new Color32(255, 0, 0), draw.Runs[0].Color);

        t.Value = "bye";
        Draw(t, toScreen);
        t.RectTransform.SizeDelta = new Vector2(300, 50);
        Draw(t, toScreen);
        // One layout for the first draw, one for the new text and one for the new size.
        Assert.Equal(3, t.LayoutCount);
    }

    [Fact]
    public void AFitterSizesTheTextToItsPreferredHeightAndFollowsChanges()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            var canvas = new GameObject("canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            t = Make("aaaa bbbb cccc", 50, 5);
            t.Transform.SetParent(canvas.Transform, false);
            // The fitter overwrites the height of 5 given above, but only during a step, so each
            // change below is followed by one before the size is read.
            t.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        });
        h.Step();
        Assert.Equal(22, t.RectTransform.Size.Y, 3);
        t.Value = "aaaa";
        h.Step();
        Assert.Equal(10, t.RectTransform.Size.Y, 3);
        // A note left blank closes up rather than keeping a line's room.
        t.Value = "";
        h.Step();
        Assert.Equal(0, t.RectTransform.Size.Y, 3);
        // Margins still count when the text is empty: 3 + 4 = 7.
        t.Margin = new Vector4(0, 3, 0, 4);
        h.Step();
        Assert.Equal(7, t.RectTransform.Size.Y, 3);
    }

    [Fact]
    public void TheShownBoundsAreTheAlignedLinesThatShow()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        // 50 × 40 centred on the origin: "aaaa bbbb" (45 wide) over "cccc" (20), 22 high, centred both ways.
        h.Load(() =>
        {
            t = Make("aaaa bbbb cccc", 50, 40);
            t.Alignment = TextAlignmentOptions.Center;
        });
        Assert.Equal(Rect.MinMax(-22.5f, -11, 22.5f, 11), t.GetShownBounds());

        // Only the first line fits 15 units of height; the box is that line's, centred in the 15.
        t.OverflowMode = TextOverflowModes.Truncate;
        // Two lines would need 22 units of height, so only "aaaa bbbb" shows.
        t.RectTransform.SizeDelta = new Vector2(50, 15);
        Assert.Equal(Rect.MinMax(-22.5f, -5, 22.5f, 5), t.GetShownBounds());

        t.Alignment = TextAlignmentOptions.TopLeft;
        t.RectTransform.SizeDelta = new Vector2(50, 40);
        // Still truncating, but 40 units hold both lines again: from the corner (-25, 20), 45 to
        // the right and 22 down.
        Assert.Equal(Rect.MinMax(-25, -2, 20, 20), t.GetShownBounds());
        t.Value = "";
        // Empty text gives a default rectangle, not an empty one placed by the alignment.
        Assert.Equal(default, t.GetShownBounds());
    }

    [Fact]
    public void BoldStyleUsesTheBoldFaceOfTheFamily()
    {
        using var h = new HeadlessHost();
        Text t = null!;
        h.Load(() =>
        {
            t = Make("ab", 100, 60);
            // The two flags act in different places: bold picks another font, and upper case
            // changes the characters in the run.
            t.FontStyle = FontStyles.Bold | FontStyles.UpperCase;
        });
        var run = Assert.Single(Draw(t, Matrix3x2.Identity).Runs);
        Assert.Equal(Font.Get(Font.Default.Family, bold: true), run.Font);
        Assert.Equal("AB", run.Text);
    }
}
