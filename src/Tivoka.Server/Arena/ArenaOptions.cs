namespace Tivoka.Server.Arena;

/// <summary>Settings of the arena ("Tivoka:Arena:…"): timings, money rules, limits per connection.</summary>
public sealed class ArenaOptions
{
    /// <summary>This process's name in tickets and escrow rows: each node refunds only its own open stakes at start.</summary>
    public string Node { get; set; } = "main";

    /// <summary>How long a join ticket stays valid.</summary>
    public int TicketSeconds { get; set; } = 60;

    /// <summary>A socket that has not joined this long after opening is closed.</summary>
    public double JoinSeconds { get; set; } = 10;

    /// <summary>A joined socket that sends nothing (the game pings every 3 s) this long is closed.</summary>
    public double SilenceSeconds { get; set; } = 10;

    /// <summary>A player alone in the queue this long gets a bot.</summary>
    public double BotWaitSeconds { get; set; } = 8;

    /// <summary>A survivor whose opponent is gone waits this long for a player of the same bet, then a bot comes.</summary>
    public double NextOpponentSeconds { get; set; } = 3;

    /// <summary>False: no bots; players wait in the queue for each other.</summary>
    public bool Bots { get; set; } = true;

    /// <summary>How long one duel may last; then it ends in a draw and both keep their stakes.</summary>
    public double FightSeconds { get; set; } = 120;

    /// <summary>After "leave" (or a dropped connection) the fighter stays in the fight this long and can still be killed.</summary>
    public double ExitDelaySeconds { get; set; } = 1.5;

    /// <summary>The house's share of a killed player's stake; the killer gets the rest.</summary>
    public int CommissionPercent { get; set; } = 5;

    /// <summary>
    /// What a bot kill pays, in percent of the bet, from the house. 0 (the default): bots are never a
    /// source of clicks; a player killed by a bot loses the stake to the house as to anyone.
    /// </summary>
    public int BotPrizePercent { get; set; } = 0;

    /// <summary>The longest message a client may send, in bytes; a longer one closes the connection.</summary>
    public int MaxMessageBytes { get; set; } = 1024;

    /// <summary>Messages a client may send per second, sustained; a connection that keeps above it is closed.</summary>
    public double MessagesPerSecond { get; set; } = 60;

    /// <summary>Messages on top of the sustained rate (a changing stick sends a move per frame).</summary>
    public double MessageBurst { get; set; } = 120;

    /// <summary>Threads that step the rooms, each its own share; 0: half the processors, at most 8.</summary>
    public int Loops { get; set; }

    internal int LoopCount => Loops > 0 ? Loops : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Spawn points (box corners) "x,y;x,y": the first fighter of a room at the first, the second at the other.</summary>
    public string Spawns { get; set; } = "140,984;2328,984";

    internal System.Numerics.Vector2[] SpawnPoints()
    {
        var points = new List<System.Numerics.Vector2>();
        foreach (var part in Spawns.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var xy = part.Split(',');
            if (xy.Length == 2 && float.TryParse(xy[0], System.Globalization.CultureInfo.InvariantCulture, out var x)
                && float.TryParse(xy[1], System.Globalization.CultureInfo.InvariantCulture, out var y))
                points.Add(new(x, y));
        }
        if (points.Count < 2)
            throw new InvalidOperationException($"Tivoka:Arena:Spawns needs two points \"x,y;x,y\", not \"{Spawns}\".");
        return [.. points];
    }
}
