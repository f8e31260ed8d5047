/*
 * Follows the loading overlay from Show through its fade-in to Hide and its removal, and checks
 * that it stops touches in between. The constructor registers the coin picture the overlay is
 * built from and places a real button beneath it; Tap clicks that button and _clicks tells whether
 * the touch got through. Overlays and Alpha look the overlay up afresh each time, since it is
 * created by Show and destroyed after the fade-out. Show, ShowAtOnce and Hide are static and work
 * without a reference to it.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shell;

public sealed class LoadingOverlayTests : GameHostFixture
{
    private int _clicks;
    private RectTransform _button = null!;

    public LoadingOverlayTests()
    {
        // The registry is emptied before the coin is registered, so the overlay's picture comes
        // from this setup and not from an earlier test.
        Resources.Reset();
        RobuxCoin.Register();
        H.Load(() =>
        {
            // A button of the game under the overlay, to see whether touches get through.
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var image = Ui.Create<Image>("Button", canvas.Transform);
            image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            image.GameObject.AddComponent<Button>().OnClick.AddListener(() => _clicks++);
            _button = image.RectTransform;
        });
        H.Step();
    }

    public override void Dispose()
    {
        // The host is torn down first, then the registry is emptied so that the coin does not leak
        // into other tests.
        base.Dispose();
        Resources.Reset();
    }

    /// <summary>
    /// Inactive overlays are included, so a hidden leftover would be counted too.
    /// </summary>
    private static LoadingOverlay[] Overlays => Tivoka.Engine.Object.FindObjectsOfType<LoadingOverlay>(includeInactive: true);

    /// <summary>
    /// Single throws when there is no overlay or more than one, so each reading also proves that
    /// exactly one exists.
    /// </summary>
    private static float Alpha => Overlays.Single().GetComponent<CanvasGroup>()!.Alpha;

    private void Tap() => new InputSimulator(H).Click(_button);

    [Fact]
    public void Show_twice_builds_one_overlay_that_fades_in_above_everything()
    {
        LoadingOverlay.Show();
        LoadingOverlay.Show();
        var overlay = Assert.Single(Overlays);
        Assert.Equal("~LoadingOverlay", overlay.GameObject.Name);
        Assert.True(overlay.GameObject.IsPersistent);
        Assert.Equal(LoadingOverlay.SortingOrder, overlay.GetComponent<Canvas>()!.SortingOrder);
        // The falling coins plus two further images; a second build by the repeated Show would
        // raise the number.
        Assert.Equal(1 + LoadingOverlay.FallingCount + 1, overlay.GetComponentsInChildren<Image>().Length);
        Assert.Equal(0f, Alpha);
        // The fade starts at zero and takes no more than 0.2 s: about halfway at 0.1 s, full after
        // the second run.
        H.Run(0.1f);
        Assert.InRange(Alpha, 0.3f, 0.7f);
        H.Run(0.1f);
        Assert.Equal(1f, Alpha);
    }

    [Fact]
    public void The_start_shows_it_at_once_and_a_login_showing_it_again_after_the_scene_keeps_it_up()
    {
        LoadingOverlay.ShowAtOnce();
        Assert.Equal(1f, Alpha);
        Assert.True(LoadingOverlay.IsBlocking);
        H.Step();
        Assert.Equal(1f, Alpha);

        // The scene is built: the start lets go, the login's Start asks for it again in the next frame.
        LoadingOverlay.Hide();
        // Shown and blocking part ways here: a hidden overlay still exists while it fades but no
        // longer holds touches.
        Assert.True(LoadingOverlay.IsShown);
        Assert.False(LoadingOverlay.IsBlocking);
        LoadingOverlay.Show();
        H.Run(0.3f);
        Assert.Equal(1f, Alpha);
        Assert.True(LoadingOverlay.IsBlocking);

        // No login: it fades out and is gone.
        LoadingOverlay.Hide();
        H.Run(0.3f);
        Assert.False(LoadingOverlay.IsShown);
        Assert.Empty(Overlays);
    }

    [Fact]
    public void It_blocks_touches_while_shown_and_lets_them_through_as_soon_as_it_hides()
    {
        LoadingOverlay.Show();
        H.Run(0.3f);
        Tap();
        Assert.Equal(0, _clicks);

        LoadingOverlay.Hide();
        // The tap comes right after Hide, without waiting for the fade, and must already reach the
        // button.
        Tap();
        Assert.Equal(1, _clicks);
        // Still fading out, yet already out of the way; gone once faded.
        Assert.Single(Overlays);
        H.Run(LoadingOverlay.FadeTime);
        Assert.Empty(Overlays);
        Assert.False(LoadingOverlay.IsShown);
    }

    [Fact]
    public void Show_during_the_fade_out_brings_the_same_overlay_back()
    {
        LoadingOverlay.Show();
        H.Run(0.3f);
        var first = Assert.Single(Overlays);
        LoadingOverlay.Hide();
        H.Run(0.1f);
        Assert.InRange(Alpha, 0.2f, 0.8f);

        LoadingOverlay.Show();
        H.Run(0.5f);
        // The fade-out is reversed on the same object. Half a second is longer than the fade, so a
        // removal left pending by Hide would have shown by now.
        Assert.Same(first, Assert.Single(Overlays));
        Assert.Equal(1f, Alpha);
        Tap();
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void The_coins_keep_falling_and_spinning_and_the_game_stays_awake()
    {
        // The throttle is started by hand because no touch occurs in this test. Without the
        // overlay keeping the game awake, ten idle seconds would have lowered the frame rate.
        FrameThrottle.Bootstrap();
        LoadingOverlay.Show();
        H.Step();
        var center = Overlays.Single().Transform.Find("Center")!;
        var fallers = Overlays.Single().Transform.Children.Where(c => c.GameObject.Name == "Faller").Select(c => (RectTransform)c).ToArray();
        H.Run(10f);
        // In 10 s every coin has fallen off the bottom at least once and come back from above.
        Assert.All(fallers, f => Assert.InRange(f.AnchoredPosition.Y, -1160f, 1460f));
        // SpinSpeed is in degrees per second, turned into radians here; the minus sign makes the
        // turn clockwise. A quaternion and its negative describe the same rotation, hence the
        // absolute value. A dot above 0.999 allows about five degrees of difference, which absorbs
        // the extra frame stepped before the run.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -LoadingOverlay.SpinSpeed * 10f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(center.LocalRotation, expected)) > 0.999f);
        Assert.Equal(FrameThrottle.ActiveFps, Application.TargetFrameRate);
    }

    [Fact]
    public void Without_the_coin_picture_it_warns_and_shows_nothing()
    {
        // Takes away the picture registered by the constructor, so Show has nothing to build from.
        Resources.Reset();
        LoadingOverlay.Show();
        Assert.Empty(Overlays);
        Assert.False(LoadingOverlay.IsShown);
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Message == "LoadingOverlay: не нашёл Resources/Robux — заставка пропущена");
        // Hide with no overlay present must do nothing, and the button stays reachable.
        LoadingOverlay.Hide();
        Tap();
        Assert.Equal(1, _clicks);
    }
}
