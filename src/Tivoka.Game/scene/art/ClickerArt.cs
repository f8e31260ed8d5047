using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>The small pictures of the clicker: the sparks of a tap and the boosters' lightning badges.</summary>
public static class ClickerArt
{
    /// <summary>A white dot with a bright core and a soft halo, for glowing sparks.</summary>
    public static Sprite Spark => AccountArt.Get("ClickSpark", () =>
    {
        var r = new Raster(64, 64);
        var c = new Vector2(32, 32);
        r.Fill(_ => -1, p =>
        {
            float t = Math.Clamp(1f - Vector2.Distance(p, c) / 32f, 0f, 1f);
            return Color.White.WithAlpha(MathF.Min(1f, t * t * 0.7f + MathF.Pow(t, 6) * 2f));
        });
        return r;
    });

    /// <summary>A crisp four-pointed twinkle, white to be tinted; it reads over the gold coin as well as over the night.</summary>
    public static Sprite Star => AccountArt.Get("ClickStar", () =>
    {
        var r = new Raster(96, 96);
        var c = new Vector2(48, 48);
        static float Shape(Vector2 p, Vector2 c) =>
            Sdf.Union(Sdf.Union(Sdf.Ellipse(p, c, new Vector2(9, 45)), Sdf.Ellipse(p, c, new Vector2(45, 9))), Sdf.Circle(p, c, 14));
        r.Fill(p => Shape(p, c), Color.White, softness: 1.5f);
        return r;
    });

    /// <summary>A lightning bolt on a disc shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Sprite BoosterIcon(string top, string bottom) => AccountArt.Get("ClickBooster" + top + bottom, () =>
    {
        var r = new Raster(128, 128);
        var c = new Vector2(64, 64);
        r.FillRaised(p => Sdf.Circle(p, c, 58), Raster.Vertical(Color.Html(top), Color.Html(bottom), 6, 122), 4, new Color(0, 0, 0, 0.35f), shadowSoftness: 5);
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 54), 3), Color.White.WithAlpha(0.3f));
        r.FillRaised(p => MenuArt.Scaled(MenuArt.Bolt, p, 0.95f, c), Raster.Vertical(Color.Html("#FFF6C2"), Color.Html("#FFC21F"), 20, 110), 3, AccountArt.Shadow);
        return r;
    });
}
