using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// Everything a layout depends on besides the text itself. Sizes are in the text's local units;
/// spacings are in 1/100 em of the current size (line spacing of the text's own size).
/// </summary>
public readonly record struct TextLayoutSettings
{
    public Font Font { get; init; }
    public float FontSize { get; init; }
    public float CharacterSpacing { get; init; }
    public float WordSpacing { get; init; }
    public float LineSpacing { get; init; }
    /// <summary>Top-left corner of the text area within the rectangle (the left and top margins).</summary>
    public Vector2 Origin { get; init; }
    /// <summary>Width of the text area; infinite lays out without a right edge.</summary>
    public float Width { get; init; }
    /// <summary>Height of the text area; infinite lays out without a bottom edge.</summary>
    public float Height { get; init; }
    public bool WordWrap { get; init; }
    public TextOverflowModes Overflow { get; init; }
    public TextAlignmentOptions Alignment { get; init; }

    public TextLayoutSettings()
    {
        Font = Font.Default;
        FontSize = 36;
        Width = float.PositiveInfinity;
        Height = float.PositiveInfinity;
        WordWrap = true;
    }
}
