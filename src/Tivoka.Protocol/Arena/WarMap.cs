using System.Collections.ObjectModel;
using System.Numerics;

namespace Tivoka.Protocol.Arena;

/// <summary>
/// The arena's field: its size, the built-in layout and the step from map coordinates (x right, y down
/// the screen) to world coordinates (x right, y up, z away from the viewer). The game's prediction and
/// the service's simulation read the same layout, so a wall stands in the same place on both ends.
/// </summary>
public static class WarMap
{
    /// <summary>An axis-aligned rectangle in map units by its top-left corner: a wall or crate, a tree or a trampoline.</summary>
    public readonly record struct Block(float x, float y, float w, float h);

    /// <summary>The side of a fighter's square collision box; a fighter's position is the box's top-left corner.</summary>
    public const float PlayerBox = 32;

    /// <summary>The built-in field's size.</summary>
    public const float DefaultWidth = 2500, DefaultHeight = 2000;

    /// <summary>
    /// The game's current field size: the built-in one until a fight brings another, then the last one
    /// set, for the rest of the run. The service keeps each room's size of its own and passes it to
    /// <see cref="WarPhysics"/> explicitly, so rooms never share this.
    /// </summary>
    public static float Width { get; private set; } = DefaultWidth;

    public static float Height { get; private set; } = DefaultHeight;

    /// <summary>Takes each side that is above 100; a side of 100 or less (or not a number) is left as it was.</summary>
    public static void SetSize(float w, float h)
    {
        // The comparisons are false for NaN, so a side that is not a number is left alone as well.
        if (w > 100 && float.IsFinite(w))
            Width = w;
        if (h > 100 && float.IsFinite(h))
            Height = h;
    }

    /// <summary>The world point of map point (x, y) at height z.</summary>
    public static Vector3 ToWorld(float x, float y, float z) => new(x, z, -y);

    /// <summary>The world point of a map point on the ground.</summary>
    public static Vector3 ToWorld(Vector2 p) => new(p.X, 0, -p.Y);

    /// <summary>The world point under the feet (the box's centre) of a fighter whose box corner is (x, y).</summary>
    public static Vector3 FeetOf(float x, float y) => new(x + PlayerBox / 2, 0, -(y + PlayerBox / 2));

    public static Vector3 FeetOf(Vector2 corner) => FeetOf(corner.X, corner.Y);

    /// <summary>A new list with the blocks of <paramref name="src"/> in order; empty for none.</summary>
    public static List<Block> Copy(IEnumerable<Block>? src) => src is null ? [] : [.. src];

    /// <summary>The built-in walls and crates, 42 of them, symmetric about x = 1250 and y = 1000. Take a <see cref="Copy"/>.</summary>
    public static IReadOnlyList<Block> DefaultBlocks { get; } = new ReadOnlyCollection<Block>(
    [
        // Centre fort.
        new(1160, 870, 180, 40), new(1160, 1090, 180, 40), new(1120, 910, 40, 180), new(1340, 910, 40, 180),
        // Upper left.
        new(420, 380, 60, 60), new(560, 520, 40, 40), new(330, 620, 40, 180), new(580, 300, 180, 40), new(860, 560, 40, 120),
        // Upper right.
        new(2020, 380, 60, 60), new(1900, 520, 40, 40), new(2130, 620, 40, 180), new(1740, 300, 180, 40), new(1600, 560, 40, 120),
        // Lower left.
        new(420, 1560, 60, 60), new(560, 1440, 40, 40), new(330, 1200, 40, 180), new(580, 1660, 180, 40), new(860, 1320, 40, 120),
        // Lower right.
        new(2020, 1560, 60, 60), new(1900, 1440, 40, 40), new(2130, 1200, 40, 180), new(1740, 1660, 180, 40), new(1600, 1320, 40, 120),
        // Corners.
        new(170, 170, 60, 60), new(2270, 170, 60, 60), new(170, 1770, 60, 60), new(2270, 1770, 60, 60),
        // Top and bottom bars.
        new(1180, 240, 140, 40), new(1180, 1720, 140, 40),
        // Side crates.
        new(250, 900, 40, 40), new(2210, 900, 40, 40), new(250, 1060, 40, 40), new(2210, 1060, 40, 40),
        // Crates by the bars.
        new(1080, 250, 40, 40), new(1380, 250, 40, 40), new(1080, 1710, 40, 40), new(1380, 1710, 40, 40),
        // Inner crates.
        new(900, 700, 40, 40), new(1560, 700, 40, 40), new(900, 1260, 40, 40), new(1560, 1260, 40, 40),
    ]);

    /// <summary>The built-in trees, 24 of 44 × 44. Trees block movement as walls do. Take a <see cref="Copy"/>.</summary>
    public static IReadOnlyList<Block> DefaultTrees { get; } = new ReadOnlyCollection<Block>(
        new (float X, float Y)[]
        {
            (200, 420), (640, 180), (760, 700), (420, 780), (980, 380), (180, 880),
            (2256, 420), (1816, 180), (1696, 700), (2036, 780), (1476, 380), (2276, 880),
            (200, 1536), (640, 1776), (760, 1256), (420, 1176), (980, 1576), (180, 1076),
            (2256, 1536), (1816, 1776), (1696, 1256), (2036, 1176), (1476, 1576), (2276, 1076),
        }.Select(p => new Block(p.X, p.Y, 44, 44)).ToArray());

    /// <summary>The built-in trampolines, 4 of 40 × 40. Take a <see cref="Copy"/>.</summary>
    public static IReadOnlyList<Block> DefaultTrampolines { get; } = new ReadOnlyCollection<Block>(
        new (float X, float Y)[] { (1230, 640), (1230, 1320), (760, 980), (1700, 980) }
            .Select(p => new Block(p.X, p.Y, 40, 40)).ToArray());

    /// <summary>
    /// What a fighter collides with on the built-in field: the walls and crates followed by the trees,
    /// the list both the game's prediction and the service's rooms start from.
    /// </summary>
    public static List<Block> DefaultCollision() => [.. DefaultBlocks, .. DefaultTrees];
}
