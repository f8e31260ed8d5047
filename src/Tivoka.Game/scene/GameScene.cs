using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Scene;

/// <summary>What the game's scene is made of, for the code that adds to it.</summary>
public sealed record GameSceneParts(
    Authorization Authorization,
    GameManager GameManager,
    UIManager UIManager,
    Canvas Canvas,
    RectTransform Main,
    HomeScreen Home,
    ProfileScreen Profile,
    InviteScreen Invite,
    AccountScreens Account,
    ChangeImageOnFullScreen Message);

/// <summary>
/// The game's scene: the camera, the root object "GameManager" with the login, and the "Canvas"
/// whose "Main" holds the home page under the account screens. Everything but the white cover
/// starts hidden; the login decides what shows first.
/// </summary>
public static class GameScene
{
    public static void Build() => Create();

    public static GameSceneParts Create()
    {
        // Registered with the scene, which is built before the start-up steps run; the loading overlay finds it by name.
        RobuxCoin.Register();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = UiKit.NightDeep;
        camera.Transform.Position = new Vector3(0, 0, -10);

        var root = new GameObject("GameManager");
        var manager = root.AddComponent<GameManager>();
        var ui = root.AddComponent<UIManager>();
        var authorization = root.AddComponent<Authorization>();
        authorization.defaultSprite = AccountArt.DefaultAvatar;

        var canvas = UiKit.RootCanvas("Canvas");
        var main = Ui.Create("Main", canvas.Transform).RectTransform!;
        main.Stretch();

        // Back to front: home, the profile and the invitation over it, then the account pages,
        // which must cover the profile when a refused login sends the player back to the form.
        var home = HomeScreen.Create(main, authorization, ui);
        var profile = ProfileScreen.Create(main, authorization);
        var invite = InviteScreen.Create(main, authorization);
        var account = AccountScreens.Create(main, authorization);
        profile.PromoCode.OnClick.AddListener(() => account.PromoCode.Panel.SetActive(true));
        authorization.imageBlue = StatusScreens.NoConnection(main);
        // The login's note reads over the no-connection picture: "Ошибка соединения" and the cause.
        account.LoginError.Panel.Transform.SetAsLastSibling();
        var message = MessagePanel.Create(main, authorization);

        var diagnostic = UiKit.Label(canvas.Transform, "DiagnosticText", "", 24, UiKit.Muted);
        diagnostic.GameObject.SetActive(false);
        authorization.text = diagnostic;

        manager.networkPanel = StatusScreens.NetworkBanner(canvas.Transform);
        authorization.whiteImage = StatusScreens.WhiteCover(canvas.Transform);
        authorization.loginInputField = account.LoginEmail.Field;
        authorization.passwordInputField = account.LoginPassword.Field;
        authorization.loginScreen = account.LoginEmail.Panel;
        authorization.otherScreens = account.Pages.ToList();
        authorization.errorPanel = account.LoginError.Panel;
        authorization.errorText = account.LoginError.Text;
        authorization.errorDetails = account.LoginError.Details;
        return new GameSceneParts(authorization, manager, ui, canvas, main, home, profile, invite, account, message);
    }
}
