using Tivoka.Engine;

namespace Tivoka.Game.Account;

/// <summary>Accounts: profile photos are shown and uploaded as the largest centred square of the picture.</summary>
public static class PhotoCrop
{
    public static Texture2D CenteredSquare(Texture2D source)
    {
        var side = Math.Min(source.Width, source.Height);
        if (side == source.Width && side == source.Height) return source;
        var x0 = (source.Width - side) / 2;
        var y0 = (source.Height - side) / 2;
        var square = new Texture2D(side, side);
        var from = source.Pixels;
        var to = square.RawPixels;
        for (var y = 0; y < side; y++)
            from.Slice((y0 + y) * source.Width + x0, side).CopyTo(to.AsSpan(y * side, side));
        square.Apply();
        return square;
    }

    /// <summary>
    /// A square scaled to exactly <paramref name="size"/> pixels a side with bilinear filtering, opaque.
    /// A big photo is first halved with 2 × 2 averages, so the bilinear step never skips pixels.
    /// </summary>
    public static Texture2D Shrink(Texture2D square, int size)
    {
        var source = square;
        while (source.Width >= size * 2) source = Halve(source);
        var result = new Texture2D(size, size);
        var to = result.RawPixels;
        for (var y = 0; y < size; y++)
        {
            var v = (y + 0.5f) / size;
            for (var x = 0; x < size; x++)
            {
                var c = source.GetPixelBilinear((x + 0.5f) / size, v);
                to[y * size + x] = new Color32(Byte(c.R), Byte(c.G), Byte(c.B));
            }
        }
        result.Apply();
        return result;
    }

    private static Texture2D Halve(Texture2D source)
    {
        var side = source.Width / 2;
        var half = new Texture2D(side, side);
        var from = source.Pixels;
        var to = half.RawPixels;
        var w = source.Width;
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            int i = 2 * y * w + 2 * x;
            Color32 a = from[i], b = from[i + 1], c = from[i + w], d = from[i + w + 1];
            to[y * side + x] = new Color32((byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                (byte)((a.B + b.B + c.B + d.B + 2) >> 2));
        }
        return half;
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255), 0, 255);
}
