namespace Tivoka.Protocol;

/// <summary>
/// The withdrawal's amounts, one table for the game's form and the service's check: the form starts
/// at the smallest withdrawal and steps in whole Robux, so what it offers is what the service takes.
/// </summary>
public static class WithdrawalRules
{
    /// <summary>The smallest withdrawal in clicks.</summary>
    public const int MinClicks = 50_000;

    /// <summary>Clicks per Robux; a withdrawal is a whole number of them.</summary>
    public const int ClicksPerRobux = 5_000;
}
