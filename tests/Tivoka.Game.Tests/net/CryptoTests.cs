/*
 * Checks how Crypto seals and opens messages, keeps or drops the personal key, and follows the
 * server's clock. Crypto is static and reads time through Crypto.UtcNow, which the constructor
 * pins to Start so that times can be compared exactly. GameBuild.Envelope plays the other side: it
 * opens what Pack produced and seals the replies given to Unpack. H.Preferences and H.Credentials
 * show which store holds a value.
 */
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Protocol;

namespace Tivoka.Game.Tests.Net;

public sealed class CryptoTests : GameHostFixture
{
    /// <summary>
    /// 64 hex digits, or 32 bytes. The letters among them make the upper-case form differ, which
    /// the storage test relies on.
    /// </summary>
    private const string PersonalHex = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";
    /// <summary>
    /// The UTC kind gives DateTimeOffset a zero offset, so the expected Unix times do not depend on
    /// the machine's time zone.
    /// </summary>
    private static readonly DateTime Start = new(2025, 3, 5, 12, 0, 0, DateTimeKind.Utc);

    public CryptoTests() => Crypto.UtcNow = () => Start;

    private static byte[] AppKey => GameBuild.Settings.AppKey;

    [Fact]
    public void Without_a_personal_key_the_body_is_sealed_alone_over_the_custom_alphabet()
    {
        // The letter takes two bytes in UTF-8, so the plain text grows from 8 to 86 bytes and
        // crosses several 16-byte block boundaries.
        for (var n = 0; n < 40; n++)
        {
            var body = "{\"a\":\"" + new string('я', n) + "\"}";
            var packed = Crypto.Pack(body);
            Assert.All(packed, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '_' or '-', $"'{c}' in {packed}"));
            // Unpadded Base64 can't leave a remainder of 1, since a single character carries six
            // bits and no whole byte.
            Assert.NotEqual(1, packed.Length % 4);
            Assert.True(GameBuild.Envelope.TryOpen(AppKey, packed, out var plain));
            Assert.Equal(body, plain);
            Assert.Equal(body, Crypto.Unpack(packed));
        }
        Assert.Equal("", Crypto.Kid);
    }

    [Fact]
    public void Under_a_personal_key_each_request_carries_a_fresh_nonce_and_the_server_time()
    {
        Crypto.SetPersonal("7", PersonalHex);
        var personal = Convert.FromHexString(PersonalHex);
        var suffixes = new List<string>();
        var prefixes = new HashSet<string>();
        // Sixteen requests are enough for the hexadecimal counter to reach two digits.
        for (var i = 0; i < 16; i++)
        {
            Assert.True(GameBuild.Envelope.TryOpen(personal, Crypto.Pack("{}"), out var plain));
            Assert.True(PersonalPrefix.TryParse(plain, out var nonce, out var time, out var body));
            Assert.Equal("{}", body);
            Assert.Equal(new DateTimeOffset(Start).ToUnixTimeSeconds(), time);
            // The nonce is 16 hex digits that differ per request, followed by a counter.
            Assert.Matches("^[0-9a-f]{16}$", nonce[..16]);
            prefixes.Add(nonce[..16]);
            suffixes.Add(nonce[16..]);
        }
        // The counter starts at 1 and is written in lower-case hex without padding: the 10th
        // request gives "a" and the 16th gives "10".
        Assert.Equal("1", suffixes[0]);
        Assert.Equal("a", suffixes[9]);
        Assert.Equal("10", suffixes[15]);
        Assert.Equal(16, prefixes.Count);
        Assert.Equal("7", Crypto.Kid);
    }

    [Fact]
    public void Plain_json_is_not_a_packed_reply_and_the_decoder_says_why()
    {
        // Braces and quotes are outside the packed alphabet, so decoding fails and a warning is
        // logged.
        Assert.Null(Crypto.Unpack("{\"status\":\"ok\"}"));
        var warning = Assert.Single(Logs, l => l.Type == LogType.Warning);
        Assert.StartsWith("Crypto.Unpack: ", warning.Message);
        // The text must go on after the prefix, so the reason for the failure is not lost.
        Assert.True(warning.Message.Length > "Crypto.Unpack: ".Length);
        Assert.Null(Crypto.Unpack(""));
        Assert.Null(Crypto.Unpack(null));
    }

    [Theory]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(32)]
    public void Short_or_undecryptable_replies_give_nothing_without_a_warning(int length)
    {
        // Seeding with the length makes the bytes the same on each run.
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        // The bytes are turned into valid packed text, so decoding succeeds and the refusal comes
        // from the later steps, which stay silent. The longest case, 32 bytes, is one short of the
        // smallest real reply.
        var packed = Crypto.Translate(Convert.ToBase64String(bytes).TrimEnd('='), Crypto.MaskStd, Crypto.MaskCust);
        Assert.Null(Crypto.Unpack(packed));
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void The_shortest_real_reply_of_33_bytes_opens()
    {
        var packed = GameBuild.Envelope.Seal(AppKey, "");
        Assert.Equal(33, Convert.FromBase64String(PadTo4(Crypto.Translate(packed, Crypto.MaskCust, Crypto.MaskStd))).Length);
        // An empty message opens as "" and not null, which is kept for failure. Whitespace around
        // the packed text is tolerated.
        Assert.Equal("", Crypto.Unpack("  " + packed + "\n"));
    }

    [Fact]
    public void A_reply_under_the_application_key_that_the_personal_key_seems_to_open_still_falls_back()
    {
        Crypto.SetPersonal("9", PersonalHex);
        var personal = Convert.FromHexString(PersonalHex);
        const string reply = "{\"status\":\"ok\"}";
        // About one IV in 256 makes the wrong key's padding look right: find one.
        var iv = new byte[16];
        string? packed = null;
        // A match is expected after a few hundred tries; the limit merely keeps the loop finite.
        for (var i = 0; packed is null && i < 100_000; i++)
        {
            // The counter fills the first four IV bytes and the rest stay zero, so the search
            // takes the same path every run.
            BitConverter.TryWriteBytes(iv, i);
            var candidate = GameBuild.Envelope.Seal(AppKey, System.Text.Encoding.UTF8.GetBytes(reply), iv, 7);
            if (GameBuild.Envelope.TryUnscramble(candidate, out var sealedBytes) && Envelope.TryDecrypt(personal, sealedBytes, out _))
                packed = candidate;
        }
        Assert.NotNull(packed);

        // The personal key decrypts this reply to garbage without an error. Unpack must therefore
        // judge the result too, and go on to the application key.
        Assert.Equal(reply, Crypto.Unpack(packed));
        Assert.False(Crypto.HasPersonal);
    }

    [Fact]
    public void A_reply_only_the_application_key_opens_drops_the_personal_key_everywhere()
    {
        Crypto.SetPersonal("9", PersonalHex);
        // A reply under the personal key leaves it in place, so the drop below is caused by the
        // application-key reply.
        Assert.Equal("{\"p\":1}", Crypto.Unpack(GameBuild.Envelope.Seal(Convert.FromHexString(PersonalHex), "{\"p\":1}")));
        Assert.True(Crypto.HasPersonal);

        Assert.Equal("{\"status\":\"ok\"}", Crypto.Unpack(GameBuild.Envelope.Seal(AppKey, "{\"status\":\"ok\"}")));
        Assert.False(Crypto.HasPersonal);
        Assert.Equal("", Crypto.Kid);
        Assert.False(PlayerPrefs.HasKey(Crypto.PrefKid));
        Assert.False(PlayerPrefs.HasKey(Crypto.PrefKey));
        Assert.True(Logged("[Crypto] личный ключ не принят сервером, забываю"));
        // The next request goes out unprefixed under the application key.
        Assert.True(GameBuild.Envelope.TryOpen(AppKey, Crypto.Pack("{}"), out var plain));
        Assert.Equal("{}", plain);
    }

    [Theory]
    [InlineData("5", 63)]
    [InlineData("5", 65)]
    [InlineData("", 64)]
    public void A_malformed_key_pair_changes_nothing(string kid, int hexLength)
    {
        // The letter a is a valid hex digit, so the first two cases fail on length alone and the
        // third on its empty id.
        Crypto.SetPersonal(kid, new string('a', hexLength));
        Assert.False(Crypto.HasPersonal);
        Assert.False(PlayerPrefs.HasKey(Crypto.PrefKid));
        Assert.False(PlayerPrefs.HasKey(Crypto.PrefKey));
    }

    [Fact]
    public void The_personal_key_is_kept_in_the_protected_store_and_survives_a_restart()
    {
        Crypto.SetPersonal("12", PersonalHex.ToUpperInvariant());
        // The key is stored as given, without changing its case, while its id goes to the plain
        // store.
        Assert.Equal(PersonalHex.ToUpperInvariant(), H.Credentials.Get(Crypto.PrefKey));
        Assert.False(H.Preferences.HasKey(Crypto.PrefKey));
        Assert.Equal("12", H.Preferences.GetString(Crypto.PrefKid));

        // Reset plays the part of a restart: the id and key used afterwards have to come from the
        // stores.
        Crypto.Reset();
        Assert.Equal("12", Crypto.Kid);
        Assert.True(GameBuild.Envelope.TryOpen(Convert.FromHexString(PersonalHex), Crypto.Pack("x"), out _));
    }

    [Fact]
    public void Stored_key_material_that_is_not_64_hex_digits_counts_as_absent()
    {
        // Writing straight to the stores bypasses the checks in SetPersonal, so the check made on
        // reading is what gets tested. The length is right but z is no hex digit.
        H.Preferences.SetString(Crypto.PrefKid, "3");
        H.Credentials.Set(Crypto.PrefKey, new string('z', 64));
        Assert.False(Crypto.HasPersonal);
        Assert.Equal("", Crypto.Kid);
    }

    [Fact]
    public void A_time_shift_is_stored_only_beyond_30_seconds()
    {
        static string Date(int seconds) => Start.AddSeconds(seconds).ToString("R");
        var t0 = new DateTimeOffset(Start).ToUnixTimeSeconds();

        Crypto.NoteServerDate(Date(31));
        Assert.Equal("31", H.Preferences.GetString(Crypto.PrefShift));
        Assert.Equal(t0 + 31, Crypto.Now());

        // A shift of exactly 30 seconds takes effect in memory, while the stored value stays 31.
        Crypto.NoteServerDate(Date(30));
        Assert.Equal(t0 + 30, Crypto.Now());
        Assert.Equal("31", H.Preferences.GetString(Crypto.PrefShift));

        Crypto.NoteServerDate(Date(-45));
        Assert.Equal("-45", H.Preferences.GetString(Crypto.PrefShift));
        // The marker reveals a write: noting the same shift of -45 again must not store it a
        // second time.
        H.Preferences.SetString(Crypto.PrefShift, "marker");
        Crypto.NoteServerDate(Date(-45));
        Assert.Equal("marker", H.Preferences.GetString(Crypto.PrefShift));

        // An unreadable or missing date keeps the last shift instead of resetting it to zero.
        Crypto.NoteServerDate("not a date");
        Crypto.NoteServerDate(null);
        Assert.Equal(t0 - 45, Crypto.Now());
    }

    [Fact]
    public void Right_after_start_the_stored_shift_is_used_before_any_reply()
    {
        H.Preferences.SetString(Crypto.PrefShift, "-120");
        Assert.Equal(new DateTimeOffset(Start).ToUnixTimeSeconds() - 120, Crypto.Now());
    }

    [Fact]
    public void Encrypt_and_decrypt_are_standard_base64_of_iv_and_ciphertext()
    {
        var b64 = Crypto.Encrypt("привет");
        // Six Cyrillic letters take 12 bytes and are padded to one 16-byte block, which follows
        // the 16-byte IV.
        Assert.Equal(16 + 16, Convert.FromBase64String(b64).Length);
        Assert.Equal("привет", Crypto.Decrypt(b64));
        // Sixteen bytes are an IV with no ciphertext: the result is null without a warning. The
        // single warning found below comes from the invalid Base64.
        Assert.Null(Crypto.Decrypt(Convert.ToBase64String(new byte[16])));
        Assert.Null(Crypto.Decrypt("%%%"));
        Assert.StartsWith("Crypto.Decrypt: ", Assert.Single(Logs, l => l.Type == LogType.Warning).Message);
    }

    /// <summary>
    /// Rounds the length up to a multiple of 4, as Convert.FromBase64String requires: 42 becomes 45
    /// / 4 * 4 = 44, while 44 stays 44.
    /// </summary>
    private static string PadTo4(string s) => s.PadRight((s.Length + 3) / 4 * 4, '=');
}
