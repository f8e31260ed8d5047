/*
 * Checks that a fighter's motion depends on the inputs and the number of fixed steps, not on how
 * time is cut into frames. Tick runs one step, as the service does; Advance takes a frame's time,
 * runs the whole steps that have come due and returns their count. The first tests pin speed,
 * trampoline launches and walls to numbers worked out by hand. The last two feed one series of
 * inputs both ways and demand exactly equal positions, using seeded random inputs, frames and
 * fields so that a failure can be repeated.
 */
using System.Numerics;
using Tivoka.Protocol.Arena;
using static Tivoka.Protocol.Arena.WarMap;

namespace Tivoka.Server.Tests.Arena;

public sealed class WarMotionTests
{
    /// <summary>
    /// A sixtieth of a second: 27 steps make 0.45 s and 48 make 0.8 s.
    /// </summary>
    private const float Step = WarMotion.FixedStep;

    private static WarMotion OnField(Vector2 start) =>
        new(start, DefaultCollision(), Copy(DefaultTrampolines), DefaultWidth, DefaultHeight);

    [Fact]
    public void RunsAtSpeedAndOnlyInWholeSteps()
    {
        // Two halves of a step add up to one, so time too short for a step is kept for the next
        // call. With the 60 steps of the full second that makes 61, or about 303.3 units at 200 a
        // second.
        var m = new WarMotion(new(100, 100), null, null, 1000, 1000);
        Assert.Equal(0, m.Advance(Step / 2, new(1, 0)));
        Assert.Equal(new Vector2(100, 100), m.Position);
        Assert.Equal(1, m.Advance(Step / 2, new(1, 0)));
        Assert.Equal(60, m.Advance(1, new(1, 0)) + m.Advance(0, new(1, 0)));
        Assert.Equal(100 + 61 * WarPhysics.Speed * Step, m.Position.X, 2);
        // An input longer than 1 is its direction only; one that is not a number is none.
        var fast = new WarMotion(new(100, 100), null, null, 1000, 1000);
        // (30, 40) has length 50 and so counts as the direction (0.6, 0.8): one step moves 2 units
        // in x and about 2.67 in y.
        fast.Tick(new(30, 40));
        Assert.Equal(new Vector2(100 + 0.6f * 200 * Step, 100 + 0.8f * 200 * Step), fast.Position);
        fast.Tick(new(float.NaN, 1));
        // The square of 1e-30 is too small for a float and becomes 0, so this input has no usable
        // length and must not move the fighter.
        fast.Tick(new(1e-30f, 0));
        Assert.Equal(new Vector2(100 + 0.6f * 200 * Step, 100 + 0.8f * 200 * Step), fast.Position);
        // A frame time that is negative or not a number runs no step.
        Assert.Equal(0, fast.Advance(float.NaN, new(1, 0)) + fast.Advance(-1, new(1, 0)));
    }

    [Fact]
    public void StandingOnATrampolineLaunchesUpTheMapFor045Seconds()
    {
        var pad = new List<Block> { new(500, 1000, 40, 40) };
        var m = new WarMotion(new(504, 1004), null, pad, 2500, 2000);
        // Without an input there is no direction to take, so the launch goes up the map, towards
        // smaller y.
        m.Tick(Vector2.Zero);
        Assert.True(m.Launched);
        Assert.Equal(new Vector2(0, -WarPhysics.TrampolinePower), m.Boost);
        // The launching step only sets the boost. All 27 boosted steps are still to come, each 900
        // / 60 = 15 units, 405 in all.
        Assert.Equal(27, m.BoostLeft);
        for (var i = 0; i < 27; i++)
            m.Tick(Vector2.Zero);
        // 0.45 s at 900 units per second, and then it stops.
        Assert.Equal(1004 - 405, m.Position.Y, 2);
        Assert.False(m.Launched);
        var landed = m.Position;
        // The landing spot is off the pad, so a further second without input must change nothing.
        m.Advance(1, Vector2.Zero);
        Assert.Equal(landed, m.Position);
    }

    [Fact]
    public void ALaunchGoesTheWayOfTheInputAndTheLockHoldsFor08Seconds()
    {
        // A long strip of trampoline under a fighter running right: it launches at once, rides 0.45 s,
        // and launches again exactly 0.8 s (48 steps) after the first launch, not before.
        var strip = new List<Block> { new(0, 500, 2500, 40) };
        // The field is 100,000 wide so that 150 steps of running and riding never reach its edge,
        // which would stop the fighter.
        var m = new WarMotion(new(10, 504), null, strip, 100_000, 2000);
        var launches = new List<int>();
        for (var step = 0; step < 150; step++)
        {
            // The counter stands at its full value only right after a launch, so a change to that
            // value marks the step of the launch.
            var before = m.BoostLeft;
            m.Tick(new(1, 0));
            if (m.BoostLeft == WarMotion.LaunchSteps && before != WarMotion.LaunchSteps)
                launches.Add(step);
        }
        Assert.Equal([0, 48, 96, 144], launches);
        Assert.Equal(new Vector2(WarPhysics.TrampolinePower, 0), m.Boost);
        // Per 48 steps: 27 steps boosted at 1100 u/s and 21 at 200.
        var m2 = new WarMotion(new(10, 504), null, strip, 100_000, 2000);
        // 49 steps cover the launch at step 0, the whole ride and the lock up to the next launch
        // at step 48, whose boost has not moved the fighter yet. That is (9800 + 24300) / 60,
        // about 568.3 units from x = 10.
        for (var i = 0; i < 49; i++)
            m2.Tick(new(1, 0));
        Assert.Equal(10 + (49 * 200 + 27 * 900) * Step, m2.Position.X, 1);
    }

    [Fact]
    public void AOneThirdSecondFrameDoesNotTunnelThroughAWall()
    {
        // Launched right from a trampoline towards the thin wall at x 330..370 (y 620..800).
        var pad = new List<Block> { new(150, 690, 40, 40) };
        var m = new WarMotion(new(152, 692), DefaultCollision(), pad, DefaultWidth, DefaultHeight);
        Assert.Equal(20, m.Advance(1f / 3, new(1, 0)));
        // Position is the box's corner with the smallest x and y, so its right side, X +
        // PlayerBox, may at most touch the wall at 330.
        Assert.True(m.Position.X <= 330 - PlayerBox, $"passed the wall: {m.Position}");
        Assert.False(WarPhysics.Hits(m.Position.X, m.Position.Y, m.Blocks));
        // The same third of a second without the wall would have gone far past it.
        var free = new WarMotion(new(152, 692), null, pad, DefaultWidth, DefaultHeight);
        free.Advance(1f / 3, new(1, 0));
        // One plain step and 19 boosted ones of about 18.3 units reach x = 503.7. Moving the whole
        // frame in one jump would therefore clear the wall without ever overlapping it.
        Assert.True(free.Position.X > 370 + 100);
    }

    [Fact]
    public void TheSameInputsGiveTheSamePositionsAtAnyFrameRate()
    {
        // One input timeline, held for whole steps, fed as the service feeds it (step by step) and as
        // games at 144, 60 and 30 frames a second and with ragged frames up to 1/3 s feed it.
        var random = new Random(18);
        // Next excludes its upper bound, so each of the 120 inputs is held for 1 to 39 steps.
        var timeline = Enumerable.Range(0, 120).Select(_ => (Move: RandomInput(random), Steps: random.Next(1, 40))).ToList();
        var start = new Vector2(1240, 700);

        var service = OnField(start);
        var track = new List<Vector2>();
        foreach (var (move, steps) in timeline)
        {
            for (var i = 0; i < steps; i++)
                service.Tick(move);
            // The position is kept after every input, so a mismatch shows at the first input where
            // the two part and not only at the end.
            track.Add(service.Position);
        }

        // Each entry yields roughly enough frames for n steps, and Fit makes the sum exact. For n
        // = 10 at 30 frames a second that is 6 frames of two steps, cut from 12 steps down to 10.
        foreach (var frames in new Func<int, IEnumerable<float>>[]
        {
            n => Enumerable.Repeat(1f / 144, n * 144 / 60 + 1),
            n => Enumerable.Repeat(1f / 60, n),
            n => Enumerable.Repeat(1f / 30, n / 2 + 1),
            n => Ragged(random, n),
        })
        {
            var game = OnField(start);
            for (var s = 0; s < timeline.Count; s++)
            {
                var (move, steps) = timeline[s];
                var ran = 0;
                foreach (var dt in Fit(frames(steps), steps))
                    ran += game.Advance(dt, move);
                // All steps of one input must have run before the next input starts; a step left
                // over would run with the wrong input. Only then can the positions be compared
                // without a tolerance.
                Assert.Equal(steps, ran);
                Assert.Equal(track[s], game.Position);
            }
        }
    }

    [Fact]
    public void RandomRunsNeverEndInABlockOrOffTheFieldAndReplayTheSame()
    {
        var random = new Random(1018);
        var fields = new List<(List<Block> Blocks, List<Block> Tramps, float W, float H)>
        {
            (DefaultCollision(), Copy(DefaultTrampolines), DefaultWidth, DefaultHeight),
            RandomField(random),
            RandomField(random),
        };
        foreach (var (blocks, tramps, w, h) in fields)
        {
            for (var run = 0; run < 40; run++)
            {
                var start = FreeSpot(random, blocks, w, h);
                var game = new WarMotion(start, blocks, tramps, w, h);
                var inputs = new List<Vector2>();
                for (var frame = 0; frame < 200; frame++)
                {
                    var move = RandomInput(random);
                    // About one frame in four is a stall of a third of a second; the others last
                    // less than 0.05 s, and many of those run only a few steps or none.
                    var dt = random.Next(4) == 0 ? 1f / 3 : (float)random.NextDouble() / 20;
                    var ran = game.Advance(dt, move);
                    // An input is recorded once for every step it drove. One whose frame ran no
                    // step moved nothing, so leaving it out keeps the replay exact.
                    for (var i = 0; i < ran; i++)
                        inputs.Add(move);
                    var p = game.Position;
                    Assert.False(WarPhysics.Hits(p.X, p.Y, blocks), $"inside a block at {p}, start {start}, frame {frame}");
                    Assert.InRange(p.X, 0, w - PlayerBox);
                    Assert.InRange(p.Y, 0, h - PlayerBox);
                }
                // The service, stepping the same inputs, ends in the very same place.
                var service = new WarMotion(start, blocks, tramps, w, h);
                foreach (var move in inputs)
                    service.Tick(move);
                Assert.Equal(game.Position, service.Position);
            }
        }
    }

    /// <summary>
    /// Of twelve draws one is no input, one is not a number, one usually has a huge x, and nine are
    /// unit vectors. The small nudge turns a draw of exactly zero into a direction, where Normalize
    /// would otherwise divide by zero.
    /// </summary>
    private static Vector2 RandomInput(Random random) => random.Next(12) switch
    {
        0 => Vector2.Zero,
        1 => new(float.NaN, 1),
        2 => new(random.Next(-5, 6) * 1e6f, random.Next(-5, 6)),
        _ => Vector2.Normalize(new Vector2((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1) + new Vector2(1e-3f, 0)),
    };

    /// <summary>
    /// Frames of random length below a third of a second. The last one is cut to what is left, so
    /// the sum matches the steps.
    /// </summary>
    private static IEnumerable<float> Ragged(Random random, int steps)
    {
        var left = steps * (double)Step;
        while (left > 0)
        {
            var dt = Math.Min(left, random.NextDouble() / 3);
            left -= dt;
            yield return (float)dt;
        }
    }

    // Frames trimmed or padded so that they add up to exactly the timeline's steps.
    private static IEnumerable<float> Fit(IEnumerable<float> frames, int steps)
    {
        // Counted in double, since the errors of many float subtractions could add up to a lost or
        // extra step. A rest below 1e-9 s is rounding and gets no frame.
        var left = steps * (double)Step;
        foreach (var dt in frames)
        {
            if (left <= 1e-9)
                yield break;
            var take = Math.Min(dt, left);
            left -= take;
            yield return (float)take;
        }
        // Pads the total with one last frame when the source ran out too early.
        if (left > 1e-9)
            yield return (float)left;
    }

    private static (List<Block>, List<Block>, float, float) RandomField(Random random)
    {
        // With at least 400 a side, the ranges for the trampolines below stay positive. Blocks may
        // overlap each other, the trampolines and the field's edges, so the runs also meet corners
        // and narrow gaps.
        var w = random.Next(400, 1500);
        var h = random.Next(400, 1500);
        var blocks = new List<Block>();
        for (var i = 0; i < 40; i++)
        {
            // Thin walls, crates and slivers, some on the field's edges.
            var bw = random.Next(3) == 0 ? (float)random.NextDouble() * 3 + 0.5f : random.Next(5, 200);
            var bh = random.Next(3) == 0 ? (float)random.NextDouble() * 3 + 0.5f : random.Next(5, 200);
            blocks.Add(new(random.Next(-20, w), random.Next(-20, h), bw, bh));
        }
        var tramps = Enumerable.Range(0, 6).Select(_ => new Block(random.Next(0, w - 40), random.Next(0, h - 40), 40, 40)).ToList();
        return (blocks, tramps, w, h);
    }

    /// <summary>
    /// Draws until the box is clear of all blocks, because a run that starts inside one would fail
    /// its first check for no fault of the motion. The field must have some free spot, or the loop
    /// does not end.
    /// </summary>
    private static Vector2 FreeSpot(Random random, List<Block> blocks, float w, float h)
    {
        while (true)
        {
            var p = new Vector2((float)random.NextDouble() * (w - PlayerBox), (float)random.NextDouble() * (h - PlayerBox));
            if (!WarPhysics.Hits(p.X, p.Y, blocks))
                return p;
        }
    }
}
