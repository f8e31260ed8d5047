using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>App shell: the single owner of the click-balance labels.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? Instance { get; private set; }

    /// <summary>Every label that shows the click balance.</summary>
    public List<Text> clickCountTexts = new();
    /// <summary>The bottom-menu buttons, in the order of the windows.</summary>
    public List<Button> menuPanelButtons = new();

    private const float MenuFadeSeconds = 0.5f;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stores the balance and shows it.</summary>
    public static void UpdateClickCountTexts(int count)
    {
        PlayerInfo.ClickCount = count;
        SetClickCountTextsOnly(count);
    }

    public static void SetClickCountTextsOnly(int count)
    {
        if (Instance is null) return;
        var text = Num.S(count);
        foreach (var label in Instance.clickCountTexts)
            if (label is not null) label.Value = text;
    }

    /// <summary>Every tab drops to the plain colour at once; the selected one then fades to its colour.</summary>
    public static void UpdateMenuButtons(int selected, Color selectedColor, Color unselectedColor)
    {
        if (Instance is null) return;
        var buttons = Instance.menuPanelButtons;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i]?.TargetGraphic is not { } graphic) continue;
            Tween.KillAll(graphic);
            graphic.Color = unselectedColor;
        }
        if (selected >= 0 && selected < buttons.Count && buttons[selected]?.TargetGraphic is { } chosen)
            Tween.Fade(chosen, selectedColor, MenuFadeSeconds);
    }

    public static void UpdateMenuButtonsFast(int selected, Color selectedColor, Color unselectedColor)
    {
        if (Instance is null) return;
        var buttons = Instance.menuPanelButtons;
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i]?.TargetGraphic is { } graphic)
                graphic.Color = i == selected ? selectedColor : unselectedColor;
    }

    internal static void Reset() => Instance = null;
}
