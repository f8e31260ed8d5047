using System.Globalization;

namespace Tivoka.Game.Shell;

/// <summary>The one number format of the game's labels: groups of three split by a narrow no-break space, no decimals.</summary>
public static class Num
{
    public static readonly NumberFormatInfo Format = MakeFormat();

    public static string S(int value) => value.ToString("N0", Format);

    public static string S(long value) => value.ToString("N0", Format);

    /// <summary>Formats text that holds a whole number; any other text comes back unchanged.</summary>
    public static string? S(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? S(n) : text;
    }

    private static NumberFormatInfo MakeFormat()
    {
        var f = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        f.NumberGroupSeparator = "\u202F";
        f.NumberDecimalDigits = 0;
        return NumberFormatInfo.ReadOnly(f);
    }
}
