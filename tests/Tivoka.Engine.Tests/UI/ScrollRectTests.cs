/*
 * Checks dragging, edge behaviour, wheel, inertia and normalized position of a vertical
 * ScrollRect. Fixture loads a 400-high view over 1200 units of content, so the scroll range is
 * 800, and runs one Step so that the view is ready for input. The tests then send input through
 * InputSimulator or set properties, and read Content.AnchoredPosition.Y, which is 0 at the top and
 * grows as the view scrolls down.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    /// <summary>A 400×400 view at (250, 250) in canvas units over 1200 units of content, top-aligned, with a button at its top.</summary>
    private sealed class Fixture
    {
        public ScrollRect Scroll = null!;
        public RectTransform Content = null!;
        public Button Button = null!;
        public int Clicks;

        public Fixture(HeadlessHost h, float canvasScale = 1f, MovementType movement = MovementType.Elastic)
        {
            h.Load(() =>
            {
                var canvas = Ui.Canvas();
                var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
                scaler.ScaleFactor = canvasScale;
                Scroll = Ui.Widget<ScrollRect>(canvas.Transform, "Scroll", new Vector2(250, 250), new Vector2(400, 400));
                Scroll.Horizontal = false;
                Scroll.MovementType = movement;
                Scroll.GameObject.AddComponent<RectMask2D>();
                var content = new GameObject("Content", Scroll.Transform, typeof(RectTransform));
                Content = content.RectTransform!;
                Content.AnchorMin = new Vector2(0, 1);
                Content.AnchorMax = new Vector2(1, 1);
                // Anchors and pivot on the top edge make the anchored Y the scrolled distance
                // itself, which the asserts rely on.
                Content.Pivot = new Vector2(0.5f, 1);
                Content.SizeDelta = new Vector2(0, 1200);
                Scroll.Content = Content;
                Button = Ui.Widget<Button>(Content, "Button", new Vector2(200, 1100), new Vector2(300, 100));
                // The position is now measured from the content's bottom-left corner: 1100 up in a
                // height of 1200 is 100 below the top, inside the view before any scrolling.
                Button.RectTransform().AnchorMin = Button.RectTransform().AnchorMax = new Vector2(0, 0);
                Button.OnClick.AddListener(() => Clicks++);
            });
            h.Step();
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void ADragMovesTheContentOneToOneInCanvasUnitsAndStealsTheButtonsClick(float scale)
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        var f = new Fixture(h, scale);
        // With inertia on, the content could glide on after the release and the exact offset below
        // would not hold.
        f.Scroll.Inertia = false;
        // A plain click on the button inside the view works.
        sim.Click(f.Button.RectTransform());
        Assert.Equal(1, f.Clicks);
        h.Run(0.5f);

        var start = InputSimulator.ScreenCenter(f.Button.RectTransform());
        sim.Press(start);
        Assert.Equal(SelectionState.Pressed, f.Button.CurrentSelectionState);
        // Ten moves of 20 px make 200 px. The first one begins the drag, so 180 px count: 180
        // units at scale 1, and 90 at scale 2.
        for (int i = 1; i <= 10; i++) sim.MoveTo(start + new Vector2(0, 20 * i));
        Assert.NotEqual(SelectionState.Pressed, f.Button.CurrentSelectionState); // the press was taken away
        sim.Release();
        // Still the one click from before the drag; the release must not add another.
        Assert.Equal(1, f.Clicks);
        // The drag begins 20 px in, past the threshold; from there the content follows the pointer exactly.
        Assert.Equal(180f / scale, f.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ClampedStopsAtTheEdgeWhileElasticStretchesAndSpringsBack()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        var clamped = new Fixture(h, movement: MovementType.Clamped);
        var centre = InputSimulator.ScreenCenter(clamped.Scroll.RectTransform());
        // Pulls downwards while already at the top, so there is nowhere to go and the content must
        // stay at 0.
        sim.Drag(centre, centre - new Vector2(0, 150));
        Assert.Equal(0f, clamped.Content.AnchoredPosition.Y, 3);
        // Ends the first host before the second starts. The using declaration disposes it again at
        // the end of the test, so Dispose has to accept a second call.
        h.Dispose();

        using var h2 = new HeadlessHost();
        var sim2 = new InputSimulator(h2);
        var elastic = new Fixture(h2, movement: MovementType.Elastic);
        sim2.Press(centre);
        for (int i = 1; i <= 10; i++) sim2.MoveTo(centre - new Vector2(0, 15 * i));
        float pulled = elastic.Content.AnchoredPosition.Y;
        // Negative Y means the content was pulled below its top position. The lower bound rules
        // out one-to-one following, the upper one a clamped edge.
        Assert.InRange(pulled, -139f, -1f); // follows, but less than the pointer's 140 past the threshold-free pull
        sim2.Release();
        // Gives the spring a second to bring the content back to within half a unit of the edge.
        h2.Run(1f);
        Assert.InRange(elastic.Content.AnchoredPosition.Y, -0.5f, 0f);
    }

    [Fact]
    public void NormalizedPositionIsOneAtTheTopAndSettingItMovesTheContent()
    {
        using var h = new HeadlessHost();
        var f = new Fixture(h);
        var seen = new List<float>();
        f.Scroll.OnValueChanged.AddListener(v => seen.Add(v.Y));
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition, 4);
        f.Scroll.VerticalNormalizedPosition = 0;
        // Normalized position is 1 - Y / 800, so 0 puts Y at 800 and 0.25 puts it at 600.
        Assert.Equal(800f, f.Content.AnchoredPosition.Y, 3);
        f.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(600f, f.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, f.Scroll.VerticalNormalizedPosition, 4);
        h.Step();
        // Two assignments before the Step yield one event carrying the latest value, so listeners
        // are told per frame and not per assignment.
        Assert.Equal(0.25f, Assert.Single(seen), 4);
        h.Step();
        Assert.Single(seen); // at rest: no more events
    }

    [Fact]
    public void TheWheelMovesTheViewTheWayItTurnsAndClampedStopsAtTheTop()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        var f = new Fixture(h, movement: MovementType.Clamped);
        f.Scroll.ScrollSensitivity = 20;
        sim.MoveTo(InputSimulator.ScreenCenter(f.Scroll.RectTransform()));
        sim.Scroll(-3); // wheel down: the view goes down, the content up
        // Three notches at a sensitivity of 20 make 60 units. The 10 notches back would be 200,
        // far past the top, so clamping has to stop them at 0.
        Assert.Equal(60f, f.Content.AnchoredPosition.Y, 3);
        sim.Scroll(10);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void InertiaKeepsTheContentMovingAfterAFlickAndThenStops()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        var f = new Fixture(h);
        // Makes the content far longer than the flick can travel, so that the bottom edge does not
        // end the motion early.
        f.Content.SizeDelta = new Vector2(0, 20000);
        var centre = InputSimulator.ScreenCenter(f.Scroll.RectTransform());
        sim.Drag(centre, centre + new Vector2(0, 300), 5);
        float released = f.Content.AnchoredPosition.Y;
        h.Run(0.5f);
        Assert.True(f.Content.AnchoredPosition.Y > released + 50, "keeps moving");
        h.Run(10f);
        // Compared exactly with zero, so velocity must be cut off at some point and not merely
        // decay towards it.
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
    }
}

internal static class ComponentExtensions
{
    /// <summary>
    /// The cast throws InvalidCastException for a component on an object with a plain transform, so
    /// call this on UI objects.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
