/*
 * Checks the arena tab that WarMenuTile adds to the bottom menu row: its place and captions, its
 * click, the watch over wrapped captions and the time limit for finding a menu. Tests build a
 * MenuBar on a canvas, install the tile in the same load, then run frames so that it can find the
 * bar and change it. Results are read from the children of bar.Buttons, where index 1 is the arena
 * tab, and from the log. The late-menu test reverses the order: the tile is installed first and
 * the bar is built after 31 s.
 */
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Arena.Screens;
using Tivoka.Game.Kit;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Xunit;

namespace Tivoka.Game.Tests.Arena;

public sealed class WarMenuTileTests : GameHostFixture
{
    /// <summary>
    /// The bar comes back before any frame has run, so callers run frames first and only then look
    /// for the fifth tab.
    /// </summary>
    private MenuBar BuildMenu(bool install = true)
    {
        MenuBar bar = null!;
        H.Load(() =>
        {
            var canvas = UiKit.RootCanvas("Canvas");
            var ui = canvas.GameObject.AddComponent<UIManager>();
            bar = MenuBar.Create(UiKit.Page(canvas.RectTransform, "Main"), ui);
            if (install) WarMenuTile.Install();
        });
        return bar;
    }

    /// <summary>
    /// The text may sit on the "label" child or deeper, and inactive objects are searched too.
    /// </summary>
    private static string Caption(Transform tab) => tab.Find("label")!.GameObject.GetComponentInChildren<Text>(true)!.Value;

    [Fact]
    public void Four_tabs_become_five_with_the_arena_second_and_the_captions_anew()
    {
        var bar = BuildMenu();
        H.Run(0.5f);
        var tabs = bar.Buttons.Children;
        Assert.Equal(["Кликер", "Арена", "Магазин", "Биржа", "Меню"], tabs.Select(Caption));
        Assert.Equal(WarMenuTile.TabName, tabs[1].GameObject.Name);
        Assert.Same(WarUi.Swords(), tabs[1].Find("icon")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.True(Logged("[WAR] вкладка WAR добавлена: в ряду 5 кнопок"));
        // Widths are shared out equally by the row.
        H.Step();
        var widths = tabs.Select(t => ((RectTransform)t).Rect.Width).ToArray();
        Assert.All(widths, w => Assert.Equal(widths[0], w, 1));
    }

    [Fact]
    public void The_arena_tab_opens_the_arena_keeps_the_unchosen_look_and_leaves_the_menu_choice_alone()
    {
        int opened = 0, windows = 0;
        // Counting in place of opening keeps the real arena out of the test. It is set before the
        // tile is installed and clicked.
        WarMenuTile.Opener = () => opened++;
        MenuPanel.OnClickButtonEvent += _ => windows++;
        var bar = BuildMenu();
        H.Run(0.5f);
        var arena = bar.Buttons.Children[1].GameObject.GetComponent<Button>()!;
        var input = new InputSimulator(H);
        input.Click((RectTransform)arena.Transform);
        // The click reaches the opener once and never the menu's own window event, hence (1, 0).
        Assert.Equal((1, 0), (opened, windows));
        Assert.Equal(bar.Panel.unselectedColor, arena.TargetGraphic!.Color);

        // Another window chosen: the arena tab still looks like the tabs that are not.
        input.Click((RectTransform)bar.Tabs[2].Transform);
        H.Run(1f);
        Assert.Equal(1, windows);
        Assert.Equal(bar.Panel.unselectedColor, arena.TargetGraphic!.Color);
        Assert.Equal(bar.Panel.selectedColor, bar.Tabs[2].TargetGraphic!.Color);
    }

    [Fact]
    public void A_caption_that_wraps_in_the_watch_is_logged_and_every_caption_set_back_to_one_line()
    {
        var bar = BuildMenu();
        // An untouched row must log nothing for 2.5 s, so the entry found later can only come from
        // the label changed below.
        H.Run(2.5f);
        Assert.False(Logged("съехала"));
        var label = bar.Buttons.Children[3].Find("label")!.GameObject.GetComponentInChildren<Text>(true)!;
        label.EnableAutoSizing = false;
        label.EnableWordWrapping = true;
        label.Value = "Очень длинная подпись вкладки";
        H.Run(2.5f);
        Assert.True(Logged("[WAR] подпись «Очень длинная подпись вкладки» съехала: перенос True"));
        Assert.True(Logged("[WAR] подписи вкладок выставлены заново"));
        Assert.All(bar.Buttons.Children, t => Assert.False(t.Find("label")!.GameObject.GetComponentInChildren<Text>(true)!.EnableWordWrapping));
    }

    [Fact]
    public void A_menu_that_shows_up_after_30_seconds_never_gets_the_tab()
    {
        // No bar exists for the whole 31 s, which is past the tile's limit.
        H.Load(() => WarMenuTile.Install());
        H.Run(31f);
        Assert.True(Logged("[WAR] не нашёл нижнюю панель, вкладку WAR не добавил"));
        var bar = BuildMenuAfter();
        H.Run(1f);
        Assert.Equal(4, bar.Buttons.ChildCount);
    }

    /// <summary>
    /// Builds the bar in the running scene, without another load or Install, so the installation
    /// under test stays the one that has already given up.
    /// </summary>
    private MenuBar BuildMenuAfter()
    {
        var canvas = UiKit.RootCanvas("Canvas");
        var ui = canvas.GameObject.AddComponent<UIManager>();
        return MenuBar.Create(UiKit.Page(canvas.RectTransform, "Main"), ui);
    }
}
