namespace Tivoka.Protocol;

/// <summary>
/// The designed boosters by number: what each adds to a tap and how long it runs. The game's badges
/// and the service's grants read this one table, so a tap the game counts ×4 is one the service
/// credits ×4 instead of cutting it as suspicious. Roulette prizes ×3, ×4 and ×5 are boosters 1, 2
/// and 3, a shop card of multiplier m is booster m − 2, and a rewarded ad grants booster 4.
/// </summary>
public static class BoosterCatalogue
{
    public readonly record struct Booster(int Multiply, int Hours, int Minutes)
    {
        public TimeSpan Duration => new(Hours, Minutes, 0);
    }

    public static IReadOnlyList<Booster> All { get; } =
    [
        new(2, 1, 0),
        new(3, 3, 0),
        new(4, 24, 0),
        new(5, 12, 0),
        new(2, 0, 30),
    ];

    /// <summary>The booster a rewarded ad grants.</summary>
    public const int RewardedAd = 4;

    /// <summary>The booster of a shop card or a roulette prize of multiplier <paramref name="multiply"/>; null for one that names none.</summary>
    public static int? ForMultiplier(int multiply) => multiply is >= 3 and <= 5 ? multiply - 2 : null;
}
