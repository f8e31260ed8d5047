using System.Security.Cryptography;
using System.Text;
using Tivoka.Protocol;

namespace Tivoka.Server.Tests.Protocol;

/// <summary>
/// The envelope keeps keyed ciphers and random bytes per thread and lays a worked-out mask for the
/// scramble: these check that none of that shows in what is sealed or opened.
/// </summary>
public sealed class EnvelopeCipherCacheTests
{
    private const string StandardAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
    private const string TestAlphabet = "-_9876543210zyxwvutsrqponmlkjihgfedcbaZYXWVUTSRQPONMLKJIHGFEDCBA";

    [Fact]
    public void ManyThreadsWithManyKeysEachOpenOnlyTheirOwn()
    {
        var envelope = new Envelope(TestAlphabet, 173, 59);
        // More keys than a thread keeps, shared out so that each thread keeps turning its set over.
        var keys = Enumerable.Range(0, 64).Select(_ => RandomNumberGenerator.GetBytes(32)).ToArray();
        var failures = 0;
        Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 16 }, thread =>
        {
            for (var n = 0; n < 400; n++)
            {
                var mine = keys[(thread * 7 + n) % keys.Length];
                var other = keys[(thread * 7 + n + 1) % keys.Length];
                var plain = $"{{\"thread\":{thread},\"n\":{n},\"ж\":\"{new string('x', n % 50)}\"}}";
                var packed = envelope.Seal(mine, plain);
                var opened = envelope.TryOpen(mine, packed, out var text) && text == plain;
                // With no MAC, a wrong key passes the padding check about once in 256 tries; it still never reads the text.
                var refused = !envelope.TryOpen(other, packed, out var wrong) || wrong != plain;
                var twoStep = envelope.TryUnscramble(packed, out var bytes) && Envelope.TryDecrypt(mine, bytes, out var again) && again == plain;
                if (!(opened && refused && twoStep))
                    Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
    }

    [Fact]
    public void LongBodiesUnderEveryMultiplierMatchTheStepByStepScramble()
    {
        var key = Enumerable.Range(0, 32).Select(i => (byte)(i * 3)).ToArray();
        var iv = Enumerable.Range(0, 16).Select(i => (byte)(0xf0 - i)).ToArray();
        for (var m = 0; m < 256; m++)
        {
            var a = (m * 7 + 3) & 255;
            var envelope = new Envelope(TestAlphabet, m, a);
            // Bodies from empty to past a kilobyte: the mask's head, several of its periods, every Base64 tail.
            var plain = Encoding.UTF8.GetBytes(new string('ё', m * 17 % 700) + new string('z', m % 3));
            var seed = (byte)(255 - m);
            var packed = envelope.Seal(key, plain, iv, seed);
            Assert.Equal(StepByStep(key, plain, iv, seed, m, a), packed);
            Assert.True(envelope.TryOpen(key, packed, out var opened));
            Assert.Equal(Encoding.UTF8.GetString(plain), opened);
        }
    }

    [Fact]
    public void AKeyOfAWrongSizeIsRefusedAndLeavesTheOtherKeysWorking()
    {
        var envelope = new Envelope(TestAlphabet, 173, 59);
        var keys = Enumerable.Range(0, 20).Select(_ => RandomNumberGenerator.GetBytes(32)).ToArray();
        var packed = keys.Select(k => envelope.Seal(k, "{\"ok\":1}")).ToArray();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < keys.Length; i++)
            {
                Assert.ThrowsAny<CryptographicException>(() => envelope.Seal(new byte[31], "{}"));
                Assert.False(envelope.TryOpen(new byte[33], packed[i], out _));
                Assert.True(envelope.TryOpen(keys[i], packed[i], out var plain));
                Assert.Equal("{\"ok\":1}", plain);
            }
        }
    }

    private static string StepByStep(byte[] key, byte[] plain, byte[] iv, byte seed, int m, int a)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] bytes = [seed, .. iv, .. aes.EncryptCbc(plain, iv)];
        var k = seed;
        for (var i = 0; i < bytes.Length - 1; i++)
        {
            k = (byte)(k * m + a);
            bytes[1 + i] ^= (byte)((i & 255) ^ k);
        }
        return new string(Convert.ToBase64String(bytes).TrimEnd('=').Select(c => TestAlphabet[StandardAlphabet.IndexOf(c)]).ToArray());
    }
}
