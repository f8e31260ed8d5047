using Tivoka.Engine;
using Tivoka.Engine.Platform;

namespace Tivoka.Game.Theme;

/// <summary>
/// Picks the mode when the game starts and follows the desktop's light or dark preference (the
/// nearest thing to a phone's night mode) until the player picks a mode by hand. The desktop's
/// answer comes in off the main thread; until it has, the preferred mode is dark.
/// </summary>
public sealed class ThemeController : Behaviour
{
    public bool darkMode;

    /// <summary>A mode the run is held in whatever the player chose or the desktop says, stored nowhere (the game's --theme, for screenshots).</summary>
    public static ThemeMode? Forced { get; set; }

    private IDesktopAppearance? _desktop;

    protected override void Start()
    {
        var desktop = PlatformServices.Current.Appearance;
        if (Forced is { } forced)
        {
            desktop.Stop();
            darkMode = forced == ThemeMode.Dark;
            ThemeManager.SetModeNoPersist(forced);
            return;
        }
        if (ThemeManager.UserHasChosen)
        {
            desktop.Stop();
            darkMode = PlayerPrefs.GetInt(ThemeManager.PrefKey) == 1;
        }
        else
        {
            _desktop = desktop;
            _desktop.Changed += OnDesktopChanged;
            _desktop.Start();
            darkMode = IsDeviceDark();
        }
        ThemeManager.Set(darkMode ? ThemeMode.Dark : ThemeMode.Light);
        ThemeManager.OnThemeChanged += OnThemeChanged;
    }

    protected override void OnDestroy()
    {
        ThemeManager.OnThemeChanged -= OnThemeChanged;
        StopFollowing();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) FollowDesktop();
    }

    public void SetDark(bool on)
    {
        darkMode = on;
        ThemeManager.Set(on ? ThemeMode.Dark : ThemeMode.Light);
    }

    public void Toggle() => SetDark(!darkMode);

    public bool IsDeviceDark()
    {
        TryGetDeviceDark(out var dark);
        return dark;
    }

    /// <summary>The desktop's preference: false while it has given none, and then dark is the preferred mode.</summary>
    public static bool TryGetDeviceDark(out bool isDark)
    {
        isDark = true;
        if (GameHost.Current?.Services.Appearance.PrefersDark is not { } answer) return false;
        isDark = answer;
        return true;
    }

    private void OnDesktopChanged() => FollowDesktop();

    private void FollowDesktop()
    {
        if (Forced is not null || ThemeManager.UserHasChosen) return;
        var dark = IsDeviceDark();
        if (dark == darkMode) return;
        Debug.Log(dark ? "[Theme] рабочий стол перешёл на тёмную тему" : "[Theme] рабочий стол перешёл на светлую тему");
        SetDark(dark);
    }

    /// <summary>Keeps <see cref="darkMode"/> with the mode however it changed; once the player has chosen, the desktop is let go.</summary>
    private void OnThemeChanged()
    {
        darkMode = ThemeManager.IsDark;
        if (ThemeManager.UserHasChosen) StopFollowing();
    }

    private void StopFollowing()
    {
        if (_desktop is null) return;
        _desktop.Changed -= OnDesktopChanged;
        _desktop.Stop();
        _desktop = null;
    }
}
