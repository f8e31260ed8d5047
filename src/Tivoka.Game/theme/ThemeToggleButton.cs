using Tivoka.Engine;

namespace Tivoka.Game.Theme;

/// <summary>A button that flips the mode by the player's hand, showing the moon in dark mode and the sun in light mode.</summary>
public sealed class ThemeToggleButton : Behaviour
{
    public Image? iconImage;
    public Sprite? moonSprite;
    public Sprite? sunSprite;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    protected override void OnEnable()
    {
        ThemeManager.OnThemeChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => ThemeManager.OnThemeChanged -= Refresh;

    public void OnClick() => ThemeManager.Toggle();

    private void Refresh()
    {
        var sprite = ThemeManager.IsDark ? moonSprite : sunSprite;
        if (iconImage is not null && sprite is not null) iconImage.Sprite = sprite;
    }
}
