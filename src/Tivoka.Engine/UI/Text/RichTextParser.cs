/*
 * Walks a string once and fills a ParsedText with the characters to show, each paired with the
 * index of its style. When a '<' has a '>' within reach, TryApply gets the text between them and
 * either changes the open scopes (stacks for colour and size, depth counters for the on/off tags)
 * or refuses, and the '<' is then added as an ordinary character. CurrentStyle turns the open
 * scopes and the text's own font styles into a style index once a character needs one. Unclosed
 * scopes run to the end of the string.
 */
using System.Globalization;

namespace Tivoka.Engine;

/// <summary>
/// Turns a source string into shown characters and styles. Understood tags: color (#RGB, #RRGGBB,
/// #RRGGBBAA or a basic name), size (plain, px, %, em), b, i, u, s, nobr and br, each scope
/// stacking; any other tag, or one longer than <see cref="MaxTagLength"/>, is shown as written.
/// </summary>
internal static class RichTextParser
{
    /// <summary>Longest tag, brackets included, that is still read as a tag.</summary>
    public const int MaxTagLength = 128;

    /// <summary>
    /// Both stacks are shared by all calls and emptied at the start of Parse, so one parse must
    /// finish before another begins.
    /// </summary>
    private static readonly List<Color32> ColorStack = new();
    private static readonly List<(SizeUnit Unit, float Value)> SizeStack = new();

    public static void Parse(string value, bool richText, FontStyles styles, ParsedText into)
    {
        into.Clear();
        ColorStack.Clear();
        SizeStack.Clear();
        int bold = 0, italic = 0, underline = 0, strike = 0, noBreak = 0;
        bool upper = (styles & FontStyles.UpperCase) != 0, lower = !upper && (styles & FontStyles.LowerCase) != 0;
        // -1 means the style must be worked out again. A tag only resets it, so "<b></b>" with
        // nothing inside registers no style.
        int style = -1;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (richText && c == '<')
            {
                // The search covers at most 127 characters after '<', 128 with the bracket itself.
                // The nearest '>' ends the candidate: in "a<b <i>x" the text "b <i" is refused,
                // '<' is shown, and the scan still reaches "<i>" as a tag.
                int window = Math.Min(MaxTagLength - 1, value.Length - i - 1);
                int close = window > 0 ? value.IndexOf('>', i + 1, window) : -1;
                if (close > 0 && TryApply(value.AsSpan(i + 1, close - i - 1), ref bold, ref italic, ref underline, ref strike, ref noBreak, out bool lineBreak))
                {
                    style = -1;
                    if (lineBreak) into.Add('\n', CurrentStyle(into, ref style, styles, bold, italic, underline, strike, noBreak));
                    i = close;
                    continue;
                }
            }
            // Dropping carriage returns leaves "\r\n" as a single newline.
            if (c == '\r') continue;
            if (upper) c = char.ToUpperInvariant(c);
            else if (lower) c = char.ToLowerInvariant(c);
            into.Add(c, CurrentStyle(into, ref style, styles, bold, italic, underline, strike, noBreak));
        }
    }

    private static int CurrentStyle(ParsedText into, ref int style, FontStyles styles, int bold, int italic, int underline, int strike, int noBreak)
    {
        if (style >= 0) return style;
        var size = SizeStack.Count > 0 ? SizeStack[^1] : (SizeUnit.Inherit, 0f);
        bool hasColor = ColorStack.Count > 0;
        style = into.AddStyle(new TextStyle(
            hasColor,
            hasColor ? ColorStack[^1] : default,
            size.Item1,
            size.Item2,
            bold > 0 || (styles & FontStyles.Bold) != 0,
            italic > 0 || (styles & FontStyles.Italic) != 0,
            underline > 0 || (styles & FontStyles.Underline) != 0,
            strike > 0 || (styles & FontStyles.Strikethrough) != 0,
            noBreak > 0));
        return style;
    }

    /// <summary>
    /// Returns false before any scope has changed, so the caller can show the tag as written. A
    /// closing tag with nothing open still returns true and vanishes.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref int underline, ref int strike, ref int noBreak, out bool lineBreak)
    {
        lineBreak = false;
        int eq = tag.IndexOf('=');
        // Only the argument is trimmed, so "color= red" is read but "color =red" is not.
        var name = eq >= 0 ? tag[..eq] : tag;
        var arg = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;
        if (name.Length > 0 && name[0] == '#' && eq < 0)
            return TryPushColor(name);
        if (eq >= 0)
        {
            if (Is(name, "color")) return TryPushColor(arg);
            if (Is(name, "size")) return TryPushSize(arg);
            return false;
        }
        if (Is(name, "/color")) { if (ColorStack.Count > 0) ColorStack.RemoveAt(ColorStack.Count - 1); return true; }
        if (Is(name, "/size")) { if (SizeStack.Count > 0) SizeStack.RemoveAt(SizeStack.Count - 1); return true; }
        if (Is(name, "br")) { lineBreak = true; return true; }
        return Toggle(name, "b", ref bold) || Toggle(name, "i", ref italic) || Toggle(name, "u", ref underline)
            || Toggle(name, "s", ref strike) || Toggle(name, "nobr", ref noBreak);
    }

    /// <summary>
    /// Counts nesting, so in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y" the y is still bold. Clamping at zero
    /// keeps a stray closing tag from cancelling a later opening one.
    /// </summary>
    private static bool Toggle(ReadOnlySpan<char> name, string tag, ref int depth)
    {
        if (Is(name, tag)) { depth++; return true; }
        if (name.Length == tag.Length + 1 && name[0] == '/' && Is(name[1..], tag)) { depth = Math.Max(0, depth - 1); return true; }
        return false;
    }

    private static bool TryPushColor(ReadOnlySpan<char> arg)
    {
        Color color;
        if (arg.Length > 0 && arg[0] == '#') { if (!Color.TryParseHtml(arg, out color)) return false; }
        else if (!TryNamedColor(arg, out color)) return false;
        ColorStack.Add(color.ToColor32());
        return true;
    }

    private static bool TryPushSize(ReadOnlySpan<char> arg)
    {
        // "50%" is stored as relative 0.5, "1.5em" as relative 1.5, and "24px" or "24" as absolute
        // 24.
        var unit = SizeUnit.Absolute;
        float scale = 1;
        if (arg.EndsWith("%")) { unit = SizeUnit.Relative; scale = 0.01f; arg = arg[..^1]; }
        else if (arg.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { unit = SizeUnit.Relative; arg = arg[..^2]; }
        else if (arg.EndsWith("px", StringComparison.OrdinalIgnoreCase)) arg = arg[..^2];
        // The invariant culture makes '.' the decimal separator on every machine; an empty,
        // unreadable or negative number refuses the tag.
        if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < 0) return false;
        SizeStack.Add((unit, v * scale));
        return true;
    }

    private static bool TryNamedColor(ReadOnlySpan<char> name, out Color color)
    {
        string? html =
            Is(name, "red") ? "#FF0000" : Is(name, "green") ? "#00FF00" : Is(name, "blue") ? "#0000FF" :
            Is(name, "white") ? "#FFFFFF" : Is(name, "black") ? "#000000" : Is(name, "yellow") ? "#FFFF00" :
            Is(name, "orange") ? "#FF8000" : Is(name, "purple") ? "#A020F0" : null;
        color = default;
        return html is not null && Color.TryParseHtml(html, out color);
    }

    /// <summary>
    /// The length check keeps a lone quote from matching itself as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);
}
