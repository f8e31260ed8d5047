/*
 * Turns the bytes of a PNG into a small averaged bitmap in one forward pass. Shrink first has Read
 * walk the chunks, which checks the header and notes where the compressed data lies, and refuses a
 * picture over the limits before any pixel memory is taken. ChunkStream then feeds the inflater,
 * and each row goes through Unfilter, ToRgba and Add, in that order, into one shared array of
 * sums. ToBitmap divides those sums once every pass is done. A failure on the way gives null, not
 * a partial picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace Tivoka.Server.Api;

/// <summary>
/// Decodes a PNG row by row straight into the average of each pixel of a small target, so memory is
/// the target and two rows whatever the picture's size. The codec we use decodes PNG only whole,
/// which for a large picture that compresses to a few kilobytes means hundreds of megabytes.
/// Interlaced pictures work the same way: every pass adds its pixels to the same sums.
/// Colour profiles and gamma are not applied; a photo shrunk to a thumbnail does not need them.
/// </summary>
internal static class PngShrink
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7: first column, first row, column step, row step of each pass.
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// An ordinary picture is a single pass over every column and row, so one loop serves both
    /// kinds.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Progressive = [(0, 0, 1, 1)];

    /// <summary>
    /// The picture shrunk to <paramref name="width"/> × <paramref name="height"/> (premultiplied RGBA);
    /// null when it is not a whole, valid PNG or is larger than <paramref name="maxSide"/> a side or <paramref name="maxPixels"/> in all.
    /// </summary>
    public static SKBitmap? Shrink(byte[] png, int width, int height, int maxSide, long maxPixels)
    {
        // The limits are checked here, before the arrays sized by the header are allocated.
        if (!Read(png, out var header, out var palette, out var transparent, out var data)
            || header.Width > maxSide || header.Height > maxSide || (long)header.Width * header.Height > maxPixels)
            return null;
        // Four sums per target pixel: red, green and blue, each times alpha, then alpha itself.
        // One source pixel adds up to 255 × 255 = 65,025, so about 33,000 of them in one target
        // pixel would overflow an int.
        var sums = new long[width * height * 4];
        try
        {
            using var zlib = new ZLibStream(new ChunkStream(png, data), CompressionMode.Decompress);
            var channels = header.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
            var bitsPerPixel = channels * header.Depth;
            // The filters look back a whole pixel in bytes, but at least one byte: 16-bit RGB
            // gives 48 / 8 = 6, 1-bit gray gives 1.
            var bpp = Math.Max(1, bitsPerPixel / 8);
            // Sized for a full row and reused; a narrower interlace pass fills only its start.
            var rgba = new byte[header.Width * 4];
            // The target column of each source column, times 4: one lookup per pixel instead of a division.
            var columnOf = new int[header.Width];
            // With 1000 source columns and a target of 512, column 999 falls into 999 × 512 / 1000
            // = 511, stored as 2044. The product is taken as long so it cannot overflow.
            for (var x = 0; x < header.Width; x++)
                columnOf[x] = (int)((long)x * width / header.Width) * 4;
            foreach (var (x0, y0, dx, dy) in header.Interlaced ? Adam7 : Progressive)
            {
                // Rounds up, to count the columns x0, x0 + dx, … that lie inside the picture: a
                // width of 10 with x0 = 0 and dx = 8 gives 17 / 8 = 2, columns 0 and 8.
                var passWidth = header.Width > x0 ? (header.Width - x0 + dx - 1) / dx : 0;
                var passHeight = header.Height > y0 ? (header.Height - y0 + dy - 1) / dy : 0;
                // An empty pass has no bytes in the stream, not even filter bytes; reading a row
                // for it would shift all that follows.
                if (passWidth == 0 || passHeight == 0)
                    continue;
                // Rows are padded to whole bytes: ten 1-bit pixels take 17 / 8 = 2 bytes.
                var rowBytes = (int)(((long)passWidth * bitsPerPixel + 7) / 8);
                var row = new byte[rowBytes + 1];
                // Allocated anew for each pass, because the first row of a pass is filtered
                // against a row of zeros, not against the last row of the pass before.
                var prior = new byte[rowBytes + 1];
                for (var r = 0; r < passHeight; r++)
                {
                    // Throws EndOfStreamException when the data ends before the row is full, which
                    // ends in null below.
                    zlib.ReadExactly(row);
                    // Restores the row in place. It must come before ToRgba, and the swap at the
                    // end of the loop then hands the restored bytes, not the filtered ones, to the
                    // next row.
                    if (!Unfilter(row, prior, bpp))
                        return null;
                    ToRgba(row, passWidth, header, palette, transparent, rgba);
                    // The source row is y0 + r × dy: with y0 = 4, dy = 8 and r = 10 it is row 84,
                    // which at 1000 rows shrunk to 512 goes to target row 43.
                    var ty = (int)((long)(y0 + r * dy) * height / header.Height);
                    Add(rgba.AsSpan(0, passWidth * 4), x0, dx, columnOf, sums.AsSpan(ty * width * 4, width * 4));
                    (row, prior) = (prior, row);
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            // Data that does not inflate and data that stops early end alike; the sums gathered so
            // far are discarded.
            return null;
        }
        return ToBitmap(sums, width, height, header.Width, header.Height);
    }

    private sealed record Header(int Width, int Height, int Depth, int ColorType, bool Interlaced);

    /// <summary>
    /// Gathers what decoding needs in one walk over the chunks. The data chunks are kept as ranges
    /// into the file, in file order, and types not named here are skipped. The out values are of
    /// use only when it returns true.
    /// </summary>
    private static bool Read(byte[] png, out Header header, out byte[] palette, out ushort[]? transparent, out List<(int Offset, int Length)> data)
    {
        Header? found = null;
        header = null!;
        palette = [];
        transparent = null;
        data = [];
        byte[]? alphas = null;
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            return false;
        var pos = 8;
        while (pos + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // Compared as unsigned before any cast, so a huge length cannot turn negative. The
            // loop condition keeps the right side at zero or more, and passing this check keeps
            // the slices below inside the file.
            if (length > (uint)(png.Length - pos - 12))
                return false;
            var type = png.AsSpan(pos + 4, 4);
            var body = png.AsSpan(pos + 8, (int)length);
            // The header must come first, so the branches below can rely on it being there.
            if (found is null && !type.SequenceEqual("IHDR"u8))
                return false;
            if (type.SequenceEqual("IHDR"u8))
            {
                // A second header could claim another size than the one the caller checked.
                if (length != 13 || found is not null)
                    return false;
                var w = BinaryPrimitives.ReadUInt32BigEndian(body);
                var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                var (depth, colorType) = (body[8], body[9]);
                var valid = colorType switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                // The bound on each side lets both fit an int and keeps width × 4 from overflowing
                // in Shrink. The last three bytes are the compression and filter methods, of which
                // only 0 is defined, and the interlace flag, 0 or 1.
                if (!valid || w is 0 or > int.MaxValue / 8 || h is 0 or > int.MaxValue / 8 || body[10] != 0 || body[11] != 0 || body[12] > 1)
                    return false;
                found = new Header((int)w, (int)h, depth, colorType, body[12] == 1);
            }
            else if (type.SequenceEqual("PLTE"u8))
                palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                // For a palette picture this chunk lists one alpha per entry; for gray or RGB it
                // names the one colour that is transparent, as 16-bit samples. Types 4 and 6 carry
                // their own alpha, so it is ignored there.
                var samples = found!.ColorType == 0 ? 1 : 3;
                if (found.ColorType == 3)
                    alphas = body.ToArray();
                else if (found.ColorType is 0 or 2 && body.Length >= samples * 2)
                {
                    transparent = new ushort[samples];
                    for (var i = 0; i < samples; i++)
                        transparent[i] = BinaryPrimitives.ReadUInt16BigEndian(body[(2 * i)..]);
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
                data.Add((pos + 8, (int)length));
            else if (type.SequenceEqual("IEND"u8))
                break;
            // The 12 is the length, type and checksum fields, four bytes each.
            pos += 12 + (int)length;
        }
        if (found is null || data.Count == 0 || found.ColorType == 3 && palette.Length < 3)
            return false;
        header = found;
        if (header.ColorType == 3)
        {
            // Palette entries as RGBA, those beyond the palette opaque black.
            var entries = new byte[256 * 4];
            for (var i = 0; i < 256; i++)
            {
                if (i * 3 + 2 < palette.Length)
                    (entries[i * 4], entries[i * 4 + 1], entries[i * 4 + 2]) = (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2]);
                // The alpha list may be shorter than the palette; the remaining entries are
                // opaque.
                entries[i * 4 + 3] = alphas is not null && i < alphas.Length ? alphas[i] : (byte)255;
            }
            // From here on the palette holds 4 bytes an entry, as ToRgba indexes it, and has all
            // 256 entries, so any index a pixel can hold is in range.
            palette = entries;
        }
        return true;
    }

    /// <summary>
    /// Undoes the filter named by the row's first byte, adding each prediction modulo 256. It runs
    /// left to right because a prediction uses bytes already restored; bpp is the distance to the
    /// same byte of the pixel on the left.
    /// </summary>
    private static bool Unfilter(byte[] row, byte[] prior, int bpp)
    {
        var line = row.AsSpan(1);
        var up = prior.AsSpan(1);
        switch (row[0])
        {
            case 0:
                break;
            case 1:
                // The first pixel has no left neighbour, which counts as zero, so its bytes stay
                // as they are.
                for (var i = bpp; i < line.Length; i++)
                    line[i] += line[i - bpp];
                break;
            case 2:
                for (var i = 0; i < line.Length; i++)
                    line[i] += up[i];
                break;
            case 3:
                for (var i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    // The Paeth predictor: whichever of left, up and upper left is nearest to a +
                    // b - c. For a = 50, b = 60, c = 50, p is 60 and b is taken. Ties must go to
                    // a, then b, as the encoder does, or the bytes come out different.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                // An unknown filter type makes Shrink give up on the picture.
                return false;
        }
        return true;
    }

    // The samples of a row start at line[1], after its filter byte.
    private static void ToRgba(byte[] line, int count, Header h, byte[] palette, ushort[]? transparent, byte[] rgba)
    {
        var wide = h.Depth == 16;
        // The full value of a sample, used to match the transparent colour: two 16-bit colours may
        // differ only in their low bytes. The index counts samples, not pixels.
        int Sample(int index) => wide ? BinaryPrimitives.ReadUInt16BigEndian(line.AsSpan(1 + index * 2)) : line[1 + index];
        // The sample as 8 bits; at depth 16 this is the high byte, which comes first.
        byte Byte(int index) => line[1 + (wide ? index * 2 : index)];
        for (var x = 0; x < count; x++)
        {
            var o = x * 4;
            switch (h.ColorType)
            {
                // Must stand before the plain cases 3 and 0, which read at least a whole byte per
                // sample.
                case 0 or 3 when h.Depth < 8:
                {
                    var bit = x * h.Depth;
                    // Pixels are packed from the high bits down: at depth 2, pixel 5 starts at bit
                    // 10, so it is in the second data byte, shifted right by 8 - 2 - 2 = 4 and
                    // masked with 3.
                    var value = (line[1 + (bit >> 3)] >> (8 - h.Depth - (bit & 7))) & ((1 << h.Depth) - 1);
                    if (h.ColorType == 3)
                        palette.AsSpan(value * 4, 4).CopyTo(rgba.AsSpan(o));
                    else
                    {
                        // Stretches the value to 0–255: at depth 2, a 2 becomes 170. The
                        // transparent colour is compared with the unstretched value.
                        var gray = (byte)(value * 255 / ((1 << h.Depth) - 1));
                        (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (gray, gray, gray, transparent?[0] == value ? (byte)0 : (byte)255);
                    }
                    break;
                }
                case 3:
                    palette.AsSpan(line[1 + x] * 4, 4).CopyTo(rgba.AsSpan(o));
                    break;
                case 0:
                {
                    var gray = Byte(x);
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (gray, gray, gray, transparent?[0] == Sample(x) ? (byte)0 : (byte)255);
                    break;
                }
                case 2:
                {
                    var clear = transparent is not null && transparent[0] == Sample(x * 3) && transparent[1] == Sample(x * 3 + 1) && transparent[2] == Sample(x * 3 + 2);
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (Byte(x * 3), Byte(x * 3 + 1), Byte(x * 3 + 2), clear ? (byte)0 : (byte)255);
                    break;
                }
                case 4:
                {
                    var gray = Byte(x * 2);
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (gray, gray, gray, Byte(x * 2 + 1));
                    break;
                }
                default:
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (Byte(x * 4), Byte(x * 4 + 1), Byte(x * 4 + 2), Byte(x * 4 + 3));
                    break;
            }
        }
    }

    // Adds one decoded row (columns x0, x0 + dx, …) to the sums of its target row, colours weighted by alpha.
    private static void Add(ReadOnlySpan<byte> rgba, int x0, int dx, int[] columnOf, Span<long> sums)
    {
        // x counts the pixels of this pass, ix the source column each belongs to.
        for (int x = 0, ix = x0; x < rgba.Length / 4; x++, ix += dx)
        {
            var o = columnOf[ix];
            // The weight keeps the hidden colour of a transparent pixel out of the average.
            int a = rgba[x * 4 + 3];
            sums[o] += rgba[x * 4] * a;
            sums[o + 1] += rgba[x * 4 + 1] * a;
            sums[o + 2] += rgba[x * 4 + 2] * a;
            sums[o + 3] += a;
        }
    }

    private static SKBitmap ToBitmap(long[] sums, int width, int height, int sourceWidth, int sourceHeight)
    {
        // How many source columns and rows fall into each target column and row.
        var columns = new int[width];
        // Counted with the same formula that placed the pixels, so the counts agree with the sums.
        // The target must not be larger than the source on either side, or a count would be zero
        // and the division below would fail; Reencode never scales up.
        var rows = new int[height];
        for (var x = 0; x < sourceWidth; x++)
            columns[(int)((long)x * width / sourceWidth)]++;
        for (var y = 0; y < sourceHeight; y++)
            rows[(int)((long)y * height / sourceHeight)]++;
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var pixels = bitmap.GetPixelSpan();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                var n = columns[x] * rows[y];
                // Steps by the bitmap's own row length, which need not be width × 4.
                var o = y * bitmap.RowBytes + x * 4;
                // Dividing by 255 × n gives the premultiplied colour, rounded by the half added
                // first. One opaque white and one transparent pixel give (65,025 + 255) / 510 =
                // 128, and the alpha below is (255 + 1) / 2 = 128 as well.
                for (var c = 0; c < 3; c++)
                    pixels[o + c] = (byte)((sums[i + c] + 255L * n / 2) / (255L * n));
                pixels[o + 3] = (byte)((sums[i + 3] + n / 2) / n);
            }
        return bitmap;
    }

    /// <summary>The IDAT chunks' contents read as one stream, without copying them out of the file.</summary>
    private sealed class ChunkStream(byte[] file, List<(int Offset, int Length)> chunks) : Stream
    {
        /// <summary>
        /// The read position: the current chunk and the offset within it. It only moves forward.
        /// </summary>
        private int _chunk;
        private int _at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Steps over used-up chunks, and empty ones too: returning 0 for those would tell the
            // inflater that the data has ended.
            while (_chunk < chunks.Count && _at == chunks[_chunk].Length)
                (_chunk, _at) = (_chunk + 1, 0);
            if (_chunk == chunks.Count || buffer.Length == 0)
                return 0;
            // A read stops at the end of a chunk and may return less than asked; the next call
            // goes on in the following chunk.
            var n = Math.Min(buffer.Length, chunks[_chunk].Length - _at);
            file.AsSpan(chunks[_chunk].Offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
