/*
 * Tests what Object.Instantiate copies and when the copy wakes. Each test loads an empty scene on
 * a fresh host, builds a template by hand, clones it, then compares the clone's fields with the
 * template's or reads the shared Probe.Log. That log is static, so the constructor empties it
 * before each test.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _h = new();

    public InstantiateTests() => Probe.Log.Clear();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void CopiesTheTreeAndPointsInnerReferencesIntoTheCopy()
    {
        _h.Load(() => { });
        var outside = new GameObject("Outside");
        var row = new GameObject("Row", typeof(RectTransform));
        var badge = new GameObject("Badge", row.Transform, typeof(RectTransform));
        ((RectTransform)badge.Transform).AnchoredPosition = new Vector2(3, 4);
        var p = row.AddComponent<ProbeWithTarget>();
        p.Target = badge;
        p.Other = p;
        p.Number = 7;
        p.Items.Add(badge);
        // This object lies outside the cloned tree, so the copy's list must keep pointing at it,
        // while the badge entry must switch to the copied badge.
        p.Items.Add(outside);
        // Cache is marked NonSerialized and Callback is a delegate. The copy must get neither, so
        // both are expected at their defaults, 0 and null.
        p.Cache = 99;
        p.Callback = () => { };
        var parent = new GameObject("List");

        var copy = Object.Instantiate(row, parent.Transform);

        var cp = copy.GetComponent<ProbeWithTarget>()!;
        var copiedBadge = copy.Transform.Find("Badge")!.GameObject;
        Assert.NotSame(badge, copiedBadge);
        Assert.Same(copiedBadge, cp.Target);
        Assert.Same(cp, cp.Other);
        Assert.Equal(7, cp.Number);
        Assert.Equal(new[] { copiedBadge, outside }, cp.Items);
        Assert.NotSame(p.Items, cp.Items);
        Assert.Equal(0, cp.Cache);
        Assert.Null(cp.Callback);
        Assert.Equal(new Vector2(3, 4), ((RectTransform)copiedBadge.Transform).AnchoredPosition);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The first pair comes from adding the component to the active template, the second from
        // the copy, whose probe logs the same name.
        Assert.Equal(new[] { "Row.Awake", "Row.OnEnable", "Row.Awake", "Row.OnEnable" }, Probe.Log);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveCopyThatWakesWhenActivated()
    {
        _h.Load(() => { });
        var template = new GameObject("T");
        template.AddComponent<Probe>();
        template.SetActive(false);
        // Drops the calls logged while the template was still active, so the log shows only what
        // cloning causes.
        Probe.Log.Clear();
        var copy = Object.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Probe.Log);
        copy.SetActive(true);
        Assert.Equal(new[] { "T.Awake", "T.OnEnable" }, Probe.Log);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponent()
    {
        _h.Load(() => { });
        var p = new GameObject("X").AddComponent<ProbeWithTarget>();
        p.Number = 3;
        var c = Object.Instantiate(p);
        Assert.NotSame(p, c);
        Assert.Equal(3, c.Number);
        Assert.NotSame(p.GameObject, c.GameObject);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACopyPlacedUnderAParentTellsTheParentItsChildrenChanged(bool worldPositionStays)
    {
        _h.Load(() => { });
        var parent = new GameObject("List").AddComponent<ChildrenWatcher>();
        var template = new GameObject("Row", parent.Transform);
        // Read after the template itself was placed under the parent, so the expected +1 counts
        // the clone alone.
        int before = parent.Changes;

        Object.Instantiate(template, parent.Transform, worldPositionStays);

        Assert.Equal(before + 1, parent.Changes);
    }

    private sealed class ChildrenWatcher : Behaviour
    {
        public int Changes;
        protected internal override void OnTransformChildrenChanged() => Changes++;
    }
}
