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
    public required string Action { get; init; }
    public required JsonObject Body { get; init; }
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
