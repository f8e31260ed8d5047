/*
 * Compares Num.S with literal strings for its long, int and text overloads. These are pure calls,
 * so no game host is needed.
 */
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shell;

/// <summary>The labels' number format, checked against the exact strings the player sees.</summary>
public sealed class NumTests
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1\u202F000")]
    [InlineData(1234567L, "1\u202F234\u202F567")]
    [InlineData(-25000L, "-25\u202F000")]
    [InlineData(9_000_000_000L, "9\u202F000\u202F000\u202F000")]
    public void Numbers_are_grouped_by_three_with_a_narrow_no_break_space(long value, string shown)
    {
        Assert.Equal(shown, Num.S(value));
        // The int overload must agree with the long one. Nine billion does not fit an int and
        // would wrap in the cast, so it is left out.
        if (value is >= int.MinValue and <= int.MaxValue) Assert.Equal(shown, Num.S((int)value));
    }

    /// <summary>
    /// Outer spaces are trimmed before parsing, so " 42 " becomes "42". Fractions, words, empty
    /// text and null come back as they were.
    /// </summary>
    [Theory]
    [InlineData("10000", "10\u202F000")]
    [InlineData(" 42 ", "42")]
    [InlineData("12.5", "12.5")]
    [InlineData("много", "много")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Text_is_formatted_only_when_it_holds_a_whole_number(string? text, string? shown) =>
        Assert.Equal(shown, Num.S(text));
}
