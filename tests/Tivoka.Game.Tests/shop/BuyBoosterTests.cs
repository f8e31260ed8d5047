/*
 * Drives purchases for clicks through a loaded shop scene, with the network replaced by a handler
 * that each test scripts. The constructor sets the site, token and handler before it loads the
 * scene. A test then sets the click balance, replaces _reply if it needs anything but a failed
 * connection, taps a button or calls BuyByCode, and runs frames until the purchase ends. The
 * handler records each unpacked shop_get body in _sent, so a test can compare what went out with
 * what the player sees. The last tests use the same fixture for the enabled boosters, the
 * interstitial interval and the auto clicker's owned mark.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;
using Tivoka.Game.Shop;

namespace Tivoka.Game.Tests.Shop;

/// <summary>Purchases for clicks against a scripted "shop_get": the checks before sending, the retries, the replies and one purchase per item.</summary>
public sealed class BuyBoosterTests : GameHostFixture
{
    /// <summary>
    /// Unpacked JSON bodies in order of arrival, one entry per attempt, so a purchase that is
    /// retried adds several.
    /// </summary>
    private readonly List<string> _sent = new();
    /// <summary>
    /// The handler reads this field at each request, so a test can replace it after the constructor
    /// has run. Left alone, it fails the exchange.
    /// </summary>
    private Func<string, Task<HttpReply>> _reply = _ => Task.FromResult(ScriptedHttpTransport.ConnectionFailed());
    private readonly ShopScene _scene;

    public BuyBoosterTests()
    {
        ApiBase.Site = "https://game.test";
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "token-1");
        Http.Handler = request =>
        {
            // Requests for another action fail and are not recorded, so the counts on _sent
            // concern purchases only.
            if (!request.Url.Contains("?a=shop_get", StringComparison.Ordinal)) return Task.FromResult(ScriptedHttpTransport.ConnectionFailed());
            var plain = Crypto.Unpack(Encoding.ASCII.GetString(request.Body ?? []))!;
            lock (_sent) _sent.Add(plain);
            return _reply(plain);
        };
        // A readonly field cannot be assigned inside a lambda, so the scene passes through a
        // local.
        ShopScene scene = null!;
        H.Load(() => scene = ShopScene.Build());
        _scene = scene;
        H.Step();
    }

    private BuyBooster Buy => _scene.Shop.Buy;

    private static Task<HttpReply> Reply(JsonObject reply) => Task.FromResult(ScriptedHttpTransport.Ok(Crypto.Pack(reply.ToJsonString())));

    /// <summary>
    /// The item is "x" whatever was bought, so a badge that appears after this reply follows from
    /// the item the client asked for, not from the item named here.
    /// </summary>
    private static JsonObject Success(int balance, int autoclicker = 0) => new()
    {
        ["status"] = "success", ["message"] = "Куплено", ["item"] = "x", ["current_balance"] = balance, ["autoclicker"] = autoclicker,
    };

    /// <summary>
    /// The first half second lets the tap get its request out; without it the condition could hold
    /// before anything had started. The wait then needs both signs, no request out and no item
    /// busy, because a reply that has arrived may still have to be handled.
    /// </summary>
    private void Settle()
    {
        H.Run(0.5f);
        H.RunUntil(() => !H.RequestsOut && !AnyBusy(), maxSeconds: 30);
    }

    /// <summary>
    /// Settle watches just these codes. A test that buys another one must add it here, or Settle
    /// may return while that purchase is still running.
    /// </summary>
    private bool AnyBusy() => new[] { "item0", "item1", "item2", "item3", "autoclicker_day" }.Any(Buy.IsBusy);

    [Fact]
    public void Too_few_clicks_for_a_card_tells_the_price_and_sends_nothing()
    {
        // One click below the price, the nearest balance that must be refused: 499 against 500.
        PlayerInfo.ClickCount = 499;
        Buy.BuyByCode("item2", 500, "booster");
        H.Run(1);
        Assert.Equal("Не хватает кликов. Нужно 500, у вас 499.", _scene.Shown);
        Assert.True(Logged("[Shop] не хватает кликов: нужно 500, есть 499"));
        // A designed button says nothing, as designed, and sends nothing either.
        _scene.Notice.Hide();
        // The notice was hidden first, so a null Shown proves that this tap raised none.
        Buy.OnClickBuy(1);
        H.Run(1);
        Assert.Null(_scene.Shown);
        Assert.Empty(_sent);
    }

    [Fact]
    public void A_rewarded_item_goes_to_the_ad_slot_and_without_one_the_player_is_told()
    {
        // This scene has no ads object: the error is logged once at start and each tap says the ad cannot play.
        PlayerInfo.ClickCount = 0;
        // Balance and price are both 0, so a shortage of clicks cannot be what stops this call;
        // the kind alone sends it to the ad path.
        Buy.BuyByCode("adreward", 0, BuyBooster.AdRewardKind);
        Assert.Equal(BuyBooster.AdUnavailable, _scene.Shown);
        _scene.Notice.Hide();
        // The tile must end at the same message as the direct call. Hiding the notice before the
        // tap makes sure the text seen is a new one.
        _scene.Shop.BoosterButtons[Tivoka.Protocol.BoosterCatalogue.RewardedAd].OnClick.Invoke();
        Assert.Equal(BuyBooster.AdUnavailable, _scene.Shown);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Message.StartsWith("[Ads] компонент наградной рекламы не найден", StringComparison.Ordinal));

        // With a slot whose ad has not loaded (the service is away), the tap goes to the slot, which says to wait.
        _scene.Notice.Hide();
        Buy.rewardedAd = new GameObject("Ads").AddComponent<Tivoka.Game.Ads.YandexRewardedAd>();
        H.Step();
        Buy.BuyByCode("adreward", 0, BuyBooster.AdRewardKind);
        // The request to wait arrives as a toast, not in the scene's notice, so the toast list is
        // checked here.
        Assert.Equal(Tivoka.Game.Ads.AdScreen.NoAdYet, H.Toasts.Shown.Last().Text);
        H.Run(1);
        Assert.Empty(_sent);
    }

    [Fact]
    public void A_designed_booster_bought_shows_the_new_balance_and_its_badge()
    {
        PlayerInfo.ClickCount = 6_200;
        _reply = _ => Reply(Success(1_200));
        _scene.Shop.BoosterButtons[1].OnClick.Invoke();
        Settle();

        var request = JsonNode.Parse(Assert.Single(_sent))!.AsObject();
        // Comparing arrays fixes the order of the fields as well as their names, so adding,
        // dropping or moving one in the request fails here.
        Assert.Equal(["token", "buy", "op_id", "autoclicker", "device", "inGame", "appVersion", "uid_device"], request.Select(p => p.Key).ToArray());
        Assert.Equal("item1", (string?)request["buy"]);
        Assert.Equal("Android", (string?)request["device"]);
        Assert.Equal(1_200, PlayerInfo.ClickCount);
        Assert.Equal(Num.S(1_200), _scene.Balance.Value);
        Assert.Contains("Booster1", _scene.Badges());
        // The shop's picture of the booster is marked active; a second tap buys nothing.
        Assert.True(_scene.Shop.Buttons.Find("Booster1/Active/ActiveMark")!.GameObject.ActiveSelf);
        Buy.OnClickBuy(1);
        H.Run(1);
        Assert.Single(_sent);
    }

    [Fact]
    public void A_lost_exchange_is_sent_three_times_with_the_same_bytes_then_the_player_is_told()
    {
        PlayerInfo.ClickCount = 10_000;
        Buy.BuyByCode("item0", 1_000, "booster");
        // The default _reply fails each attempt, and ten seconds leave room for all three and the
        // pauses between them.
        H.Run(10);

        Assert.Equal(3, _sent.Count);
        // The whole body is equal across attempts, op_id included, so a repeat can be recognised
        // as the same purchase and not charged again.
        Assert.Single(_sent.Distinct());
        Assert.Matches("^[0-9a-f]{32}$", (string?)JsonNode.Parse(_sent[0])!["op_id"]);
        Assert.Equal(BuyBooster.NoAnswer, _scene.Shown);
        Assert.True(Logged("buy request error (attempt 3): "));
        Assert.Equal(10_000, PlayerInfo.ClickCount);
        Assert.False(Buy.IsBusy("item0"));
    }

    [Theory]
    [InlineData("Автокликер у вас уже есть навсегда.", "Автокликер у вас уже есть навсегда.")]
    [InlineData("", BuyBooster.Refused)]
    public void A_refusal_shows_the_services_words_and_keeps_the_balance(string message, string shown)
    {
        PlayerInfo.ClickCount = 30_000;
        // The refusal carries a balance of 0 on purpose: the client must ignore it and keep 30
        // 000. An empty message is replaced by BuyBooster.Refused.
        _reply = _ => Reply(new JsonObject { ["status"] = "error", ["message"] = message, ["current_balance"] = 0 });
        Buy.BuyByCode("autoclicker_day", 20_000, "autoclicker");
        Settle();
        Assert.Equal(shown, _scene.Shown);
        Assert.Equal(30_000, PlayerInfo.ClickCount);
    }

    [Fact]
    public void A_second_tap_while_the_purchase_is_out_does_nothing_but_another_item_can_be_bought()
    {
        PlayerInfo.ClickCount = 50_000;
        // Replies wait on this until SetResult, which keeps both purchases in flight together.
        var hold = new TaskCompletionSource();
        _reply = async plain =>
        {
            await hold.Task;
            // The balances follow the order of the purchases: 49 000 after item0, then 44 000
            // after the other one.
            return ScriptedHttpTransport.Ok(Crypto.Pack(Success(plain.Contains("\"item0\"") ? 49_000 : 44_000).ToJsonString()));
        };
        var tile = _scene.Shop.BoosterButtons[0];
        var price = tile.Transform.Find("price/text")!.GameObject.GetComponent<Text>()!;
        // Both taps come before a frame has run, so the second must be stopped by state set during
        // the first.
        tile.OnClick.Invoke();
        tile.OnClick.Invoke();
        H.Run(0.5f);
        Assert.Single(_sent);
        Assert.True(Buy.IsBusy("item0"));
        Assert.Equal(ShopBoard.Busy, price.Value);
        Assert.False(tile.Interactable);

        _scene.Shop.BoosterButtons[1].OnClick.Invoke();
        H.Run(0.5f);
        Assert.Equal(2, _sent.Count);
        // Retries share an op_id, but two purchases must not, or the second could pass for a
        // repeat of the first.
        Assert.NotEqual(JsonNode.Parse(_sent[0])!["op_id"]!.ToString(), JsonNode.Parse(_sent[1])!["op_id"]!.ToString());

        hold.SetResult();
        Settle();
        // The price label doubles as the busy sign, so it has to return to the price once the
        // reply is in.
        Assert.Equal(Num.S(1_000), price.Value);
        Assert.True(tile.Interactable);
        Assert.Equal(2, _sent.Count);
    }

    [Fact]
    public void A_second_tap_just_after_the_purchase_went_through_is_the_same_tap_and_the_player_is_told()
    {
        PlayerInfo.ClickCount = 50_000;
        _reply = _ => Reply(Success(49_000));
        Buy.BuyByCode("item0", 1_000, "booster");
        Settle();
        Assert.Single(_sent);
        Assert.Equal("Куплено", Assert.Single(H.Toasts.Shown).Text);

        // A double tap on a fast connection: the second lands after the first purchase ended.
        Buy.BuyByCode("item0", 1_000, "booster");
        // 0.2 seconds is still inside the repeat window, so the count stays at one.
        H.Run(0.2f);
        Assert.Single(_sent);
        // Later, buying again is a purchase of its own (a booster's time adds up on the service).
        H.Run((float)BuyBooster.RepeatTapSeconds);
        Buy.BuyByCode("item0", 1_000, "booster");
        Settle();
        Assert.Equal(2, _sent.Count);
    }

    [Fact]
    public void The_enabled_boosters_are_a_list_the_caller_keeps()
    {
        PlayerBoosters.GiveBooster(0);
        var first = PlayerBoosters.EnabledBoosters();
        PlayerBoosters.GiveBooster(3);
        var second = PlayerBoosters.EnabledBoosters();
        // The first list was taken before booster 3 was given and must still hold 0 alone, which
        // shows that a later call does not alter a list already handed out.
        Assert.Equal([0], first.Select(b => b.Index));
        Assert.Equal([0, 3], second.Select(b => b.Index));
        Assert.True(PlayerBoosters.IsEnabled(3));
        Assert.False(PlayerBoosters.IsEnabled(1));
    }

    [Theory]
    [InlineData(1, true, 420f)]
    [InlineData(0, false, 120f)]
    public void The_ad_reduction_owned_spaces_interstitials_420_seconds_apart(int donat, bool owned, float interval)
    {
        // The argument is the ownership flag: 1 sets the interval to 420, disables the button and
        // shows the owned text; 0 leaves 120 and a button that can be tapped.
        _scene.Shop.BlockAd.DisableButton(donat);
        Assert.Equal(interval, GameManager.interTime);
        Assert.Equal(!owned, _scene.Shop.BlockAd.button!.Interactable);
        Assert.Equal(owned, _scene.Shop.BlockAd.text!.ActiveSelf);
    }

    [Fact]
    public void The_auto_clicker_owned_for_ever_shows_its_mark_and_takes_no_taps()
    {
        var auto = _scene.Shop.Autoclicker;
        auto.SetOwned(1);
        Assert.True(auto.ownedText!.ActiveSelf);
        Assert.False(auto.button!.Interactable);
        // A reply with 3600 left means ownership that runs out, so the permanent mark goes and the
        // button takes taps again.
        ServerOwnership.Ingest("""{"donate2_left":3600}""");
        Assert.False(auto.ownedText.ActiveSelf);
        Assert.True(auto.button.Interactable);
    }
}
