using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Kit;

/// <summary>
/// The interface kit of the arena and the shop board: sprites generated in code the first time
/// they are needed and kept for the run, the arena's fonts, text styling, and builders for panels,
/// texts and buttons. Builders keep a colour of the game's palette in step with the theme; any
/// other colour (the arena's own, a card's server colour, white) stays as given.
/// </summary>
public static partial class WarUi
{
    public const string BoldFontName = "War/Roboto-Bold";
    internal const string CoinMissing = "[WAR] значок кликов «Валюта» в сцене не найден, беру восьмиугольник";
    // Our own scenes name the clicks coin after its resource; scenes drawn for the kit call it "Валюта".
    private static readonly string[] CoinNames = ["Валюта 1", "Валюта 2", "Валюта", Tivoka.Game.Scene.Art.RobuxCoin.ResourceName];

    /// <summary>
    /// The drop shadow of <see cref="Emboss"/>: black at 0.85, a hair off pure black so that the theme,
    /// which repaints the palette's black shadow white by day, leaves it dark in both modes.
    /// </summary>
    internal static readonly Color EmbossShadow = new(1f / 255f, 0, 0, 0.85f);

    private static Sprite? _coin;
    private static Font? _font, _bold;
    private static bool _boldTried;

    /// <summary>
    /// The scene's clicks icon: the sprite "Валюта 1", else "Валюта 2", else "Валюта", else our "Robux" coin of any image
    /// in the scene, inactive ones included; the octagon (with one warning) when there is none.
    /// </summary>
    public static Sprite Coin()
    {
        if (_coin && _coin!.Texture) return _coin;
        Sprite? found = null;
        if (Engine.Scene.Active is not null)
        {
            var images = Engine.Object.FindObjectsOfType<Image>(includeInactive: true);
            foreach (var name in CoinNames)
            {
                found = images.Select(i => i.Sprite).FirstOrDefault(s => s && s!.Name == name);
                if (found is not null) break;
            }
        }
        if (found is null) Debug.LogWarning(CoinMissing);
        return _coin = found ?? Octagon();
    }

    /// <summary>The font most texts of the loaded scene use (the first to reach the top count wins), else the default font.</summary>
    public static Font SceneFont()
    {
        if (_font is not null) return _font;
        Font? best = null;
        if (Engine.Scene.Active is not null)
        {
            var counts = new Dictionary<Font, int>(ReferenceEqualityComparer.Instance);
            int top = 0;
            foreach (var text in Engine.Object.FindObjectsOfType<Text>(includeInactive: true))
            {
                int n = counts[text.Font] = counts.GetValueOrDefault(text.Font) + 1;
                if (n > top) (top, best) = (n, text.Font);
            }
        }
        return _font = best ?? Font.Default;
    }

    /// <summary>
    /// The arena's bold face "War/Roboto-Bold", tried once a run; the scene font when it is missing.
    /// The backend draws every face from its outlines at any size, and substitutes a face for a
    /// family that is not installed, so the font needs no atlas or fallback list of its own here.
    /// </summary>
    public static Font BoldFont()
    {
        if (!_boldTried)
        {
            _boldTried = true;
            try
            {
                _bold = Resources.Load<Font>(BoldFontName);
            }
            catch (Exception e)
            {
                Debug.LogWarning("[WAR] жирный шрифт не собрался, беру шрифт сцены: " + e.Message);
                _bold = null;
            }
        }
        return _bold ?? SceneFont();
    }

    /// <summary>A rounded rectangle <paramref name="name"/> under <paramref name="parent"/>, sliced, in <paramref name="color"/>; it takes no touches.</summary>
    public static Image Panel(Transform parent, string name, Color color)
    {
        var image = Ui.Create<Image>(name, parent);
        image.Sprite = Round();
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return UiKit.Themed(image, ThemeRole.Panel);
    }

    /// <summary>A text "text" filling <paramref name="parent"/>, wrapping, taking no touches; the font when one is given.</summary>
    public static Text Text(Transform parent, Font? font, string value, float size, Color color, TextAlignmentOptions align)
    {
        var text = Ui.Create<Text>("text", parent);
        text.RectTransform.Stretch();
        if (font is not null) text.Font = font;
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        text.EnableWordWrapping = true;
        text.RaycastTarget = false;
        return UiKit.Themed(text, ThemeRole.TextPrimary);
    }

    /// <summary>
    /// Styles a text: <paramref name="dilate"/> thickens the face when not 0, a <paramref name="width"/>
    /// above 0 outlines it in <paramref name="ink"/>, a <paramref name="shadow"/> above 0 drops a dark
    /// shadow that far below it.
    /// </summary>
    public static void Emboss(Text? t, float width, Color ink, float shadow, float dilate)
    {
        if (t is null || !t) return;
        if (dilate != 0) t.FaceDilate = dilate;
        if (width > 0)
        {
            t.OutlineWidth = width;
            t.OutlineColor = ink;
        }
        if (shadow > 0)
        {
            t.UnderlayEnabled = true;
            t.UnderlayColor = EmbossShadow;
            t.UnderlayOffsetX = 0;
            t.UnderlayOffsetY = -shadow;
            t.UnderlayDilate = 0.1f;
            t.UnderlaySoftness = 0.25f;
        }
        t.SetAllDirty();
    }

    /// <summary>A button "btn_" + <paramref name="label"/> of <paramref name="size"/>: the rounded sprite in <paramref name="fill"/>, its label bold in <paramref name="ink"/>.</summary>
    public static Button WideButton(Transform parent, Font? font, string label, Vector2 size, Color fill, Color ink) =>
        MakeButton(parent, font, label, size, Round(), ImageType.Sliced, fill, ink, 0.38f * size.Y);

    /// <summary>A round button "btn_" + <paramref name="label"/>, <paramref name="size"/> across, on the disc sprite.</summary>
    public static Button RoundButton(Transform parent, Font? font, string label, float size, Color fill, Color ink) =>
        MakeButton(parent, font, label, new Vector2(size, size), Disc(), ImageType.Simple, fill, ink, 0.42f * size);

    private static Button MakeButton(Transform parent, Font? font, string label, Vector2 size, Sprite sprite, ImageType type, Color fill, Color ink, float textSize)
    {
        var image = Ui.Create<Image>("btn_" + label, parent);
        image.Sprite = sprite;
        image.Type = type;
        image.Color = fill;
        image.RectTransform.SizeDelta = size;
        UiKit.Themed(image, ThemeRole.Panel);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Text(image.RectTransform, font, label, textSize, ink, TextAlignmentOptions.Center);
        text.FontStyle = FontStyles.Bold;
        return button;
    }

    /// <summary>Forgets every made sprite and font, so the next call makes them again; for tests.</summary>
    internal static void Reset()
    {
        _disc = _ring = _round = _swords = _blank = _octa = _glow = _soft = _outline = _vignette = _swordsColor = null;
        _arrow = _grenade = _skull = _flame = _exit = _target = _cursor = _play = _coin = null;
        _font = _bold = null;
        _boldTried = false;
    }
}
