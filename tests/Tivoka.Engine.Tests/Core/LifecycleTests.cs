/*
 * Pins down the order in which behaviours receive their lifecycle calls, from scene load through
 * frames, activation and deferred destruction to quitting. Most tests build objects with Probe
 * components, drive the headless host with Load, Step or Run, and compare the static Probe.Log
 * with an exact sequence. The log is emptied by the constructor before each test and often again
 * midway, so that only the step under test is recorded. Tests that look for errors subscribe to
 * the static Debug.MessageLogged event and must unsubscribe afterwards.
 */
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _h = new();

    public LifecycleTests() => Probe.Log.Clear();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void SceneLoadWakesEverythingBeforeAnyStartAndStartsBeforeUpdate()
    {
        _h.Load(() =>
        {
            var a = new GameObject("A");
            a.AddComponent<Probe>();
            var b = new GameObject("B", a.Transform);
            b.AddComponent<Probe>();
            Assert.Empty(Probe.Log); // held back while the scene is built
        });
        // Awake and OnEnable run as a pair for each object, parent first, rather than all Awakes
        // and then all OnEnables. The pause state is sent only after the whole scene is awake. No
        // Start appears until the first Step.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Pause(False)", "B.Pause(False)" }, Probe.Log);
        Probe.Log.Clear();
        _h.Step();
        Assert.Equal(new[] { "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void BootstrapsRunInTheirSlotsAndTheirObjectsWakeAtOnce()
    {
        // Bootstraps have to be registered before Load, which runs them around the scene builder.
        // The early object is awake before the scene's own probe exists, unlike objects made
        // inside the builder, which are held back.
        _h.Host.AddBootstrap(new Bootstrap("early", BootstrapTime.BeforeSceneLoad, () =>
        {
            var go = new GameObject("~Early");
            go.AddComponent<Probe>();
            Object.DontDestroyOnLoad(go);
        }));
        _h.Host.AddBootstrap(new Bootstrap("late", BootstrapTime.AfterSceneLoad, () => Probe.Log.Add("late")));
        _h.Load(() => new GameObject("Scene").AddComponent<Probe>());
        // Only the first five entries matter here; whatever Load logs after the late bootstrap is
        // left unchecked.
        Assert.Equal(new[] { "~Early.Awake", "~Early.OnEnable", "Scene.Awake", "Scene.OnEnable", "late" }, Probe.Log.Take(5));
    }

    [Fact]
    public void AddComponentOnActiveObjectRunsAwakeAndOnEnableBeforeReturningAndStartLater()
    {
        _h.Load(() => { });
        var go = new GameObject("X");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "X.Awake", "X.OnEnable" }, Probe.Log);
        _h.Step();
        // Entries 0 and 1 are the Awake and OnEnable already checked, so index 2 is the first call
        // made by the frame.
        Assert.Equal("X.Start", Probe.Log[2]);
    }

    [Fact]
    public void AwakeWaitsForActivationAndRunsEvenWhenDisabled()
    {
        _h.Load(() => { });
        var go = new GameObject("X");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        // Disabled before the object has ever been active, so activation later gives Awake but
        // neither OnEnable nor Start.
        p.Enabled = false;
        Assert.Empty(Probe.Log);
        go.SetActive(true);
        Assert.Equal(new[] { "X.Awake" }, Probe.Log);
        _h.Step();
        Assert.Single(Probe.Log); // no Start while disabled
        p.Enabled = true;
        _h.Step();
        // Awake is not repeated when the probe is enabled, and Start still comes before the first
        // Update in the same frame.
        Assert.Equal(new[] { "X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndChildrenKeepTheirOwnFlags()
    {
        _h.Load(() => { });
        var parent = new GameObject("P");
        var child = new GameObject("C", parent.Transform);
        child.AddComponent<Probe>();
        var hidden = new GameObject("H", parent.Transform);
        // Switched off by its own flag, so turning the parent off and on again must not bring it
        // back.
        hidden.SetActive(false);
        Probe.Log.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable" }, Probe.Log);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also depends on the
        // ancestors, so it turns false.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal("C.OnEnable", Probe.Log[^1]);
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        _h.Load(() => { });
        var off = new GameObject("Off");
        off.SetActive(false);
        var x = new GameObject("X");
        x.AddComponent<Probe>();
        Probe.Log.Clear();
        x.Transform.SetParent(off.Transform, false);
        Assert.Equal(new[] { "X.OnDisable" }, Probe.Log);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndDestroyedObjectsEqualNull()
    {
        _h.Load(() => { });
        var parent = new GameObject("P");
        var child = new GameObject("C", parent.Transform);
        var probe = child.AddComponent<Probe>();
        _h.Step();
        Probe.Log.Clear();

        Object.Destroy(parent);
        Assert.True(parent); // still alive until the queue runs
        Assert.Equal(parent, GameObject.Find("P"));
        Assert.Single(_h.Host.Scene.Roots, r => r.GameObject == parent);

        _h.Step();
        // The child still gets a full Update and LateUpdate in the frame after Destroy was called,
        // because the queue runs at the end of that frame. Destroying the parent takes the child
        // with it, and OnDisable precedes OnDestroy.
        Assert.Equal(new[] { "C.Update", "C.LateUpdate", "C.OnDisable", "C.OnDestroy" }, Probe.Log);
        Assert.True(parent == null);
        // The engine's own comparison treats a destroyed object as null, and so does its
        // conversion to bool. Only the pattern "is null" looks at the bare reference.
        Assert.True(probe == null);
        Assert.False(probe);
        Assert.False(probe is null); // the reference itself is still there
        Assert.Null(GameObject.Find("P"));
    }

    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        _h.Load(() => { });
        var go = new GameObject("X");
        Object.Destroy(go, 1f);
        // The delay is one second: after 0.9 the object must still live, and after 1.1 in total it
        // must be gone.
        _h.Run(0.9f);
        Assert.True(go);
        _h.Run(0.2f);
        Assert.False(go);
    }

    [Fact]
    public void OnDestroyOnlyForAwokenBehaviours()
    {
        _h.Load(() => { });
        var go = new GameObject("X");
        // Deactivated before the probe is added, so Awake never runs and destruction must
        // therefore log nothing either.
        go.SetActive(false);
        go.AddComponent<Probe>();
        Object.Destroy(go);
        _h.Step();
        Assert.Empty(Probe.Log);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyIt()
    {
        _h.Load(() => { });
        var go = new GameObject("X");
        var p = go.AddComponent<Probe>();
        Object.Destroy(p);
        _h.Step();
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(go);
        Assert.Contains("X.OnDestroy", Probe.Log);
    }

    [Fact]
    public void DestroyingATransformIsRefusedWithAnErrorAndTheRestOfTheQueueStillGoes()
    {
        _h.Load(() => { });
        var keep = new GameObject("Keep");
        var gone = new GameObject("Gone");
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        // The event is static, so a handler left attached would keep collecting messages from
        // later tests; the finally block removes it even when an assertion fails.
        Debug.MessageLogged += OnLog;
        try
        {
            // The refused request is queued ahead of the valid one, so the second object's
            // destruction proves that the queue carried on past the refusal.
            Object.Destroy(keep.Transform);
            Object.Destroy(gone);
            _h.Step();
        }
        finally { Debug.MessageLogged -= OnLog; }

        Assert.True(keep);
        Assert.False(gone);
        Assert.Single(errors);
    }

    [Fact]
    public void AnExceptionInUpdateIsLoggedAndOthersStillRun()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Exception) errors.Add(m); }
        Debug.MessageLogged += OnLog;
        try
        {
            _h.Load(() =>
            {
                // The throwing behaviour is created first, so its exception comes before Good's
                // Update and would stop it if it escaped. One Step means one throw, hence exactly
                // one logged error.
                new GameObject("Bad").AddComponent<Thrower>();
                new GameObject("Good").AddComponent<Probe>();
            });
            _h.Step();
            Assert.Contains("Good.Update", Probe.Log);
            Assert.Single(errors);
        }
        finally { Debug.MessageLogged -= OnLog; }
    }

    [Fact]
    public void QuitSendsQuitThenDisablesAndDestroysEverything()
    {
        _h.Load(() => new GameObject("X").AddComponent<Probe>());
        _h.Step();
        Probe.Log.Clear();
        _h.Host.Quit();
        Assert.Equal(new[] { "X.Quit", "X.OnDisable", "X.OnDestroy" }, Probe.Log);
        // Quitting also writes the preferences, exactly once.
        Assert.Equal(1, _h.Preferences.SaveCount);
    }

    [Fact]
    public void FindsByNameAndPathAndType()
    {
        _h.Load(() =>
        {
            var canvas = new GameObject("Canvas");
            var main = new GameObject("Main", canvas.Transform);
            new GameObject("Back", main.Transform).AddComponent<Probe>();
            var hidden = new GameObject("Hidden", canvas.Transform);
            hidden.AddComponent<Probe>();
            hidden.SetActive(false);
        });
        Assert.NotNull(GameObject.Find("Back"));
        Assert.NotNull(GameObject.Find("Canvas/Main/Back"));
        Assert.Null(GameObject.Find("Main/Back")); // a path starts at a root
        Assert.Null(GameObject.Find("Hidden"));
        Assert.NotNull(GameObject.FindIncludingInactive("Hidden"));
        Assert.NotNull(GameObject.Find("Canvas")!.Transform.Find("Hidden")); // children include inactive
        // The probe on the hidden object is left out by default, giving one; asking for inactive
        // ones as well gives two.
        Assert.Single(Object.FindObjectsOfType<Probe>());
        Assert.Equal(2, Object.FindObjectsOfType<Probe>(includeInactive: true).Length);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
