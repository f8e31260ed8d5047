using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>
/// The roulette's pictures: the wheel with its ten sectors (sector 0 at the top, the rest clockwise,
/// 36° each), the highlight over the top sector (turned onto the others), and the sectors' marks.
/// </summary>
public static class RouletteArt
{
    public const int WheelPixels = 800;
    /// <summary>Shares of the wheel's width: the sectors' outer edge, the rim's outer edge and the hub.</summary>
    public const float SectorRadius = 0.445f, RimRadius = 0.5f, HubRadius = 0.1f;

    private static readonly Color Warm = Color.Html("#FF9F3A"), WarmDeep = Color.Html("#E8700A");
    private static readonly Color Cool = Color.Html("#5A46D8"), CoolDeep = Color.Html("#33278F");
    private static readonly Color Rim = Color.Html("#18203C"), RimEdge = Color.Html("#2E3A66");
    private static readonly Color GoldLight = Color.Html("#FFE58A"), GoldDeep = Color.Html("#E0A000");

    /// <summary>The wheel's face: sectors alternating warm and cool, light dividers, a dark rim with gold studs, a gold hub.</summary>
    public static Sprite Wheel => AccountArt.Get("RouletteWheel", () =>
    {
        const int size = WheelPixels;
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f);
        float rim = RimRadius * size - 2, sectors = SectorRadius * size, hub = HubRadius * size;
        r.Fill(p => Sdf.Circle(p, c + new Vector2(0, 6), rim), new Color(0, 0, 0, 0.35f), softness: 10);
        r.Fill(p => Sdf.Circle(p, c, rim), Raster.Vertical(RimEdge, Rim, 0, size));
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, rim - 3), 3), GoldDeep.WithAlpha(0.9f));
        r.Fill(p => Sdf.Circle(p, c, sectors), p =>
        {
            var d = p - c;
            var sector = SectorAt(d);
            var t = Math.Clamp(d.Length() / sectors, 0f, 1f);
            return sector % 2 == 0 ? Color.Lerp(WarmDeep, Warm, t) : Color.Lerp(CoolDeep, Cool, t);
        });
        // The dividers between the sectors.
        for (var k = 0; k < 10; k++)
        {
            var a = (18 + 36 * k) * MathF.PI / 180;
            var edge = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * sectors;
            r.Fill(p => Sdf.Segment(p, c, edge, 2.2f), Color.White.WithAlpha(0.55f));
        }
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, sectors), 5), GoldLight);
        // Studs on the rim, at the dividers and between them.
        var studs = (rim + sectors) / 2 + 1;
        for (var k = 0; k < 20; k++)
        {
            var a = (18 * k) * MathF.PI / 180;
            var at = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * studs;
            var light = k % 2 == 1;
            r.Fill(p => Sdf.Circle(p, at, light ? 7.5f : 5.5f), light ? Color.White : GoldLight);
        }
        r.FillRaised(p => Sdf.Circle(p, c, hub), Raster.Vertical(GoldLight, GoldDeep, c.Y - hub, c.Y + hub), 5, AccountArt.Shadow, 8);
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, hub - 9), 4), Color.White.WithAlpha(0.45f));
        r.Fill(p => MenuArt.Scaled(MenuArt.Bolt, p, 0.9f, c), Color.Html("#B36A00"));
        return r;
    });

    /// <summary>The sector of a point at <paramref name="d"/> from the centre (y down): 0 at the top, counting clockwise.</summary>
    public static int SectorAt(Vector2 d)
    {
        var degrees = MathF.Atan2(d.X, -d.Y) * 180 / MathF.PI;
        return (int)MathF.Floor((degrees + 18 + 360) / 36) % 10;
    }

    /// <summary>The highlight over the top sector, as large as the wheel: a gold glow inside a bright edge.</summary>
    public static Sprite Highlight => AccountArt.Get("RouletteHighlight", () =>
    {
        const int size = WheelPixels;
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f);
        float outer = SectorRadius * size + 2, inner = HubRadius * size - 4;
        var half = 18 * MathF.PI / 180;
        float Wedge(Vector2 p)
        {
            var d = p - c;
            var length = d.Length();
            var radial = MathF.Max(length - outer, inner - length);
            var angle = MathF.Abs(MathF.Atan2(d.X, -d.Y));
            var side = angle - half;
            var across = side > MathF.PI / 2 ? length : length * MathF.Sin(side);
            return MathF.Max(radial, across);
        }
        r.Fill(p => Wedge(p) - 10, GoldLight.WithAlpha(0.55f), softness: 14);
        r.Fill(Wedge, p =>
        {
            var t = Math.Clamp((Vector2.Distance(p, c) - inner) / (outer - inner), 0f, 1f);
            return Color.White.WithAlpha(0.18f + 0.22f * t);
        });
        r.Fill(p => Sdf.Ring(Wedge(p) + 4, 8), GoldLight);
        r.Fill(p => Sdf.Ring(Wedge(p) + 4, 3), Color.White);
        return r;
    });

    /// <summary>The mark of a "nothing" sector: a white cross on a dark disc.</summary>
    public static Sprite Cross => AccountArt.Get("RouletteCross", () =>
    {
        var r = new Raster(128, 128);
        var c = new Vector2(64, 64);
        r.Fill(p => Sdf.Circle(p, c, 58), new Color(0.05f, 0.06f, 0.12f, 0.45f));
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 55), 4), Color.White.WithAlpha(0.7f));
        r.Fill(p => Sdf.Union(Sdf.Segment(p, new Vector2(42, 42), new Vector2(86, 86), 8),
            Sdf.Segment(p, new Vector2(86, 42), new Vector2(42, 86), 8)), Color.White);
        return r;
    });

    /// <summary>The arrow of a clicks prize: an upward arrow on a gold coin.</summary>
    public static Sprite ClicksArrow => AccountArt.Get("RouletteClicks", () =>
    {
        var r = new Raster(128, 128);
        var c = new Vector2(64, 64);
        r.FillRaised(p => Sdf.Circle(p, c, 54), Raster.Vertical(GoldLight, GoldDeep, 10, 118), 4, AccountArt.Shadow, 5);
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 46), 4), Color.White.WithAlpha(0.5f));
        r.Fill(p => Sdf.Union(Sdf.Triangle(p, new Vector2(64, 30), new Vector2(90, 62), new Vector2(38, 62)),
            Sdf.Box(p, new Vector2(54, 58), new Vector2(74, 96), 3)), Color.Html("#9A5600"));
        return r;
    });

    /// <summary>The arrow of a prize without a mark of its own: a gift on a violet disc.</summary>
    public static Sprite PrizeArrow => AccountArt.Get("RoulettePrize", () =>
    {
        var r = new Raster(128, 128);
        var c = new Vector2(64, 64);
        r.FillRaised(p => Sdf.Circle(p, c, 54), Raster.Vertical(Color.Html("#B587FF"), Color.Html("#6B3FD0"), 10, 118), 4, AccountArt.Shadow, 5);
        r.Fill(p => Sdf.Box(p, new Vector2(36, 56), new Vector2(92, 96), 6), Color.White);
        r.Fill(p => Sdf.Box(p, new Vector2(32, 44), new Vector2(96, 58), 5), Color.White);
        r.Fill(p => Sdf.Box(p, new Vector2(59, 44), new Vector2(69, 96), 0), Color.Html("#FFC63A"));
        return r;
    });
}
