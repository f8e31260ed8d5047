/*
 * Builds the complete game scene in a simulated host and checks it from wiring to behaviour:
 * references between components, what shows at a first and a later start, the login and
 * registration forms, the menu and the ways out of the account. Load creates the scene without
 * stepping, so a test can look at it before its first frame and then move time on itself. Many
 * checks find objects by name under Canvas and Main, which makes those names and the order of
 * siblings part of what is tested. Network calls are recorded and, the version check aside, fail,
 * so tests judge a submit by the request sent or by the message on the page. Bootstraps a test
 * needs must be added before Load.
 */
using System.Reflection;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Scene;

/// <summary>
/// The test runner makes a new instance for each test case, so the handler set in the constructor
/// and the scene loaded belong to one case alone.
/// </summary>
public sealed class GameSceneTests : GameHostFixture
{
    /// <summary>
    /// These names are matched against child objects of Main and against the login's otherScreens,
    /// so renaming a panel in the scene means changing it here too.
    /// </summary>
    private static readonly string[] GuardedPanels = ["Registration0", "Registration1", "Registration2", "Enter0", "Enter1", "ResetPassword"];
    /// <summary>
    /// The order matters: entry i is the window that tab i opens, and it must equal the order of
    /// GameManager.mainWindows. Index 3 is therefore the menu.
    /// </summary>
    private static readonly string[] Windows = ["Clicker", "Boosts", "Exchange", "Menu"];

    public GameSceneTests()
    {
        ApiBase.Site = "https://game.test";
        // The version check finds this build current; the rest of the service stays silent.
        Http.Handler = r => Task.FromResult(r.Url.Contains("/version/", StringComparison.Ordinal)
            ? ScriptedHttpTransport.Ok(Application.Version)
            : ScriptedHttpTransport.ConnectionFailed());
    }

    /// <summary>The scene as a later start finds it: the onboarding was seen before.</summary>
    private GameSceneParts Load(bool firstStart = false)
    {
        // For a first start the flag is left untouched, so that case relies on the fixture's fresh
        // preferences still reading as a first time.
        if (!firstStart) PlayerInfo.FirstTime = false;
        GameSceneParts? parts = null;
        H.Load(() => parts = GameScene.Create());
        return parts!;
    }

    /// <summary>The public fields of a component that hold nothing, state and the named exceptions aside.</summary>
    private static string[] Unset(object component, params string[] except) =>
        component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !except.Contains(f.Name) && f.GetValue(component) is null or GameObject { IsDestroyed: true })
            .Select(f => component.GetType().Name + "." + f.Name).ToArray();

    /// <summary>
    /// A request is recorded even when its connection fails, so this tells whether a login was
    /// attempted, not whether it succeeded.
    /// </summary>
    private bool AuthSent() => Http.Requests.Any(r => r.Url.Contains("a=auth", StringComparison.Ordinal));

    /// <summary>
    /// Looked up anew on each use, so it follows the scene loaded last; before Load there is no
    /// Canvas to find.
    /// </summary>
    private static Transform Main => GameObject.Find("Canvas")!.Transform.Find("Main")!;

    /// <summary>
    /// Gives direct children by their own switch, in sibling order. Comparing the result with a
    /// list therefore checks the order of the objects as well as which are on.
    /// </summary>
    private static string[] ActiveChildren(Transform t) =>
        t.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void Every_scene_reference_of_the_login_is_set()
    {
        var scene = Load();
        var auth = scene.Authorization;
        // The fields are found by reflection, so a new public reference that the scene builder
        // forgets shows up here by its name.
        var missing = typeof(Authorization).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetValue(auth) is null)
            .Select(f => f.Name).ToArray();
        Assert.Equal([], missing);

        Assert.Equal(9, auth.otherScreens.Count);
        Assert.Contains(auth.otherScreens, s => s.Name == "ChangePassword");
        Assert.Contains(auth.loginScreen!, auth.otherScreens);
        Assert.All(GuardedPanels, name => Assert.Contains(auth.otherScreens, s => s.Name == name));
        var message = auth.changeImageOnFullScreen!;
        Assert.Same(auth, message.authorization);
        // There must be as many pictures as default messages, and the next check makes sure none
        // of the slots is null.
        Assert.Equal(ChangeImageOnFullScreen.DefaultMessages.Length, message.sprite.Length);
        Assert.All(message.sprite, Assert.NotNull);
        Assert.NotNull(scene.GameManager.networkPanel);
        // The clicker's two and the roulette's.
        Assert.Equal(3, scene.UIManager.clickCountTexts.Count);
        Assert.NotNull(Resources.Load<Sprite>(LoadingOverlay.SpriteName));
    }

    [Fact]
    public void Each_account_form_has_the_field_and_button_the_input_guards_look_for()
    {
        Load();
        // PromoCode is added because it has the same field and button, though it is not among the
        // panels looked for in otherScreens above.
        foreach (var name in GuardedPanels.Append("PromoCode"))
        {
            var panel = Main.Find(name);
            Assert.True(panel is not null, name);
            // The child names are literal: the submit button is called Registration even on the
            // login and reset panels, and a tidier name would break the lookup.
            Assert.NotNull(panel.Find("InputField (TMP)")?.GameObject.GetComponent<InputField>());
            Assert.NotNull(panel.Find("Registration")?.GameObject.GetComponent<Button>());
        }
    }

    [Fact]
    public void At_a_later_start_only_the_white_cover_shows_over_the_clicker_until_the_login_decides()
    {
        Load();
        var canvas = GameObject.Find("Canvas")!.Transform;
        // Checked before any step, as the first frame already takes the white cover away.
        Assert.Equal(["Main", "WhiteImage"], ActiveChildren(canvas));
        Assert.Equal(["Clicker", "MenuPanel"], ActiveChildren(Main));
        // The update panel alone may cover the white cover.
        Assert.Equal(["WhiteImage", "UpdatePanel"], canvas.Children.TakeLast(2).Select(c => c.GameObject.Name).ToArray());

        // No stored credentials: the first frame hands over to the login form, which covers the menu.
        H.Step();
        Assert.Equal(["Main"], ActiveChildren(canvas));
        Assert.Equal(["Clicker", "MenuPanel", "Enter0"], ActiveChildren(Main));
    }

    [Fact]
    public void The_first_start_walks_the_onboarding_to_its_end_and_then_the_login_takes_over()
    {
        var scene = Load(firstStart: true);
        // The first frame decides between the onboarding and the main screens; afterwards
        // EntryMenu must be the one active child of the canvas.
        H.Step();
        var canvas = GameObject.Find("Canvas")!.Transform;
        Assert.Equal(["EntryMenu"], ActiveChildren(canvas));
        var entry = scene.Entry;
        Assert.Equal(["Screen1", "Screen2", "Screen3", "Screen4"], entry.Entry.screens.Select(s => s.Name).ToArray());

        // The marker starts on the first of four dots 80 apart and moves one dot per page.
        var startX = entry.Entry.slider!.LocalPosition.X;
        var dots = entry.Root.Transform.Find("Dots")!.Children.Where(d => d.Name == "Dot").Select(d => d.LocalPosition.X).ToArray();
        Assert.Equal([startX, startX + 80, startX + 160, startX + 240], dots);
        var captions = new List<string>();
        // Three presses lead through four pages. The caption is read before each press, and the
        // 0.6 s lets the page change and the marker's slide finish before the next look.
        for (var page = 0; page < 3; page++)
        {
            Assert.Equal([entry.Entry.screens[page].Name], ActiveChildren(entry.Root.Transform).Where(n => n.StartsWith("Screen")).ToArray());
            captions.Add(entry.NextLabel.Value);
            entry.Next.OnClick.Invoke();
            H.Run(0.6f);
        }
        // The last page's caption is read outside the loop, because pressing its button ends the
        // onboarding instead of turning a page.
        captions.Add(entry.NextLabel.Value);
        Assert.Equal(["Далее", "Далее", "Далее", "Начать"], captions);
        // The marker is animated, so its end position is compared to two decimals: the first dot
        // plus 240.
        Assert.Equal(dots[3], entry.Entry.slider.LocalPosition.X, 2);

        // This press closes the onboarding and clears the flag, so the next start goes straight to
        // the login.
        entry.Next.OnClick.Invoke();
        Assert.False(PlayerInfo.FirstTime);
        Assert.Equal(["Main"], ActiveChildren(canvas));
        Assert.Equal(["Clicker", "MenuPanel", "Enter0"], ActiveChildren(Main));

        // The login, on the root object, still answers the form shown after the onboarding.
        var account = scene.Account;
        account.LoginEmail.Field.Text = "player@mail.ru";
        account.LoginEmail.Submit.OnClick.Invoke();
        account.LoginPassword.Field.Text = "secret";
        account.LoginPassword.Submit.OnClick.Invoke();
        // The request goes out as the host steps. Its connection fails, but it has been recorded
        // by then, and that is what the check needs.
        H.Step();
        Assert.True(AuthSent());
    }

    [Fact]
    public void The_login_walks_from_the_address_to_the_password_and_reports_an_empty_password()
    {
        // The guard is started before the scene loads, so it has to be registered ahead of Load;
        // added later it would not run for this scene.
        H.Host.AddBootstrap(new Bootstrap("~StepGuard", BootstrapTime.BeforeSceneLoad, StepGuard.Bootstrap));
        var account = Load().Account;
        var input = new InputSimulator(H);
        H.Step();

        // The guard holds the button until the address looks like one.
        account.LoginEmail.Field.Text = "player@";
        // The guard looks at the field as frames pass, so a changed text needs a step before the
        // button's state can be trusted.
        H.Step();
        Assert.False(account.LoginEmail.Submit.Interactable);
        account.LoginEmail.Field.Text = "player@mail.ru";
        H.Step();
        // A simulated click, unlike an invoked event, depends on the button being interactable, so
        // it also proves the guard let go.
        input.Click(UiKit.Rect(account.LoginEmail.Submit));
        Assert.False(account.LoginEmail.Panel.ActiveSelf);
        Assert.True(account.LoginPassword.Panel.ActiveSelf);
        Assert.Equal("Аккаунт: player@mail.ru", account.LoginPassword.Subtitle.Value);

        // The guard keeps the button dimmed for an empty password; the login's own check still answers a press.
        account.LoginPassword.Submit.OnClick.Invoke();
        Assert.True(account.LoginError.Panel.ActiveSelf);
        Assert.Equal("Не все поля заполнены", account.LoginError.Text.Value);
        Assert.False(AuthSent());
    }

    [Fact]
    public void Every_wired_component_has_its_references()
    {
        var scene = Load();
        var root = scene.Authorization.GameObject;
        var components = new object[]
        {
            scene.Entry.Entry, scene.MenuBar.Panel, scene.VersionCheck,
            root.GetComponent<Registration>()!, root.GetComponent<PasswordReset>()!, root.GetComponent<ActivationReferallCode>()!,
            scene.ChangePassword.Changer, scene.Message, scene.Invite.ShareCode,
        };
        // Unset reports a field as Type.field when it is null or holds a destroyed GameObject, so
        // the failure names the missing reference. Names passed after the component are skipped;
        // they are the fields allowed to be empty.
        Assert.Equal([], components.SelectMany(c => Unset(c, "text3")).ToArray());
        Assert.Equal([], Unset(scene.ProfileEdit.Editor, "currentImageUrl", "nickNameText"));
        Assert.Equal([], Unset(scene.GameManager, "ads"));

        Assert.Equal(Windows, scene.GameManager.mainWindows.Select(w => w.Name).ToArray());
        // Each window needs a direct child named Back that carries an Image.
        Assert.All(scene.GameManager.mainWindows, w => Assert.NotNull(w.Transform.Find("Back")?.GameObject.GetComponent<Image>()));
        Assert.Same(scene.Main.GameObject, scene.GameManager.main);
        Assert.Equal("EntryMenu", scene.GameManager.entry!.Name);
        Assert.Same(GameObject.Find("Canvas")!.Transform, scene.GameManager.entry.Transform.Parent);
        Assert.Equal(scene.MenuBar.Tabs, scene.UIManager.menuPanelButtons);
        Assert.Same(scene.ChangePassword.Changer, scene.Authorization.changePassword);

        var editor = scene.ProfileEdit.Editor;
        // The editor and the login must hold the very same picture and name objects; with separate
        // ones, a change made through one would not show through the other.
        Assert.Same(scene.Authorization.profileImage1, editor.profileImage2);
        Assert.Same(scene.Authorization.nickName1, editor.nickName);
        Assert.Same(scene.Message.messageText, root.GetComponent<ActivationReferallCode>()!.messageText);
        Assert.Same(scene.Account.RegistrationRepeat.Field, root.GetComponent<Registration>()!.passwordInputField2);
        Assert.False(scene.VersionCheck.panel!.ActiveSelf);
    }

    [Fact]
    public void The_menu_tabs_switch_the_windows_and_light_up_the_tab_chosen()
    {
        var scene = Load();
        var input = new InputSimulator(H);
        H.Step();
        // The login form lies over the menu and would take the simulated clicks meant for the
        // tabs.
        scene.Account.LoginEmail.Panel.SetActive(false);
        var menu = scene.MenuBar.Panel;
        var pills = scene.MenuBar.Tabs.Select(t => t.TargetGraphic!).ToArray();
        Assert.Equal(menu.selectedColor, pills[0].Color);

        // Runs from the last tab to the first because the clicker is already open: going forwards,
        // the first click would switch nothing and prove nothing.
        for (var i = Windows.Length - 1; i >= 0; i--)
        {
            input.Click(UiKit.Rect(scene.MenuBar.Tabs[i]));
            H.Run(0.6f);
            Assert.Equal([Windows[i]], ActiveChildren(Main).Where(Windows.Contains).ToArray());
            // Builds the expected colours for all four tabs, so a pill left lit from the previous
            // click fails as surely as one that stays dark.
            Assert.Equal(Enumerable.Range(0, 4).Select(t => t == i ? menu.selectedColor : menu.unselectedColor), pills.Select(p => p.Color));
        }
        // The chosen tab reads: an orange pill, the others the bar's own colour.
        Assert.True(menu.selectedColor.A > 0.9f && menu.unselectedColor.A < 0.01f);
    }

    [Fact]
    public void The_support_row_lets_the_tasks_row_in_second_and_the_list_makes_room_for_it()
    {
        H.Host.AddBootstrap(new Bootstrap("~TasksLink", BootstrapTime.BeforeSceneLoad, TasksLink.Bootstrap));
        var scene = Load();
        // The tasks row is added while the scene runs, not by GameScene.Create, so time has to
        // pass before it can be found.
        H.Run(1f);
        var list = scene.Menu.List;
        var tasks = list.Find(TasksLink.RowName);
        Assert.NotNull(tasks);
        // Sibling index 1 is the second place, and the list lays its rows out in that order.
        Assert.Equal(1, tasks.GetSiblingIndex());
        Assert.Equal("Задания", tasks.GameObject.GetComponentInChildren<Text>(true)!.Value);

        // Laid out by the list once the window opens: one row under the other, none on another.
        scene.MenuBar.Tabs[3].OnClick.Invoke();
        H.Step();
        var rows = list.Children.Cast<RectTransform>().ToArray();
        Assert.Equal(9, rows.Length); // the seven of the menu, the dark theme's switch and the tasks row
        var tops = rows.Select(r => r.AnchoredPosition.Y).ToArray();
        // Y falls going down the list, so each row must lie at least one RowHeight below the one
        // before it; a smaller gap would mean an overlap.
        Assert.All(tops.Zip(tops.Skip(1)), pair => Assert.True(pair.First - pair.Second >= MenuWindow.RowHeight, $"{pair.First} over {pair.Second}"));
        var last = rows[^1];
        // Computes the last row's bottom edge as a distance from the list's top: with y at -850,
        // pivot 0.5 and height 100 it is 850 + 50 = 900. It must leave room for the eight rows
        // above and still end inside the list.
        Assert.InRange(-tops[^1] + last.Pivot.Y * last.Rect.Height, 8 * MenuWindow.RowHeight, list.Rect.Height);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_site_rows_open_the_browser_or_else_copy_the_address_and_say_so(bool browserOpens)
    {
        H.Host.AddBootstrap(new Bootstrap("~TasksLink", BootstrapTime.BeforeSceneLoad, TasksLink.Bootstrap));
        H.Browser.Opens = browserOpens;
        var scene = Load();
        H.Run(1f);
        var tasks = scene.Menu.List.Find(TasksLink.RowName)!.GameObject.GetComponent<Button>()!;
        foreach (var (row, url) in new[] { (tasks, TasksLink.Url), (scene.Menu.Rules, ApiBase.Page("/info")), (scene.Menu.Support, ApiBase.Page("/")) })
        {
            // Toasts and clipboard are emptied for each row, so what one row left behind cannot
            // pass for the answer of the next.
            H.Toasts.Shown.Clear();
            H.Clipboard.SetText("");
            row.OnClick.Invoke();
            H.Step();
            // The address is recorded even when the browser refuses to open, so this holds in both
            // cases; the clipboard and the toast tell them apart.
            Assert.Equal(url, H.Browser.Opened[^1]);
            Assert.Equal(browserOpens ? "" : url, H.Clipboard.GetText());
            Assert.Equal(browserOpens ? [] : [(WebLink.NoBrowser, true)], H.Toasts.Shown);
        }
    }

    [Fact]
    public void The_menu_rows_and_the_profile_do_what_they_say()
    {
        var scene = Load();
        H.Step();
        scene.Account.LoginEmail.Panel.SetActive(false);
        var menu = scene.Menu;

        menu.Rules.OnClick.Invoke();
        menu.Support.OnClick.Invoke();
        // The whole list is compared, so each row must have opened its page once, in the order
        // pressed.
        Assert.Equal(["https://game.test/info", "https://game.test/"], H.Browser.Opened);
        menu.ChangePassword.OnClick.Invoke();
        Assert.True(scene.ChangePassword.Panel.ActiveSelf);
        scene.ChangePassword.Close.OnClick.Invoke();
        Assert.False(scene.ChangePassword.Panel.ActiveSelf);

        // The profile's edit button opens the editor from the profile as shown.
        scene.Profile.NickName.Value = "Вася";
        scene.Profile.Edit.OnClick.Invoke();
        Assert.True(scene.ProfileEdit.Panel.ActiveSelf);
        // The name is set on the profile just before the press, so the editor has to read it when
        // it opens, not when the scene is built.
        Assert.Equal("Ник: Вася", ((Text)scene.ProfileEdit.Nickname.Placeholder!).Value);
        scene.ProfileEdit.Cancel.OnClick.Invoke();
        Assert.False(scene.ProfileEdit.Panel.ActiveSelf);

        // Both ways out of the account forget it and bring the login form back.
        foreach (var exit in new[] { menu.Exit, scene.Profile.Exit })
        {
            PrefKeys.EnsureProtected();
            PlayerPrefs.SetString(PrefKeys.Login, "player@mail.ru");
            PlayerPrefs.SetString(PrefKeys.AuthToken, "token");
            scene.Profile.Panel.SetActive(true);
            exit.OnClick.Invoke();
            Assert.Equal("", PlayerPrefs.GetString(PrefKeys.AuthToken, ""));
            Assert.Equal("", PlayerPrefs.GetString(PrefKeys.Login, ""));
            Assert.False(scene.Profile.Panel.ActiveSelf);
            Assert.True(scene.Account.LoginEmail.Panel.ActiveSelf);
            // Put away again so that the next exit has to bring the form back itself.
            scene.Account.LoginEmail.Panel.SetActive(false);
        }
    }

    [Fact]
    public void A_logout_leaves_an_empty_password_and_the_next_login_lands_on_the_clicker()
    {
        var scene = Load();
        H.Step();
        var account = scene.Account;
        var pills = scene.MenuBar.Tabs.Select(t => t.TargetGraphic!).ToArray();
        // The name goes into the assertion message and tells which way out failed, since all three
        // run against the same scene.
        var ways = new (string Name, Action Out)[]
        {
            ("menu", () => scene.Menu.Exit.OnClick.Invoke()),
            ("profile", () => scene.Profile.Exit.OnClick.Invoke()),
            ("another device", () => scene.Authorization.KickToLogin(Authorization.KickedElsewhere)),
        };
        foreach (var (name, logOut) in ways)
        {
            // Logged in from the form, then in the menu's window.
            account.LoginPassword.Field.Text = "old-secret";
            account.LoginEmail.Panel.SetActive(false);
            scene.MenuBar.Tabs[3].OnClick.Invoke();
            H.Run(0.6f);
            Assert.Equal(["Menu"], ActiveChildren(Main).Where(Windows.Contains).ToArray());

            logOut();
            // Gives the window switch and the tab's colour time to settle before both are
            // compared.
            H.Run(0.6f);
            Assert.True(account.LoginEmail.Panel.ActiveSelf, name);
            Assert.Equal("", account.LoginPassword.Field.Text);
            Assert.Equal(["Clicker"], ActiveChildren(Main).Where(Windows.Contains).ToArray());
            Assert.Equal(scene.MenuBar.Panel.selectedColor, pills[0].Color);
        }
    }

    [Fact]
    public void The_registration_says_the_password_rule_on_the_page_where_the_password_is_made_up()
    {
        var account = Load().Account;
        H.Step();
        account.RegistrationPassword.Panel.SetActive(true);
        Assert.Equal("Не короче 8 символов", ((Text)account.RegistrationPassword.Field.Placeholder!).Value);
        // Seven characters, one below the limit; the eight used further down are the shortest
        // password accepted.
        account.RegistrationPassword.Field.Text = "1234567";
        account.RegistrationPassword.Submit.OnClick.Invoke();
        Assert.True(account.RegistrationPassword.Panel.ActiveSelf);
        Assert.False(account.RegistrationRepeat.Panel.ActiveSelf);
        Assert.True(account.PasswordError.Panel.ActiveInHierarchy);
        Assert.Equal("Пароль должен быть не короче 8 символов", account.PasswordError.Text.Value);

        account.RegistrationPassword.Field.Text = "12345678";
        account.RegistrationPassword.Submit.OnClick.Invoke();
        Assert.False(account.RegistrationPassword.Panel.ActiveSelf);
        Assert.True(account.RegistrationRepeat.Panel.ActiveSelf);
        Assert.False(account.PasswordError.Panel.ActiveSelf);

        // Back at step 3 with a short password (typed before going back): refused before sending.
        account.RegistrationEmail.Field.Text = "new@mail.ru";
        // Both fields get the same short text, so a mismatch cannot be the reason for the refusal
        // and the length rule has to answer.
        account.RegistrationPassword.Field.Text = account.RegistrationRepeat.Field.Text = "short";
        account.RegistrationRepeat.Submit.OnClick.Invoke();
        Assert.Equal("Пароль должен быть не короче 8 символов", account.RegistrationError.Text.Value);
        // A request would go out by this step, so its absence afterwards shows the form was
        // stopped before sending.
        H.Step();
        Assert.DoesNotContain(Http.Requests, r => r.Url.Contains("a=register", StringComparison.Ordinal));
    }

    [Fact]
    public void The_forms_submit_to_their_components_which_answer_on_the_page()
    {
        var scene = Load();
        H.Step();
        var account = scene.Account;
        var pwd = scene.ChangePassword;
        var cases = new (GameObject Page, Button Submit, ErrorBanner Error, string Expected)[]
        {
            (account.RegistrationRepeat.Panel, account.RegistrationRepeat.Submit, account.RegistrationError, "Не все поля заполнены"),
            (account.ResetPassword.Panel, account.ResetPassword.Submit, account.ResetError, "Заполните поле"),
            (pwd.Panel, pwd.Submit, pwd.Error, "Не все поля заполнены"),
        };
        // The fields are left empty and each page is opened directly, without walking the steps
        // before it. ActiveInHierarchy asks that the banner and the page around it both show.
        foreach (var (page, submit, error, expected) in cases)
        {
            page.SetActive(true);
            submit.OnClick.Invoke();
            Assert.True(error.Panel.ActiveInHierarchy, page.Name);
            Assert.Equal(expected, error.Text.Value);
        }
        // All three fields are filled, which gets past the check for empty ones. The new passwords
        // differ in their last character, and though both have just four, the mismatch is what
        // gets reported.
        pwd.Current.Text = "old";
        pwd.Fresh.Text = "new1";
        pwd.Repeat.Text = "new2";
        pwd.Submit.OnClick.Invoke();
        Assert.Equal("Пароли не совпадают", pwd.Error.Text.Value);
        Assert.False(AuthSent());
    }
}
