using Tivoka.Engine;

namespace Tivoka.Game.Theme;

/// <summary>One colour of the game's look in both modes: the dark one is the designed night look, the light one its daytime counterpart.</summary>
public readonly record struct ThemeSwatch(Color Dark, Color Light)
{
    public static ThemeSwatch Html(string dark, string light) => new(Color.Html(dark), Color.Html(light));

    public Color In(ThemeMode mode) => mode == ThemeMode.Dark ? Dark : Light;

    public Color Current => In(ThemeManager.Mode);
}

/// <summary>
/// The colours the game's screens are designed in, each with its light counterpart. The dark side
/// is the game's night look; the light side is drawn for a light desktop, not inverted: light
/// surfaces with dark ink, a deeper orange and gold that keep their contrast on white, cards white
/// on a soft blue-grey page. Every colour of either side belongs to one swatch only, so a graphic's
/// colour alone tells which swatch it is in, whichever mode painted it; pure white is in none, as
/// it is the tint of pictures that keep their own colours (hence the near-whites here).
/// </summary>
public static class ThemePalette
{
    /// <summary>The page: the backdrop's gradient runs from <see cref="NightTop"/> to <see cref="NightDeep"/>.</summary>
    public static readonly ThemeSwatch Night = ThemeSwatch.Html("#141B2D", "#EEF1F7");
    public static readonly ThemeSwatch NightTop = ThemeSwatch.Html("#1C2744", "#FBFCFE");
    public static readonly ThemeSwatch NightDeep = ThemeSwatch.Html("#0D1220", "#E3E8F1");
    /// <summary>The top bar and the bottom menu.</summary>
    public static readonly ThemeSwatch Bar = ThemeSwatch.Html("#182038", "#FCFDFE");
    public static readonly ThemeSwatch CardFill = ThemeSwatch.Html("#1F2942", "#FFFFFE");
    /// <summary>Card edges, dividers and the faces of second buttons.</summary>
    public static readonly ThemeSwatch CardLine = ThemeSwatch.Html("#2D3A5C", "#D5DCE8");
    /// <summary>The lip under a second button's face.</summary>
    public static readonly ThemeSwatch CardLineDeep = ThemeSwatch.Html("#1A2236", "#B7C1D3");
    public static readonly ThemeSwatch FieldFill = ThemeSwatch.Html("#10172A", "#FDFEFF");
    public static readonly ThemeSwatch Thumb = ThemeSwatch.Html("#27324F", "#E6EBF3");
    public static readonly ThemeSwatch Accent = ThemeSwatch.Html("#FF8A1F", "#F47A0C");
    public static readonly ThemeSwatch AccentDeep = ThemeSwatch.Html("#C85A08", "#C2570A");
    public static readonly ThemeSwatch Gold = ThemeSwatch.Html("#FFD54A", "#C98A06");
    public static readonly ThemeSwatch Ink = ThemeSwatch.Html("#F4F6FB", "#1E222A");
    public static readonly ThemeSwatch Muted = ThemeSwatch.Html("#9AA6C4", "#6B7280");
    public static readonly ThemeSwatch Danger = ThemeSwatch.Html("#FF5A5F", "#D6363C");
    public static readonly ThemeSwatch Success = ThemeSwatch.Html("#3CCB7F", "#1E9A57");
    /// <summary>The fill of an error note.</summary>
    public static readonly ThemeSwatch DangerFill = ThemeSwatch.Html("#3A1F2E", "#FDEDEE");
    /// <summary>Soft shadows under titles: dark at night, a faint light lift by day.</summary>
    public static readonly ThemeSwatch Shadow = ThemeSwatch.Html("#000000", "#FEFEFE");

    public static IReadOnlyList<ThemeSwatch> All { get; } =
    [
        Night, NightTop, NightDeep, Bar, CardFill, CardLine, CardLineDeep, FieldFill, Thumb,
        Accent, AccentDeep, Gold, Ink, Muted, Danger, Success, DangerFill, Shadow,
    ];

    private static readonly Dictionary<uint, ThemeSwatch> ByColour = Index();

    private static Dictionary<uint, ThemeSwatch> Index()
    {
        var index = new Dictionary<uint, ThemeSwatch>();
        foreach (var s in All)
        {
            index.TryAdd(Key(s.Dark), s);
            index.TryAdd(Key(s.Light), s);
        }
        return index;
    }

    /// <summary>The colour's opaque value as a key: alpha is a graphic's own and stays out of it.</summary>
    private static uint Key(Color c)
    {
        var b = c.ToColor32();
        return (uint)(b.R << 16 | b.G << 8 | b.B);
    }

    public static bool TryFind(Color colour, out ThemeSwatch swatch) => ByColour.TryGetValue(Key(colour), out swatch);

    /// <summary>The colour as <paramref name="mode"/> paints it, alpha kept; a colour outside the palette (art's white, a clear touch area) is returned as it is.</summary>
    public static Color Recolour(Color colour, ThemeMode mode) =>
        TryFind(colour, out var swatch) ? swatch.In(mode).WithAlpha(colour.A) : colour;
}
