using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The shop as the game builds it, with the clicker's badge strip, a balance label and the notice screen.</summary>
internal sealed record ShopScene(ShopParts Shop, BoosterPanel Boosts, Text Balance, ChangeImageOnFullScreen Notice, Text NoticeText)
{
    /// <summary>Builds the scene; call inside <c>H.Load</c>.</summary>
    public static ShopScene Build()
    {
        Tivoka.Game.Scene.Art.RobuxCoin.Register();
        var root = new GameObject("GameManager");
        var ui = root.AddComponent<UIManager>();
        var canvas = UiKit.RootCanvas("Canvas");
        var main = Ui.Create("Main", canvas.Transform).RectTransform!;
        main.Stretch();
        var page = Ui.Create("Clicker", main).RectTransform!;
        page.Stretch();
        var boosts = BoosterPanel.Create(page, root, 400);
        var balance = Ui.Create<Text>("Balance", canvas.Transform);
        ui.clickCountTexts.Add(balance);
        var shop = ShopWindow.Create(main, root, null, boosts.Boosters);
        var notice = Ui.Create("Message", main).AddComponent<ChangeImageOnFullScreen>();
        var text = Ui.Create<Text>("Text", notice.Transform);
        notice.messageText = text;
        notice.GameObject.SetActive(false);
        return new ShopScene(shop, boosts, balance, notice, text);
    }

    /// <summary>The notice on screen now, or null when none shows.</summary>
    public string? Shown => Notice.GameObject.ActiveSelf ? NoticeText.Value : null;

    public string[] Badges() =>
        Boosts.Boosters.boosters.Where(b => b.GameObject.ActiveSelf).Select(b => b.GameObject.Name).ToArray();
}
