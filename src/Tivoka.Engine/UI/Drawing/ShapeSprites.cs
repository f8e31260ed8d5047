using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// White shapes generated in code, to be tinted by an image's colour: rounded rectangles that
/// nine-slice to any size, circles and vertical gradients. Sizes are in canvas units; the textures
/// hold two pixels per unit so edges stay crisp on scaled-up canvases. Each shape is made once.
/// </summary>
public static class ShapeSprites
{
    private const int Supersample = 2;
    private const float PixelsPerUnit = 100f * Supersample;
    private static readonly Dictionary<(int Kind, float A, float B, Color C, Color D), Sprite> Cache = new();

    /// <summary>
    /// A rounded rectangle with anti-aliased corners of <paramref name="radius"/> units; with an
    /// <paramref name="outline"/> width only the ring is drawn. Its borders cover the corners, so
    /// draw it as <see cref="ImageType.Sliced"/>.
    /// </summary>
    public static Sprite RoundedRect(float radius, float outline = 0) =>
        Get((0, MathF.Max(0, radius), MathF.Max(0, outline), default, default), static k => MakeRoundedRect(k.A, k.B));

    /// <summary>An anti-aliased disc <paramref name="diameter"/> units across.</summary>
    public static Sprite Circle(float diameter) =>
        Get((1, MathF.Max(1, diameter), 0, default, default), static k => MakeCircle(k.A));

    /// <summary>A gradient from <paramref name="top"/> to <paramref name="bottom"/>, stretched over the image.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom) =>
        Get((2, 0, 0, top, bottom), static k => MakeGradient(k.C, k.D));

    private static Sprite Get((int, float A, float B, Color C, Color D) key, Func<(int, float A, float B, Color C, Color D), Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s) || s.IsDestroyed || s.Texture.IsDestroyed) Cache[key] = s = make(key);
            return s;
        }
    }

    private static Sprite MakeRoundedRect(float radius, float outline)
    {
        float r = radius * Supersample, stroke = outline * Supersample;
        int border = (int)MathF.Ceiling(MathF.Max(r, stroke));
        // Two plain pixels between the borders are the part that stretches.
        int size = 2 * border + 2;
        var tex = new Texture2D(size, size) { Name = $"RoundedRect r{radius} o{outline}" };
        var px = tex.RawPixels;
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded rectangle's edge, negative inside.
                var q = Vector2.Abs(new Vector2(x + 0.5f - half, y + 0.5f - half)) - new Vector2(half - r);
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
                float cover = Mathf.Clamp01(0.5f - d);
                if (stroke > 0) cover -= Mathf.Clamp01(0.5f - d - stroke);
                px[y * size + x] = White(cover);
            }
        tex.Apply();
        return Sprite.Create(tex, new Vector4(border), PixelsPerUnit);
    }

    private static Sprite MakeCircle(float diameter)
    {
        int size = (int)MathF.Ceiling(diameter * Supersample);
        var tex = new Texture2D(size, size) { Name = $"Circle {diameter}" };
        var px = tex.RawPixels;
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - half, y + 0.5f - half).Length() - half;
                px[y * size + x] = White(Mathf.Clamp01(0.5f - d));
            }
        tex.Apply();
        return Sprite.Create(tex, default, PixelsPerUnit);
    }

    private static Sprite MakeGradient(Color top, Color bottom)
    {
        const int Height = 64;
        var tex = new Texture2D(1, Height) { Name = "VerticalGradient" };
        // Rows run from the bottom up; bilinear filtering blends between the row centres.
        for (int y = 0; y < Height; y++) tex.SetPixel(0, y, Color.Lerp(bottom, top, y / (Height - 1f)).ToColor32());
        tex.Apply();
        return Sprite.Create(tex);
    }

    private static Color32 White(float coverage) => new(255, 255, 255, (byte)MathF.Round(coverage * 255f));
}
