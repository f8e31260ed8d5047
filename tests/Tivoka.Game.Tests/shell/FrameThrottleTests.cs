/*
 * Checks how FrameThrottle picks the frame rate and draw interval from the time since the last
 * input, keep-awake calls and the full-speed switch. The constructor registers the bootstrap
 * before loading an empty scene, then fixes frames at 0.1 s so that runs translate into exact idle
 * times. Tests feed pointer events or static calls, advance the frames and compare the pair
 * returned by Now.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shell;

public sealed class FrameThrottleTests : GameHostFixture
{
    public FrameThrottleTests()
    {
        H.Host.AddBootstrap(new Bootstrap("~FrameThrottle", BootstrapTime.BeforeSceneLoad, FrameThrottle.Bootstrap));
        H.Load(() => { });
        H.FrameSeconds = 0.1f;
    }

    private static (int Fps, int Draw) Now => (Application.TargetFrameRate, Application.DrawInterval);

    /// <summary>
    /// The press gets a frame of its own; the release is queued and is seen in the next frame the
    /// test runs.
    /// </summary>
    private void Touch()
    {
        H.Host.Input.PointerDown(1, new Vector2(500, 500));
        H.Step();
        H.Host.Input.PointerUp(1, new Vector2(500, 500));
    }

    [Fact]
    public void Without_input_the_rate_steps_down_and_the_first_touch_brings_it_back()
    {
        Assert.NotNull(GameObject.Find("~FrameThrottle"));
        // Nothing was ever touched: the first frame already sleeps.
        H.Step();
        Assert.Equal((FrameThrottle.SleepFps, FrameThrottle.SleepRenderEvery), Now);
        Touch();
        Assert.Equal((30, 1), Now);
        // Active lasts two seconds after input: 1.9 s is still 30 fps, 2.1 s is 15. Six more
        // seconds bring the idle time to 8.1 s, where sleep has begun.
        H.Run(1.9f);
        Assert.Equal((30, 1), Now);
        H.Run(0.2f);
        Assert.Equal((15, 1), Now);
        H.Run(6f);
        Assert.Equal((12, 4), Now);
        Touch();
        Assert.Equal((30, 1), Now);
    }

    [Fact]
    public void Keep_awake_holds_active_and_a_shorter_call_does_not_cut_a_longer_one()
    {
        Touch();
        H.Run(2.1f);
        Assert.Equal((15, 1), Now);
        for (var i = 0; i < 30; i++)
        {
            FrameThrottle.KeepAwake(0.5f);
            H.Step();
            Assert.Equal((30, 1), Now);
        }
        // The last call holds for 0.5 s, so 0.3 s later the rate is still active and at 0.5 s it
        // has dropped.
        H.Run(0.3f);
        Assert.Equal((30, 1), Now);
        H.Run(0.2f);
        Assert.Equal((15, 1), Now);

        FrameThrottle.KeepAwake(5f);
        FrameThrottle.KeepAwake(0.5f);
        H.Run(4.8f);
        Assert.Equal((30, 1), Now);
        // The five-second hold has run out. Keeping awake does not count as input, and the touch
        // is over ten seconds old, so the rate falls straight to sleep without stopping at 15.
        H.Run(0.3f);
        Assert.Equal((12, 4), Now);
    }

    [Fact]
    public void Full_speed_wins_over_everything_until_it_is_turned_off()
    {
        H.Run(9f);
        Assert.Equal((12, 4), Now);
        FrameThrottle.FullSpeed(true);
        H.Step();
        Assert.Equal((60, 1), Now);
        Touch();
        FrameThrottle.KeepAwake(3f);
        H.Run(10f);
        Assert.Equal((60, 1), Now);
        // Both the touch and the three-second hold expired during the ten seconds at full speed,
        // so sleep follows at once.
        FrameThrottle.FullSpeed(false);
        H.Step();
        Assert.Equal((12, 4), Now);
    }

    [Fact]
    public void A_mouse_moving_more_than_two_pixels_counts_as_input()
    {
        H.Host.Input.PointerMove(0, new Vector2(100, 100));
        H.Run(9f);
        Assert.Equal((12, 4), Now);
        // A move of (1, 1) is about 1.4 pixels long and stays under the threshold; the next one
        // covers four pixels and wakes the game.
        H.Host.Input.PointerMove(0, new Vector2(101, 101));
        H.Step();
        Assert.Equal((12, 4), Now);
        H.Host.Input.PointerMove(0, new Vector2(105, 101));
        H.Step();
        Assert.Equal((30, 1), Now);
    }
}
