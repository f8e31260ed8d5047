using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>How a request body reached the service.</summary>
internal enum BodyForm
{
    None,
    Wrapped,
    Bare,
    PackedForm,
    PlainJson,
    PlainForm,
    Multipart,
}

/// <summary>A request to the web API after intake: opened, guarded and parsed.</summary>
internal sealed class ApiRequest
{
    private readonly JsonObject? _body;

    public required string Action { get; init; }

    /// <summary>The body's members; none for a body read as a <see cref="Click"/>, whose action reads that instead.</summary>
    public JsonObject Body
    {
        get => _body ?? throw new InvalidOperationException("A click batch read by the intake has no members to ask for.");
        init => _body = value;
    }

    /// <summary>The game's click batch, read straight from the body's bytes; null for every other body.</summary>
    public ClickBody? Click { get; init; }
    public required BodyForm Form { get; init; }

    /// <summary>The key that opened the envelope, used again for the reply; null for plain requests.</summary>
    public byte[]? ReplyKey { get; init; }

    /// <summary>The session whose personal key opened the envelope.</summary>
    public SessionRow? KeySession { get; init; }

    /// <summary>The session named by the key id in the URL, also for plain requests (the photo upload).</summary>
    public SessionRow? UrlSession { get; init; }

    /// <summary>The replay guard's identity of a request under a personal key.</summary>
    public SealedNonce? Nonce { get; init; }
    public IFormFile? File { get; init; }
    public required string ClientAddress { get; init; }

    public bool NonceRecorded { get; set; }

    public string Text(string name) => Body[name] switch
    {
        JsonValue v when v.TryGetValue(out string? s) => s ?? "",
        JsonValue v => v.ToJsonString(),
        _ => "",
    };

    public bool Has(string name) => Body.ContainsKey(name);

    /// <summary>A whole number given as a JSON number or as decimal text.</summary>
    public long? Number(string name)
    {
        if (Body[name] is not JsonValue v)
            return null;
        if (v.TryGetValue(out long n))
            return n;
        if (v.TryGetValue(out double d) && double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e15)
            return (long)d;
        return v.TryGetValue(out string? s) && long.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out n) ? n : null;
    }
}

/// <summary>
/// A click batch as the game sends it: an object of no more than `token`, `clicks`, `inGame` and
/// `op_id`, each once, texts without escapes, numbers as JSON numbers or decimal text. The token is
/// kept only as its hash. Any other body (a member more, a member twice, an escape, another kind of
/// value) is not one and takes the general road with its refusals; for those it reads exactly what
/// <see cref="ApiRequest.Text"/> and <see cref="ApiRequest.Number"/> read of the parsed body.
/// </summary>
internal readonly struct ClickBody
{
    private const int MaxTokenBytes = 512;

    private readonly TokenHash _hash;

    private ClickBody(TokenHash hash, bool hasToken, long? clicks, long? inGame, string opId)
    {
        _hash = hash;
        HasToken = hasToken;
        Clicks = clicks;
        InGame = inGame;
        OpId = opId;
    }

    public bool HasToken { get; }
    public long? Clicks { get; }
    public long? InGame { get; }

    /// <summary>"" when the body has none.</summary>
    public string OpId { get; }

    /// <summary>Whether the token hashes to <paramref name="tokenHash"/> (lower-case hex), in constant time.</summary>
    public bool TokenMatches(string tokenHash)
    {
        Span<char> hex = stackalloc char[2 * SHA256.HashSizeInBytes];
        var hash = _hash;
        if (!HasToken || !Convert.TryToHexStringLower(hash, hex, out _))
            return false;
        return CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes<char>(hex), MemoryMarshal.AsBytes(tokenHash.AsSpan()));
    }

    /// <summary>The click batch in the UTF-8 JSON <paramref name="utf8"/>; false when the body is not one as described above.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out ClickBody body)
    {
        try
        {
            return TryReadMembers(utf8, out body);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            body = default;
            return false;
        }
    }

    private static bool TryReadMembers(ReadOnlySpan<byte> utf8, out ClickBody body)
    {
        body = default;
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return false;
        var hash = new TokenHash();
        bool hasToken = false, hasClicks = false, hasInGame = false, hasOp = false;
        long? clicks = null, inGame = null;
        var opId = "";
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueIsEscaped)
                return false;
            var name = reader.ValueSpan;
            if (!reader.Read() || reader.ValueIsEscaped || reader.TokenType is not (JsonTokenType.String or JsonTokenType.Number))
                return false;
            if (name.SequenceEqual("token"u8) && !hasToken && reader.TokenType == JsonTokenType.String)
            {
                if (reader.ValueSpan.Length > MaxTokenBytes)
                    return false;
                SHA256.HashData(reader.ValueSpan, hash);
                hasToken = true;
            }
            else if (name.SequenceEqual("clicks"u8) && !hasClicks)
            {
                clicks = Number(ref reader);
                hasClicks = true;
            }
            else if (name.SequenceEqual("inGame"u8) && !hasInGame)
            {
                inGame = Number(ref reader);
                hasInGame = true;
            }
            else if (name.SequenceEqual("op_id"u8) && !hasOp && reader.TokenType == JsonTokenType.String)
            {
                opId = reader.GetString() ?? "";
                hasOp = true;
            }
            else
                return false;
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            return false;
        body = new ClickBody(hash, hasToken, clicks, inGame, opId);
        return true;
    }

    /// <summary>As <see cref="ApiRequest.Number"/> reads a JSON number or decimal text.</summary>
    private static long? Number(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
            return long.TryParse(reader.ValueSpan, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
        if (reader.TryGetInt64(out var n))
            return n;
        if (reader.TryGetDouble(out var d) && double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e15)
            return (long)d;
        return null;
    }

    [InlineArray(32)]
    private struct TokenHash
    {
        private byte _first;
    }
}
