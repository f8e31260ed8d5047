/*
 * Checks the engine clock: scaled and capped frame time, the fixed step, and how often frames are
 * drawn. Each test owns a headless host and advances it by chosen amounts, so the expected numbers
 * are exact.
 */
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Core;

public sealed class TimeTests
{
    [Fact]
    public void FrameTimeIsConstantWithinAFrameAndDeltaIsCapped()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        h.Step(0.016f);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.016f, Time.DeltaTime, 5);
        h.Step(2f); // a stall
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        // The two steps add up in full: 0.016 + 2 = 2.016.
        Assert.Equal(2.016, Time.RealtimeSinceStartupAsDouble, 5); // the wall clock is not capped
        Time.TimeScale = 0.5f;
        h.Step(0.1f);
        // The scale of 0.5 halves the 0.1-second frame to 0.05, while the unscaled delta keeps
        // 0.1.
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void FixedUpdateRunsAtFiftyHertzOfScaledTime()
    {
        using var h = new HeadlessHost();
        FixedCounter counter = null!;
        h.Load(() => counter = new GameObject("F").AddComponent<FixedCounter>());
        h.Step(); // Start runs after the first frame's fixed steps
        counter.Count = 0;
        h.FrameSeconds = 0.1f;
        h.Run(1f);
        // Each 0.1-second frame holds five fixed steps of 0.02, so one second gives 50.
        Assert.Equal(50, counter.Count);
        Assert.Equal(0.02f, counter.SeenDelta, 5);
        Time.TimeScale = 0;
        int before = counter.Count;
        h.Run(1f);
        Assert.Equal(before, counter.Count);
    }

    [Fact]
    public void ShouldDrawFollowsTheDrawInterval()
    {
        using var h = new HeadlessHost();
        h.Load(() => { });
        Application.DrawInterval = 4;
        var drawn = new List<bool>();
        for (int i = 0; i < 8; i++) { h.Step(); drawn.Add(h.Host.ShouldDraw); }
        // With an interval of 4, eight frames give 8 / 4 = 2 drawn ones.
        Assert.Equal(2, drawn.Count(d => d));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count;
        public float SeenDelta;
        protected internal override void FixedUpdate()
        {
            Count++;
            // Inside FixedUpdate, DeltaTime reads as the fixed step, 0.02, and not as the length
            // of the frame.
            SeenDelta = Time.DeltaTime;
        }
    }
}
