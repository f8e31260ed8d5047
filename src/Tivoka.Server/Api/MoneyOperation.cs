using System.Data.Common;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// The road of every "shop_get" that changes what a player owns (a purchase, a spin, a withdrawal):
/// applied once per (account, <c>op_id</c>) however often it is delivered. A retrying client sends the
/// same bytes, so a repeat is found by its op id before the replay guard looks at its nonce and gets
/// the kept reply as it was. A new operation runs in one transaction: the account row locked, the kept
/// replies looked up again (a concurrent delivery may have won), the nonce recorded, the change with
/// its ledger rows, and its reply kept.
/// </summary>
internal static partial class MoneyOperation
{
    [GeneratedRegex(@"^[0-9a-f]{32}\z")]
    internal static partial Regex OpIdPattern();

    /// <summary>The account as locked inside the operation's transaction, the operation's id (for its ledger rows) and its time.</summary>
    public sealed record Step(DbConnection Connection, DbTransaction Transaction, AccountRow Account, string OpId, long Now)
    {
        /// <summary>Cleared by a change whose refusal holds only for now: its reply is not kept, so the same op id may be tried again later.</summary>
        public bool Keep { get; set; } = true;
    }

    public const string MissingOpId = "Не удалось выполнить операцию: в запросе нет её номера. Обновите игру.";
    public const string OtherRequest = "Эта операция уже выполнена с другими данными. Повторите действие ещё раз.";

    /// <param name="asked">What the request asks for (for example "buy:item2" or "exchange:50000"): a repeated op id that asks for something else is refused.</param>
    /// <param name="change">The change, on the locked account; its reply, success or refusal, is kept and given to every repeat.</param>
    public static async Task<JsonObject> RunAsync(GameService service, ApiRequest request, AccountRow account, string asked, Func<Step, Task<JsonObject>> change)
    {
        var opId = request.Text("op_id");
        if (!OpIdPattern().IsMatch(opId))
            return await ShopReply.ForAccountAsync(service, account, ApiReply.Error(MissingOpId));
        await using (var c = await service.Db.OpenAsync())
            if (await Ledger.FindReplyAsync(c, null, account.Id, opId) is { } kept)
                return await RepeatAsync(c, null, account.Id, service.NowSeconds, kept, asked);
        var nonce = request.NonceRecorded ? null : request.Nonce;
        request.NonceRecorded = true;
        var now = service.NowSeconds;
        return await service.Writes.RunAsync(account.Id, async (c, tx) =>
        {
            var locked = await Sql.SingleAsync(c, tx, $"SELECT {AccountRow.Columns} FROM accounts WHERE id = @a{service.Db.ForUpdate}",
                AccountRow.Read, ("@a", account.Id)) ?? throw new InvalidOperationException($"Account {account.Id} vanished.");
            if (await Ledger.FindReplyAsync(c, tx, account.Id, opId) is { } kept)
                return await RepeatAsync(c, tx, account.Id, now, kept, asked);
            // Only operations that are about to apply count; refused, this one is neither recorded nor kept.
            if (!service.Limiter.TryAcquire("shop:" + account.Id, service.Options.Shop.OperationsPerAccount))
            {
                var busy = ApiReply.Error($"Слишком много операций подряд. Подождите {service.Options.Limits.WindowMinutes} минут и попробуйте снова.");
                await ShopReply.CompleteAsync(c, tx, account.Id, now, busy);
                return busy;
            }
            if (nonce is not null && !await service.Nonces.TryRecordAsync(c, tx, nonce, now))
                return ApiWrites.Replayed();
            var step = new Step(c, tx, locked, opId, now);
            var reply = await change(step);
            await ShopReply.CompleteAsync(c, tx, account.Id, now, reply);
            if (step.Keep)
                await Ledger.SaveReplyAsync(c, tx, account.Id, opId, ApiReply.Text(reply), now, asked);
            return reply;
        });
    }

    /// <summary>The kept reply as it was; a refusal of an op id reused for something else carries the account's state like every reply.</summary>
    private static async Task<JsonObject> RepeatAsync(DbConnection c, DbTransaction? tx, long accountId, long now, Ledger.KeptReply kept, string asked)
    {
        if (kept.Request == asked)
            return (JsonObject)JsonNode.Parse(kept.Reply)!;
        var other = ApiReply.Error(OtherRequest);
        await ShopReply.CompleteAsync(c, tx, accountId, now, other);
        return other;
    }
}

/// <summary>What every "shop_get" reply about an account carries beside its own members.</summary>
internal static class ShopReply
{
    /// <summary>Adds the balance, the active boosters and the auto-clicker's time left as they stand in <paramref name="tx"/>.</summary>
    public static async Task CompleteAsync(DbConnection c, DbTransaction? tx, long accountId, long now, JsonObject reply)
    {
        var state = await Sql.SingleAsync(c, tx, "SELECT balance, donate2_until FROM accounts WHERE id = @a",
            r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@a", accountId)) ?? [0, 0];
        reply["message"] ??= "";
        reply["current_balance"] = (int)Math.Min(state[0], Ledger.MaxBalance);
        reply["boosters"] = ProfileReply.Boosters(await ProfileReply.ActiveBoostersAsync(c, tx, accountId, now), now);
        reply["donate2_left"] = Ownership.Left(state[1], now);
    }

    /// <summary>A reply that changes nothing, completed from a connection of its own.</summary>
    public static async Task<JsonObject> ForAccountAsync(GameService service, AccountRow account, JsonObject reply)
    {
        await using var c = await service.Db.OpenAsync();
        await CompleteAsync(c, null, account.Id, service.NowSeconds, reply);
        return reply;
    }
}
