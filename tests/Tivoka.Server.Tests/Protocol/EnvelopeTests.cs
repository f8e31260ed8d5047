/*
 * Pins the sealed form of a message to fixed answers, then checks that sealing and opening undo
 * each other and that bad input is refused. The known answers need the overload that takes the IV
 * and seed, because only then is the output repeatable. The other tests seal through the overload
 * without them. The last theory covers the separate step of splitting a TVK1 prefix from the body.
 */
using System.Text;
using Tivoka.Protocol;

namespace Tivoka.Server.Tests.Protocol;

public sealed class EnvelopeTests
{
    // Known answers computed outside .NET (Python "cryptography") for key 00..1f, IV a0..af, seed 0x5a, M 173, A 59.
    private const string TestAlphabet = "-_9876543210zyxwvutsrqponmlkjihgfedcbaZYXWVUTSRQPONMLKJIHGFEDCBA";
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] Iv = Enumerable.Range(0xa0, 16).Select(i => (byte)i).ToArray();
    private readonly Envelope _envelope = new(TestAlphabet, 173, 59);

    [Theory]
    [InlineData("", "pVJbsOH_V-w9KhPIGdaPlDVSd9WBI8DefqobUWRr8oA8")]
    [InlineData("{\"token\":\"abc\",\"clicks\":12}", "pVJbsOH_V-w9KhPIGdaPlDUyK9c71EpC53-y_VT_fMTYkrLxfX_QqtGZdAKWHCIWov")]
    [InlineData("TVK1|0123456789abcdef1|1767000000|{\"nickname\":\"Тивока\"}",
        "pVJbsOH_V-w9KhPIGdaPlDVtwyFnMI2slYamwUsAViapRTlRT508jguq4Znylxs_AwdkGIwCteumxK_l4uj0bZ67z6dEDxj6XR-jwH2pE3P2")]
    public void SealMatchesKnownAnswers(string plain, string packed)
    {
        Assert.Equal(packed, _envelope.Seal(Key, Encoding.UTF8.GetBytes(plain), Iv, 0x5a));
        Assert.True(_envelope.TryOpen(Key, packed, out var opened));
        Assert.Equal(plain, opened);
    }

    [Fact]
    public void RoundTripsEveryLengthUpTo64()
    {
        for (var n = 0; n <= 64; n++)
        {
            // The Cyrillic letter takes two bytes in UTF-8, so n characters give n + n / 2 bytes:
            // 3 characters make 4 bytes, 64 make 96.
            var plain = new string('ж', n / 2) + new string('x', n - n / 2);
            var packed = _envelope.Seal(Key, plain);
            Assert.All(packed, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '_' or '-'));
            // Unpadded Base64 cannot leave one character over, as its 6 bits do not fill a byte.
            Assert.NotEqual(1, packed.Length % 4);
            Assert.True(_envelope.TryOpen(Key, packed, out var opened));
            Assert.Equal(plain, opened);
        }
    }

    [Fact]
    public void RefusesWrongKeyAndMalformedInput()
    {
        var packed = _envelope.Seal(Key, "{\"a\":1}");
        var otherKey = Key.Select(b => (byte)(b ^ 0xff)).ToArray();
        Assert.False(_envelope.TryOpen(otherKey, packed, out _));
        Assert.False(_envelope.TryOpen(Key, "{\"a\":1}", out _));
        Assert.False(_envelope.TryOpen(Key, "", out _));
        // 17 bytes (seed and IV, no ciphertext) are too short to hold a message.
        var seventeen = Convert.ToBase64String(new byte[17]).TrimEnd('=');
        Assert.False(_envelope.TryUnscramble(seventeen, out _));
    }

    /// <summary>
    /// Only the first three bars separate fields, so "-5||" gives the time -5 and the body "|". An
    /// empty nonce or a time that is not a number refuses the whole text. In the refused rows the
    /// last three values are fillers that are not compared.
    /// </summary>
    [Theory]
    [InlineData("TVK1|abc1|1767000000|{\"a\":1}", true, "abc1", 1767000000L, "{\"a\":1}")]
    [InlineData("TVK1|abc1|-5||", true, "abc1", -5L, "|")]
    [InlineData("{\"a\":1}", false, "", 0L, "")]
    [InlineData("TVK1||1767000000|{}", false, "", 0L, "")]
    [InlineData("TVK1|abc|soon|{}", false, "", 0L, "")]
    public void ParsesTheReplayPrefix(string text, bool ok, string nonce, long time, string body)
    {
        Assert.Equal(ok, PersonalPrefix.TryParse(text, out var n, out var t, out var b));
        if (ok)
            Assert.Equal((nonce, time, body), (n, t, b));
    }
}
