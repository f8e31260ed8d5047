/*
 * Paints the pictures in code and hands them out as sprites made on first use. Reading a property
 * calls Get, which looks its name up in the shared Made table and, if there is no usable entry,
 * runs the matching Draw method through ArtCache and wraps the texture in a sprite. A Draw method
 * layers shapes given as signed distances, negative inside, so later fills cover earlier ones. The
 * message pictures begin with Badge, which creates their 320 × 320 raster, while the avatar and
 * no-connection pictures make their own. MessageCases reads the properties it lists, so calling it
 * makes those not yet made.
 */
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>
/// The generated pictures of the account screens: the default avatar, the no-connection picture
/// and one picture per case of the full-screen message. Each is drawn once per process.
/// </summary>
public static class AccountArt
{
    /// <summary>
    /// Serves as both the table and its lock. A name must belong to one picture only: a second
    /// drawing under a used name would never run, and its caller would get the first picture's
    /// sprite.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Sprite>> Made = new(StringComparer.Ordinal);

    /// <summary>
    /// These colours are painted into the pixels, so unlike UiKit.Night, which reads the palette's
    /// current value, they do not follow the theme mode.
    /// </summary>
    private static readonly Color Paper = Color.Html("#F4F6FB");
    private static readonly Color PaperShade = Color.Html("#C9D2E8");
    private static readonly Color Night = Color.Html("#141B2D");
    /// <summary>The drop shadow under the raised shapes of the generated pictures.</summary>
    internal static readonly Color Shadow = new(0, 0, 0, 0.3f);

    /// <summary>
    /// Goes through Get on every read rather than keeping a sprite, which is what lets a destroyed
    /// picture be replaced the next time it is read.
    /// </summary>
    public static Sprite DefaultAvatar => Get("DefaultAvatar", DrawAvatar);

    public static Sprite NoConnection => Get("NoConnection", DrawNoConnection);

    public static Sprite Envelope => Get("Envelope", DrawEnvelope);

    public static Sprite Check => Get("Check", DrawCheck);

    public static Sprite Gift => Get("Gift", DrawGift);

    public static Sprite Key => Get("Key", DrawKey);

    public static Sprite Warning => Get("Warning", DrawWarning);

    public static Sprite Info => Get("Info", DrawInfo);

    public static Sprite Update => Get("Update", DrawUpdate);

    /// <summary>The pictures of the full-screen message, indexed by its case.</summary>
    public static Sprite?[] MessageCases() => [Envelope, Check, Gift, Key, Envelope, Warning, Info, Warning];

    /// <summary>
    /// The picture <paramref name="name"/>, drawn or loaded the first time it is asked for. Threads
    /// asking for the same picture wait for one drawing; different pictures are drawn side by side
    /// (<see cref="GameArt.WarmUp"/>). A destroyed one is made again.
    /// </summary>
    internal static Sprite Get(string name, Func<Raster> draw)
    {
        // Runs at most twice. The first failure is swallowed and leads to attempt 1; a failure
        // there no longer matches the catch filter and reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            Lazy<Sprite> entry;
            lock (Made)
            {
                // IsValueCreated is tested before Value because reading Value on an unfinished
                // entry would start or await a drawing while holding the lock. A finished entry is
                // replaced when its sprite or its texture is gone. Creating the Lazy here costs
                // little, since nothing is drawn until its Value is read.
                if (!Made.TryGetValue(name, out entry!) || (entry.IsValueCreated && (!entry.Value || !entry.Value.Texture)))
                    Made[name] = entry = new Lazy<Sprite>(() => Sprite.Create(ArtCache.Texture(name, draw)));
            }
            // A Lazy built this way remembers its exception and throws it again on each read, so a
            // retry needs a new entry. The handler removes the failed one only if it is still the
            // current one; otherwise it would throw away a replacement another thread has already
            // put in.
            try
            {
                // Read outside the lock, so a slow drawing holds up only the threads that want the
                // same name.
                return entry.Value;
            }
            catch (Exception) when (attempt == 0)
            {
                // A drawing that failed on another thread is tried once more on this one.
                lock (Made)
                    if (Made.TryGetValue(name, out var current) && current == entry) Made.Remove(name);
            }
        }
    }

    private static Raster DrawAvatar()
    {
        var r = new Raster(256, 256);
        // A constant distance of -1 puts every point inside, so this fills the whole square.
        r.Fill(p => -1, Raster.Vertical(Color.Html("#3A4A78"), Color.Html("#1F2942"), 0, 256));
        var tint = Raster.Vertical(Color.Html("#C4CEE8"), Color.Html("#8F9CC0"), 50, 256);
        r.Fill(p => Sdf.Circle(p, new Vector2(128, 104), 46), tint);
        // The shoulders: the ellipse runs from y 164 to 336, so the canvas edge at 256 cuts it
        // off, and 14 units stay free below the head, which ends at 150.
        r.Fill(p => Sdf.Ellipse(p, new Vector2(128, 250), new Vector2(92, 86)), tint);
        return r;
    }

    private static Raster DrawNoConnection()
    {
        var r = new Raster(480, 360);
        // The box's radius of 53 is half its height (282 - 176 = 106), which makes its ends fully
        // round. The union spans y 44 to 282, the range the gradient below uses.
        float Cloud(Vector2 p) =>
            Sdf.Union(Sdf.Union(Sdf.Circle(p, new Vector2(168, 176), 74), Sdf.Circle(p, new Vector2(262, 140), 96)),
                Sdf.Union(Sdf.Circle(p, new Vector2(344, 190), 66), Sdf.Box(p, new Vector2(96, 176), new Vector2(410, 282), 53)));
        r.FillRaised(Cloud, Raster.Vertical(Color.Html("#EAF0FF"), Color.Html("#A9BBE6"), 44, 282), 14, new Color(0, 0, 0, 0.28f));
        // A chain link broken in two along a rising line, sparks in the gap.
        var gap = new Vector2(245, 222);
        // Y grows downwards, so -35 degrees points up to the right, about (0.82, -0.57). The links
        // sit 60 units either way along it, centred near (196, 256) and (294, 188).
        var axis = new Vector2(MathF.Cos(-35 * MathF.PI / 180), MathF.Sin(-35 * MathF.PI / 180));
        // Turns the sample point about the link's centre and measures it against an upright box,
        // so the box itself needs no rotated corners. Its half length of 44 is less than the
        // 60-unit offset, which keeps the gap open.
        float Link(Vector2 p, Vector2 centre) =>
            Sdf.Ring(Sdf.Box(Sdf.Turn(p, centre, 35), centre - new Vector2(44, 21), centre + new Vector2(44, 21), 21), 13);
        r.Fill(p => Link(p, gap - axis * 60), Night);
        r.Fill(p => Link(p, gap + axis * 60), Night);
        var accent = Color.Html("#FF8A1F");
        // Two fans of three, 180 degrees apart. Their middles, 55 and 235, are at right angles to
        // the links' axis, so the sparks fly out across the gap and not over the links.
        foreach (var degrees in new[] { 25f, 55f, 85f, 205f, 235f, 265f })
        {
            var dir = new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
            r.Fill(p => Sdf.Segment(p, gap + dir * 20, gap + dir * 38, 4.5f), accent);
        }
        return r;
    }

    /// <summary>A soft disc behind each message picture, so they read as one set.</summary>
    internal static Raster Badge(Color tint)
    {
        // Fixes the canvas of the message pictures: their coordinates assume 320 × 320 with the
        // centre at (160, 160), and the disc's radius of 150 leaves a margin of 10.
        var r = new Raster(320, 320);
        r.Fill(p => Sdf.Circle(p, new Vector2(160, 160), 150), tint.WithAlpha(0.18f), softness: 2);
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, new Vector2(160, 160), 150), 3), tint.WithAlpha(0.45f));
        return r;
    }

    /// <summary>The lit disc a round picture stands on, raised off its badge.</summary>
    internal static void RaisedDisc(Raster r, float radius, Color top, Color bottom)
    {
        var c = new Vector2(160, 160);
        // The gradient is tied to the disc's own top and bottom, so radius 100 blends from y 60 to
        // 260.
        r.FillRaised(p => Sdf.Circle(p, c, radius), Raster.Vertical(top, bottom, c.Y - radius, c.Y + radius), 8, Shadow);
    }

    private static Raster DrawEnvelope()
    {
        var r = Badge(Color.Html("#FFD54A"));
        var min = new Vector2(58, 96);
        var max = new Vector2(262, 232);
        r.FillRaised(p => Sdf.Box(p, min, max, 16), Raster.Vertical(Paper, PaperShade, min.Y, max.Y), 8, Shadow);
        var fold = Color.Html("#8E9AB8");
        // The two flap folds start at y 118 and meet at (160, 178), where the seal, painted later,
        // hides the joint.
        r.Fill(p => Sdf.Segment(p, new Vector2(74, 248 - 130), new Vector2(160, 178), 6), fold);
        r.Fill(p => Sdf.Segment(p, new Vector2(246, 248 - 130), new Vector2(160, 178), 6), fold);
        r.Fill(p => Sdf.Segment(p, new Vector2(74, 218), new Vector2(128, 168), 4), fold.WithAlpha(0.6f));
        r.Fill(p => Sdf.Segment(p, new Vector2(246, 218), new Vector2(192, 168), 4), fold.WithAlpha(0.6f));
        // A seal on the flap.
        r.Fill(p => Sdf.Circle(p, new Vector2(160, 176), 20), Color.Html("#FF8A1F"));
        r.Fill(p => Sdf.Circle(p, new Vector2(160, 176), 8), Color.Html("#FFD54A"));
        return r;
    }

    private static Raster DrawCheck()
    {
        var green = Color.Html("#3CCB7F");
        var r = Badge(green);
        RaisedDisc(r, 100, Color.Html("#62E39C"), Color.Html("#23A664"));
        // Both strokes share the point (146, 198), and the union fills them as one shape.
        r.Fill(p => Sdf.Union(Sdf.Segment(p, new Vector2(112, 164), new Vector2(146, 198), 14),
            Sdf.Segment(p, new Vector2(146, 198), new Vector2(210, 128), 14)), Color.White);
        return r;
    }

    private static Raster DrawGift()
    {
        var orange = Color.Html("#FF8A1F");
        var gold = Color.Html("#FFD54A");
        var r = Badge(orange);
        // One soft shadow for box and lid together, painted first so both cover it. Subtracting
        // (0, 8) from the point moves the shape down by 8, so it ends at y 270, below the box's
        // 262.
        r.Fill(p => Sdf.Box(p - new Vector2(0, 8), new Vector2(74, 138), new Vector2(246, 262), 14), Shadow, softness: 8);
        r.Fill(p => Sdf.Box(p, new Vector2(84, 160), new Vector2(236, 262), 12), Raster.Vertical(Color.Html("#FF9B3D"), Color.Html("#E0660A"), 160, 262));
        r.Fill(p => Sdf.Box(p, new Vector2(72, 124), new Vector2(248, 168), 12), Raster.Vertical(Color.Html("#FFB061"), Color.Html("#FF8A1F"), 124, 168));
        r.Fill(p => Sdf.Box(p, new Vector2(146, 124), new Vector2(174, 262), 3), gold);
        // The bow's loops are mirrored about x 160: centres 34 to either side, turned by opposite
        // angles. The knot comes last to cover where they meet the ribbon.
        r.Fill(p => Sdf.Ring(Sdf.Ellipse(Sdf.Turn(p, new Vector2(126, 100), -28), new Vector2(126, 100), new Vector2(32, 20)), 12), gold);
        r.Fill(p => Sdf.Ring(Sdf.Ellipse(Sdf.Turn(p, new Vector2(194, 100), 28), new Vector2(194, 100), new Vector2(32, 20)), 12), gold);
        r.Fill(p => Sdf.Circle(p, new Vector2(160, 118), 14), Color.Html("#FFE27A"));
        return r;
    }

    private static Raster DrawKey()
    {
        var r = Badge(Color.Html("#FFD54A"));
        var pivot = new Vector2(160, 160);
        // Within this method Key means this distance function, not the sprite property. The parts
        // are laid out level along y 160, and turning the point once at the start tilts them
        // together.
        float Key(Vector2 q)
        {
            var p = Sdf.Turn(q, pivot, 35);
            float bow = Sdf.Ring(Sdf.Circle(p, new Vector2(104, 160), 40), 26);
            float shaft = Sdf.Box(p, new Vector2(136, 148), new Vector2(262, 172), 6);
            float tooth1 = Sdf.Box(p, new Vector2(214, 164), new Vector2(232, 204), 4);
            float tooth2 = Sdf.Box(p, new Vector2(242, 164), new Vector2(262, 194), 4);
            return Sdf.Union(Sdf.Union(bow, shaft), Sdf.Union(tooth1, tooth2));
        }
        r.FillRaised(Key, Raster.Vertical(Color.Html("#FFE68A"), Color.Html("#D18A14"), 70, 260), 8, Shadow);
        // Reuses the same distance function for the outline, so it follows any change to the key's
        // shape.
        r.Fill(p => Sdf.Ring(Key(p), 2), Color.Html("#9C6410").WithAlpha(0.6f));
        return r;
    }

    private static Raster DrawWarning()
    {
        var amber = Color.Html("#FFB020");
        var r = Badge(amber);
        // Subtracting 14 from the distance grows the triangle by 14 and rounds its corners. The
        // gradient allows for it: 78 - 14 = 64 and 238 + 14 = 252.
        float Tri(Vector2 p) => Sdf.Triangle(p, new Vector2(160, 78), new Vector2(252, 238), new Vector2(68, 238)) - 14;
        r.FillRaised(Tri, Raster.Vertical(Color.Html("#FFCB5C"), Color.Html("#F29A0C"), 64, 252), 8, Shadow);
        r.Fill(p => Sdf.Segment(p, new Vector2(160, 136), new Vector2(160, 188), 12), Night);
        r.Fill(p => Sdf.Circle(p, new Vector2(160, 218), 12), Night);
        return r;
    }

    private static Raster DrawInfo()
    {
        var blue = Color.Html("#4C8DFF");
        var r = Badge(blue);
        RaisedDisc(r, 100, Color.Html("#78AAFF"), Color.Html("#2F6FE0"));
        r.Fill(p => Sdf.Circle(p, new Vector2(160, 112), 14), Color.White);
        r.Fill(p => Sdf.Segment(p, new Vector2(160, 150), new Vector2(160, 212), 13), Color.White);
        return r;
    }

    /// <summary>A download: an arrow into a tray on a green disc.</summary>
    private static Raster DrawUpdate()
    {
        var green = Color.Html("#3CCB7F");
        var r = Badge(green);
        RaisedDisc(r, 100, Color.Html("#62E39C"), Color.Html("#23A664"));
        // The head's base at y 150 overlaps the shaft, which runs to 170, so no seam shows. The
        // grown tip ends near y 200, above the tray's floor line at 218.
        static float Arrow(Vector2 p) =>
            Sdf.Union(Sdf.Segment(p, new Vector2(160, 92), new Vector2(160, 170), 13), Sdf.Triangle(p, new Vector2(118, 150), new Vector2(202, 150), new Vector2(160, 196)) - 4);
        static float Tray(Vector2 p) =>
            Sdf.Union(Sdf.Segment(p, new Vector2(112, 218), new Vector2(208, 218), 10),
                Sdf.Union(Sdf.Segment(p, new Vector2(112, 194), new Vector2(112, 218), 10), Sdf.Segment(p, new Vector2(208, 194), new Vector2(208, 218), 10)));
        r.Fill(p => Sdf.Union(Arrow(p), Tray(p)), Color.White);
        return r;
    }
}
