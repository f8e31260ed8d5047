/*
 * Draws the captcha's pictures in code instead of loading image files. Each public sprite hands
 * AccountArt.Get a name and a delegate that paints a Raster. Shapes are signed distances, negative
 * inside, so union, cut and intersection build outlines from circles, boxes and triangles.
 * Coordinates are pixels of that raster with y growing downwards, and fills are layered in call
 * order, so swapping two of them changes which part lies on top.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Captchas;

/// <summary>The captcha's generated pictures: the things to pick, the scene to turn upright, the bars over a sum and the small glyphs.</summary>
public static class CaptchaArt
{
    /// <summary>The pictures of the picture puzzle and how its question names them, in the set's order.</summary>
    public static readonly (string Name, string Asked)[] Things =
    [
        ("Apple", "яблоко"), ("Star", "звезду"), ("Heart", "сердце"), ("Key", "ключ"),
        ("House", "домик"), ("Fish", "рыбку"), ("Moon", "луну"), ("Mushroom", "гриб"),
    ];

    /// <summary>
    /// The name is looked up before drawing, so an index outside the table throws here instead of
    /// reaching the default picture. Index 3 gives the key "CaptchaThingKey".
    /// </summary>
    public static Sprite Thing(int index) => AccountArt.Get("CaptchaThing" + Things[index].Name, () => DrawThing(index));

    /// <summary>
    /// The shapes in DrawThing are placed in absolute pixels around (96, 96), so changing this
    /// alone moves the canvas edge without scaling them.
    /// </summary>
    private const int ThingSize = 192;

    /// <summary>
    /// The case numbers follow the order of Things. Reordering one without the other would make the
    /// question name a different picture from the one drawn.
    /// </summary>
    private static Raster DrawThing(int index)
    {
        var r = new Raster(ThingSize, ThingSize);
        var shadow = new Color(0, 0, 0, 0.28f);
        switch (index)
        {
            // Gradient limits match the silhouette: circles centred at y 112 with radius 52 span
            // 60 to 164. Stalk, leaf and highlight come after the body so that they lie over it.
            case 0:
                r.FillRaised(p => Sdf.Union(Sdf.Circle(p, new(78, 112), 52), Sdf.Circle(p, new(114, 112), 52)),
                    Raster.Vertical(Color.Html("#FF6B6B"), Color.Html("#C8283A"), 60, 164), 5, shadow);
                r.Fill(p => Sdf.Segment(p, new(96, 62), new(104, 34), 6), Color.Html("#7A4A22"));
                r.Fill(p => Sdf.Ellipse(Sdf.Turn(p, new(128, 46), 30), new(128, 46), new(26, 12)), Color.Html("#4FC76A"));
                r.Fill(p => Sdf.Ellipse(p, new(70, 96), new(12, 20)), Color.White.WithAlpha(0.35f));
                break;
            case 1:
                r.FillRaised(p => Star(p, new(96, 100), 84, 36), Raster.Vertical(Color.Html("#FFE27A"), Color.Html("#F0A500"), 16, 180), 5, shadow);
                break;
            case 2:
                r.FillRaised(p => Sdf.Union(Sdf.Union(Sdf.Circle(p, new(66, 74), 40), Sdf.Circle(p, new(126, 74), 40)),
                    Sdf.Triangle(p, new(30, 92), new(162, 92), new(96, 166))), Raster.Vertical(Color.Html("#FF7AA8"), Color.Html("#D6246A"), 34, 166), 5, shadow);
                r.Fill(p => Sdf.Ellipse(p, new(58, 64), new(12, 16)), Color.White.WithAlpha(0.35f));
                break;
            case 3:
                // The shaft starts at x 84, inside the bow's circle, which reaches 88, and the
                // teeth start at y 104 where the shaft ends, so the parts join without gaps.
                r.FillRaised(p => Sdf.Union(Sdf.Union(Sdf.Ring(Sdf.Circle(p, new(58, 96), 30), 18), Sdf.Box(p, new(84, 88), new(170, 104), 4)),
                    Sdf.Union(Sdf.Box(p, new(138, 104), new(152, 130), 3), Sdf.Box(p, new(158, 104), new(170, 122), 3))),
                    Raster.Vertical(Color.Html("#FFD54A"), Color.Html("#C98A12"), 60, 134), 5, shadow);
                break;
            case 4:
                // Body and roof are raised as one silhouette, so they share a single shadow; the
                // roof triangle is then painted again in its own colour.
                r.FillRaised(p => Sdf.Union(Sdf.Box(p, new(46, 92), new(146, 168), 6), Sdf.Triangle(p, new(28, 98), new(164, 98), new(96, 28))),
                    _ => Color.Html("#F4E3C3"), 5, shadow);
                r.Fill(p => Sdf.Triangle(p, new(28, 98), new(164, 98), new(96, 28)), Color.Html("#E0553A"));
                r.Fill(p => Sdf.Box(p, new(82, 118), new(110, 168), 4), Color.Html("#8A5530"));
                r.Fill(p => Sdf.Box(p, new(118, 110), new(138, 130), 3), Color.Html("#6FB8FF"));
                break;
            case 5:
                r.FillRaised(p => Sdf.Union(Sdf.Ellipse(p, new(86, 96), new(62, 40)), Sdf.Triangle(p, new(134, 96), new(178, 60), new(178, 132))),
                    Raster.Vertical(Color.Html("#6FD3FF"), Color.Html("#2A7FD4"), 56, 136), 5, shadow);
                r.Fill(p => Sdf.Circle(p, new(56, 88), 8), Color.White);
                r.Fill(p => Sdf.Circle(p, new(58, 88), 4), Color.Html("#10203A"));
                break;
            case 6:
                // The cutting circle sits 36 right and 20 up of the disc's centre, which leaves a
                // crescent thickest at the lower left.
                r.FillRaised(p => Sdf.Cut(Sdf.Circle(p, new(90, 96), 72), Sdf.Circle(p, new(126, 76), 62)),
                    Raster.Vertical(Color.Html("#FFF3B0"), Color.Html("#E8C24A"), 24, 168), 5, shadow);
                break;
            default:
                // p.Y - 100 is negative above y 100, so the intersection keeps the ellipse's upper
                // half as the cap. The stem starts at 96, and the red cap painted next covers that
                // overlap.
                r.FillRaised(p => Sdf.Union(Sdf.Intersect(Sdf.Ellipse(p, new(96, 100), new(78, 64)), p.Y - 100), Sdf.Box(p, new(72, 96), new(120, 168), 14)),
                    _ => Color.Html("#F6E7D2"), 5, shadow);
                r.Fill(p => Sdf.Intersect(Sdf.Ellipse(p, new(96, 100), new(78, 64)), p.Y - 100), Color.Html("#E2483F"));
                foreach (var dot in new Vector2[] { new(66, 70), new(106, 58), new(132, 82), new(86, 88) })
                    r.Fill(p => Sdf.Circle(p, dot, 9), Color.White);
                break;
        }
        return r;
    }

    /// <summary>A five-pointed star as one polygon: the distance to its nearest edge, negative inside.</summary>
    private static float Star(Vector2 p, Vector2 centre, float outer, float inner)
    {
        Span<Vector2> corners = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, alternating outer and inner radius. Since y grows
            // downwards, -90 points up: with centre (96, 100) and outer 84, corner 0 is (96, 16).
            var angle = (-90 + 36 * i) * MathF.PI / 180;
            corners[i] = centre + (i % 2 == 0 ? outer : inner) * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        var distance = float.MaxValue;
        // Flipped per edge crossed. Comparing both ends with the same strict > counts a corner
        // level with p consistently, and lets the division run just for edges whose ends differ in
        // y, so it can't divide by zero.
        var inside = false;
        // j trails i and starts at 9, so the first pass covers the closing edge from the last
        // corner back to the first.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            distance = MathF.Min(distance, Sdf.Segment(p, corners[j], corners[i], 0));
            // Even-odd crossing of a ray to the right.
            if ((corners[i].Y > p.Y) != (corners[j].Y > p.Y)
                && p.X < (corners[j].X - corners[i].X) * (p.Y - corners[i].Y) / (corners[j].Y - corners[i].Y) + corners[i].X)
                inside = !inside;
        }
        return inside ? -distance : distance;
    }

    /// <summary>A round scene that is plainly upright: sky above, grass below, a house on it and the sun high on the right.</summary>
    public static Sprite UprightScene => AccountArt.Get("CaptchaScene", () =>
    {
        var r = new Raster(320, 320);
        var c = new Vector2(160, 160);
        // Reused to clip the hills, whose circles reach far outside the scene, and to draw the
        // rim. Radius 156 leaves a 4 pixel margin in the 320 pixel raster.
        Func<Vector2, float> disc = p => Sdf.Circle(p, c, 156);
        r.Fill(disc, Raster.Vertical(Color.Html("#5BB8FF"), Color.Html("#BFE6FF"), 4, 220));
        r.Fill(p => Sdf.Intersect(disc(p), Sdf.Circle(p, new(70, 470), 280)), Color.Html("#58C46A"));
        r.Fill(p => Sdf.Intersect(disc(p), Sdf.Circle(p, new(300, 500), 290)), Color.Html("#3FA456"));
        r.Fill(p => Sdf.Circle(p, new(236, 84), 34), Color.Html("#FFD54A"));
        // Same colour as the sun, so the halo shows as a faint band between radius 34 and 46. It
        // stays inside the disc without clipping: its far edge is about 153.5 from the centre,
        // under 156.
        r.Fill(p => Sdf.Circle(p, new(236, 84), 46), Color.Html("#FFD54A").WithAlpha(0.35f));
        r.Fill(p => Sdf.Box(p, new(96, 150), new(196, 236), 4), Color.Html("#F4E3C3"));
        r.Fill(p => Sdf.Triangle(p, new(80, 156), new(212, 156), new(146, 96)), Color.Html("#E0553A"));
        r.Fill(p => Sdf.Box(p, new(132, 184), new(160, 236), 3), Color.Html("#8A5530"));
        r.Fill(p => Sdf.Box(p, new(168, 172), new(188, 192), 3), Color.Html("#6FB8FF"));
        r.Fill(p => Sdf.Ellipse(p, new(78, 70), new(34, 14)), Color.White.WithAlpha(0.9f));
        r.Fill(p => Sdf.Ellipse(p, new(100, 62), new(24, 14)), Color.White.WithAlpha(0.9f));
        // Painted last so the rim covers the cut edges of sky and grass.
        r.Fill(p => Sdf.Ring(disc(p), 8), Color.White.WithAlpha(0.85f));
        return r;
    });

    /// <summary>Thin crossing lines laid over a sum, so the question is not a clean row of digits.</summary>
    public static Sprite Bars => AccountArt.Get("CaptchaBars", () =>
    {
        var r = new Raster(256, 256);
        for (var i = 0; i < 5; i++)
        {
            // Gives 40, 84, 128, 172 and 216. The lines are parallel, each rising 36 pixels to the
            // right, and run 20 pixels past both sides so their ends stay out of view.
            var y = 40 + i * 44;
            r.Fill(p => Sdf.Segment(p, new(-20, y + 18), new(276, y - 18), 2.2f), Color.White.WithAlpha(0.55f));
        }
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, new(128, 128), 96), 3), Color.White.WithAlpha(0.4f));
        return r;
    });

    /// <summary>A shield with a tick, beside the captcha's title.</summary>
    public static Sprite Shield => AccountArt.Get("CaptchaShield", () =>
    {
        var r = new Raster(128, 128);
        r.FillRaised(p => Sdf.Union(Sdf.Box(p, new(20, 14), new(108, 62), 10), Sdf.Triangle(p, new(20, 52), new(108, 52), new(64, 120))),
            Raster.Vertical(Color.Html("#5A9BFF"), Color.Html("#2F6FE0"), 14, 120), 4, new Color(0, 0, 0, 0.3f));
        // Both strokes share the point (58, 78), which closes the elbow of the tick.
        r.Fill(p => Sdf.Union(Sdf.Segment(p, new(42, 62), new(58, 78), 7), Sdf.Segment(p, new(58, 78), new(88, 44), 7)), Color.White);
        return r;
    });

    /// <summary>A curved arrow turning to the left (anticlockwise); <see cref="TurnRight"/> is its mirror.</summary>
    public static Sprite TurnLeft => AccountArt.Get("CaptchaTurnLeft", () => Turn(mirror: false));

    public static Sprite TurnRight => AccountArt.Get("CaptchaTurnRight", () => Turn(mirror: true));

    private static Raster Turn(bool mirror)
    {
        var r = new Raster(96, 96);
        r.Fill(q =>
        {
            // Mirroring flips the sampled point, not the shape: the arrow tip drawn at x 30
            // appears at x 66. Both directions therefore share one set of coordinates.
            var p = mirror ? new Vector2(96 - q.X, q.Y) : q;
            // Three quarters of a ring, open at the top left, with the head at its open end.
            var arc = Sdf.Intersect(Sdf.Ring(Sdf.Circle(p, new(52, 54), 28), 10), -Sdf.Intersect(p.X - 52, p.Y - 54));
            // The tip at x 30 points left, and the base at x 56 overlaps the ring's open end at x
            // 52, so head and arc join.
            var head = Sdf.Triangle(p, new(30, 26), new(56, 8), new(56, 44));
            return Sdf.Union(arc, head);
        }, Color.White);
        return r;
    }
}
