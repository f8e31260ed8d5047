using System.Numerics;
using System.Runtime.InteropServices;
using static Tivoka.Protocol.Arena.WarMap;

namespace Tivoka.Protocol.Arena;

/// <summary>
/// How a fighter moves: the constants, the box test and the step against walls. The game predicts
/// its own fighter with this and the service simulates every fighter with it, so both work out the
/// same positions from the same inputs (<see cref="WarMotion"/> runs it at a fixed step).
/// </summary>
public static class WarPhysics
{
    /// <summary>Running speed, map units per second, for a movement input of length 1.</summary>
    public const float Speed = 200;

    /// <summary>Speed of a trampoline launch, map units per second.</summary>
    public const float TrampolinePower = 900;

    /// <summary>Seconds that a launch lasts.</summary>
    public const float TrampolineTime = 0.45f;

    /// <summary>Seconds after a launch before a trampoline can launch again.</summary>
    public const float TrampolineCooldown = 0.8f;

    /// <summary>
    /// The longest move <see cref="Step"/> makes on one axis at once. A box can pass through a block
    /// only by jumping more than the block's thickness plus its own side (32) in one move, so with
    /// pieces of at most 24 units no block of any thickness is skipped. A fixed step of
    /// <see cref="WarMotion"/> moves at most (200 + 900) / 60 ≈ 18.3 units, so it is always one piece.
    /// </summary>
    public const float MaxPiece = 24;

    /// <summary>
    /// True when the 32 × 32 box with its top-left corner at (x, y) overlaps a block of the list. The
    /// overlap is strict on all four sides: boxes that only touch do not overlap. No list never hits.
    /// </summary>
    public static bool Hits(float x, float y, IReadOnlyList<Block>? blocks)
    {
        if (blocks is null)
            return false;
        if (blocks is List<Block> list)
            return Hits(x, y, CollectionsMarshal.AsSpan(list));
        if (blocks is Block[] array)
            return Hits(x, y, array.AsSpan());
        for (var i = 0; i < blocks.Count; i++)
            if (Overlaps(x, y, blocks[i]))
                return true;
        return false;
    }

    public static bool Hits(float x, float y, ReadOnlySpan<Block> blocks)
    {
        foreach (ref readonly var b in blocks)
            if (Overlaps(x, y, b))
                return true;
        return false;
    }

    /// <summary>True when the box at (x, y) stands on a trampoline of the list.</summary>
    public static bool OnTrampoline(float x, float y, IReadOnlyList<Block>? tramps) => Hits(x, y, tramps);

    private static bool Overlaps(float x, float y, in Block b) =>
        y < b.y + b.h && y + PlayerBox > b.y && x < b.x + b.w && x + PlayerBox > b.x;

    /// <summary>The new box corner after trying to move by <paramref name="delta"/> on the game's current field (<see cref="WarMap.Width"/> × <see cref="WarMap.Height"/>).</summary>
    public static Vector2 Step(Vector2 pos, Vector2 delta, IReadOnlyList<Block>? blocks) =>
        Step(pos, delta, blocks, WarMap.Width, WarMap.Height);

    /// <summary>
    /// The new box corner after trying to move by <paramref name="delta"/> on a field of
    /// <paramref name="width"/> × <paramref name="height"/>: first along x, then along y from the new x.
    /// An axis whose move would overlap a block keeps its old value whole (no creeping up to the wall),
    /// while the other axis still moves, so a fighter running diagonally into a wall slides along it.
    /// The box stays on the field: each move is clamped to [0, width − 32] × [0, height − 32] before it
    /// is tested, so the place tested is the place taken and the clamp can never push the box into a
    /// block. A move longer than <see cref="MaxPiece"/> goes in equal pieces, each x then y, so a long
    /// frame stops at a wall instead of passing through it. A delta that is not a number moves nothing.
    /// </summary>
    public static Vector2 Step(Vector2 pos, Vector2 delta, IReadOnlyList<Block>? blocks, float width, float height)
    {
        var maxX = MathF.Max(0, width - PlayerBox);
        var maxY = MathF.Max(0, height - PlayerBox);
        // A move longer than the field is no different from one across it; the bound keeps the pieces few.
        var reachX = width > 0 ? width : 0;
        var reachY = height > 0 ? height : 0;
        var dx = float.IsFinite(delta.X) ? Math.Clamp(delta.X, -reachX, reachX) : 0;
        var dy = float.IsFinite(delta.Y) ? Math.Clamp(delta.Y, -reachY, reachY) : 0;
        var pieces = (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) / MaxPiece);
        if (pieces > 1)
        {
            dx /= pieces;
            dy /= pieces;
        }
        else
        {
            pieces = 1;
        }
        var x = pos.X;
        var y = pos.Y;
        for (var i = 0; i < pieces; i++)
        {
            var cx = Math.Clamp(x + dx, 0, maxX);
            if (!Hits(cx, y, blocks))
                x = cx;
            var cy = Math.Clamp(y + dy, 0, maxY);
            if (!Hits(x, cy, blocks))
                y = cy;
        }
        // A corner that came from outside the field (a shrunken field, a position from elsewhere) is brought back onto it.
        return new Vector2(Math.Clamp(x, 0, maxX), Math.Clamp(y, 0, maxY));
    }
}
