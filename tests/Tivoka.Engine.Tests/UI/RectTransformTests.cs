/*
 * Checks the arithmetic that links anchors, pivot, offsets, SizeDelta and the resulting box. Each
 * test places a child in a 1080×1920 parent, sets some of these properties and reads the others
 * back, often through LayoutUi.FromTopLeft, which measures from the parent's top-left corner with
 * y down. No Step is run, so derived values have to be right as soon as a property is set.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class RectTransformTests
{
    private static RectTransform Parent() => LayoutUi.Box("Parent", LayoutUi.Rect("Root").Transform, 1080, 1920);

    [Fact]
    public void StretchWithInsetsGivesTheDocumentedOffsetsAndSize()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        var parent = Parent();
        var a = LayoutUi.Rect("A", parent);
        a.Stretch(left: 20, right: 20, top: 100);

        // The same box set through the offsets, as the inspector's fields do.
        var b = LayoutUi.Rect("B", parent);
        b.AnchorMin = Vector2.Zero;
        b.AnchorMax = Vector2.One;
        b.OffsetMin = new Vector2(20, 0);
        b.OffsetMax = new Vector2(-20, -100);

        // Both routes must agree on each derived value. Size is 1080 - 40 by 1920 - 100. With a
        // centred pivot the anchored position is the mean of the two offsets: (20 - 20) / 2 = 0
        // and (0 - 100) / 2 = -50.
        foreach (var rt in new[] { a, b })
        {
            Assert.Equal(new Vector2(20, 0), rt.OffsetMin);
            Assert.Equal(new Vector2(-20, -100), rt.OffsetMax);
            Assert.Equal(new Vector2(-40, -100), rt.SizeDelta);
            Assert.Equal(new Vector2(0, -50), rt.AnchoredPosition);
            Assert.Equal(new Vector2(1040, 1820), rt.Size);
            Assert.Equal((20f, 100f, 1040f, 1820f), LayoutUi.FromTopLeft(rt));
        }
    }

    [Fact]
    public void TopAnchoredBoxSitsBelowTheParentsTopEdge()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        var rt = LayoutUi.Rect("A", Parent());
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        // With the pivot on the top edge, -40 is the gap above the box whatever its height. Left
        // is (1080 - 600) / 2 = 240.
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -40);
        rt.SizeDelta = new Vector2(600, 120);
        Assert.Equal((240f, 40f, 600f, 120f), LayoutUi.FromTopLeft(rt));
    }

    [Fact]
    public void SetSizeWithCurrentAnchorsAccountsForTheAnchorSpan()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        var rt = LayoutUi.Rect("A", Parent());
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, 500);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, 80);
        // Horizontally the anchors already span 1080, so SizeDelta is 500 - 1080 = -580.
        // Vertically they coincide, so it equals the size.
        Assert.Equal(new Vector2(-580, 80), rt.SizeDelta);
        Assert.Equal(new Vector2(500, 80), rt.Size);
    }

    [Fact]
    public void SettingAnchorsFromCodeKeepsPositionAndSizeSoTheBoxMoves()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        var rt = LayoutUi.Box("A", Parent(), 100, 100);
        Assert.Equal((490f, 910f, 100f, 100f), LayoutUi.FromTopLeft(rt));
        // The anchored position stays zero but is now measured from the parent's top-left corner.
        // The centred pivot lands there, leaving half the box, 50 units, outside on each axis.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal((-50f, -50f, 100f, 100f), LayoutUi.FromTopLeft(rt));
        // Moving the pivot to the box's own top-left corner brings that corner onto the anchor, so
        // the box shifts fully inside.
        rt.Pivot = new Vector2(0, 1);
        Assert.Equal((0f, 0f, 100f, 100f), LayoutUi.FromTopLeft(rt));
    }
}
