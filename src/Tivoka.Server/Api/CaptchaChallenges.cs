using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tivoka.Protocol;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// The captcha the service asks of an account whose clicks it holds (<see cref="CaptchaOptions"/>).
/// A challenge is one puzzle of one account: its kind and seed go to the client, which builds the
/// puzzle from them (<see cref="CaptchaPuzzles"/>); the answer is checked here from the same seed
/// and never sent. A challenge is answered once right, takes <see cref="CaptchaOptions.MaxWrongAnswers"/>
/// wrong answers, and expires. "captcha_answer" (members <c>token</c>, <c>challenge</c>,
/// <c>answer</c>, <c>op_id</c>) is applied once per op id like the shop's operations: a retry gets
/// the kept reply, so a right answer credits the held clicks once and a wrong one counts once.
/// </summary>
internal static partial class CaptchaChallenges
{
    public const string Action = "captcha_answer";

    public const string TooLong = "Ответ слишком длинный. Проверьте его и отправьте ещё раз.";
    public const string NotFound = "Проверка не найдена. Продолжайте играть: если она нужна, придёт новая.";
    public const string AlreadySolved = "Эта проверка уже пройдена.";
    public const string Expired = "Время проверки вышло. Вот новая.";
    public const string Solved = "Проверка пройдена, клики зачислены.";
    public const string TriesUsed = "Попытки этой проверки закончились.";

    [GeneratedRegex(@"^[0-9a-f]{32}\z")]
    private static partial Regex IdPattern();

    private const string Columns = "id, account_id, kind, seed, state, wrong, expires_at";

    /// <summary>A challenge as stored.</summary>
    private sealed record Challenge(string Id, long AccountId, CaptchaKind Kind, int Seed, string State, int Wrong, long ExpiresAt)
    {
        public static Challenge Read(DbDataReader r) => new(r.GetString(0), r.GetInt64(1),
            CaptchaPuzzles.TryParse(r.GetString(2), out var kind) ? kind : CaptchaKind.Math, (int)r.GetInt64(3),
            r.GetString(4), (int)r.GetInt64(5), r.GetInt64(6));
    }

    /// <summary>
    /// A click batch's reply as it goes out: a held batch's with its captcha; any other as it is, at
    /// once, so the batches of an account that is not held cost nothing here.
    /// </summary>
    public static ValueTask<ClickReply> AskAsync(GameService service, ApiRequest request, ClickReply reply) =>
        reply.AsksCaptcha && request.KeySession is { } session ? WithCaptchaAsync(service, session.AccountId, reply) : ValueTask.FromResult(reply);

    private static async ValueTask<ClickReply> WithCaptchaAsync(GameService service, long accountId, ClickReply reply) =>
        reply with { Held = reply.Held! with { Captcha = await RequestAsync(service, accountId) } };

    /// <summary>
    /// The "captcha" member of a reply to an account whose clicks are held: its open challenge, a new
    /// one, or the wait before the next after one was failed.
    /// </summary>
    public static async Task<JsonObject> RequestAsync(GameService service, long accountId)
    {
        var now = service.NowSeconds;
        // A held account still sends a batch a second; its open challenge is nearly always there already.
        await using (var c = await service.Db.OpenAsync())
            if (await OpenAsync(c, null, accountId) is { } open && open.ExpiresAt > now)
                return Describe(service, open, now);
        return await service.Writes.RunAsync(accountId, (c, tx) => OfferAsync(service, c, tx, accountId, now));
    }

    /// <summary>The open challenge, a new one, or the wait; expires an open one whose time is up. Inside the account's write.</summary>
    private static async Task<JsonObject> OfferAsync(GameService service, DbConnection c, DbTransaction tx, long accountId, long now)
    {
        var options = service.Options.Captcha;
        if (await OpenAsync(c, tx, accountId) is { } open)
        {
            if (open.ExpiresAt > now)
                return Describe(service, open, now);
            await EndAsync(c, tx, open.Id, "expired", now);
        }
        var failedAt = await Sql.ScalarAsync(c, tx,
            "SELECT MAX(ended_at) FROM captcha_challenges WHERE account_id = @a AND state = 'failed'", ("@a", accountId));
        if (failedAt is { } at && at + options.RetrySeconds > now)
            return new JsonObject { ["wait"] = at + options.RetrySeconds - now };
        var kinds = options.KindsInForce;
        var fresh = new Challenge(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), accountId,
            kinds[RandomNumberGenerator.GetInt32(kinds.Count)], RandomNumberGenerator.GetInt32(int.MaxValue), "open", 0,
            now + options.ChallengeSeconds);
        await Sql.ExecuteAsync(c, tx,
            """
            INSERT INTO captcha_challenges (id, account_id, kind, seed, state, wrong, created_at, expires_at)
            VALUES (@id, @a, @k, @s, 'open', 0, @t, @e)
            """,
            ("@id", fresh.Id), ("@a", accountId), ("@k", CaptchaPuzzles.Name(fresh.Kind)), ("@s", (long)fresh.Seed),
            ("@t", now), ("@e", fresh.ExpiresAt));
        return Describe(service, fresh, now);
    }

    private static JsonObject Describe(GameService service, Challenge challenge, long now) => new()
    {
        ["id"] = challenge.Id,
        ["kind"] = CaptchaPuzzles.Name(challenge.Kind),
        ["seed"] = challenge.Seed,
        ["expires_in"] = Math.Max(0, challenge.ExpiresAt - now),
        ["tries_left"] = Math.Max(0, service.Options.Captcha.MaxWrongAnswers - challenge.Wrong),
    };

    private static Task<Challenge?> OpenAsync(DbConnection c, DbTransaction? tx, long accountId) =>
        Sql.SingleAsync(c, tx, $"SELECT {Columns} FROM captcha_challenges WHERE account_id = @a AND state = 'open'",
            Challenge.Read, ("@a", accountId));

    private static Task<int> EndAsync(DbConnection c, DbTransaction tx, string id, string state, long now) =>
        Sql.ExecuteAsync(c, tx, "UPDATE captcha_challenges SET state = @st, ended_at = @t WHERE id = @id",
            ("@st", state), ("@t", now), ("@id", id));

    /// <summary>"captcha_answer".</summary>
    public static async Task<JsonObject> AnswerAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var account = check.Account!;
        var opId = request.Text("op_id");
        if (!IdPattern().IsMatch(opId))
            return ApiReply.Error(MoneyOperation.MissingOpId);
        var id = request.Text("challenge");
        var answer = request.Text("answer");
        // Nothing by that id can exist: answered at once, nothing recorded.
        if (!IdPattern().IsMatch(id))
            return ApiReply.Error(NotFound);
        // No puzzle's answer is that long; refused before anything is read or counted.
        if (answer.Length > 64)
            return ApiReply.Error(TooLong);
        var asked = "captcha:" + id + ":" + answer;
        await using (var c = await service.Db.OpenAsync())
            if (await Ledger.FindReplyAsync(c, null, account.Id, opId) is { } kept)
                return Repeat(kept, asked);
        var nonce = request.NonceRecorded ? null : request.Nonce;
        request.NonceRecorded = true;
        var now = service.NowSeconds;
        return await service.Writes.RunAsync(account.Id, async (c, tx) =>
        {
            var state = await Sql.SingleAsync(c, tx, $"SELECT held_clicks, suspicion FROM accounts WHERE id = @a{service.Db.ForUpdate}",
                r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@a", account.Id)) ?? [0, 0];
            if (await Ledger.FindReplyAsync(c, tx, account.Id, opId) is { } kept)
                return Repeat(kept, asked);
            if (nonce is not null && !await service.Nonces.TryRecordAsync(c, tx, nonce, now))
                return ApiWrites.Replayed();
            var reply = await ApplyAsync(service, c, tx, account.Id, id, answer, opId, now, held: state[0], suspicion: state[1]);
            var after = await Sql.SingleAsync(c, tx, "SELECT balance, held_clicks FROM accounts WHERE id = @a",
                r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@a", account.Id)) ?? [0, 0];
            reply["clicks"] = (int)Math.Min(after[0], Ledger.MaxBalance);
            reply["held_clicks"] = after[1];
            await Ledger.SaveReplyAsync(c, tx, account.Id, opId, ApiReply.Text(reply), now, asked);
            return reply;
        });
    }

    private static JsonObject Repeat(Ledger.KeptReply kept, string asked) =>
        kept.Request == asked ? (JsonObject)JsonNode.Parse(kept.Reply)! : ApiReply.Error(MoneyOperation.OtherRequest);

    private static async Task<JsonObject> ApplyAsync(GameService service, DbConnection c, DbTransaction tx, long accountId,
        string id, string answer, string opId, long now, long held, long suspicion)
    {
        var options = service.Options.Captcha;
        // Another account's challenge is answered as one that does not exist.
        var challenge = await Sql.SingleAsync(c, tx, $"SELECT {Columns} FROM captcha_challenges WHERE id = @id AND account_id = @a",
            Challenge.Read, ("@id", id), ("@a", accountId));
        var stillHeld = held > 0 || (options.Enabled && suspicion >= options.Suspicion);
        if (challenge is null)
            return await WithOfferAsync(ApiReply.Error(NotFound), stillHeld);
        if (challenge.State == "solved")
            return await WithOfferAsync(ApiReply.Error(AlreadySolved), stillHeld);
        if (challenge.State == "failed")
            return await WithOfferAsync(ApiReply.Error(TriesUsed), stillHeld);
        if (challenge.State != "open" || challenge.ExpiresAt <= now)
        {
            if (challenge.State == "open")
                await EndAsync(c, tx, challenge.Id, "expired", now);
            return await WithOfferAsync(ApiReply.Error(Expired), stillHeld);
        }
        if (CaptchaPuzzles.Check(challenge.Kind, challenge.Seed, answer))
        {
            await EndAsync(c, tx, challenge.Id, "solved", now);
            // Held clicks never took the balance past its cap, but a prize since may have brought it closer.
            var balance = await Sql.ScalarAsync(c, tx, "SELECT balance FROM accounts WHERE id = @a", ("@a", accountId)) ?? 0;
            var credited = Math.Min(held, Ledger.MaxBalance - balance);
            if (credited > 0)
                await Ledger.ApplyAsync(c, tx, accountId, credited, "captcha", opId, now);
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET held_clicks = 0, suspicion = 0, earned = earned + @e WHERE id = @a",
                ("@e", Math.Max(0, credited)), ("@a", accountId));
            var solved = ApiReply.Success(Solved);
            solved["credited"] = Math.Max(0, credited);
            return solved;
        }
        var wrong = challenge.Wrong + 1;
        if (wrong >= options.MaxWrongAnswers)
        {
            await Sql.ExecuteAsync(c, tx, "UPDATE captcha_challenges SET wrong = @w, state = 'failed', ended_at = @t WHERE id = @id",
                ("@w", wrong), ("@t", now), ("@id", challenge.Id));
            var wait = options.RetrySeconds;
            var failed = ApiReply.Error($"Неверно. Попытки закончились: новая проверка через {wait} с.");
            failed["captcha"] = new JsonObject { ["wait"] = wait };
            return failed;
        }
        await Sql.ExecuteAsync(c, tx, "UPDATE captcha_challenges SET wrong = @w WHERE id = @id", ("@w", wrong), ("@id", challenge.Id));
        var left = options.MaxWrongAnswers - wrong;
        var again = ApiReply.Error($"Неверно. Осталось попыток: {left}.");
        again["captcha"] = Describe(service, challenge with { Wrong = wrong }, now);
        return again;

        async Task<JsonObject> WithOfferAsync(JsonObject reply, bool offer)
        {
            if (offer)
                reply["captcha"] = await OfferAsync(service, c, tx, accountId, now);
            return reply;
        }
    }
}
