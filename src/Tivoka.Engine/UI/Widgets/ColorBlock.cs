namespace Tivoka.Engine;

/// <summary>How a selectable shows its state.</summary>
public enum Transition
{
    None,
    /// <summary>Multiplies the target graphic's drawn colour by the state's colour.</summary>
    ColorTint,
}

/// <summary>The visual state of a selectable, in order of precedence from <see cref="Disabled"/> down.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The tint of each selectable state, a multiplier for all of them, and the fade time (unscaled seconds).</summary>
public readonly record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    /// <summary>Normal 1.0, highlighted and selected 0.96, pressed 0.78, disabled 0.78 at half alpha.</summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200),
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200, 128));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
