using Tivoka.Engine;

namespace Tivoka.Game.Theme;

/// <summary>
/// A vertical gradient in the game's palette on its image: its two ends follow the mode as an
/// applier's colours do (<see cref="ThemePalette.Recolour"/>), and the image gets the gradient of
/// the current mode whenever the mode changes while it is active and whenever it becomes active.
/// </summary>
public sealed class ThemeGradient : Behaviour
{
    public Color top;
    public Color bottom;

    protected override void OnEnable()
    {
        ThemeManager.OnThemeChanged += Apply;
        Apply();
    }

    protected override void OnDisable() => ThemeManager.OnThemeChanged -= Apply;

    public void Apply()
    {
        if (GetComponent<Image>() is not { } image) return;
        var mode = ThemeManager.Mode;
        var (t, b) = (ThemePalette.Recolour(top, mode), ThemePalette.Recolour(bottom, mode));
        if (t == top && b == bottom && image.Sprite is not null) return;
        (top, bottom) = (t, b);
        image.Sprite = ShapeSprites.VerticalGradient(t, b);
    }
}
