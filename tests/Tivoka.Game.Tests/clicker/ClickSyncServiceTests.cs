/*
 * Runs the game's tapping against a real service and compares the two balances. InitializeAsync
 * registers an account and hands its session to the game, Load builds the badges, label and
 * clicker, and Tap clicks in game time. RunUntilQuiet lets requests finish, while H.Run(1.1f)
 * passes the one-second gap between batches, so the two alternate until all the clicks are
 * delivered. ServiceBalanceAsync then asks the service directly, through a client separate from
 * the game.
 */
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Clicker;

/// <summary>Taps against the real service: every click tapped reaches the balance once, also across a restart.</summary>
public sealed class ClickSyncServiceTests : ServiceHostFixture
{
    private JsonObject _session = null!;
    private PlayerClicker _clicker = null!;
    private Text _balance = null!;

    /// <summary>
    /// The base call comes first because it sets up the service that the Other client talks to. The
    /// session is adopted before any Load, so the scene starts signed in.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await Other.RegisterConfirmedAsync("tapper@example.com", "tapper-pass-1");
        _session = await Other.LoginAsync("tapper@example.com", "tapper-pass-1");
        RawServiceClient.Adopt(_session);
    }

    /// <summary>
    /// The badge at index 2, the one the booster test grants through the admin command.
    /// </summary>
    private Booster _booster = null!;

    private void Load()
    {
        H.Load(() =>
        {
            var boosters = new GameObject("Boosters").AddComponent<PlayerBoosters>();
            for (var i = 0; i < 3; i++)
            {
                var badge = Ui.Create("Badge" + i, null).AddComponent<Booster>();
                badge.boosterIndex = i;
                // As the designed scene: the catalogue the service grants from.
                badge.multiply = Tivoka.Protocol.BoosterCatalogue.All[i].Multiply;
                badge.timeText = Ui.Create<Text>("Time", badge.Transform);
                boosters.boosters.Add(badge);
            }
            _booster = boosters.boosters[2];
            var canvas = Ui.Create<Canvas>("Canvas", null);
            var ui = canvas.GameObject.AddComponent<UIManager>();
            _balance = Ui.Create<Text>("Balance", canvas.Transform);
            ui.clickCountTexts.Add(_balance);
            var screen = Ui.Create("Clicker", canvas.Transform);
            _clicker = screen.AddComponent<PlayerClicker>();
            _clicker.updateClicks = screen.AddComponent<UpdateClicks>();
        });
        H.Step();
    }

    private async Task<int> ServiceBalanceAsync()
    {
        var profile = await Other.PostAsync("auth", new JsonObject { ["token"] = (string)_session["token"]! });
        return (int)profile["clicks"]!;
    }

    /// <summary>
    /// Taps 0.05 s apart in game time, so 40 taps take 2 s and span several batches.
    /// </summary>
    private void Tap(int times)
    {
        for (var i = 0; i < times; i++)
        {
            _clicker.Click();
            H.Step(0.05f);
        }
    }

    /// <summary>
    /// The first tap goes out at once and the rest gather while the gap runs, hence the second wait
    /// and quiet before the balances are compared.
    /// </summary>
    [Fact]
    public async Task Tapped_clicks_reach_the_service_once_and_the_label_shows_its_balance()
    {
        Load();
        Tap(40);
        RunUntilQuiet();
        H.Run(1.1f);
        RunUntilQuiet();

        Assert.Equal(40, await ServiceBalanceAsync());
        Assert.Equal(40, PlayerInfo.ClickCount);
        Assert.Equal("40", _balance.Value);
        Assert.True(Transport.Count("profile_get") < 40 / 10, "batches, not one request a tap");
    }

    /// <summary>
    /// The service books the clicks but the game never hears of it, so it must resend the same
    /// batch under the same op id for the service to recognise it.
    /// </summary>
    [Fact]
    public async Task A_batch_whose_reply_was_lost_after_the_service_counted_it_is_counted_once()
    {
        Load();
        Transport.LoseReplies("profile_get", 2);
        Tap(5);
        // Back-off 2 s, then 4 s: the first batch goes out three times, the later taps after it.
        for (var i = 0; i < 8; i++)
        {
            RunUntilQuiet();
            H.Run(1.1f);
        }
        RunUntilQuiet();

        Assert.Equal(5, await ServiceBalanceAsync());
        Assert.Equal(5, PlayerInfo.ClickCount);
        var batches = Transport.All("profile_get").Select(b => System.Text.Json.JsonDocument.Parse(b).RootElement)
            .Select(b => (Clicks: b.GetProperty("clicks").GetInt32(), Op: b.GetProperty("op_id").GetString())).ToList();
        // A batch keeps its size across retries: the first tap is sent three times as 1, and the 4
        // taps made meanwhile wait for a batch of their own with a second op id.
        Assert.Equal([1, 1, 1, 4], batches.Select(b => b.Clicks));
        Assert.Equal(2, batches.Select(b => b.Op).Distinct().Count());
        Assert.Single(batches.Take(3).Select(b => b.Op).Distinct());
    }

    [Fact]
    public async Task A_booster_the_service_grants_shows_on_its_badge_and_multiplies_taps_on_both_sides()
    {
        var output = new StringWriter();
        Assert.Equal(0, await Tivoka.Server.Admin.AdminCommands.RunAsync(
            ["--data", DataDir, "booster", "tapper@example.com", "2", "3600"], output));
        Load();
        // The grant is already on the service, but the game learns of it only from a reply.
        Assert.False(_booster.IsEnabled);

        Tap(1); // the first batch's reply carries the service's boosters
        RunUntilQuiet();
        Assert.True(_booster.IsEnabled);
        Assert.Equal("59 Мин.", _booster.timeText!.Value);

        H.Run(1.1f);
        Tap(4);
        RunUntilQuiet();
        H.Run(1.1f);
        RunUntilQuiet();
        // The first tap came before the reply that named the booster: one click, then four taps of four.
        Assert.Equal(17, await ServiceBalanceAsync());
        Assert.Equal("17", _balance.Value);
    }

    /// <summary>
    /// Clicks not yet delivered are saved on pause and picked up by the next start. If only the
    /// first tap had arrived, 11 of the 12 would be parked.
    /// </summary>
    [Fact]
    public async Task Clicks_parked_when_the_game_goes_to_the_background_are_sent_by_the_next_start()
    {
        Load();
        Tap(5);
        RunUntilQuiet();
        Tap(7); // within the second after the last batch: still pending
        H.Host.SetPaused(true);
        var delivered = await ServiceBalanceAsync();
        // A range, because how many of the first five were sent before the pause depends on batch
        // timing; the parked count is checked against what really arrived.
        Assert.InRange(delivered, 1, 5);
        Assert.Equal(12 - delivered, PlayerPrefs.GetInt(PrefKeys.PendingClicks, 0));

        // Acts as a restart: the state held in statics goes, so the session must be adopted again,
        // while the saved preferences remain for the new scene to read.
        ResetStatics();
        RawServiceClient.Adopt(_session);
        Load();
        RunUntilQuiet();
        H.Run(1.1f);
        RunUntilQuiet();
        Assert.Equal(12, await ServiceBalanceAsync());
        // The key must be gone after delivery, or another start would send the same clicks again.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.PendingClicks));
    }
}
