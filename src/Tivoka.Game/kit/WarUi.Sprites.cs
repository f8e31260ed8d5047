using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Kit;

// The generated sprites. Each texture is white with its shape in alpha unless its comment says
// otherwise, written in one pass with pixel (x, y) counted from the bottom-left corner, and made
// once per run: a cache that holds a destroyed sprite (or one whose texture is gone) is made again.
public static partial class WarUi
{
    private static Sprite? _disc, _ring, _round, _swords, _blank, _octa, _glow, _soft, _outline, _vignette, _swordsColor;
    private static Sprite? _arrow, _grenade, _skull, _flame, _exit, _target, _cursor, _play;

    /// <summary>One white pixel with alpha 0: an image that takes touches and draws nothing.</summary>
    public static Sprite Blank() => Cached(ref _blank, () => Make("war_blank", 1, (_, _) => 0f));

    /// <summary>A disc filling 128 × 128, its edge blurred over 1.5 pixels.</summary>
    public static Sprite Disc() => Cached(ref _disc, () => Make("war_disc", 128, (x, y) => DiscAlpha(x, y, 128)));

    /// <summary>The disc without its inner part up to 0.8 of the radius.</summary>
    public static Sprite Ring() => Cached(ref _ring, () => Make("war_ring", 128, (x, y) =>
    {
        const float half = 63.5f;
        float d = FromCentre(x, y, 128);
        return DiscAlpha(x, y, 128) * Clamp((d - 0.8f * half) / 1.5f);
    }));

    /// <summary>A rounded square with corner radius 22, sliced with borders 22: the kit's panels and buttons.</summary>
    public static Sprite Round() => Cached(ref _round, () => Make("war_round", 64,
        (x, y) => Clamp(22.5f - ToSquare(x, y, 22, 42)), border: 22));

    /// <summary>The 3-pixel rim of <see cref="Round"/>, sliced the same way.</summary>
    public static Sprite RoundOutline() => Cached(ref _outline, () => Make("war_round_outline", 64, (x, y) =>
    {
        float g = 22f - ToSquare(x, y, 22, 42);
        return Clamp(g + 0.5f) * Clamp(3.5f - g);
    }, border: 22));

    /// <summary>A rounded square with corner radius 16, grey from 205 at the bottom row towards 255 at the top; sliced 16.</summary>
    public static Sprite SoftPanel() => Cached(ref _soft, () =>
    {
        var t = NewTexture("war_soft_panel", 64, 64);
        var px = t.RawPixels;
        for (int y = 0; y < 64; y++)
        {
            byte grey = Byte((255f - 50f * (1f - y / 64f)) / 255f);
            for (int x = 0; x < 64; x++)
                px[y * 64 + x] = new Color32(grey, grey, grey, Byte(Clamp(16f - ToSquare(x, y, 16, 48))));
        }
        return Finish(t, 16);
    });

    /// <summary>A round glow that fades from the middle to nothing at the edge.</summary>
    public static Sprite Glow() => Cached(ref _glow, () => Make("war_glow", 128, (x, y) =>
    {
        float a = Clamp(1f - FromCentre(x, y, 128) / 63.5f);
        return a * a * a;
    }));

    /// <summary>A clear middle and a dark rim, laid over a whole screen.</summary>
    public static Sprite Vignette() => Cached(ref _vignette, () => Make("war_vignette", 128, (x, y) =>
    {
        float a = Clamp((FromCentre(x, y, 128) / 63.5f - 0.45f) / 0.75f);
        return a * a;
    }));

    /// <summary>An octagon with a shaded grey rim: the coin when the scene has none.</summary>
    public static Sprite Octagon() => Cached(ref _octa, () =>
    {
        var t = NewTexture("war_octagon", 128, 128);
        var px = t.RawPixels;
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float dx = MathF.Abs(x - 63.5f), dy = MathF.Abs(y - 63.5f);
                float m = MathF.Max(MathF.Max(dx, dy), 0.7071f * (dx + dy));
                byte grey = Byte((255f - 105f * Clamp((m - 45.72f) / 16.51f)) / 255f);
                px[y * 128 + x] = new Color32(grey, grey, grey, Byte(Clamp(62.23f - m)));
            }
        return Finish(t);
    });

    /// <summary>A play triangle, pointing right, its edges smoothed by 3 × 3 samples a pixel.</summary>
    public static Sprite Play() => Cached(ref _play, () =>
    {
        Vector2 a = new(16, 9), b = new(16, 55), c = new(52, 32);
        return Sampled("war_play", 64, 3, p => InsetTriangle(p, a, b, c, 2.5f));
    });

    /// <summary>A skull: cranium and jaw, with eye holes, a nose hole and a line of teeth.</summary>
    public static Sprite Skull() => Cached(ref _skull, () => Make("war_skull", 64, (x, y) =>
    {
        float u = (x - 31.5f) / 31.5f, v = (y - 31.5f) / 31.5f;
        float cranium = EllipseDistance(u, v - 0.18f, 0.72f, 0.74f);
        float jaw = RoundBoxDistance(u, v + 0.6f, 0.34f, 0.16f, 0.14f);
        float a = Clamp(0.5f - MathF.Min(cranium, jaw) * 16f);
        // Eyes: clear inside the small ellipse, back to full at the large one.
        float du = MathF.Abs(u) - 0.3f, dv = v - 0.18f;
        float inner = MathF.Sqrt(du * du / (0.16f * 0.16f) + dv * dv / (0.18f * 0.18f));
        float outer = MathF.Sqrt(du * du / (0.21f * 0.21f) + dv * dv / (0.23f * 0.23f));
        if (inner <= 1f) a = 0f;
        else if (outer < 1f) a *= Clamp(outer * (inner - 1f) / (inner - outer));
        float nose = (MathF.Abs(u) / 0.09f + MathF.Abs(v + 0.16f) / 0.12f - 1f) * 0.075f;
        a *= Clamp(0.5f + nose * 16f);
        if (MathF.Abs(v + 0.52f) < 0.05f && MathF.Abs(u) < 0.3f) a *= 0.15f;
        return a;
    }));

    /// <summary>A flame of the texture's height, swaying a little, its top fading out.</summary>
    public static Sprite Flame() => Cached(ref _flame, () => Make("war_flame", 64, (x, y) =>
    {
        float h = y / 63f, u = (x - 31.5f) / 31.5f;
        float halfWidth = 0.62f * MathF.Sin(MathF.PI * MathF.Pow(h, 0.62f));
        float centre = 0.1f * MathF.Sin(3.1f * h);
        return Clamp((halfWidth - MathF.Abs(u - centre)) * 64f * 0.22f) * Clamp((1f - h) / 0.06f);
    }));

    /// <summary>A door bracket with an arrow leaving it.</summary>
    public static Sprite Exit() => Cached(ref _exit, () => Make("war_exit", 64, (x, y) =>
    {
        var p = new Vector2(x, y);
        const float r = 2.1f;
        float d = Min(Seg(p, new(10, 8), new(10, 56)), Seg(p, new(10, 8), new(34, 8)), Seg(p, new(10, 56), new(34, 56)),
            Seg(p, new(26, 32), new(52, 32)), Seg(p, new(52, 32), new(40, 44)), Seg(p, new(52, 32), new(40, 20)));
        return Clamp(r + 0.5f - d);
    }));

    /// <summary>A sight: a ring, a centre dot and four ticks.</summary>
    public static Sprite Target() => Cached(ref _target, () => Make("war_target", 64, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        float ring = MathF.Abs(d - 19f) - 2.6f;
        float dot = d - 3.4f;
        float across = BarDistance(MathF.Abs(dx), MathF.Abs(dy)), along = BarDistance(MathF.Abs(dy), MathF.Abs(dx));
        return Clamp(0.5f - Min(ring, dot, across, along));
    }));

    /// <summary>A hard-edged pointer with three short rays: "tap here".</summary>
    public static Sprite Cursor() => Cached(ref _cursor, () => Make("war_cursor", 64, (x, y) =>
    {
        var p = new Vector2(x, y);
        bool inside = InsetTriangle(p, new(20, 56), new(20, 20), new(44, 33), 0f)
            || Seg(p, new(28, 30), new(34, 14)) < 4.2f
            || Seg(p, new(44, 52), new(52, 58)) < 2.2f
            || Seg(p, new(48, 44), new(58, 44)) < 2.2f
            || Seg(p, new(34, 58), new(34, 62)) < 2.2f;
        return inside ? 1f : 0f;
    }));

    /// <summary>An arrow pointing left.</summary>
    public static Sprite Arrow() => Cached(ref _arrow, () => Make("war_arrow", 48, (x, y) =>
    {
        var p = new Vector2(x, y);
        float d = Min(Seg(p, new(12, 24), new(38, 24)), Seg(p, new(12, 24), new(25, 11)), Seg(p, new(12, 24), new(25, 37)));
        return Clamp(3.6f + 0.5f - d);
    }));

    /// <summary>A grenade: a grooved body, its cap, the lever and the pin's ring.</summary>
    public static Sprite Grenade() => Cached(ref _grenade, () => Make("war_grenade", 64, (x, y) =>
    {
        var p = new Vector2(x, y);
        float body = EllipseDistance(x - 30f, y - 25f, 17f, 18.5f);
        float groove = Min(MathF.Abs(y - 16f), MathF.Abs(y - 25f), MathF.Abs(y - 34f), MathF.Abs(x - 21.5f), MathF.Abs(x - 38.5f)) - 1.1f;
        body = MathF.Max(body, -groove);
        float cap = Seg(p, new(26, 45), new(34, 45)) - 4.6f;
        float lever = MathF.Min(Seg(p, new(34, 47), new(45, 43)), Seg(p, new(45, 43), new(46, 28))) - 2.2f;
        float pin = MathF.Abs(Vector2.Distance(p, new(20, 52)) - 5.5f) - 1.5f;
        return Clamp(0.5f - Min(body, cap, lever, pin));
    }));

    /// <summary>A shield with a sword cut out of it, 4 × 4 samples a pixel.</summary>
    public static Sprite Swords() => Cached(ref _swords, () => Sampled("war_swords", 96, 4, p => InShield(p) && !InSword(p)));

    internal static bool InShield(Vector2 p)
    {
        float y = p.Y;
        if (y < 4f || y > 92f) return false;
        float half = y < 48f ? 42f * MathF.Pow(MathF.Max(0f, 1f - Sq((48f - y) / 44f)), 0.62f)
            : y <= 78f ? 42f
            : 28f + MathF.Sqrt(MathF.Max(0f, 196f - Sq(y - 78f)));
        return MathF.Abs(p.X - 48f) <= half;
    }

    internal static bool InSword(Vector2 p)
    {
        float y = p.Y, ax = MathF.Abs(p.X - 48f);
        if (y >= 19f && y <= 34f && ax <= 5f) return true;
        if (y >= 33f && y <= 44f && ax <= 18f) return true;
        if (y >= 42f && y <= 66f && ax <= 6.5f) return true;
        return y >= 66f && y <= 82f && ax <= 6.5f * MathF.Sqrt((82f - y) / 16f);
    }

    // ---- drawing helpers ----

    private static Sprite Cached(ref Sprite? slot, Func<Sprite> make)
    {
        if (slot is null || !slot || !slot.Texture) slot = make();
        return slot;
    }

    private static Texture2D NewTexture(string name, int width, int height) =>
        new(width, height) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    /// <summary>Uploads once and wraps the whole texture, pivot in the middle, 100 pixels a unit.</summary>
    private static Sprite Finish(Texture2D t, float border = 0)
    {
        t.Apply();
        var sprite = Sprite.Create(t, new Vector4(border), 100f);
        sprite.Name = t.Name;
        return sprite;
    }

    private static Sprite Make(string name, int size, Func<int, int, float> alpha, float border = 0)
    {
        var t = NewTexture(name, size, size);
        var px = t.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = new Color32(255, 255, 255, Byte(alpha(x, y)));
        return Finish(t, border);
    }

    /// <summary>Alpha = the share of n × n samples spread over the pixel's square that fall inside.</summary>
    private static Sprite Sampled(string name, int size, int n, Func<Vector2, bool> inside)
    {
        var t = NewTexture(name, size, size);
        var px = t.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int count = 0;
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++)
                        if (inside(new Vector2(x + (i + 0.5f) / n, y + (j + 0.5f) / n))) count++;
                px[y * size + x] = new Color32(255, 255, 255, Byte(count / (float)(n * n)));
            }
        return Finish(t);
    }

    /// <summary>8 bits of a 0…1 value, rounded half to even.</summary>
    internal static byte Byte(float v) => (byte)MathF.Round(Clamp(v) * 255f, MidpointRounding.ToEven);

    private static float Clamp(float v) => Math.Clamp(v, 0f, 1f);

    private static float Sq(float v) => v * v;

    private static float Min(params ReadOnlySpan<float> values)
    {
        float m = float.PositiveInfinity;
        foreach (var v in values) m = MathF.Min(m, v);
        return m;
    }

    private static float FromCentre(int x, int y, int size)
    {
        float c = (size - 1) / 2f, dx = x - c, dy = y - c;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float DiscAlpha(int x, int y, int size)
    {
        float half = (size - 1) / 2f;
        return Clamp((half - FromCentre(x, y, size)) / 1.5f);
    }

    /// <summary>Distance from the pixel to the square [lo, hi] × [lo, hi]; 0 inside it.</summary>
    private static float ToSquare(int x, int y, float lo, float hi)
    {
        float dx = MathF.Max(MathF.Max(lo - x, 0f), x - hi), dy = MathF.Max(MathF.Max(lo - y, 0f), y - hi);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Inside the triangle after moving each edge <paramref name="inset"/> inwards.</summary>
    private static bool InsetTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float inset)
    {
        float turn = MathF.Sign((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        return Inside(p, a, b, turn, inset) && Inside(p, b, c, turn, inset) && Inside(p, c, a, turn, inset);

        static bool Inside(Vector2 p, Vector2 from, Vector2 to, float turn, float inset)
        {
            var e = to - from;
            float cross = (e.X * (p.Y - from.Y) - e.Y * (p.X - from.X)) * turn;
            return cross / e.Length() >= inset;
        }
    }

    /// <summary>Signed distance to an axis-aligned ellipse, close to exact near its edge.</summary>
    private static float EllipseDistance(float dx, float dy, float rx, float ry)
    {
        float q = MathF.Sqrt(dx * dx / (rx * rx) + dy * dy / (ry * ry));
        return (q - 1f) * MathF.Min(rx, ry);
    }

    private static float RoundBoxDistance(float dx, float dy, float hx, float hy, float round)
    {
        float qx = MathF.Abs(dx) - hx, qy = MathF.Abs(dy) - hy;
        float outside = MathF.Sqrt(Sq(MathF.Max(qx, 0f)) + Sq(MathF.Max(qy, 0f)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - round;
    }

    /// <summary>Signed distance to a tick 4 pixels thick running from 14 to 28 pixels out along one axis.</summary>
    private static float BarDistance(float along, float across)
    {
        float qa = MathF.Abs(along - 21f) - 7f, qc = across - 2f;
        return MathF.Sqrt(Sq(MathF.Max(qa, 0f)) + Sq(MathF.Max(qc, 0f))) + MathF.Min(MathF.Max(qa, qc), 0f);
    }
}
