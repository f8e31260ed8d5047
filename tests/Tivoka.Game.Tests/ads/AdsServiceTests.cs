/*
 * Plays the ad slots against the running service, from the load of a house ad through its showing
 * to the reward report and the grant. InitializeAsync registers a player, logs in and hands the
 * session to the game client; Load then builds the scene and waits for the first ads. H.Run moves
 * the game clock, and RunUntilQuiet lets outstanding requests finish before results are checked.
 * Grants are read on both sides: the badges in the scene and the profile the service returns.
 */
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Game.Ads;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;
using Tivoka.Server.Admin;

namespace Tivoka.Game.Tests.Ads;

/// <summary>The ad slots against the real service: its house ads on screen, and the reward the device and the service both grant once.</summary>
public sealed class AdsServiceTests : ServiceHostFixture
{
    private JsonObject _session = null!;
    private AdScreen _screen = null!;
    private YandexInterstitialAd _interstitial = null!;
    private YandexRewardedAd _rewarded = null!;
    private List<Booster> _badges = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await Other.RegisterConfirmedAsync("viewer@example.com", "viewer-pass-1");
        _session = await Other.LoginAsync("viewer@example.com", "viewer-pass-1");
        RawServiceClient.Adopt(_session);
        H.FrameSeconds = 0.05f;
    }

    /// <summary>
    /// Also serves as the restart, since a second call builds a fresh scene. Badge i takes its
    /// index and multiplier from catalogue entry i, so _badges[4] is the booster at index 4.
    /// </summary>
    private void Load()
    {
        H.Load(() =>
        {
            var boosters = new GameObject("Boosters").AddComponent<PlayerBoosters>();
            for (var i = 0; i < Tivoka.Protocol.BoosterCatalogue.All.Count; i++)
            {
                var badge = Ui.Create("Badge" + i, null).AddComponent<Booster>();
                badge.boosterIndex = i;
                badge.multiply = Tivoka.Protocol.BoosterCatalogue.All[i].Multiply;
                badge.timeText = Ui.Create<Text>("Time", badge.Transform);
                boosters.boosters.Add(badge);
            }
            _badges = boosters.boosters;
            _screen = AdScreen.Create();
            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            var ads = AdSlots.Create(_screen);
            manager.ads = ads;
            _interstitial = ads.GetComponent<YandexInterstitialAd>()!;
            _rewarded = ads.GetComponent<YandexRewardedAd>()!;
        });
        H.Step();
        RunUntilQuiet();
    }

    /// <summary>Every creative of the service watched in one second, so a reward is due at once.</summary>
    private async Task ShortCreativesAsync()
    {
        // Called before Load, so that the ads loaded there already carry the 1 s length.
        for (var id = 1; id <= 6; id++)
            await AdminCommands.RunAsync(["--data", DataDir, "ad-edit", id.ToString(), "seconds=1"], TextWriter.Null);
    }

    /// <summary>
    /// Asks the service itself with the player's token, so the answer does not depend on what the
    /// game believes it was granted.
    /// </summary>
    private async Task<List<int>> ServiceBoostersAsync()
    {
        var profile = await Other.PostAsync("auth", new JsonObject { ["token"] = (string)_session["token"]! });
        return profile["boosters"]!.AsArray().Select(b => (int)b!["idx"]!).ToList();
    }

    private bool OnScreen => _screen.layer!.ActiveSelf;

    [Fact]
    public void The_interstitial_comes_on_its_timer_behind_the_curtain_and_closes_after_its_lock()
    {
        Load();
        Assert.True(_interstitial.IsLoaded);

        Assert.False(AdState.Showing);

        H.RunUntil(() => _screen.curtain!.ActiveSelf, maxSeconds: 130);
        Assert.InRange(Time.TimeSinceStart, 119.9f, 120.5f);
        Assert.True(AdState.Showing);
        Assert.False(OnScreen);

        // 3.2 s outlasts the curtain, which then gives way to the ad.
        H.Run(3.2f);
        Assert.True(OnScreen);
        Assert.False(_screen.curtain!.ActiveSelf);
        Assert.NotEqual("", _screen.title!.Value);
        Assert.False(_screen.closeButton!.Interactable);
        // The lock still holds, so this call must leave the ad up; 5 s later the button works.
        _screen.Close();
        Assert.True(OnScreen);

        H.Run(5);
        Assert.True(_screen.closeButton!.Interactable);
        _screen.closeButton.OnClick.Invoke();
        Assert.False(OnScreen);
        Assert.False(AdState.Showing);
        Assert.True(Logged("HandleInterstitialShown event received"));
        Assert.True(Logged("HandleInterstitialDismissed event received"));
        RunUntilQuiet();
        Assert.True(_interstitial.IsLoaded);
    }

    [Fact]
    public async Task A_rewarded_ad_watched_to_the_end_grants_the_booster_on_the_strip_and_on_the_service_once()
    {
        await ShortCreativesAsync();
        Load();
        Assert.True(_rewarded.IsLoaded);
        // H.Run advances the game clock without spending the same real time, so the real second of
        // a 1 s creative is waited out here.
        Thread.Sleep(1100);

        _rewarded.ShowRewardedAd();
        Assert.True(OnScreen);
        Assert.Equal(AdScreen.CloseWithoutReward, _screen.closeLabel!.Value);
        H.Run(1.2f);
        Assert.True(_badges[4].IsEnabled);
        Assert.Equal(AdScreen.CloseCaption, _screen.closeLabel!.Value);
        RunUntilQuiet();

        Assert.Empty(AdRewardSync.Queue);
        Assert.Equal([4], await ServiceBoostersAsync());
        var sent = JsonNode.Parse(Transport.Last("shop_get"))!;
        Assert.Equal("adreward", (string?)sent["buy"]);
        Assert.False(string.IsNullOrEmpty((string?)sent["view_id"]));

        _screen.Close();
        Assert.False(AdState.Showing);
        RunUntilQuiet();
        Assert.True(_rewarded.IsLoaded);
        Assert.Equal(1, Transport.Count("shop_get"));
    }

    [Fact]
    public async Task A_rewarded_ad_closed_early_grants_nothing()
    {
        Load();
        _rewarded.ShowRewardedAd();
        Assert.True(AdState.Showing);
        // The creatives keep their own length here and 10 s does not reach it, so closing forfeits
        // the reward. The second 10 s gives a stray report time to appear.
        H.Run(10);
        _screen.Close();
        H.Run(10);
        RunUntilQuiet();

        Assert.False(OnScreen);
        Assert.False(AdState.Showing);
        Assert.False(_badges[4].IsEnabled);
        Assert.Empty(AdRewardSync.Queue);
        Assert.Equal(0, Transport.Count("shop_get"));
        Assert.Empty(await ServiceBoostersAsync());
    }

    [Fact]
    public async Task A_report_lost_on_the_way_back_stays_queued_over_a_restart_and_is_granted_once()
    {
        await ShortCreativesAsync();
        Load();
        Thread.Sleep(1100);
        // The two losses cover the first send and its repeat after 2 s, which the 2.5 s run below
        // lets happen.
        Transport.LoseReplies("shop_get", 2);
        _rewarded.ShowRewardedAd();
        H.Run(1.2f);
        RunUntilQuiet();
        H.Run(2.5f);
        RunUntilQuiet();
        var queued = Assert.Single(AdRewardSync.Queue);
        Assert.Equal(2, Transport.Count("shop_get"));
        Assert.Contains(queued.OpId, PlayerPrefs.GetString(PrefKeys.AdRewardQueue, ""));

        // Statics are dropped while PlayerPrefs keep the queue, which is how the second Load finds
        // the report. The session has to be adopted again before that.
        ResetStatics();
        RawServiceClient.Adopt(_session);
        Load();
        RunUntilQuiet();

        Assert.Empty(AdRewardSync.Queue);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.AdRewardQueue));
        // The third send repeats the queued op_id, so although the report went out three times,
        // booster 4 is granted once.
        Assert.Equal(3, Transport.Count("shop_get"));
        var opIds = Transport.All("shop_get").Select(j => (string?)JsonNode.Parse(j)!["op_id"]).Distinct();
        Assert.Equal([queued.OpId], opIds);
        Assert.Equal([4], await ServiceBoostersAsync());
    }
}
