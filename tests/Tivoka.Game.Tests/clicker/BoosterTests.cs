/*
 * Tests boosters from grant to expiry on a clock that the tests control. The constructor ties
 * LocalClock to game time plus an offset; SetWall moves the offset, and Refocus makes the badges
 * look at the clock again without waiting for their periodic check. Scene builds five badges with
 * multipliers 2, 3, 1, 1 and 1 and keeps click sending off, so taps stay pending and can be
 * counted. Grants come from PlayerBoosters.GiveBooster or from a server reply given to
 * ServerBoosters.Ingest.
 */
using Tivoka.Engine;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Clicker;

/// <summary>Boosters on the device clock: grants, the server's list, the badges, the panel and the tap multiplier.</summary>
public sealed class BoosterTests : GameHostFixture
{
    private static readonly DateTime Noon = new(2025, 3, 14, 12, 0, 0);
    private DateTime _wallAtZero = Noon;
    /// <summary>
    /// Counts clock reads; each adds one tick, so no two reads are equal.
    /// </summary>
    private long _reads;

    public BoosterTests()
    {
        ApiBase.Site = "https://game.test";
        // The wall clock follows game time and, like a real one, moves on between any two reads.
        LocalClock.Use(() => _wallAtZero.AddSeconds(H.Clock.Now).AddTicks(++_reads));
    }

    /// <summary>
    /// Shifts the offset by the gap between the wanted time and the present reading, so the next
    /// read gives the wanted time plus one tick.
    /// </summary>
    private void SetWall(DateTime at) => _wallAtZero += at - LocalClock.Now;

    private void Refocus()
    {
        H.Host.SetFocus(false);
        H.Host.SetFocus(true);
    }

    private ClickerScene Scene() => new(H, [2, 3, 1, 1, 1], syncRuns: false);

    private static Booster Badge(ClickerScene s, int index) => s.Boosters.boosters[index];

    /// <summary>
    /// Labels round down. Ticks have passed since the grant, so slightly under 24 hours are left
    /// and the badge shows 23; 1.5 hours show as 1 hour and 59.5 minutes as 59.
    /// </summary>
    [Fact]
    public void A_24_hour_grant_counts_down_on_the_device_clock_and_ends_at_the_first_check_after_its_end()
    {
        var s = Scene();
        SetWall(Noon);
        var offAt = new List<DateTime>();
        Booster.BoosterDisabled += i => { if (i == 2) offAt.Add(LocalClock.Now); };

        PlayerBoosters.GiveBooster(2);
        Assert.Equal("2025-03-15 12:00:00", PlayerPrefs.GetString(PrefKeys.Booster + 2));
        Assert.Equal("23 Часа", Badge(s, 2).timeText!.Value);

        SetWall(Noon.AddHours(22.5));
        Refocus();
        Assert.Equal("1 Час", Badge(s, 2).timeText!.Value);
        SetWall(Noon.AddHours(23).AddSeconds(30));
        Refocus();
        Assert.Equal("59 Мин.", Badge(s, 2).timeText!.Value);

        H.FrameSeconds = 0.25f;
        SetWall(Noon.AddHours(23).AddMinutes(58));
        // The end is 120 s away, so the 200 s limit leaves 80 s for the check that notices it.
        H.RunUntil(() => offAt.Count > 0, maxSeconds: 200);
        Assert.InRange(offAt.Single(), Noon.AddDays(1), Noon.AddDays(1).AddSeconds(Booster.CheckInterval));
        Assert.False(Badge(s, 2).IsEnabled);
        Assert.False(Badge(s, 2).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The server's 259200 s are 72 hours, shown as 71 once rounded down. A stored end 4 days away
    /// is later and gives 95; one a day away loses to the server's.
    /// </summary>
    [Theory]
    [InlineData(null, "71 Часа")]
    [InlineData(4.0, "95 Часа")] // the later stored end wins
    [InlineData(1.0, "71 Часа")]
    public void A_booster_the_server_reports_turns_on_with_the_later_of_its_end_and_the_stored_one(double? storedDays, string shown)
    {
        var s = Scene();
        if (storedDays is { } days) PlayerInfo.SaveBoosterEndTime(1, LocalClock.Now.AddDays(days));
        var off = Badge(s, 1);
        // Hidden first, to show that the server's list brings the badge's object back as well as
        // enabling it.
        off.GameObject.SetActive(false);

        ServerBoosters.Ingest("{\"status\":\"success\",\"boosters\":[{\"idx\":1,\"multiply\":3,\"left\":259200}]}");

        Assert.True(off.IsEnabled);
        Assert.True(off.GameObject.ActiveInHierarchy);
        Assert.Equal(shown, off.timeText!.Value);
        Assert.True(s.Panel.ActiveSelf);
        Assert.False(s.Illustration.ActiveSelf);
        Assert.Equal(3, PlayerBoosters.TapMultiplier());
    }

    /// <summary>
    /// The end becomes 24 hours after the second grant, 17:00 the next day. Adding to the time left
    /// would give noon on the 16th.
    /// </summary>
    [Fact]
    public void Granting_an_active_booster_again_restarts_it_from_now()
    {
        var s = Scene();
        SetWall(Noon);
        PlayerBoosters.GiveBooster(0);
        SetWall(Noon.AddHours(5));
        PlayerBoosters.GiveBooster(0);

        Assert.Equal("2025-03-15 17:00:00", PlayerPrefs.GetString(PrefKeys.Booster + 0));
        Assert.Equal("23 Часа", Badge(s, 0).timeText!.Value);
    }

    /// <summary>
    /// Multipliers are summed, not multiplied: 2 + 3 = 5. With no booster on, the result is 1, so a
    /// plain tap still counts.
    /// </summary>
    [Fact]
    public void Active_multipliers_add_up_for_every_tap()
    {
        var s = Scene();
        Assert.Equal(1, PlayerBoosters.TapMultiplier());
        PlayerBoosters.GiveBooster(0);
        PlayerBoosters.GiveBooster(1);

        Assert.Equal(5, PlayerBoosters.TapMultiplier());
        Assert.Equal([0, 1], PlayerBoosters.EnabledBoosters().Select(b => b.Index));
        s.Tap();
        Assert.Equal(5, s.Sync.PendingClicks);
        // Both badges show while they multiply, so each keeps its own minute check and ends on time.
        Assert.True(Badge(s, 0).GameObject.ActiveInHierarchy);
        Assert.True(Badge(s, 1).GameObject.ActiveInHierarchy);
        H.FrameSeconds = 0.25f;
        SetWall(LocalClock.Now.AddDays(1));
        H.Run(Booster.CheckInterval + 1);
        Assert.Equal(1, PlayerBoosters.TapMultiplier());
    }

    [Theory]
    [InlineData(7, "GiveBooster: индекс 7 вне списка из 5, награда потеряна")]
    [InlineData(-1, "GiveBooster: индекс -1 вне списка из 5, награда потеряна")]
    [InlineData(3, "GiveBooster: буст 3 не задан в сцене, награда потеряна")]
    [InlineData(2, "GiveBooster: список бустов ещё не привязан, награда потеряна (индекс 2)")]
    public void A_grant_that_cannot_be_applied_is_logged_and_changes_nothing(int index, string error)
    {
        if (error.Contains("не привязан", StringComparison.Ordinal))
        {
            // Grants before any scene exists, then builds one, to show that the lost grant is not
            // applied afterwards.
            PlayerBoosters.GiveBooster(index);
            Scene();
        }
        else
        {
            var s = Scene();
            // The slot stays empty for the out-of-range cases too, so EnabledBoosters below has to
            // pass over a null entry.
            s.Boosters.boosters[3] = null!;
            PlayerBoosters.GiveBooster(index);
            Assert.False(s.Panel.ActiveSelf);
            Assert.True(s.Illustration.ActiveSelf);
        }

        Assert.Contains((LogType.Error, error), Logs);
        Assert.Empty(PlayerBoosters.EnabledBoosters());
        // Covers -1 to 7, which takes in each index the cases use, so a stray saved end would be
        // found.
        Assert.DoesNotContain(Enumerable.Range(-1, 9), i => PlayerPrefs.HasKey(PrefKeys.Booster + i));
    }

    [Fact]
    public void The_panel_illustration_and_shop_mark_follow_whether_any_booster_is_on()
    {
        var s = Scene();
        SetWall(Noon);
        var image = s.Boosters.shopBoostsImages[1];
        Assert.False(s.Panel.ActiveSelf);
        Assert.True(s.Illustration.ActiveSelf);

        PlayerBoosters.GiveBooster(1);
        Assert.True(s.Panel.ActiveSelf);
        Assert.False(s.Illustration.ActiveSelf);
        Assert.Equal(s.Boosters.activeColor, image.Color);
        Assert.True(image.Transform.GetChild(1).GameObject.ActiveSelf);

        // One minute past the end, and the focus change alone must switch everything back.
        SetWall(Noon.AddDays(1).AddMinutes(1));
        Refocus();
        Assert.False(s.Panel.ActiveSelf);
        Assert.True(s.Illustration.ActiveSelf);
        Assert.Equal(new Color(1, 1, 1, 1), image.Color);
        Assert.False(image.Transform.GetChild(1).GameObject.ActiveSelf);
    }
}
