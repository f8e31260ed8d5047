/*
 * Plays small duels tick by tick and checks what the room's rules make of them. Room seats two
 * fighters at chosen spots, a test then asks for shots, throws or an exit, and Run or a loop of
 * its own calls Step to let time pass. Deaths, exits and the time limit come back as events in the
 * list handed to Step. Delays are counted in steps, so no test waits for real time.
 */
using System.Numerics;
using Tivoka.Protocol.Arena;
using Tivoka.Server.Arena;

namespace Tivoka.Server.Tests.Arena;

/// <summary>The fight's rules stepped by hand: blast fall-off, walls stopping bullets, the service's cooldowns, the time limit.</summary>
public sealed class WarRoomTests
{
    /// <summary>
    /// Spawns are "x,y" corners separated by a semicolon; A is added first and takes the first one,
    /// B the second.
    /// </summary>
    private static (WarRoom Room, WarFighter A, WarFighter B) Room(string spawns, double fightSeconds = 120)
    {
        var room = new WarRoom("m", 50, new ArenaOptions { Spawns = spawns, FightSeconds = fightSeconds }, 1);
        var a = room.Add(room.NextId(false), "A", "11", 1, null, bot: false);
        var b = room.Add(room.NextId(false), "B", "21", 2, null, bot: false);
        return (room, a, b);
    }

    /// <summary>
    /// Step adds to the list it is given, so the result holds the events of all the ticks run, in
    /// order.
    /// </summary>
    private static List<WarRoom.Event> Run(WarRoom room, int ticks)
    {
        var events = new List<WarRoom.Event>();
        for (var i = 0; i < ticks; i++)
            room.Step(events);
        return events;
    }

    [Theory]
    // A grenade thrown right from (1016, 116) bursts 700 units on (35 ticks of flight), at x 1716: B's centre that far off the burst.
    [InlineData(0, 30)]
    [InlineData(55, 65)]
    [InlineData(100, 93)]
    [InlineData(120, 100)]
    public void AGrenadeHurtsLessWithDistanceAndSparesItsThrower(float off, int hpLeft)
    {
        // Taking 16 off, half the fighter's box of 32, turns the wanted centre into a corner: for
        // off = 55 the corner is at 1755 and the centre at 1771, 55 from the burst.
        var (room, a, b) = Room($"1000,100;{1716 + off - 16},100");
        Assert.True(room.TakeGrenade(a, new Vector2(1, 0)));
        Assert.False(room.TakeGrenade(a, new Vector2(1, 0)));
        // One tick more than the fuse, so that the burst has surely been stepped through before hp
        // is read.
        Run(room, WarRoom.GrenadeFuse + 1);
        Assert.Equal(hpLeft, b.Hp);
        Assert.Equal(WarRoom.FullHp, a.Hp);
        Run(room, WarRoom.GrenadeCooldown);
        Assert.True(room.TakeGrenade(a, new Vector2(-1, 0)));
    }

    [Fact]
    public void WallsStopBulletsAndShotsKeepTheirCooldown()
    {
        // The centre fort's left wall (x 1120–1160) stands between A and B on the row y 1000.
        var (room, a, b) = Room("1000,984;1200,984");
        var fired = 0;
        for (var t = 0; t < 60; t++)
        {
            // Asked every tick; fired every 0.2 s (six ticks), never faster.
            room.TakeShot(a, new Vector2(1, 0));
            // Read after the request and before the step: NextShot moves when the step fires, so a
            // change across Run counts one shot.
            var before = a.NextShot;
            Run(room, 1);
            if (a.NextShot != before)
                fired++;
        }
        // 60 ticks at one shot per six ticks.
        Assert.Equal(10, fired);
        Assert.Equal(WarRoom.FullHp, b.Hp);
        Assert.False(room.TakeShot(a, new Vector2(float.NaN, 0)));
        Assert.False(room.TakeShot(a, Vector2.Zero));
        Assert.False(WarRoom.TakeMove(a, new Tivoka.Protocol.Arena.WarProto.Move { dx = float.PositiveInfinity, dy = 0 }));
    }

    [Fact]
    public void FiveBulletsKillAndTheKillerIsNamed()
    {
        var (room, a, b) = Room("1000,100;1300,100");
        var events = new List<WarRoom.Event>();
        // Ends at the first event; 90 ticks leave room for 15 shots, three times the five needed,
        // so a missing kill fails instead of looping on.
        for (var t = 0; t < 90 && events.Count == 0; t++)
        {
            room.TakeShot(a, new Vector2(1, 0));
            room.Step(events);
        }
        var death = Assert.Single(events);
        Assert.Same(b, death.Fighter);
        Assert.Same(a, death.Killer);
        Assert.Equal("killed", death.Reason);
        Assert.Equal([a], room.Fighters);
        Assert.True(room.AloneSince >= 0);
    }

    [Fact]
    public void TheTimeLimitEndsTheDuelForBoth()
    {
        var (room, a, b) = Room("140,984;2328,984", fightSeconds: 1);
        // A limit of one second is TickRate steps, and the event for both fighters must fall
        // within them.
        var events = Run(room, WarRoom.TickRate);
        Assert.Equal(["time", "time"], events.Select(e => e.Reason));
        Assert.Empty(room.Fighters);
    }

    [Fact]
    public void ALeavingFighterStaysForTheExitDelay()
    {
        var (room, a, _) = Room("140,984;2328,984");
        room.Leave(a);
        // The delay is 1.5 seconds: one tick short of it nothing has happened, and the next single
        // tick brings the "leave" event.
        Assert.Empty(Run(room, (int)(1.5 * WarRoom.TickRate) - 1));
        Assert.Contains(a, room.Fighters);
        Assert.Equal("leave", Assert.Single(Run(room, 1)).Reason);
    }
}
