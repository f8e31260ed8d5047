using System.Reflection;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Scene;

public sealed class GameSceneTests : GameHostFixture
{
    // Set by the screens other work adds: the password change and the two purchases.
    private static readonly string[] SetElsewhere = ["changePassword", "buyBlockAd", "buyAutoclicker"];
    private static readonly string[] GuardedPanels = ["Registration0", "Registration1", "Registration2", "Enter0", "Enter1", "ResetPassword"];

    private GameSceneParts Load()
    {
        GameSceneParts? parts = null;
        H.Load(() => parts = GameScene.Create());
        return parts!;
    }

    private static Transform Main => GameObject.Find("Canvas")!.Transform.Find("Main")!;

    private static string[] ActiveChildren(Transform t) =>
        t.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void Every_scene_reference_of_the_login_is_set()
    {
        var scene = Load();
        var auth = scene.Authorization;
        var missing = typeof(Authorization).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !SetElsewhere.Contains(f.Name) && f.GetValue(auth) is null)
            .Select(f => f.Name).ToArray();
        Assert.Equal([], missing);

        Assert.Equal(7, auth.otherScreens.Count);
        Assert.Contains(auth.loginScreen!, auth.otherScreens);
        Assert.All(GuardedPanels, name => Assert.Contains(auth.otherScreens, s => s.Name == name));
        var message = auth.changeImageOnFullScreen!;
        Assert.Same(auth, message.authorization);
        Assert.Equal(ChangeImageOnFullScreen.DefaultMessages.Length, message.sprite.Length);
        Assert.All(message.sprite, Assert.NotNull);
        Assert.NotNull(scene.GameManager.networkPanel);
        Assert.Equal(2, scene.UIManager.clickCountTexts.Count);
        Assert.NotNull(Resources.Load<Sprite>(LoadingOverlay.SpriteName));
    }

    [Fact]
    public void Each_account_form_has_the_field_and_button_the_input_guards_look_for()
    {
        Load();
        foreach (var name in GuardedPanels.Append("PromoCode"))
        {
            var panel = Main.Find(name);
            Assert.True(panel is not null, name);
            Assert.NotNull(panel.Find("InputField (TMP)")?.GameObject.GetComponent<InputField>());
            Assert.NotNull(panel.Find("Registration")?.GameObject.GetComponent<Button>());
        }
    }

    [Fact]
    public void At_start_only_the_white_cover_shows_over_the_home_page_until_the_login_decides()
    {
        Load();
        Assert.Equal(["Main", "WhiteImage"], ActiveChildren(GameObject.Find("Canvas")!.Transform));
        Assert.Equal(["Home"], ActiveChildren(Main));
        Assert.Equal("WhiteImage", GameObject.Find("Canvas")!.Transform.Children[^1].GameObject.Name);

        // No stored credentials: the first frame hands over to the login form.
        H.Step();
        Assert.Equal(["Main"], ActiveChildren(GameObject.Find("Canvas")!.Transform));
        Assert.Equal(["Home", "Enter0"], ActiveChildren(Main));
    }

    [Fact]
    public void The_login_walks_from_the_address_to_the_password_and_reports_an_empty_password()
    {
        H.Host.AddBootstrap(new Bootstrap("~StepGuard", BootstrapTime.BeforeSceneLoad, StepGuard.Bootstrap));
        var account = Load().Account;
        var input = new InputSimulator(H);
        H.Step();

        // The guard holds the button until the address looks like one.
        account.LoginEmail.Field.Text = "player@";
        H.Step();
        Assert.False(account.LoginEmail.Submit.Interactable);
        account.LoginEmail.Field.Text = "player@mail.ru";
        H.Step();
        input.Click(UiKit.Rect(account.LoginEmail.Submit));
        Assert.False(account.LoginEmail.Panel.ActiveSelf);
        Assert.True(account.LoginPassword.Panel.ActiveSelf);
        Assert.Equal("Аккаунт: player@mail.ru", account.LoginPassword.Subtitle.Value);

        // The guard keeps the button dimmed for an empty password; the login's own check still answers a press.
        account.LoginPassword.Submit.OnClick.Invoke();
        Assert.True(account.LoginError.Panel.ActiveSelf);
        Assert.Equal("Не все поля заполнены", account.LoginError.Text.Value);
        Assert.Empty(Http.Requests);
    }
}
