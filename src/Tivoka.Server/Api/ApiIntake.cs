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
/// </summary>
internal static class ApiIntake
{
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxUploadBytes = 2 * 1024 * 1024;
    private const int MaxNonceLength = 64;

    public sealed record Outcome(ApiRequest? Request, JsonObject? Refusal, byte[]? RefusalKey);

    public static async Task<Outcome> ReadAsync(HttpContext http, GameService service)
    {
        var action = http.Request.Query["a"].ToString();
        var kid = http.Request.Query["k"].ToString();
        var sessionCode = SessionCodeStyle(action);

        SessionRow? urlSession = null;
        if (kid.Length > 0)
        {
            urlSession = kid.Length <= 64 ? await service.FindSessionByKidAsync(kid) : null;
            // An unknown key id is answered under the application key: the client then drops its personal key.
            if (urlSession is null)
                return Refuse(ApiReply.Error("Ключ сессии не найден. Войдите заново.", sessionCode), service.AppKey);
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
        else if (http.Request.HasFormContentType)
        {
            IFormCollection fields;
            try
            {
                fields = await http.Request.ReadFormAsync();
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                return Refuse(ApiReply.Error("Запрос слишком большой или повреждён."), null);
            }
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
            var text = await ReadLimitedAsync(http.Request.Body, MaxBodyBytes);
            if (text is null)
                return Refuse(ApiReply.Error("Запрос слишком большой."), null);
            text = text.Trim();
            if (text.StartsWith('{'))
            {
                var json = ParseObject(text);
                if (json is null)
                    return Refuse(ApiReply.Error("Неверный формат запроса."), null);
                if (json.Count == 1 && json["data"] is JsonValue v && v.TryGetValue(out string? inner))
                {
                    form = BodyForm.Wrapped;
                    packed = inner;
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

        var client = http.Connection.RemoteIpAddress?.ToString() ?? "";
        var baseUrl = service.SiteUrl;

        if (packed is null)
            return new Outcome(new ApiRequest
            {
                Action = action, Body = plainBody ?? [], Form = form, UrlSession = urlSession, File = file,
                ClientAddress = client, BaseUrl = baseUrl,
            }, null, null);

        if (!service.Envelope.TryUnscramble(packed, out var sealedBytes))
            return Refuse(ApiReply.Error("Не удалось прочитать запрос.", sessionCode), urlSession is null ? null : service.AppKey);

        var key = urlSession?.Key ?? service.AppKey;
        if (!Envelope.TryDecrypt(key, sealedBytes, out var plain))
            return Refuse(ApiReply.Error("Не удалось прочитать запрос: ключ не подходит.", sessionCode), service.AppKey);

        SealedNonce? nonce = null;
        if (urlSession is not null)
        {
            if (!PersonalPrefix.TryParse(plain, out var nonceText, out var time, out plain) || nonceText.Length > MaxNonceLength)
                return Refuse(ApiReply.Error("Запрос отклонён: нет защиты от повтора."), key);
            if (Math.Abs(time - service.NowSeconds) > service.Options.ReplayWindowSeconds)
                return Refuse(ApiReply.Error("Запрос отклонён: время устройства расходится с временем сервера. Повторите попытку."), key);
            nonce = new SealedNonce(urlSession.Kid, nonceText, time);
        }

        var body = plain.Length == 0 ? [] : ParseObject(plain);
        if (body is null)
            return Refuse(ApiReply.Error("Неверный формат запроса."), key);
        return new Outcome(new ApiRequest
        {
            Action = action, Body = body, Form = form, ReplyKey = key, KeySession = urlSession, UrlSession = urlSession,
            Nonce = nonce, File = file, ClientAddress = client, BaseUrl = baseUrl,
        }, null, null);
    }

    /// <summary>"profile_get" replies carry their code as text, the login replies as a number.</summary>
    public static JsonNode SessionCodeStyle(string action, int code = 204) =>
        action == "profile_get" ? JsonValue.Create(code.ToString(System.Globalization.CultureInfo.InvariantCulture)) : JsonValue.Create(code);

    private static Outcome Refuse(JsonObject reply, byte[]? key) => new(null, reply, key);

    private static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task<string?> ReadLimitedAsync(Stream body, int max)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > max)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
