namespace Tivoka.Engine;

/// <summary>How a <c>&lt;size&gt;</c> value is read: inherited, absolute units, or a factor of the text's size.</summary>
internal enum SizeUnit : byte { Inherit, Absolute, Relative }

/// <summary>The style one span of characters is drawn with.</summary>
internal readonly record struct TextStyle(
    bool HasColor,
    Color32 Color,
    SizeUnit SizeUnit,
    float SizeValue,
    bool Bold,
    bool Italic,
    bool Underline,
    bool Strikethrough,
    bool NoBreak)
{
    /// <summary>Relative sizes follow the text's own (possibly auto-sized) size, never an enclosing tag.</summary>
    public float ResolveSize(float baseSize) => SizeUnit switch
    {
        SizeUnit.Absolute => SizeValue,
        SizeUnit.Relative => baseSize * SizeValue,
        _ => baseSize,
    };
}

/// <summary>
/// A text with its rich-text tags taken out: the characters that are shown, each with the index
/// of its style. Parsed once per change of the source string, shared by every layout of it.
/// </summary>
internal sealed class ParsedText
{
    private char[] _chars = new char[32];
    private int[] _styleOf = new int[32];

    public int Length { get; private set; }
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Length);
    public ReadOnlySpan<int> StyleOf => _styleOf.AsSpan(0, Length);
    public char[] CharBuffer => _chars;
    public List<TextStyle> Styles { get; } = new();

    public void Clear()
    {
        Length = 0;
        Styles.Clear();
    }

    public int AddStyle(in TextStyle style)
    {
        // Texts carry a handful of styles, so a linear search beats hashing.
        for (int i = 0; i < Styles.Count; i++)
            if (Styles[i] == style) return i;
        Styles.Add(style);
        return Styles.Count - 1;
    }

    public void Add(char c, int style)
    {
        if (Length == _chars.Length)
        {
            Array.Resize(ref _chars, Length * 2);
            Array.Resize(ref _styleOf, Length * 2);
        }
        _chars[Length] = c;
        _styleOf[Length] = style;
        Length++;
    }
}
