/*
 * Builds a single page that shows the generated sprites and the widgets the kit's builders make,
 * to be checked by eye. Build runs from top to bottom: camera and root canvas first, then the page
 * with its title, then one card with a grid of sprite tiles and a second card with a banner,
 * buttons and a stake text. Each piece is parented to the one made before it, so the order of
 * creation matters. Nothing is kept in fields, and the buttons get no click handlers here.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Kit;
using Tivoka.Game.Scene;

namespace Tivoka.App.Scenes;

/// <summary>
/// The arena and shop kit on one page: every generated sprite on a tile, then panels, buttons and
/// styled texts made by its builders, in the current theme.
/// </summary>
public static class KitScene
{
    public static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = UiKit.Night;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var root = UiKit.RootCanvas("Canvas").RectTransform;
        var page = UiKit.Page(root, "KitPage");
        var heading = UiKit.Title(page, "KitTitle", "Тивока · набор арены", 72, UiKit.Ink);
        UiKit.AtTop(heading, 60, 1000, 110);

        // Sliced picks the image type, the art size and whether the aspect is kept. The name
        // becomes the caption and object name, and also selects the tint below.
        var tiles = new (string Name, Sprite Sprite, bool Sliced)[]
        {
            ("Disc", WarUi.Disc(), false), ("Ring", WarUi.Ring(), false), ("Round", WarUi.Round(), true),
            ("RoundOutline", WarUi.RoundOutline(), true), ("SoftPanel", WarUi.SoftPanel(), true), ("Glow", WarUi.Glow(), false),
            ("Vignette", WarUi.Vignette(), false), ("Octagon", WarUi.Octagon(), false), ("Play", WarUi.Play(), false),
            ("Skull", WarUi.Skull(), false), ("Flame", WarUi.Flame(), false), ("Exit", WarUi.Exit(), false),
            ("Target", WarUi.Target(), false), ("Cursor", WarUi.Cursor(), false), ("Arrow", WarUi.Arrow(), false),
            ("Grenade", WarUi.Grenade(), false), ("Swords", WarUi.Swords(), false), ("SwordsColor", WarUi.SwordsColor(), false),
            ("Coin", WarUi.Coin(), false), ("Blank", WarUi.Blank(), false),
        };
        var card = UiKit.Card(page, "KitSprites", 200, 1020, 1000);
        for (int i = 0; i < tiles.Length; i++)
        {
            var (name, sprite, sliced) = tiles[i];
            // Five tiles to a row: index 7 gives column 2, row 1, so its cell sits at (414, -276).
            // The 20 tiles fill four rows and end at 970 across and 994 down, inside the card's
            // 1000 by 1020; a 21st would start a fifth row beyond it.
            int col = i % 5, row = i / 5;
            var cell = WarUi.Panel(card, "cell_" + name, UiKit.CardLine);
            cell.RectTransform.Place(new Vector2(0, 1), new Vector2(30 + col * 192, -30 - row * 246), new Vector2(172, 226));
            // With the pivot at the top left, the position above is the cell's own corner, which
            // the grid arithmetic relies on.
            cell.RectTransform.Pivot = new Vector2(0, 1);
            var art = Ui.Create<Image>(name, cell.RectTransform);
            art.Sprite = sprite;
            art.Type = sliced ? ImageType.Sliced : ImageType.Simple;
            // Matched by the name in the table, so renaming one of these four entries would turn
            // its tile gold.
            art.Color = name is "SwordsColor" or "Coin" or "SoftPanel" or "Octagon" ? Color.White : UiKit.Gold;
            UiKit.Themed(art, Tivoka.Game.Theme.ThemeRole.Panel);
            art.RaycastTarget = false;
            // Sliced sprites are meant to stretch, here to 150 by 120; the others keep their
            // proportions within a square.
            art.PreserveAspect = !sliced;
            art.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), sliced ? new Vector2(150, 120) : new Vector2(132, 132));
            var caption = Ui.Create("Caption", cell.RectTransform).RectTransform!;
            caption.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(164, 56));
            caption.Pivot = new Vector2(0.5f, 0);
            var label = WarUi.Text(caption, WarUi.SceneFont(), name, 26, UiKit.Muted, TextAlignmentOptions.Center);
            // Long names shrink, down to size 16, to fit the caption box.
            label.EnableAutoSizing = true;
            label.FontSizeMin = 16;
            label.FontSizeMax = 26;
        }

        var builders = UiKit.Card(page, "KitBuilders", 1250, 620, 1000);
        var banner = WarUi.Panel(builders, "banner", new Color(0.3f, 0.32f, 0.4f, 1));
        banner.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(940, 150));
        banner.RectTransform.Pivot = new Vector2(0.5f, 1);
        var win = WarUi.Text(banner.RectTransform, WarUi.BoldFont(), "ПОБЕДА +1 200", 84, UiKit.Gold, TextAlignmentOptions.Center);
        WarUi.Emboss(win, 0.18f, new Color(0.2f, 0.08f, 0.02f, 1), 0.4f, 0.05f);

        var play = WarUi.WideButton(builders, WarUi.BoldFont(), "Играть", new Vector2(560, 140), UiKit.Accent, Color.White);
        Place(play, new Vector2(-170, -250));
        var back = WarUi.WideButton(builders, WarUi.BoldFont(), "Назад", new Vector2(300, 140), UiKit.CardLine, UiKit.Ink);
        Place(back, new Vector2(300, -250));
        var minus = WarUi.RoundButton(builders, WarUi.BoldFont(), "−", 130, UiKit.CardLine, UiKit.Ink);
        Place(minus, new Vector2(-300, -440));
        var plus = WarUi.RoundButton(builders, WarUi.BoldFont(), "+", 130, UiKit.Accent, Color.White);
        Place(plus, new Vector2(300, -440));
        // The box reaches 190 to either side of the centre, leaving room for the 130-wide round
        // buttons centred at -300 and 300.
        var stake = Ui.Create("Stake", builders).RectTransform!;
        stake.Place(new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(380, 130));
        WarUi.Text(stake, WarUi.BoldFont(), "Ставка 500", 56, UiKit.Ink, TextAlignmentOptions.Center);
    }

    /// <summary>
    /// Anchors a widget to its parent's top centre, so negative y moves it down, and passes back
    /// the size its builder gave it. The cast throws if the component has no RectTransform.
    /// </summary>
    private static void Place(Component c, Vector2 position) =>
        ((RectTransform)c.Transform).Place(new Vector2(0.5f, 1), position, ((RectTransform)c.Transform).SizeDelta);
}
