using System.Buffers;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Tivoka.Protocol;

/// <summary>
/// The packed string: seed byte, scrambled IV and AES-256-CBC ciphertext, written in Base64 over the
/// build's alphabet without padding. Thread-safe; holds only the build constants, while each thread
/// keeps its own few keyed ciphers and a batch of random bytes (<see cref="Ciphers"/>, <see cref="DrawRandom"/>).
/// </summary>
public sealed class Envelope
{
    private const string StandardAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
    private const int IvLength = 16;
    private const int MinPackedBytes = 1 + IvLength + 1;
    // Bodies up to this size are worked on the stack; larger ones (long replies) in pooled arrays.
    private const int StackBytes = 1024;

    private readonly char[] _alphabet;
    private readonly char[] _toStandard = new char[128];
    private readonly byte _multiplier;
    private readonly byte _addend;

    public Envelope(string alphabet, int scrambleMultiplier, int scrambleAddend)
    {
        if (alphabet.Length != 64 || alphabet.Distinct().Count() != 64
            || alphabet.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')))
            throw new ArgumentException("The alphabet must be a permutation of A-Z, a-z, 0-9, '_' and '-'.", nameof(alphabet));
        if (scrambleMultiplier is < 0 or > 255 || scrambleAddend is < 0 or > 255)
            throw new ArgumentException("Scramble constants must be 0-255.");
        _alphabet = alphabet.ToCharArray();
        for (var i = 0; i < 128; i++)
            _toStandard[i] = (char)i;
        for (var i = 0; i < 64; i++)
            _toStandard[alphabet[i]] = StandardAlphabet[i];
        _multiplier = (byte)scrambleMultiplier;
        _addend = (byte)scrambleAddend;
    }

    public static Envelope FromSettings(BuildSettings settings) =>
        new(settings.Alphabet, settings.ScrambleMultiplier, settings.ScrambleAddend);

    /// <summary>Seals <paramref name="plain"/> under <paramref name="key"/> with a fresh IV and seed.</summary>
    public string Seal(ReadOnlySpan<byte> key, string? plain)
    {
        plain ??= "";
        // IV and seed in one draw: bytes 0-15 the IV, byte 16 the seed (a uniform byte is a uniform 0-255).
        Span<byte> random = stackalloc byte[IvLength + 1];
        DrawRandom(random);
        var length = Encoding.UTF8.GetByteCount(plain);
        byte[]? rented = null;
        var bytes = length <= StackBytes ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            var written = Encoding.UTF8.GetBytes(plain, bytes);
            return Seal(key, bytes[..written], random[..IvLength], random[IvLength]);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented, clearArray: true);
            else
                bytes[..length].Clear();
        }
    }

    /// <summary>Seals the UTF-8 text <paramref name="plain"/> under <paramref name="key"/> with a fresh IV and seed.</summary>
    public string Seal(ReadOnlySpan<byte> key, ReadOnlySpan<byte> plain)
    {
        Span<byte> random = stackalloc byte[IvLength + 1];
        DrawRandom(random);
        return Seal(key, plain, random[..IvLength], random[IvLength]);
    }

    /// <summary>The length of what <see cref="SealTo"/> writes for <paramref name="plainLength"/> bytes.</summary>
    public static int SealedLength(int plainLength) => ((1 + IvLength + (plainLength / 16 + 1) * 16) * 4 + 2) / 3;

    /// <summary>
    /// <see cref="Seal(ReadOnlySpan{byte}, ReadOnlySpan{byte})"/> into <paramref name="destination"/>, which
    /// holds <see cref="SealedLength"/> characters at least; the number written.
    /// </summary>
    public int SealTo(ReadOnlySpan<byte> key, ReadOnlySpan<byte> plain, Span<char> destination)
    {
        Span<byte> random = stackalloc byte[IvLength + 1];
        DrawRandom(random);
        var aes = Ciphers.For(key);
        var total = 1 + IvLength + aes.GetCiphertextLengthCbc(plain.Length);
        byte[]? rented = null;
        var bytes = total <= StackBytes ? stackalloc byte[total] : (rented = ArrayPool<byte>.Shared.Rent(total));
        bytes = bytes[..total];
        try
        {
            bytes[0] = random[IvLength];
            random[..IvLength].CopyTo(bytes[1..]);
            aes.EncryptCbc(plain, random[..IvLength], bytes[(1 + IvLength)..], PaddingMode.PKCS7);
            Scramble(bytes);
            var length = (total * 4 + 2) / 3;
            new Encoding64(bytes, _alphabet).Write(destination[..length]);
            return length;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Deterministic form for known-answer tests; production callers use the random overload.</summary>
    public string Seal(ReadOnlySpan<byte> key, ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv, byte seed)
    {
        var aes = Ciphers.For(key);
        var total = 1 + IvLength + aes.GetCiphertextLengthCbc(plain.Length);
        byte[]? rented = null;
        var bytes = total <= StackBytes ? stackalloc byte[total] : (rented = ArrayPool<byte>.Shared.Rent(total));
        bytes = bytes[..total];
        try
        {
            bytes[0] = seed;
            iv.CopyTo(bytes[1..]);
            aes.EncryptCbc(plain, iv, bytes[(1 + IvLength)..], PaddingMode.PKCS7);
            Scramble(bytes);
            return string.Create((total * 4 + 2) / 3, new Encoding64(bytes, _alphabet), static (chars, state) => state.Write(chars));
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Opens a packed string; false when it is malformed or does not decrypt under <paramref name="key"/>.</summary>
    public bool TryOpen(ReadOnlySpan<byte> key, string? packed, out string plain)
    {
        plain = "";
        var text = packed.AsSpan().Trim();
        if (text.IsEmpty)
            return false;
        var capacity = DecodedCapacity(text.Length);
        byte[]? rented = null;
        var buffer = capacity <= StackBytes ? stackalloc byte[capacity] : (rented = ArrayPool<byte>.Shared.Rent(capacity));
        try
        {
            return TryUnscramble(text, buffer, out var written) && TryDecrypt(key, buffer[1..written], out plain);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Decodes and unscrambles once, so a caller can try several keys on the same bytes.</summary>
    public bool TryUnscramble(string? packed, out byte[] ivAndCipher)
    {
        ivAndCipher = [];
        var capacity = UnscrambledCapacity(packed?.Length ?? 0);
        byte[]? rented = null;
        var buffer = capacity <= StackBytes ? stackalloc byte[capacity] : (rented = ArrayPool<byte>.Shared.Rent(capacity));
        try
        {
            if (!TryUnscrambleTo(packed, buffer, out var written))
                return false;
            ivAndCipher = buffer[..written].ToArray();
            return true;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static bool TryDecrypt(ReadOnlySpan<byte> key, ReadOnlySpan<byte> ivAndCipher, out string plain)
    {
        plain = "";
        var cipher = ivAndCipher[IvLength..];
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            return false;
        byte[]? rented = null;
        var opened = cipher.Length <= StackBytes ? stackalloc byte[cipher.Length] : (rented = ArrayPool<byte>.Shared.Rent(cipher.Length));
        var written = 0;
        try
        {
            written = Ciphers.For(key).DecryptCbc(cipher, ivAndCipher[..IvLength], opened, PaddingMode.PKCS7);
            plain = Encoding.UTF8.GetString(opened[..written]);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        finally
        {
            // The plain text may hold a session token: nothing of it stays behind in the pool or on the stack.
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented, clearArray: true);
            else
                opened[..written].Clear();
        }
    }

    /// <summary>
    /// <see cref="TryUnscramble(string?, out byte[])"/> into <paramref name="ivAndCipher"/>, which holds at
    /// least <see cref="UnscrambledCapacity"/> bytes; <paramref name="written"/> of them are the IV and cipher.
    /// </summary>
    public bool TryUnscrambleTo(ReadOnlySpan<char> packed, Span<byte> ivAndCipher, out int written)
    {
        written = 0;
        var text = packed.Trim();
        if (text.IsEmpty)
            return false;
        var capacity = DecodedCapacity(text.Length);
        byte[]? rented = null;
        var buffer = capacity <= StackBytes ? stackalloc byte[capacity] : (rented = ArrayPool<byte>.Shared.Rent(capacity));
        try
        {
            if (!TryUnscramble(text, buffer, out var decoded))
                return false;
            buffer[1..decoded].CopyTo(ivAndCipher);
            written = decoded - 1;
            return true;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The room <see cref="TryUnscrambleTo"/> needs for a packed text of <paramref name="packedLength"/> characters.</summary>
    public static int UnscrambledCapacity(int packedLength) => DecodedCapacity(packedLength);

    /// <summary>
    /// <see cref="TryDecrypt(ReadOnlySpan{byte}, ReadOnlySpan{byte}, out string)"/> into <paramref name="plain"/>
    /// (as long as the cipher at least) as UTF-8 bytes; the caller clears them after use.
    /// </summary>
    public static bool TryDecrypt(ReadOnlySpan<byte> key, ReadOnlySpan<byte> ivAndCipher, Span<byte> plain, out int written)
    {
        written = 0;
        if (ivAndCipher.Length <= IvLength)
            return false;
        var cipher = ivAndCipher[IvLength..];
        if (cipher.Length % 16 != 0)
            return false;
        try
        {
            written = Ciphers.For(key).DecryptCbc(cipher, ivAndCipher[..IvLength], plain, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException)
        {
            plain[..Math.Min(plain.Length, cipher.Length)].Clear();
            return false;
        }
    }

    private static int DecodedCapacity(int textLength) => (textLength + 3) / 4 * 3;

    // Custom alphabet back to the standard one (other characters stay as they are), '=' up to a
    // multiple of four, standard Base64; then the scramble undone in place.
    private bool TryUnscramble(ReadOnlySpan<char> text, Span<byte> buffer, out int written)
    {
        written = 0;
        var padded = (text.Length + 3) / 4 * 4;
        char[]? rented = null;
        var chars = padded <= StackBytes ? stackalloc char[padded] : (rented = ArrayPool<char>.Shared.Rent(padded));
        chars = chars[..padded];
        try
        {
            var table = _toStandard;
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                chars[i] = c < 128 ? table[c] : c;
            }
            chars[text.Length..].Fill('=');
            if (!Convert.TryFromBase64Chars(chars, buffer, out written) || written < MinPackedBytes)
                return false;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<char>.Shared.Return(rented);
        }
        Unscramble(buffer[..written]);
        return true;
    }

    // The scramble's keystream depends on the seed alone, so each seed's mask, (i mod 256) XOR k(i+1),
    // is worked out once and then laid over the bytes. The mask repeats every 256 bytes once the
    // linear step has left its first eight values behind (an even multiplier reaches a fixed point
    // by then, an odd one cycles with a period that divides 256), so 264 bytes of it cover any length.
    private const int MaskHead = 8;
    private const int MaskLength = MaskHead + 256;
    private readonly byte[]?[] _masks = new byte[256][];

    private void Scramble(Span<byte> bytes)
    {
        var mask = Mask(bytes[0]);
        var rest = bytes[1..];
        var first = Math.Min(rest.Length, MaskLength);
        Xor(rest[..first], mask);
        rest = rest[first..];
        var period = mask.AsSpan(MaskHead);
        while (!rest.IsEmpty)
        {
            var n = Math.Min(rest.Length, period.Length);
            Xor(rest[..n], period);
            rest = rest[n..];
        }
    }

    // XOR is its own inverse, so unscrambling lays the same mask.
    private void Unscramble(Span<byte> bytes) => Scramble(bytes);

    private byte[] Mask(byte seed)
    {
        var mask = Volatile.Read(ref _masks[seed]);
        if (mask is not null)
            return mask;
        mask = new byte[MaskLength];
        var k = seed;
        for (var i = 0; i < MaskLength; i++)
        {
            k = (byte)(k * _multiplier + _addend);
            mask[i] = (byte)(i ^ k);
        }
        // Two threads may both work out a seed's mask; they get the same bytes, so either may win.
        Volatile.Write(ref _masks[seed], mask);
        return mask;
    }

    private static void Xor(Span<byte> bytes, ReadOnlySpan<byte> mask)
    {
        var i = 0;
        for (; i + Vector<byte>.Count <= bytes.Length; i += Vector<byte>.Count)
            (new Vector<byte>(bytes[i..]) ^ new Vector<byte>(mask[i..])).CopyTo(bytes[i..]);
        for (; i < bytes.Length; i++)
            bytes[i] ^= mask[i];
    }

    /// <summary>Base64 straight into the build's alphabet, without padding, in one pass.</summary>
    private readonly ref struct Encoding64(ReadOnlySpan<byte> bytes, char[] alphabet)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;

        public void Write(Span<char> chars)
        {
            var a = alphabet;
            var b = _bytes;
            var o = 0;
            var i = 0;
            for (; i + 3 <= b.Length; i += 3, o += 4)
            {
                var v = (b[i] << 16) | (b[i + 1] << 8) | b[i + 2];
                chars[o] = a[v >> 18];
                chars[o + 1] = a[(v >> 12) & 63];
                chars[o + 2] = a[(v >> 6) & 63];
                chars[o + 3] = a[v & 63];
            }
            switch (b.Length - i)
            {
                case 1:
                    chars[o] = a[b[i] >> 2];
                    chars[o + 1] = a[(b[i] & 3) << 4];
                    break;
                case 2:
                    var v = (b[i] << 8) | b[i + 1];
                    chars[o] = a[v >> 10];
                    chars[o + 1] = a[(v >> 4) & 63];
                    chars[o + 2] = a[(v & 15) << 2];
                    break;
            }
        }
    }

    // Random bytes are drawn from the system a batch at a time, per thread; each seal takes 17 of them.
    private const int RandomBatch = 1024;
    [ThreadStatic] private static byte[]? t_random;
    [ThreadStatic] private static int t_randomLeft;

    private static void DrawRandom(Span<byte> into)
    {
        var batch = t_random ??= new byte[RandomBatch];
        if (t_randomLeft < into.Length)
        {
            RandomNumberGenerator.Fill(batch);
            t_randomLeft = batch.Length;
        }
        var taken = batch.AsSpan(batch.Length - t_randomLeft, into.Length);
        taken.CopyTo(into);
        taken.Clear();
        t_randomLeft -= into.Length;
    }

    /// <summary>
    /// A few keyed AES objects per thread (an <see cref="Aes"/> is not safe to share between threads),
    /// so that a key used again soon, the build's key above all, is not set up anew. The service sees a
    /// personal key per session, so the set is small and its oldest entry gives way to a new key.
    /// </summary>
    private static class Ciphers
    {
        private const int PerThread = 8;
        [ThreadStatic] private static Entry[]? t_entries;
        [ThreadStatic] private static int t_next;

        public static Aes For(ReadOnlySpan<byte> key)
        {
            var entries = t_entries ??= CreateEntries();
            foreach (var entry in entries)
            {
                if (entry.Ready && key.SequenceEqual(entry.Key.AsSpan(0, entry.KeyLength)))
                    return entry.Aes;
            }
            var replaced = entries[t_next];
            t_next = (t_next + 1) % PerThread;
            // Not ready until the new key is in: a key of a wrong size throws here and leaves the entry empty.
            replaced.Ready = false;
            replaced.Aes.SetKey(key);
            key.CopyTo(replaced.Key);
            replaced.KeyLength = key.Length;
            replaced.Ready = true;
            return replaced.Aes;
        }

        private static Entry[] CreateEntries()
        {
            var entries = new Entry[PerThread];
            for (var i = 0; i < PerThread; i++)
                entries[i] = new Entry();
            return entries;
        }

        private sealed class Entry
        {
            public readonly Aes Aes = Aes.Create();
            public readonly byte[] Key = new byte[32];
            public int KeyLength;
            public bool Ready;
        }
    }
}
