/*
 * Pins down when coroutines start, resume and stop, by stepping a headless host in fixed frames of
 * 0.1 s. xUnit builds a new instance per test, so each one gets its own host, an empty log and a
 * Runner that has already lived through one step, which leaves the frame count at 1. Routines
 * append tags to _log, and the tests judge order and timing from its entries. Step advances one
 * frame, while Run takes a number of seconds.
 */
using System.Collections;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Core;

public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost _h = new() { FrameSeconds = 0.1f };
    private readonly List<string> _log = new();
    private Runner _runner = null!;

    public CoroutineTests()
    {
        _h.Load(() => _runner = new GameObject("R").AddComponent<Runner>());
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Logs once before and once after a single wait, so one log entry means still waiting or
    /// stopped, and two mean finished. The frame number in each entry shows when that part ran.
    /// </summary>
    private IEnumerator Mark(string tag, object? wait)
    {
        _log.Add(tag + ":start@" + Time.FrameCount);
        yield return wait;
        _log.Add(tag + ":end@" + Time.FrameCount);
    }

    [Fact]
    public void BodyRunsAtOnceUpToTheFirstYieldAndNullWaitsOneFrame()
    {
        int frame = Time.FrameCount;
        _runner.StartCoroutine(Mark("a", null));
        Assert.Equal(new[] { $"a:start@{frame}" }, _log);
        _h.Step();
        Assert.Equal($"a:end@{frame + 1}", _log[^1]);
    }

    [Fact]
    public void WaitForSecondsIsFrameQuantisedAndFreezesAtTimeScaleZero()
    {
        _runner.StartCoroutine(Mark("w", new WaitForSeconds(0.25f)));
        // Two frames make 0.2 s, short of 0.25, so the routine resumes on the third, at 0.3 s.
        _h.Step(); _h.Step();
        Assert.Single(_log);
        _h.Step(); // 0.3 s passed
        Assert.Equal(2, _log.Count);

        _log.Clear();
        _runner.StartCoroutine(Mark("z", new WaitForSeconds(0.1f)));
        Time.TimeScale = 0;
        // Five seconds of frames add no scaled time, so even a 0.1 s wait stays pending until the
        // scale is 1 again.
        _h.Run(5);
        Assert.Single(_log);
        Time.TimeScale = 1;
        _h.Step();
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScale()
    {
        Time.TimeScale = 0;
        _runner.StartCoroutine(Mark("r", new WaitForSecondsRealtime(0.3f)));
        // 0.2 s is short of the 0.3 s wait; the second run brings the total to 0.4 s although
        // scaled time stands still.
        _h.Run(0.2f);
        Assert.Single(_log);
        _h.Run(0.2f);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void WaitUntilPollsEachStepAndNestedRoutinesRunInline()
    {
        bool flag = false;
        IEnumerator Inner()
        {
            _log.Add("inner");
            yield return null;
            _log.Add("inner-done");
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            _log.Add("flag");
            yield return Inner();
            _log.Add("outer-done");
        }
        _runner.StartCoroutine(Outer());
        _h.Run(1);
        Assert.Empty(_log);
        flag = true;
        // One step sees the flag, resumes Outer and runs Inner up to its first yield. The next
        // step finishes Inner and continues Outer in the same frame, so nesting costs no extra
        // frame.
        _h.Step();
        Assert.Equal(new[] { "flag", "inner" }, _log);
        _h.Step();
        Assert.Equal(new[] { "flag", "inner", "inner-done", "outer-done" }, _log);
    }

    [Fact]
    public void YieldingAHandleWaitsForThatRoutine()
    {
        var child = _runner.StartCoroutine(Mark("c", new WaitForSeconds(0.5f)))!;
        IEnumerator Parent()
        {
            yield return child;
            _log.Add("parent@" + Time.FrameCount);
        }
        _runner.StartCoroutine(Parent());
        _h.Run(1);
        Assert.True(child.IsDone);
        // The child's start and end plus the parent's line, which can only follow the child's end.
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void DeactivationStopsRoutinesForGoodButDisablingDoesNot()
    {
        _runner.StartCoroutine(Counter());
        // Ticks so far: one at the start and one for this step; the step while disabled adds the
        // third.
        _h.Step();
        _runner.Enabled = false;
        _h.Step();
        Assert.Equal(3, _log.Count); // still running while disabled
        _runner.GameObject.SetActive(false);
        _runner.GameObject.SetActive(true);
        _h.Run(1);
        Assert.Equal(3, _log.Count); // stopped, not resumed

        IEnumerator Counter()
        {
            while (true)
            {
                _log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectFailsWithAnError()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Debug.MessageLogged += OnLog;
        try
        {
            _runner.GameObject.SetActive(false);
            // The refusal comes before the body runs: no handle, one error, and not even the part
            // ahead of the first yield is logged.
            Assert.Null(_runner.StartCoroutine(Mark("x", null)));
            Assert.Single(errors);
            Assert.Empty(_log);
        }
        finally { Debug.MessageLogged -= OnLog; }
    }

    [Fact]
    public void StopByHandleAndExceptionsEndOnlyThatRoutine()
    {
        var a = _runner.StartCoroutine(Mark("a", new WaitForSeconds(1)));
        _runner.StartCoroutine(Failing());
        _runner.StartCoroutine(Mark("b", null));
        _runner.StopCoroutine(a);
        _h.Run(2);
        // Routine a is stopped during its wait, so it has no end entry. Failing throws when
        // resumed in frame 2, yet b, started after it, still finishes in that same frame.
        Assert.Equal(new[] { "a:start@1", "fail", "b:start@1", "b:end@2" }, _log);

        IEnumerator Failing()
        {
            _log.Add("fail");
            yield return null;
            throw new InvalidOperationException("expected");
        }
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        _runner.StartCoroutine(Mark("d", new WaitForSeconds(0.2f)));
        Object.Destroy(_runner.GameObject);
        // Long enough for the 0.2 s wait to have ended, so the single entry is the start logged
        // before the destruction.
        _h.Run(1);
        Assert.Single(_log);
    }

    [Theory]
    [InlineData("stop by handle")]
    [InlineData("stop all")]
    [InlineData("stop all from a nested routine")]
    [InlineData("deactivate own object")]
    [InlineData("destroy own object at once")]
    public void ARoutineThatEndsItselfStopsCleanlyAndTheFrameGoesOn(string how)
    {
        // Captured by EndSelf and assigned only when StartCoroutine returns. Body therefore yields
        // once before ending itself; without that yield the handle would still be null in the
        // "stop by handle" case.
        Coroutine? handle = null;
        void EndSelf()
        {
            switch (how)
            {
                case "stop by handle": _runner.StopCoroutine(handle); break;
                case "deactivate own object": _runner.GameObject.SetActive(false); break;
                case "destroy own object at once": Object.DestroyImmediate(_runner.GameObject); break;
                // Serves both "stop all" cases, which differ only in whether Body or Nested makes
                // the call.
                default: _runner.StopAllCoroutines(); break;
            }
        }
        IEnumerator Nested()
        {
            yield return null;
            EndSelf();
        }
        IEnumerator Body()
        {
            yield return null;
            // In the nested case Body is waiting on Nested when everything stops, so "after" is
            // never logged. In the other cases EndSelf returns into the running segment, which
            // goes on to log it.
            if (how.EndsWith("nested routine")) yield return Nested();
            else EndSelf();
            _log.Add("after");
        }
        // Another object's routine and LateUpdate must still run in the frame the routine ended itself.
        var other = new GameObject("Other").AddComponent<Runner>();
        var late = other.GameObject.AddComponent<LateCounter>();
        handle = _runner.StartCoroutine(Body());
        other.StartCoroutine(Mark("other", null));
        // Body resumes in the first step; Nested, which yields once more, ends things in the
        // second. Three steps must give three LateUpdate calls, so a frame cut short would show in
        // the count.
        _h.Step(); _h.Step(); _h.Step();

        Assert.True(handle!.IsDone);
        // The segment that stopped the routine runs to its end; a stopped parent never resumes.
        Assert.Equal(!how.EndsWith("nested routine"), _log.Contains("after"));
        Assert.Contains(_log, l => l.StartsWith("other:end@"));
        Assert.Equal(3, late.Count);
    }

    private sealed class Runner : Behaviour;

    private sealed class LateCounter : Behaviour
    {
        public int Count;
        protected internal override void LateUpdate() => Count++;
    }
}
