/*
 * Filters text one character at a time and keeps no state: Validate picks the rule for a content
 * type, and the rule judges the character, in some cases by what already stands around the
 * insertion index. The input field calls it for each typed or pasted character with the text built
 * so far, so a paste obeys the same rules as typing. A rule may also return a different character
 * from the one given, as Name does to correct case.
 */
namespace Tivoka.Engine;

/// <summary>
/// Per-character filters of the input field types: given the text (with the selection already
/// removed), the insertion index and a character, the character to insert, or '\0' to refuse it.
/// </summary>
public static class CharacterValidation
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>
    /// Types without a case here accept the character unchanged. pos must lie in 0..text.Length,
    /// because Email and Name read the characters on both sides of it.
    /// </summary>
    public static char Validate(ContentType type, string text, int pos, char ch) => type switch
    {
        ContentType.IntegerNumber => Number(text, pos, ch, false),
        ContentType.DecimalNumber => Number(text, pos, ch, true),
        ContentType.Pin => IsDigit(ch) ? ch : '\0',
        ContentType.Alphanumeric => IsAsciiLetter(ch) || IsDigit(ch) ? ch : '\0',
        ContentType.Name => Name(text, pos, ch),
        ContentType.EmailAddress => Email(text, pos, ch),
        _ => ch,
    };

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static bool IsAsciiLetter(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    private static char Number(string text, int pos, char ch, bool allowDecimal)
    {
        // Nothing goes in front of a leading minus.
        if (pos == 0 && text.Length > 0 && text[0] == '-') return '\0';
        if (IsDigit(ch)) return ch;
        if (ch == '-' && pos == 0) return ch;
        // One separator of either kind per text: "1.5" refuses a ',' as well.
        if (allowDecimal && ch is '.' or ',' && text.IndexOfAny(['.', ',']) < 0) return ch;
        return '\0';
    }

    private static char Email(string text, int pos, char ch)
    {
        if (IsAsciiLetter(ch) || IsDigit(ch)) return ch;
        if (ch == '@') return text.Contains('@') ? '\0' : ch;
        if (EmailSymbols.Contains(ch)) return ch;
        if (ch == '.')
        {
            bool dotBefore = pos > 0 && text[pos - 1] == '.';
            bool dotAfter = pos < text.Length && text[pos] == '.';
            return dotBefore || dotAfter ? '\0' : ch;
        }
        return '\0';
    }

    private static char Name(string text, int pos, char ch)
    {
        char before = pos > 0 ? text[pos - 1] : '\0';
        char after = pos < text.Length ? text[pos] : '\0';
        if (char.IsLetter(ch))
        {
            if (char.IsLower(ch) && (pos == 0 || before == ' ')) return char.ToUpperInvariant(ch);
            // An apostrophe lets a capital follow, so "O'B" stays, while 'D' typed after "Mc"
            // becomes 'd'.
            if (char.IsUpper(ch) && pos > 0 && before != ' ' && before != '\'') return char.ToLowerInvariant(ch);
            return ch;
        }
        bool nextToSeparator = before is ' ' or '\'' || after is ' ' or '\'';
        if (ch == '\'' && !text.Contains('\'') && !nextToSeparator) return ch;
        if (ch == ' ' && pos != 0 && !nextToSeparator) return ch;
        return '\0';
    }
}
