using System.Numerics;
using Tivoka.Engine;
using Tivoka.Protocol.Arena;

namespace Tivoka.Game.Arena.World;

/// <summary>
/// A scripted fight for looking at the world and measuring it: two fighters circling near the
/// centre fort, twenty bullets always in the air between them, a grenade every two seconds that
/// bursts where it lands, and the snapshots a server would send twenty times a second. The
/// messages are made once and rewritten in place, so a steady run allocates nothing.
/// </summary>
public sealed class WarFightScript
{
    public const string MeId = "me", FoeId = "foe";
    public const float SnapshotEvery = 0.05f, ShotEvery = 0.02f, ShotLife = 0.4f, GrenadeEvery = 2f, GrenadeFlight = 0.8f;
    public const int BulletsInAir = 20;

    private readonly string[] _bulletIds = new string[64];
    private readonly string[] _grenadeIds = new string[8];
    private readonly WarProto.PlayerState[] _players =
    [
        new() { id = MeId, nick = "Игрок", skin = "21", hp = 100, dir = "right" },
        new() { id = FoeId, nick = "Бот Петя", skin = "11", hp = 100, dir = "left" },
    ];
    private readonly WarProto.BulletState[] _bullets = new WarProto.BulletState[BulletsInAir + 1];
    private readonly BulletList _list;
    private float _nextSnapshot;
    private int _grenadeBurst = -1;

    public WarFightScript()
    {
        for (int i = 0; i < _bulletIds.Length; i++) _bulletIds[i] = "b" + i;
        for (int i = 0; i < _grenadeIds.Length; i++) _grenadeIds[i] = "g" + i;
        for (int i = 0; i < _bullets.Length; i++) _bullets[i] = new WarProto.BulletState();
        _list = new BulletList(_bullets);
        State = new WarProto.State { players = _players };
    }

    /// <summary>The last snapshot written; its arrays are reused.</summary>
    public WarProto.State State { get; }

    /// <summary>The bullets and grenade of the last snapshot.</summary>
    public IReadOnlyList<WarProto.BulletState> Bullets => _list;

    public static Vector2 MePos(float t) => new(1000 + 70 * MathF.Sin(t * 0.9f), 1180 + 40 * MathF.Cos(t * 1.3f));

    public static Vector2 FoePos(float t) => new(1430 + 60 * MathF.Cos(t * 0.7f), 1160 + 50 * MathF.Sin(t * 1.1f));

    /// <summary>Builds the fighters (the local one followed) at time <paramref name="t"/>.</summary>
    public void Begin(WarWorld world, float t)
    {
        world.MyId = MeId;
        Write(t);
        foreach (var p in _players)
        {
            var a = world.AddActor(p.id!, p.skin, p.nick, p.id == MeId, p.x, p.y);
            a.SetHp(p.hp);
        }
        _nextSnapshot = t;
    }

    /// <summary>Advances the script to time <paramref name="t"/>: a snapshot when one is due, a burst when a grenade lands.</summary>
    public void Tick(WarWorld world, float t)
    {
        if (t < _nextSnapshot) return;
        _nextSnapshot = t + SnapshotEvery;
        Write(t);
        foreach (var p in _players)
        {
            var a = world.Actor(p.id);
            if (a is null) continue;
            a.SetHp(p.hp);
            a.MoveTo(p.x, p.y);
            a.Face(p.dir);
        }
        world.SyncBullets(_list);
        int throwNo = (int)(t / GrenadeEvery);
        if (t - throwNo * GrenadeEvery >= GrenadeFlight && _grenadeBurst != throwNo)
        {
            _grenadeBurst = throwNo;
            world.Explode(GrenadeAt(throwNo, GrenadeFlight), WarWorld.BlastRadius);
        }
    }

    private void Write(float t)
    {
        var me = MePos(t);
        var foe = FoePos(t);
        Set(_players[0], me, foe.X < me.X);
        Set(_players[1], foe, me.X < foe.X);
        // The foe loses a little each second and is healed back at the start of each ten.
        _players[1].hp = 100 - (int)(t % 10) * 9;

        int newest = (int)(t / ShotEvery), n = 0;
        for (int k = newest - BulletsInAir + 1; k <= newest; k++)
        {
            if (k < 0) continue;
            float age = t - k * ShotEvery;
            bool mine = (k & 1) == 0;
            var from = (mine ? MePos(k * ShotEvery) : FoePos(k * ShotEvery)) + new Vector2(16, 16);
            var to = (mine ? FoePos(k * ShotEvery) : MePos(k * ShotEvery)) + new Vector2(16, 16) + new Vector2(0, (k % 5 - 2) * 12);
            var d = Vector2.Normalize(to - from);
            var p = from + d * WarWorld.BulletSpeed * age;
            var b = _bullets[n++];
            b.id = _bulletIds[k & 63];
            b.type = "bullet";
            b.x = p.X; b.y = p.Y; b.z = 0; b.dx = d.X; b.dy = d.Y;
            b.owner = mine ? MeId : FoeId;
        }
        int throwNo = (int)(t / GrenadeEvery);
        float flight = t - throwNo * GrenadeEvery;
        if (flight < GrenadeFlight)
        {
            var g = _bullets[n++];
            var at = GrenadeAt(throwNo, flight);
            g.id = _grenadeIds[throwNo & 7];
            g.type = "grenade";
            g.x = at.X; g.y = at.Y; g.dx = 1; g.dy = -0.4f; g.owner = FoeId;
            float z = WarWorld.GrenadeRise * flight - WarWorld.GrenadeFall / 2 * flight * flight;
            g.z = MathF.Max(0, z);
        }
        _list.Count = n;
    }

    private static Vector2 GrenadeAt(int throwNo, float flight)
    {
        var start = FoePos(throwNo * GrenadeEvery) + new Vector2(16, 16);
        var dir = Vector2.Normalize(new Vector2(-1, 0.3f));
        return start + dir * WarWorld.GrenadeSpeed * MathF.Min(flight, 0.45f);
    }

    private static void Set(WarProto.PlayerState p, Vector2 pos, bool left)
    {
        p.x = pos.X;
        p.y = pos.Y;
        p.dir = left ? "left" : "right";
    }

    /// <summary>The first <see cref="Count"/> entries of a fixed array, read without copying.</summary>
    private sealed class BulletList(WarProto.BulletState[] items) : IReadOnlyList<WarProto.BulletState>
    {
        public int Count { get; set; }
        public WarProto.BulletState this[int index] => items[index];
        public IEnumerator<WarProto.BulletState> GetEnumerator() { for (int i = 0; i < Count; i++) yield return items[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Runs a <see cref="WarFightScript"/> on a world each frame on the game clock.</summary>
public sealed class WarFightDemo : Behaviour
{
    private WarWorld _world = null!;
    private WarFightScript _script = null!;

    public static WarFightDemo Attach(WarWorld world)
    {
        var d = world.GameObject.AddComponent<WarFightDemo>();
        d._world = world;
        d._script = new WarFightScript();
        d._script.Begin(world, Time.TimeSinceStart);
        return d;
    }

    public WarFightScript Script => _script;

    protected override void Update() => _script.Tick(_world, Time.TimeSinceStart);
}
