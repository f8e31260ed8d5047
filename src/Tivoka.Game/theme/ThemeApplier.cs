using Tivoka.Engine;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Theme;

/// <summary>
/// Colours the graphic on its object for the current mode, whenever the mode changes while it is
/// active and whenever it becomes active. By its <see cref="role"/> it takes the role's palette
/// colour; with <see cref="designed"/> it keeps to the game's own look instead: each colour of
/// the game's palette on the object (the graphic's, a text's shadow and outline, a field's caret
/// and selection, a camera's background, the bottom menu's tab colours) becomes its counterpart
/// in the current mode, and any other colour stays as it is.
/// </summary>
public sealed class ThemeApplier : Behaviour
{
    public ThemeRole role = ThemeRole.Panel;
    public bool preserveAlpha = true;
    /// <summary>The object is painted in the game's palette (<see cref="ThemePalette"/>) rather than by role.</summary>
    public bool designed;

    private Color _original = Color.White;
    private bool _hasOriginal;
    private Graphic? _graphic;

    protected override void Awake() => _graphic = GetComponent<Graphic>();

    protected override void OnEnable()
    {
        ThemeManager.OnThemeChanged += Apply;
        Apply();
    }

    protected override void OnDisable() => ThemeManager.OnThemeChanged -= Apply;

    /// <summary>Records the designed colour an <see cref="ThemeRole.AutoContrast"/> graphic has in light mode.</summary>
    public void CacheOriginal(Color colour)
    {
        _original = colour;
        _hasOriginal = true;
    }

    public void Apply()
    {
        _graphic ??= GetComponent<Graphic>();
        var mode = ThemeManager.Mode;
        if (designed)
        {
            ApplyDesigned(mode);
            return;
        }
        if (_graphic is null) return;
        if (role != ThemeRole.AutoContrast)
        {
            var colour = ThemeManager.Get(role);
            Paint(preserveAlpha ? colour.WithAlpha(_graphic.Color.A) : colour);
            return;
        }
        if (mode == ThemeMode.Light)
        {
            if (!_hasOriginal) CacheOriginal(_graphic.Color);
            Paint(_original);
        }
        else if (_hasOriginal)
        {
            Paint(ThemeManager.Contrast(_original));
        }
    }

    private void ApplyDesigned(ThemeMode mode)
    {
        if (_graphic is not null) Paint(ThemePalette.Recolour(_graphic.Color, mode));
        if (_graphic is Text text)
        {
            if (text.UnderlayEnabled) Set(text.UnderlayColor, mode, c => text.UnderlayColor = c);
            if (text.OutlineWidth > 0) Set(text.OutlineColor, mode, c => text.OutlineColor = c);
        }
        if (GetComponent<InputField>() is { } field)
        {
            Set(field.CaretColor, mode, c => field.CaretColor = c);
            Set(field.SelectionColor, mode, c => field.SelectionColor = c);
        }
        if (GetComponent<Camera>() is { } camera) Set(camera.BackgroundColor, mode, c => camera.BackgroundColor = c);
        if (GetComponent<MenuPanel>() is { } menu)
        {
            menu.selectedColor = ThemePalette.Recolour(menu.selectedColor, mode);
            menu.unselectedColor = ThemePalette.Recolour(menu.unselectedColor, mode);
        }
    }

    private static void Set(Color colour, ThemeMode mode, Action<Color> set)
    {
        var themed = ThemePalette.Recolour(colour, mode);
        if (themed != colour) set(themed);
    }

    /// <summary>Only a real change reaches the graphic, so a switch to the same mode rebuilds nothing.</summary>
    private void Paint(Color colour)
    {
        if (_graphic is not null && _graphic.Color != colour) _graphic.Color = colour;
    }
}
