using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

/// <summary>Root overlay canvases fill the part of the screen the drawing cameras use, not the bars beside it.</summary>
public sealed class OverlayAreaTests
{
    [Theory]
    // No camera, or cameras left full-screen: the whole screen.
    [InlineData(false, 0f, 1f, 0, 1280)]
    [InlineData(true, 0f, 1f, 0, 1280)]
    // A centred column (9:16 on 1280×720 rounds to whole pixels, 438..842).
    [InlineData(true, 0.341796875f, 0.31640625f, 438, 404)]
    [InlineData(true, 0.25f, 0.5f, 320, 640)]
    public void TheCanvasFillsTheUnionOfTheDrawingCamerasViewports(bool withCamera, float x, float width, int areaX, int areaWidth)
    {
        using var h = new HeadlessHost(1280, 720);
        RectTransform canvas = null!, corner = null!;
        h.Load(() =>
        {
            if (withCamera)
            {
                var main = new GameObject("Main Camera").AddComponent<Camera>();
                main.ViewportRect = new Rect(x, 0, width, 1);
                // A camera that draws no layers (a bar painter) never widens the area.
                var bars = new GameObject("Bars").AddComponent<Camera>();
                bars.CullingMask = 0;
                bars.Depth = -1;
            }
            canvas = LayoutUi.Canvas(typeof(CanvasScaler));
            var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            scaler.ScreenMatchMode = ScreenMatchMode.Expand;
            corner = LayoutUi.Rect("Corner", canvas);
            corner.Place(Vector2.One, Vector2.Zero, new Vector2(100, 100));
        });
        h.Step();
        Assert.Equal(new Rect(areaX, 0, areaWidth, 720), LayoutUi.WorldRect(canvas));
        // The scaler sees the area, not the window: a 9:16 column gives the designed 1080 × 1920.
        var s = canvas.GameObject.GetComponent<Canvas>()!.ScaleFactor;
        Assert.Equal(MathF.Min(areaWidth / 1080f, 720 / 1920f), s, 4);
        var c = LayoutUi.WorldRect(corner);
        Assert.Equal(areaX + areaWidth, c.XMax, 1);
        Assert.Equal(720, c.YMax, 1);
    }

    [Fact]
    public void NothingOfAConfinedCanvasDrawsOrIsHitOnTheBars()
    {
        using var h = new HeadlessHost(1280, 720);
        var sim = new InputSimulator(h);
        Camera main = null!;
        h.Load(() =>
        {
            main = new GameObject("Main Camera").AddComponent<Camera>();
            var c = Ui.Canvas();
            // Wider than any column: it sticks out of the canvas on both sides.
            Gfx.Image(c.Transform, "Wide", new Rect(-860, 310, 3000, 100)).GameObject.AddComponent<EventLog>();
        });
        EventLog.Log.Clear();
        h.Step();
        sim.Click(new Vector2(100, 360));
        Assert.Equal(["Wide.Down", "Wide.Up", "Wide.Click"], EventLog.Log.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")));

        main.ViewportRect = new Rect(0.25f, 0, 0.5f, 1);
        EventLog.Log.Clear();
        sim.Click(new Vector2(100, 360));
        Assert.DoesNotContain("Wide.Click", EventLog.Log);
        sim.Click(new Vector2(640, 360));
        Assert.Contains("Wide.Click", EventLog.Log);

        var list = Gfx.Draw(h);
        var geometry = list.Commands.Where(cmd => cmd.Kind == Rendering.DrawKind.Geometry).ToList();
        Assert.NotEmpty(geometry);
        Assert.All(geometry, cmd => Assert.Equal(new RectInt(320, 0, 640, 720), cmd.Clip));
    }
}
