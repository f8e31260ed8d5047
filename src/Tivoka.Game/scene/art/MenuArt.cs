/*
 * Draws the menu's icons from signed-distance functions. Each sprite property gives a name and a
 * shape to Glyph or Tile, which pass AccountArt.Get the prefixed name and a function that paints a
 * Raster. Glyph paints the shape alone, one pixel per unit, while Tile paints a shaded background
 * first and places the shape on it through Scaled. The shapes must stay pure functions of the
 * point, because Raster may evaluate them for several bands of rows in parallel.
 */
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>
/// The icons of the bottom menu and the menu list. Tab icons are white glyphs the menu tints; row
/// icons are glyphs on a coloured tile. Glyphs are shapes in a 96-unit box, so one shape serves any size.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// The shapes' coordinates are literals laid out for this box, so changing it alone would
    /// resize the canvas and shift the centre Scaled uses without resizing any glyph.
    /// </summary>
    private const float Box = 96;

    public static Sprite TabClicker => Glyph("TabClicker", Tap);
    public static Sprite TabBoosts => Glyph("TabBoosts", Bolt);
    public static Sprite TabExchange => Glyph("TabExchange", Swap);
    public static Sprite TabMenu => Glyph("TabMenu", Bars);

    public static Sprite Pencil => Glyph("Pencil", PencilShape);
    public static Sprite Chevron => Glyph("Chevron", p => Sdf.Union(Sdf.Segment(p, new(36, 20), new(62, 48), 7), Sdf.Segment(p, new(62, 48), new(36, 76), 7)));

    public static Sprite RowProfile => Tile("RowProfile", "#5A9BFF", "#2F6FE0", Person);
    public static Sprite RowInvite => Tile("RowInvite", "#4FDB93", "#1FA463", PersonPlus);
    public static Sprite RowPassword => Tile("RowPassword", "#FFD54A", "#E0960C", Lock);
    public static Sprite RowRules => Tile("RowRules", "#B587FF", "#7A4BE0", Document);
    public static Sprite RowSupport => Tile("RowSupport", "#FFA64D", "#E0660A", Chat);
    public static Sprite RowExit => Tile("RowExit", "#FF7A7E", "#D63A44", Door);
    public static Sprite RowRating => Tile("RowRating", "#FFC63A", "#D98C00", Podium);

    private static Sprite Glyph(string name, Func<Vector2, float> shape) => AccountArt.Get("Menu" + name, () =>
    {
        var r = new Raster((int)Box, (int)Box);
        r.Fill(shape, Color.White);
        return r;
    });

    /// <summary>
    /// Paint order matters, as each fill covers the one before: gradient, then a faint sheen above
    /// row 50, then the glyph with its shadow. At scale 0.84 the 96-unit box becomes about 81
    /// pixels, so it spans roughly 24 to 104 of the 128.
    /// </summary>
    private static Sprite Tile(string name, string top, string bottom, Func<Vector2, float> glyph) => AccountArt.Get("Menu" + name, () =>
    {
        const int size = 128;
        var r = new Raster(size, size);
        r.Fill(p => Sdf.Box(p, new(4, 4), new(124, 124), 32), Raster.Vertical(Color.Html(top), Color.Html(bottom), 4, 124));
        r.Fill(p => Sdf.Intersect(Sdf.Box(p, new(4, 4), new(124, 124), 32), p.Y - 50), Color.White.WithAlpha(0.12f));
        r.FillRaised(p => Scaled(glyph, p, 0.84f, new Vector2(size / 2f)), Color.White, 3, new Color(0, 0, 0, 0.22f));
        return r;
    });

    /// <summary>A glyph of the 96-unit box drawn at <paramref name="scale"/>, centred on <paramref name="centre"/>.</summary>
    internal static float Scaled(Func<Vector2, float> glyph, Vector2 p, float scale, Vector2 centre) =>
        glyph((p - centre) / scale + new Vector2(Box / 2)) * scale;

    /// <summary>A podium of three steps, the highest in the middle, with a star over it.</summary>
    internal static float Podium(Vector2 p) =>
        Sdf.Union(Sdf.Union(Sdf.Box(p, new(10, 58), new(34, 84), 3), Sdf.Box(p, new(36, 44), new(60, 84), 3)),
            Sdf.Union(Sdf.Box(p, new(62, 64), new(86, 84), 3), Sdf.Circle(p, new(48, 24), 12)));

    /// <summary>A fingertip's dot with the ripples of a tap around it.</summary>
    internal static float Tap(Vector2 p)
    {
        var c = new Vector2(48, 48);
        return Sdf.Union(Sdf.Circle(p, c, 14), Sdf.Union(Sdf.Ring(Sdf.Circle(p, c, 27), 7), Sdf.Ring(Sdf.Circle(p, c, 41), 5)));
    }

    /// <summary>
    /// The two triangles overlap in the middle to form the zigzag. Subtracting 2 from the distance
    /// grows the outline by 2 units and rounds its corners.
    /// </summary>
    internal static float Bolt(Vector2 p) =>
        Sdf.Union(Sdf.Triangle(p, new(60, 4), new(18, 56), new(56, 50)), Sdf.Triangle(p, new(40, 44), new(78, 40), new(34, 92))) - 2;

    /// <summary>
    /// The lower arrow is the upper one turned half a turn about (48, 48), so the tip at (84, 32)
    /// becomes (12, 64). Edit both together to keep the symmetry.
    /// </summary>
    private static float Swap(Vector2 p)
    {
        float top = Sdf.Union(Sdf.Segment(p, new(16, 32), new(64, 32), 6), Sdf.Triangle(p, new(60, 16), new(84, 32), new(60, 48)) - 2);
        float bottom = Sdf.Union(Sdf.Segment(p, new(32, 64), new(80, 64), 6), Sdf.Triangle(p, new(36, 48), new(12, 64), new(36, 80)) - 2);
        return Sdf.Union(top, bottom);
    }

    private static float Bars(Vector2 p) =>
        Sdf.Union(Sdf.Segment(p, new(18, 26), new(78, 26), 6), Sdf.Union(Sdf.Segment(p, new(18, 48), new(78, 48), 6), Sdf.Segment(p, new(18, 70), new(78, 70), 6)));

    private static float PencilShape(Vector2 p)
    {
        // The pencil is laid out horizontally and the point is turned instead, so the shape
        // appears turned by +45 degrees: the tip at (8, 48) lands near (20, 20), at the upper
        // left.
        var q = Sdf.Turn(p, new(48, 48), -45);
        float body = Sdf.Box(q, new(26, 36), new(74, 60), 3);
        float tip = Sdf.Triangle(q, new(8, 48), new(22, 36), new(22, 60)) - 1;
        float cap = Sdf.Box(q, new(78, 36), new(90, 60), 4);
        return Sdf.Union(Sdf.Union(body, tip), cap);
    }

    /// <summary>
    /// The shoulders are the top of an ellipse, cut flat at y = 86. They start at y = 56, which
    /// leaves a gap of 6 below the head's lowest point at 50.
    /// </summary>
    private static float Person(Vector2 p) =>
        Sdf.Union(Sdf.Circle(p, new(48, 32), 18), Sdf.Intersect(Sdf.Ellipse(p, new(48, 92), new(34, 36)), p.Y - 86));

    internal static float PersonPlus(Vector2 p)
    {
        // Adding 10 to the sampled point moves the person 10 units left: the head then ends at x =
        // 55, just before the plus begins at 56.
        var q = p + new Vector2(10, 0);
        float person = Sdf.Union(Sdf.Circle(q, new(48, 32), 17), Sdf.Intersect(Sdf.Ellipse(q, new(48, 92), new(32, 36)), q.Y - 86));
        float plus = Sdf.Union(Sdf.Segment(p, new(76, 26), new(76, 54), 6), Sdf.Segment(p, new(62, 40), new(90, 40), 6));
        return Sdf.Union(person, plus);
    }

    private static float Lock(Vector2 p)
    {
        float body = Sdf.Box(p, new(20, 42), new(76, 88), 10);
        // Only the ring above y = 44 is kept, which overlaps the body's top at 42 so that the two
        // join without a seam.
        float shackle = Sdf.Intersect(Sdf.Ring(Sdf.Circle(p, new(48, 40), 18), 10), p.Y - 44);
        float hole = Sdf.Union(Sdf.Circle(p, new(48, 60), 7), Sdf.Segment(p, new(48, 62), new(48, 74), 3.5f));
        return Sdf.Cut(Sdf.Union(body, shackle), hole);
    }

    private static float Document(Vector2 p)
    {
        float sheet = Sdf.Ring(Sdf.Box(p, new(22, 10), new(74, 86), 9), 8);
        float lines = Sdf.Union(Sdf.Segment(p, new(36, 34), new(60, 34), 4.5f),
            Sdf.Union(Sdf.Segment(p, new(36, 50), new(60, 50), 4.5f), Sdf.Segment(p, new(36, 66), new(52, 66), 4.5f)));
        return Sdf.Union(sheet, lines);
    }

    private static float Chat(Vector2 p)
    {
        float bubble = Sdf.Union(Sdf.Box(p, new(10, 14), new(86, 68), 18), Sdf.Triangle(p, new(26, 60), new(50, 62), new(22, 86)) - 1);
        float dots = Sdf.Union(Sdf.Circle(p, new(30, 41), 6.5f), Sdf.Union(Sdf.Circle(p, new(48, 41), 6.5f), Sdf.Circle(p, new(66, 41), 6.5f)));
        // The dots are cut out rather than painted, so the tile shows through them.
        return Sdf.Cut(bubble, dots);
    }

    private static float Door(Vector2 p)
    {
        // The cut opens the frame's right side between y = 34 and 62. The arrow's shaft covers 43
        // to 53, so 9 units stay clear on either side of it.
        float frame = Sdf.Cut(Sdf.Ring(Sdf.Box(p, new(12, 10), new(56, 86), 8), 8), Sdf.Box(p, new(44, 34), new(64, 62), 0));
        float arrow = Sdf.Union(Sdf.Segment(p, new(34, 48), new(80, 48), 5),
            Sdf.Union(Sdf.Segment(p, new(66, 33), new(82, 48), 5), Sdf.Segment(p, new(82, 48), new(66, 63), 5)));
        return Sdf.Union(frame, arrow);
    }
}
