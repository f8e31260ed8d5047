using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// "shop_get" with <c>buy</c> "adreward": the report of a rewarded view, which grants the rewarded ad's
/// booster once per <c>op_id</c>, only for a rewarded view this service served (<c>view_id</c>), not paid
/// before, watched for its seconds, at least <see cref="AdOptions.RewardGapSeconds"/> after the account's
/// previous reward and within <see cref="AdOptions.RewardsPerDay"/> in 24 hours. A refusal that holds only
/// for now (not watched long enough yet, too soon, the day's cap) carries the code
/// <see cref="HouseAds.WaitCode"/> and <c>retry_after</c> and is not kept, so the game sends the report
/// again later under the same op id; every other refusal, like the payment, is kept as the operation's
/// reply and is final.
/// </summary>
internal static class AdRewards
{
    public const string Buy = "adreward";
    public const string RefusedCode = "ad_refused";

    public const string NoView = "Просмотр не засчитан: нет номера показа. Обновите игру.";
    public const string UnknownView = "Просмотр не засчитан: такой показ не найден или устарел.";
    public const string NotRewarded = "Просмотр не засчитан: этот показ не даёт награды.";
    public const string AlreadyPaid = "Награда за этот просмотр уже получена.";

    private sealed record View(string Format, int Seconds, long ServedAt, long? PaidAccount);

    private sealed record History(long? Last, long Count, long? Oldest);

    public static async Task<JsonObject> ClaimAsync(GameService service, ApiRequest request, AccountRow account)
    {
        var viewId = request.Text(HouseAds.ViewIdMember);
        var hash = viewId.Length is > 0 and <= 64 ? Secrets.HashToken(viewId) : null;
        var opId = request.Text("op_id");
        // A report delivered again gets what it got before, before any gate looks at it.
        if (MoneyOperation.OpIdPattern().IsMatch(opId))
        {
            await using var c = await service.Db.OpenAsync();
            if (await Ledger.FindReplyAsync(c, null, account.Id, opId) is null)
            {
                // Refusals for now are answered without a write, so a report that comes too early leaves nothing behind.
                var early = await JudgeAsync(service, c, null, account.Id, hash, service.NowSeconds);
                if (early is { Final: false })
                    return await ShopReply.ForAccountAsync(service, account, early.Reply);
            }
        }
        return await MoneyOperation.RunAsync(service, request, account, Buy + ":" + (hash ?? ""), async step =>
        {
            var verdict = await JudgeAsync(service, step.Connection, step.Transaction, account.Id, hash, step.Now);
            if (verdict is not null)
            {
                step.Keep = verdict.Final;
                return verdict.Reply;
            }
            // Guarded by "not paid yet": of two reports of one view racing on two lanes, one pays.
            var paid = await Sql.ExecuteAsync(step.Connection, step.Transaction,
                "UPDATE ad_views SET paid_account = @a, paid_at = @t WHERE view_hash = @h AND paid_account IS NULL",
                ("@a", account.Id), ("@t", step.Now), ("@h", hash));
            if (paid != 1)
                return ApiReply.Error(AlreadyPaid, RefusedCode);
            await Grants.BoosterAsync(step.Connection, step.Transaction, account.Id, BoosterCatalogue.RewardedAd, step.Now);
            var reply = ApiReply.Success("Награда за просмотр получена: бустер x2 на 30 минут.");
            reply["item"] = Buy;
            return reply;
        });
    }

    private sealed record Verdict(JsonObject Reply, bool Final);

    /// <summary>Why the view cannot be paid now, and whether for good; null when it can.</summary>
    private static async Task<Verdict?> JudgeAsync(GameService service, DbConnection c, DbTransaction? tx, long accountId, string? hash, long now)
    {
        if (hash is null)
            return new Verdict(ApiReply.Error(NoView, RefusedCode), true);
        var ads = service.Options.Ads;
        var view = await Sql.SingleAsync(c, tx, "SELECT format, seconds, served_at, paid_account FROM ad_views WHERE view_hash = @h",
            r => new View(r.GetString(0), (int)r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3)), ("@h", hash));
        if (view is null || view.ServedAt < now - ads.ViewHours * 3600L)
            return new Verdict(ApiReply.Error(UnknownView, RefusedCode), true);
        if (view.Format != HouseAds.Rewarded)
            return new Verdict(ApiReply.Error(NotRewarded, RefusedCode), true);
        if (view.PaidAccount is not null)
            return new Verdict(ApiReply.Error(AlreadyPaid, RefusedCode), true);
        if (now < view.ServedAt + view.Seconds)
            return Wait("Награда будет начислена после просмотра до конца.", view.ServedAt + view.Seconds - now);
        var day = await Sql.SingleAsync(c, tx,
            "SELECT MAX(paid_at), COUNT(*), MIN(paid_at) FROM ad_views WHERE paid_account = @a AND paid_at > @since",
            r => new History(r.IsDBNull(0) ? null : r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2)),
            ("@a", accountId), ("@since", now - 86_400));
        if (day!.Last is { } last && now < last + ads.RewardGapSeconds)
            return Wait("Слишком частые награды за рекламу. Награда будет начислена чуть позже.", last + ads.RewardGapSeconds - now);
        if (day.Count >= ads.RewardsPerDay)
            return Wait("Награды за рекламу на сегодня закончились. Эта будет начислена позже.", (day.Oldest ?? now) + 86_400 - now);
        return null;
    }

    private static Verdict Wait(string message, long seconds)
    {
        var reply = ApiReply.Error(message, HouseAds.WaitCode);
        reply["retry_after"] = Math.Max(1, seconds);
        return new Verdict(reply, false);
    }
}
