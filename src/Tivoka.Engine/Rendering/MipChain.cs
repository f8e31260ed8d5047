namespace Tivoka.Engine.Rendering;

/// <summary>
/// The smaller levels of a texture that asks for mipmaps: each level halves the one above (at
/// least 1 pixel a side) with a 2 × 2 box whose colour is weighted by alpha, so the colour of
/// transparent pixels does not bleed into the edges of what is drawn.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a full chain has, the full-size one included.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Fills <paramref name="dst"/> (max(1, w/2) × max(1, h/2), same row order) from <paramref name="src"/> (w × h).</summary>
    public static void Downsample(ReadOnlySpan<Color32> src, int width, int height, Span<Color32> dst)
    {
        int w2 = Math.Max(1, width / 2), h2 = Math.Max(1, height / 2);
        if (src.Length < width * height || dst.Length < w2 * h2) throw new ArgumentException("Level buffers are too small.");
        for (int y = 0; y < h2; y++)
        {
            // An odd last row or column folds into the box before it, so no source pixel is dropped.
            int y0 = Math.Min(y * 2, height - 1), y1 = Math.Min(y * 2 + 1, height - 1);
            int y2 = y == h2 - 1 && height > 1 && height % 2 == 1 ? height - 1 : y1;
            for (int x = 0; x < w2; x++)
            {
                int x0 = Math.Min(x * 2, width - 1), x1 = Math.Min(x * 2 + 1, width - 1);
                int x2 = x == w2 - 1 && width > 1 && width % 2 == 1 ? width - 1 : x1;
                long r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int sy = y0; sy <= y2; sy++)
                    for (int sx = x0; sx <= x2; sx++)
                    {
                        var c = src[sy * width + sx];
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                        n++;
                    }
                dst[y * w2 + x] = a == 0
                    ? new Color32(0, 0, 0, 0)
                    : new Color32((byte)((r + a / 2) / a), (byte)((g + a / 2) / a), (byte)((b + a / 2) / a), (byte)((a + n / 2) / n));
            }
        }
    }
}
