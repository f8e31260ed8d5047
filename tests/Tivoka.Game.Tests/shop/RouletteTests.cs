/*
 * Checks the roulette's behaviour with replies the tests write themselves, so timing, prizes and
 * failures are exact. The constructor installs a handler that answers "roll_layout" from _layout
 * and _fairUrl and passes other purchases to _roll. It reads these fields at each request, so a
 * test sets them first and then calls Open, which builds the wheel, clicks its entry and gives the
 * layout time to arrive. SpinToEnd runs a spin until the wheel stops, while tests about timing
 * hold the reply back in a TaskCompletionSource. The last test builds the whole game scene instead
 * and replaces the handler.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Tivoka.Game.Shop;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The roulette against a scripted service: the layout, the steps of the highlight, the landing and the outcomes.</summary>
public sealed class RouletteTests : GameHostFixture
{
    private const string Site = "https://game.test";
    /// <summary>
    /// The designed sectors as "code:label" strings, the form that Layout splits again.
    /// </summary>
    private static readonly string[] Designed = [.. RouletteScreens.DesignedLayout.Select(p => p.code + ":" + p.label)];

    private RouletteParts _r = null!;
    private Text _balance = null!;
    private PlayerBoosters _boosters = null!;
    private GameObject _shop = null!;
    private Button _entry = null!;
    private JsonArray _layout = Layout(Designed);
    private string _fairUrl = Site + "/roulette/fair";
    /// <summary>
    /// Until a test replaces it, a spin is answered with a refusal, so no test wins by accident.
    /// </summary>
    private Func<Task<HttpReply>> _roll = () => Task.FromResult(Reply("{\"status\":\"error\",\"message\":\"нет\"}"));

    public RouletteTests()
    {
        ApiBase.Site = Site;
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "token-1");
        // The scripted price is 1500 while the designed wheel shows 1000, so a test can tell
        // whether the service's price arrived. The layout is cloned because a JSON node can have
        // only one parent, and it goes into a new reply each time.
        Http.Handler = r => Buy(r) == "roll_layout"
            ? Task.FromResult(Reply(new JsonObject { ["status"] = "success", ["layout"] = _layout.DeepClone(), ["price"] = 1500, ["fair_url"] = _fairUrl }.ToJsonString()))
            : _roll();
    }

    /// <summary>
    /// Request bodies are packed, so the body is unpacked before its "buy" field is read. A request
    /// without a body or without that field throws here, and Sent would throw on it too.
    /// </summary>
    private static string Buy(HttpRequestData r) =>
        JsonDocument.Parse(Crypto.Unpack(Encoding.UTF8.GetString(r.Body!))!).RootElement.GetProperty("buy").GetString()!;

    private int Sent(string buy) => Http.Requests.Count(r => Buy(r) == buy);

    private static HttpReply Reply(string json) => ScriptedHttpTransport.Ok(Crypto.Pack(json));

    /// <summary>
    /// Splits each string at its first colon, so a label may hold further colons: "clicks:250
    /// кликов" gives the code "clicks" and the label "250 кликов". A string without a colon throws.
    /// </summary>
    private static JsonArray Layout(IEnumerable<string> sectors) =>
        [.. sectors.Select(s => new JsonObject { ["code"] = s[..s.IndexOf(':')], ["label"] = s[(s.IndexOf(':') + 1)..] })];

    /// <summary>
    /// A successful spin's reply. The index counts sectors from 0, and without a layout the field
    /// is sent as null.
    /// </summary>
    private static HttpReply Won(string prize, string label, int index, int balance, JsonArray? layout = null) => Reply(new JsonObject
    {
        ["status"] = "success", ["current_balance"] = balance, ["prize"] = prize, ["prize_label"] = label,
        ["win_index"] = index, ["layout"] = layout?.DeepClone(), ["price"] = 1500,
    }.ToJsonString());

    private void Open()
    {
        // The starting balance that the tests compare with when a spin brings no new one.
        PlayerInfo.ClickCount = 10_000;
        H.Load(() =>
        {
            Tivoka.Game.Scene.Art.RobuxCoin.Register();
            var canvas = UiKit.RootCanvas("Canvas");
            var ui = canvas.GameObject.AddComponent<UIManager>();
            _boosters = new GameObject("PlayerBoosters").AddComponent<PlayerBoosters>();
            for (var i = 0; i < 4; i++)
            {
                var badge = Ui.Create<Booster>("Booster" + i, null);
                badge.boosterIndex = i;
                // Badge i multiplies by i + 2, so ×3 is booster 1 and ×4 is booster 2; the tests
                // look the granted boosters up by these indexes.
                badge.multiply = i + 2;
                badge.timeText = Ui.Create<Text>("Time", badge.Transform);
                _boosters.boosters.Add(badge);
            }
            var main = Ui.Create("Main", canvas.Transform).RectTransform!;
            main.Stretch();
            _shop = Ui.Create("Boosts", main);
            var slot = Ui.Create("RouletteEntry", _shop.Transform).RectTransform!;
            _r = RouletteScreens.Create(main, _shop);
            _entry = RouletteScreens.Entry(slot, _r.Panel, _shop);
            ui.clickCountTexts.Add(_r.Balance);
            _balance = _r.Balance;
        });
        H.Step();
        // The click opens the panel, which asks for the layout; the short run after it lets the
        // scripted reply be applied before the test looks.
        _entry.OnClick.Invoke();
        H.Run(0.2f);
    }

    private void SpinToEnd()
    {
        _r.Start.OnClick.Invoke();
        H.RunUntil(() => !_r.Spin.Spinning, maxSeconds: 40);
    }

    private float Turn => _r.Spin.highlight!.LocalEulerAngles.Z;

    /// <summary>
    /// Brings an angle into 0 up to 360. The remainder keeps the sign in C#, so 360 is added before
    /// the second one: −72 gives 288, and 288 stays 288.
    /// </summary>
    private static float Norm(float degrees) => ((degrees % 360) + 360) % 360;

    private Text Label(int i) => _r.Spin.sectorLabels[i];
    private GameObject Arrow(int i) => _r.Spin.sectorArrows[i]!.GameObject;
    private GameObject Cross(int i) => _r.Spin.sectorIcons[i]!.GameObject;

    [Fact]
    public void The_entry_opens_the_wheel_over_the_shop_which_loads_its_layout_and_price_once_a_run()
    {
        Open();
        Assert.True(_r.Panel.ActiveSelf);
        Assert.False(_shop.ActiveSelf);
        Assert.True(_r.Spin.LayoutLoaded);
        // The thousands are parted by a narrow no-break space, U+202F, so an ordinary space here
        // would fail the comparison.
        Assert.Equal("Стоимость прокрутки: 1\u202F500 кликов", _r.Cost.Value);
        Assert.Equal(Num.S(10_000), _balance.Value);
        var fair = _r.Spin.fairLink!;
        Assert.True(fair.GameObject.ActiveSelf);
        fair.OnClick.Invoke();
        Assert.Equal([Site + "/roulette/fair"], H.Browser.Opened);

        _r.Back.OnClick.Invoke();
        Assert.False(_r.Panel.ActiveSelf);
        Assert.True(_shop.ActiveSelf);
        Assert.Equal("Прокрутка — 1\u202F500 кликов", _entry.Transform.Find("Face/Price")!.GetComponent<Text>()!.Value);
        // The second opening must use the layout already loaded, which is why a single request is
        // counted below.
        _entry.OnClick.Invoke();
        H.Run(0.2f);
        Assert.Equal(1, Sent("roll_layout"));
    }

    [Fact]
    public void A_fairness_page_off_the_games_site_is_not_offered()
    {
        _fairUrl = "https://elsewhere.test/roulette/fair";
        Open();
        Assert.True(_r.Spin.LayoutLoaded);
        Assert.False(_r.Spin.fairLink!.GameObject.ActiveSelf);
        // The method is also called directly, past the hidden link, to show that the refusal does
        // not depend on the button being out of reach.
        _r.Spin.OpenFairPage();
        Assert.Empty(H.Browser.Opened);
    }

    [Fact]
    public void A_layout_that_fails_leaves_the_wheel_as_designed_and_is_asked_again_at_the_next_opening()
    {
        // Replaced before Open, so the very first layout request fails and the designed labels and
        // the price of 1000 stay.
        Http.Handler = _ => Task.FromResult(ScriptedHttpTransport.ConnectionFailed());
        Open();
        Assert.False(_r.Spin.LayoutLoaded);
        Assert.Equal("Пусто", Label(0).Value);
        Assert.Equal(RouletteSpin.CostLine(1000), _r.Cost.Value);
        _r.Back.OnClick.Invoke();
        _entry.OnClick.Invoke();
        H.Run(0.2f);
        Assert.Equal(2, Sent("roll_layout"));
    }

    [Fact]
    public void Sectors_show_arrows_for_prizes_labels_for_services_and_the_cross_for_nothing_and_a_short_layout_keeps_the_rest()
    {
        // Four sectors, one for each way of showing a prize: a multiplier, a service with a label,
        // nothing, and clicks. The arrow's caption is short, "×3" or "+250", and the sector's own
        // label is then empty.
        _layout = Layout(["x3:Бустер x3", "autoclicker:Автокликер на час", "nothing:Пусто", "clicks:250 кликов"]);
        Open();

        Assert.True(Arrow(0).ActiveSelf);
        Assert.Equal("", Label(0).Value);
        Assert.False(Cross(0).ActiveSelf);
        Assert.Equal("×3", Arrow(0).Transform.Find("Caption")!.GetComponent<Text>()!.Value);

        Assert.False(Arrow(1).ActiveSelf);
        Assert.Equal("Автокликер на час", Label(1).Value);
        Assert.False(Cross(1).ActiveSelf);

        Assert.True(Cross(2).ActiveSelf);
        Assert.Equal("Пусто", Label(2).Value);
        Assert.False(Arrow(2).ActiveSelf);

        Assert.True(Arrow(3).ActiveSelf);
        Assert.Equal("+250", Arrow(3).Transform.Find("Caption")!.GetComponent<Text>()!.Value);

        // Past the layout's end the sectors stay as designed.
        Assert.Equal("Меньше рекламы на сутки", Label(4).Value);
        Assert.True(Cross(5).ActiveSelf);
        Assert.Equal("Пусто", Label(5).Value);
        Assert.True(Arrow(8).ActiveSelf);
        Assert.Equal("Автокликер на 1 час", Label(9).Value);
    }

    [Fact]
    public void An_answer_after_a_second_is_landed_in_twenty_five_hops_on_its_sector_with_the_balance_and_the_booster()
    {
        // The reply is held back so that the wheel goes round without knowing its sector.
        var answer = new TaskCompletionSource<HttpReply>();
        _roll = () => answer.Task;
        Open();
        var vibrations = H.Vibration.Count;
        var t0 = Time.TimeSinceStart;
        _r.Start.OnClick.Invoke();
        // The second click comes while the first spin is running and must be ignored; the count of
        // one "roll" below proves it.
        _r.Start.OnClick.Invoke();
        H.RunUntil(() => Time.TimeSinceStart - t0 >= 0.999f);
        Assert.True(_r.Spin.highlight!.GameObject.ActiveSelf);
        Assert.False(_r.Start.Interactable);
        Assert.False(_r.Back.Interactable);
        answer.SetResult(Won("x3", "Бустер x3 на 3 часа", 2, 8_500, _layout));
        H.RunUntil(() => !_r.Spin.Spinning, maxSeconds: 20);

        Assert.Equal(1, Sent("roll"));
        // Counted from sector 0, 17 waiting steps and 25 hops make 42, which on ten sectors ends
        // at 2, the sector in the reply.
        Assert.Equal(17, _r.Spin.WaitingSteps);
        Assert.Equal(25, _r.Spin.LandingHops);
        Assert.Equal(2, _r.Spin.LandedSector);
        // Each of the ten sectors takes 36 degrees and the highlight turns the negative way, so
        // sector 2 lies at −72. Both sides are normalised because the turn may be reported as 288.
        Assert.Equal(Norm(-72), Norm(Turn), 2);
        Assert.Equal(vibrations + 2, H.Vibration.Count);
        Assert.Equal(8_500, PlayerInfo.ClickCount);
        Assert.Equal(Num.S(8_500), _balance.Value);
        // The ×3 prize switches on booster 1, whose badge multiplies by 1 + 2.
        Assert.True(_boosters.boosters[1].IsEnabled);
        Assert.True(_r.Win.ActiveSelf);
        Assert.Equal("Вы выиграли:\nБустер x3 на 3 часа", _r.WinMessage.Value);
        Assert.False(_r.Spin.highlight.GameObject.ActiveSelf);
        Assert.True(_r.Start.Interactable);
        Assert.True(_r.Back.Interactable);

        // Single also asserts that the panel has just one button; closing it leaves the wheel open
        // for another spin.
        _r.Win.GetComponentsInChildren<Button>(true).Single().OnClick.Invoke();
        Assert.False(_r.Win.ActiveSelf);
        Assert.True(_r.Panel.ActiveSelf);
    }

    [Fact]
    public void An_answer_later_than_twelve_seconds_but_within_the_time_out_still_lands()
    {
        var answer = new TaskCompletionSource<HttpReply>();
        _roll = () => answer.Task;
        Open();
        var t0 = Time.TimeSinceStart;
        _r.Start.OnClick.Invoke();
        // The wait passes twelve seconds with no reply, and the wheel must still be spinning when
        // the answer comes.
        H.RunUntil(() => Time.TimeSinceStart - t0 >= 13.5f, maxSeconds: 20);
        Assert.True(_r.Spin.Spinning);
        answer.SetResult(Won("nothing", "", 5, 8_500, _layout));
        H.RunUntil(() => !_r.Spin.Spinning, maxSeconds: 20);

        Assert.Equal(5, _r.Spin.LandedSector);
        Assert.True(_r.Lose.ActiveSelf);
        Assert.False(_r.Win.ActiveSelf);
        Assert.Equal(Num.S(8_500), _balance.Value);
    }

    /// <summary>
    /// The x4 prize lies in sectors 3 and 8. Index 0 points at a "nothing" sector, so the wheel has
    /// to look for the prize and may take either one; index 8 already holds it and must be kept. In
    /// that row low and high are both 8, and the expected set shrinks to one member.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 8)]   // the drawn sector holds another prize: either sector of the prize
    [InlineData(8, 8, 8)]   // the drawn sector holds it: that one, as the fairness page shows
    public void A_prize_in_two_sectors_lands_on_one_of_them_and_x4_grants_booster_2(int index, int low, int high)
    {
        _layout = Layout(["nothing:Пусто", "clicks:300 кликов", "nothing:Пусто", "x4:Бустер x4", "nothing:Пусто",
            "clicks:300 кликов", "nothing:Пусто", "clicks:300 кликов", "x4:Бустер x4", "nothing:Пусто"]);
        _roll = () => Task.FromResult(Won("x4", "Бустер x4", index, 100, _layout));
        Open();
        // A fixed seed makes the choice repeatable, so twelve spins reach both sectors on every
        // run.
        _r.Spin.random = new Random(7);
        var landed = new HashSet<int>();
        for (var i = 0; i < 12; i++)
        {
            SpinToEnd();
            landed.Add(_r.Spin.LandedSector);
            _r.Win.SetActive(false);
        }
        Assert.Equal(new HashSet<int> { low, high }, landed);
        Assert.True(_boosters.boosters[2].IsEnabled);
        Assert.False(_boosters.boosters[1].IsEnabled);
    }

    /// <summary>
    /// The reply, the panel expected to show, and the words on the note. The error that speaks of
    /// too few clicks opens its own panel; other refusals use the service's message or a set text
    /// when it gives none, and a reply that can't be read or never comes uses NoResultText.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"error\",\"message\":\"Недостаточно кликов: прокрутка стоит 1500, у вас 10.\"}", "no-clicks", null)]
    [InlineData("{\"status\":\"error\",\"message\":\"Аккаунт заблокирован\"}", "note", "Аккаунт заблокирован")]
    [InlineData("{\"status\":\"error\"}", "note", RouletteSpin.RefusedWithoutReason)]
    [InlineData("not json at all", "note", RouletteSpin.NoResultText)]
    [InlineData(null, "note", RouletteSpin.NoResultText)]
    public void A_spin_without_a_result_stops_says_why_and_frees_the_button(string? reply, string shown, string? words)
    {
        // Null stands for a failed connection. JSON is packed as the service would send it, while
        // other text goes out unpacked, so that the client can't unpack it.
        _roll = () => Task.FromResult(reply is null ? ScriptedHttpTransport.ConnectionFailed()
            : reply.StartsWith('{') ? Reply(reply) : ScriptedHttpTransport.Ok(reply));
        Open();
        SpinToEnd();

        Assert.Equal(shown == "no-clicks", _r.NoClicks.ActiveSelf);
        Assert.Equal(shown == "note", _r.ErrorNote.ActiveSelf);
        if (words is not null) Assert.Equal(words, _r.ErrorText.Value);
        Assert.True(_r.Start.Interactable);
        Assert.False(_r.Spin.highlight!.GameObject.ActiveSelf);
        Assert.False(_r.Win.ActiveSelf || _r.Lose.ActiveSelf);
        Assert.Equal(Num.S(10_000), _balance.Value);
        Assert.True(Logged("roll: "));
        // The panel's line is built from the loaded price of 1500 and not copied from the
        // service's message.
        if (shown == "no-clicks")
            Assert.Equal(RouletteSpin.NoClicksLine(1500), _r.NoClicks.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "Text").Value);
    }

    [Fact]
    public void Leaving_the_wheel_mid_spin_frees_it_for_the_next_opening()
    {
        var answer = new TaskCompletionSource<HttpReply>();
        _roll = () => answer.Task;
        Open();
        _r.Start.OnClick.Invoke();
        H.Run(0.5f);
        // Hiding the panel ends the spin although its reply never arrives; without that, the wheel
        // would come back spinning with its button locked.
        _r.Panel.SetActive(false);
        _r.Panel.SetActive(true);
        H.Step();
        Assert.False(_r.Spin.Spinning);
        Assert.True(_r.Start.Interactable);
        Assert.False(_r.Spin.highlight!.GameObject.ActiveSelf);

        _roll = () => Task.FromResult(Won("nothing", "", 0, 7_000, _layout));
        SpinToEnd();
        // One request is the abandoned spin and the other is the one that finished.
        Assert.Equal(2, Sent("roll"));
        Assert.True(_r.Lose.ActiveSelf);
    }

    [Fact]
    public void In_the_game_the_shops_banner_opens_the_wheel_over_the_menu_its_back_returns_and_a_tab_closes_it()
    {
        // The version request gets the game's own version and the rest fail, so the screens are
        // tested without a layout from the service.
        Http.Handler = r => Task.FromResult(r.Url.Contains("/version/", StringComparison.Ordinal)
            ? ScriptedHttpTransport.Ok(Application.Version) : ScriptedHttpTransport.ConnectionFailed());
        PlayerInfo.FirstTime = false;
        GameSceneParts parts = null!;
        H.Load(() => parts = GameScene.Create());
        H.Step();
        var main = parts.Main;
        parts.GameManager.ChangeWindow(1);
        var banner = parts.Boosts.GameObject.GetComponentsInChildren<RouletteNav>(true).Single().GetComponent<Button>()!;
        banner.OnClick.Invoke();
        var roulette = main.Find("Roulette")!.GameObject;
        Assert.True(roulette.ActiveSelf);
        Assert.False(parts.Boosts.GameObject.ActiveSelf);
        // Later siblings are drawn on top, so the wheel has to come after the menu panel to cover
        // it.
        Assert.True(roulette.Transform.GetSiblingIndex() > main.Find("MenuPanel")!.GetSiblingIndex());

        roulette.Transform.Find("BackButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(roulette.ActiveSelf);
        Assert.True(parts.Boosts.GameObject.ActiveSelf);

        banner.OnClick.Invoke();
        // The win panel is a sibling of the wheel and not its child, so changing the tab must
        // close it separately.
        main.Find("RouletteWin")!.GameObject.SetActive(true);
        parts.GameManager.ChangeWindow(0);
        Assert.False(roulette.ActiveSelf);
        Assert.False(main.Find("RouletteWin")!.GameObject.ActiveSelf);
        Assert.True(parts.Clicker.Panel.ActiveSelf);
    }
}
