/*
 * Checks how CanvasScaler turns the screen size into a scale factor and a canvas size. Each test
 * builds a canvas inside Load and steps a frame before reading the layout. Canvas sizes are in
 * canvas units, while world rectangles are in screen pixels, so the two differ by the scale.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// The screen is 480 / 640 = 0.75 of the reference width and 640 / 480 = 4/3 of its height.
    /// Match 0 takes the width ratio, 1 the height ratio, and 0.5 their geometric mean, 1. Expand
    /// takes the smaller ratio and Shrink the larger, whatever the match value.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 0.75f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 4f / 3f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)] // log space: an arithmetic mean would give 1.04
    [InlineData(ScreenMatchMode.Expand, 0f, 0.75f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 4f / 3f)]
    public void ScaleWithScreenSizeSizesTheCanvasToTheScreenOverTheScale(ScreenMatchMode mode, float match, float expected)
    {
        using var h = new HeadlessHost(480, 640);
        RectTransform canvas = null!;
        h.Load(() =>
        {
            canvas = LayoutUi.Canvas(typeof(CanvasScaler));
            var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(640, 480);
            scaler.ScreenMatchMode = mode;
            scaler.MatchWidthOrHeight = match;
        });
        h.Step();
        Assert.Equal(expected, canvas.GameObject.GetComponent<Canvas>()!.ScaleFactor, 4);
        Assert.Equal(480 / expected, canvas.Size.X, 2);
        Assert.Equal(640 / expected, canvas.Size.Y, 2);
        Assert.Equal(new Rect(0, 0, 480, 640), LayoutUi.WorldRect(canvas)); // canvas world space is screen pixels
    }

    [Fact]
    public void ConstantPixelSizeFollowsTheScreenAsItResizes()
    {
        using var h = new HeadlessHost(800, 600);
        RectTransform canvas = null!, corner = null!;
        h.Load(() =>
        {
            canvas = LayoutUi.Canvas(typeof(CanvasScaler));
            canvas.GameObject.GetComponent<CanvasScaler>()!.ScaleFactor = 2;
            // 10 units in from the top-right corner.
            corner = LayoutUi.Rect("Corner", canvas);
            corner.Place(Vector2.One, new Vector2(-10, -10), new Vector2(20, 20));
        });
        h.Step();
        Assert.Equal(new Vector2(400, 300), canvas.Size);
        // The right edge is 10 * 2 pixels inside 800, at 780, and the width is 20 * 2 = 40, so the
        // left edge is 740. Vertically, 600 - 20 - 40 = 540.
        Assert.Equal(new Rect(740, 540, 40, 40), LayoutUi.WorldRect(corner));

        h.Screen.Width = 1000;
        // The new width reaches the canvas through a frame's layout.
        h.Step();
        Assert.Equal(new Vector2(500, 300), canvas.Size);
        Assert.Equal(new Rect(940, 540, 40, 40), LayoutUi.WorldRect(corner));
    }

    [Fact]
    public void WithoutAScalerCanvasUnitsArePixels()
    {
        using var h = new HeadlessHost(1080, 1920);
        RectTransform canvas = null!;
        h.Load(() => canvas = LayoutUi.Canvas());
        h.Step();
        Assert.Equal(new Vector2(1080, 1920), canvas.Size);
        Assert.Equal(new Rect(0, 0, 1080, 1920), LayoutUi.WorldRect(canvas));
    }
}
