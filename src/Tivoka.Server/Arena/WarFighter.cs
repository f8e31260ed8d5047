using System.Numerics;
using Tivoka.Protocol.Arena;

namespace Tivoka.Server.Arena;

/// <summary>One fighter of a room: a player's (with their connection and escrow entry) or a bot's. Guarded by its room's lock.</summary>
internal sealed class WarFighter
{
    public WarFighter(string id, string nick, string skin, WarMotion motion)
    {
        Id = id;
        Nick = nick;
        Skin = skin;
        Motion = motion;
    }

    /// <summary>The id the clients know the fighter by, unique in its room.</summary>
    public string Id { get; }

    public string Nick { get; }

    public string Skin { get; }

    public WarMotion Motion { get; }

    /// <summary>The player's connection; none for a bot, or after the player's socket went.</summary>
    public ArenaPeer? Peer { get; set; }

    public long AccountId { get; init; }

    /// <summary>The escrow row of the player's stake; none for a bot.</summary>
    public string? Entry { get; init; }

    public BotBrain? Brain { get; init; }

    public bool IsBot => Brain is not null;

    public int Hp { get; set; } = WarRoom.FullHp;

    public bool FacingLeft { get; set; }

    /// <summary>The movement input held, cleaned (length ≤ 1).</summary>
    public Vector2 Move { get; set; }

    /// <summary>Ticks from which the next bullet and the next grenade may go.</summary>
    public long NextShot { get; set; }

    public long NextGrenade { get; set; }

    /// <summary>A shot asked for before its cooldown ran out, fired when it does (one at most).</summary>
    public Vector2? PendingShot { get; set; }

    /// <summary>What the player has won in this fight so far, as the escrow row holds it.</summary>
    public long Won { get; set; }

    /// <summary>The tick at which a leaving fighter is out; −1 while it stays.</summary>
    public long LeaveAt { get; set; } = -1;

    public bool Leaving => LeaveAt >= 0;

    /// <summary>Who last hurt the fighter: the killer when it dies.</summary>
    public WarFighter? LastHurtBy { get; set; }

    public Vector2 Centre => Motion.Position + new Vector2(WarMap.PlayerBox / 2);
}
