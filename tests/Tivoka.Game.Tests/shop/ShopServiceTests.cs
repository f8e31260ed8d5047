using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Tivoka.Game.Shop;
using Tivoka.Server.Admin;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The shop against the real service: its list on the board, and purchases that charge once whatever the network does.</summary>
public sealed class ShopServiceTests : ServiceHostFixture
{
    private const string Email = "shopper@example.com";
    private ShopScene _scene = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await Other.RegisterConfirmedAsync(Email, "shopper-pass-1");
        RawServiceClient.Adopt(await Other.LoginAsync(Email, "shopper-pass-1"));
        Assert.Equal(0, await AdminAsync("adjust", Email, "70000", "test"));
        PlayerInfo.ClickCount = 70_000;
        PlayerPrefs.SetString(PrefKeys.Login, Email);
        H.Load(() =>
        {
            _scene = ShopScene.Build();
            ShopBoard.Bootstrap();
        });
        H.Run(2);
        RunUntilQuiet();
    }

    private async Task<int> AdminAsync(params string[] args) =>
        await AdminCommands.RunAsync(["--data", DataDir, .. args], new StringWriter());

    /// <summary>Runs until the item's purchase, retries and their pauses included, is over.</summary>
    private void Settle(string code)
    {
        for (var i = 0; i < 20 && (_scene.Shop.Buy.IsBusy(code) || i == 0); i++) RunUntilQuiet();
        Assert.False(_scene.Shop.Buy.IsBusy(code));
    }

    private ShopBoard.CardState Card(string code) => ShopBoard.Instance!.Cards.Single(c => c.code == code);

    [Fact]
    public async Task A_purchase_whose_reply_is_lost_charges_once_and_its_booster_shows_on_the_strip()
    {
        // The board shows the service's list; the designed cards ask the prices it sells them for.
        Assert.Equal(1, Transport.Count("shop_list"));
        Assert.Equal(8, ShopBoard.Instance!.Cards.Count);
        for (var i = 0; i < 4; i++)
            Assert.Equal(ShopWindow.DesignedPrices[i], ShopBoard.Items.Single(item => item.code == "item" + i).price);
        Assert.Equal(Num.S(30_000), Card("item2").price!.Value);

        Transport.LoseReplies("shop_get", 1);
        Card("item2").btn!.OnClick.Invoke();
        Settle("item2");

        var sent = Transport.All("shop_get");
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0], sent[1]);
        Assert.Equal(40_000, PlayerInfo.ClickCount);
        Assert.Equal(Num.S(40_000), _scene.Balance.Value);
        Assert.Contains("Booster2", _scene.Badges());
        Assert.Equal("Ещё 1440 мин", Card("item2").price!.Value);
        Assert.Null(_scene.Shown);
        Assert.Equal(0, await AdminAsync("check-ledger"));
    }

    [Fact]
    public async Task A_double_tap_charges_once()
    {
        var card = Card("item1");
        card.btn!.OnClick.Invoke();
        // The card says its purchase is out and takes no taps; a tap that still reaches it buys nothing.
        Assert.Equal(ShopBoard.Busy, card.price!.Value);
        Assert.False(card.btn.Interactable);
        card.btn.OnClick.Invoke();
        RunUntilQuiet();
        Assert.Equal("Ещё 180 мин", card.price.Value);
        Assert.Equal(1, Transport.Count("shop_get"));
        Assert.Equal(65_000, PlayerInfo.ClickCount);
        Assert.Equal(Num.S(65_000), _scene.Balance.Value);
        Assert.Contains("Booster1", _scene.Badges());
        Assert.Equal(0, await AdminAsync("check-ledger"));
    }

    [Fact]
    public void Too_few_clicks_tells_the_player_and_sends_nothing()
    {
        PlayerInfo.ClickCount = 999;
        Card("item0").btn!.OnClick.Invoke();
        RunUntilQuiet();
        Assert.Equal("Не хватает кликов. Нужно 1000, у вас 999.", _scene.Shown);
        Assert.Equal(0, Transport.Count("shop_get"));
    }

    [Fact]
    public void The_auto_clicker_for_a_day_is_bought_for_clicks_and_the_card_counts_its_days()
    {
        Card("autoclicker_day").btn!.OnClick.Invoke();
        RunUntilQuiet();
        Assert.Equal(50_000, PlayerInfo.ClickCount);
        Assert.True(ServerOwnership.AutoclickerActive);
        Assert.Equal("Ещё 1 дн.", Card("autoclicker_day").price!.Value);
        // The card of the auto-clicker for ever counts the days too, and still sells it.
        Assert.Equal("Ещё 1 дн.", Card("autoclicker").price!.Value);
        Assert.True(Card("autoclicker").btn!.Interactable);
        // The site's items open their pages on the game's own host.
        Card("autoclicker").btn!.OnClick.Invoke();
        Assert.Equal([ApiBase.Site + "/api/donate.php?donate=2&email=" + Uri.EscapeDataString(Email)], H.Browser.Opened);
    }
}
