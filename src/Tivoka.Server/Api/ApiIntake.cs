using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// Takes a request to "/web_api/index.php" in whatever body form it came (wrapped, bare, packed
/// form, plain JSON, plain form, multipart), opens the envelope under the application key or the
/// personal key named by "k", and checks the replay guard's time. The nonce itself is recorded in
/// the transaction of the action, so a refused request leaves nothing behind but the nonce.
/// Whatever it does not take it refuses here with an <see cref="ApiRefusal"/>, malformed input
/// included: a member twice, U+0000 or half of a surrogate pair in any text, a body cut or too big.
/// </summary>
internal static class ApiIntake
{
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxUploadBytes = 2 * 1024 * 1024;
    private const int MaxNonceLength = 64;
    private const int MaxKidLength = 64;
    /// <summary>The reply to a body that is too big or cut short.</summary>
    public const string Broken = "Запрос слишком большой или повреждён.";
    private const string BadFormat = "Неверный формат запроса.";
    private const string BadText = "Запрос содержит недопустимые символы.";

    // Of two members with one name an action would read one and a log keep the other, so neither is taken.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>The request, opened and checked; throws <see cref="ApiRefusal"/> for anything the service does not take.</summary>
    public static async ValueTask<ApiRequest> ReadAsync(HttpContext http, GameService service)
    {
        var (action, kid) = ActionAndKid(http.Request);

        SessionRow? urlSession = null;
        if (kid.Length > 0)
        {
            // Key ids are hex digits made here; anything else is unknown without asking the database.
            urlSession = kid.Length <= MaxKidLength && !kid.AsSpan().ContainsAnyExcept(HexDigits) ? await service.FindSessionByKidAsync(kid) : null;
            // An unknown key id is answered under the application key: the client then drops its personal key.
            if (urlSession is null)
                throw new ApiRefusal("Ключ сессии не найден. Войдите заново.", service.AppKey, SessionCheck.Invalid);
        }

        string? packed = null;
        BodyForm form;
        JsonObject? plainBody = null;
        IFormFile? file = null;
        var contentType = http.Request.ContentType ?? "";

        if (!HttpMethods.IsPost(http.Request.Method))
        {
            form = BodyForm.None;
            plainBody = [];
        }
        // A content type without "form" in it is neither form (the check parses the header and sets up the form reader).
        else if (contentType.Contains("form", StringComparison.OrdinalIgnoreCase) && http.Request.HasFormContentType)
        {
            IFormCollection fields;
            try
            {
                fields = await http.Request.ReadFormAsync(http.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or OperationCanceledException)
            {
                throw Malformed(Broken, null, e.Message);
            }
            foreach (var (name, value) in fields)
                if (!IsClean(name) || value.Any(v => !IsClean(v ?? "")))
                    throw Malformed(BadText, null, $"form field {Quote(name)} holds U+0000 or half of a surrogate pair");
            file = fields.Files.Count > 0 ? fields.Files[0] : null;
            if (fields.TryGetValue("data", out var data) && file is null)
            {
                form = BodyForm.PackedForm;
                packed = data.ToString();
            }
            else
            {
                form = contentType.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) ? BodyForm.Multipart : BodyForm.PlainForm;
                plainBody = [];
                foreach (var (name, value) in fields)
                    plainBody[name] = value.ToString();
            }
        }
        else
        {
            var (buffer, length) = await ReadLimitedAsync(http, MaxBodyBytes);
            try
            {
                // The game's click batch the short way, from the bytes to what the batch needs; any
                // other body, and one this way does not take, the general way below.
                if (urlSession is not null && action == "profile_get" && ReadClick(service, buffer.AsSpan(0, length), urlSession, http) is { } click)
                    return click;
                // The game's wrapped body is read straight from the bytes; anything else the long way.
                if (WrappedData(buffer.AsSpan(0, length)) is { } inner)
                {
                    form = BodyForm.Wrapped;
                    packed = inner;
                }
                else
                {
                    var text = Encoding.UTF8.GetString(buffer, 0, length).Trim();
                    if (text.StartsWith('{'))
                    {
                        var json = ParseObject(text, null);
                        if (json.Count == 1 && json["data"] is JsonValue v && v.TryGetValue(out string? data))
                        {
                            form = BodyForm.Wrapped;
                            packed = data;
                        }
                        else
                        {
                            form = BodyForm.PlainJson;
                            plainBody = json;
                        }
                    }
                    else if (text.Length == 0)
                    {
                        form = BodyForm.None;
                        plainBody = [];
                    }
                    else
                    {
                        form = BodyForm.Bare;
                        packed = text;
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        var client = http.Connection.RemoteIpAddress?.ToString() ?? "";

        if (packed is null)
            return new ApiRequest
            {
                Action = action, Body = plainBody ?? [], Form = form, UrlSession = urlSession, File = file,
                ClientAddress = client,
            };

        if (!service.Envelope.TryUnscramble(packed, out var sealedBytes))
            throw new ApiRefusal("Не удалось прочитать запрос.", urlSession is null ? null : service.AppKey, SessionCheck.Invalid);

        var key = urlSession?.Key ?? service.AppKey;
        if (!Envelope.TryDecrypt(key, sealedBytes, out var plain))
            throw new ApiRefusal("Не удалось прочитать запрос: ключ не подходит.", service.AppKey, SessionCheck.Invalid);

        SealedNonce? nonce = null;
        if (urlSession is not null)
        {
            if (!PersonalPrefix.TryParse(plain, out var nonceText, out var time, out plain) || nonceText.Length > MaxNonceLength || !IsClean(nonceText))
                throw new ApiRefusal("Запрос отклонён: нет защиты от повтора.", key);
            // Written as two comparisons: the difference of a far-off time and now would overflow.
            var now = service.NowSeconds;
            var window = service.Options.ReplayWindowSeconds;
            if (time < now - window || time > now + window)
                throw new ApiRefusal("Запрос отклонён: время устройства расходится с временем сервера. Повторите попытку.", key);
            nonce = new SealedNonce(urlSession.Kid, nonceText, time);
        }

        var body = plain.Length == 0 ? [] : ParseObject(plain, key);
        return new ApiRequest
        {
            Action = action, Body = body, Form = form, ReplyKey = key, KeySession = urlSession, UrlSession = urlSession,
            Nonce = nonce, File = file, ClientAddress = client,
        };
    }

    /// <summary>
    /// A click batch wrapped as the game sends it ({"data": TEXT}, the text without escapes) under the
    /// personal key of <paramref name="session"/>, opened on the stack and read into a
    /// <see cref="ClickBody"/>; null for anything this way does not take, which the general way then
    /// takes or refuses as for any other body. Nothing is allocated for the body but the nonce.
    /// </summary>
    private static ApiRequest? ReadClick(GameService service, ReadOnlySpan<byte> body, SessionRow session, HttpContext http)
    {
        const int MaxPacked = 4096;
        var reader = new Utf8JsonReader(body);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject
                || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("data"u8)
                || !reader.Read() || reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || reader.ValueSpan.Length > MaxPacked)
                return null;
        }
        catch (JsonException)
        {
            return null;
        }
        var data = reader.ValueSpan;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject || reader.Read())
                return null;
        }
        catch (JsonException)
        {
            return null;
        }

        Span<char> packed = stackalloc char[data.Length];
        if (System.Text.Unicode.Utf8.ToUtf16(data, packed, out _, out var chars, replaceInvalidSequences: false) != OperationStatus.Done)
            return null;
        Span<byte> sealedBytes = stackalloc byte[Envelope.UnscrambledCapacity(chars)];
        if (!service.Envelope.TryUnscrambleTo(packed[..chars], sealedBytes, out var sealedLength))
            return null;
        Span<byte> plain = stackalloc byte[sealedLength];
        if (!Envelope.TryDecrypt(session.Key, sealedBytes[..sealedLength], plain, out var plainLength))
            return null;
        try
        {
            // "TVK1|nonce|time|body", as PersonalPrefix reads it.
            var text = plain[..plainLength];
            if (!text.StartsWith("TVK1|"u8))
                return null;
            text = text[5..];
            var bar = text.IndexOf((byte)'|');
            if (bar <= 0 || bar > 4 * MaxNonceLength)
                return null;
            var nonceBytes = text[..bar];
            text = text[(bar + 1)..];
            bar = text.IndexOf((byte)'|');
            if (bar <= 0 || !long.TryParse(text[..bar], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var time))
                return null;
            var now = service.NowSeconds;
            var window = service.Options.ReplayWindowSeconds;
            if (time < now - window || time > now + window || !ClickBody.TryRead(text[(bar + 1)..], out var click))
                return null;
            var nonceText = Encoding.UTF8.GetString(nonceBytes);
            if (nonceText.Length > MaxNonceLength || !IsClean(nonceText))
                return null;
            return new ApiRequest
            {
                Action = "profile_get", Click = click, Form = BodyForm.Wrapped, ReplyKey = session.Key, KeySession = session, UrlSession = session,
                Nonce = new SealedNonce(session.Kid, nonceText, time), ClientAddress = http.Connection.RemoteIpAddress?.ToString() ?? "",
            };
        }
        finally
        {
            // The plain text holds the session token.
            plain.Clear();
        }
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>
    /// The query's "a" and "k" ("" when absent), as <see cref="HttpRequest.Query"/> gives them; read
    /// straight from the query text when it is plain (no escapes, each name once), the action named
    /// by one of the texts it usually is.
    /// </summary>
    private static (string Action, string Kid) ActionAndKid(HttpRequest request)
    {
        var query = request.QueryString.Value.AsSpan();
        if (query.StartsWith('?'))
            query = query[1..];
        if (query.ContainsAny('%', '+'))
            return (request.Query["a"].ToString(), request.Query["k"].ToString());
        ReadOnlySpan<char> action = default, kid = default;
        bool hasAction = false, hasKid = false;
        foreach (var range in query.Split('&'))
        {
            var pair = query[range];
            if (pair.IsEmpty)
                continue;
            var equals = pair.IndexOf('=');
            var name = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? [] : pair[(equals + 1)..];
            if (name.Equals("a", StringComparison.OrdinalIgnoreCase))
            {
                if (hasAction)
                    return (request.Query["a"].ToString(), request.Query["k"].ToString());
                action = value;
                hasAction = true;
            }
            else if (name.Equals("k", StringComparison.OrdinalIgnoreCase))
            {
                if (hasKid)
                    return (request.Query["a"].ToString(), request.Query["k"].ToString());
                kid = value;
                hasKid = true;
            }
        }
        return (action.SequenceEqual("profile_get") ? "profile_get" : action.ToString(), kid.ToString());
    }

    /// <summary>"profile_get" replies carry their code as text, the login replies as a number.</summary>
    public static JsonNode SessionCodeStyle(string action, int code = 204) =>
        action == "profile_get" ? JsonValue.Create(code.ToString(System.Globalization.CultureInfo.InvariantCulture)) : JsonValue.Create(code);

    private static ApiRefusal Malformed(string message, byte[]? key, string why) => new(message, key, malformed: why);

    /// <summary>
    /// A JSON object whose every member name and text is clean (see <see cref="IsClean"/>): the
    /// actions then read texts without failing, and no U+0000 reaches a database that refuses it.
    /// </summary>
    private static JsonObject ParseObject(string text, byte[]? key)
    {
        try
        {
            if (JsonNode.Parse(text, null, Strict) is not JsonObject json)
                throw Malformed(BadFormat, key, "the body is not a JSON object");
            if (FindUnclean(json) is { } path)
                throw Malformed(BadText, key, $"${path} holds U+0000 or half of a surrogate pair");
            return json;
        }
        catch (JsonException e)
        {
            throw Malformed(BadFormat, key, e.Message);
        }
        catch (InvalidOperationException)
        {
            // Thrown by the reader for a member name escaped as half of a surrogate pair.
            throw Malformed(BadText, key, "a member name holds half of a surrogate pair");
        }
    }

    /// <summary>The path below <paramref name="node"/> of the first member whose name or text is not clean ("" for the node itself); null when all are.</summary>
    private static string? FindUnclean(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, value) in o)
                {
                    if (!IsClean(name))
                        return "." + Quote(name);
                    if (FindUnclean(value) is { } found)
                        return "." + Quote(name) + found;
                }
                return null;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                    if (FindUnclean(a[i]) is { } found)
                        return $"[{i}]{found}";
                return null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                try
                {
                    return IsClean(v.GetValue<string>()) ? null : "";
                }
                catch (InvalidOperationException)
                {
                    // An escaped half of a surrogate pair does not even decode.
                    return "";
                }
            default:
                return null;
        }
    }

    /// <summary>Text without U+0000 and without half of a surrogate pair.</summary>
    internal static bool IsClean(string s)
    {
        var span = s.AsSpan();
        if (span.IndexOfAnyInRange('\uD800', '\uDFFF') < 0)
            return !span.Contains('\0');
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c == '\0' || char.IsLowSurrogate(c))
                return false;
            if (char.IsHighSurrogate(c) && (++i >= span.Length || !char.IsLowSurrogate(span[i])))
                return false;
        }
        return true;
    }

    // A member name for the log line: cut, with control characters and surrogates written as escapes.
    private static string Quote(string name)
    {
        var text = new StringBuilder("\"");
        foreach (var c in name.Length > 40 ? name[..40] : name)
            text.Append(c < ' ' || char.IsSurrogate(c) || c == '"' || c == '\\' ? $"\\u{(int)c:x4}" : c);
        return text.Append('"').ToString();
    }

    /// <summary>
    /// The packed string of a body that is exactly {"data": TEXT} with a clean text; null for any other
    /// body, which then takes the general road (and its refusals) as before.
    /// </summary>
    private static string? WrappedData(ReadOnlySpan<byte> body)
    {
        try
        {
            var reader = new Utf8JsonReader(body);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject
                || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("data"u8)
                || !reader.Read() || reader.TokenType != JsonTokenType.String)
                return null;
            var data = reader.GetString();
            return reader.Read() && reader.TokenType == JsonTokenType.EndObject && !reader.Read() && data is not null && IsClean(data) ? data : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The body in a pooled buffer (the caller returns it), at most <paramref name="max"/> bytes.</summary>
    private static async ValueTask<(byte[] Buffer, int Length)> ReadLimitedAsync(HttpContext http, int max)
    {
        // Room for what is announced (and one byte more, to see a body longer than that), within the limit.
        var buffer = ArrayPool<byte>.Shared.Rent(http.Request.ContentLength is > 0 and var n ? (int)Math.Min(n + 1, max + 1) : 4096);
        var length = 0;
        try
        {
            int read;
            while ((read = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted)) > 0)
            {
                length += read;
                if (length > max)
                    throw Malformed("Запрос слишком большой.", null, $"the body is over {max} bytes");
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }
        }
        catch (Exception e)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (e is IOException or BadHttpRequestException or OperationCanceledException)
                throw Malformed(Broken, null, e.Message);
            throw;
        }
        return (buffer, length);
    }
}
