using System.Numerics;
using Tivoka.Protocol.Arena;
using static Tivoka.Protocol.Arena.WarMap;

namespace Tivoka.Server.Tests.Arena;

// The field's size is the game's one static; nothing else in the tests reads it (the rest pass sizes).
public sealed class WarMapTests
{
    [Fact]
    public void TheBuiltInLayoutIsCompleteAndSymmetric()
    {
        Assert.Equal((42, 24, 4), (DefaultBlocks.Count, DefaultTrees.Count, DefaultTrampolines.Count));
        Assert.Equal(new Block(1160, 870, 180, 40), DefaultBlocks[0]);
        Assert.Equal(new Block(1560, 1260, 40, 40), DefaultBlocks[^1]);
        Assert.Equal(new Block(2276, 1076, 44, 44), DefaultTrees[^1]);
        Assert.Equal(new Block(1700, 980, 40, 40), DefaultTrampolines[^1]);
        // Every piece has its mirror about x = 1250 and about y = 1000: a mistyped number shows here.
        foreach (var list in new[] { DefaultBlocks, DefaultTrees, DefaultTrampolines })
        {
            foreach (var b in list)
            {
                Assert.Contains(b with { x = DefaultWidth - b.x - b.w }, list);
                Assert.Contains(b with { y = DefaultHeight - b.y - b.h }, list);
            }
        }
        // No tree stands in a wall, and the trampolines are clear of both, so a fighter can reach them.
        foreach (var t in DefaultTrees.Concat(DefaultTrampolines))
            Assert.DoesNotContain(DefaultBlocks, b => t.x < b.x + b.w && t.x + t.w > b.x && t.y < b.y + b.h && t.y + t.h > b.y);
        Assert.Equal([.. DefaultBlocks, .. DefaultTrees], DefaultCollision());
    }

    [Fact]
    public void CopiesAreNewListsAndTheBuiltInsCannotBeChanged()
    {
        var copy = Copy(DefaultBlocks);
        copy.Clear();
        Assert.Equal(42, DefaultBlocks.Count);
        Assert.Empty(Copy(null));
        Assert.Throws<NotSupportedException>(() => ((IList<Block>)DefaultTrees)[0] = default);
    }

    [Fact]
    public void SetSizeTakesOnlySidesAbove100()
    {
        try
        {
            SetSize(3000, 50);
            Assert.Equal((3000f, DefaultHeight), (Width, Height));
            SetSize(100, float.NaN);
            SetSize(float.PositiveInfinity, 100.5f);
            Assert.Equal((3000f, 100.5f), (Width, Height));
            // The step without a size is the game's, on the current field.
            Assert.Equal(new Vector2(2968, 68.5f), WarPhysics.Step(new(100, 50), new(5000, 5000), null));
        }
        finally
        {
            SetSize(DefaultWidth, DefaultHeight);
        }
    }

    [Fact]
    public void WorldPointsTurnTheMapOverTheGround()
    {
        Assert.Equal(new Vector3(10, 5, -20), ToWorld(10, 20, 5));
        Assert.Equal(new Vector3(10, 0, -20), ToWorld(new Vector2(10, 20)));
        Assert.Equal(new Vector3(116, 0, -216), FeetOf(100, 200));
        Assert.Equal(FeetOf(100, 200), FeetOf(new Vector2(100, 200)));
    }
}
