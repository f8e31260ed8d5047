using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Scene;

/// <summary>
/// The game's look in one place: the palette, the type sizes and the factories of the parts every
/// screen is made of, laid out on the 1080 × 1920 portrait reference.
/// </summary>
public static class UiKit
{
    // The palette, in the current mode: a graphic built now starts in it, and its applier keeps it
    // in step when the mode changes (see ThemePalette for both sides of each colour).
    public static Color Night => ThemePalette.Night.Current;
    public static Color NightTop => ThemePalette.NightTop.Current;
    public static Color NightDeep => ThemePalette.NightDeep.Current;
    public static Color Bar => ThemePalette.Bar.Current;
    public static Color CardFill => ThemePalette.CardFill.Current;
    public static Color CardLine => ThemePalette.CardLine.Current;
    public static Color CardLineDeep => ThemePalette.CardLineDeep.Current;
    public static Color FieldFill => ThemePalette.FieldFill.Current;
    public static Color Accent => ThemePalette.Accent.Current;
    public static Color AccentDeep => ThemePalette.AccentDeep.Current;
    public static Color Gold => ThemePalette.Gold.Current;
    public static Color Ink => ThemePalette.Ink.Current;
    public static Color Muted => ThemePalette.Muted.Current;
    public static Color Danger => ThemePalette.Danger.Current;
    public static Color Success => ThemePalette.Success.Current;
    public static Color DangerFill => ThemePalette.DangerFill.Current;
    public static Color Shadow => ThemePalette.Shadow.Current;

    public const float ContentWidth = 920;
    public const float InnerWidth = 820;
    public const float ButtonHeight = 150;
    public const float FieldHeight = 140;
    public const float TitleSize = 76;
    public const float BodySize = 44;
    public const float CaptionSize = 38;
    /// <summary>The height of the bottom menu; the windows keep their content above it.</summary>
    public const float MenuBarHeight = 210;
    private const float ButtonLip = 10;
    /// <summary>A page title's room beside its close button (120 wide, 36 from the edge).</summary>
    private const float HeadingWidth = 620;
    /// <summary>The error note's least height: one line beside its mark.</summary>
    private const float BannerHeight = 150;

    private static readonly Vector2 TopCentre = new(0.5f, 1);

    /// <summary>The root canvas of a screen-space interface at the reference size; Expand keeps the whole page on any window.</summary>
    public static Canvas RootCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new GameObject(name, typeof(RectTransform)).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>A full-screen page on the night gradient, with a warm glow near the top; it takes every touch that reaches it.</summary>
    public static RectTransform Page(Transform parent, string name) => Backdrop(parent, name).RectTransform;

    /// <summary>
    /// A window of the bottom menu: a full-page object over its background "Back" (the name the
    /// backdrop fitting widens), with its title when it has one. Its content stays above <see cref="MenuBarHeight"/>.
    /// </summary>
    public static RectTransform Window(Transform parent, string name, string? title)
    {
        var window = Ui.Create(name, parent).RectTransform!;
        window.Stretch();
        Backdrop(window, "Back");
        if (title is not null) AtTop(Title(window, "Title", title, 72, Ink), 56, ContentWidth, 110);
        return window;
    }

    /// <summary>The night gradient with its glow, filling the parent and taking every touch that reaches it.</summary>
    public static Image Backdrop(Transform parent, string name)
    {
        var back = Gradient(parent, name, NightTop, NightDeep);
        Themed(back, ThemeRole.Background);
        back.RectTransform.Stretch();
        var glow = Free(Picture(back.RectTransform, "Glow", KitArt.Glow, Accent.WithAlpha(0.16f)));
        glow.RaycastTarget = false;
        glow.RectTransform.Place(TopCentre, new Vector2(0, 160), new Vector2(1300, 1000));
        return back;
    }

    public static Image Picture(Transform parent, string name, Sprite sprite, Color color, bool keepAspect = false)
    {
        var image = Ui.Create<Image>(name, parent);
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = keepAspect;
        return Themed(image, RoleOf(color, ThemeRole.Panel));
    }

    /// <summary>A picture of a vertical gradient between two colours of the palette, which follows the mode with them.</summary>
    public static Image Gradient(Transform parent, string name, Color top, Color bottom)
    {
        var image = Picture(parent, name, ShapeSprites.VerticalGradient(top, bottom), Color.White);
        var gradient = image.GameObject.AddComponent<ThemeGradient>();
        gradient.top = top;
        gradient.bottom = bottom;
        return image;
    }

    /// <summary>A rounded rectangle of any size, nine-sliced so its corners stay round.</summary>
    public static Image Rounded(Transform parent, string name, float radius, Color color, float outline = 0)
    {
        var image = Ui.Create<Image>(name, parent);
        image.Sprite = ShapeSprites.RoundedRect(radius, outline);
        image.Type = ImageType.Sliced;
        image.Color = color;
        return Themed(image, RoleOf(color, outline > 0 ? ThemeRole.Divider : ThemeRole.Panel));
    }

    /// <summary>A card: a rounded panel with a fine lighter edge, placed from the top of its parent.</summary>
    public static RectTransform Card(Transform parent, string name, float top, float height, float width = ContentWidth)
    {
        var card = Rounded(parent, name, 44, CardFill);
        card.RaycastTarget = false;
        AtTop(card, top, width, height);
        var edge = Free(Rounded(card.RectTransform, "Edge", 44, CardLine, outline: 2));
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        return card.RectTransform;
    }

    /// <summary>
    /// A card in a column: as wide as the column, as high as what it holds, which it stacks from the
    /// top inside <paramref name="padding"/>, each row as wide as the card's inside.
    /// </summary>
    public static RectTransform ColumnCard(RectTransform column, string name, RectOffset padding, Color? edgeColor = null)
    {
        var card = Card(column, name, 0, 0);
        if (edgeColor is { } edge) card.Find("Edge")!.GameObject.GetComponent<Image>()!.Color = edge;
        Stack(card, padding, expandWidth: true);
        Element(card).FlexibleWidth = 1;
        return card;
    }

    public static Text Label(Transform parent, string name, string value, float size, Color color,
        FontStyles style = FontStyles.Normal, TextAlignmentOptions alignment = TextAlignmentOptions.Center)
    {
        var text = Ui.Create<Text>(name, parent);
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return Themed(text, RoleOf(color, ThemeRole.TextPrimary));
    }

    /// <summary>A label that shrinks to fit its box, down to <paramref name="min"/>, for texts the service fills.</summary>
    public static Text FittedLabel(Transform parent, string name, string value, float max, float min, Color color,
        FontStyles style = FontStyles.Normal, TextAlignmentOptions alignment = TextAlignmentOptions.Center)
    {
        var text = Label(parent, name, value, max, color, style, alignment);
        text.EnableAutoSizing = true;
        text.FontSizeMax = max;
        text.FontSizeMin = min;
        text.OverflowMode = TextOverflowModes.Ellipsis;
        return text;
    }

    /// <summary>
    /// One line that keeps to its box: it shrinks down to <paramref name="min"/> to fit the width,
    /// and past that ends with an ellipsis, rather than wrap onto what lies below.
    /// </summary>
    public static Text Line(Transform parent, string name, string value, float max, float min, Color color,
        FontStyles style = FontStyles.Normal, TextAlignmentOptions alignment = TextAlignmentOptions.Center)
    {
        var text = FittedLabel(parent, name, value, max, min, color, style, alignment);
        text.EnableWordWrapping = false;
        return text;
    }

    /// <summary>
    /// Text that wraps at its width and keeps its size; in a column its box is as high as its lines,
    /// so what follows moves down when it takes another line.
    /// </summary>
    public static Text Paragraph(Transform parent, string name, string value, float size, Color color,
        FontStyles style = FontStyles.Normal, TextAlignmentOptions alignment = TextAlignmentOptions.Center, float lineSpacing = 0)
    {
        var text = Label(parent, name, value, size, color, style, alignment);
        text.LineSpacing = lineSpacing;
        return text;
    }

    /// <summary>A big title with a soft shadow under it, on one line: a long one shrinks to fit its box, to 60 % of its size.</summary>
    public static Text Title(Transform parent, string name, string value, float size, Color color)
    {
        var text = Line(parent, name, value, size, MathF.Round(size * 0.6f), color, FontStyles.Bold);
        text.UnderlayEnabled = true;
        text.UnderlayColor = Shadow.WithAlpha(0.45f);
        text.UnderlayOffsetY = -0.35f;
        text.UnderlaySoftness = 0.4f;
        return text;
    }

    /// <summary>The main action: a raised orange button with a white caption.</summary>
    public static Button PrimaryButton(Transform parent, string name, string caption) =>
        RaisedButton(parent, name, caption, Accent, AccentDeep, Color.White);

    /// <summary>A second action beside or under the main one.</summary>
    public static Button SecondaryButton(Transform parent, string name, string caption, Color? captionColor = null) =>
        RaisedButton(parent, name, caption, CardLine, CardLineDeep, captionColor ?? Ink);

    /// <summary>A small flat pill with an icon and a caption, for an action beside the content.</summary>
    public static Button PillButton(Transform parent, string name, string caption, Sprite icon, float width, float height = 96)
    {
        var pill = Rounded(parent, name, height / 2, CardLine);
        pill.RectTransform.SizeDelta = new Vector2(width, height);
        var glyph = Picture(pill.RectTransform, "Icon", icon, Gold, keepAspect: true);
        glyph.RaycastTarget = false;
        glyph.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(height * 0.32f, 0), new Vector2(height * 0.5f, height * 0.5f));
        var label = Line(pill.RectTransform, "Label", caption, 36, 24, Ink, FontStyles.Bold);
        label.RectTransform.Stretch(height * 0.86f, 0, height * 0.3f, 0);
        var button = pill.GameObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        return button;
    }

    private static Button RaisedButton(Transform parent, string name, string caption, Color face, Color lip, Color ink)
    {
        // The root is the lip under the face, so the whole button, lip included, takes the touch.
        var root = Rounded(parent, name, 40, lip);
        var faceImage = Rounded(root.RectTransform, "Face", 40, face);
        faceImage.RaycastTarget = false;
        faceImage.RectTransform.Stretch(0, ButtonLip, 0, 0);
        var shine = Rounded(faceImage.RectTransform, "Shine", 36, Color.White.WithAlpha(0.10f));
        shine.RaycastTarget = false;
        shine.RectTransform.Stretch(6, 70, 6, 6);
        var label = Line(faceImage.RectTransform, "Label", caption, 52, 30, ink, FontStyles.Bold);
        label.RectTransform.Stretch(30, 0, 30, 0);
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        return button;
    }

    /// <summary>
    /// A round raised button for a small step (− and + beside a number): an orange disc on its lip
    /// with a large white glyph, no shine, since a shine band reads as a second pill at this size.
    /// </summary>
    public static Button StepButton(Transform parent, string name, string glyph, float size = 140)
    {
        var root = Picture(parent, name, ShapeSprites.Circle(128), AccentDeep);
        root.RectTransform.SizeDelta = new Vector2(size, size);
        var face = Picture(root.RectTransform, "Face", ShapeSprites.Circle(128), Accent);
        face.RaycastTarget = false;
        face.RectTransform.Stretch(0, ButtonLip, 0, 0);
        var label = Line(face.RectTransform, "Label", glyph, size * 0.6f, size * 0.3f, Color.White, FontStyles.Bold);
        label.RectTransform.Stretch(0, 0, 0, size * 0.06f);
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>
    /// An on/off switch, 150 × 84: a track that fills orange when on, with its knob at the side of
    /// the state. Its toggle is on the returned object, which takes the touch.
    /// </summary>
    public static Toggle Switch(Transform parent, string name)
    {
        var track = Rounded(parent, name, 42, CardLine);
        track.RectTransform.SizeDelta = new Vector2(150, 84);
        var fill = Rounded(track.RectTransform, "On", 42, Accent);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var knob = Picture(track.RectTransform, "Knob", ShapeSprites.Circle(64), Color.White);
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(64, 64));
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = fill;
        track.GameObject.AddComponent<SwitchKnob>().toggle = toggle;
        return toggle;
    }

    /// <summary>A text link: a transparent touch area as large as a button, with a gold caption.</summary>
    public static Button LinkButton(Transform parent, string name, string caption, Color? color = null, TextAlignmentOptions alignment = TextAlignmentOptions.Center)
    {
        var hit = Ui.Create<Image>(name, parent);
        hit.Color = Color.Clear;
        var label = Line(hit.RectTransform, "Label", caption, BodySize, 30, color ?? Gold, FontStyles.Bold, alignment);
        label.RectTransform.Stretch(10, 0, 10, 0);
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = label;
        return button;
    }

    /// <summary>A round icon button, 120 × 120, for close and back.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon)
    {
        var disc = Picture(parent, name, ShapeSprites.Circle(120), CardLine.WithAlpha(0.85f));
        disc.RectTransform.SizeDelta = new Vector2(120, 120);
        var glyph = Picture(disc.RectTransform, "Icon", icon, Ink);
        glyph.RaycastTarget = false;
        glyph.RectTransform.Stretch(30, 30, 30, 30);
        var button = disc.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        return button;
    }

    /// <summary>The heading of a full-screen page with its close button, top right.</summary>
    public static Button Header(Transform page, string title)
    {
        // Centred between equal margins that clear the ✕ by a good finger's width; a longer title shrinks.
        AtTop(Title(page, "Heading", title, 64, Ink), 50, HeadingWidth, 120);
        var close = IconButton(page, "Close", KitArt.Close);
        Rect(close).Place(new Vector2(1, 1), new Vector2(-36, -50), new Vector2(120, 120));
        return close;
    }

    /// <summary>The back link of a page, top left, out of the page's stack: a chevron and "Назад".</summary>
    public static Button BackLink(Transform page)
    {
        var back = Free(LinkButton(page, "BackLink", "Назад", Ink, TextAlignmentOptions.Left));
        Rect(back).Place(new Vector2(0, 1), new Vector2(30, -40), new Vector2(300, 120));
        ((Text)back.TargetGraphic!).RectTransform.Stretch(86, 0, 0, 0);
        var chevron = Picture(back.Transform, "Chevron", KitArt.Back, Ink);
        chevron.RaycastTarget = false;
        chevron.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(64, 64));
        return back;
    }

    /// <summary>A dark rounded input with a light caret and a muted placeholder.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, ContentType contentType)
    {
        var back = Rounded(parent, name, 32, FieldFill);
        var edge = Rounded(back.RectTransform, "Edge", 32, CardLine, outline: 3);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var area = Ui.Create<RectMask2D>("Text Area", back.RectTransform).GameObject.RectTransform!;
        area.Stretch(40, 12, 40, 12);
        var text = Label(area, "Text", "", 46, Ink, alignment: TextAlignmentOptions.Left);
        text.RichText = false;
        text.EnableWordWrapping = false;
        text.RectTransform.Stretch();
        var hint = Label(area, "Placeholder", placeholder, 46, Muted.WithAlpha(0.75f), alignment: TextAlignmentOptions.Left);
        hint.EnableWordWrapping = false;
        hint.RectTransform.Stretch();
        var field = back.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.TargetGraphic = back;
        field.ContentType = contentType;
        field.CaretColor = Gold;
        field.CaretWidth = 3;
        field.SelectionColor = Accent.WithAlpha(0.35f);
        Themed(field, ThemeRole.Panel);
        return field;
    }

    /// <summary>
    /// A square photo made round by a frame in the colour behind it, with a gold ring; returns the
    /// photo, whose picture the profile sets.
    /// </summary>
    public static Image Avatar(Transform parent, string name, float size, Color behind, Sprite picture)
    {
        var photo = Picture(parent, name, picture, Color.White);
        photo.RectTransform.SizeDelta = new Vector2(size, size);
        var frame = Picture(photo.RectTransform, "Frame", KitArt.RoundFrame, behind);
        frame.RaycastTarget = false;
        frame.RectTransform.Stretch(-1, -1, -1, -1);
        var ring = Rounded(photo.RectTransform, "Ring", size * 0.5f, Gold, outline: MathF.Max(3, size / 40));
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        return photo;
    }

    /// <summary>
    /// A red-edged note with a warning mark beside its text (and, for the login, the transport's own
    /// words under it), the text centred on the mark; it grows with its text, from 150 units. A tap
    /// puts it away. Starts hidden. In a column it takes its place there; elsewhere it hangs
    /// <paramref name="top"/> units below its parent's top.
    /// </summary>
    public static ErrorBanner ErrorBanner(Transform parent, string name, float top, bool withDetails)
    {
        var panel = Rounded(parent, name, 36, DangerFill);
        AtTop(panel, top, ContentWidth, BannerHeight);
        var edge = Free(Rounded(panel.RectTransform, "Edge", 36, Danger.WithAlpha(0.8f), outline: 3));
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var row = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(24, 30, 20, 20);
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var size = Element(panel);
        size.MinHeight = BannerHeight;
        size.PreferredWidth = ContentWidth;
        // Its text may take the width it is given, but the note itself keeps to the column's width.
        size.FlexibleWidth = 0;
        if (parent.GameObject.GetComponent<LayoutGroup>() is null) panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var mark = Sized(Picture(panel.RectTransform, "Mark", AccountArt.Warning, Color.White, keepAspect: true), 110, 110);
        mark.RaycastTarget = false;
        var texts = Ui.Create("Texts", panel.RectTransform).RectTransform!;
        Stack(texts, default, expandWidth: true).Spacing = 4;
        Element(texts).FlexibleWidth = 1;
        var text = Paragraph(texts, "ErrorText", "", 42, Ink, FontStyles.Bold, TextAlignmentOptions.Left);
        var details = withDetails ? Paragraph(texts, "ErrorDetails", "", 32, Muted, alignment: TextAlignmentOptions.Left) : null;
        var go = panel.GameObject;
        go.AddComponent<Button>().OnClick.AddListener(() => go.SetActive(false));
        go.SetActive(false);
        return new ErrorBanner(go, text, details);
    }

    /// <summary>
    /// A masked viewport named <paramref name="name"/> that scrolls its rows vertically: the rows go
    /// under the returned content, stacked by a layout with <paramref name="spacing"/>, full width.
    /// </summary>
    public static RectTransform ScrollList(RectTransform parent, string name, float spacing, float sensitivity)
    {
        var viewport = Ui.Create(name, parent).AddComponent<RectMask2D>().GameObject.RectTransform!;
        // A transparent target, so the whole viewport can be dragged, not only its rows.
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        var content = Ui.Create("Content", viewport).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildControlWidth = true;
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = sensitivity;
        return content;
    }

    /// <summary>
    /// A column <paramref name="top"/> units below its parent's top, centred: its children stacked
    /// from the top at their own heights (texts as high as their lines); it is as high as they are.
    /// </summary>
    public static RectTransform Column(Transform parent, string name, float top, float width = ContentWidth)
    {
        var column = Ui.Create(name, parent).RectTransform!;
        AtTop(column, top, width, 0);
        Stack(column, default, expandWidth: false);
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return column;
    }

    /// <summary>
    /// Makes <paramref name="box"/> stack its children from the top inside <paramref name="padding"/>,
    /// centred across it; with <paramref name="expandWidth"/> every child is as wide as the inside,
    /// otherwise a child keeps its preferred width (see <see cref="Sized"/> and <see cref="Flow"/>).
    /// </summary>
    public static VerticalLayoutGroup Stack(RectTransform box, RectOffset padding, bool expandWidth)
    {
        var stack = box.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Padding = padding;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = expandWidth;
        stack.ChildForceExpandHeight = false;
        return stack;
    }

    /// <summary>A stacked element of fixed height, as wide as the stack or <paramref name="width"/> wide.</summary>
    public static T Sized<T>(T c, float height, float width = -1) where T : Component
    {
        var e = Element(c);
        e.MinHeight = e.PreferredHeight = height;
        if (width >= 0) e.PreferredWidth = width;
        else e.FlexibleWidth = 1;
        return c;
    }

    /// <summary>A stacked text as wide as the stack (or <paramref name="width"/>) and as high as its lines.</summary>
    public static Text Flow(Text text, float width = -1)
    {
        var e = Element(text);
        if (width >= 0) e.PreferredWidth = width;
        else e.FlexibleWidth = 1;
        return text;
    }

    /// <summary>Room of <paramref name="height"/> units between two stacked elements.</summary>
    public static void Gap(Transform stack, float height)
    {
        var e = Ui.Create("Gap", stack).AddComponent<LayoutElement>();
        e.MinHeight = e.PreferredHeight = height;
    }

    /// <summary>Keeps an element out of its parent's stack: it stays where it is placed.</summary>
    public static T Free<T>(T c) where T : Component
    {
        Element(c).IgnoreLayout = true;
        return c;
    }

    private static LayoutElement Element(Component c) =>
        c.GameObject.GetComponent<LayoutElement>() ?? c.GameObject.AddComponent<LayoutElement>();

    public static RectTransform Rect(Component c) => (RectTransform)c.Transform;

    /// <summary>Places a box by its top edge, centred across the parent, <paramref name="top"/> units below the parent's top.</summary>
    public static void AtTop(Component c, float top, float width, float height) =>
        Rect(c).Place(TopCentre, new Vector2(0, -top), new Vector2(width, height));

    /// <summary>Enter in the field presses the button, as long as the button takes presses.</summary>
    public static void SubmitOnEnter(InputField field, Button button) =>
        field.OnSubmit.AddListener(_ =>
        {
            if (button.IsInteractable() && button.GameObject.ActiveInHierarchy) button.OnClick.Invoke();
        });

    /// <summary>
    /// Makes the object follow the mode in the game's palette (<see cref="ThemeApplier"/>, designed),
    /// under <paramref name="role"/>; every builder here calls it, and a screen calls it for a graphic
    /// it makes without them.
    /// </summary>
    public static T Themed<T>(T c, ThemeRole role) where T : Component
    {
        var applier = c.GameObject.GetComponent<ThemeApplier>();
        if (applier is null)
        {
            // On an active object outside a scene build the new applier paints at once, by its
            // default role: the designed colour is put back and kept to the palette below.
            var graphic = c as Graphic;
            var designedColour = graphic?.Color;
            applier = c.GameObject.AddComponent<ThemeApplier>();
            if (graphic is not null) graphic.Color = designedColour!.Value;
            applier.role = role;
            applier.designed = true;
            if (applier.IsActiveAndEnabled) applier.Apply();
            return c;
        }
        applier.role = role;
        applier.designed = true;
        return c;
    }

    /// <summary>The role a colour of the palette plays; <paramref name="fallback"/> for any other (and for what the builder knows better).</summary>
    private static ThemeRole RoleOf(Color color, ThemeRole fallback)
    {
        if (!ThemePalette.TryFind(color, out var swatch)) return fallback;
        if (swatch == ThemePalette.Accent) return ThemeRole.Accent;
        if (swatch == ThemePalette.Muted) return ThemeRole.TextSecondary;
        if (swatch == ThemePalette.CardLine) return ThemeRole.Divider;
        if (swatch == ThemePalette.Night || swatch == ThemePalette.NightTop || swatch == ThemePalette.NightDeep) return ThemeRole.Background;
        return fallback;
    }
}
