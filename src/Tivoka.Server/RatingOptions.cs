namespace Tivoka.Server;

/// <summary>The rating ("get_top").</summary>
public sealed class RatingOptions
{
    /// <summary>How many players the list holds.</summary>
    public int Top { get; set; } = 100;

    /// <summary>
    /// How old the list may get before a request reads it from the database again. The player's own
    /// place and total are read fresh on every request.
    /// </summary>
    public int RefreshSeconds { get; set; } = 30;
}
