/*
 * Builds the whole game scene in a simulated host and checks its clicker window: how it is wired,
 * what a tap does, how boosters show and multiply, and which mascot stands for a balance. Tests go
 * through Load, which stores the player's state, creates the scene, steps one frame and puts the
 * login form away. They then tap the coin, through simulated input or by invoking its button
 * directly, and read the results from the components. Time moves when a test steps or runs the
 * host, so animations, fading figures and the tap's lock are checked at chosen moments. Clicks
 * pile up in updateClicks.PendingClicks, which serves as the count of what was accepted.
 */
using System.Reflection;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;
using Tivoka.Protocol;

namespace Tivoka.Game.Tests.Scene;

/// <summary>The clicker's window as the game builds it: the coin, its burst, the mascot and the boosters' strip.</summary>
public sealed class ClickerWindowTests : GameHostFixture
{
    /// <summary>
    /// The position in this list is the booster's index, which stored end times and GiveBooster
    /// use, so reordering the rows changes which booster a saved time belongs to. The multiplier 2
    /// stands in two rows, one hour and thirty minutes, and so cannot name a single booster.
    /// </summary>
    private static readonly (int Multiply, int Hours, int Minutes)[] Designed = [(2, 1, 0), (3, 3, 0), (4, 24, 0), (5, 12, 0), (2, 0, 30)];

    /// <summary>
    /// With each request answered by a failed connection, no server reply can alter the balance or
    /// log the player in during a test.
    /// </summary>
    public ClickerWindowTests()
    {
        ApiBase.Site = "https://game.test";
        Http.Handler = _ => Task.FromResult(ScriptedHttpTransport.ConnectionFailed());
    }

    /// <summary>A later start with the login form put away, so the clicker is what shows; the sync holds every click it gets.</summary>
    private GameSceneParts Load(int balance = 0)
    {
        // Both values are stored before the scene is created, because it picks its opening screen,
        // count and mascot from them as it starts.
        PlayerInfo.FirstTime = false;
        PlayerInfo.ClickCount = balance;
        GameSceneParts? parts = null;
        H.Load(() =>
        {
            parts = GameScene.Create();
            // Stopped before it starts, so it never takes a batch.
            parts.Clicker.Clicker.updateClicks!.Enabled = false;
        });
        // The first frame brings up the login form, so hiding the form has to come after this
        // step.
        H.Step();
        parts!.Account.LoginEmail.Panel.SetActive(false);
        return parts;
    }

    private static Button Coin(GameSceneParts s) => s.Clicker.Clicker.clickButton!;

    /// <summary>
    /// The names come in the order of the boosters array, and ActiveSelf reads the badge's own
    /// switch, whether or not the panel around it is shown.
    /// </summary>
    private static string[] ActiveBadges(GameSceneParts s) =>
        s.Clicker.Boosts.Boosters.boosters.Where(b => b.GameObject.ActiveSelf).Select(b => b.GameObject.Name).ToArray();

    [Fact]
    public void The_clicker_sits_on_its_window_under_Main_with_every_reference_set()
    {
        var s = Load();
        var clicker = s.Clicker.Clicker;
        Assert.Equal("Clicker", clicker.GameObject.Name);
        Assert.Same(s.Main, clicker.Transform.Parent);
        // Reflection reads the public instance fields, so one added later and left null fails here
        // by name without a change to the test.
        var unset = typeof(PlayerClicker).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetValue(clicker) is null).Select(f => f.Name).ToArray();
        Assert.Equal([], unset);
        Assert.Equal("BigCoin", clicker.clickButton!.GameObject.Name);
        Assert.Same(clicker.clickButton.GameObject, clicker.animImage!.GameObject);
        Assert.Equal([ClickSounds.High, ClickSounds.Low], new[] { clicker.clickAudio!.Clip, clicker.clickAudio2!.Clip });
        Assert.False(clicker.clickAudio.PlayOnAwake || clicker.clickAudio2.PlayOnAwake);
        Assert.Same(s.GameManager, clicker.updateClicks!.GameObject.GetComponent<GameManager>());
        Assert.Same(s.Authorization, clicker.updateClicks.authorization);
        Assert.Same(clicker, s.GameManager.playerClicker);
        Assert.Contains(s.Clicker.Panel.Transform.Find("Count")!.GetComponent<Text>(), s.UIManager.clickCountTexts);

        var boosters = s.Clicker.Boosts.Boosters;
        Assert.Same(s.GameManager.GameObject, boosters.GameObject);
        Assert.Equal("YourBoosts", boosters.yourBoostsPanel!.Name);
        Assert.Equal("Ilyustracia", boosters.ilyustracia!.Name);
        Assert.Equal(Designed, boosters.boosters.Select(b => (b.multiply, b.hours, b.minutes)).ToArray());
        // Each booster must carry its own array position as its index. Looking up multiplier 3
        // then gives index 1, 4 gives 2 and 5 gives 3, while 2 gives null.
        Assert.Equal(Enumerable.Range(0, Designed.Length), boosters.boosters.Select(b => b.boosterIndex));
        // Shop cards and roulette prizes name their booster by its multiplier; the ad's booster is the last.
        Assert.All(new[] { 3, 4, 5 }, m => Assert.Equal(m, boosters.boosters[BoosterCatalogue.ForMultiplier(m)!.Value].multiply));
        Assert.Null(BoosterCatalogue.ForMultiplier(2));
        Assert.Equal(4, BoosterCatalogue.RewardedAd);
        Assert.All(boosters.boosters, b => Assert.NotNull(b.timeText));

        // The burst's template stays off; the pool's copies carry the sparks and switch themselves off.
        var effect = s.Clicker.Effect;
        Assert.False(effect.prefab!.GameObject.ActiveSelf);
        Assert.NotNull(effect.prefab.GetComponent<ParticleSystem>());
        Assert.InRange(effect.prefab.GetComponent<AutoDisabler>()!.time, 0.4f, 1f);
        Assert.Same(s.Clicker.ClickArea, effect.Transform.Parent);
        // Sparks that took raycasts could catch the next tap in place of the coin beneath them.
        Assert.All(effect.prefab.GetComponentsInChildren<ParticleSystem>(true), p => Assert.False(p.RaycastTarget));
    }

    [Fact]
    public void A_tap_on_the_coin_counts_shows_the_new_balance_squashes_the_coin_sounds_and_bursts()
    {
        var s = Load(balance: 1000);
        var clicker = s.Clicker.Clicker;
        var coin = clicker.clickButton!.Transform;
        var input = new InputSimulator(H);
        // U+202F is the narrow no-break space that groups the thousands; an ordinary space would
        // not match.
        Assert.Equal("1\u202F000", s.UIManager.clickCountTexts[0].Value);

        // Press and release are sent apart to show that the click counts on release: nothing is
        // pending while the finger is down.
        input.Press(InputSimulator.ScreenCenter(UiKit.Rect(Coin(s))));
        Assert.Equal(0, clicker.updateClicks!.PendingClicks);
        input.Release();
        Assert.Equal(1, clicker.updateClicks.PendingClicks);
        Assert.All(s.UIManager.clickCountTexts, t => Assert.Equal("1\u202F001", t.Value));
        Assert.Equal([ClickSounds.Low], H.Audio.Played.Select(p => p.Clip));
        // The squash is animated, so a frame must pass before the coin's scale differs from 1.
        H.Step();
        Assert.True(coin.LocalScale.X < 0.99f, "the coin squashes");
        var burst = Assert.Single(ClickParticle.Pool!.Pool, e => e.GameObject.ActiveSelf);
        Assert.True(burst.GetComponent<ParticleSystem>()!.ParticleCount >= 10);
        Assert.Contains(burst.GetComponent<ParticleSystem>()!.StartColor, s.Clicker.Effect.colors);

        // Then it bounces past its size; both settle by themselves, and the next tap sounds the other way.
        var largest = 0f;
        // About 42 frames of 1/60 s. The peak is recorded on the way, since by the end the coin is
        // back at scale 1 and its overshoot of 2 to 10 percent could no longer be seen.
        for (var t = 0f; t < 0.7f; t += 1 / 60f)
        {
            H.Step(1 / 60f);
            largest = MathF.Max(largest, coin.LocalScale.X);
        }
        Assert.InRange(largest, 1.02f, 1.1f);
        Assert.Equal(1f, coin.LocalScale.X, 3);
        Assert.DoesNotContain(ClickParticle.Pool.Pool, e => e.GameObject.ActiveSelf);
        input.Click(UiKit.Rect(Coin(s)));
        Assert.Equal(2, clicker.updateClicks.PendingClicks);
        Assert.Equal([ClickSounds.Low, ClickSounds.High], H.Audio.Played.Select(p => p.Clip));
    }

    private static RisingFigure[] Figures(GameSceneParts s) =>
        s.Clicker.ClickArea.Find("TapFigures")!.GetComponent<TapFigures>()!.figures;

    private static RisingFigure[] Flying(GameSceneParts s) => Figures(s).Where(f => f.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void Every_tap_sends_up_its_clicks_as_a_figure_that_rises_fades_and_rests_and_a_dropped_tap_sends_none()
    {
        var s = Load();
        Assert.Empty(Flying(s));
        Assert.All(Figures(s), f => Assert.False(f.text!.RaycastTarget));

        Coin(s).OnClick.Invoke();
        // Within the tap's lock the coin takes no tap, so no figure either.
        Coin(s).OnClick.Invoke();
        // Two taps were invoked with no time between them, yet one figure flies: the second fell
        // within the lock.
        var figure = Assert.Single(Flying(s));
        Assert.Equal("+1", figure.text!.Value);
        var rt = (RectTransform)figure.Transform;
        var start = rt.AnchoredPosition.Y;
        // Halfway, the figure must be over 150 units up and partly transparent; after another half
        // second it must be switched off and free for reuse.
        H.Run(0.5f);
        Assert.True(rt.AnchoredPosition.Y > start + 150, "the figure rises");
        Assert.InRange(figure.group!.Alpha, 0.05f, 0.95f);
        H.Run(0.5f);
        Assert.Empty(Flying(s));

        // The tap's clicks, boosters counted; taps faster than figures fade take every figure, then restart the oldest.
        PlayerBoosters.GiveBooster(2);
        // Two more taps than there are figures forces reuse. The 0.05 s between taps outlasts the
        // lock, so each one counts, but is too short for the earlier figures to fade.
        for (var i = 0; i < Figures(s).Length + 2; i++)
        {
            Coin(s).OnClick.Invoke();
            H.Run(0.05f);
        }
        Assert.Equal(Figures(s).Length, Flying(s).Length);
        Assert.All(Flying(s), f => Assert.Equal("+4", f.text!.Value));
        // The leading 1 is the first tap, made before the booster; the dropped tap adds nothing.
        // With six figures, say, the sum would be 1 + 8 * 4 = 33.
        Assert.Equal(1 + (Figures(s).Length + 2) * 4, s.Clicker.Clicker.updateClicks!.PendingClicks);
        // The last tap was followed by 0.05 s, so the figure it restarted must be younger than
        // 0.06 s.
        Assert.True(Flying(s).Min(f => f.Age) < 0.06f, "the latest tap has a fresh figure");
    }

    [Fact]
    public void A_granted_booster_shows_its_badge_in_place_of_the_picture_and_multiplies_the_tap()
    {
        var s = Load();
        var boosts = s.Clicker.Boosts;
        Assert.Equal([], ActiveBadges(s));
        Assert.True(boosts.Illustration.ActiveInHierarchy);
        Assert.False(boosts.Panel.ActiveSelf);

        // The argument is an index, not a multiplier: index 2 is the 24-hour booster that
        // multiplies by 4.
        PlayerBoosters.GiveBooster(2);
        Assert.Equal(["Booster2"], ActiveBadges(s));
        // The time left is counted on the real clock in whole hours, so it may already have
        // dropped just below 24 when the text is read.
        Assert.Contains(boosts.Boosters.boosters[2].timeText!.Value, new[] { "23 Часа", "24 Часа" });
        Assert.Equal("×4", boosts.Boosters.boosters[2].Transform.Find("Multiply")!.GetComponent<Text>()!.Value);
        Assert.True(boosts.Panel.ActiveInHierarchy);
        Assert.False(boosts.Illustration.ActiveSelf);

        Coin(s).OnClick.Invoke();
        Assert.Equal(4, s.Clicker.Clicker.updateClicks!.PendingClicks);
    }

    [Fact]
    public void Boosters_stored_from_an_earlier_run_all_show_at_the_start_whatever_their_order()
    {
        // Booster 0 ran out and wakes first; the ones after it must still find their own ends.
        var now = DateTime.Now;
        PlayerInfo.SaveBoosterEndTime(0, now.AddMinutes(-5));
        // The spare 30 minutes here, and 30 seconds below, keep the rounded-down texts at 5 hours
        // and 20 minutes however long the test takes to load.
        PlayerInfo.SaveBoosterEndTime(3, now.AddHours(5).AddMinutes(30));
        PlayerInfo.SaveBoosterEndTime(4, now.AddMinutes(20).AddSeconds(30));
        var s = Load();

        Assert.Equal(["Booster3", "Booster4"], ActiveBadges(s));
        Assert.Equal(["5 Часа", "20 Мин."], new[] { 3, 4 }.Select(i => s.Clicker.Boosts.Boosters.boosters[i].timeText!.Value));
        Assert.True(s.Clicker.Boosts.Panel.ActiveInHierarchy);
        Assert.False(s.Clicker.Boosts.Illustration.ActiveSelf);
        // Multipliers of running boosters add up: index 3 gives 5 and index 4 gives 2, so 7 and
        // not 10. The expired booster 0 adds nothing.
        Assert.Equal(7, PlayerBoosters.TapMultiplier());
    }

    /// <summary>
    /// The rows 999 and 1,000 sit on either side of one threshold, 99,999 and 100,000 of another,
    /// showing that a threshold itself already counts as reached. The largest int must still find a
    /// look.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(999, 0)]
    [InlineData(1_000, 1)]
    [InlineData(99_999, 2)]
    [InlineData(100_000, 3)]
    [InlineData(9_999_999, 4)]
    [InlineData(int.MaxValue, 5)]
    public void The_mascot_is_the_look_of_the_highest_threshold_the_balance_has_reached(int balance, int stage)
    {
        var s = Load(balance);
        Assert.Same(GuyArt.Stage(stage), s.Clicker.Clicker.guyImage!.Sprite);
    }

    [Fact]
    public void The_mascot_changes_on_the_tap_after_the_stored_balance_crosses_a_threshold()
    {
        var s = Load(balance: 9_990);
        var guy = s.Clicker.Clicker.guyImage!;
        Assert.Same(GuyArt.Stage(1), guy.Sprite);

        // Writing the stored balance redraws nothing; the mascot is chosen again when a tap is
        // handled, so the old look stays until then.
        PlayerInfo.ClickCount = 10_000;
        Assert.Same(GuyArt.Stage(1), guy.Sprite);
        Coin(s).OnClick.Invoke();
        Assert.Same(GuyArt.Stage(2), guy.Sprite);
        // The tap adds one to the balance written above, not to the 9,990 the scene was loaded
        // with.
        Assert.Equal("10\u202F001", s.UIManager.clickCountTexts[1].Value);
    }
}
