using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>A withdrawal as stored.</summary>
internal sealed record WithdrawalRow(
    long Id, long AccountId, string Token, string OpId, long Clicks, long Robux, string State, string Recipient,
    bool Flagged, string Note, long CreatedAt, long UpdatedAt)
{
    public const string Columns = "id, account_id, token, op_id, clicks, robux, state, recipient, flagged, note, created_at, updated_at";

    public static WithdrawalRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetString(6),
        r.GetString(7), r.GetInt64(8) != 0, r.GetString(9), r.GetInt64(10), r.GetInt64(11));

    /// <summary>Still waiting for the recipient after the time for giving it ran out.</summary>
    public bool Overdue(long detailsBefore) => State == Withdrawals.Details && CreatedAt <= detailsBefore;
}

/// <summary>
/// Withdrawals of clicks into Robux ("exchange") and their history. The clicks leave the balance when
/// the withdrawal is made and are held by it; the player then names the recipient on the withdrawal
/// page, whose address carries the withdrawal's token, and the operator pays it. A withdrawal is
/// <see cref="Details"/> (waiting for the recipient) → <see cref="Review"/> (the account is flagged for
/// auto-clicking) or <see cref="Pending"/> (waiting for the payout) → <see cref="Paid"/>; or
/// <see cref="Rejected"/> by the operator or <see cref="Expired"/> when the recipient was not given in
/// time, both with the clicks back on the balance. Every change of state is guarded by the state it
/// leaves, so a refund happens once however many closers race.
/// </summary>
internal static partial class Withdrawals
{
    public const string Details = "details";
    public const string Review = "review";
    public const string Pending = "pending";
    public const string Paid = "paid";
    public const string Rejected = "rejected";
    public const string Expired = "expired";

    public static readonly string[] States = [Details, Review, Pending, Paid, Rejected, Expired];

    /// <summary>The newest withdrawals the history gives.</summary>
    public const int HistoryLength = 50;

    public const string RefundReason = "withdrawal_refund";

    /// <summary>The amount as the client writes it: decimal digits only, never a sign, a space or an exponent.</summary>
    [GeneratedRegex(@"^[0-9]{1,10}\z")]
    private static partial Regex AmountPattern();

    /// <summary>What <see cref="Secrets.NewToken"/> makes: 32 bytes in URL-safe Base64 without padding.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-]{43}\z")]
    private static partial Regex TokenPattern();

    /// <summary>A Roblox user name: 3 to 20 letters and digits with at most one '_', never at an end.</summary>
    [GeneratedRegex(@"^(?=.{3,20}\z)[A-Za-z0-9]+(?:_[A-Za-z0-9]+)?\z")]
    private static partial Regex NicknamePattern();

    [GeneratedRegex(@"^(?:https?://)?(?:www\.|web\.|m\.)?roblox\.com/users/([0-9]{1,19})(?:/profile)?/?(?:[?#][^\s]*)?\z", RegexOptions.IgnoreCase)]
    private static partial Regex ProfileLinkPattern();

    public const int MaxRecipientLength = 100;
    public const int MaxNoteLength = 200;

    /// <summary>The clicks asked for, or why they cannot be withdrawn.</summary>
    public static (long Clicks, string? Refusal) Amount(string text, WithdrawalOptions options)
    {
        if (text.Length == 0)
            return (0, "Укажите сумму вывода в кликах.");
        if (!text.All(char.IsAsciiDigit))
            return (0, "Сумма вывода — целое число кликов, только цифры.");
        if (!AmountPattern().IsMatch(text) || long.Parse(text, CultureInfo.InvariantCulture) > Ledger.MaxBalance)
            return (0, $"Сумма вывода не может быть больше {Group(Ledger.MaxBalance)} кликов.");
        var clicks = long.Parse(text, CultureInfo.InvariantCulture);
        if (clicks < options.MinClicks)
            return (0, $"Минимальная сумма вывода — {Group(options.MinClicks)} кликов.");
        if (clicks % UnitOf(options) != 0)
            return (0, $"Сумма вывода должна быть кратна {Group(UnitOf(options))} кликов.");
        return (clicks, null);
    }

    private static long UnitOf(WithdrawalOptions options) => Math.Max(1, options.ClicksPerUnit);

    /// <summary>
    /// "exchange": the amount is checked before anything else; then, once per operation id, the clicks
    /// leave the balance into a new withdrawal, whose token the reply carries. An account that reports
    /// auto-clicking here is flagged from now on, as by the click-rate report.
    /// </summary>
    public static async Task<JsonObject> ExchangeAsync(GameService service, ApiRequest request, AccountRow account)
    {
        var options = service.Options.Withdrawals;
        var (clicks, refusal) = Amount(request.Text("exchange"), options);
        if (refusal is not null)
            return await ShopReply.ForAccountAsync(service, account, ApiReply.Error(refusal));
        var reportsAutoclicking = request.Number("autoclicker") is 1;
        return await MoneyOperation.RunAsync(service, request, account, "exchange:" + clicks.ToString(CultureInfo.InvariantCulture), async step =>
        {
            var (c, tx, a) = (step.Connection, step.Transaction, step.Account);
            if (reportsAutoclicking)
                await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET flagged = 1 WHERE id = @a AND flagged = 0", ("@a", a.Id));
            if (a.Balance < clicks)
                return ApiReply.Error($"Не хватает кликов для вывода. Нужно {Group(clicks)}, у вас {Group(a.Balance)}.");
            var today = await Sql.ScalarAsync(c, tx, "SELECT COUNT(*) FROM withdrawals WHERE account_id = @a AND created_at > @t",
                ("@a", a.Id), ("@t", step.Now - 86_400)) ?? 0;
            if (today >= options.PerDay)
                return ApiReply.Error($"Больше {options.PerDay} выводов за сутки сделать нельзя. Попробуйте позже.");
            if (await Ledger.ApplyAsync(c, tx, a.Id, -clicks, "withdrawal", step.OpId, step.Now) is null)
                return ApiReply.Error($"Не хватает кликов для вывода. Нужно {Group(clicks)}, у вас {Group(a.Balance)}.");
            var flagged = await Sql.ScalarAsync(c, tx, "SELECT flagged FROM accounts WHERE id = @a", ("@a", a.Id)) ?? 0;
            var token = Secrets.NewToken();
            await Sql.ExecuteAsync(c, tx,
                """
                INSERT INTO withdrawals (account_id, token, token_hash, op_id, clicks, robux, state, flagged, created_at, updated_at)
                VALUES (@a, @k, @h, @o, @c, @r, @s, @f, @t, @t)
                """,
                ("@a", a.Id), ("@k", token), ("@h", Secrets.HashToken(token)), ("@o", step.OpId), ("@c", clicks),
                ("@r", clicks / UnitOf(options)), ("@s", Details), ("@f", flagged != 0 ? 1 : 0), ("@t", step.Now));
            var reply = ApiReply.Success("Заявка на вывод создана. Укажите получателя на странице вывода.");
            reply["item"] = "exchange";
            reply["transaction_token"] = token;
            return reply;
        });
    }

    /// <summary>"history": the account's newest withdrawals first; overdue ones are expired before they are shown.</summary>
    public static async Task<JsonObject> HistoryAsync(GameService service, AccountRow account)
    {
        var now = service.NowSeconds;
        var before = DetailsBefore(service, now);
        await using var c = await service.Db.OpenAsync();
        var rows = await LatestAsync(c, account.Id);
        if (rows.Any(r => r.Overdue(before)))
        {
            foreach (var row in rows.Where(r => r.Overdue(before)))
                await service.Writes.RunAsync(account.Id, (wc, tx) => CloseAsync(wc, tx, row.Id, Expired, "", now, before));
            rows = await LatestAsync(c, account.Id);
        }
        var history = new JsonArray();
        foreach (var row in rows)
            history.Add(new JsonObject
            {
                ["robux"] = row.Robux,
                ["clicks"] = row.Clicks,
                ["date"] = Date(row.CreatedAt),
                ["token"] = row.Token,
                ["orders"] = 1,
                ["statusText"] = StatusText(row, before),
            });
        return new JsonObject { ["status"] = "success", ["history"] = history };
    }

    private static Task<List<WithdrawalRow>> LatestAsync(DbConnection c, long accountId) =>
        Sql.ListAsync(c, null, $"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE account_id = @a ORDER BY id DESC LIMIT {HistoryLength}",
            WithdrawalRow.Read, ("@a", accountId));

    /// <summary>A withdrawal made before this time and still without its recipient is overdue.</summary>
    public static long DetailsBefore(GameService service, long now) => now - Math.Max(0, service.Options.Withdrawals.DetailsHours) * 3600L;

    /// <summary>The state in the player's words.</summary>
    public static string StatusText(WithdrawalRow row, long detailsBefore) => row.State switch
    {
        _ when row.Overdue(detailsBefore) => "Истекло, клики будут возвращены",
        Details => "Ждёт реквизитов",
        Review => "На проверке",
        Pending => "К выплате",
        Paid => "Выплачено",
        Rejected => row.Note.Length > 0 ? "Отклонено: " + row.Note : "Отклонено",
        Expired => "Истекло, клики возвращены",
        _ => row.State,
    };

    /// <summary>A time as the history and the page show it: UTC, to the minute.</summary>
    public static string Date(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("dd.MM.yyyy HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A whole number with its groups of three digits apart: 50 000.</summary>
    public static string Group(long n) => n.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>
    /// The withdrawal whose page token is <paramref name="token"/>; null for anything else. It is found
    /// by the token's hash and then compared in constant time, so neither step tells how close a guess was.
    /// </summary>
    public static async Task<WithdrawalRow?> FindAsync(GameService service, string token)
    {
        if (!TokenPattern().IsMatch(token))
            return null;
        await using var c = await service.Db.OpenAsync();
        var row = await Sql.SingleAsync(c, null, $"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE token_hash = @h",
            WithdrawalRow.Read, ("@h", Secrets.HashToken(token)));
        return row is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(row.Token), Encoding.ASCII.GetBytes(token))
            ? row
            : null;
    }

    /// <summary>The withdrawal as it stands now: an overdue one is expired first, so the page never offers a form that is too late.</summary>
    public static async Task<WithdrawalRow?> CurrentAsync(GameService service, string token)
    {
        var row = await FindAsync(service, token);
        var now = service.NowSeconds;
        var before = DetailsBefore(service, now);
        if (row is null || !row.Overdue(before))
            return row;
        await service.Writes.RunAsync(row.AccountId, (c, tx) => CloseAsync(c, tx, row.Id, Expired, "", now, before));
        return await FindAsync(service, token);
    }

    /// <summary>The recipient as kept, or why the text names none: a Roblox user name, or a profile link kept in one form.</summary>
    public static (string Recipient, string? Refusal) Recipient(string text)
    {
        text = text.Trim();
        if (text.Length == 0)
            return ("", "Укажите ник в Roblox или ссылку на свой профиль.");
        if (text.Length > MaxRecipientLength)
            return ("", $"Слишком длинно: не больше {MaxRecipientLength} символов. Укажите ник в Roblox или ссылку на профиль.");
        if (NicknamePattern().IsMatch(text))
            return (text, null);
        if (ProfileLinkPattern().Match(text) is { Success: true } link)
            return ($"https://www.roblox.com/users/{link.Groups[1].Value}/profile", null);
        return ("", "Ник в Roblox — от 3 до 20 латинских букв и цифр, можно с одним «_» внутри; ссылка на профиль — вида https://www.roblox.com/users/123456/profile.");
    }

    public enum DetailsOutcome { Accepted, TooLate, AlreadyGiven }

    /// <summary>
    /// Takes the recipient of a withdrawal still waiting for one, in time: it then waits for the payout,
    /// or for review when the withdrawal or its account is flagged now.
    /// </summary>
    public static Task<DetailsOutcome> GiveDetailsAsync(GameService service, WithdrawalRow row, string recipient)
    {
        var now = service.NowSeconds;
        var before = DetailsBefore(service, now);
        return service.Writes.RunAsync(row.AccountId, async (c, tx) =>
        {
            var flagged = row.Flagged || await Sql.ScalarAsync(c, tx, "SELECT flagged FROM accounts WHERE id = @a", ("@a", row.AccountId)) is 1;
            var changed = await Sql.ExecuteAsync(c, tx,
                "UPDATE withdrawals SET state = @s, recipient = @r, flagged = @f, updated_at = @t WHERE id = @i AND state = @d AND created_at > @b",
                ("@s", flagged ? Review : Pending), ("@r", recipient), ("@f", flagged ? 1 : 0), ("@t", now), ("@i", row.Id),
                ("@d", Details), ("@b", before));
            if (changed == 1)
            {
                await Notifications.AddAsync(c, tx, row.AccountId, "Заявка на вывод принята", flagged
                    ? $"Заявка №{row.Id} на {row.Robux} Robux передана на проверку."
                    : $"Заявка №{row.Id} на {row.Robux} Robux ждёт выплаты.", "withdrawal", now);
                return DetailsOutcome.Accepted;
            }
            var state = await Sql.SingleAsync(c, tx, "SELECT state FROM withdrawals WHERE id = @i", r => r.GetString(0), ("@i", row.Id));
            return state == Details ? DetailsOutcome.TooLate : DetailsOutcome.AlreadyGiven;
        });
    }

    public enum CloseOutcome { Done, NoSuchWithdrawal, WrongState, NoRoom }

    /// <summary>
    /// Closes a withdrawal as <see cref="Rejected"/> (from any state before the payout) or
    /// <see cref="Expired"/> (only while it still waits for its recipient and made before
    /// <paramref name="detailsBefore"/>) and gives its clicks back through the ledger, in the caller's
    /// transaction. The account row is locked before the withdrawal's, as the exchange does; the state
    /// change is guarded by the state it leaves, so a second closer finds nothing to do. A refund that
    /// would carry the balance past its limit changes nothing (<see cref="CloseOutcome.NoRoom"/>).
    /// </summary>
    public static async Task<CloseOutcome> CloseAsync(DbConnection c, DbTransaction tx, long id, string state, string note, long now, long detailsBefore = long.MaxValue)
    {
        var accountId = await Sql.ScalarAsync(c, tx, "SELECT account_id FROM withdrawals WHERE id = @i", ("@i", id));
        if (accountId is null)
            return CloseOutcome.NoSuchWithdrawal;
        var balance = await Sql.ScalarAsync(c, tx, $"SELECT balance FROM accounts WHERE id = @a{ForUpdate(c)}", ("@a", accountId)) ?? 0;
        var row = await Sql.SingleAsync(c, tx, $"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE id = @i{ForUpdate(c)}", WithdrawalRow.Read, ("@i", id));
        var open = state == Expired ? row!.Overdue(detailsBefore) : row!.State is Details or Review or Pending;
        if (!open)
            return CloseOutcome.WrongState;
        if (balance + row.Clicks > Ledger.MaxBalance)
            return CloseOutcome.NoRoom;
        var changed = await Sql.ExecuteAsync(c, tx, "UPDATE withdrawals SET state = @s, note = @n, updated_at = @t WHERE id = @i AND state = @from",
            ("@s", state), ("@n", note), ("@t", now), ("@i", id), ("@from", row.State));
        if (changed != 1)
            return CloseOutcome.WrongState;
        if (await Ledger.ApplyAsync(c, tx, row.AccountId, row.Clicks, RefundReason, row.OpId, now) is null)
            throw new InvalidOperationException($"The refund of withdrawal {id} did not fit the locked balance.");
        await Notifications.AddAsync(c, tx, row.AccountId, state == Expired ? "Заявка на вывод истекла" : "Заявка на вывод отклонена", state == Expired
            ? $"Заявка №{id} не получила реквизиты вовремя. {row.Clicks} кликов возвращены на баланс."
            : $"Заявка №{id} отклонена: {note}. {row.Clicks} кликов возвращены на баланс.", "withdrawal", now);
        return CloseOutcome.Done;
    }

    /// <summary>Marks a withdrawal waiting for its payout as paid; false when it is in no such state.</summary>
    public static async Task<bool> MarkPaidAsync(DbConnection c, DbTransaction tx, long id, long now)
    {
        var paid = await Sql.SingleAsync(c, tx, "UPDATE withdrawals SET state = @s, updated_at = @t WHERE id = @i AND state IN (@r, @p) RETURNING account_id, robux",
            r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@s", Paid), ("@t", now), ("@i", id), ("@r", Review), ("@p", Pending));
        if (paid is not null)
            await Notifications.AddAsync(c, tx, paid[0], "Вывод выполнен", $"Заявка №{id}: {paid[1]} Robux выплачены.", "withdrawal", now);
        return paid is not null;
    }

    private static string ForUpdate(DbConnection c) => c is Npgsql.NpgsqlConnection ? " FOR UPDATE" : "";

    /// <summary>
    /// Expires every withdrawal whose time for the recipient ran out, refunding its clicks; run by the
    /// housekeeping timer. The history and the page expire what they show themselves, so nothing waits
    /// for this pass. Returns how many were expired.
    /// </summary>
    public static async Task<int> ExpireDueAsync(GameService service, ILogger? log = null)
    {
        try
        {
            var now = service.NowSeconds;
            var before = DetailsBefore(service, now);
            List<(long Id, long Account)> due;
            await using (var c = await service.Db.OpenAsync())
                due = await Sql.ListAsync(c, null, "SELECT id, account_id FROM withdrawals WHERE state = @d AND created_at <= @b ORDER BY id LIMIT 1000",
                    r => (r.GetInt64(0), r.GetInt64(1)), ("@d", Details), ("@b", before));
            var expired = 0;
            foreach (var (id, account) in due)
            {
                var outcome = await service.Writes.RunAsync(account, (c, tx) => CloseAsync(c, tx, id, Expired, "", now, before));
                if (outcome == CloseOutcome.Done)
                    expired++;
                else if (outcome == CloseOutcome.NoRoom)
                    log?.LogWarning("Withdrawal {Id} is overdue, but its refund does not fit the account's balance; it waits.", id);
            }
            return expired;
        }
        catch (Exception e) when (log is not null)
        {
            // A background pass: the next one, a minute later, tries again.
            log.LogWarning(e, "Expiring withdrawals failed: {Error}", e.Message);
            return 0;
        }
    }
}
