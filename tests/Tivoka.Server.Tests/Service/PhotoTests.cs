/*
 * Checks PngShrink and PhotoActions.Reencode on pictures made in memory. TestPng writes a PNG of a
 * chosen colour type, depth and interlacing; DecodeWhole reads it with Skia's codec, BoxAverage
 * reduces that to the expected pixels, and AssertClose compares them with what PngShrink returned.
 * Other tests damage such a PNG or make it huge and expect a refusal or a small JPEG. The noise
 * comes from fixed seeds, so a failing kind can be repeated.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;
using Tivoka.Server.Api;

namespace Tivoka.Server.Tests.Service;

/// <summary>The photo re-encoder: pictures of any size in little memory, the row-by-row PNG reader checked against the codec.</summary>
public sealed class PhotoTests
{
    /// <summary>
    /// Neither side is a multiple of 8, so rows of low depth end inside a byte (61 one-bit samples
    /// fill 7 bytes and 5 bits) and the interlacing passes differ in size.
    /// </summary>
    private const int W = 61, H = 37;

    /// <summary>Colour type, bit depth, interlaced, with a transparent colour (tRNS).</summary>
    public static TheoryData<int, int, bool, bool> Kinds => new()
    {
        { 0, 1, false, false }, { 0, 2, true, false }, { 0, 4, false, false }, { 0, 8, false, true }, { 0, 16, true, true },
        { 2, 8, false, true }, { 2, 16, false, false }, { 2, 8, true, false },
        { 3, 1, false, false }, { 3, 4, true, true }, { 3, 8, false, true },
        { 4, 8, false, false }, { 4, 16, true, false },
        { 6, 8, false, false }, { 6, 8, true, false }, { 6, 16, false, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RowByRowReaderMatchesTheCodec(int colorType, int depth, bool interlaced, bool transparent)
    {
        // The seed depends on type and depth alone, so the plain and the interlaced picture of
        // type 2 and depth 8 hold the same noise.
        var png = TestPng.Encode(W, H, colorType, depth, interlaced, transparent, seed: colorType * 100 + depth);
        using var reference = DecodeWhole(png);

        // At full size each target pixel is one source pixel: an exact check of every filter, pass and sample layout.
        using (var same = PngShrink.Shrink(png, W, H, int.MaxValue, long.MaxValue))
        {
            Assert.NotNull(same);
            AssertClose(BoxAverage(reference, W, H), same!, tolerance: 1);
        }
        using var small = PngShrink.Shrink(png, 13, 8, int.MaxValue, long.MaxValue);
        Assert.NotNull(small);
        // One step more than at full size, because BoxAverage works on values the codec has
        // already rounded to 8 bits.
        AssertClose(BoxAverage(reference, 13, 8), small!, tolerance: 2);
    }

    [Fact]
    public void BrokenOrOversizedPngIsRefused()
    {
        var png = TestPng.Encode(W, H, 6, 8, false, false, seed: 1);
        // 61 × 37 is 2257 pixels, and the limit is one less.
        Assert.Null(PngShrink.Shrink(png, 8, 8, int.MaxValue, maxPixels: W * H - 1));
        // The cut takes the 12 bytes of IEND and 28 from the end of the second IDAT chunk, so the
        // compressed data itself is incomplete.
        Assert.Null(PngShrink.Shrink(png[..(png.Length - 40)], 8, 8, int.MaxValue, long.MaxValue));
        // PNG defines filters 0 to 4. TestPng writes rows of type 9 without any prediction, so
        // only the type byte is wrong.
        var badFilter = TestPng.Encode(W, H, 6, 8, false, false, seed: 1, filterOf: _ => 9);
        Assert.Null(PngShrink.Shrink(badFilter, 8, 8, int.MaxValue, long.MaxValue));
        Assert.Null(PngShrink.Shrink("not a png at all"u8.ToArray(), 8, 8, int.MaxValue, long.MaxValue));
        Assert.Null(PngShrink.Shrink(png, 8, 8, maxSide: W - 1, long.MaxValue));
        // A second header behind the first, claiming a row of 40 million pixels.
        var second = png[8..33].ToArray();
        // Bytes 8 to 33 are the whole IHDR chunk: length, type, 13 bytes of body and CRC. In the
        // slice the width therefore starts at 8 and the height at 12. 40,000,000 × 1 just meets
        // the pixel limit passed below, while the width is far over the side limit of 8192.
        BinaryPrimitives.WriteInt32BigEndian(second.AsSpan(8), 40_000_000);
        BinaryPrimitives.WriteInt32BigEndian(second.AsSpan(12), 1);
        Assert.Null(PngShrink.Shrink([.. png[..33], .. second, .. png[33..]], 8, 8, 8192, 40_000_000));
    }

    [Fact]
    public void HugePicturesAreShrunkOrRefused()
    {
        // A 6300 × 6300 picture that compresses to a few kilobytes, as PNG and JPEG.
        var png = TestPng.Encode(6300, 6300, 2, 8, false, false, seed: 0, flat: true);
        // Guards the premise: the picture must be small as a file and large only once decoded, at
        // about 119 MB of samples.
        Assert.True(png.Length < 256_000, $"{png.Length} bytes");
        var (jpeg, refusal) = PhotoActions.Reencode(png);
        Assert.Null(refusal);
        using (var shrunk = SKBitmap.Decode(jpeg))
            Assert.Equal((512, 512), (shrunk.Width, shrunk.Height));

        using (var big = new SKBitmap(6000, 4000))
        {
            big.Erase(new SKColor(10, 120, 200));
            using var image = SKImage.FromBitmap(big);
            var (fromJpeg, _) = PhotoActions.Reencode(image.Encode(SKEncodedImageFormat.Jpeg, 80).ToArray());
            using var decoded = SKBitmap.Decode(fromJpeg);
            // The longer side becomes 512 and the other follows: 512 × 4000 / 6000 = 341.3, so
            // 341.
            Assert.Equal((512, 341), (decoded.Width, decoded.Height));
            // The fill has blue 200. The range leaves room for two rounds of lossy JPEG.
            Assert.InRange(decoded.GetPixel(100, 100).Blue, 190, 210);
        }

        // One picture for each limit: 9000 × 10 has few pixels but a long side, and 6400 × 6400
        // has 40,960,000 pixels where the accepted 6300 × 6300 has 39,690,000.
        foreach (var (w, h) in new[] { (9000, 10), (6400, 6400) })
            Assert.Equal((null, PhotoActions.TooLarge), PhotoActions.Reencode(TestPng.Encode(w, h, 0, 8, false, false, seed: 0, flat: true)));
    }

    /// <summary>
    /// The format is fixed to premultiplied RGBA because BoxAverage reads the raw bytes in that
    /// layout. The caller disposes the bitmap.
    /// </summary>
    private static SKBitmap DecodeWhole(byte[] png)
    {
        using var codec = SKCodec.Create(new MemoryStream(png));
        var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(bitmap.Info, bitmap.GetPixels()));
        return bitmap;
    }

    // Premultiplied average of the source pixels falling into each target pixel (source x goes to x * width / W).
    private static int[] BoxAverage(SKBitmap source, int width, int height)
    {
        var sums = new long[width * height * 4];
        // Counted for each target pixel because the shares differ: from 61 columns to 13, column 0
        // receives five and column 3 only four.
        var counts = new int[width * height];
        var pixels = source.GetPixelSpan();
        for (var y = 0; y < source.Height; y++)
            for (var x = 0; x < source.Width; x++)
            {
                // The order of operations matters: the division must round down to a whole row
                // before the multiplication by width. For 13 × 8, the last pixel (60, 36) gives 7
                // × 13 + 12 = 103, the last of 104.
                var t = y * height / source.Height * width + x * width / source.Width;
                counts[t]++;
                for (var c = 0; c < 4; c++)
                    sums[t * 4 + c] += pixels[y * source.RowBytes + x * 4 + c];
            }
        // The target may not be larger than the source, or some pixels would have a count of zero.
        return [.. sums.Select((s, i) => (int)Math.Round((double)s / counts[i / 4]))];
    }

    private static void AssertClose(int[] expected, SKBitmap actual, int tolerance)
    {
        Assert.Equal(SKColorType.Rgba8888, actual.ColorType);
        var pixels = actual.GetPixelSpan();
        for (var i = 0; i < expected.Length; i++)
        {
            // Turns the flat index back into a position: at width 13, index 57 is pixel 14, thus
            // (1, 1), channel 1. The bitmap is addressed through RowBytes, since its rows may be
            // padded.
            var (x, y, c) = (i / 4 % actual.Width, i / 4 / actual.Width, i % 4);
            var got = pixels[y * actual.RowBytes + x * 4 + c];
            Assert.True(Math.Abs(got - expected[i]) <= tolerance, $"pixel ({x}, {y}) channel {c}: {got}, expected {expected[i]}");
        }
    }
}

/// <summary>Writes PNGs of every colour type, depth and interlacing from seeded noise, each row with another filter.</summary>
internal static class TestPng
{
    /// <summary>
    /// Start and step of the seven interlacing passes. The order is part of the format, because the
    /// rows are written pass by pass.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static byte[] Encode(int width, int height, int colorType, int depth, bool interlaced, bool transparent, int seed,
        bool flat = false, Func<int, int>? filterOf = null)
    {
        // By default the rows go through filters 0 to 4 in turn.
        filterOf ??= r => r % 5;
        var random = new Random(seed);
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var max = (1 << depth) - 1;
        // Samples: noise, or for a flat picture one colour; a palette picture indexes a palette of noise.
        var paletteSize = colorType == 3 ? Math.Min(1 << depth, 256) : 0;
        var palette = new byte[paletteSize * 3];
        random.NextBytes(palette);
        var alphas = new byte[paletteSize];
        random.NextBytes(alphas);
        // A flat picture stores one sample per channel; 6300 × 6300 in three channels would
        // otherwise take some 476 MB of ints.
        var noise = new int[flat ? channels : width * height * channels];
        for (var i = 0; i < noise.Length; i++)
            noise[i] = colorType == 3 ? random.Next(paletteSize) : random.Next(max + 1);
        int Sample(int x, int y, int c) => flat ? noise[c] : noise[(y * width + x) * channels + c];
        // A transparent colour that occurs: that of the first pixel.
        var key = noise[..channels];

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = 0;
            foreach (var (x0, y0, dx, dy) in interlaced ? Adam7 : [(0, 0, 1, 1)])
            {
                // Rounds up to count a started step: at width 61, the pass from column 4 in steps
                // of 8 has (61 - 4 + 7) / 8 = 8 columns, the last being 60.
                var passWidth = width > x0 ? (width - x0 + dx - 1) / dx : 0;
                var passHeight = height > y0 ? (height - y0 + dy - 1) / dy : 0;
                // An empty pass writes nothing, not even filter bytes.
                if (passWidth == 0 || passHeight == 0)
                    continue;
                var rowBytes = (passWidth * channels * depth + 7) / 8;
                // Starts as zeros in each pass, because the first row of a pass has no row above
                // it to predict from.
                var prior = new byte[rowBytes];
                for (var r = 0; r < passHeight; r++)
                {
                    var line = new byte[rowBytes];
                    for (var px = 0; px < passWidth; px++)
                        for (var c = 0; c < channels; c++)
                            Put(line, px * channels + c, depth, Sample(x0 + px * dx, y0 + r * dy, c));
                    // The row number runs on across passes, so the filters do not start over with
                    // each one.
                    var filter = filterOf(row++);
                    z.WriteByte((byte)filter);
                    // Filters look back a whole pixel, but at least one byte: 4-bit grey gives 1,
                    // 16-bit RGB gives 6.
                    z.Write(Filter(line, prior, Math.Max(1, channels * depth / 8), filter));
                    // Keeps the unfiltered row, since predictions are made from the real samples.
                    prior = line;
                }
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 and 11, compression and filter method, stay 0, the only value PNG defines for
        // them.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9], header[12]) = ((byte)depth, (byte)colorType, (byte)(interlaced ? 1 : 0));
        Chunk(png, "IHDR", header);
        if (colorType == 3)
        {
            Chunk(png, "PLTE", palette);
            if (transparent)
                Chunk(png, "tRNS", alphas);
        }
        else if (transparent)
        {
            // Two bytes per channel whatever the depth: 2 for grey, 6 for RGB.
            var trns = new byte[key.Length * 2];
            for (var i = 0; i < key.Length; i++)
                BinaryPrimitives.WriteUInt16BigEndian(trns.AsSpan(i * 2), (ushort)key[i]);
            Chunk(png, "tRNS", trns);
        }
        // Split in two IDAT chunks, as encoders do for large pictures.
        var data = raw.ToArray();
        // The cut falls at any point of the compressed stream, so a reader has to join the chunks
        // before it can inflate them.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Samples under 8 bits are packed from the high bits down: at depth 2, index 5 goes to byte 1,
    /// shifted left by 2. They are ORed in, so the line has to start as zeros.
    /// </summary>
    private static void Put(byte[] line, int index, int depth, int value)
    {
        if (depth == 16)
            BinaryPrimitives.WriteUInt16BigEndian(line.AsSpan(index * 2), (ushort)value);
        else if (depth == 8)
            line[index] = (byte)value;
        else
            line[index * depth / 8] |= (byte)(value << (8 - depth - index * depth % 8));
    }

    private static byte[] Filter(byte[] line, byte[] prior, int bpp, int filter)
    {
        var output = new byte[line.Length];
        for (var i = 0; i < line.Length; i++)
        {
            // Left, above and upper left. Neighbours outside the row count as 0.
            int a = i >= bpp ? line[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            var predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                _ => 0,
            };
            // The cast wraps modulo 256, as the format wants: 3 - 10 is stored as 249.
            output[i] = (byte)(line[i] - predicted);
        }
        return output;
    }

    /// <summary>
    /// The length counts the body alone, whereas the CRC covers type and body, hence the joined
    /// array.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit with the reflected polynomial. The ASCII
    /// digits 1 to 9 give 0xCBF43926, a handy check after a change.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
