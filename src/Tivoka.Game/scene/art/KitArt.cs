using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>The small generated shapes of the interface kit: icons, the round photo frame and soft glows.</summary>
public static class KitArt
{
    /// <summary>A cross for close buttons, white to be tinted.</summary>
    public static Sprite Close => AccountArt.Get("KitClose", () =>
    {
        var r = new Raster(64, 64);
        r.Fill(p => Sdf.Union(Sdf.Segment(p, new Vector2(16, 16), new Vector2(48, 48), 4.5f),
            Sdf.Segment(p, new Vector2(48, 16), new Vector2(16, 48), 4.5f)), Color.White);
        return r;
    });

    /// <summary>A chevron pointing left, for back links.</summary>
    public static Sprite Back => AccountArt.Get("KitBack", () =>
    {
        var r = new Raster(64, 64);
        r.Fill(p => Sdf.Union(Sdf.Segment(p, new Vector2(40, 12), new Vector2(20, 32), 5),
            Sdf.Segment(p, new Vector2(20, 32), new Vector2(40, 52), 5)), Color.White);
        return r;
    });

    /// <summary>Opaque outside a centred circle and clear inside: laid over a square photo in the colour behind it, it makes the photo round.</summary>
    public static Sprite RoundFrame => AccountArt.Get("KitRoundFrame", () =>
    {
        var r = new Raster(256, 256);
        r.Fill(p => -Sdf.Circle(p, new Vector2(128, 128), 127), Color.White);
        return r;
    });

    /// <summary>A radial glow that fades to nothing at its edge.</summary>
    public static Sprite Glow => AccountArt.Get("KitGlow", () =>
    {
        var r = new Raster(128, 128);
        r.Fill(p => -1, p =>
        {
            float t = Math.Clamp(1f - Vector2.Distance(p, new Vector2(64, 64)) / 64f, 0f, 1f);
            return Color.White.WithAlpha(t * t);
        });
        return r;
    });
}
