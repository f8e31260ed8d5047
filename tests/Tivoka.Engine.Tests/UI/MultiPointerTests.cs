/*
 * Exercises the event system with two pointers at once: the mouse as id 0 and a finger as id 1.
 * Arena builds a screen-wide Fire zone with a Stick zone above it, each carrying a PointerLog that
 * appends its events to one shared static list. The tests drive both pointers through
 * InputSimulator and compare the exact order of logged events. The list outlives a single test, so
 * it is cleared before each one.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

/// <summary>Logs pointer events with the pointer's id and position, as "Name.Event#id".</summary>
public sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Static so that events from different objects land in one list, in the order they were
    /// delivered.
    /// </summary>
    public static List<string> Log { get; } = new();
    /// <summary>
    /// Kept per object and keyed by pointer id, so a drag delivered to the wrong object or under
    /// the wrong id shows up as an unexpected key.
    /// </summary>
    public readonly Dictionary<int, Vector2> LastDrag = new();

    private void Add(string what, PointerEventData e) => Log.Add($"{Name}.{what}#{e.PointerId}");
    public void OnPointerDown(PointerEventData e) => Add("Down", e);
    public void OnPointerUp(PointerEventData e) => Add("Up", e);
    public void OnPointerClick(PointerEventData e) => Add("Click", e);
    public void OnPointerEnter(PointerEventData e) => Add("Enter", e);
    public void OnPointerExit(PointerEventData e) => Add("Exit", e);
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag", e);
    public void OnDrag(PointerEventData e) { LastDrag[e.PointerId] = e.Position; Add("Drag", e); }
    public void OnEndDrag(PointerEventData e) => Add("EndDrag", e);
}

public sealed class MultiPointerTests
{
    private static readonly Vector2 StickAt = new(200, 300), FireAt = new(800, 300);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each one and
    /// drops entries left by the last.
    /// </summary>
    public MultiPointerTests() => PointerLog.Log.Clear();

    private static (HeadlessHost, InputSimulator, PointerLog stick, PointerLog fire) Arena()
    {
        var h = new HeadlessHost();
        PointerLog stick = null!, fire = null!;
        h.Load(() =>
        {
            var c = Ui.Canvas();
            // The fire zone covers the screen; the stick's zone lies above it on the left.
            fire = Ui.Box(c.Transform, "Fire", new Vector2(512, 384), new Vector2(1024, 768)).GameObject.AddComponent<PointerLog>();
            // Added after Fire, so it is the later sibling and wins the hit where they overlap, x
            // 50..350 and y 150..450. FireAt lies outside that box and reaches Fire.
            stick = Ui.Box(c.Transform, "Stick", StickAt, new Vector2(300, 300)).GameObject.AddComponent<PointerLog>();
        });
        h.Step();
        return (h, new InputSimulator(h), stick, fire);
    }

    /// <summary>
    /// The dot is part of the prefix, so a name that merely begins with the same letters does not
    /// match.
    /// </summary>
    private static string[] Of(string name) => PointerLog.Log.Where(e => e.StartsWith(name + ".")).ToArray();

    [Fact]
    public void TheMouseAndAFingerHoldTwoPressesAndTwoDragsAtOnce()
    {
        var (h, sim, stick, fire) = Arena();
        using var _ = h;
        sim.Press(FireAt);
        sim.Touch.Press(StickAt);
        // Both move in the same frame, each far enough to begin its own drag.
        h.Host.Input.PointerMove(0, FireAt + new Vector2(40, 0));
        // Both moves are fed in before the single Step, so one frame has to begin two drags and
        // keep them apart.
        sim.Touch.MoveOnly(StickAt + new Vector2(0, 60));
        h.Step();
        Assert.Equal(FireAt + new Vector2(40, 0), fire.LastDrag[0]);
        Assert.Equal(StickAt + new Vector2(0, 60), stick.LastDrag[1]);
        Assert.False(fire.LastDrag.ContainsKey(1));
        Assert.False(stick.LastDrag.ContainsKey(0));

        // Lifting the finger ends the stick's drag only; the mouse keeps firing.
        sim.Touch.Release();
        sim.MoveTo(FireAt + new Vector2(80, 0));
        Assert.Equal(FireAt + new Vector2(80, 0), fire.LastDrag[0]);
        // Pointer is the mouse's state here and GetPointer(1) the finger's; releasing one must
        // leave the other's drag running.
        Assert.True(EventSystem.Current!.Pointer.Dragging);
        Assert.False(EventSystem.Current.GetPointer(1)!.Dragging);
        sim.Release();

        // The finger gets an Exit after lifting, because a lifted touch is over nothing. The mouse
        // list below has none, as the cursor still rests on Fire. Both still get a Click after
        // dragging, since each is released over the object it pressed.
        Assert.Equal(new[] { "Stick.Down#1", "Stick.Enter#1", "Stick.BeginDrag#1", "Stick.Drag#1", "Stick.Up#1", "Stick.Click#1", "Stick.EndDrag#1", "Stick.Exit#1" },
            Of("Stick"));
        Assert.Equal(new[] { "Fire.Down#0", "Fire.Enter#0", "Fire.BeginDrag#0", "Fire.Drag#0", "Fire.Drag#0", "Fire.Up#0", "Fire.Click#0", "Fire.EndDrag#0" },
            Of("Fire"));
    }

    [Fact]
    public void TwoPointersOnOneTargetKeepTheirOwnPress()
    {
        var (h, sim, _, fire) = Arena();
        using var __ = h;
        sim.Press(FireAt);
        sim.Touch.Press(FireAt + new Vector2(100, 100));
        // Moves 50 px, enough to begin a drag for the finger. The mouse has not moved, so no
        // BeginDrag#0 may appear in the list.
        sim.Touch.MoveTo(FireAt + new Vector2(150, 100));
        sim.Touch.Release();
        // The finger's release is its own: the mouse is still pressing the zone and can still click it.
        Assert.Same(fire.GameObject, EventSystem.Current!.Pointer.PointerPress);
        sim.Release();
        Assert.Equal(new[] { "Fire.Down#0", "Fire.Enter#0", "Fire.Down#1", "Fire.Enter#1", "Fire.BeginDrag#1", "Fire.Drag#1",
            "Fire.Up#1", "Fire.Click#1", "Fire.EndDrag#1", "Fire.Exit#1", "Fire.Up#0", "Fire.Click#0" }, Of("Fire"));
    }

    [Fact]
    public void ALiftedFingerIsOverNothingWhileTheMouseKeepsItsHover()
    {
        var (h, sim, _, _) = Arena();
        using var __ = h;
        sim.MoveTo(FireAt);
        sim.Touch.Tap(StickAt);
        h.Step();
        var es = EventSystem.Current!;
        Assert.True(es.IsPointerOverGameObject());
        Assert.False(es.IsPointerOverGameObject(1));
        Assert.Equal("Fire", es.Pointer.PointerEnter?.Name);
        // A finger moving while lifted (a hovering pen) routes nothing.
        sim.Touch.MoveTo(FireAt);
        // Compares the unfiltered log, so an Enter#1 on Fire from the lifted finger's last move
        // would fail the test.
        Assert.Equal(new[] { "Fire.Enter#0", "Stick.Down#1", "Stick.Enter#1", "Stick.Up#1", "Stick.Click#1", "Stick.Exit#1" }, PointerLog.Log);
    }
}
