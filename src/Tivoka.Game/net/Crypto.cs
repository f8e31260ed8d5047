using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tivoka.Engine;
using Tivoka.Protocol;

namespace Tivoka.Game.Net;

/// <summary>Server link: packs request bodies and unpacks replies, holds the personal key and the server's clock offset.</summary>
public static class Crypto
{
    public const string MaskStd = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
    public const string PrefKid = PrefKeys.TvkKid;
    public const string PrefKey = PrefKeys.TvkEkey;
    public const string PrefShift = PrefKeys.TvkTshift;
    /// <summary>A shift this small is clock jitter, not worth a write to storage.</summary>
    private const long StoredShiftThreshold = 30;
    private const int IvLength = 16;
    private const int MinPackedBytes = 18;

    private static byte[]? _key;
    private static byte[]? _personal;
    private static string _kid = "";
    private static bool _loaded;
    private static long _shift;
    private static int _seq;

    /// <summary>The application key (64 hexadecimal digits): a build setting the service shares.</summary>
    public static string KeyHex => GameBuild.Settings.AppKeyHex;

    /// <summary>The build's custom Base64 alphabet, a build setting the service shares.</summary>
    public static string MaskCust => GameBuild.Settings.Alphabet;

    /// <summary>The device's UTC clock; tests replace it to move time.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public static string Kid
    {
        get
        {
            Load();
            return _kid;
        }
    }

    public static bool HasPersonal
    {
        get
        {
            Load();
            return _personal is not null;
        }
    }

    public static string Pack(string? plain)
    {
        plain ??= "";
        if (HasPersonal)
        {
            _seq++;
            var nonce = Guid.NewGuid().ToString("N")[..16] + _seq.ToString("x", CultureInfo.InvariantCulture);
            plain = PersonalPrefix.Wrap(nonce, Now(), plain);
        }
        return GameBuild.Envelope.Seal(Key(), plain);
    }

    public static string? Unpack(string? packed)
    {
        if (string.IsNullOrEmpty(packed)) return null;
        try
        {
            // Decoded here first so that a reply that is not Base64 at all (plain JSON, an HTML page)
            // is reported with the decoder's own message.
            var decoded = Convert.FromBase64String(PadBase64(Translate(packed.Trim(), MaskCust, MaskStd)));
            if (decoded.Length < MinPackedBytes) return null;
            if (!GameBuild.Envelope.TryUnscramble(packed, out var ivAndCipher)) return null;
            var text = TryDecrypt(ivAndCipher, Key());
            // Without a MAC, a wrong key passes the padding check about once in 256 and gives noise: under
            // the personal key only a text the envelope carries counts, so a reply the service sealed under
            // the application key still falls back to it.
            if (text is not null && (_personal is null || Carried(text))) return text;
            if (_personal is null) return null;
            text = TryDecrypt(ivAndCipher, AppKey());
            if (text is not null && Kid.Length > 0)
            {
                Debug.Log("[Crypto] личный ключ не принят сервером, забываю");
                ForgetPersonal();
            }
            return text;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Crypto.Unpack: " + e.Message);
            return null;
        }
    }

    public static void SetPersonal(string? kid, string? keyHex)
    {
        if (string.IsNullOrEmpty(kid) || !IsKeyHex(keyHex)) return;
        _kid = kid;
        _loaded = true;
        _personal = FromHex(keyHex!);
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKid, kid);
        PlayerPrefs.SetString(PrefKey, keyHex!);
        PlayerPrefs.Save();
    }

    public static void ForgetPersonal()
    {
        _kid = "";
        _loaded = true;
        _personal = null;
        PrefKeys.EnsureProtected();
        PlayerPrefs.DeleteKey(PrefKid);
        PlayerPrefs.DeleteKey(PrefKey);
        PlayerPrefs.Save();
    }

    public static void NoteServerDate(string? header)
    {
        if (string.IsNullOrEmpty(header)) return;
        if (!DateTime.TryParse(header, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var server))
            return;
        Load();
        var shift = (long)(server - UtcNow()).TotalSeconds;
        if (shift == _shift) return;
        _shift = shift;
        if (Math.Abs(shift) <= StoredShiftThreshold) return;
        PlayerPrefs.SetString(PrefShift, shift.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    /// <summary>The unscrambled form of the cipher: standard Base64 of IV and ciphertext under <see cref="Key"/>.</summary>
    public static string Encrypt(string? plain)
    {
        using var aes = Aes.Create();
        aes.Key = Key();
        var iv = RandomNumberGenerator.GetBytes(IvLength);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain ?? ""), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String([.. iv, .. cipher]);
    }

    public static string? Decrypt(string? b64)
    {
        if (string.IsNullOrEmpty(b64)) return null;
        try
        {
            var bytes = Convert.FromBase64String(b64.Trim());
            if (bytes.Length < IvLength + 1) return null;
            using var aes = Aes.Create();
            aes.Key = Key();
            return Encoding.UTF8.GetString(aes.DecryptCbc(bytes.AsSpan(IvLength), bytes.AsSpan(0, IvLength), PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            Debug.LogWarning("Crypto.Decrypt: " + e.Message);
            return null;
        }
    }

    internal static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        PrefKeys.EnsureProtected();
        _kid = PlayerPrefs.GetString(PrefKid, "");
        var stored = PlayerPrefs.GetString(PrefKey, "");
        _personal = _kid.Length > 0 && IsKeyHex(stored) ? FromHex(stored) : null;
        if (_personal is null) _kid = "";
        _shift = long.TryParse(PlayerPrefs.GetString(PrefShift, "0"), NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var s) ? s : 0;
    }

    /// <summary>Server time in whole seconds since 1970: the device's UTC clock corrected by the noted shift.</summary>
    internal static long Now()
    {
        Load();
        return _shift + (long)(UtcNow() - DateTime.UnixEpoch).TotalSeconds;
    }

    internal static byte[] Key()
    {
        Load();
        return _personal ?? AppKey();
    }

    private static byte[] AppKey() => _key ??= BuildKey();

    private static byte[] BuildKey() => FromHex(KeyHex);

    internal static byte[] FromHex(string hex) => Convert.FromHexString(hex);

    internal static string Translate(string s, string from, string to)
    {
        var chars = s.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var at = from.IndexOf(chars[i]);
            if (at >= 0) chars[i] = to[at];
        }
        return new string(chars);
    }

    private static string PadBase64(string s) => s.Length % 4 == 0 ? s : s + new string('=', 4 - s.Length % 4);

    /// <summary>A JSON object, a request under its replay prefix, or nothing: what the game and its service seal.</summary>
    private static bool Carried(string text) =>
        text.Length == 0 || text.AsSpan().TrimStart().StartsWith("{") || text.StartsWith(PersonalPrefix.Tag, StringComparison.Ordinal);

    private static string? TryDecrypt(byte[] ivAndCipher, byte[] key) =>
        Envelope.TryDecrypt(key, ivAndCipher, out var plain) ? plain : null;

    private static bool IsKeyHex(string? text) => text is { Length: 64 } && text.All(char.IsAsciiHexDigit);

    internal static void Reset()
    {
        _key = null;
        _personal = null;
        _kid = "";
        _loaded = false;
        _shift = 0;
        _seq = 0;
        UtcNow = static () => DateTime.UtcNow;
    }
}
