namespace Tivoka.Engine;

/// <summary>What an input field accepts and how it shows it. Every type but Standard is single-line.</summary>
public enum ContentType
{
    /// <summary>Any characters.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, an optional leading minus and one decimal separator ('.' or ',').</summary>
    DecimalNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, single spaces and one apostrophe; each word starts upper-case, the rest is lower-case.</summary>
    Name,
    /// <summary>ASCII letters and digits, one '@', dots (never two in a row) and !#$%&amp;'*+-/=?^_`{|}~.</summary>
    EmailAddress,
    /// <summary>Any characters, shown as '*'; never copied to the clipboard.</summary>
    Password,
    /// <summary>Digits, shown as '*'.</summary>
    Pin,
}

public enum LineType
{
    /// <summary>Enter ends the edit; long text scrolls sideways to keep the caret in view.</summary>
    SingleLine,
    /// <summary>Enter inserts a new line; the text wraps.</summary>
    MultiLineNewline,
}
