using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>
/// The coin of the outside currency: a gold coin with a bevelled rim and an embossed "R", drawn once
/// and served as the resource "Robux" to the loading overlay and the screens.
/// </summary>
public static class RobuxCoin
{
    public const string ResourceName = "Robux";
    private const int Size = 256;

    /// <summary>Makes the coin available through <see cref="Resources.Load{T}"/>; drawn on its first load.</summary>
    public static void Register() => Resources.Register(ResourceName, Draw);

    /// <summary>The registered coin as a sprite; <see cref="Register"/> comes first.</summary>
    public static Sprite Sprite =>
        Resources.Load<Sprite>(ResourceName) ?? throw new InvalidOperationException("The coin is not registered: call RobuxCoin.Register first.");

    internal static Texture2D Draw() => ArtCache.Texture(ResourceName, Paint);

    private static Raster Paint()
    {
        var r = new Raster(Size, Size);
        var c = new Vector2(128, 128);

        r.Fill(p => Sdf.Circle(p, c + new Vector2(0, 5), 118), new Color(0.25f, 0.13f, 0f, 0.35f), softness: 6);
        // Rim: lit from above, its edge a darker line.
        r.Fill(p => Sdf.Circle(p, c, 122), Raster.Vertical(Color.Html("#FFE68A"), Color.Html("#C27C12"), 8, 248));
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 120.5f), 3), Color.Html("#8C5A0C").WithAlpha(0.8f));
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24;
            var dot = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 111;
            r.Fill(p => Sdf.Circle(p, dot, 3.2f), Color.Html("#FFF4C2").WithAlpha(0.55f));
        }
        // Face: sunk into the rim, so it is shaded the other way.
        r.Fill(p => Sdf.Circle(p, c, 100), Raster.Vertical(Color.Html("#E39A1E"), Color.Html("#FFD65E"), 28, 228));
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 100), 4), Color.Html("#A96A10").WithAlpha(0.9f));
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, c, 104), 2), Color.Html("#FFF0A8").WithAlpha(0.7f));

        // The embossed letter: shadow below right, highlight above left, then its face.
        r.Fill(p => Letter(p - new Vector2(3, 4)), Color.Html("#8E560A").WithAlpha(0.75f), softness: 1.5f);
        r.Fill(p => Letter(p + new Vector2(2, 2)), Color.Html("#FFF6CF").WithAlpha(0.95f));
        r.Fill(Letter, Raster.Vertical(Color.Html("#FFE27A"), Color.Html("#F0AE2C"), 70, 186));

        // Gloss and a sparkle.
        r.Fill(p => Sdf.Ellipse(Sdf.Turn(p, new Vector2(92, 76), 32), new Vector2(92, 76), new Vector2(62, 30)),
            Color.White.WithAlpha(0.28f), softness: 14);
        var star = new Vector2(196, 60);
        r.Fill(p => Sdf.Ellipse(p, star, new Vector2(3.5f, 20)), Color.White.WithAlpha(0.95f), softness: 1.5f);
        r.Fill(p => Sdf.Ellipse(p, star, new Vector2(20, 3.5f)), Color.White.WithAlpha(0.95f), softness: 1.5f);
        r.Fill(p => Sdf.Circle(p, star, 5), Color.White);
        return r;
    }

    /// <summary>The "R": a stem, a bowl stroked round on the right, and a leg.</summary>
    private static float Letter(Vector2 p)
    {
        float stem = Sdf.Box(p, new Vector2(91, 70), new Vector2(115, 186), 5);
        float upper = Sdf.Segment(p, new Vector2(103, 82), new Vector2(138, 82), 12);
        float lower = Sdf.Segment(p, new Vector2(103, 124), new Vector2(138, 124), 12);
        float arc = MathF.Max(Sdf.Ring(Sdf.Circle(p, new Vector2(138, 103), 21), 24), 138 - p.X);
        float leg = Sdf.Segment(p, new Vector2(126, 128), new Vector2(154, 174), 12.5f);
        return Sdf.Union(Sdf.Union(stem, leg), Sdf.Union(arc, Sdf.Union(upper, lower)));
    }
}
