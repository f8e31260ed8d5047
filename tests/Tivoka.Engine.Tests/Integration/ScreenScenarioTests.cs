/*
 * Runs whole list screens through layout, cloning, scrolling, clicking and drawing together.
 * ListScreen builds a scroll view with one template row and steps one frame, so its rectangles are
 * settled before a test reads them. The tests then clone the template into the content, step again
 * to lay the clones out, and send simulated mouse input to the screen positions that result.
 * Clicks are judged by which listeners ran. One host and one input simulator serve each test.
 */
using System.Numerics;
using Tivoka.Engine.Testing;
using Tivoka.Engine.Tests.UI;
using TestUi = Tivoka.Engine.Tests.UI.Ui;

namespace Tivoka.Engine.Tests.Integration;

/// <summary>Screens built the way game code builds them, exercised through the real input path.</summary>
public sealed class ScreenScenarioTests : IDisposable
{
    private readonly HeadlessHost _h = new();
    private readonly InputSimulator _sim;

    /// <summary>
    /// Created here because a field initialiser cannot refer to another instance field, and the
    /// simulator needs the host.
    /// </summary>
    public ScreenScenarioTests() => _sim = new InputSimulator(_h);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// A 400×600 scroll view whose content is a vertical group that keeps its rows' heights and grows
    /// to fit them. The template row is a bare rect (no graphic of its own) holding a button with an
    /// image: the shape list screens clone.
    /// </summary>
    private sealed class ListScreen
    {
        public ScrollRect Scroll = null!;
        public RectTransform Content = null!;
        public RectTransform Template = null!;

        public ListScreen(HeadlessHost h)
        {
            h.Load(() =>
            {
                var canvas = TestUi.Canvas();
                Scroll = TestUi.Widget<ScrollRect>(canvas.Transform, "Scroll", new Vector2(300, 400), new Vector2(400, 600));
                Scroll.Horizontal = false;
                // Without inertia the content does not glide on after a drag, so positions are
                // stable when the next click is aimed.
                Scroll.Inertia = false;
                Scroll.GameObject.AddComponent<RectMask2D>();
                Content = Engine.Ui.Create("Content", Scroll.Transform).RectTransform!;
                // Anchored along the top edge of the view with the pivot at the top, so the
                // content takes the view's width and any growth in height goes downwards.
                Content.AnchorMin = new Vector2(0, 1);
                Content.AnchorMax = Vector2.One;
                Content.Pivot = new Vector2(0.5f, 1);
                Content.SizeDelta = Vector2.Zero;
                var group = Content.GameObject.AddComponent<VerticalLayoutGroup>();
                // The group only positions the rows and leaves their 150-unit height alone; the
                // fitter below then sizes the content to the sum of them.
                group.ChildControlHeight = false;
                group.ChildForceExpandHeight = false;
                Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
                Scroll.Content = Content;

                Template = Engine.Ui.Create("Row", Content).RectTransform!;
                Template.SizeDelta = new Vector2(400, 150);
                var button = Engine.Ui.Create<Button>("Button", Template);
                button.GameObject.AddComponent<Image>();
                button.RectTransform().Stretch();
            });
            h.Step();
        }

        public Button ButtonOf(RectTransform row) => row.GetComponentInChildren<Button>()!;
    }

    [Fact]
    public void RowsClonedIntoAScrolledListAreLaidOutAndEachClickReachesOnlyItsOwnRow()
    {
        var screen = new ListScreen(_h);
        var clicks = new List<string>();
        // Added before cloning, so a listener carried over to a copy would show up in its count,
        // which is expected to be zero.
        screen.ButtonOf(screen.Template).OnClick.AddListener(() => clicks.Add("template"));
        var rows = new List<RectTransform> { screen.Template };
        for (int i = 1; i <= 5; i++)
        {
            var row = Object.Instantiate(screen.Template.GameObject, screen.Content).RectTransform!;
            row.GameObject.Name = "Row" + i;
            var button = screen.ButtonOf(row);
            Assert.Equal(0, button.OnClick.ListenerCount);
            // The copied button must tint its own image, and that image needs its own mesh;
            // sharing either with the template would make one row's changes appear on another.
            Assert.Same(button.GetComponent<Image>(), button.TargetGraphic);
            Assert.NotSame(screen.ButtonOf(screen.Template).GetComponent<Image>()!.Mesh, button.GetComponent<Image>()!.Mesh);
            // Copied into a local of this iteration, so each listener reports its own row.
            string name = row.GameObject.Name;
            button.OnClick.AddListener(() => clicks.Add(name));
            rows.Add(row);
        }
        // The clones get their positions from the layout pass in this frame; reading rectangles or
        // clicking before it would use stale ones.
        _h.Step();

        // Each row sits 150 units below the previous one, and the content grew to hold all six.
        for (int i = 0; i < rows.Count; i++)
            Assert.Equal((0f, 150f * i), (LayoutUi.FromTopLeft(rows[i]).Left, LayoutUi.FromTopLeft(rows[i]).Top));
        // Six rows of 150 units, the template included, make 900.
        Assert.Equal(900f, screen.Content.Rect.Height, 3);

        _sim.Click(screen.ButtonOf(rows[2]).RectTransform());
        Assert.Equal(["Row2"], clicks);

        // Scrolled by a drag, the row now under the pointer is clicked, not the one that was there.
        var viewCentre = InputSimulator.ScreenCenter(screen.Scroll.RectTransform());
        // The content is 900 tall in a 600-tall view, so it can scroll by 300. Before the drag
        // Row4 spans 600 to 750, wholly below the view; scrolled by 300 it spans 300 to 450, where
        // Row2 was.
        _sim.Drag(viewCentre, viewCentre + new Vector2(0, 300));
        _h.Step();
        _sim.Click(InputSimulator.ScreenCenter(screen.ButtonOf(rows[4]).RectTransform()));
        Assert.Equal(["Row2", "Row4"], clicks);
    }

    [Fact]
    public void ACopyOfAHoveredSelectedButtonStartsInTheNormalState()
    {
        var screen = new ListScreen(_h);
        var button = screen.ButtonOf(screen.Template);
        _sim.Click(button.RectTransform());
        // Half a second lets the tint transition finish, so the template really carries a
        // non-normal look when it is copied.
        _h.Run(0.5f);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);

        var copy = screen.ButtonOf(Object.Instantiate(screen.Template.GameObject, screen.Content).RectTransform!);
        _h.Run(0.5f);

        // Selection belongs to the original button and must not be copied, nor may the tint it
        // left on the image.
        Assert.Equal(SelectionState.Normal, copy.CurrentSelectionState);
        Assert.Equal(Color.White, copy.TargetGraphic!.TransitionTint);
    }

    [Fact]
    public void ARowWhoseButtonDestroysItAndRefillsTheListInTheClickLeavesAWorkingList()
    {
        var screen = new ListScreen(_h);
        // An inactive template takes no space in the layout, and its clones start inactive too, so
        // Fill has to activate each one.
        screen.Template.GameObject.SetActive(false);
        var made = new List<RectTransform>();
        int refills = 0;
        void Fill()
        {
            refills++;
            // Fill also runs from inside a click on one of these rows. Destruction waits until the
            // end of the frame, so the old rows still exist while the new ones are being added.
            foreach (var old in made) Object.Destroy(old.GameObject);
            made.Clear();
            for (int i = 0; i < 3; i++)
            {
                var row = Object.Instantiate(screen.Template.GameObject, screen.Content).RectTransform!;
                row.GameObject.SetActive(true);
                screen.ButtonOf(row).OnClick.AddListener(Fill);
                made.Add(row);
            }
        }
        Fill();
        _h.Step();

        _sim.Click(screen.ButtonOf(made[1]).RectTransform());
        // The list was refilled by the first click, so this index picks a new row and not a
        // destroyed one.
        _sim.Click(screen.ButtonOf(made[0]).RectTransform());

        // One direct call to Fill plus one for each of the two clicks.
        Assert.Equal(3, refills);
        Assert.Equal(4, screen.Content.ChildCount); // the inactive template and the last three rows
        // Three active rows of 150 units; neither the template nor the destroyed rows may still
        // count.
        Assert.Equal(450f, screen.Content.Rect.Height, 3);
        Assert.True(EventSystem.Current!.CurrentSelectedGameObject == null); // the pressed row is gone
    }

    [Fact]
    public void ASteadyFrameWithTheMouseRestingOnTheScreenAllocatesNothing()
    {
        var screen = new ListScreen(_h);
        for (int i = 1; i < 6; i++)
            Object.Instantiate(screen.Template.GameObject, screen.Content);
        // The mouse is known to the input state from here on, as it always is on the desktop.
        _sim.MoveTo(InputSimulator.ScreenCenter(screen.ButtonOf(screen.Template).RectTransform()));
        // A complete frame: update, draw list, then end of frame, so allocations in drawing are
        // measured as well as those in the update.
        void Frame()
        {
            _h.Step();
            _h.Host.BuildDrawList(1080, 1920);
            _h.Host.EndFrame();
        }
        // Warm-up: code run for the first time and buffers still growing may allocate, which must
        // be over before counting starts.
        for (int i = 0; i < 30; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
