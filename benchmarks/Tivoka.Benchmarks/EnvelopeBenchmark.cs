using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tivoka.Protocol;

namespace Tivoka.Benchmarks;

/// <summary>
/// Packing and opening a 200-byte body against the bare cipher in the same run. <see cref="RawAes"/>
/// is AES-256-CBC/PKCS#7 encrypt + decrypt of the same 200 bytes through one keyed <see cref="Aes"/>
/// into buffers made once, the least any envelope can cost; the ratio of the others to it is the
/// envelope's own overhead. <see cref="SealAndOpenManyKeys"/> turns over 1 000 keys, as the service
/// does with its sessions' personal keys, so every key is one the thread has not seen lately.
/// </summary>
[MemoryDiagnoser]
public class EnvelopeBenchmark
{
    private const int BodyBytes = 200;
    private readonly Envelope _envelope = Envelope.FromSettings(BuildSettings.Load([], new Dictionary<string, string>()));
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly byte[][] _keys = Enumerable.Range(0, 1000).Select(_ => RandomNumberGenerator.GetBytes(32)).ToArray();
    private readonly byte[] _iv = RandomNumberGenerator.GetBytes(16);
    private readonly byte[] _cipher = new byte[BodyBytes + 16];
    private readonly byte[] _opened = new byte[BodyBytes + 16];
    private Aes _aes = null!;
    private string _plain = null!;
    private byte[] _plainBytes = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _plain = ("{\"token\":\"" + new string('t', 64) + "\",\"clicks\":12,\"boosters\":[1,2,3],\"note\":\"" + new string('x', BodyBytes) + "\"}")[..(BodyBytes - 2)] + "\"}";
        _plainBytes = Encoding.UTF8.GetBytes(_plain);
        if (_plainBytes.Length != BodyBytes)
            throw new InvalidOperationException("The body must be 200 bytes.");
        _aes = Aes.Create();
        _aes.Key = _key;
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true)]
    public int RawAes()
    {
        var n = _aes.EncryptCbc(_plainBytes, _iv, _cipher, PaddingMode.PKCS7);
        return _aes.DecryptCbc(_cipher.AsSpan(0, n), _iv, _opened, PaddingMode.PKCS7);
    }

    [Benchmark]
    public int SealAndOpen()
    {
        var packed = _envelope.Seal(_key, _plain);
        return _envelope.TryOpen(_key, packed, out var opened) ? opened.Length : -1;
    }

    [Benchmark]
    public int SealAndOpenManyKeys()
    {
        var key = _keys[_next++ % _keys.Length];
        var packed = _envelope.Seal(key, _plain);
        return _envelope.TryOpen(key, packed, out var opened) ? opened.Length : -1;
    }

    /// <summary>The service's way in: decoded once, then tried under the session's key.</summary>
    [Benchmark]
    public int SealAndUnscrambleDecrypt()
    {
        var packed = _envelope.Seal(_key, _plain);
        return _envelope.TryUnscramble(packed, out var bytes) && Envelope.TryDecrypt(_key, bytes, out var opened) ? opened.Length : -1;
    }
}
