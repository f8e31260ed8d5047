using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Clicker;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Theme;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Scene;

/// <summary>What the game's scene is made of, for the code that adds to it.</summary>
public sealed record GameSceneParts(
    Authorization Authorization,
    GameManager GameManager,
    UIManager UIManager,
    Canvas Canvas,
    EntryScreens Entry,
    RectTransform Main,
    ClickerWindow Clicker,
    RectTransform Boosts,
    RectTransform Exchange,
    MenuWindow Menu,
    MenuBar MenuBar,
    ProfileScreen Profile,
    InviteScreen Invite,
    ProfileEditScreen ProfileEdit,
    ChangePasswordScreen ChangePassword,
    AccountScreens Account,
    ChangeImageOnFullScreen Message,
    VersionCheck VersionCheck,
    ShopParts Shop);

/// <summary>
/// The game's scene: the camera, the root object "GameManager" with the login and the account
/// components, and the "Canvas" with the first-start onboarding "EntryMenu" and the main screen
/// "Main": the windows of the bottom menu, the menu bar, then the profile's pages and the account
/// forms over them. Everything but the white cover and the clicker's window starts hidden; the
/// manager picks the onboarding or "Main", and the login decides what shows in it.
/// </summary>
public static class GameScene
{
    public static void Build() => Create();

    public static GameSceneParts Create()
    {
        // Registered with the scene, which is built before the start-up steps run; the loading overlay finds it by name.
        RobuxCoin.Register();
        Arena.Art.WarPictures.Register();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = UiKit.NightDeep;
        UiKit.Themed(camera, ThemeRole.Background);
        camera.Transform.Position = new Vector3(0, 0, -10);

        var root = new GameObject("GameManager");
        var manager = root.AddComponent<GameManager>();
        root.AddComponent<ThemeController>();
        var ui = root.AddComponent<UIManager>();
        var authorization = root.AddComponent<Authorization>();
        authorization.defaultSprite = AccountArt.DefaultAvatar;
        var exitAccount = root.AddComponent<ExitAccount>();
        // On the root, which never hides, so the clicks keep going to the service behind any window.
        var updateClicks = root.AddComponent<UpdateClicks>();
        updateClicks.authorization = authorization;

        var canvas = UiKit.RootCanvas("Canvas");
        // Before "Main", so pages opened over the onboarding by hand still show.
        var entry = EntryScreens.Create(canvas.Transform);
        var main = Ui.Create("Main", canvas.Transform).RectTransform!;
        main.Stretch();

        // Back to front: the menu's windows, the menu bar, the profile's pages, then the account
        // forms, which must cover the profile when a refused login sends the player back to the form.
        var clicker = ClickerWindow.Create(main, root, updateClicks, authorization, ui);
        var shop = ShopWindow.Create(main, root, clicker.Clicker, clicker.Boosts.Boosters);
        var boosts = shop.Window;
        authorization.buyBlockAd = shop.BlockAd;
        authorization.buyAutoclicker = shop.Autoclicker;
        var exchange = ExchangeWindow.Create(main, clicker.Clicker, updateClicks).Window;
        var menu = MenuWindow.Create(main, authorization, manager, exitAccount);
        boosts.GameObject.SetActive(false);
        exchange.GameObject.SetActive(false);
        var menuBar = MenuBar.Create(main, ui);
        authorization.menuPanel = menuBar.Panel;
        // Over the menu bar: the roulette is a page of its own, opened from the shop's banner.
        var roulette = RouletteScreens.Create(main, boosts.GameObject);
        ui.clickCountTexts.Add(roulette.Balance);
        if (Fit.FitScreen.FindDeep(boosts, "RouletteEntry") is RectTransform rouletteSlot)
            RouletteScreens.Entry(rouletteSlot, roulette.Panel, boosts.GameObject, ShopWindow.CardMargin);
        var profile = ProfileScreen.Create(main, authorization, exitAccount);
        var invite = InviteScreen.Create(main, authorization);
        var rating = RatingScreen.Create(main);
        menu.Rating.OnClick.AddListener(() => rating.Panel.SetActive(true));
        var profileEdit = ProfileEditScreen.Create(main, root, authorization, profile);
        var changePassword = ChangePasswordScreen.Create(main, root, authorization);
        menu.ChangePassword.OnClick.AddListener(() => changePassword.Panel.SetActive(true));
        var account = AccountScreens.Create(main, authorization);
        profile.PromoCode.OnClick.AddListener(() => account.PromoCode.Panel.SetActive(true));
        authorization.imageBlue = StatusScreens.NoConnection(main);
        // The login's note reads over the no-connection picture: "Ошибка соединения" and the cause.
        account.LoginError.Panel.Transform.SetAsLastSibling();
        var message = MessagePanel.Create(main, authorization);
        account.Bind(root, message, profile.Panel);
        changePassword.Changer.changeImageOnFullScreen = message;

        var diagnostic = UiKit.Label(canvas.Transform, "DiagnosticText", "", 24, UiKit.Muted);
        diagnostic.GameObject.SetActive(false);
        authorization.text = diagnostic;

        manager.playerClicker = clicker.Clicker;
        manager.entry = entry.Root;
        manager.main = main.GameObject;
        manager.mainWindows.AddRange([clicker.Panel, boosts.GameObject, exchange.GameObject, menu.Panel]);
        manager.networkPanel = StatusScreens.NetworkBanner(canvas.Transform);
        authorization.whiteImage = StatusScreens.WhiteCover(canvas.Transform);
        authorization.loginInputField = account.LoginEmail.Field;
        authorization.passwordInputField = account.LoginPassword.Field;
        authorization.loginScreen = account.LoginEmail.Panel;
        authorization.otherScreens = [.. account.Pages, profileEdit.Panel, changePassword.Panel];
        authorization.errorPanel = account.LoginError.Panel;
        authorization.errorText = account.LoginError.Text;
        authorization.errorDetails = account.LoginError.Details;

        // Over everything of the game; only the loading overlay, a canvas of its own, draws above it.
        var (updatePanel, download) = StatusScreens.UpdatePanel(canvas.Transform);
        var versionCheck = root.AddComponent<VersionCheck>();
        // The service's captcha, on a canvas of its own over the game.
        Captchas.CaptchaScreen.Create();
        // The ads, on a canvas of their own between the captcha and the loading overlay.
        manager.ads = Ads.AdSlots.Create(Ads.AdScreen.Create());
        shop.Buy.ads = manager.ads;
        versionCheck.panel = updatePanel;
        versionCheck.button = download;
        return new GameSceneParts(authorization, manager, ui, canvas, entry, main, clicker, boosts, exchange, menu, menuBar,
            profile, invite, profileEdit, changePassword, account, message, versionCheck, shop);
    }
}
