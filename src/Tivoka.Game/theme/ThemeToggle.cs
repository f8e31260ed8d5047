using Tivoka.Engine;

namespace Tivoka.Game.Theme;

/// <summary>A switch for the mode: on is dark. The player flipping it is a choice by hand; a change from elsewhere moves it quietly.</summary>
public sealed class ThemeToggle : Behaviour
{
    public Toggle? toggle;

    protected override void Awake() => toggle ??= GetComponent<Toggle>();

    protected override void OnEnable()
    {
        if (toggle is null) return;
        toggle.SetIsOnWithoutNotify(ThemeManager.IsDark);
        toggle.OnValueChanged.AddListener(OnToggled);
        ThemeManager.OnThemeChanged += Refresh;
    }

    protected override void OnDisable()
    {
        toggle?.OnValueChanged.RemoveListener(OnToggled);
        ThemeManager.OnThemeChanged -= Refresh;
    }

    private void OnToggled(bool on) => ThemeManager.SetByUser(on ? ThemeMode.Dark : ThemeMode.Light);

    private void Refresh() => toggle?.SetIsOnWithoutNotify(ThemeManager.IsDark);
}
