using System.Numerics;
using Tivoka.Protocol.Arena;
using static Tivoka.Protocol.Arena.WarMap;

namespace Tivoka.Server.Tests.Arena;

public sealed class WarPhysicsTests
{
    private static readonly List<Block> Field = DefaultCollision();

    [Theory]
    // The fort's top wall starts at x = 1160: a box whose right edge is on it only touches.
    [InlineData(1128, 870, false)]
    [InlineData(1129, 870, true)]
    [InlineData(1128.01f, 870, true)]
    // Touching from above (the box's bottom at the wall's top) and from below.
    [InlineData(1200, 838, false)]
    [InlineData(1200, 838.5f, true)]
    [InlineData(1200, 910, false)]
    [InlineData(1200, 909.9f, true)]
    [InlineData(0, 0, false)]
    public void HitsIsStrictOnEverySide(float x, float y, bool hits) =>
        Assert.Equal(hits, WarPhysics.Hits(x, y, Field));

    [Fact]
    public void TrampolinesAndAbsentLists()
    {
        // A box whose corner lies on a trampoline's right edge is beside it, not on it.
        Assert.False(WarPhysics.OnTrampoline(1270, 640, DefaultTrampolines));
        Assert.True(WarPhysics.OnTrampoline(1269, 640, DefaultTrampolines));
        Assert.False(WarPhysics.Hits(1200, 900, (IReadOnlyList<Block>?)null));
        Assert.False(WarPhysics.Hits(1200, 900, new List<Block>()));
        // The interface path (neither a list nor an array) tests the same.
        Assert.True(WarPhysics.Hits(1129, 870, DefaultBlocks));
    }

    public static TheoryData<Vector2, Vector2, Vector2> Steps => new()
    {
        // Clamped to the field.
        { new(100, 100), new(-150, 0), new(0, 100) },
        { new(100, 100), new(0, 5000), new(100, DefaultHeight - PlayerBox) },
        { new(2400, 100), new(500, -500), new(DefaultWidth - PlayerBox, 0) },
        // Diagonally into the left side of the fort's west wall (x 1120): x is blocked and kept whole, y moves.
        { new(1085, 950), new(10, 10), new(1085, 960) },
        // Into the top wall from above: y blocked, x slides.
        { new(1200, 830), new(-5, 10), new(1195, 830) },
        // Nothing to do.
        { new(600, 600), Vector2.Zero, new(600, 600) },
        // A delta that is not a number moves nothing on that axis.
        { new(600, 600), new(float.NaN, 5), new(600, 605) },
        { new(600, 600), new(3, float.NegativeInfinity), new(603, 600) },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void StepMovesXThenYAndStaysOnTheField(Vector2 from, Vector2 delta, Vector2 expected) =>
        Assert.Equal(expected, WarPhysics.Step(from, delta, Field, DefaultWidth, DefaultHeight));

    [Fact]
    public void XIsTriedFirstThenYFromTheNewX()
    {
        // A lone crate to the lower right: the x move is free, and y from the new x is then blocked;
        // tried the other way round both would pass.
        var crate = new List<Block> { new(140, 140, 40, 40) };
        Assert.Equal(new Vector2(120, 100), WarPhysics.Step(new(100, 100), new(20, 20), crate, 1000, 1000));
        Assert.Equal(new Vector2(120, 100), WarPhysics.Step(new(100, 100), new(20, 20), crate.ToArray(), 1000, 1000));
    }

    [Fact]
    public void ALongMoveStopsAtTheWallInsteadOfPassingThrough()
    {
        // A third of a second on a launch is 366 units, far more than the thin wall (40) and the box (32).
        // The wall at x 330..370, y 620..800; the box runs right from x 200 along y 700.
        var stop = WarPhysics.Step(new(200, 700), new(366, 0), Field, DefaultWidth, DefaultHeight);
        Assert.InRange(stop.X, 330 - PlayerBox - WarPhysics.MaxPiece, 330 - PlayerBox);
        Assert.Equal(700, stop.Y);
        // A wall one unit thick is no thinner for it.
        var sliver = new List<Block> { new(500, 0, 1, 1000) };
        Assert.True(WarPhysics.Step(new(400, 500), new(1000, 300), sliver, 2500, 2000).X <= 500 - PlayerBox);
        // A move far longer than the field is a move across it, done in few pieces.
        Assert.Equal(new Vector2(0, 500), WarPhysics.Step(new(400, 500), new(-1e30f, 0), sliver, 2500, 2000));
    }

    [Fact]
    public void TheClampNeverPushesTheBoxIntoABlockAtTheEdge()
    {
        // A block on the field's left edge and a fighter just right of it running left hard:
        // tried unclamped the box would land past the block, and the clamp would put it inside.
        var edge = new List<Block> { new(0, 400, 10, 200) };
        var stop = WarPhysics.Step(new(20, 450), new(-150, 0), edge, 1000, 1000);
        Assert.False(WarPhysics.Hits(stop.X, stop.Y, edge));
        Assert.InRange(stop.X, 10, 20);
        // A corner from off the field (a smaller field sent later) comes back onto it.
        Assert.Equal(new Vector2(968, 0), WarPhysics.Step(new(1500, -40), Vector2.Zero, null, 1000, 1000));
    }
}
