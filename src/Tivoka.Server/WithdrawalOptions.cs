namespace Tivoka.Server;

/// <summary>Withdrawals of clicks into Robux ("exchange").</summary>
public sealed class WithdrawalOptions
{
    /// <summary>The smallest withdrawal in clicks; the game's stepper starts there too.</summary>
    public long MinClicks { get; set; } = Tivoka.Protocol.WithdrawalRules.MinClicks;

    /// <summary>Clicks per Robux; a withdrawal is a whole number of them.</summary>
    public long ClicksPerUnit { get; set; } = Tivoka.Protocol.WithdrawalRules.ClicksPerRobux;

    /// <summary>Withdrawals an account may create in any 24 hours, whatever became of them.</summary>
    public int PerDay { get; set; } = 3;

    /// <summary>Hours the player has to give the recipient on the withdrawal page; then it expires and the clicks come back.</summary>
    public int DetailsHours { get; set; } = 72;
}
