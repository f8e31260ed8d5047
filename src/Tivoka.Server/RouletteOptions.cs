namespace Tivoka.Server;

/// <summary>
/// The roulette's wheel, price and the life of its fairness seeds ("Tivoka:Roulette"). The wheel is
/// the same for every player and between calls; it is checked when the service starts.
/// </summary>
public sealed class RouletteOptions
{
    /// <summary>What a spin costs, in clicks.</summary>
    public long Price { get; set; } = 1000;

    /// <summary>A player's seed is revealed, and a new one committed, after this many spins…</summary>
    public int SeedSpins { get; set; } = 100;

    /// <summary>…or at the first spin or opening of the roulette this many hours after it was committed, once it was used.</summary>
    public int SeedHours { get; set; } = 24;

    /// <summary>
    /// Exactly ten sectors in wheel order; empty means <see cref="DefaultSectors"/>. Configuration
    /// lists add to a list they find, so the defaults are not kept in this one.
    /// </summary>
    public List<RouletteSector> Sectors { get; set; } = [];

    /// <summary>The wheel in force.</summary>
    public IReadOnlyList<RouletteSector> Wheel => Sectors.Count == 0 ? DefaultSectors : Sectors;

    public const int SectorCount = 10;

    public static readonly IReadOnlySet<string> Codes = new HashSet<string>(StringComparer.Ordinal)
        { "nothing", "clicks", "x3", "x4", "x5", "lessads", "autoclicker" };

    /// <summary>
    /// An honest wheel: valued at the shop's prices (a ×3 booster 5 000, ×4 30 000, ×5 25 000, an hour
    /// of the auto-clicker a 24th of a day's 20 000), a spin of 1 000 pays back about 760 on average,
    /// 266 of them in clicks; nearly half of the spins win something.
    /// </summary>
    public static IReadOnlyList<RouletteSector> DefaultSectors { get; } =
    [
        new() { Code = "nothing", Label = "Пусто", Weight = 270 },
        new() { Code = "clicks", Label = "300 кликов", Weight = 220, Amount = 300 },
        new() { Code = "x3", Label = "Бустер x3 на 3 часа", Weight = 40 },
        new() { Code = "clicks", Label = "1000 кликов", Weight = 110, Amount = 1000 },
        new() { Code = "lessads", Label = "Меньше рекламы на сутки", Weight = 30, Amount = 86_400 },
        new() { Code = "nothing", Label = "Пусто", Weight = 270 },
        new() { Code = "x4", Label = "Бустер x4 на 24 часа", Weight = 5 },
        new() { Code = "clicks", Label = "3000 кликов", Weight = 30, Amount = 3000 },
        new() { Code = "x5", Label = "Бустер x5 на 12 часов", Weight = 5 },
        new() { Code = "autoclicker", Label = "Автокликер на 1 час", Weight = 20, Amount = 3600 },
    ];

    /// <summary>Refuses a wheel the service cannot pay out fairly, naming the setting to fix.</summary>
    public void Check()
    {
        const string at = ServiceOptions.Section + ":Roulette";
        if (Price is < 1 or > int.MaxValue)
            throw Bad($"{at}:Price must be from 1 to {int.MaxValue} clicks, not {Price}.");
        if (SeedSpins < 1)
            throw Bad($"{at}:SeedSpins must be 1 or more, not {SeedSpins}.");
        if (SeedHours < 1)
            throw Bad($"{at}:SeedHours must be 1 or more, not {SeedHours}.");
        var wheel = Wheel;
        if (wheel.Count != SectorCount)
            throw Bad($"{at}:Sectors must list exactly {SectorCount} sectors (0 to {SectorCount - 1}), not {wheel.Count}.");
        long total = 0;
        for (var i = 0; i < wheel.Count; i++)
        {
            var s = wheel[i];
            var name = $"{at}:Sectors:{i}";
            if (!Codes.Contains(s.Code ?? ""))
                throw Bad($"{name}:Code \"{s.Code}\" is unknown; use one of {string.Join(", ", Codes)}.");
            if (s.Weight < 0)
                throw Bad($"{name}:Weight must be 0 or more, not {s.Weight}.");
            if ((s.Label ?? "").Length > 60)
                throw Bad($"{name}:Label is longer than 60 characters.");
            // The game shows the lose screen for a prize without a label.
            if (s.Code != "nothing" && string.IsNullOrWhiteSpace(s.Label))
                throw Bad($"{name}:Label must name the prize.");
            if (s.Code == "clicks" && s.Amount is < 1 or > int.MaxValue)
                throw Bad($"{name}:Amount must be from 1 to {int.MaxValue} clicks, not {s.Amount}.");
            if (s.Code is "lessads" or "autoclicker" && s.Amount == 0)
                throw Bad($"{name}:Amount must be the seconds given (below 0 for ever), not 0.");
            total += s.Weight;
        }
        if (total <= 0)
            throw Bad($"{at}:Sectors must have weights with a sum above 0.");
    }

    private static InvalidOperationException Bad(string message) => new("The roulette's settings are wrong: " + message);
}

/// <summary>A sector of the wheel: what it pays (<see cref="Code"/> and <see cref="Amount"/>), its text and its odds.</summary>
public sealed class RouletteSector
{
    /// <summary>"nothing", "clicks", "x3", "x4", "x5", "lessads" or "autoclicker".</summary>
    public string Code { get; set; } = "";

    /// <summary>What the game shows on the sector and on the win screen.</summary>
    public string Label { get; set; } = "";

    /// <summary>The sector's share of the draws: its weight over the sum of all weights.</summary>
    public int Weight { get; set; }

    /// <summary>Clicks for "clicks"; seconds for "lessads" and "autoclicker", below 0 for ever; unused otherwise.</summary>
    public long Amount { get; set; }
}
