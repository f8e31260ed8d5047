using System.Buffers;
using System.Numerics;
using Tivoka.Protocol.Arena;
using static Tivoka.Protocol.Arena.WarProto;

namespace Tivoka.Server.Arena;

/// <summary>
/// One fight: its fighters, bullets and grenades, run at a fixed 30 Hz on the shared physics, with a
/// snapshot to the players at 20 Hz. Everything that counts is decided here: positions, hits,
/// explosions, deaths, the time limit. What the money side must do (a death, a fighter out) is handed
/// back as events for the hub to settle. Every member is guarded by <see cref="Gate"/>.
/// </summary>
internal sealed class WarRoom
{
    public const int TickRate = 30;
    public const int FullHp = 100;
    public const float BulletSpeed = 1000;
    public const int BulletLife = 45; // 1.5 s, under the 3 s a client lets a bullet fly unannounced
    public const int BulletDamage = 20;
    public const float GrenadeSpeed = 600, GrenadeRise = 900, GrenadeFall = 2200;
    public const int GrenadeFuse = 36; // 1.2 s, under the client's 2 s
    public const float BlastRadius = 110;
    public const int BlastDamage = 70;
    public const int ShotCooldown = 6; // 0.2 s
    public const int GrenadeCooldown = 10 * TickRate;
    public const float ImpactRadius = 30;
    private const int BulletSubSteps = 2; // 16.7 units: less than a box (32) or the thinnest block (40), so neither is passed
    private const float Dt = 1f / TickRate;

    /// <summary>The field every fight is played on: the built-in one, sent whole in each init.</summary>
    public static readonly List<WarMap.Block> Collision = WarMap.DefaultCollision();
    public static readonly BlockDto[] BlocksDto = FromBlocks(Collision), TrampsDto = FromBlocks(WarMap.DefaultTrampolines), TreesDto = FromBlocks(WarMap.DefaultTrees);

    private readonly ArenaOptions _options;
    private readonly Vector2[] _spawns;
    private readonly List<Projectile> _shots = [];
    private readonly Random _random;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private int _seq;
    private long _duelStart;

    public WarRoom(string matchId, int bet, ArenaOptions options, int seed)
    {
        MatchId = matchId;
        Bet = bet;
        _options = options;
        _spawns = options.SpawnPoints();
        _random = new Random(seed);
    }

    public object Gate { get; } = new();

    /// <summary>The hub's loop that steps this room.</summary>
    public int Lane { get; init; }

    public string MatchId { get; }

    public int Bet { get; }

    public long Tick { get; private set; }

    public List<WarFighter> Fighters { get; } = [];

    /// <summary>A player is on the way in (their stake is being debited); no bot comes meanwhile.</summary>
    public bool Pending { get; set; }

    /// <summary>The tick since which the only fighter left has had no opponent; −1 with two.</summary>
    public long AloneSince { get; private set; } = -1;

    /// <summary>Settlements run one after another per room, in the order the fight made them.</summary>
    public Task Chain { get; set; } = Task.CompletedTask;

    public int Humans => Fighters.Count(f => !f.IsBot);

    /// <summary>True when one player stands alone, staying, and nobody is on the way.</summary>
    public bool WantsOpponent => Fighters.Count == 1 && !Fighters[0].IsBot && !Fighters[0].Leaving && !Pending;

    public string NextId(bool bot) => (bot ? "b" : "p") + ++_seq;

    public string EntryOf(string fighterId) => MatchId + "." + fighterId;

    /// <summary>What happened in a tick that the hub settles: a death (with its killer, if any) or a player out alive.</summary>
    public readonly record struct Event(WarFighter Fighter, WarFighter? Killer, string Reason);

    /// <summary>Adds a fighter at the spawn point farther from the one already in; a new duel starts with two.</summary>
    public WarFighter Add(string id, string nick, string skin, long accountId, ArenaPeer? peer, bool bot)
    {
        var spawn = _spawns[0];
        if (Fighters.Count > 0)
            spawn = _spawns.MaxBy(s => Vector2.DistanceSquared(s, Fighters[0].Motion.Position));
        var motion = new WarMotion(spawn, Collision, WarMap.DefaultTrampolines, WarMap.DefaultWidth, WarMap.DefaultHeight);
        var f = new WarFighter(id, nick, skin, motion)
        {
            AccountId = accountId,
            Peer = peer,
            Entry = bot ? null : EntryOf(id),
            Brain = bot ? new BotBrain(_random.Next()) : null,
            FacingLeft = spawn.X > WarMap.DefaultWidth / 2,
        };
        Fighters.Add(f);
        if (Fighters.Count >= 2)
        {
            _duelStart = Tick;
            AloneSince = -1;
        }
        else
        {
            AloneSince = Tick;
        }
        return f;
    }

    /// <summary>The init for <paramref name="f"/>: the field, every fighter, what the player has so far.</summary>
    public Init InitFor(WarFighter f, string msg) => new()
    {
        you = f.Id,
        stake = Bet,
        bank = (int)Math.Min(int.MaxValue, Bet + f.Won),
        msg = msg,
        mw = WarMap.DefaultWidth,
        mh = WarMap.DefaultHeight,
        won = (int)Math.Min(int.MaxValue, f.Won),
        players = Players(),
        blocks = BlocksDto,
        tramps = TrampsDto,
        trees = TreesDto,
    };

    public void SendInit(WarFighter f, string msg) => f.Peer?.Send(Encode(InitFor(f, msg)));

    /// <summary>A movement input; one that is not a number is refused, a longer one counts as its direction.</summary>
    public static bool TakeMove(WarFighter f, Move m)
    {
        if (!float.IsFinite(m.dx) || !float.IsFinite(m.dy))
            return false;
        f.Move = WarMotion.Clean(new Vector2(m.dx, m.dy));
        if (m.dir is "left" or "right")
            f.FacingLeft = m.dir == "left";
        return true;
    }

    /// <summary>A shot: at once when its cooldown is over, else held for the tick it ends. Directions that are not numbers or next to nothing are refused.</summary>
    public bool TakeShot(WarFighter f, Vector2 dir)
    {
        if (f.Hp <= 0 || Direction(dir) is not { } d)
            return false;
        f.PendingShot = d;
        return true;
    }

    /// <summary>A grenade: thrown when its 10 s cooldown is over, refused otherwise.</summary>
    public bool TakeGrenade(WarFighter f, Vector2 dir)
    {
        if (f.Hp <= 0 || Direction(dir) is not { } d || Tick < f.NextGrenade)
            return false;
        Throw(f, d);
        return true;
    }

    /// <summary>The fighter goes after the exit delay; until then it can still be hit.</summary>
    public void Leave(WarFighter f)
    {
        if (!f.Leaving)
            f.LeaveAt = Tick + (long)Math.Ceiling(_options.ExitDelaySeconds * TickRate);
    }

    /// <summary>One step of the fight; what the hub must settle goes to <paramref name="events"/>.</summary>
    public void Step(List<Event> events)
    {
        Tick++;
        foreach (var f in Fighters)
        {
            if (f.Brain is { } brain)
                brain.Think(this, f, _random);
            // Two fixed motion steps per room tick: the game predicts with the same steps.
            f.Motion.Tick(f.Move);
            f.Motion.Tick(f.Move);
            if (f.PendingShot is { } dir && Tick >= f.NextShot)
            {
                f.PendingShot = null;
                Fire(f, dir);
            }
        }
        MoveShots();
        for (var i = Fighters.Count - 1; i >= 0; i--)
        {
            var f = Fighters[i];
            if (f.Hp <= 0)
            {
                Fighters.RemoveAt(i);
                events.Add(new Event(f, f.LastHurtBy, "killed"));
            }
            else if (f.Leaving && Tick >= f.LeaveAt)
            {
                Fighters.RemoveAt(i);
                events.Add(new Event(f, null, "leave"));
            }
        }
        if (Fighters.Count >= 2 && Tick - _duelStart >= (long)(_options.FightSeconds * TickRate))
        {
            foreach (var f in Fighters)
                events.Add(new Event(f, null, "time"));
            Fighters.Clear();
        }
        if (Fighters.Count == 1 && AloneSince < 0)
            AloneSince = Tick;
        // 20 snapshots a second from 30 ticks: on two ticks of every three.
        if (Tick * 2 / 3 != (Tick - 1) * 2 / 3)
            Broadcast(Snapshot());
    }

    private void Fire(WarFighter f, Vector2 dir)
    {
        f.NextShot = Tick + ShotCooldown;
        if (MathF.Abs(dir.X) > 0.15f)
            f.FacingLeft = dir.X < 0;
        var p = new Projectile("s" + ++_seq, false, f, f.Centre, dir * BulletSpeed, BulletLife);
        _shots.Add(p);
        Broadcast(new Shot { id = p.Id, kind = "bullet", x = p.Pos.X, y = p.Pos.Y, dx = dir.X, dy = dir.Y, owner = f.Id });
    }

    private void Throw(WarFighter f, Vector2 dir)
    {
        f.NextGrenade = Tick + GrenadeCooldown;
        var p = new Projectile("g" + ++_seq, true, f, f.Centre, dir * GrenadeSpeed, GrenadeFuse) { Vz = GrenadeRise };
        _shots.Add(p);
        Broadcast(new Shot { id = p.Id, kind = "grenade", x = p.Pos.X, y = p.Pos.Y, dx = dir.X, dy = dir.Y, owner = f.Id });
    }

    private void MoveShots()
    {
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            if (--s.Life <= 0)
            {
                _shots.RemoveAt(i);
                if (s.Grenade)
                    Blast(s);
                continue;
            }
            if (s.Grenade)
            {
                s.Pos = Vector2.Clamp(s.Pos + s.Vel * Dt, Vector2.Zero, new Vector2(WarMap.DefaultWidth, WarMap.DefaultHeight));
                s.Z += s.Vz * Dt;
                s.Vz -= GrenadeFall * Dt;
                if (s.Z <= 0)
                    (s.Z, s.Vz) = (0, 0);
                continue;
            }
            if (!Fly(s))
                _shots.RemoveAt(i);
        }
    }

    /// <summary>Moves a bullet in sub-steps short enough that it cannot pass a box or a crate; false when it is spent.</summary>
    private bool Fly(Projectile s)
    {
        var step = s.Vel * (Dt / BulletSubSteps);
        for (var k = 0; k < BulletSubSteps; k++)
        {
            var p = s.Pos + step;
            if (p.X < 0 || p.Y < 0 || p.X > WarMap.DefaultWidth || p.Y > WarMap.DefaultHeight)
                return false;
            s.Pos = p;
            foreach (var f in Fighters)
            {
                if (f == s.Owner || f.Hp <= 0)
                    continue;
                var c = f.Motion.Position;
                if (p.X >= c.X && p.X <= c.X + WarMap.PlayerBox && p.Y >= c.Y && p.Y <= c.Y + WarMap.PlayerBox)
                {
                    Hurt(f, s.Owner, BulletDamage);
                    Broadcast(new Boom { x = p.X, y = p.Y, r = ImpactRadius });
                    return false;
                }
            }
            foreach (var b in Collision)
                if (p.X > b.x && p.X < b.x + b.w && p.Y > b.y && p.Y < b.y + b.h)
                {
                    Broadcast(new Boom { x = p.X, y = p.Y, r = ImpactRadius });
                    return false;
                }
        }
        return true;
    }

    /// <summary>A grenade goes off: damage falls off linearly from the centre to the blast's edge. The thrower is spared.</summary>
    private void Blast(Projectile s)
    {
        Broadcast(new Boom { x = s.Pos.X, y = s.Pos.Y, r = BlastRadius });
        foreach (var f in Fighters)
        {
            if (f == s.Owner || f.Hp <= 0)
                continue;
            var d = Vector2.Distance(f.Centre, s.Pos);
            if (d < BlastRadius)
                Hurt(f, s.Owner, (int)MathF.Ceiling(BlastDamage * (1 - d / BlastRadius)));
        }
    }

    private void Hurt(WarFighter f, WarFighter by, int damage)
    {
        if (damage <= 0)
            return;
        f.Hp = Math.Max(0, f.Hp - damage);
        f.LastHurtBy = by;
        Broadcast(new Hit { id = f.Id, hp = f.Hp });
    }

    private PlayerState[] Players()
    {
        var list = new PlayerState[Fighters.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var f = Fighters[i];
            list[i] = new PlayerState
            {
                id = f.Id, nick = f.Nick, skin = f.Skin, x = f.Motion.Position.X, y = f.Motion.Position.Y, hp = f.Hp,
                dir = f.FacingLeft ? "left" : "right",
            };
        }
        return list;
    }

    private State Snapshot()
    {
        var bullets = new BulletState[_shots.Count];
        for (var i = 0; i < bullets.Length; i++)
        {
            var s = _shots[i];
            var d = Direction(s.Vel) ?? Vector2.Zero;
            bullets[i] = new BulletState
            {
                id = s.Id, type = s.Grenade ? "grenade" : "bullet", x = s.Pos.X, y = s.Pos.Y, z = s.Z, dx = d.X, dy = d.Y, owner = s.Owner.Id,
            };
        }
        return new State { tick = (int)Tick, players = Players(), bullets = bullets };
    }

    /// <summary>One encoding of a message for every player of the room.</summary>
    public void Broadcast(Message m)
    {
        byte[]? bytes = null;
        foreach (var f in Fighters)
            if (f.Peer is { } peer)
                peer.Send(bytes ??= Encode(m));
    }

    public byte[] Encode(Message m)
    {
        _buffer.ResetWrittenCount();
        Write(m, _buffer);
        return _buffer.WrittenSpan.ToArray();
    }

    /// <summary>A unit direction, or none for one that is not a number or next to nothing.</summary>
    public static Vector2? Direction(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            return null;
        var length = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y);
        return length < 1e-6 || !double.IsFinite(length) ? null : new Vector2((float)(v.X / length), (float)(v.Y / length));
    }

    /// <summary>True when nothing stands between two points (sampled every 16 units).</summary>
    public static bool ClearLine(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var n = (int)(d.Length() / 16) + 1;
        for (var i = 1; i < n; i++)
        {
            var p = from + d * (i / (float)n);
            foreach (var b in Collision)
                if (p.X > b.x && p.X < b.x + b.w && p.Y > b.y && p.Y < b.y + b.h)
                    return false;
        }
        return true;
    }

    private sealed class Projectile(string id, bool grenade, WarFighter owner, Vector2 pos, Vector2 vel, int life)
    {
        public string Id { get; } = id;
        public bool Grenade { get; } = grenade;
        public WarFighter Owner { get; } = owner;
        public Vector2 Pos { get; set; } = pos;
        public Vector2 Vel { get; } = vel;
        public int Life { get; set; } = life;
        public float Z { get; set; }
        public float Vz { get; set; }
    }
}

/// <summary>
/// A bot: it plays by the players' rules (same movement, cooldowns, damage) with human limits: it sees
/// its target as it stood a reaction time ago, its aim wanders, and it strafes, closes in or backs off.
/// </summary>
internal sealed class BotBrain(int seed)
{
    public const int ReactionTicks = 9; // 0.3 s
    public const float Spread = 0.1f; // radians either way
    private readonly Random _random = new(seed);
    private Vector2 _seen;
    private long _nextLook;
    private Vector2 _strafe = new(0, 1);
    private long _nextStrafe;
    private Vector2 _lastPos = new(-1);
    private int _stuck;
    private Vector2 _unstick;
    private int _unstickLeft;

    public void Think(WarRoom room, WarFighter me, Random _)
    {
        var target = room.Fighters.FirstOrDefault(f => f != me && f.Hp > 0);
        if (target is null)
        {
            me.Move = Vector2.Zero;
            return;
        }
        if (room.Tick >= _nextLook)
        {
            _seen = target.Centre;
            _nextLook = room.Tick + ReactionTicks;
        }
        var to = _seen - me.Centre;
        var dist = to.Length();
        var toward = WarRoom.Direction(to) ?? Vector2.UnitX;
        if (room.Tick >= _nextStrafe)
        {
            _strafe = new Vector2(-toward.Y, toward.X) * (_random.Next(2) == 0 ? 1 : -1);
            _nextStrafe = room.Tick + 30 + _random.Next(45);
        }
        var move = dist > 420 ? toward + _strafe * 0.4f : dist < 220 ? -toward + _strafe : _strafe;
        // Stuck against a wall: a short run in a random direction.
        if (Vector2.DistanceSquared(me.Motion.Position, _lastPos) < 0.25f && me.Move != Vector2.Zero)
            _stuck++;
        else
            _stuck = 0;
        _lastPos = me.Motion.Position;
        if (_stuck > 6)
        {
            var a = _random.NextSingle() * MathF.Tau;
            _unstick = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _unstickLeft = 20;
            _stuck = 0;
        }
        if (_unstickLeft > 0)
        {
            _unstickLeft--;
            move = _unstick;
        }
        me.Move = WarRoom.Direction(move) ?? Vector2.Zero;
        if (MathF.Abs(me.Move.X) > 0.15f)
            me.FacingLeft = me.Move.X < 0;
        if (dist < 950 && WarRoom.ClearLine(me.Centre, _seen))
        {
            var angle = MathF.Atan2(to.Y, to.X) + (_random.NextSingle() * 2 - 1) * Spread;
            var aim = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            if (me.PendingShot is null && room.Tick >= me.NextShot + _random.Next(6))
                room.TakeShot(me, aim);
            if (dist is > 250 and < 700 && room.Tick >= me.NextGrenade && _random.Next(50) == 0)
                room.TakeGrenade(me, aim);
        }
    }
}
