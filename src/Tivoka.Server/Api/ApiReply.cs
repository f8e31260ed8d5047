using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tivoka.Protocol;

namespace Tivoka.Server.Api;

/// <summary>Replies of the web API: JSON sealed with the request's key, or plain JSON for plain requests.</summary>
internal static class ApiReply
{
    // Russian texts go out as UTF-8 rather than \u escapes; replies are never embedded in HTML.
    // The resolver lets a reply carry prewritten parts (RawJson).
    private static readonly JsonSerializerOptions Wire = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    public static JsonObject Error(string message, JsonNode? code = null)
    {
        var reply = new JsonObject { ["status"] = "error", ["message"] = message };
        if (code is not null)
            reply["code"] = code;
        return reply;
    }

    public static JsonObject Success(string? message = null)
    {
        var reply = new JsonObject { ["status"] = "success" };
        if (message is not null)
            reply["message"] = message;
        return reply;
    }

    /// <summary>The reply to a refused request, in the style of its action.</summary>
    public static JsonObject Refusal(string action, ApiRefusal refusal) =>
        Error(refusal.Message, refusal.SessionCode is { } code ? ApiIntake.SessionCodeStyle(action, code) : null);

    /// <summary>The reply's JSON as it goes out; a kept reply parsed back and written again gives the same text.</summary>
    public static string Text(JsonNode reply) => reply.ToJsonString(Wire);

    public static IResult Send(GameService service, byte[]? key, ApiAnswer answer) =>
        answer.Json is { } json ? Send(service, key, json) : new ClickResult(service, key, answer.Click);

    public static IResult Send(GameService service, byte[]? key, JsonObject reply)
    {
        var json = Text(reply);
        return key is null
            ? Results.Text(json, "application/json; charset=utf-8", Encoding.UTF8)
            : Results.Text(service.Envelope.Seal(key, json), "text/plain; charset=utf-8", Encoding.UTF8);
    }
}

/// <summary>
/// A request the service does not take. <see cref="WebApi"/> answers it with the Russian
/// <see cref="Exception.Message"/>, sealed under <see cref="ReplyKey"/> (plain JSON when null).
/// </summary>
internal sealed class ApiRefusal(string message, byte[]? replyKey = null, int? sessionCode = null, string? malformed = null)
    : Exception(message)
{
    public byte[]? ReplyKey { get; } = replyKey;

    /// <summary>A session code for the reply, written in the action's style.</summary>
    public int? SessionCode { get; } = sessionCode;

    /// <summary>What was wrong with a malformed request, for the operator's log; null for the ordinary refusals.</summary>
    public string? Malformed { get; } = malformed;
}

/// <summary>What an action answers: a JSON object, or the click batch's reply, written without one.</summary>
internal readonly struct ApiAnswer
{
    private ApiAnswer(JsonObject? json, ClickReply click)
    {
        Json = json;
        Click = click;
    }

    public JsonObject? Json { get; }
    public ClickReply Click { get; }

    public static implicit operator ApiAnswer(JsonObject json) => new(json, default);
    public static implicit operator ApiAnswer(ClickReply click) => new(null, click);
}

/// <summary>
/// The click batch's reply, written as UTF-8 JSON into a buffer of the thread's, sealed on the stack
/// and put straight into the response's pipe with its length.
/// </summary>
internal sealed class ClickResult(GameService service, byte[]? key, ClickReply reply) : IResult
{
    // The writing is synchronous, so one of each per thread.
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    public static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    public Task ExecuteAsync(HttpContext http)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer, Options);
        writer.Reset(buffer);
        reply.WriteTo(writer);
        writer.Flush();
        var json = buffer.WrittenSpan;
        var response = http.Response;
        var pipe = response.BodyWriter;
        if (key is null)
        {
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = json.Length;
            json.CopyTo(pipe.GetSpan(json.Length));
            pipe.Advance(json.Length);
        }
        else
        {
            const int StackChars = 2048;
            var capacity = Envelope.SealedLength(json.Length);
            char[]? rented = null;
            var chars = capacity <= StackChars ? stackalloc char[capacity] : (rented = ArrayPool<char>.Shared.Rent(capacity));
            var written = service.Envelope.SealTo(key, json, chars);
            var sealedText = chars[..written];
            var length = Encoding.UTF8.GetByteCount(sealedText);
            response.ContentType = "text/plain; charset=utf-8";
            response.ContentLength = length;
            Encoding.UTF8.GetBytes(sealedText, pipe.GetSpan(length));
            pipe.Advance(length);
            if (rented is not null)
                ArrayPool<char>.Shared.Return(rented);
        }
        var flushed = pipe.FlushAsync(http.RequestAborted);
        return flushed.IsCompletedSuccessfully ? Task.CompletedTask : flushed.AsTask();
    }
}
