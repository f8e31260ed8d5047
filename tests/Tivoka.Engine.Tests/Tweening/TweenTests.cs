/*
 * Checks Tween's timing, easing, delay, killing and handling of destroyed targets. Each test steps
 * a HeadlessHost by frames, so the expected values follow from elapsed time over duration. Swatch
 * serves as a target with a colour and a RectTransform, while Tween.Value reports to a plain
 * callback. Linear easing is set wherever a value partway is compared with a simple fraction.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Tweening;

public sealed class TweenTests
{
    private static Swatch MakeSwatch() => new GameObject("S", typeof(RectTransform), typeof(Swatch)).GetComponent<Swatch>()!;

    [Fact]
    public void FadeEndsExactlyOnceAtItsEndTimeWithTheCallback()
    {
        using var h = new HeadlessHost { FrameSeconds = 0.1f };
        Swatch s = null!;
        h.Load(() => s = MakeSwatch());
        // Black at zero alpha, so the fade to opaque black changes alpha alone.
        s.Color = new Color(0, 0, 0, 0);
        var done = new List<float>();
        var tween = Tween.Fade(s, Color.Black, 0.5f, () => done.Add(Time.TimeSinceStart)).SetEase(Ease.Linear);
        float started = Time.TimeSinceStart;
        h.Step();
        // One frame of 0.1 s out of 0.5 s gives 0.2.
        Assert.Equal(0.2f, s.Color.A, 4);
        h.Run(0.3f);
        Assert.Empty(done);
        h.Step();
        // Frame times of 0.1 add up with rounding error, so the time needs a tolerance. The colour
        // is compared exactly, since the tween has to finish on its end value.
        Assert.Equal([started + 0.5f], done, new FloatComparer());
        Assert.Equal(Color.Black, s.Color);
        Assert.False(tween.IsActive);
        h.Run(1f);
        Assert.Single(done);
    }

    [Fact]
    public void MoveLocalXMovesTheAnchoredXOfARectAndTheLocalXOfAPlainTransform()
    {
        using var h = new HeadlessHost { FrameSeconds = 0.25f };
        RectTransform rect = null!;
        Transform plain = null!;
        h.Load(() =>
        {
            rect = MakeSwatch().RectTransform;
            rect.AnchoredPosition = new Vector2(10, 7);
            plain = new GameObject("P").Transform;
            plain.LocalPosition = new Vector3(0, 2, 3);
        });
        Tween.MoveLocalX(rect, 110, 1f).SetEase(Ease.Linear);
        // OutBack overshoots its target on the way, so landing on exactly -4 shows that the final
        // value is set and not left where the curve was.
        Tween.MoveLocalX(plain, -4, 1f).SetEase(Ease.OutBack);
        h.Step();
        // A quarter of the way from 10 to 110 is 35, and y is left alone.
        Assert.Equal(new Vector2(35, 7), rect.AnchoredPosition);
        h.Run(1f);
        Assert.Equal(new Vector2(110, 7), rect.AnchoredPosition);
        Assert.Equal(new Vector3(-4, 2, 3), plain.LocalPosition);
    }

    /// <summary>
    /// At half time OutQuad gives 1 - 0.5 * 0.5 = 0.75 and InOutQuad gives 2 * 0.5 * 0.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    public void EaseShapesTheValueAtHalfTime(Ease ease, float expected)
    {
        using var h = new HeadlessHost { FrameSeconds = 0.25f };
        h.Load(() => { });
        // Lies outside the range 0 to 1, so a callback that never runs fails the test.
        float seen = -1;
        Tween.Value(0, 1, 1f, v => seen = v).SetEase(ease);
        h.Run(0.5f);
        Assert.Equal(expected, seen, 4);
    }

    [Fact]
    public void KillStopsWithoutCallbackUnlessAskedToComplete()
    {
        using var h = new HeadlessHost();
        Swatch s = null!;
        h.Load(() => s = MakeSwatch());
        int calls = 0;
        var t = Tween.Fade(s, Color.Red, 1f, () => calls++);
        h.Run(0.2f);
        t.Kill();
        var frozen = s.Color;
        h.Run(2f);
        Assert.Equal(frozen, s.Color);
        Assert.Equal(0, calls);

        Tween.Fade(s, Color.Blue, 1f, () => calls++);
        Tween.MoveLocalX(s.Transform, 50, 1f);
        // One tween targets the Swatch and the other its transform; KillAll finds both through
        // their shared GameObject, and completing them applies the end values.
        Assert.Equal(2, Tween.KillAll(s.GameObject, complete: true));
        Assert.Equal(Color.Blue, s.Color);
        Assert.Equal(50, s.RectTransform.AnchoredPosition.X);
        // Only the completed fade adds a call: the first fade was killed without completing, and
        // the move has no callback.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void UnscaledTweensRunAtTimeScaleZeroAndScaledOnesWait()
    {
        using var h = new HeadlessHost { FrameSeconds = 0.1f };
        h.Load(() => { });
        float scaled = 0, unscaled = 0;
        Tween.Value(0, 1, 0.5f, v => scaled = v).SetEase(Ease.Linear);
        Tween.Value(0, 1, 0.5f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        Time.TimeScale = 0;
        h.Run(1f);
        Assert.Equal(0, scaled);
        Assert.Equal(1, unscaled);
    }

    [Fact]
    public void DelayPostponesTheStartAndTheStartValueIsReadThen()
    {
        using var h = new HeadlessHost { FrameSeconds = 0.1f };
        Swatch s = null!;
        h.Load(() => s = MakeSwatch());
        // The delay takes three frames and the fade two. Red is therefore still 1 after frame 3,
        // 0.5 after frame 4 and 0 after frame 5.
        Tween.Fade(s, Color.Black, 0.2f).SetDelay(0.3f).SetEase(Ease.Linear);
        h.Run(0.2f);
        s.Color = Color.White; // changed before the delay ends: the fade starts from here
        h.Step();
        Assert.Equal(1f, s.Color.R, 4);
        h.Step();
        Assert.Equal(0.5f, s.Color.R, 4);
        h.Step();
        Assert.Equal(Color.Black, s.Color);
    }

    [Fact]
    public void TweenOfADestroyedTargetStopsSilently()
    {
        using var h = new HeadlessHost();
        Swatch s = null!;
        h.Load(() => s = MakeSwatch());
        var logged = new List<string>();
        Debug.MessageLogged += OnLog;
        try
        {
            bool called = false;
            var t = Tween.Fade(s, Color.Red, 0.5f, () => called = true);
            h.Step();
            // Destroyed after one frame, while the fade is under way, so the next update meets a
            // target that is gone.
            Object.Destroy(s.GameObject);
            h.Run(1f);
            Assert.False(called);
            Assert.False(t.IsActive);
            Assert.Empty(logged);
        }
        finally { Debug.MessageLogged -= OnLog; }

        void OnLog(string message, string stack, LogType type) => logged.Add(message);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
