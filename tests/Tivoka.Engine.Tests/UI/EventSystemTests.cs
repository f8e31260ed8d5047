/*
 * Checks how EventSystem finds the graphic under the pointer and which objects then receive press,
 * click, drag, hover and selection events, along with Button's states and UiEvent's listeners. The
 * pointer tests build a canvas inside Load and step once so that the layout is in place. They then
 * either raycast through HitAt or drive an InputSimulator. Components of type EventLog write to
 * one static list, whose order the tests compare, so it has to be empty at the start of a test.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>
    /// Boxes are placed by their centre, measured from the parent's lower left corner. A child at
    /// (100, 100) therefore sits in the middle of a 200 by 200 parent.
    /// </summary>
    private static readonly Vector2 Centre = new(500, 500);
    private static readonly Vector2 Size = new(200, 200);

    /// <summary>
    /// xUnit creates a new instance for each test case, so this empties the shared static log
    /// before every one.
    /// </summary>
    public EventSystemTests() => EventLog.Log.Clear();

    /// <summary>
    /// Returns null when nothing is hit. It needs a loaded host, since it uses EventSystem.Current
    /// without a check.
    /// </summary>
    private static string? HitAt(Vector2 p) => EventSystem.Current!.Raycast(p).GameObject?.Name;

    [Fact]
    public void TheHigherSortingOrderWinsThenTheLaterCanvasThenTheLaterSibling()
    {
        using var h = new HeadlessHost();
        h.Load(() =>
        {
            var high = Ui.Canvas("High", 5);
            Ui.Box(high.Transform, "OnHigh", Centre, Size);
            // Created after High but with a lower order, so it shows that sorting order outweighs
            // position in the hierarchy.
            var low = Ui.Canvas("Low", 0);
            Ui.Box(low.Transform, "OnLow", Centre, Size);
            var tie = Ui.Canvas("Tie", 5);
            Ui.Box(tie.Transform, "OnTieFirst", Centre + new Vector2(300, 0), Size);
            Ui.Box(tie.Transform, "OnTieSecond", Centre + new Vector2(300, 0), Size);
            var sib = Ui.Box(tie.Transform, "Parent", Centre, new Vector2(50, 50));
            Ui.Box(sib.Transform, "Child", Centre - Vector2.Zero, new Vector2(10, 10)); // outside the parent, still tested on its own
        });
        h.Step();
        // "Tie" shares High's order but comes later in the hierarchy, so its small box wins where it is.
        Assert.Equal("Parent", HitAt(Centre + new Vector2(20, 20)));
        // This point is outside the 50 by 50 Parent box, leaving OnHigh and OnLow to compete.
        Assert.Equal("OnHigh", HitAt(Centre + new Vector2(-60, -60)));
        Assert.Equal("OnTieSecond", HitAt(Centre + new Vector2(300, 0)));
        Assert.Null(HitAt(new Vector2(5, 5)));
    }

    [Fact]
    public void AnOverrideSortingCanvasHitsWithItsOwnOrder()
    {
        using var h = new HeadlessHost();
        h.Load(() =>
        {
            var root = Ui.Canvas("Root", 0);
            var nested = Ui.Canvas("Nested", 10, root.Transform);
            nested.OverrideSorting = true;
            // The nested canvas has to fill the root, or positions inside it would not match those
            // in the root.
            nested.GetComponent<RectTransform>()!.Stretch();
            Ui.Box(nested.Transform, "InNested", Centre, Size);
            Ui.Box(root.Transform, "LaterInRoot", Centre, Size);
        });
        h.Step();
        Assert.Equal("InNested", HitAt(Centre));
        // Without its own order the nested canvas takes its place among the root's children, where
        // the later sibling wins. No step comes between, so the raycast has to read the setting
        // directly.
        h.Host.Scene.Roots[0].GetChild(0).GetComponent<Canvas>()!.OverrideSorting = false;
        Assert.Equal("LaterInRoot", HitAt(Centre));
    }

    /// <summary>
    /// Top covers Bottom exactly, and the probe lies in the right half of both. A graphic that is
    /// merely invisible, through zero group alpha or a clear colour, still takes the hit.
    /// </summary>
    [Theory]
    [InlineData("blocks", "Top")]
    [InlineData("passes", "Bottom")]
    [InlineData("alpha0", "Top")]
    [InlineData("masked", "Bottom")]
    [InlineData("noTarget", "Bottom")]
    [InlineData("transparent", "Top")]
    public void FiltersDecideWhetherTheTopGraphicTakesTheHit(string setup, string expected)
    {
        using var h = new HeadlessHost();
        h.Load(() =>
        {
            var c = Ui.Canvas();
            Ui.Box(c.Transform, "Bottom", Centre, Size);
            var holder = Ui.Rect(c.Transform, "Holder", Centre, Size);
            var top = Ui.Box(holder.Transform, "Top", new Vector2(100, 100), Size);
            // The "blocks" setup has no case: it is the unchanged arrangement the others are
            // measured against.
            switch (setup)
            {
                case "passes": holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                case "alpha0": holder.AddComponent<CanvasGroup>().Alpha = 0; break;
                case "masked":
                    // The mask covers only the left half of the box.
                    holder.RectTransform!.SizeDelta = new Vector2(100, 200);
                    // The holder now spans x from 400 to 500, which leaves the probe at 550
                    // outside the mask.
                    holder.RectTransform.AnchoredPosition = Centre - new Vector2(50, 0);
                    // The position counts from the holder's lower left corner, still at (400,
                    // 400), so Top keeps covering the whole of Bottom.
                    top.RectTransform.AnchoredPosition = new Vector2(100, 100);
                    holder.AddComponent<RectMask2D>();
                    break;
                case "noTarget": top.RaycastTarget = false; break;
                case "transparent": top.Color = Color.Clear; break;
            }
        });
        h.Step();
        Assert.Equal(expected, HitAt(Centre + new Vector2(50, 0)));
    }

    [Fact]
    public void ARotatedAndScaledRectangleIsHitWhereItIsDrawn()
    {
        using var h = new HeadlessHost();
        Box box = null!;
        h.Load(() =>
        {
            var c = Ui.Canvas();
            box = Ui.Box(c.Transform, "Bar", Centre, new Vector2(200, 20));
        });
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        h.Step();
        // Turned by 90 degrees and doubled, the bar is 40 wide and 400 tall, reaching 200 above
        // its centre. Without the rotation this point would miss and the one at 40 to the side
        // would hit.
        Assert.Equal("Bar", HitAt(Centre + new Vector2(0, 190)));
        Assert.Null(HitAt(Centre + new Vector2(40, 0)));
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameHandler()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        h.Load(() =>
        {
            var c = Ui.Canvas();
            Ui.Box(c.Transform, "A", new Vector2(200, 200), Size).GameObject.AddComponent<EventLog>();
            Ui.Box(c.Transform, "B", new Vector2(600, 200), Size).GameObject.AddComponent<EventLog>();
        });
        h.Step();
        sim.Press(new Vector2(200, 200));
        // A move of 5 pixels within A starts no drag; BeginDrag comes only with the next move,
        // after the hover events.
        sim.MoveTo(new Vector2(205, 200));
        sim.MoveTo(new Vector2(600, 200));
        sim.Release();
        // A is its own drag target, so it keeps the press; released over B, nobody gets the click.
        Assert.Equal(new[] { "A.Down", "A.Enter", "A.Exit", "B.Enter", "A.BeginDrag", "A.Drag", "A.Up", "A.EndDrag" }, EventLog.Log);
        EventLog.Log.Clear();
        sim.Click(new Vector2(600, 200));
        // The pointer already rests on B from the drag, so no Enter is logged.
        Assert.Equal(new[] { "B.Down", "B.Up", "B.Click" }, EventLog.Log);
    }

    [Fact]
    public void EventsBubbleFromALabelToTheNearestHandlerOnly()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        Box label = null!;
        int clicks = 0, outerClicks = 0;
        h.Load(() =>
        {
            var c = Ui.Canvas();
            var outer = Ui.Widget<Button>(c.Transform, "Outer", Centre, new Vector2(400, 400));
            outer.OnClick.AddListener(() => outerClicks++);
            var button = Ui.Widget<Button>(outer.Transform, "Button", new Vector2(200, 200), Size);
            button.OnClick.AddListener(() => clicks++);
            label = Ui.Box(button.Transform, "Label", new Vector2(100, 100), new Vector2(100, 40));
        });
        h.Step();
        // The label itself must be what is hit, otherwise the click would reach the button without
        // bubbling.
        Assert.Equal("Label", HitAt(InputSimulator.ScreenCenter(label.RectTransform)));
        sim.Click(label.RectTransform);
        // The click stops at the inner button, although the outer one is a click handler as well.
        Assert.Equal((1, 0), (clicks, outerClicks));
    }

    [Fact]
    public void PressesInQuickSuccessionCountAsADoubleClick()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        EventLog log = null!;
        h.Load(() => log = Ui.Box(Ui.Canvas().Transform, "A", Centre, Size).GameObject.AddComponent<EventLog>());
        h.Step();
        sim.Click(Centre);
        Assert.Equal(1, log.LastClickCount);
        sim.Click(Centre);
        Assert.Equal(2, log.LastClickCount);
        // Half a second between clicks is enough to start the count again at 1.
        h.Run(0.5f);
        sim.Click(Centre);
        Assert.Equal(1, log.LastClickCount);
    }

    [Fact]
    public void EnterAndExitGoToEachObjectThePointerEntersOrLeaves()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        h.Load(() =>
        {
            var c = Ui.Canvas();
            var parent = Ui.Box(c.Transform, "P", Centre, new Vector2(400, 400));
            parent.GameObject.AddComponent<EventLog>();
            Ui.Box(parent.Transform, "C", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<EventLog>();
        });
        h.Step();
        sim.MoveTo(Centre + new Vector2(150, 150)); // parent only
        sim.MoveTo(Centre - new Vector2(100, 100)); // the child, inside the parent
        sim.MoveTo(Centre + new Vector2(150, 150)); // back to the parent only
        sim.MoveTo(new Vector2(5, 5)); // nothing
        // Entering C logs no P.Exit, and returning from it no second P.Enter, because the pointer
        // counts as inside the parent while it is over a child.
        Assert.Equal(new[] { "P.Enter", "C.Enter", "C.Exit", "P.Exit" }, EventLog.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APanelShownOrHiddenUnderAStillPointerTakesOrGivesBackTheHover(bool show)
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        GameObject popup = null!;
        h.Load(() =>
        {
            var c = Ui.Canvas();
            Ui.Box(c.Transform, "Under", Centre, Size).GameObject.AddComponent<EventLog>();
            popup = Ui.Box(c.Transform, "Popup", Centre, Size).GameObject;
            popup.AddComponent<EventLog>();
            // The popup starts in the opposite state, so the later SetActive is a real change in
            // both cases.
            popup.SetActive(!show);
        });
        h.Step();
        sim.MoveTo(Centre);
        h.Step();
        // Drops the events of the first hover, leaving only what the popup's change causes.
        EventLog.Log.Clear();

        popup.SetActive(show); // by code, the pointer does not move
        h.Step();

        // When the popup is hidden only Under.Enter is logged; the deactivated object gets no
        // Exit.
        Assert.Equal(show ? ["Under.Exit", "Popup.Enter"] : ["Under.Enter"], EventLog.Log);
        Assert.Equal(show ? "Popup" : "Under", EventSystem.Current!.Pointer.PointerCurrentRaycast.GameObject?.Name);
    }

    [Fact]
    public void PressingElsewhereClearsTheSelectionAndAButtonSelectsItself()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        Button button = null!;
        h.Load(() =>
        {
            var c = Ui.Canvas();
            button = Ui.Widget<Button>(c.Transform, "Button", Centre, Size);
            Ui.Box(c.Transform, "Plain", new Vector2(100, 100), Size);
        });
        h.Step();
        sim.Click(button);
        Assert.Same(button.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        // Plain is hit but is not selectable, and pressing it still takes the selection away from
        // the button.
        sim.Click(new Vector2(100, 100));
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
    }

    [Fact]
    public void AButtonThatIsNotInteractableSwallowsTheClickAndShowsDisabled()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        Button button = null!;
        CanvasGroup group = null!;
        int clicks = 0;
        h.Load(() =>
        {
            var c = Ui.Canvas();
            var below = Ui.Box(c.Transform, "Below", Centre, Size).GameObject.AddComponent<EventLog>();
            var holder = Ui.Rect(c.Transform, "Holder", Centre, Size);
            group = holder.AddComponent<CanvasGroup>();
            button = Ui.Widget<Button>(holder.Transform, "Button", new Vector2(100, 100), Size);
            button.OnClick.AddListener(() => clicks++);
        });
        h.Step();
        group.Interactable = false;
        sim.Click(button);
        // Gives the tint time to finish its fade to the disabled colour before it is compared.
        h.Run(0.1f);
        Assert.Equal(0, clicks);
        Assert.Empty(EventLog.Log); // the one below never sees it
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(ColorBlock.Default.DisabledColor, button.TargetGraphic!.TransitionTint);
        // The tint is kept apart from the graphic's own colour, which a state change must leave
        // untouched.
        Assert.Equal(Color.White, button.TargetGraphic.Color);

        group.Interactable = true;
        sim.Click(button);
        Assert.Equal(1, clicks);
        // The button's own flag blocks clicks by itself, even while its group is interactable.
        button.Interactable = false;
        sim.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheTintFadesToThePressedColourOverATenthOfASecondOfUnscaledTime()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        Button button = null!;
        h.Load(() => button = Ui.Widget<Button>(Ui.Canvas().Transform, "Button", Centre, Size));
        h.Step();
        // With scaled time stopped, the fade can only progress if it runs on unscaled time.
        Time.TimeScale = 0;
        sim.Press(Centre);
        var tint = button.TargetGraphic!.TransitionTint;
        // Just after the press the tint has left white but is not yet down to the pressed colour,
        // so it fades and does not jump.
        Assert.True(tint.R < 1f && tint.R > 0.78f + 1e-3f, $"mid-fade tint {tint}");
        h.Run(0.1f);
        Assert.Equal(ColorBlock.Default.PressedColor.R, button.TargetGraphic.TransitionTint.R, 4);
        sim.Release();
        // Longer than the fade, so the tint has settled before it is compared.
        h.Run(0.2f);
        // Still hovered and now selected.
        Assert.Equal(ColorBlock.Default.SelectedColor.R, button.TargetGraphic.TransitionTint.R, 4);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var h = new HeadlessHost();
        var logged = new List<string>();
        void OnLog(string m, string s, LogType t) => logged.Add(m);
        Debug.MessageLogged += OnLog;
        try
        {
            var e = new UiEvent<int>();
            var seen = new List<int>();
            // Kept in a variable because RemoveListener needs the same delegate that was added.
            Action<int> late = v => seen.Add(-v);
            e.AddListener(_ => throw new InvalidOperationException("boom"));
            e.AddListener(v => { seen.Add(v); e.AddListener(late); });
            e.Invoke(1);
            // The listener added during this call must not run in it, or the list would also hold
            // -1. The value 1 arrives even though the listener before it threw.
            Assert.Equal(new[] { 1 }, seen);
            Assert.Contains(logged, m => m.Contains("boom"));
            // Without this removal the next Invoke would also run it and add -2.
            e.RemoveListener(late);
            e.Invoke(2);
            Assert.Equal(new[] { 1, 2 }, seen); // the one added during the first call again, then removed
        }
        finally { Debug.MessageLogged -= OnLog; }
    }
}
