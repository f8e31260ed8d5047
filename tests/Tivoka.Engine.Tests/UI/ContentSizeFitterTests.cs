/*
 * Checks that ContentSizeFitter resizes a box to its minimum or preferred size, separately on each
 * axis. The box starts at 10 by 10 with its pivot at (500, 500), and one step applies the fit. The
 * pivot must stay in place, so it decides which edges move.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class ContentSizeFitterTests
{
    [Theory]
    [InlineData(1f, 1f)]     // grows left and down from the top-right corner
    [InlineData(0.5f, 0.5f)] // grows evenly
    [InlineData(0f, 0f)]
    public void ResizesAroundThePivot(float pivotX, float pivotY)
    {
        using var h = new HeadlessHost(1000, 1000);
        RectTransform box = null!;
        h.Load(() =>
        {
            box = LayoutUi.Box("Box", LayoutUi.Canvas(), 10, 10, typeof(LayoutElement), typeof(ContentSizeFitter));
            box.Pivot = new Vector2(pivotX, pivotY);
            var fit = box.GameObject.GetComponent<ContentSizeFitter>()!;
            fit.HorizontalFit = FitMode.PreferredSize;
            fit.VerticalFit = FitMode.MinSize;
            var e = box.GameObject.GetComponent<LayoutElement>()!;
            e.PreferredWidth = 210;
            e.MinHeight = 110;
            // Larger than the minimum on purpose: the vertical fit uses MinSize, so the height
            // must become 110 and not 400.
            e.PreferredHeight = 400;
        });
        h.Step();
        Assert.Equal(new Vector2(210, 110), box.Size);
        Assert.Equal(new Vector3(500, 500, 0), box.Position); // the pivot stays put
        var r = LayoutUi.WorldRect(box);
        // For pivot 1 the left edge is 500 - 210 = 290, for 0.5 it is 395, and for 0 it stays at
        // 500.
        Assert.Equal(500 - 210 * pivotX, r.XMin, 3);
        Assert.Equal(500 - 110 * pivotY, r.YMin, 3);
    }

    [Fact]
    public void UnconstrainedAxisKeepsItsSize()
    {
        using var h = new HeadlessHost();
        RectTransform box = null!;
        h.Load(() =>
        {
            box = LayoutUi.Box("Box", LayoutUi.Canvas(), 10, 10, typeof(ContentSizeFitter));
            box.Preferred(50, 60);
            // Only the vertical fit is set, so the preferred width of 50 is ignored and the width
            // stays 10.
            box.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        });
        h.Step();
        Assert.Equal(new Vector2(10, 60), box.Size);
    }
}
