using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Theme;

/// <summary>The mode button's glyphs, white to be tinted: a crescent moon for dark mode and a sun for light mode.</summary>
public static class ThemeArt
{
    private const int Box = 96;
    private static readonly Vector2 Centre = new(Box / 2f);

    public static Sprite Moon => AccountArt.Get("ThemeMoon", () =>
    {
        var r = new Raster(Box, Box);
        // A disc with a smaller one taken out of its upper right: a crescent facing left.
        r.Fill(p => Sdf.Cut(Sdf.Circle(p, Centre, 34), Sdf.Circle(p, new Vector2(66, 36), 28)), Color.White);
        r.Fill(p => Sdf.Circle(p, new Vector2(72, 22), 4), Color.White);
        r.Fill(p => Sdf.Circle(p, new Vector2(84, 38), 2.5f), Color.White);
        return r;
    });

    public static Sprite Sun => AccountArt.Get("ThemeSun", () =>
    {
        var r = new Raster(Box, Box);
        r.Fill(p =>
        {
            float d = Sdf.Circle(p, Centre, 18);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                d = Sdf.Union(d, Sdf.Segment(p, Centre + dir * 29, Centre + dir * 40, 4.5f));
            }
            return d;
        }, Color.White);
        return r;
    });

    /// <summary>The menu row's tile: the moon on a deep indigo tile, lit like the menu's other tiles.</summary>
    public static Sprite RowTile => AccountArt.Get("ThemeRowTile", () =>
    {
        const int size = 128;
        var r = new Raster(size, size);
        r.Fill(p => Sdf.Box(p, new(4, 4), new(124, 124), 32), Raster.Vertical(Color.Html("#6C7BFF"), Color.Html("#3B3FC4"), 4, 124));
        r.Fill(p => Sdf.Intersect(Sdf.Box(p, new(4, 4), new(124, 124), 32), p.Y - 50), Color.White.WithAlpha(0.12f));
        var c = new Vector2(size / 2f);
        r.FillRaised(p => Sdf.Cut(Sdf.Circle(p, c, 34), Sdf.Circle(p, c + new Vector2(18, -12), 28)), Color.White, 3, new Color(0, 0, 0, 0.22f));
        return r;
    });
}
