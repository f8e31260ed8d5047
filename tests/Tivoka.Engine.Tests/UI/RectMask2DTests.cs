/*
 * Checks the clip rectangle that nested RectMask2D components give an object below them. Build
 * nests an Inner mask in an Outer one with a small Leaf inside, and the tests move, disable or cut
 * off the masks and query GetClipRect and IsPointVisible again. GetClipRect returning false means
 * nothing clips the object, which differs from returning true with an empty rectangle. No Step
 * follows these changes, so the queries must reflect the current state.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class RectMask2DTests
{
    /// <summary>Canvas 1000×1000 px; Outer mask covers x 0..600, y 0..600; Inner mask x 400..800, y 400..800.</summary>
    private static (RectTransform Outer, RectTransform Inner, RectTransform Leaf) Build(HeadlessHost h)
    {
        RectTransform outer = null!, inner = null!, leaf = null!;
        h.Load(() =>
        {
            var canvas = LayoutUi.Canvas();
            outer = LayoutUi.Rect("Outer", canvas, typeof(RectMask2D));
            // Anchors and pivot are at the bottom-left corner, so the position is that corner's
            // offset from the parent's and the numbers read directly as pixels.
            outer.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 600));
            inner = LayoutUi.Rect("Inner", outer, typeof(RectMask2D));
            inner.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(400, 400));
            leaf = LayoutUi.Box("Leaf", inner, 50, 50);
        });
        h.Step();
        return (outer, inner, leaf);
    }

    [Fact]
    public void NestedMasksIntersectAndClipPoints()
    {
        using var h = new HeadlessHost(1000, 1000);
        var (outer, inner, leaf) = Build(h);

        Assert.True(RectMask2D.GetClipRect(leaf, out var clip));
        // Per axis, 0..600 and 400..800 overlap in 400..600, hence a 200×200 square at (400, 400).
        Assert.Equal(new Rect(400, 400, 200, 200), clip);
        Assert.True(RectMask2D.IsPointVisible(leaf, new Vector2(500, 500)));
        Assert.False(RectMask2D.IsPointVisible(leaf, new Vector2(700, 700))); // inside inner only
        Assert.False(RectMask2D.IsPointVisible(leaf, new Vector2(100, 100))); // inside outer only

        // The mask's own object is clipped by it too.
        Assert.True(RectMask2D.GetClipRect(outer, out clip));
        Assert.Equal(new Rect(0, 0, 600, 600), clip);

        // Moving a mask moves the clip.
        inner.AnchoredPosition = new Vector2(100, 100);
        Assert.True(RectMask2D.GetClipRect(leaf, out clip));
        Assert.Equal(new Rect(100, 100, 400, 400), clip);
    }

    [Fact]
    public void DisabledMasksAndOverrideSortingCanvasesStopClipping()
    {
        using var h = new HeadlessHost(1000, 1000);
        var (outer, inner, leaf) = Build(h);

        // A disabled mask drops out of the intersection, leaving Outer's rectangle alone.
        inner.GameObject.GetComponent<RectMask2D>()!.Enabled = false;
        Assert.True(RectMask2D.GetClipRect(leaf, out var clip));
        Assert.Equal(new Rect(0, 0, 600, 600), clip);

        outer.GameObject.GetComponent<RectMask2D>()!.Enabled = false;
        Assert.False(RectMask2D.GetClipRect(leaf, out _));
        // (900, 900) is outside both rectangles, yet visible once no mask is active.
        Assert.True(RectMask2D.IsPointVisible(leaf, new Vector2(900, 900)));

        outer.GameObject.GetComponent<RectMask2D>()!.Enabled = true;
        // The leaf's own sorting canvas cuts it off from the masks above. Inner, which has no such
        // canvas, is still clipped by Outer.
        leaf.GameObject.AddComponent<Canvas>().OverrideSorting = true;
        Assert.False(RectMask2D.GetClipRect(leaf, out _));
        Assert.True(RectMask2D.GetClipRect(inner, out _));
    }

    [Fact]
    public void DisjointMasksClipEverything()
    {
        using var h = new HeadlessHost(1000, 1000);
        var (_, inner, leaf) = Build(h);
        inner.AnchoredPosition = new Vector2(700, 700);
        Assert.True(RectMask2D.GetClipRect(leaf, out var clip));
        // Inner spans 700..1100 and Outer 0..600. Unclamped, the overlap would be -100 by -100,
        // whose product is a positive 10000, so zero also proves that the size is not left
        // negative on both axes.
        Assert.Equal(0, clip.Width * clip.Height);
        Assert.False(RectMask2D.IsPointVisible(leaf, new Vector2(650, 650)));
    }
}
