/*
 * Checks when Timer actions fire, how they are cancelled and what a failing one does. Each test
 * loads an empty scene into a HeadlessHost, schedules timers and moves time on with Run. Timers
 * depend on the running host, so they are created after Load and end when the host is disposed.
 */
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Tweening;

public sealed class TimerTests
{
    [Fact]
    public void FiresOnceInTheFirstFrameAtOrPastItsEnd()
    {
        // A quarter is exact in binary, so four frames add up to exactly 1 and the fire time can
        // be compared without tolerance.
        using var h = new HeadlessHost { FrameSeconds = 0.25f };
        h.Load(() => { });
        var fired = new List<float>();
        var t = Timer.After(1f, () => fired.Add(Time.TimeSinceStart));
        h.Run(0.75f);
        Assert.Empty(fired);
        Assert.True(t.IsPending);
        h.Run(2f);
        Assert.Equal([1f], fired);
        Assert.False(t.IsPending);
    }

    [Fact]
    public void CancelByHandleAndByName()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        var fired = new List<string>();
        Timer.After(0.5f, () => fired.Add("handle")).Cancel();
        Timer.After("BackToMenu", 0.5f, () => fired.Add("menu 1"));
        Timer.After("BackToMenu", 0.6f, () => fired.Add("menu 2"));
        Timer.After("ClearNote", 0.5f, () => fired.Add("note"));
        Assert.True(Timer.IsRunning("BackToMenu"));
        // Names need not be unique: cancelling by name removes both timers and returns how many
        // there were.
        Assert.Equal(2, Timer.Cancel("BackToMenu"));
        Assert.False(Timer.IsRunning("BackToMenu"));
        Timer.After("BackToMenu", 0.5f, () => fired.Add("menu 3")); // restarted under the same name
        h.Run(1f);
        // Both end after 0.5 s, and the one scheduled earlier runs first.
        Assert.Equal(["note", "menu 3"], fired);
    }

    [Fact]
    public void ScaledTimersFreezeAtTimeScaleZeroUnscaledOnesDoNot()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        int scaled = 0, unscaled = 0;
        Timer.After(0.1f, () => scaled++);
        Timer.After(0.1f, () => unscaled++, unscaled: true);
        Time.TimeScale = 0;
        // Run keeps stepping frames at time scale zero, so the unscaled timer reaches its end
        // while the scaled one makes no progress.
        h.Run(1f);
        Assert.Equal((0, 1), (scaled, unscaled));
        Time.TimeScale = 1;
        h.Run(0.2f);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void TimersDieWithTheirHost()
    {
        int fired = 0;
        // The block disposes the first host, with its timer still pending, before the next host is
        // created.
        using (var h = new HeadlessHost())
        {
            h.Load(() => { });
            Timer.After("Later", 1f, () => fired++);
        }
        using var next = new HeadlessHost();
        next.Load(() => { });
        Assert.False(Timer.IsRunning("Later"));
        next.Run(2f);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void AFailingActionIsLoggedAndOthersStillRun()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        var errors = new List<LogType>();
        void OnLog(string m, string s, LogType t) => errors.Add(t);
        Debug.MessageLogged += OnLog;
        var sink = Debug.Sink;
        // Sink and MessageLogged are static, so the finally block must restore both or later tests
        // would inherit them.
        Debug.Sink = null;
        try
        {
            bool second = false;
            Timer.After(0.1f, () => throw new InvalidOperationException("boom"));
            // Due in the same frame as the throwing timer and scheduled after it, so it runs only
            // if the exception is contained.
            Timer.After(0.1f, () => second = true);
            h.Run(0.5f);
            Assert.True(second);
            Assert.Equal([LogType.Exception], errors);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            Debug.Sink = sink;
        }
    }
}
