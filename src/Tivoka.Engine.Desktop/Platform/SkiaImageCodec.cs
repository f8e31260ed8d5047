/*
 * Turns compressed image bytes into engine textures and back. Decoding lets Skia unpack into a
 * temporary bitmap, then copies it into the texture with the row order reversed; both public
 * encoders go through Encode, which undoes that reversal and hands the bytes to EncodeRgba. No
 * state is kept between calls, and the Skia objects are disposed on every way out.
 */
using SkiaSharp;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>PNG, JPEG and WebP through SkiaSharp, as straight-alpha RGBA with the engine's bottom-up rows.</summary>
public sealed class SkiaImageCodec : IImageCodec
{
    public Texture2D? Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // Truncated data still yields a texture from what could be decoded; other failures give
        // null, as empty or unrecognised data does.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
        var texture = new Texture2D(info.Width, info.Height);
        var src = bitmap.GetPixelSpan();
        var dst = texture.RawPixels;
        int w = info.Width, h = info.Height, stride = bitmap.RowBytes;
        for (int y = 0; y < h; y++)
        {
            // Rows start RowBytes apart, which need not equal w * 4, so the offset uses the
            // stride.
            var row = src.Slice(y * stride, w * 4);
            // With h = 3, source row 0 lands at 2 * w, the texture's last row.
            int to = (h - 1 - y) * w;
            for (int x = 0; x < w; x++) dst[to + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
        }
        texture.Apply();
        return texture;
    }

    public byte[] EncodePng(Texture2D texture) => Encode(texture, SKEncodedImageFormat.Png, 100);

    /// <summary>
    /// A quality of 0 becomes 1 and 150 becomes 100.
    /// </summary>
    public byte[] EncodeJpeg(Texture2D texture, int quality) => Encode(texture, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private static byte[] Encode(Texture2D texture, SKEncodedImageFormat format, int quality)
    {
        int w = texture.Width, h = texture.Height;
        var bytes = new byte[w * h * 4];
        var src = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            var row = src.Slice((h - 1 - y) * w, w);
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                var c = row[x];
                bytes[o] = c.R; bytes[o + 1] = c.G; bytes[o + 2] = c.B; bytes[o + 3] = c.A;
            }
        }
        return EncodeRgba(bytes, w, h, format, quality, SKAlphaType.Unpremul);
    }

    /// <summary>Encodes top-down RGBA bytes (also used for window screenshots).</summary>
    internal static unsafe byte[] EncodeRgba(byte[] rgba, int width, int height, SKEncodedImageFormat format, int quality, SKAlphaType alpha)
    {
        // The array must hold at least width * height * 4 bytes without row padding, as the pixmap
        // gets only a pointer and this info.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        fixed (byte* p = rgba)
        {
            using var pixels = new SKPixmap(info, (nint)p);
            using var image = SKImage.FromPixelCopy(pixels);
            using var data = image.Encode(format, quality);
            return data.ToArray();
        }
    }
}
