using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>The pictures of the onboarding: the tapping hand, the booster, the exchange's arrow and the arena's swords.</summary>
public static class EntryArt
{
    private static readonly Color Paper = Color.Html("#F4F6FB");
    private static readonly Color PaperShade = Color.Html("#C9D2E8");
    private static readonly Color Ink = Color.Html("#141B2D");
    private static readonly Color Shadow = AccountArt.Shadow;

    /// <summary>A hand with the index finger down on the coin.</summary>
    public static Sprite Hand => AccountArt.Get("EntryHand", () =>
    {
        var r = new Raster(256, 256);
        r.FillRaised(HandShape, Raster.Vertical(Paper, PaperShade, 20, 250), 10, Shadow);
        r.Fill(p => Sdf.Ring(HandShape(p), 5), Ink.WithAlpha(0.85f));
        // The knuckle lines of the folded fingers.
        r.Fill(p => Sdf.Segment(p, new(150, 150), new(150, 178), 3), Ink.WithAlpha(0.5f));
        r.Fill(p => Sdf.Segment(p, new(180, 162), new(180, 186), 3), Ink.WithAlpha(0.5f));
        return r;
    });

    /// <summary>Rings around the spot a tap lands on.</summary>
    public static Sprite Ripples => AccountArt.Get("EntryRipples", () =>
    {
        var r = new Raster(256, 256);
        var c = new Vector2(128, 128);
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 80), 8), Color.White.WithAlpha(0.55f));
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 112), 6), Color.White.WithAlpha(0.3f));
        return r;
    });

    /// <summary>A lightning bolt on a glowing violet disc.</summary>
    public static Sprite Booster => AccountArt.Get("EntryBooster", () =>
    {
        var r = AccountArt.Badge(Color.Html("#B587FF"));
        var c = new Vector2(160, 160);
        AccountArt.RaisedDisc(r, 104, Color.Html("#9D6BFF"), Color.Html("#5A2FC8"));
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 98), 4), Color.White.WithAlpha(0.25f));
        r.FillRaised(p => MenuArt.Scaled(MenuArt.Bolt, p, 1.9f, c), Raster.Vertical(Color.Html("#FFF1A8"), Color.Html("#FFB020"), 70, 250), 6, Shadow);
        return r;
    });

    /// <summary>The player's clicks: a tap on a blue disc.</summary>
    public static Sprite Clicks => AccountArt.Get("EntryClicks", () =>
    {
        var r = AccountArt.Badge(Color.Html("#5A9BFF"));
        var c = new Vector2(160, 160);
        AccountArt.RaisedDisc(r, 104, Color.Html("#78AAFF"), Color.Html("#2F6FE0"));
        r.Fill(p => MenuArt.Scaled(MenuArt.Tap, p, 1.8f, c), Color.White);
        return r;
    });

    /// <summary>A thick gold arrow pointing right.</summary>
    public static Sprite Arrow => AccountArt.Get("EntryArrow", () =>
    {
        var r = new Raster(200, 120);
        static float Shape(Vector2 p) =>
            Sdf.Union(Sdf.Box(p, new(14, 44), new(120, 76), 12), Sdf.Triangle(p, new(110, 16), new(184, 60), new(110, 104)) - 6);
        r.FillRaised(Shape, Raster.Vertical(Color.Html("#FFE68A"), Color.Html("#F0A020"), 16, 104), 6, Shadow);
        return r;
    });

    /// <summary>Two swords crossed on a red disc.</summary>
    public static Sprite Swords => AccountArt.Get("EntrySwords", () =>
    {
        var r = AccountArt.Badge(Color.Html("#FF5A5F"));
        var c = new Vector2(160, 160);
        AccountArt.RaisedDisc(r, 104, Color.Html("#FF7A7E"), Color.Html("#B8232E"));
        foreach (var degrees in new[] { 45f, -45f })
        {
            float Sword(Vector2 p) => SwordShape(Sdf.Turn(p, c, degrees));
            r.FillRaised(Sword, Raster.Vertical(Color.White, PaperShade, 40, 280), 6, Shadow, shadowSoftness: 5);
            r.Fill(p => Guard(Sdf.Turn(p, c, degrees)), Raster.Vertical(Color.Html("#FFE27A"), Color.Html("#C98A12"), 190, 250));
        }
        return r;
    });

    /// <summary>An upright sword in the badge's box: blade from the top, the hilt below the centre.</summary>
    private static float SwordShape(Vector2 p) =>
        Sdf.Union(Sdf.Box(p, new(148, 64), new(172, 200), 4), Sdf.Triangle(p, new(148, 66), new(160, 36), new(172, 66)));

    private static float Guard(Vector2 p) =>
        Sdf.Union(Sdf.Segment(p, new(124, 204), new(196, 204), 9),
            Sdf.Union(Sdf.Segment(p, new(160, 210), new(160, 246), 8), Sdf.Circle(p, new(160, 254), 12)));

    private static float HandShape(Vector2 p)
    {
        float finger = Sdf.Segment(p, new(108, 34), new(108, 150), 26);
        float palm = Sdf.Box(p, new(82, 128), new(206, 236), 40);
        float knuckles = Sdf.Union(Sdf.Circle(p, new(150, 140), 24), Sdf.Circle(p, new(182, 152), 22));
        float thumb = Sdf.Segment(p, new(96, 190), new(58, 150), 22);
        return Sdf.Union(Sdf.Union(finger, palm), Sdf.Union(knuckles, thumb));
    }
}
