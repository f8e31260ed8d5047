/*
 * Builds the captcha canvas in code and returns the Captcha component that holds its templates.
 * Create makes the canvas, a layer and a backdrop, then calls Template once per CaptchaKind.
 * Template assembles the shared card from top to bottom and hands the middle to the area method
 * for that kind, which adds the puzzle component and links it to the card's Gatekit host. The
 * order of the calls is the order on the card, since children are stacked as they are added.
 * Listeners are not attached here: CaptchaControls and the puzzles add them in Awake.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;
using Tivoka.Protocol;

namespace Tivoka.Game.Captchas;

/// <summary>
/// The captcha's screen: a canvas over the whole game with the darkening backdrop and one template
/// per puzzle kind, a card centred on the 1080 × 1920 reference (which the canvas always shows
/// whole, so the card fits any window), each template inactive until a showing copies it.
/// </summary>
public static class CaptchaScreen
{
    /// <summary>Over every screen of the game; only the loading overlay draws above it.</summary>
    public const int SortingOrder = 30000;

    public const string Heading = "Вы не робот?";
    public const string Lead = "Клики шли слишком быстро. Пройдите проверку — и клики за это время зачислятся.";

    /// <summary>
    /// Captcha and CaptchaChallenge sit on the canvas object, not on the layer, so hiding the layer
    /// at the end leaves them active while the backdrop and the templates under it disappear.
    /// </summary>
    public static Captcha Create()
    {
        var canvas = UiKit.RootCanvas("CaptchaCanvas", SortingOrder);
        var layer = Ui.Create("CaptchaLayer", canvas.Transform).RectTransform!;
        layer.Stretch();
        // Takes every touch, so nothing of the game is pressed through the captcha.
        var back = Ui.Create<Image>("Back", layer);
        // Starts fully transparent; the image is handed to the Captcha component below as
        // backImage.
        back.Color = new Color(0, 0, 0, 0);
        back.RectTransform.Stretch();

        // Enum.GetValues returns the kinds in ascending value, so a template's index equals its
        // enum value only while the values run 0, 1, 2 and on without gaps. The lookup by
        // (int)CaptchaKind.Math relies on this.
        var templates = Enum.GetValues<CaptchaKind>().Select(kind => Template(layer, kind)).ToArray();
        foreach (var template in templates) template.SetActive(false);
        var captcha = canvas.GameObject.AddComponent<Captcha>();
        captcha.captchaPrefab = templates[(int)CaptchaKind.Math];
        captcha.templates = templates;
        captcha.backImage = back;
        captcha.captchaParent = layer.GameObject;
        canvas.GameObject.AddComponent<CaptchaChallenge>().captcha = captcha;
        layer.GameObject.SetActive(false);
        return captcha;
    }

    /// <summary>
    /// Builds one card: frame, heading, puzzle area, note line and buttons. The returned object
    /// carries both the Gatekit host and the CaptchaControls, which finds the host with
    /// GetComponent and the puzzles among its children.
    /// </summary>
    private static GameObject Template(RectTransform layer, CaptchaKind kind)
    {
        // Capitalises the first letter of the kind's name, so "math" would give "CaptchaMath". An
        // empty name would throw at index 0.
        var card = UiKit.Rounded(layer, "Captcha" + char.ToUpperInvariant(CaptchaPuzzles.Name(kind)[0]) + CaptchaPuzzles.Name(kind)[1..], 56, UiKit.CardFill);
        // The height of 0 is only a start: the ContentSizeFitter below takes the stack's preferred
        // height, so the card grows with its puzzle.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UiKit.ContentWidth, 0));
        UiKit.Stack(card.RectTransform, new RectOffset(60, 60, 56, 48), expandWidth: false);
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Edge and glow are decoration positioned by their own anchors, hence Free, and they take
        // no raycasts that could keep a touch from the controls.
        var edge = UiKit.Free(UiKit.Rounded(card.RectTransform, "Edge", 56, UiKit.CardLine, outline: 2));
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var glow = UiKit.Free(UiKit.Picture(card.RectTransform, "Glow", KitArt.Glow, UiKit.Accent.WithAlpha(0.12f)));
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 200), new Vector2(900, 640));

        UiKit.Sized(UiKit.Picture(card.RectTransform, "Shield", CaptchaArt.Shield, Color.White, keepAspect: true), 130, 130).RaycastTarget = false;
        UiKit.Gap(card.RectTransform, 18);
        UiKit.Sized(UiKit.Title(card.RectTransform, "Title", Heading, 68, UiKit.Ink), 92);
        UiKit.Gap(card.RectTransform, 8);
        UiKit.Flow(UiKit.Paragraph(card.RectTransform, "Lead", Lead, 36, UiKit.Muted, lineSpacing: 6));
        UiKit.Gap(card.RectTransform, 36);

        // Created before the puzzle area because each area method stores this host in its puzzle.
        // Puzzle.Awake searches the parents only when that field is still null.
        var host = card.GameObject.AddComponent<Gatekit.Captcha>();
        var controls = card.GameObject.AddComponent<CaptchaControls>();
        // Cleared for the kinds that answer by themselves: the slider has the host judge it on
        // reaching the right end, and a picture answers when clicked. Their confirmButton stays
        // null, which CaptchaControls.Awake accepts.
        var confirm = true;
        switch (kind)
        {
            case CaptchaKind.Math: MathArea(card.RectTransform, host); break;
            case CaptchaKind.Code: CodeArea(card.RectTransform, host); break;
            case CaptchaKind.Rotate: RotateArea(card.RectTransform, host, controls); break;
            case CaptchaKind.Slider: SliderArea(card.RectTransform, host); confirm = false; break;
            default: ImageArea(card.RectTransform, host); confirm = false; break;
        }

        UiKit.Gap(card.RectTransform, 20);
        // Empty until CaptchaControls.Say writes to it; the fixed height of 56 keeps the card from
        // jumping when text appears.
        controls.note = UiKit.Sized(UiKit.Line(card.RectTransform, "Note", "", 38, 26, UiKit.Danger, FontStyles.Bold), 56);
        UiKit.Gap(card.RectTransform, 20);
        if (confirm)
            controls.confirmButton = UiKit.Sized(UiKit.PrimaryButton(card.RectTransform, "Confirm", "Проверить"), UiKit.ButtonHeight);
        // Added for each kind, but CaptchaControls hides it when the puzzle is seeded.
        controls.refreshButton = UiKit.Sized(UiKit.LinkButton(card.RectTransform, "Refresh", "Другая задача", UiKit.Gold), 100);
        card.GameObject.AddComponent<DialogAnimation>().speed = 5f;
        return card.GameObject;
    }

    /// <summary>A dark well for a puzzle's picture or text, as wide as the card's inside.</summary>
    private static RectTransform Well(RectTransform card, string name, float height)
    {
        var well = UiKit.Sized(UiKit.Rounded(card, name, 36, UiKit.FieldFill), height);
        well.RaycastTarget = false;
        var edge = UiKit.Rounded(well.RectTransform, "Edge", 36, UiKit.CardLine, outline: 2);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        return well.RectTransform;
    }

    private static void MathArea(RectTransform card, Gatekit.Captcha host)
    {
        var well = Well(card, "Question", 250);
        // The bars are 640 high in a well of 250 and get turned, so this mask cuts them off 6
        // units inside the well's edge.
        var clip = Ui.Create<RectMask2D>("Clip", well).GameObject.RectTransform!;
        clip.Stretch(6, 6, 6, 6);
        var bars = UiKit.Picture(clip, "Bars", CaptchaArt.Bars, UiKit.Gold.WithAlpha(0.22f));
        bars.RaycastTarget = false;
        bars.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 640));
        var question = UiKit.Line(clip, "Text", "", 120, 60, UiKit.Gold, FontStyles.Bold);
        question.RectTransform.Stretch(20, 0, 20, 0);
        UiKit.Gap(card, 28);
        var field = UiKit.Sized(UiKit.Field(card, "Answer", "Ваш ответ", ContentType.IntegerNumber), UiKit.FieldHeight);
        // An expected answer longer than six characters could not be typed, so the number sets of
        // CaptchaMath must keep results within that.
        field.CharacterLimit = 6;
        var math = card.GameObject.AddComponent<Gatekit.CaptchaMath>();
        math.captcha = host;
        math.inputAnswer = field;
        math.questionLabel = question;
        math.bars = bars.RectTransform;
        // Replaces the component's default of ADDITION; the value is passed to CaptchaPuzzles.Math
        // on each refresh.
        math.expressionType = ExpressionType.RANDOM;
    }

    private static void CodeArea(RectTransform card, Gatekit.Captcha host)
    {
        var well = Well(card, "CodeWell", 200);
        var text = UiKit.Line(well, "Code", "", 64, 36, UiKit.Ink, FontStyles.Bold);
        text.RectTransform.Stretch(30, 0, 30, 0);
        UiKit.Gap(card, 28);
        var field = UiKit.Sized(UiKit.Field(card, "Answer", "Код", ContentType.IntegerNumber), UiKit.FieldHeight);
        // The typed text must equal the code exactly, so a codeLength above 12 would make the
        // puzzle unsolvable.
        field.CharacterLimit = 12;
        var code = card.GameObject.AddComponent<Gatekit.CaptchaSimpleCode>();
        code.captcha = host;
        code.inputField = field;
        code.codeText = text;
    }

    private static void RotateArea(RectTransform card, Gatekit.Captcha host, CaptchaControls controls)
    {
        UiKit.Flow(UiKit.Paragraph(card, "Hint", "Поверните картинку так, чтобы домик стоял ровно.", 40, UiKit.Ink));
        UiKit.Gap(card, 20);
        // A 420 square turned by 45 degrees spans about 594, more than the row's 440, so the mask
        // trims the corners instead of letting them cover the text around it.
        var row = UiKit.Sized(Ui.Create<RectMask2D>("Turning", card), 440).RectTransform;
        var picture = UiKit.Picture(row, "Picture", CaptchaArt.UprightScene, Color.White, keepAspect: true);
        picture.RaycastTarget = false;
        picture.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 420));
        // The buttons are kept in controls because CaptchaControls.Awake connects them to
        // CaptchaRotate.
        controls.rotateLeftButton = UiKit.IconButton(row, "Left", CaptchaArt.TurnLeft);
        UiKit.Rect(controls.rotateLeftButton).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 120));
        controls.rotateRightButton = UiKit.IconButton(row, "Right", CaptchaArt.TurnRight);
        UiKit.Rect(controls.rotateRightButton).Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var rotate = card.GameObject.AddComponent<Gatekit.CaptchaRotate>();
        rotate.captcha = host;
        rotate.picture = picture.RectTransform;
    }

    private static void SliderArea(RectTransform card, Gatekit.Captcha host)
    {
        UiKit.Flow(UiKit.Paragraph(card, "Hint", "Перетащите ползунок до конца вправо.", 40, UiKit.Ink));
        UiKit.Gap(card, 28);
        var track = Well(card, "Track", 150);
        var label = UiKit.Line(track, "Label", "Тяните вправо  »", 40, 28, UiKit.Muted);
        // The left inset of 150 matches the handle's width, so the label starts clear of the
        // handle at its left end.
        label.RectTransform.Stretch(150, 0, 20, 0);
        var handle = UiKit.Rounded(track, "Handle", 36, UiKit.Accent);
        // The anchor must stay at the centre: CaptchaSlider reads the handle's X as running from
        // -R to +R, with R half the free travel. On a track 900 wide R is (900 - 150) / 2 = 375,
        // so X = -375 is progress 0 and X = 375 is 100.
        handle.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var chevron = UiKit.Picture(handle.RectTransform, "Icon", MenuArt.Chevron, Color.White, keepAspect: true);
        chevron.RaycastTarget = false;
        chevron.RectTransform.Stretch(34, 34, 34, 34);
        // Sits on the handle, not the card, because the slider moves its own transform and
        // receives the drag events there.
        var slider = handle.GameObject.AddComponent<Gatekit.CaptchaSlider>();
        slider.captcha = host;
        slider.sliderBar = track;
    }

    private static void ImageArea(RectTransform card, Gatekit.Captcha host)
    {
        var info = UiKit.Flow(UiKit.Paragraph(card, "Info", "", 44, UiKit.Ink, FontStyles.Bold));
        UiKit.Gap(card, 28);
        // Two rows of 240 and one gap of 28 make 508. With three columns that holds six tiles, so
        // a larger ImageButtons would need more height.
        var grid = UiKit.Sized(Ui.Create<GridLayoutGroup>("Pictures", card), 2 * 240 + 28);
        grid.CellSize = new Vector2(240, 240);
        grid.Spacing = new Vector2(28, 28);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        for (var i = 0; i < CaptchaPuzzles.ImageButtons; i++)
        {
            var tile = UiKit.Rounded(grid.RectTransform, "Picture" + i, 40, UiKit.CardLine);
            // Thing(0) only fills the icon until CaptchaCorrectImage.Refresh assigns the sprite
            // chosen for this tile.
            var icon = UiKit.Picture(tile.RectTransform, "Icon", CaptchaArt.Thing(0), Color.White, keepAspect: true);
            icon.RaycastTarget = false;
            icon.RectTransform.Stretch(26, 26, 26, 26);
            // Must be on the tile by the time CaptchaCorrectImageButton wakes, since its Awake
            // looks the Button up to listen for clicks.
            var button = tile.GameObject.AddComponent<Button>();
            button.TargetGraphic = tile;
            tile.GameObject.AddComponent<Gatekit.CaptchaCorrectImageButton>().icon = icon;
        }
        var puzzle = card.GameObject.AddComponent<Gatekit.CaptchaCorrectImage>();
        puzzle.captcha = host;
        puzzle.container = grid.RectTransform;
        puzzle.info = info;
        // Keeps the order of Things, because a picture's index here is what the puzzle reports as
        // its Answer. Asked becomes the name put into the question.
        puzzle.sprites = CaptchaArt.Things.Select((t, i) => new Gatekit.SpriteElement { sprite = CaptchaArt.Thing(i), name = t.Asked }).ToArray();
    }
}
