using System.Security.Cryptography;
using System.Text;

namespace Tivoka.Protocol;

/// <summary>
/// The packed string: seed byte, scrambled IV and AES-256-CBC ciphertext, written in Base64 over the
/// build's alphabet without padding. Thread-safe; holds only the build constants.
/// </summary>
public sealed class Envelope
{
    private const string StandardAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
    private const int IvLength = 16;
    private const int MinPackedBytes = 1 + IvLength + 1;

    private readonly char[] _toCustom = new char[128];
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
        for (var i = 0; i < 128; i++)
        {
            _toCustom[i] = (char)i;
            _toStandard[i] = (char)i;
        }
        for (var i = 0; i < 64; i++)
        {
            _toCustom[StandardAlphabet[i]] = alphabet[i];
            _toStandard[alphabet[i]] = StandardAlphabet[i];
        }
        _multiplier = (byte)scrambleMultiplier;
        _addend = (byte)scrambleAddend;
    }

    public static Envelope FromSettings(BuildSettings settings) =>
        new(settings.Alphabet, settings.ScrambleMultiplier, settings.ScrambleAddend);

    /// <summary>Seals <paramref name="plain"/> under <paramref name="key"/> with a fresh IV and seed.</summary>
    public string Seal(ReadOnlySpan<byte> key, string? plain)
    {
        Span<byte> iv = stackalloc byte[IvLength];
        RandomNumberGenerator.Fill(iv);
        return Seal(key, Encoding.UTF8.GetBytes(plain ?? ""), iv, (byte)RandomNumberGenerator.GetInt32(256));
    }

    /// <summary>Deterministic form for known-answer tests; production callers use the random overload.</summary>
    public string Seal(ReadOnlySpan<byte> key, ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv, byte seed)
    {
        using var aes = Aes.Create();
        aes.Key = key.ToArray();
        var cipherLength = aes.GetCiphertextLengthCbc(plain.Length);
        var bytes = new byte[1 + IvLength + cipherLength];
        bytes[0] = seed;
        iv.CopyTo(bytes.AsSpan(1));
        aes.EncryptCbc(plain, iv, bytes.AsSpan(1 + IvLength), PaddingMode.PKCS7);
        Scramble(bytes);
        var text = Convert.ToBase64String(bytes).TrimEnd('=');
        return string.Create(text.Length, (text, _toCustom), static (span, s) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = s._toCustom[s.text[i]];
        });
    }

    /// <summary>Opens a packed string; false when it is malformed or does not decrypt under <paramref name="key"/>.</summary>
    public bool TryOpen(ReadOnlySpan<byte> key, string? packed, out string plain)
    {
        plain = "";
        if (!TryUnscramble(packed, out var bytes))
            return false;
        return TryDecrypt(key, bytes, out plain);
    }

    /// <summary>Decodes and unscrambles once, so a caller can try several keys on the same bytes.</summary>
    public bool TryUnscramble(string? packed, out byte[] ivAndCipher)
    {
        ivAndCipher = [];
        var text = packed?.Trim();
        if (string.IsNullOrEmpty(text))
            return false;
        var padded = (text.Length + 3) / 4 * 4;
        var chars = new char[padded];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            chars[i] = c < 128 ? _toStandard[c] : c;
        }
        chars.AsSpan(text.Length).Fill('=');
        var buffer = new byte[padded / 4 * 3];
        if (!Convert.TryFromBase64Chars(chars, buffer, out var written) || written < MinPackedBytes)
            return false;
        Unscramble(buffer.AsSpan(0, written));
        ivAndCipher = buffer[1..written];
        return true;
    }

    public static bool TryDecrypt(ReadOnlySpan<byte> key, ReadOnlySpan<byte> ivAndCipher, out string plain)
    {
        plain = "";
        var cipher = ivAndCipher[IvLength..];
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            return false;
        try
        {
            using var aes = Aes.Create();
            aes.Key = key.ToArray();
            plain = Encoding.UTF8.GetString(aes.DecryptCbc(cipher, ivAndCipher[..IvLength], PaddingMode.PKCS7));
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private void Scramble(Span<byte> bytes)
    {
        var k = bytes[0];
        for (var i = 0; i < bytes.Length - 1; i++)
        {
            k = (byte)(k * _multiplier + _addend);
            bytes[1 + i] ^= (byte)(i ^ k);
        }
    }

    // XOR is its own inverse, so unscrambling walks the same keystream.
    private void Unscramble(Span<byte> bytes) => Scramble(bytes);
}
