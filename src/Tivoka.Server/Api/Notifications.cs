using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// The message queue of each account ("notify_queue"): the operator's messages, referral bonuses,
/// confirmed payments and the changes of a withdrawal's state. A message counts as delivered once a
/// poll has returned it; one not delivered within <see cref="NotifyOptions.ExpiryDays"/> is dropped. A
/// poll returns at most <see cref="NotifyOptions.PerPoll"/>, oldest first, which the game can all hold.
/// </summary>
internal static class Notifications
{
    public const string Action = "notify_queue";
    public const int MaxTitle = 100;
    public const int MaxBody = 1000;

    /// <summary>Why a message cannot be queued; null when it can. The game shows no message without a body.</summary>
    public static string? Problem(string title, string body) =>
        body.Trim().Length == 0 ? "the BODY must not be empty"
        : title.Length > MaxTitle || body.Length > MaxBody ? $"the TITLE is at most {MaxTitle} characters, the BODY at most {MaxBody}"
        : (title + body).Any(c => char.IsControl(c) && c != '\n') ? "no control characters but line feeds"
        : null;

    /// <summary>Queues a message for one account, in the caller's transaction.</summary>
    public static Task AddAsync(DbConnection c, DbTransaction tx, long accountId, string title, string body, string source, long now) =>
        Sql.ExecuteAsync(c, tx, "INSERT INTO notifications (account_id, title, body, source, created_at) VALUES (@a, @t, @b, @s, @n)",
            ("@a", accountId), ("@t", title), ("@b", body), ("@s", source), ("@n", now));

    /// <summary>Queues a message for every confirmed account; returns how many.</summary>
    public static Task<int> AddToAllAsync(DbConnection c, DbTransaction tx, string title, string body, string source, long now) =>
        Sql.ExecuteAsync(c, tx, "INSERT INTO notifications (account_id, title, body, source, created_at) SELECT id, @t, @b, @s, @n FROM accounts WHERE confirmed = 1",
            ("@t", title), ("@b", body), ("@s", source), ("@n", now));

    /// <summary>The poll: {key, token} → {status "ok", items [{id, title, body}]}, each item then delivered.</summary>
    public static async Task<JsonObject> PollAsync(GameService service, ApiRequest request)
    {
        if (request.Text("key") != service.Build.NotifyClientKey)
            return ApiReply.Error("Неверный ключ клиента");
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var accountId = check.Account!.Id;
        var now = service.NowSeconds;
        var since = now - service.Options.Notify.ExpiryDays * 86_400L;
        var limit = Math.Clamp(service.Options.Notify.PerPoll, 1, 100);
        // The nonce is recorded in the same transaction: a replayed poll takes nothing.
        return await ApiWrites.RunAsync(service, request, accountId, async (c, tx) =>
        {
            var waiting = await Sql.ListAsync(c, tx,
                $"SELECT id, title, body FROM notifications WHERE account_id = @a AND delivered_at IS NULL AND created_at > @since ORDER BY id LIMIT {limit}",
                r => (Id: r.GetInt64(0), Title: r.GetString(1), Body: r.GetString(2)), ("@a", accountId), ("@since", since));
            var list = new JsonArray();
            // By id, each: exactly the messages this reply carries count as delivered.
            foreach (var (id, title, body) in waiting)
            {
                await Sql.ExecuteAsync(c, tx, "UPDATE notifications SET delivered_at = @t WHERE id = @i", ("@t", now), ("@i", id));
                list.Add(new JsonObject { ["id"] = id, ["title"] = title, ["body"] = body });
            }
            return new JsonObject { ["status"] = "ok", ["items"] = list };
        });
    }

    /// <summary>Drops messages past their expiry, delivered or not, and push messages as old.</summary>
    public static async Task PruneAsync(GameService service)
    {
        var cut = service.NowSeconds - service.Options.Notify.ExpiryDays * 86_400L;
        await service.Writes.RunAsync(0, async (c, tx) =>
        {
            await Sql.ExecuteAsync(c, tx, "DELETE FROM notifications WHERE created_at <= @cut", ("@cut", cut));
            await Sql.ExecuteAsync(c, tx, "DELETE FROM push_messages WHERE created_at <= @cut", ("@cut", cut));
            // Tokens of sessions that ended deliver nothing any more.
            await Sql.ExecuteAsync(c, tx, "DELETE FROM push_tokens WHERE EXISTS (SELECT 1 FROM sessions s WHERE s.id = push_tokens.session_id AND s.ended_at IS NOT NULL)");
            return 0;
        });
    }
}
