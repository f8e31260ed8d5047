using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Arena.Art;

/// <summary>
/// The arena's pictures that other parts load by name, drawn in code on their first load and kept:
/// the crate "War/box" and the fighters "War/pers" + skin ("War/pers" alone is the first skin).
/// </summary>
public static class WarPictures
{
    public const string Box = "War/box";
    public const string Person = "War/pers";
    /// <summary>The skins' looks: suit, suit shade, hair, and the band on the arm.</summary>
    private static readonly Dictionary<string, (Color Suit, Color Shade, Color Hair, Color Band)> Looks = new()
    {
        ["11"] = (Color.Html("#E0483A"), Color.Html("#9C2A22"), Color.Html("#3A2418"), Color.Html("#FFD23F")),
        ["21"] = (Color.Html("#3A8DE8"), Color.Html("#22569A"), Color.Html("#F2C14E"), Color.Html("#FFFFFF")),
        ["31"] = (Color.Html("#4CB860"), Color.Html("#2C7438"), Color.Html("#1E1A16"), Color.Html("#F28C28")),
        ["41"] = (Color.Html("#9B5CF0"), Color.Html("#5E329E"), Color.Html("#E8E4F0"), Color.Html("#4BE07A")),
    };

    /// <summary>The skins that have a picture, in the lobby's order.</summary>
    public static IReadOnlyCollection<string> Skins => Looks.Keys;

    public const int PersonWidth = 160, PersonHeight = 200, BoxSize = 128;

    /// <summary>Makes every picture available through <see cref="Resources.Load{T}"/>.</summary>
    public static void Register()
    {
        Resources.Register(Box, () => ArtCache.Texture("war_box", PaintBox));
        Resources.Register(Person, () => ArtCache.Texture("war_pers", () => PaintPerson(Looks["11"])));
        foreach (var (skin, look) in Looks)
            Resources.Register(Person + skin, () => ArtCache.Texture("war_pers" + skin, () => PaintPerson(look)));
    }

    /// <summary>A wooden crate seen from the front: a dark frame, three planks and a diagonal brace.</summary>
    internal static Raster PaintBox()
    {
        var r = new Raster(BoxSize, BoxSize);
        var wood = Color.Html("#B07A45");
        r.Fill(p => Sdf.Box(p, new Vector2(2, 2), new Vector2(126, 126), 6), Color.Html("#5A3A1E"));
        r.Fill(p => Sdf.Box(p, new Vector2(16, 16), new Vector2(112, 112), 2), wood);
        // Planks: a seam every third of the face, each plank a shade apart.
        for (int i = 0; i < 3; i++)
        {
            float top = 16 + i * 32;
            var shade = Color.Lerp(wood, Color.Html("#8E5F33"), i * 0.35f);
            r.Fill(p => Sdf.Box(p, new Vector2(17, top + 1), new Vector2(111, top + 31), 1), shade);
            r.Fill(p => Sdf.Box(p, new Vector2(16, top + 30), new Vector2(112, top + 33), 0), Color.Html("#4A2F18").WithAlpha(0.8f));
        }
        r.Fill(p => Sdf.Segment(p, new Vector2(22, 106), new Vector2(106, 22), 7), Color.Html("#7A4E28"));
        r.Fill(p => Sdf.Segment(p, new Vector2(22, 106), new Vector2(106, 22), 5), Color.Html("#C48A52"));
        // The frame: lit on top, bevelled, nailed at the corners.
        r.Fill(p => Sdf.Box(p, new Vector2(2, 2), new Vector2(126, 16), 6), Color.Html("#C9925A"));
        r.Fill(p => Sdf.Box(p, new Vector2(2, 112), new Vector2(126, 126), 6), Color.Html("#7A4E28"));
        r.Fill(p => Sdf.Box(p, new Vector2(2, 2), new Vector2(16, 126), 6), Color.Html("#9A6838"));
        r.Fill(p => Sdf.Box(p, new Vector2(112, 2), new Vector2(126, 126), 6), Color.Html("#8A5C30"));
        foreach (var c in new[] { new Vector2(9, 9), new Vector2(119, 9), new Vector2(9, 119), new Vector2(119, 119) })
            r.Fill(p => Sdf.Circle(p, c, 3), Color.Html("#3A2A1C"));
        r.Fill(p => Sdf.Ring(Sdf.Box(p, new Vector2(2, 2), new Vector2(126, 126), 6), 2.5f), Color.Html("#2E1C0E"));
        return r;
    }

    /// <summary>A round-headed fighter facing right with a gun, standing on the picture's lower edge.</summary>
    internal static Raster PaintPerson((Color Suit, Color Shade, Color Hair, Color Band) look)
    {
        var r = new Raster(PersonWidth, PersonHeight);
        var ink = Color.Html("#1A1024");
        var skin = Color.Html("#F4C9A0");
        // Legs and boots.
        foreach (float x in new[] { 62f, 94f })
        {
            r.Fill(p => Sdf.Box(p, new Vector2(x - 13, 132), new Vector2(x + 13, 186), 6), ink);
            r.Fill(p => Sdf.Box(p, new Vector2(x - 10, 134), new Vector2(x + 10, 178), 5), Color.Html("#5A5276"));
            r.Fill(p => Sdf.Box(p, new Vector2(x - 12, 174), new Vector2(x + 16, 196), 6), Color.Html("#3A3048"));
        }
        // Body: outline, suit, its shaded side, a belt.
        r.Fill(p => Sdf.Box(p, new Vector2(38, 88), new Vector2(120, 146), 18), ink);
        r.Fill(p => Sdf.Box(p, new Vector2(42, 92), new Vector2(116, 142), 15), look.Shade);
        r.Fill(p => Sdf.Box(p, new Vector2(42, 92), new Vector2(104, 138), 15), look.Suit);
        r.Fill(p => Sdf.Box(p, new Vector2(42, 126), new Vector2(116, 134), 2), Color.Html("#2A2036"));
        r.Fill(p => Sdf.Box(p, new Vector2(74, 125), new Vector2(86, 135), 2), Color.Html("#F0C040"));
        // Head: outline, face, hair, eye, cheek.
        var head = new Vector2(80, 56);
        r.Fill(p => Sdf.Circle(p, head, 42), ink);
        r.Fill(p => Sdf.Circle(p, head, 38), skin);
        r.Fill(p => Sdf.Intersect(Sdf.Circle(p, head, 38), Sdf.Cut(p.Y - 52, Sdf.Circle(p, head + new Vector2(22, 18), 30))), look.Hair);
        r.Fill(p => Sdf.Ellipse(p, new Vector2(98, 58), new Vector2(5, 7)), ink);
        r.Fill(p => Sdf.Circle(p, new Vector2(99.5f, 55.5f), 1.8f), Color.White);
        r.Fill(p => Sdf.Ellipse(p, new Vector2(104, 74), new Vector2(7, 4)), Color.Html("#F08878").WithAlpha(0.6f));
        // Arm with its band, holding the gun out in front.
        r.Fill(p => Sdf.Segment(p, new Vector2(76, 104), new Vector2(112, 116), 12), ink);
        r.Fill(p => Sdf.Segment(p, new Vector2(76, 104), new Vector2(112, 116), 9), look.Suit);
        // The band: a stripe across the sleeve, the sleeve's own shape cut to a slab 5 pixels wide.
        var along = Vector2.Normalize(new Vector2(36, 12));
        r.Fill(p => Sdf.Intersect(Sdf.Segment(p, new Vector2(76, 104), new Vector2(112, 116), 9),
            MathF.Abs(Vector2.Dot(p - new Vector2(92, 109.3f), along)) - 2.5f), look.Band);
        r.Fill(p => Sdf.Box(p, new Vector2(108, 100), new Vector2(154, 114), 3), ink);
        r.Fill(p => Sdf.Box(p, new Vector2(111, 103), new Vector2(151, 111), 2), Color.Html("#6C6F80"));
        r.Fill(p => Sdf.Box(p, new Vector2(110, 108), new Vector2(122, 126), 3), ink);
        r.Fill(p => Sdf.Circle(p, new Vector2(114, 116), 8), ink);
        r.Fill(p => Sdf.Circle(p, new Vector2(114, 116), 5.5f), skin);
        return r;
    }
}
