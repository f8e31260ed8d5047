using System.Buffers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tivoka.Protocol.Arena;
using static Tivoka.Protocol.Arena.WarProto;

namespace Tivoka.Benchmarks;

/// <summary>
/// The arena's state message, the one the service sends twenty times a second to every player:
/// two fighters and a grenade in flight, about 300 bytes. <see cref="EncodeBytes"/> is the service's
/// way out (UTF-8 into a buffer it keeps), <see cref="DecodeText"/> the game's way in (the socket hands
/// it a string), <see cref="EncodeDecode"/> both, and <see cref="SerializerEncodeDecode"/> the same
/// record through System.Text.Json's own serializer (fields included), what a codec without hand-written
/// members would cost.
/// </summary>
[MemoryDiagnoser]
public class WarProtoBenchmark
{
    private static readonly JsonSerializerOptions SerializerOptions = new() { IncludeFields = true };
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private State _state = null!;
    private string _text = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new State
        {
            tick = 812,
            players =
            [
                new() { id = "p1", nick = "Тивока", skin = "21", x = 1128.5f, y = 870.25f, hp = 100, dir = "left" },
                new() { id = "p2", nick = "Ника", skin = "41", x = 40.75f, y = 1968, hp = 35, dir = "right" },
            ],
            bullets =
            [
                new() { id = "g2", type = "grenade", x = 1250.5f, y = 1000, z = 18.5f, dx = -0.707f, dy = 0.707f, owner = "p2" },
            ],
        };
        _text = Json(_state);
        _bytes = Encoding.UTF8.GetBytes(_text);
        if (_bytes.Length is < 280 or > 320)
            throw new InvalidOperationException($"The state should be about 300 bytes, not {_bytes.Length}.");
    }

    [Benchmark]
    public int EncodeBytes()
    {
        _buffer.ResetWrittenCount();
        Write(_state, _buffer);
        return _buffer.WrittenCount;
    }

    [Benchmark]
    public int EncodeText() => Json(_state).Length;

    [Benchmark]
    public int DecodeBytes() => Parse<State>(_bytes)!.players!.Length;

    [Benchmark]
    public int DecodeText() => Parse<State>(_text)!.players!.Length;

    /// <summary>The service writes bytes, the game reads the text its socket gives it.</summary>
    [Benchmark(Baseline = true)]
    public int EncodeDecode()
    {
        _buffer.ResetWrittenCount();
        Write(_state, _buffer);
        return Parse<State>(_buffer.WrittenSpan)!.players!.Length;
    }

    [Benchmark]
    public int SerializerEncodeDecode()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_state, SerializerOptions);
        return JsonSerializer.Deserialize<State>(bytes, SerializerOptions)!.players!.Length;
    }

    [Benchmark]
    public int TypeOfText() => TypeOf(_text).Length;
}
