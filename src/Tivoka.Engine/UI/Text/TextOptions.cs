namespace Tivoka.Engine;

/// <summary>
/// Where lines sit in a text's rectangle: vertical row (top, middle, bottom, midline) times
/// horizontal column (left, centre, right, justified).
/// </summary>
public enum TextAlignmentOptions
{
    TopLeft, Top, TopRight, TopJustified,
    Left, Center, Right, Justified,
    BottomLeft, Bottom, BottomRight, BottomJustified,
    /// <summary>Midline rows centre the text like the middle row.</summary>
    MidlineLeft, Midline, MidlineRight, MidlineJustified,
}

public enum HorizontalTextAlignment { Left, Center, Right, Justified }

public enum VerticalTextAlignment { Top, Middle, Bottom }

/// <summary>Style flags of a whole text; rich text tags add to them.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    UpperCase = 16,
    Strikethrough = 64,
}

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflowModes
{
    /// <summary>Drawn past the edges.</summary>
    Overflow,
    /// <summary>The last line that fits ends with an ellipsis; lines below it are hidden.</summary>
    Ellipsis,
    /// <summary>Laid out as for overflow, clipped to the rectangle.</summary>
    Masking,
    /// <summary>Lines that do not fit are hidden.</summary>
    Truncate,
    /// <summary>Behaves as <see cref="Overflow"/>.</summary>
    ScrollRect,
    /// <summary>Behaves as <see cref="Overflow"/>.</summary>
    Page,
    /// <summary>Behaves as <see cref="Overflow"/>.</summary>
    Linked,
}

/// <summary>A caret's place in a text: the bottom of the caret in local (rect, y up) coordinates and its height.</summary>
public readonly record struct CaretPosition(System.Numerics.Vector2 Position, float Height);

internal static class TextAlignmentExtensions
{
    public static HorizontalTextAlignment Horizontal(this TextAlignmentOptions a) => (HorizontalTextAlignment)((int)a % 4);

    public static VerticalTextAlignment Vertical(this TextAlignmentOptions a) =>
        ((int)a / 4) switch { 0 => VerticalTextAlignment.Top, 2 => VerticalTextAlignment.Bottom, _ => VerticalTextAlignment.Middle };
}
