/*
 * Lays out one page of sample widgets in code, using neither the game's services nor saved data.
 * Build makes the main camera and a scaled canvas, then passes the canvas root to one method per
 * section, and each section places its parts at fixed offsets in a 1080 × 1920 design. The Add
 * helpers create an object under a parent and style it; position comes from Place or Stretch. The
 * crate at the bottom is no canvas widget: a second camera draws it, and a layer keeps it out of
 * the main camera's picture.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Scene;

namespace Tivoka.App.Scenes;

/// <summary>
/// A showcase of the engine's widgets, shown until the game's own screens exist: rich and
/// auto-sized Russian text, a sliced rounded panel, a radial fill, a button, an input field, a
/// toggle, a scrolling list inside a mask and a small 3D view.
/// </summary>
public static class GalleryScene
{
    private static readonly Color Night = UiKit.Night;
    /// <summary>
    /// Also paints the hole of the radial ring, which looks cut out only while it matches the card
    /// behind it.
    /// </summary>
    private static readonly Color Card = UiKit.CardFill;
    private static readonly Color CardLine = UiKit.CardLine;
    private static readonly Color Accent = UiKit.Accent;
    private static readonly Color Gold = UiKit.Gold;
    private static readonly Color Ink = UiKit.Ink;
    private static readonly Color Muted = UiKit.Muted;

    /// <summary>The layer only the small 3D view's camera sees.</summary>
    private const int ShowcaseLayer = 8;

    /// <summary>
    /// GameApp runs this when the scene is "gallery". Each section is anchored to the root on its
    /// own, so none needs another's result.
    /// </summary>
    public static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Night;
        // Clears bit 8 alone (1 << 8 is 256) and keeps the other layers. Without it this camera
        // would draw the crate too, since the crate stands at the origin it looks at.
        camera.CullingMask = ~(1 << ShowcaseLayer);
        camera.Transform.Position = new Vector3(0, 0, -10);

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // Offsets and sizes below are in these units. In the default 540 × 960 window the scale is
        // 0.5, so a card 1000 wide covers 500 pixels.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // Expand keeps the whole designed 1080 × 1920 page on screen whatever the window's shape.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var root = canvas.RectTransform;

        var title = AddText(root, "GalleryTitle", "Тивока · виджеты", 72, Ink, FontStyles.Bold);
        Place(title, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1000, 110));
        var subtitle = AddText(root, "GallerySubtitle", "Движок рисует всё сам: текст, панели, кнопки, поля, списки и 3D.", 34, Muted);
        Place(subtitle, new Vector2(0.5f, 1), new Vector2(0, -165), new Vector2(980, 90));

        // The cards stack by hand-computed offsets with gaps of 20: the first spans 270 to 650
        // from the top, the second 670 to 1000, the third 1020 to 1450. A change in one card's
        // height means moving those below it.
        BuildTextCard(root);
        BuildControlsCard(root);
        BuildListCard(root);
        Build3DView(root);
    }

    private static void BuildTextCard(RectTransform root)
    {
        var card = AddCard(root, "GalleryPanel", new Vector2(0, -270), new Vector2(1000, 380));
        var rich = AddText(card, "GalleryRichText",
            "<color=#FFD54A>Клики</color> умножаются <size=130%><b>бустерами</b></size>, а <i>курсив</i> и " +
            "<color=#FF8A1F>цвета</color> задаются прямо в тексте.", 44, Ink);
        // The insets run left, bottom, right, top. 170 clears the auto-size box, which ends 30 +
        // 120 = 150 above the card's bottom; 290 clears the ring, whose left edge is 150 + 115 =
        // 265 from the card's right.
        rich.RectTransform.Stretch(40, 170, 290, 30);

        var autoBox = AddImage(card, "GalleryAutoSizeBox", ShapeSprites.RoundedRect(18), CardLine, ImageType.Sliced);
        Place(autoBox, new Vector2(0, 0), new Vector2(40, 30), new Vector2(560, 120), pivot: new Vector2(0, 0));
        var auto = AddText(autoBox.RectTransform, "GalleryAutoSize", "Размер этого текста подбирается сам, чтобы он поместился в рамку", 60, Ink);
        // The size may fall from 60 to 14 until the text fits the box less its margins, 528 × 100.
        auto.EnableAutoSizing = true;
        auto.FontSizeMin = 14;
        auto.FontSizeMax = 60;
        auto.Alignment = TextAlignmentOptions.Center;
        auto.RectTransform.Stretch(16, 10, 16, 10);

        // The ring is three stacked discs: a dim track, the gold sector and a hole. Later siblings
        // are drawn over earlier ones, so the creation order matters, and the percentage comes
        // last.
        var ringBack = AddImage(card, "GalleryRadialBack", ShapeSprites.Circle(256), CardLine);
        Place(ringBack, new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(230, 230), pivot: new Vector2(0.5f, 0.5f));
        var ring = AddImage(ringBack.RectTransform, "GalleryRadial", ShapeSprites.Circle(256), Gold, ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        // The label "65%" below is a separate literal; change the two together.
        ring.FillAmount = 0.65f;
        ring.RectTransform.Stretch();
        var hole = AddImage(ringBack.RectTransform, "GalleryRadialHole", ShapeSprites.Circle(256), Card);
        // An inset of 30 on a disc of 230 leaves a hole of 170 and a band 30 thick.
        hole.RectTransform.Stretch(30, 30, 30, 30);
        var percent = AddText(ringBack.RectTransform, "GalleryRadialText", "65%", 52, Ink, FontStyles.Bold);
        percent.Alignment = TextAlignmentOptions.Center;
        percent.RectTransform.Stretch();
    }

    private static void BuildControlsCard(RectTransform root)
    {
        var card = AddCard(root, "GalleryControls", new Vector2(0, -670), new Vector2(1000, 330));

        var button = AddImage(card, "GalleryButton", ShapeSprites.RoundedRect(40), Accent, ImageType.Sliced);
        Place(button, new Vector2(0, 1), new Vector2(40, -40), new Vector2(440, 120), pivot: new Vector2(0, 1));
        var click = button.GameObject.AddComponent<Button>();
        click.TargetGraphic = button;
        var label = AddText(button.RectTransform, "GalleryButtonLabel", "Нажми меня", 46, Color.White, FontStyles.Bold);
        label.Alignment = TextAlignmentOptions.Center;
        // The label covers the whole button, so it is left out of hit testing and the pointer
        // finds the button's picture.
        label.RaycastTarget = false;
        label.RectTransform.Stretch();
        var counter = AddText(card, "GalleryCounter", "Нажатий: 0", 40, Muted);
        Place(counter, new Vector2(0, 1), new Vector2(520, -60), new Vector2(440, 80), pivot: new Vector2(0, 1));
        // Captured by the listener below, so the count lives as long as the button and starts from
        // zero with each Build.
        int clicks = 0;
        click.OnClick.AddListener(() =>
        {
            counter.Value = $"Нажатий: {++clicks}";
            // The count was already raised in the line above, so the toast comes on presses 5, 10,
            // 15 and so on.
            if (clicks % 5 == 0) PlatformServices.Current.Toasts.Show($"Уже {clicks} нажатий!");
        });

        var field = AddImage(card, "GalleryInput", ShapeSprites.RoundedRect(24), Color.Html("#E7ECF7"), ImageType.Sliced);
        Place(field, new Vector2(0, 0), new Vector2(40, 40), new Vector2(600, 110), pivot: new Vector2(0, 0));
        var input = field.GameObject.AddComponent<InputField>();
        // The text area clips long addresses that scroll sideways inside the field.
        var area = Ui.Create("Text Area", field.RectTransform).AddComponent<RectMask2D>().GameObject.RectTransform!;
        area.Stretch(28, 10, 28, 10);
        var inputText = AddText(area, "Text", "", 40, Color.Html("#1C2336"));
        // Typed markup must appear as characters, not act as formatting. With wrapping off as
        // well, a long address stays on one line for the mask to clip.
        inputText.RichText = false;
        inputText.EnableWordWrapping = false;
        inputText.Alignment = TextAlignmentOptions.Left;
        inputText.RectTransform.Stretch();
        var placeholder = AddText(area, "Placeholder", "Введите e-mail", 40, Color.Html("#8A93A8"), FontStyles.Italic);
        placeholder.Alignment = TextAlignmentOptions.Left;
        placeholder.RectTransform.Stretch();
        // The field needs both texts: one shows what is typed, the other stands in while it is
        // empty.
        input.TextComponent = inputText;
        input.Placeholder = placeholder;
        input.TargetGraphic = field;
        input.ContentType = ContentType.EmailAddress;

        var toggleBack = AddImage(card, "GalleryToggle", ShapeSprites.RoundedRect(20, outline: 3), CardLine, ImageType.Sliced);
        Place(toggleBack, new Vector2(0, 0), new Vector2(690, 55), new Vector2(80, 80), pivot: new Vector2(0, 0));
        var check = AddImage(toggleBack.RectTransform, "Checkmark", ShapeSprites.RoundedRect(12), Gold, ImageType.Sliced);
        check.RectTransform.Stretch(16, 16, 16, 16);
        var toggle = toggleBack.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = toggleBack;
        toggle.Graphic = check;
        // Set after Graphic, so the starting state has a checkmark to apply to.
        toggle.IsOn = true;
        var toggleLabel = AddText(card, "GalleryToggleLabel", "Звук", 40, Ink);
        Place(toggleLabel, new Vector2(0, 0), new Vector2(790, 55), new Vector2(180, 80), pivot: new Vector2(0, 0));
        toggleLabel.Alignment = TextAlignmentOptions.Left;
    }

    private static void BuildListCard(RectTransform root)
    {
        var card = AddCard(root, "GalleryListCard", new Vector2(0, -1020), new Vector2(1000, 430));
        var heading = AddText(card, "GalleryListTitle", "Рейтинг", 44, Ink, FontStyles.Bold);
        Place(heading, new Vector2(0, 1), new Vector2(40, -24), new Vector2(600, 64), pivot: new Vector2(0, 1));
        heading.Alignment = TextAlignmentOptions.Left;

        // ScrollList returns the content that holds the rows; its parent is the part fitted to the
        // card. The top inset of 100 leaves room for the heading, which ends at 24 + 64 = 88.
        var content = UiKit.ScrollList(card, "GalleryList", spacing: 10, sensitivity: 40);
        ((RectTransform)content.Parent!).Stretch(24, 24, 24, 100);

        string[] names = { "Алиса", "Борис", "Вера", "Глеб", "Дина", "Егор", "Жанна", "Захар", "Ирина", "Кирилл", "Лена", "Марк" };
        // Twice as many rows as names, so the names repeat from row 13. At 72 each with gaps of 10
        // they need 1958 units against about 306 visible, which makes the list scroll.
        for (int i = 0; i < 24; i++)
        {
            var row = AddImage(content, "Row", ShapeSprites.RoundedRect(18), i % 2 == 0 ? CardLine : Color.Html("#27324F"), ImageType.Sliced);
            row.RectTransform.SizeDelta = new Vector2(0, 72);
            var who = AddText(row.RectTransform, "Name", $"{i + 1}. {names[i % names.Length]}", 36, Ink);
            who.Alignment = TextAlignmentOptions.Left;
            who.RectTransform.Stretch(24, 0, 300, 0);
            // Falls evenly from 1,000,000 in the first row to 139,455 in the last, so the ranking
            // is in order. With this step it would turn negative at row 28.
            long score = 1_000_000L - i * 37_415L;
            // N0 groups digits by the current culture. A comma or a no-break space becomes a
            // narrow no-break space, so the number looks alike under both and can't break across
            // lines.
            var value = AddText(row.RectTransform, "Score", $"{score:N0} кликов".Replace(',', '\u202F').Replace('\u00A0', '\u202F'), 36, Gold);
            value.Alignment = TextAlignmentOptions.Right;
            value.RectTransform.Stretch(300, 0, 24, 0);
        }
    }

    private static void Build3DView(RectTransform root)
    {
        // The lower band of the screen is left to a second camera that draws a spinning crate.
        var caption = AddText(root, "Gallery3DCaption", "3D: ортографическая камера и меш", 34, Muted);
        Place(caption, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1000, 60), pivot: new Vector2(0.5f, 0));

        var viewGo = new GameObject("Gallery3DCamera");
        viewGo.Transform.Position = new Vector3(0, 0, -10);
        var view = viewGo.AddComponent<Camera>();
        // A higher depth draws later, which puts this view over the main camera's background.
        view.Depth = 1;
        view.OrthographicSize = 1.6f;
        // Fractions of the window from its bottom left. The top edge is at 0.17, about 326 of 1920
        // units, just under the caption that starts at 330.
        view.ViewportRect = new Rect(0.05f, 0.02f, 0.9f, 0.15f);
        view.BackgroundColor = Color.Html("#0D1220");
        // The exact complement of the main camera's mask; the cube's Layer must be this same one
        // to be seen.
        view.CullingMask = 1 << ShowcaseLayer;

        var cube = new GameObject("GalleryCube") { Layer = ShowcaseLayer };
        cube.AddComponent<MeshFilter>().Mesh = Meshes.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("War/WarSprite")!) { Color = Color.White };
        cube.AddComponent<Spin>();
    }

    /// <summary>
    /// The offset runs from the page's top centre to the card's top centre, so a negative y moves
    /// the card down. The returned transform is the parent for the card's contents.
    /// </summary>
    private static RectTransform AddCard(RectTransform root, string name, Vector2 top, Vector2 size)
    {
        var card = AddImage(root, name, ShapeSprites.RoundedRect(36), Card, ImageType.Sliced);
        Place(card, new Vector2(0.5f, 1), top, size, pivot: new Vector2(0.5f, 1));
        return card.RectTransform;
    }

    /// <summary>
    /// Rounded shapes are passed as Sliced so that their corners keep their shape when the image is
    /// stretched; circles use the default.
    /// </summary>
    private static Image AddImage(Transform parent, string name, Sprite sprite, Color color, ImageType type = ImageType.Simple)
    {
        var image = Ui.Create(name, parent).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Text starts centred; callers that need another alignment set it afterwards.
    /// </summary>
    private static Text AddText(Transform parent, string name, string value, float size, Color color, FontStyles style = FontStyles.Normal)
    {
        var text = Ui.Create(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = TextAlignmentOptions.Center;
        return text;
    }

    /// <summary>
    /// Both anchors meet in one point, which makes SizeDelta the actual size. The pivot defaults to
    /// the anchor, so the offset is measured between matching points: anchor (0, 1) with (40, -40)
    /// puts the top left corner 40 in and 40 down.
    /// </summary>
    private static void Place(Graphic g, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = g.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>Turns the crate slowly so the 3D view visibly lives.</summary>
    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// The angle comes from the total time, not from a step added per frame, so the speed
        /// doesn't depend on the frame rate: 40 degrees a second, a full turn in 9 seconds.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Transform.FromEuler(new Vector3(25, Time.TimeSinceStart * 40f, 10));
    }
}
