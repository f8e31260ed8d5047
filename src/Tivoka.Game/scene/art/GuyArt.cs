/*
 * Draws the clicker's mascot in a handful of looks, each a row of a table that sets colours and
 * gear. Stage picks the row and hands its name and a drawing callback to AccountArt.Get; the
 * callback runs Draw, which makes one raster and passes it to the helpers to paint on, back to
 * front. Shapes are distance functions, negative inside, with y growing downwards, so subtracting
 * a number widens a shape and a later fill covers an earlier one. GameArt.WarmUp asks for the
 * stages from several threads, which works because a drawing writes only to its own raster and
 * reads fixed tables.
 */
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>
/// The clicker's mascot, a round little creature that dresses up as the balance grows: a cap, then
/// sunglasses, a cape, a crown, and at last a body of gold. One look per stage, drawn once.
/// </summary>
public static class GuyArt
{
    /// <summary>
    /// The coordinates below are plain numbers within this square, so a change of Size alone crops
    /// or pads the picture instead of scaling it.
    /// </summary>
    private const int Size = 320;

    /// <summary>
    /// With BodyRadii this spans x 56 to 264 and y 100 to 292. Feet, face, clasps and headgear are
    /// placed against that by hand and do not follow if it moves.
    /// </summary>
    private static readonly Vector2 BodyCentre = new(160, 196);
    private static readonly Vector2 BodyRadii = new(104, 96);
    private static readonly Color Shadow = new(0, 0, 0, 0.32f);
    private static readonly Color Ink = Color.Html("#1A1D2E");
    private static readonly Color GoldLight = Color.Html("#FFF0A0");
    private static readonly Color GoldDeep = Color.Html("#E09A12");
    private static readonly Color GoldLine = Color.Html("#8A5A08");

    /// <summary>
    /// Each piece has its own bit, so a look joins them with | and Draw tests them one by one:
    /// Shades and Cape together are 6.
    /// </summary>
    [Flags]
    private enum Gear
    {
        None = 0,
        Cap = 1,
        Shades = 2,
        Cape = 4,
        Crown = 8,
        Aura = 16,
    }

    /// <summary>
    /// Name is the name given to AccountArt.Get, so each look needs its own. Line colours the
    /// outline and the lower end of the feet's shading. The cape colours matter only with
    /// Gear.Cape; GuyKing takes the defaults.
    /// </summary>
    private sealed record Look(string Name, string Top, string Bottom, string Line, Gear Gear, string CapeTop = "#E2384B", string CapeBottom = "#8E1630");

    /// <summary>The looks from the first stage to the last.</summary>
    private static readonly Look[] Looks =
    [
        new("GuyMint", "#8DF0CF", "#2FAF8C", "#1B5E4E", Gear.None),
        new("GuySky", "#9ED3FF", "#3B82E0", "#1D3F7A", Gear.Cap),
        new("GuySun", "#FFC27A", "#F07A1E", "#7A3A0C", Gear.Cap | Gear.Shades),
        new("GuyHero", "#FFA8D8", "#E0458F", "#7A1A4A", Gear.Shades | Gear.Cape, "#5A8BFF", "#2A3FB0"),
        new("GuyKing", "#C7A8FF", "#7A4BE0", "#3A1F7A", Gear.Cape | Gear.Crown),
        new("GuyGold", "#FFEE9A", "#E6A21E", "#8A5A08", Gear.Shades | Gear.Cape | Gear.Crown | Gear.Aura, "#A05AFF", "#4A1F9E"),
    ];

    /// <summary>
    /// Taken from the table, so a new row is also picked up by the loop in GameArt that warms the
    /// pictures up.
    /// </summary>
    public static int StageCount => Looks.Length;

    /// <summary>The picture of stage <paramref name="stage"/>, 0 the first.</summary>
    public static Sprite Stage(int stage)
    {
        // A stage below 0 or from StageCount up throws here, before any picture is asked for;
        // callers must keep it in range.
        var look = Looks[stage];
        return AccountArt.Get(look.Name, () => Draw(look));
    }

    /// <summary>
    /// The order of the fills is the depth: aura, ground shadow, cape, feet, body, face, clasps,
    /// headgear, twinkles. Moving a step changes what hides what.
    /// </summary>
    private static Raster Draw(Look look)
    {
        var r = new Raster(Size, Size);
        var line = Color.Html(look.Line);
        if (look.Gear.HasFlag(Gear.Aura))
            r.Fill(p => Sdf.Circle(p, new Vector2(160, 180), 120), Color.Html("#FFD54A").WithAlpha(0.35f), softness: 60);
        r.Fill(p => Sdf.Ellipse(p, new Vector2(160, 302), new Vector2(96, 12)), Shadow, softness: 10);
        if (look.Gear.HasFlag(Gear.Cape)) Cape(r, Color.Html(look.CapeTop), Color.Html(look.CapeBottom));

        // Feet under the body, then the body with its waving arm, outlined as one shape.
        var feetTint = Raster.Vertical(Color.Html(look.Bottom), line, 276, 306);
        // The outline is the same shape grown by 5 and painted first. A point 3 outside the feet
        // gives 3 - 5 = -2, inside this fill but outside the next, so it keeps the line colour.
        r.Fill(p => Feet(p) - 5, line);
        r.Fill(Feet, feetTint);
        r.Fill(p => Body(p) - 5, line);
        r.Fill(Body, Raster.Vertical(Color.Html(look.Top), Color.Html(look.Bottom), 96, 300));
        r.Fill(p => Sdf.Ellipse(p, new Vector2(160, 240), new Vector2(60, 42)), Color.White.WithAlpha(0.22f), softness: 10);
        r.Fill(p => Sdf.Ellipse(Sdf.Turn(p, new Vector2(112, 136), 35), new Vector2(112, 136), new Vector2(30, 15)),
            Color.White.WithAlpha(0.5f), softness: 6);

        Face(r, look.Gear.HasFlag(Gear.Shades));
        if (look.Gear.HasFlag(Gear.Cape))
            foreach (var x in new[] { 76f, 244f })
            {
                // The cape went on behind the body, so its clasps are painted now to lie over the
                // shoulders. Radius 12 under radius 9 leaves a rim of 3.
                r.Fill(p => Sdf.Circle(p, new Vector2(x, 156), 12), GoldLine);
                r.Fill(p => Sdf.Circle(p, new Vector2(x, 156), 9), Raster.Vertical(GoldLight, GoldDeep, 147, 165));
            }
        if (look.Gear.HasFlag(Gear.Cap)) Cap(r);
        if (look.Gear.HasFlag(Gear.Crown)) Crown(r);
        if (look.Gear.HasFlag(Gear.Aura))
        {
            Twinkle(r, new Vector2(46, 74), 16);
            Twinkle(r, new Vector2(280, 110), 12);
            Twinkle(r, new Vector2(292, 236), 9);
            Twinkle(r, new Vector2(30, 220), 8);
        }
        return r;
    }

    /// <summary>
    /// Both arms start inside the ellipse and are merged into one distance, so the outline runs
    /// around the whole figure with no line where an arm joins.
    /// </summary>
    private static float Body(Vector2 p)
    {
        float body = Sdf.Ellipse(p, BodyCentre, BodyRadii);
        float wave = Sdf.Segment(p, new Vector2(72, 196), new Vector2(40, 140), 17);
        float rest = Sdf.Segment(p, new Vector2(248, 206), new Vector2(278, 236), 16);
        return Sdf.Union(body, Sdf.Union(wave, rest));
    }

    private static float Feet(Vector2 p) =>
        Sdf.Union(Sdf.Ellipse(p, new Vector2(120, 288), new Vector2(30, 16)), Sdf.Ellipse(p, new Vector2(200, 288), new Vector2(30, 16)));

    /// <summary>
    /// The shades replace the eyes altogether; cheeks and mouth are painted in both cases.
    /// </summary>
    private static void Face(Raster r, bool shades)
    {
        var eyes = new[] { new Vector2(126, 180), new Vector2(194, 180) };
        if (shades)
        {
            // The side pieces end at x 62 and 258, on the body's edge at y 164: 104 × √(1 −
            // (32/96)²) is about 98 either side of 160.
            static float Lenses(Vector2 p) => Sdf.Union(
                Sdf.Union(Sdf.Box(p, new Vector2(96, 160), new Vector2(152, 200), 14), Sdf.Box(p, new Vector2(168, 160), new Vector2(224, 200), 14)),
                Sdf.Union(Sdf.Segment(p, new Vector2(150, 172), new Vector2(170, 172), 4),
                    Sdf.Union(Sdf.Segment(p, new Vector2(98, 172), new Vector2(62, 164), 4), Sdf.Segment(p, new Vector2(222, 172), new Vector2(258, 164), 4))));
            r.FillRaised(Lenses, Raster.Vertical(Color.Html("#3A3F5C"), Ink, 160, 200), 4, Shadow);
            // x is the left edge of a lens. The slanted glint is clipped to a box 4 inside the
            // lens, so it never spills over the frame.
            foreach (var x in new[] { 96f, 168f })
                r.Fill(p => Sdf.Intersect(Sdf.Segment(p, new Vector2(x + 14, 194), new Vector2(x + 34, 166), 4),
                    Sdf.Box(p, new Vector2(x + 4, 164), new Vector2(x + 52, 196), 10)), Color.White.WithAlpha(0.55f));
        }
        else
        {
            foreach (var e in eyes)
            {
                r.Fill(p => Sdf.Ellipse(p, e, new Vector2(24, 28)), Ink);
                r.Fill(p => Sdf.Ellipse(p, e, new Vector2(21, 25)), Color.White);
                // Both pupils shift the same way, so the eyes look in one direction. The shift of
                // about 6.3 plus the radius 13 stays within the white's 21.
                var pupil = e + new Vector2(6, 2);
                r.Fill(p => Sdf.Circle(p, pupil, 13), Ink);
                r.Fill(p => Sdf.Circle(p, pupil + new Vector2(-5, -6), 5), Color.White);
                r.Fill(p => Sdf.Circle(p, pupil + new Vector2(5, 6), 2.2f), Color.White.WithAlpha(0.8f));
            }
        }
        foreach (var x in new[] { 96f, 224f })
            r.Fill(p => Sdf.Ellipse(p, new Vector2(x, 218), new Vector2(17, 10)), Color.Html("#FF6F91").WithAlpha(0.55f), softness: 5);

        // An open smile with a tongue in it.
        static float Mouth(Vector2 p) => Sdf.Intersect(Sdf.Ellipse(p, new Vector2(160, 212), new Vector2(24, 22)), 212 - p.Y);
        // The term 212 - p.Y is negative only below y 212 (at 220 it is -8), which keeps the lower
        // half of the ellipse and gives the smile its flat top.
        r.Fill(p => Mouth(p) - 3, Ink);
        r.Fill(Mouth, Color.Html("#6A1E34"));
        // The tongue's ellipse reaches y 241 but the mouth ends at 234, so it is intersected with
        // the mouth.
        r.Fill(p => Sdf.Intersect(Mouth(p), Sdf.Ellipse(p, new Vector2(160, 232), new Vector2(14, 9))), Color.Html("#FF7A8C"));
    }

    private static void Cap(Raster r)
    {
        var pivot = new Vector2(160, 118);
        // p.Y - 120 keeps what lies above y 120, while the brim's 108 - p.Y keeps what lies below
        // 108. The two overlap between, so no gap opens.
        static float Dome(Vector2 p) => Sdf.Intersect(Sdf.Circle(p, new Vector2(160, 132), 70), p.Y - 120);
        static float Brim(Vector2 p) => Sdf.Intersect(Sdf.Ellipse(p, new Vector2(214, 120), new Vector2(64, 13)), 108 - p.Y);
        // The sample point is turned, not the shape, so the parts are written as for an upright
        // cap. A part that skips T would not tilt with the rest.
        Vector2 T(Vector2 p) => Sdf.Turn(p, pivot, 8);
        r.Fill(p => Sdf.Union(Dome(T(p)), Brim(T(p))) - 4, Color.Html("#7A1620"));
        r.Fill(p => Brim(T(p)), Raster.Vertical(Color.Html("#E0404A"), Color.Html("#A01E2A"), 108, 134));
        // Painted after the brim, so the dome covers it where they overlap.
        r.Fill(p => Dome(T(p)), Raster.Vertical(Color.Html("#FF7A6A"), Color.Html("#D12E3A"), 60, 122));
        r.Fill(p => Sdf.Intersect(Dome(T(p)), Sdf.Ellipse(T(p), new Vector2(136, 84), new Vector2(26, 14))), Color.White.WithAlpha(0.35f), softness: 4);
        r.Fill(p => Sdf.Segment(T(p), new Vector2(160, 66), new Vector2(160, 118), 2.2f), Color.Html("#7A1620").WithAlpha(0.6f));
        r.Fill(p => Sdf.Circle(T(p), new Vector2(160, 62), 8), Color.Html("#FFD54A"));
    }

    private static void Crown(Raster r)
    {
        var pivot = new Vector2(160, 100);
        static float Shape(Vector2 p)
        {
            float band = Sdf.Box(p, new Vector2(112, 84), new Vector2(208, 110), 6);
            // The spikes stand on y 94, inside the band that starts at 84, so they merge with it.
            // Their tips are the centres of the balls below; move them together.
            float spikes = Sdf.Union(Sdf.Triangle(p, new Vector2(112, 94), new Vector2(122, 42), new Vector2(146, 94)),
                Sdf.Union(Sdf.Triangle(p, new Vector2(138, 94), new Vector2(160, 30), new Vector2(182, 94)),
                    Sdf.Triangle(p, new Vector2(174, 94), new Vector2(198, 42), new Vector2(208, 94))));
            float balls = Sdf.Union(Sdf.Circle(p, new Vector2(122, 42), 7), Sdf.Union(Sdf.Circle(p, new Vector2(160, 30), 8), Sdf.Circle(p, new Vector2(198, 42), 7)));
            return Sdf.Union(band, Sdf.Union(spikes - 2, balls));
        }
        Vector2 T(Vector2 p) => Sdf.Turn(p, pivot, -7);
        // Taking 4 from y at the sample point moves the shape 4 down, which drops the shadow below
        // the crown.
        r.Fill(p => Shape(T(p) - new Vector2(0, 4)), Shadow, softness: 5);
        r.Fill(p => Shape(T(p)) - 4, GoldLine);
        r.Fill(p => Shape(T(p)), Raster.Vertical(GoldLight, GoldDeep, 30, 110));
        r.Fill(p => Sdf.Box(T(p), new Vector2(116, 88), new Vector2(204, 93), 2), Color.White.WithAlpha(0.45f));
        (Vector2 At, float Radius, string Colour)[] gems = [(new(160, 98), 7.5f, "#FF4A6A"), (new(132, 98), 5.5f, "#4AB8FF"), (new(188, 98), 5.5f, "#3CCB7F")];
        foreach (var (at, radius, colour) in gems)
        {
            // Each gem is a rim, a stone and a shine scaled from its radius: 7.5 gives a rim of 9
            // and a shine of about 2.6, set as far up and left.
            r.Fill(p => Sdf.Circle(T(p), at, radius + 1.5f), GoldLine);
            r.Fill(p => Sdf.Circle(T(p), at, radius), Color.Html(colour));
            r.Fill(p => Sdf.Circle(T(p), at - new Vector2(radius * 0.35f, radius * 0.35f), radius * 0.35f), Color.White.WithAlpha(0.8f));
        }
    }

    /// <summary>A cape behind the body: it shows at the sides and flares out at the bottom into a scalloped hem.</summary>
    private static void Cape(Raster r, Color top, Color bottom)
    {
        // Two overlapping triangles, widened so the diagonal they share leaves no seam.
        static float Shape(Vector2 p)
        {
            float cloth = Sdf.Union(
                Sdf.Triangle(p, new Vector2(90, 146), new Vector2(34, 300), new Vector2(286, 300)),
                Sdf.Triangle(p, new Vector2(90, 146), new Vector2(286, 300), new Vector2(230, 146))) - 6;
            // Bites six scallops, at x 46 to 276. The widened cloth ends at y 306 and the circles
            // reach up to 301, so each is 5 deep and about 24 wide at the hem.
            for (var x = 46f; x < 300; x += 46)
                cloth = Sdf.Cut(cloth, Sdf.Circle(p, new Vector2(x, 318), 17));
            return cloth;
        }
        var dark = Color.Lerp(bottom, Color.Black, 0.4f);
        r.Fill(p => Shape(p - new Vector2(0, 5)), Shadow, softness: 6);
        r.Fill(p => Shape(p) - 4, dark);
        r.Fill(Shape, Raster.Vertical(top, bottom, 150, 304));
        // Folds from the shoulders down to the hem.
        foreach (var (from, to) in new[] { (new Vector2(100, 170), new Vector2(66, 292)), (new Vector2(220, 170), new Vector2(254, 292)) })
            r.Fill(p => Sdf.Intersect(Sdf.Segment(p, from, to, 3), Shape(p)), dark.WithAlpha(0.45f), softness: 3);
    }

    /// <summary>
    /// size is the half-length of a ray: 16 gives two crossed ellipses of 16 by 3.2 over a halo of
    /// radius 22.4.
    /// </summary>
    private static void Twinkle(Raster r, Vector2 at, float size)
    {
        r.Fill(p => Sdf.Circle(p, at, size * 1.4f), Color.White.WithAlpha(0.35f), softness: size);
        r.Fill(p => Sdf.Ellipse(p, at, new Vector2(size * 0.2f, size)), Color.White, softness: 1.2f);
        r.Fill(p => Sdf.Ellipse(p, at, new Vector2(size, size * 0.2f)), Color.White, softness: 1.2f);
    }
}
