using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Kit;

// The coloured crossed swords: pixel art, drawn with point sampling.
public static partial class WarUi
{
    internal static readonly Color32 GripColour = new(112, 64, 168, 255);
    internal static readonly Color32 GuardColour = new(240, 186, 59, 255);
    internal static readonly Color32 BladeColour = new(150, 176, 214, 255);
    internal static readonly Color32 BladeCentreColour = new(237, 245, 255, 255);
    internal static readonly Color32 SwordOutline = new(20, 14, 32, 255);

    /// <summary>Two crossed swords in their own colours, dark-outlined, 32 × 32.</summary>
    public static Sprite SwordsColor() => Cached(ref _swordsColor, () =>
    {
        var t = NewTexture("war_swords_color", 32, 32);
        t.FilterMode = FilterMode.Point;
        var px = t.RawPixels;
        Vector2 pommel1 = new(6, 3), tip1 = new(29, 29), pommel2 = new(26, 3), tip2 = new(3, 29);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                var p = new Vector2(x, y);
                var first = SwordPart(p, pommel1, tip1, 0f);
                var second = SwordPart(p, pommel2, tip2, 0f);
                Color32 c;
                if (first is { } f) c = f;
                else if (second is { } s) c = s;
                else if (SwordPart(p, pommel1, tip1, 1f) is not null || SwordPart(p, pommel2, tip2, 1f) is not null) c = SwordOutline;
                else c = new Color32(0, 0, 0, 0);
                px[y * 32 + x] = c;
            }
        return Finish(t);
    });

    /// <summary>
    /// The colour of the sword's part covering <paramref name="p"/>, each part grown by
    /// <paramref name="grow"/> pixels; null where the sword is not. The guard lies over the grip and
    /// blade it crosses, the pommel over the grip's end.
    /// </summary>
    private static Color32? SwordPart(Vector2 p, Vector2 pommel, Vector2 tip, float grow)
    {
        var axis = tip - pommel;
        float length = axis.Length();
        var dir = axis / length;
        var across = new Vector2(-dir.Y, dir.X);
        var rel = p - pommel;
        float along = Vector2.Dot(rel, dir), c = MathF.Abs(Vector2.Dot(rel, across));
        float t = along / length;
        float g = grow / length;

        var guardMid = pommel + axis * 0.3f;
        if (Seg(p, guardMid - across * 4f, guardMid + across * 4f) < 1.3f + grow) return GuardColour;
        if (Vector2.Distance(p, pommel) < 1.7f + grow) return GuardColour;
        if (t >= 0.3f - g && t <= 1f + g)
        {
            float s = Math.Clamp((t - 0.3f) / 0.7f, 0f, 1f);
            float half = 2.9f - 2.55f * MathF.Min(s * s, 1f);
            if (c < 0.4f * half && grow == 0f) return BladeCentreColour;
            if (c < half + grow) return BladeColour;
        }
        if (t >= -g && t <= 0.3f + g && c < 1.4f + grow) return GripColour;
        return null;
    }
}
