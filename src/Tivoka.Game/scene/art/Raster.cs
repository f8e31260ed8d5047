using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>
/// A small software canvas for the game's generated pictures. Shapes are signed distances in
/// pixels (negative inside, y down from the top row), anti-aliased by their coverage of each pixel
/// and painted back to front; the pictures are drawn once and then kept (<see cref="ArtCache"/>),
/// so clarity beats speed here.
/// </summary>
internal sealed class Raster
{
    // Premultiplied, so "over" is one multiply-add per channel.
    private readonly Vector4[] _px;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public void Fill(Func<Vector2, float> distance, Color color, float softness = 1f) => Fill(distance, _ => color, softness);

    /// <summary>Paints where the distance is below zero; <paramref name="softness"/> widens the edge in pixels for glows and shadows.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint, float softness = 1f)
    {
        // Each pixel depends on its own earlier value only, so bands of rows may be painted side by
        // side and the picture is the same; the shapes are pure functions of the point.
        int bands = Math.Min(Environment.ProcessorCount, Height * Width / PixelsPerBand);
        if (bands <= 1)
        {
            FillRows(0, Height, distance, paint, softness);
            return;
        }
        Parallel.For(0, bands, band => FillRows(Height * band / bands, Height * (band + 1) / bands, distance, paint, softness));
    }

    private const int PixelsPerBand = 8192;

    private void FillRows(int fromRow, int toRow, Func<Vector2, float> distance, Func<Vector2, Color> paint, float softness)
    {
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - distance(p) / softness, 0f, 1f);
                if (cover <= 0f) continue;
                var c = paint(p);
                float a = c.A * cover;
                ref var dst = ref _px[y * Width + x];
                dst = new Vector4(c.R * a, c.G * a, c.B * a, a) + dst * (1f - a);
            }
    }

    /// <summary>A shape lifted off the picture: its soft <paramref name="shadow"/> <paramref name="drop"/> pixels lower, then the shape.</summary>
    public void FillRaised(Func<Vector2, float> distance, Func<Vector2, Color> paint, float drop, Color shadow, float? shadowSoftness = null)
    {
        var offset = new Vector2(0, drop);
        Fill(p => distance(p - offset), shadow, shadowSoftness ?? drop);
        Fill(distance, paint);
    }

    public void FillRaised(Func<Vector2, float> distance, Color color, float drop, Color shadow, float? shadowSoftness = null) =>
        FillRaised(distance, _ => color, drop, shadow, shadowSoftness);

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height) { Name = name };
        var raw = texture.RawPixels;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var v = _px[y * Width + x];
                var c = v.W > 0 ? new Color(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W) : Color.Clear;
                // Texture rows run from the bottom up.
                raw[(Height - 1 - y) * Width + x] = c.ToColor32();
            }
        texture.Apply();
        return texture;
    }

    public Sprite ToSprite(string name, Vector4 border = default) => Sprite.Create(ToTexture(name), border);

    /// <summary>A top-to-bottom blend between two colours over the rows <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Func<Vector2, Color> Vertical(Color topColor, Color bottomColor, float top, float bottom) =>
        p => Color.Lerp(topColor, bottomColor, Math.Clamp((p.Y - top) / (bottom - top), 0f, 1f));
}
