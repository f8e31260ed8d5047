using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Theme;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Scene;

/// <summary>
/// The bottom menu "MenuPanel": its row "Buttons" holds one tab per window, an icon over a caption.
/// The tab chosen lights up as an orange pill; the others keep the bar's colour.
/// </summary>
public sealed record MenuBar(MenuPanel Panel, RectTransform Buttons, IReadOnlyList<Button> Tabs)
{
    private static readonly (string Name, string Caption, Func<Sprite> Icon)[] TabList =
    [
        ("Button_Clicker", "Кликер", () => MenuArt.TabClicker),
        ("Button_Boosts", "Бустеры", () => MenuArt.TabBoosts),
        ("Button_Exchange", "Обмен", () => MenuArt.TabExchange),
        ("Button_Menu", "Меню", () => MenuArt.TabMenu),
    ];

    public static MenuBar Create(Transform main, UIManager ui)
    {
        var bar = UiKit.Gradient(main, "MenuPanel", UiKit.Bar, UiKit.NightDeep);
        bar.RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, UiKit.MenuBarHeight));
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        var rule = UiKit.Rounded(bar.RectTransform, "Rule", 1, UiKit.CardLine);
        rule.RaycastTarget = false;
        rule.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2));
        rule.RectTransform.AnchorMin = new Vector2(0, 1);
        rule.RectTransform.AnchorMax = Vector2.One;

        var menu = bar.GameObject.AddComponent<MenuPanel>();
        // Unselected tabs fade out rather than darken, so the bar itself shows through them.
        menu.selectedColor = UiKit.Accent;
        menu.unselectedColor = UiKit.Accent.WithAlpha(0);

        var buttons = Ui.Create("Buttons", bar.RectTransform).RectTransform!;
        buttons.Stretch(24, 30, 24, 22);
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = true;

        var tabs = new List<Button>();
        for (var i = 0; i < TabList.Length; i++)
        {
            var tab = Tab(buttons, TabList[i].Name, TabList[i].Caption, TabList[i].Icon());
            var index = i;
            tab.OnClick.AddListener(() => menu.OnClickButton(index));
            tabs.Add(tab);
        }
        ui.menuPanelButtons.AddRange(tabs);
        return new MenuBar(menu, buttons, tabs);
    }

    /// <summary>A tab: a clear touch area over the pill the menu colours, the icon and the caption.</summary>
    private static Button Tab(RectTransform row, string name, string caption, Sprite icon)
    {
        var hit = Ui.Create<Image>(name, row);
        hit.Color = Color.Clear;
        var pill = UiKit.Rounded(hit.RectTransform, "Pill", 44, UiKit.Accent.WithAlpha(0));
        pill.RaycastTarget = false;
        pill.RectTransform.Stretch(6, 4, 6, 4);
        var glyph = UiKit.Picture(hit.RectTransform, "icon", icon, UiKit.Ink, keepAspect: true);
        glyph.RaycastTarget = false;
        glyph.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(72, 72));
        var label = UiKit.FittedLabel(hit.RectTransform, "label", caption, 34, 22, UiKit.Ink, FontStyles.Bold);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(240, 48));
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        return button;
    }
}
