/*
 * Checks how horizontal and vertical layout groups size and place their children, from alignment
 * and surplus sharing to skipped children, scale and nesting. Most tests start from the generic
 * Row helper, which loads a group with children A and B and steps the host once. They then change
 * the group or a child, step again so the layout is redone, and compare rectangles measured from
 * the parent's top-left corner. The nesting test builds its own tree with a content size fitter.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class HorizontalOrVerticalLayoutGroupTests
{
    /// <summary>A 500×100 group with two children wanting 100 and 200 wide, 30 high.</summary>
    private static (T Group, RectTransform A, RectTransform B) Row<T>(HeadlessHost h, Action<T>? configure = null)
        where T : HorizontalOrVerticalLayoutGroup, new()
    {
        T group = null!;
        RectTransform a = null!, b = null!;
        h.Load(() =>
        {
            var canvas = LayoutUi.Canvas();
            var rt = LayoutUi.Box("Group", canvas, 500, 100);
            group = rt.GameObject.AddComponent<T>();
            // Expansion is off by default here, so children stay at their preferred size unless a
            // test turns it on.
            group.ChildForceExpandWidth = false;
            group.ChildForceExpandHeight = false;
            // The 10×10 starting size differs from the preferred size, so a result shows whether
            // the group or the child decided it.
            a = LayoutUi.Box("A", rt, 10, 10);
            a.Preferred(100, 30);
            b = LayoutUi.Box("B", rt, 10, 10);
            b.Preferred(200, 30);
            // Comes last so that a test can override the expansion flags set above.
            configure?.Invoke(group);
        });
        h.Step();
        return (group, a, b);
    }

    /// <summary>
    /// The content is 100 + 10 + 200 = 310 wide in 480 of padded width. LowerRight therefore starts
    /// at 10 + 170 = 180, with its top at 100 − 5 − 30 = 65.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, 95f, 35f)]  // surplus 170 split; (100 − 10 − 30) / 2 below the top padding
    [InlineData(TextAnchor.LowerRight, 180f, 65f)]
    public void ControlledChildrenGetPreferredSizesAndTheBlockIsAligned(TextAnchor alignment, float left, float top)
    {
        using var h = new HeadlessHost();
        var (_, a, b) = Row<HorizontalLayoutGroup>(h, g =>
        {
            g.Padding = new RectOffset(10, 10, 5, 5);
            g.Spacing = 10;
            g.ChildAlignment = alignment;
        });
        Assert.Equal((left, top, 100f, 30f), LayoutUi.FromTopLeft(a));
        Assert.Equal((left + 110, top, 200f, 30f), LayoutUi.FromTopLeft(b));
        // Driven children are anchored to the group's top-left corner.
        Assert.Equal(new Vector2(0, 1), a.AnchorMin);
        Assert.Equal(new Vector2(0, 1), b.AnchorMax);
    }

    [Fact]
    public void ForceExpandSharesTheSurplusWhenControllingAndSpreadsChildrenApartWhenNot()
    {
        using var h = new HeadlessHost();
        var (g, a, b) = Row<HorizontalLayoutGroup>(h, g =>
        {
            g.Padding = new RectOffset(10, 10, 0, 0);
            g.Spacing = 10;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        // Surplus 500 − 330 = 170 over two flexible children; height expands to fill.
        Assert.Equal((10f, 0f, 185f, 100f), LayoutUi.FromTopLeft(a));
        // Each child gains 170 / 2 = 85, so A is 185 wide and B starts at 10 + 185 + 10 = 205.
        Assert.Equal((205f, 0f, 285f, 100f), LayoutUi.FromTopLeft(b));

        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        // Without control the group leaves sizes alone, and the children would keep the expanded
        // sizes it gave them last, so the test sets them back by hand.
        a.SizeDelta = new Vector2(100, 30);
        b.SizeDelta = new Vector2(200, 30);
        h.Step();
        // Each keeps its size inside its widened cell.
        Assert.Equal((10f, 0f, 100f, 30f), LayoutUi.FromTopLeft(a));
        Assert.Equal((205f, 0f, 200f, 30f), LayoutUi.FromTopLeft(b));

        g.ChildAlignment = TextAnchor.MiddleCenter;
        h.Step();
        // Alignment now applies inside each cell: both have 85 spare, so A moves to 10 + 42.5 and
        // B to 205 + 42.5, and the top is (100 − 30) / 2.
        Assert.Equal((52.5f, 35f, 100f, 30f), LayoutUi.FromTopLeft(a));
        Assert.Equal((247.5f, 35f, 200f, 30f), LayoutUi.FromTopLeft(b));
    }

    [Fact]
    public void SurplusGoesByFlexibleWeightAndShortageLerpsFromMinToPreferred()
    {
        using var h = new HeadlessHost();
        var (g, a, b) = Row<HorizontalLayoutGroup>(h);
        var ea = a.Preferred(100, 30);
        // B now prefers 100 instead of 200, which leaves a surplus of 500 − 200 = 300 for four
        // units of flexibility.
        var eb = b.Preferred(100, 30);
        ea.FlexibleWidth = 1;
        eb.FlexibleWidth = 3;
        h.Step();
        Assert.Equal(175f, a.Size.X);
        Assert.Equal(325f, b.Size.X); // surplus 300 at 75 per unit of flexibility
        Assert.Equal(175f, LayoutUi.FromTopLeft(b).Left);

        // At 150 wide the row lies halfway between the total minimum of 100 and the total
        // preferred 200, so each child gets 50 + 0.5 × 50 = 75. The flexible weights play no part,
        // as there is no surplus.
        ea.MinWidth = eb.MinWidth = 50;
        g.RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, 150);
        h.Step();
        Assert.Equal(75f, a.Size.X);
        Assert.Equal(75f, b.Size.X);

        g.RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, 60);
        h.Step();
        Assert.Equal(50f, a.Size.X); // never below the minimum: the row overflows
        // B ends at 100, which is 40 past the edge of the 60-wide group.
        Assert.Equal(50f, LayoutUi.FromTopLeft(b).Left);
    }

    [Fact]
    public void InactiveAndIgnoredChildrenAreSkippedAndReverseArrangementFlips()
    {
        using var h = new HeadlessHost();
        var (g, a, b) = Row<HorizontalLayoutGroup>(h);
        // Added to a scene that has already been laid out, so it gets its place in the next step,
        // after A and B at 100 + 200.
        var c = LayoutUi.Box("C", g.RectTransform, 10, 10);
        c.Preferred(50, 30);
        h.Step();
        Assert.Equal(300f, LayoutUi.FromTopLeft(c).Left);

        a.GameObject.SetActive(false);
        h.Step();
        Assert.Equal(0f, LayoutUi.FromTopLeft(b).Left);
        Assert.Equal(200f, LayoutUi.FromTopLeft(c).Left);

        b.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // An arbitrary offset that the next layout must not overwrite, while C closes up to 0 as
        // if B were gone.
        b.AnchoredPosition = new Vector2(7, -7);
        h.Step();
        Assert.Equal(0f, LayoutUi.FromTopLeft(c).Left);
        Assert.Equal(new Vector2(7, -7), b.AnchoredPosition); // left alone

        b.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = false;
        a.GameObject.SetActive(true);
        // The order becomes C, B, A but the row is still packed from the left: 0, then 50, then 50
        // + 200 = 250.
        g.ReverseArrangement = true;
        h.Step();
        Assert.Equal(0f, LayoutUi.FromTopLeft(c).Left);
        Assert.Equal(50f, LayoutUi.FromTopLeft(b).Left);
        Assert.Equal(250f, LayoutUi.FromTopLeft(a).Left);
    }

    [Fact]
    public void VerticalGroupStacksDownwardAndUsesChildScaleWhenAsked()
    {
        using var h = new HeadlessHost();
        var (g, a, b) = Row<VerticalLayoutGroup>(h, g =>
        {
            g.Padding = new RectOffset(0, 0, 4, 0);
            g.Spacing = 6;
            // Width keeps the children's own 10 while height is still driven to the preferred 30,
            // so both modes show in one rectangle.
            g.ChildControlWidth = false;
        });
        g.RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, 300);
        h.Step();
        Assert.Equal((0f, 4f, 10f, 30f), LayoutUi.FromTopLeft(a));
        // Top padding 4, A's height 30 and spacing 6 put B at 40.
        Assert.Equal((0f, 40f, 10f, 30f), LayoutUi.FromTopLeft(b));

        a.LocalScale = new Vector3(1, 2, 1);
        g.ChildScaleHeight = true;
        h.Step();
        Assert.Equal(30f, a.Size.Y); // scale never changes layout sizes, only the space taken
        // A now takes 30 × 2 = 60, so B starts at 4 + 60 + 6 = 70.
        Assert.Equal(70f, LayoutUi.FromTopLeft(b).Top);
    }

    [Fact]
    public void NestedGroupsReportTheirChildrenAndAFitterWrapsThem()
    {
        using var h = new HeadlessHost();
        RectTransform outer = null!, row1 = null!, row2 = null!, cell = null!;
        h.Load(() =>
        {
            var canvas = LayoutUi.Canvas();
            outer = LayoutUi.Box("Outer", canvas, 10, 10, typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
            var v = outer.GameObject.GetComponent<VerticalLayoutGroup>()!;
            v.Padding = new RectOffset(5, 5, 5, 5);
            v.Spacing = 10;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
            var fit = outer.GameObject.GetComponent<ContentSizeFitter>()!;
            fit.HorizontalFit = FitMode.PreferredSize;
            fit.VerticalFit = FitMode.PreferredSize;
            // The local Row function hides the class's generic helper here. It parents each row to
            // outer, so outer must be assigned first.
            row1 = Row("Row1", 3);
            row2 = Row("Row2", 1);
            cell = (RectTransform)row1.GetChild(2);
        });
        h.Step();

        // Row 1 wants 3×40 + 2×2 = 124 wide and 20 high; the column adds padding and spacing.
        Assert.Equal(new Vector2(134, 60), outer.Size);
        Assert.Equal((5f, 5f, 124f, 20f), LayoutUi.FromTopLeft(row1));
        // Row 2 starts at 5 + 20 + 10 = 35 and keeps its own 40 width, because the column does not
        // expand children to the 124 of row 1.
        Assert.Equal((5f, 35f, 40f, 20f), LayoutUi.FromTopLeft(row2));
        Assert.Equal((84f, 0f, 40f, 20f), LayoutUi.FromTopLeft(cell));

        cell.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 100;
        h.Step();
        // One step carries the change from the cell through its row to the fitter: the row wants
        // 40 + 2 + 40 + 2 + 100 = 184, and padding adds 10.
        Assert.Equal(194f, outer.Size.X);
        Assert.Equal((84f, 0f, 100f, 20f), LayoutUi.FromTopLeft(cell));

        RectTransform Row(string name, int cells)
        {
            var row = LayoutUi.Rect(name, outer, typeof(HorizontalLayoutGroup));
            var hg = row.GameObject.GetComponent<HorizontalLayoutGroup>()!;
            hg.Spacing = 2;
            hg.ChildForceExpandWidth = false;
            // Cells get a preferred size but no explicit size, so the 40×20 asserted above comes
            // from the row.
            for (int i = 0; i < cells; i++) LayoutUi.Rect($"{name}.{i}", row).Preferred(40, 20);
            return row;
        }
    }
}
