using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// "notify_token": an install registers its random push token with the session of its auth token (plain
/// JSON {key, token, fcm_token, platform, version, enabled}). The token is kept hashed and bound to that
/// session: a registration under another session binds it anew, an empty <c>token</c> (the player logged
/// out) drops it, and a session that ends takes it out of service. The game counts only the HTTP status,
/// so every refusal is a 4xx: 400 a malformed request, 401 a session that is not live (with its code),
/// 403 a wrong client key.
/// </summary>
internal static class PushTokens
{
    public const string Action = "notify_token";
    public const int MinTokenLength = 16;
    public const int MaxTokenLength = 256;

    public static async Task<JsonObject> RegisterAsync(GameService service, ApiRequest request)
    {
        if (request.Text("key") != service.Build.PushClientKey)
            return ApiReply.Error("Неверный ключ клиента", "bad_key");
        var pushToken = request.Text("fcm_token");
        var platform = request.Text("platform");
        var version = request.Text("version");
        var enabled = request.Number("enabled");
        if (!WellFormed(pushToken) || platform.Length is 0 or > 16 || version.Length > 32 || enabled is not (0 or 1)
            || (platform + version).Any(char.IsControl))
            return ApiReply.Error("Неверный запрос регистрации уведомлений.", "bad_request");
        var hash = Secrets.HashToken(pushToken);
        var now = service.NowSeconds;
        if (request.Text("token").Length == 0)
        {
            await service.Writes.RunAsync(0, (c, tx) => Sql.ExecuteAsync(c, tx, "DELETE FROM push_tokens WHERE token_hash = @h", ("@h", hash)));
            return new JsonObject { ["status"] = "ok", ["message"] = "Уведомления отключены для этого устройства." };
        }
        var check = await SessionCheck.CheckAsync(service, request, allowApplicationKey: true);
        if (check.Refusal is not null)
            return check.Refusal;
        var session = check.Session!;
        if (request.UrlSession is { } named && named.Id != session.Id)
            return ApiReply.Error(SessionCheck.MessageFor(SessionCheck.Invalid), SessionCheck.Invalid);
        await service.Writes.RunAsync(session.AccountId, async (c, tx) =>
        {
            // Pushes made before the registration are not this install's to show; a token moving to another account starts afresh.
            var latest = await Sql.ScalarAsync(c, tx, "SELECT COALESCE(MAX(id), 0) FROM push_messages") ?? 0;
            return await Sql.ExecuteAsync(c, tx,
                """
                INSERT INTO push_tokens (token_hash, session_id, account_id, platform, version, enabled, delivered_id, updated_at)
                VALUES (@h, @s, @a, @p, @v, @e, @d, @t)
                ON CONFLICT (token_hash) DO UPDATE SET session_id = @s, platform = @p, version = @v, enabled = @e, updated_at = @t,
                    delivered_id = CASE WHEN push_tokens.account_id = @a THEN push_tokens.delivered_id ELSE @d END, account_id = @a
                """,
                ("@h", hash), ("@s", session.Id), ("@a", session.AccountId), ("@p", platform), ("@v", version), ("@e", (int)enabled!.Value),
                ("@d", latest), ("@t", now));
        });
        return new JsonObject { ["status"] = "ok", ["message"] = "" };
    }

    /// <summary>A push token as installs make them: URL-safe text of a sensible length.</summary>
    public static bool WellFormed(string token) =>
        token.Length is >= MinTokenLength and <= MaxTokenLength && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':');

    /// <summary>The HTTP status of a "notify_token" reply: the game reads only that.</summary>
    public static int HttpStatus(JsonObject reply) => reply["status"]?.GetValue<string>() == "error"
        ? reply["code"]?.ToJsonString().Trim('"') switch
        {
            "bad_key" => StatusCodes.Status403Forbidden,
            "bad_request" or null => StatusCodes.Status400BadRequest,
            _ => StatusCodes.Status401Unauthorized,
        }
        : StatusCodes.Status200OK;
}

/// <summary>Push messages: to one account, or to everyone (no account).</summary>
internal static class PushMessages
{
    /// <summary>
    /// Adds a message in the caller's transaction; returns its id. On PostgreSQL the additions take turns
    /// (a transaction lock), so their ids commit in order and a stream that has seen an id has seen every
    /// lower one.
    /// </summary>
    public static async Task<long> AddAsync(DbConnection c, DbTransaction tx, long? accountId, string title, string body, long now)
    {
        if (c is Npgsql.NpgsqlConnection)
            await Sql.ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(7301746)");
        return await Sql.ScalarAsync(c, tx, "INSERT INTO push_messages (account_id, title, body, created_at) VALUES (@a, @t, @b, @n) RETURNING id",
            ("@a", accountId), ("@t", title), ("@b", body), ("@n", now)) ?? 0;
    }
}
