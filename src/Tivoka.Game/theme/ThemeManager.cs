using Tivoka.Engine;

namespace Tivoka.Game.Theme;

/// <summary>What a themed graphic is: its role decides its colour in each mode.</summary>
public enum ThemeRole
{
    Background = 0,
    Panel = 1,
    TextPrimary = 2,
    TextSecondary = 3,
    Accent = 4,
    Divider = 5,
    /// <summary>The graphic keeps its own designed colour in light mode and a legible one in dark mode.</summary>
    AutoContrast = 6,
}

public enum ThemeMode
{
    Light = 0,
    Dark = 1,
}

/// <summary>
/// The current light or dark mode: stored under "Theme" (1 dark, 0 light), announced by
/// <see cref="OnThemeChanged"/>, and the colour of each interface role in it.
/// </summary>
public static class ThemeManager
{
    public const string PrefKey = "Theme";
    /// <summary>1 once the player has picked a mode by hand; from then on the desktop is no longer followed.</summary>
    public const string UserSetKey = "ThemeUserSet";

    /// <summary>The light text colour that <see cref="Contrast"/> puts on dark backgrounds.</summary>
    public static readonly Color LightInk = Color.FromBytes(243, 245, 249);

    public static event Action? OnThemeChanged;

    private static bool _loaded;
    private static ThemeMode _mode;

    // Indexed by role, Background to Divider.
    private static readonly Color[] LightPalette =
    [
        Color.FromBytes(255, 255, 255),
        Color.FromBytes(255, 255, 255),
        Color.FromBytes(30, 34, 42),
        Color.FromBytes(107, 114, 128),
        Color.FromBytes(0, 119, 255),
        Color.FromBytes(226, 230, 236),
    ];

    private static readonly Color[] DarkPalette =
    [
        Color.FromBytes(18, 21, 27),
        Color.FromBytes(30, 34, 43),
        Color.FromBytes(243, 245, 249),
        Color.FromBytes(154, 162, 176),
        Color.FromBytes(59, 142, 255),
        Color.FromBytes(44, 50, 61),
    ];

    /// <summary>The current mode, read from the preferences on first use; setting it is <see cref="Set"/>.</summary>
    public static ThemeMode Mode
    {
        get
        {
            if (!_loaded)
            {
                _mode = PlayerPrefs.GetInt(PrefKey) == 1 ? ThemeMode.Dark : ThemeMode.Light;
                _loaded = true;
            }
            return _mode;
        }
        set => Set(value);
    }

    public static bool IsDark => Mode == ThemeMode.Dark;

    public static bool UserHasChosen => PlayerPrefs.GetInt(UserSetKey) == 1;

    /// <summary>Makes <paramref name="mode"/> current, stores and saves it, and announces it.</summary>
    public static void Set(ThemeMode mode)
    {
        _mode = mode;
        _loaded = true;
        PlayerPrefs.SetInt(PrefKey, mode == ThemeMode.Dark ? 1 : 0);
        PlayerPrefs.Save();
        OnThemeChanged?.Invoke();
    }

    /// <summary>The player's own choice: remembered as such, so the desktop's mode no longer overrides it.</summary>
    public static void SetByUser(ThemeMode mode)
    {
        PlayerPrefs.SetInt(UserSetKey, 1);
        Set(mode);
    }

    public static void Toggle() => SetByUser(IsDark ? ThemeMode.Light : ThemeMode.Dark);

    /// <summary>Makes <paramref name="mode"/> current and announces it, storing nothing.</summary>
    public static void SetModeNoPersist(ThemeMode mode)
    {
        _mode = mode;
        _loaded = true;
        OnThemeChanged?.Invoke();
    }

    /// <summary>The role's colour in the current mode; white for a role outside the palettes (<see cref="ThemeRole.AutoContrast"/> included).</summary>
    public static Color Get(ThemeRole role)
    {
        var palette = IsDark ? DarkPalette : LightPalette;
        int i = (int)role;
        return i >= 0 && i < palette.Length ? palette[i] : Color.White;
    }

    public static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>
    /// A colour that reads on a dark background: a saturated or a light colour stays itself; a dark
    /// or greyish one becomes <see cref="LightInk"/> with the colour's alpha.
    /// </summary>
    public static Color Contrast(Color c)
    {
        float spread = MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
        if (spread > 0.2f || Luminance(c) >= 0.8f) return c;
        return LightInk.WithAlpha(c.A);
    }

    internal static void Reset()
    {
        OnThemeChanged = null;
        _loaded = false;
        _mode = ThemeMode.Light;
        ThemeController.Forced = null;
    }
}
