/*
 * Plays the roulette screen against a running service and checks that the screen, the game's state
 * and the database agree after each spin. InitializeAsync registers an account and hands its
 * session to the game; a test then sets the balance through the admin commands, and only after
 * that does Open build the wheel and click its entry. SpinToEnd plays one spin out. The expected
 * sector is then read from the database and the expected balance from the service, so neither
 * comes from the screen under test.
 */
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Tivoka.Game.Shop;
using Tivoka.Server.Admin;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The roulette against the real service: the wheel lands on the sector the service drew, with the service's balance on screen.</summary>
public sealed class RouletteServiceTests : ServiceHostFixture
{
    private const string Email = "spinner@example.com";
    private JsonObject _session = null!;
    private RouletteParts _r = null!;
    private Text _balance = null!;
    private Button _entry = null!;

    /// <summary>
    /// The base set-up runs first because the steps after it use Other. The adopted session also
    /// stays in _session, whose token ServiceBalanceAsync sends later.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await Other.RegisterConfirmedAsync(Email, "spinner-pass-1");
        _session = await Other.LoginAsync(Email, "spinner-pass-1");
        RawServiceClient.Adopt(_session);
    }

    /// <summary>
    /// Runs an admin command in this process on the service's own data directory and returns its
    /// exit code. The tests expect 0; the command's output is dropped.
    /// </summary>
    private async Task<int> AdminAsync(params string[] args) =>
        await AdminCommands.RunAsync(["--data", DataDir, .. args], new StringWriter());

    private async Task<int> ServiceBalanceAsync()
    {
        var profile = await Other.PostAsync("auth", new JsonObject { ["token"] = (string)_session["token"]! });
        return (int)profile["clicks"]!;
    }

    private void Open()
    {
        H.Load(() =>
        {
            Tivoka.Game.Scene.Art.RobuxCoin.Register();
            new GameObject("Authorization").AddComponent<Authorization>();
            var boosters = new GameObject("PlayerBoosters").AddComponent<PlayerBoosters>();
            for (var i = 0; i < 4; i++)
            {
                var badge = Ui.Create<Booster>("Booster" + i, null);
                badge.boosterIndex = i;
                badge.multiply = Tivoka.Protocol.BoosterCatalogue.All[i].Multiply;
                badge.timeText = Ui.Create<Text>("Time", badge.Transform);
                boosters.boosters.Add(badge);
            }
            var canvas = UiKit.RootCanvas("Canvas");
            var ui = canvas.GameObject.AddComponent<UIManager>();
            var main = Ui.Create("Main", canvas.Transform).RectTransform!;
            main.Stretch();
            var shop = Ui.Create("Boosts", main);
            var slot = Ui.Create("RouletteEntry", shop.Transform).RectTransform!;
            _r = RouletteScreens.Create(main, shop);
            _entry = RouletteScreens.Entry(slot, _r.Panel, shop);
            ui.clickCountTexts.Add(_r.Balance);
            _balance = _r.Balance;
        });
        RunUntilQuiet();
        _entry.OnClick.Invoke();
        RunUntilQuiet();
    }

    private void SpinToEnd()
    {
        _r.Start.OnClick.Invoke();
        H.RunUntil(() => !_r.Spin.Spinning, maxSeconds: 60);
        RunUntilQuiet();
    }

    private async Task<(int Sector, string Prize)> LastSpinAsync()
    {
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, "tivoka.db"));
        await db.OpenAsync();
        await using var query = db.CreateCommand();
        // The highest rowid is the newest spin, so the row has to be read before another spin
        // starts.
        query.CommandText = "SELECT sector, prize FROM roll_spins ORDER BY rowid DESC LIMIT 1";
        await using var row = await query.ExecuteReaderAsync();
        Assert.True(await row.ReadAsync());
        return ((int)row.GetInt64(0), row.GetString(1));
    }

    [Fact]
    public async Task Spins_land_on_the_sectors_the_service_drew_and_the_screen_shows_its_balance()
    {
        // 5000 clicks pay for three spins at 1000 even when none of them wins: 5000 − 3 × 1000
        // leaves 2000.
        Assert.Equal(0, await AdminAsync("adjust", Email, "5000", "test"));
        Open();
        Assert.True(_r.Spin.LayoutLoaded);
        Assert.Equal(RouletteSpin.CostLine(1000), _r.Cost.Value);

        for (var spin = 0; spin < 3; spin++)
        {
            // Taken before the spin and compared before ServiceBalanceAsync sends an auth request
            // of its own.
            var logins = Transport.AuthCount;
            SpinToEnd();
            var (sector, prize) = await LastSpinAsync();
            Assert.Equal(sector, _r.Spin.LandedSector);
            Assert.Equal(prize, _r.Spin.Layout![sector].code);
            // Exactly one of the two panels may be open, and only the code "nothing" counts as a
            // loss.
            Assert.True(_r.Win.ActiveSelf ^ _r.Lose.ActiveSelf);
            Assert.Equal(prize != "nothing", _r.Win.ActiveSelf);
            // The profile is asked again after the spin.
            Assert.True(Transport.AuthCount > logins);
            var balance = await ServiceBalanceAsync();
            Assert.Equal(balance, PlayerInfo.ClickCount);
            Assert.Equal(Num.S(balance), _balance.Value);
            // Closed by hand, or this spin's panel could still be open when the next spin's
            // outcome is checked.
            _r.Win.SetActive(false);
            _r.Lose.SetActive(false);
        }
        // One shop_get falls outside the spins; the other three are one for each spin.
        Assert.Equal(3, Transport.Count("shop_get") - 1);
        Assert.Equal(0, await AdminAsync("check-ledger"));
    }

    [Fact]
    public async Task Without_the_clicks_for_a_spin_the_service_refuses_and_the_no_clicks_panel_shows()
    {
        // 400 is below the 1000 a spin costs, so the service refuses and the balance must still be
        // 400 afterwards.
        Assert.Equal(0, await AdminAsync("adjust", Email, "400", "test"));
        Open();
        SpinToEnd();
        Assert.True(_r.NoClicks.ActiveSelf);
        Assert.True(_r.Start.Interactable);
        Assert.Equal(400, await ServiceBalanceAsync());
    }
}
