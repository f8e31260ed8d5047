using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Scene;

/// <summary>
/// The menu's window: the list "MenuList" of rows, each a button with an icon tile and a caption.
/// The list lays its rows out itself, so a row added to it later (the tasks row) finds its place.
/// </summary>
public sealed record MenuWindow(GameObject Panel, RectTransform List, Button Profile, Button Invite, Button ChangePassword,
    Button Rules, Button Support, Button Exit, Toggle DarkTheme, Button ThemeButton, Button Rating)
{
    public const float RowHeight = 160;

    public static MenuWindow Create(Transform main, Authorization authorization, GameManager manager, ExitAccount exitAccount)
    {
        var window = UiKit.Window(main, "Menu", "Меню");
        var list = Ui.Create("MenuList", window).RectTransform!;
        UiKit.AtTop(list, 200, UiKit.ContentWidth, 1460);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 22;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;

        var profile = Row(list, "ProfileRow", "Профиль", MenuArt.RowProfile);
        var invite = Row(list, "InviteRow", "Пригласить друга", MenuArt.RowInvite);
        var rating = Row(list, "RatingRow", "Рейтинг", MenuArt.RowRating);
        var password = Row(list, "PasswordRow", "Сменить пароль", MenuArt.RowPassword);
        var darkTheme = ThemeRow(list);
        var rules = Row(list, "RulesRow", "Правила", MenuArt.RowRules);
        var support = Row(list, "SupportRow", "Поддержка", MenuArt.RowSupport);
        var exit = Row(list, "ExitRow", "Выйти из аккаунта", MenuArt.RowExit, UiKit.Danger);

        // Beside the title, the mode at a glance: the moon by night, the sun by day; a tap switches.
        var themeButton = UiKit.IconButton(window, "ThemeButton", ThemeManager.IsDark ? ThemeArt.Moon : ThemeArt.Sun);
        // Kept by the title, at the list's right edge, however wide the window is.
        UiKit.Rect(themeButton).Place(new Vector2(0.5f, 1), new Vector2(UiKit.ContentWidth / 2 - 60, -51), new Vector2(120, 120));
        var modeIcon = themeButton.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        modeIcon.Color = UiKit.Gold;
        var toggleButton = themeButton.GameObject.AddComponent<ThemeToggleButton>();
        toggleButton.iconImage = modeIcon;
        toggleButton.moonSprite = ThemeArt.Moon;
        toggleButton.sunSprite = ThemeArt.Sun;

        var help = window.GameObject.AddComponent<PlayerHelp>();
        profile.OnClick.AddListener(authorization.OpenScreen);
        invite.OnClick.AddListener(authorization.OpenInviteScreen);
        rules.OnClick.AddListener(manager.OpenRule1);
        support.OnClick.AddListener(help.OpenHelpURL);
        exit.OnClick.AddListener(() =>
        {
            exitAccount.Exit();
            authorization.ShowAuthScreen();
        });
        window.GameObject.SetActive(false);
        return new MenuWindow(window.GameObject, list, profile, invite, password, rules, support, exit, darkTheme, themeButton, rating);
    }

    /// <summary>The dark theme's row: a tap anywhere on it flips its switch, which shows the current mode.</summary>
    private static Toggle ThemeRow(RectTransform list)
    {
        var row = UiKit.Rounded(list, "ThemeRow", 40, UiKit.CardFill);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var tile = UiKit.Picture(row.RectTransform, "Icon", ThemeArt.RowTile, Color.White, keepAspect: true);
        tile.RaycastTarget = false;
        tile.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(108, 108));
        var label = UiKit.FittedLabel(row.RectTransform, "Label", "Тёмная тема", 48, 30, UiKit.Ink, FontStyles.Bold, TextAlignmentOptions.Left);
        label.RectTransform.Stretch(170, 0, 210, 0);
        var edge = UiKit.Rounded(row.RectTransform, "Edge", 40, UiKit.CardLine, outline: 2);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var toggle = UiKit.Switch(row.RectTransform, "Switch");
        UiKit.Rect(toggle).Place(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(150, 84));
        // The row forwards its taps to the switch, so the whole row is the control.
        var forward = row.GameObject.AddComponent<Button>();
        forward.TargetGraphic = row;
        forward.OnClick.AddListener(() => toggle.IsOn = !toggle.IsOn);
        toggle.GameObject.AddComponent<ThemeToggle>().toggle = toggle;
        return toggle;
    }

    /// <summary>One row: its icon is the first picture under it and its caption the first text, which the tasks row relies on when it copies a row.</summary>
    private static Button Row(RectTransform list, string name, string caption, Sprite icon, Color? ink = null)
    {
        var row = UiKit.Rounded(list, name, 40, UiKit.CardFill);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var tile = UiKit.Picture(row.RectTransform, "Icon", icon, Color.White, keepAspect: true);
        tile.RaycastTarget = false;
        tile.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(108, 108));
        var label = UiKit.FittedLabel(row.RectTransform, "Label", caption, 48, 30, ink ?? UiKit.Ink, FontStyles.Bold, TextAlignmentOptions.Left);
        label.RectTransform.Stretch(170, 0, 110, 0);
        var chevron = UiKit.Picture(row.RectTransform, "Chevron", MenuArt.Chevron, UiKit.Muted, keepAspect: true);
        chevron.RaycastTarget = false;
        chevron.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(56, 56));
        var edge = UiKit.Rounded(row.RectTransform, "Edge", 40, UiKit.CardLine, outline: 2);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = row;
        return button;
    }
}
