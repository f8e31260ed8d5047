using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// "profile_get": the heartbeat (plain form with `currentVersion`), the click batch (`clicks`), the
/// auto-clicking flag (`autoclicker`) and the profile save (`nickname`, `url_photo`).
/// </summary>
internal static partial class ProfileActions
{
    public const int MaxNicknameLength = 24;

    [GeneratedRegex(@"(?:^|/)photos/([0-9a-f]{32})\.jpg$")]
    private static partial Regex PhotoPath();

    public static Task<JsonObject> HandleAsync(GameService service, ApiRequest request)
    {
        if (request.Has("currentVersion") && !request.Has("token"))
            return Task.FromResult(new JsonObject { ["status"] = "ok" });
        if (request.Has("nickname") || request.Has("url_photo"))
            return SaveProfileAsync(service, request);
        if (request.Has("autoclicker") && !request.Has("clicks"))
            return SetAutoclickerAsync(service, request);
        return ClickBatchAsync(service, request);
    }

    /// <summary>
    /// Credits a batch up to the token bucket: <see cref="ClickOptions.TapsPerSecond"/> taps a second
    /// accrue, up to <see cref="ClickOptions.BucketSeconds"/> of them plus <see cref="ClickOptions.BurstTaps"/>;
    /// each tap is worth the multipliers of the boosters active now (at least 1). What is cut adds to
    /// the account's suspicion score. The replay guard makes each batch count once.
    /// </summary>
    private static async Task<JsonObject> ClickBatchAsync(GameService service, ApiRequest request)
    {
        var session = request.KeySession;
        if (session is null || !CryptoEquals(Secrets.HashToken(request.Text("token")), session.TokenHash))
            return Refusal(SessionCheck.Invalid);
        var clicks = request.Number("clicks");
        if (clicks is null or < 0)
            return ApiReply.Error("Неверное число кликов");
        var inGame = request.Number("inGame");
        var rules = service.Options.Clicks;
        var capacity = rules.TapsPerSecond * rules.BucketSeconds + rules.BurstTaps;
        var idleLimit = service.Options.SessionIdleDays * 86400L;
        var forUpdate = service.Db.ForUpdate;

        return await ApiWrites.RunAsync(service, request, session.AccountId, async (c, tx) =>
        {
            var now = service.NowSeconds;
            var nowMs = service.NowMilliseconds;
            var state = await Sql.SingleAsync(c, tx,
                $"""
                SELECT a.balance, a.bucket_taps, a.bucket_at, a.autoclicker, a.donate2_left, a.in_game, a.confirmed, s.end_code, s.last_seen
                FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.id = @s{forUpdate}
                """,
                r => new ClickState(r.GetInt64(0), r.GetDouble(1), r.GetInt64(2), (int)r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
                    r.GetInt64(6) != 0, r.IsDBNull(7) ? null : (int)r.GetInt64(7), r.GetInt64(8)),
                ("@s", session.Id));
            if (state is null)
                return Refusal(SessionCheck.Invalid);
            if (state.EndCode is { } ended)
                return Refusal(ended);
            if (now - state.LastSeen > idleLimit)
            {
                await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET ended_at = @t, end_code = @c WHERE id = @s",
                    ("@t", now), ("@c", SessionCheck.Expired), ("@s", session.Id));
                return Refusal(SessionCheck.Expired);
            }
            if (!state.Confirmed)
                return Refusal(SessionCheck.Unconfirmed);

            var boosters = await ProfileReply.ActiveBoostersAsync(c, tx, session.AccountId, now);
            var multiplier = Math.Max(1, boosters.Sum(b => (long)b.Multiply));
            var level = Math.Min(capacity, state.BucketTaps + Math.Max(0, nowMs - state.BucketAt) / 1000.0 * rules.TapsPerSecond);
            var allowed = (long)Math.Floor(level * multiplier);
            var credited = Math.Min(clicks.Value, allowed);
            var cut = clicks.Value - credited;
            credited = Math.Min(credited, Ledger.MaxBalance - state.Balance);
            level = Math.Max(0, level - (double)credited / multiplier);
            var balance = state.Balance + credited;
            var onlineTime = inGame is >= 0 and < 3_153_600_000 ? inGame.Value : state.InGame;

            await Sql.ExecuteAsync(c, tx,
                "UPDATE accounts SET balance = @b, bucket_taps = @l, bucket_at = @at, suspicion = suspicion + @cut, in_game = @g WHERE id = @a",
                ("@b", balance), ("@l", level), ("@at", nowMs), ("@cut", cut), ("@g", onlineTime), ("@a", session.AccountId));
            if (credited > 0)
                await Ledger.InsertRowAsync(c, tx, session.AccountId, credited, "clicks", null, balance, now);
            if (now - state.LastSeen > 60)
                await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET last_seen = @t WHERE id = @s", ("@t", now), ("@s", session.Id));

            return new JsonObject
            {
                ["status"] = "success",
                ["clicks"] = (int)balance,
                ["autoclicker"] = state.Autoclicker,
                ["boosters"] = ProfileReply.Boosters(boosters, now),
                ["donate2_left"] = state.Donate2Left,
            };
        });
    }

    private static async Task<JsonObject> SetAutoclickerAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var flag = request.Number("autoclicker") is 1 ? 1 : 0;
        var account = check.Account!;
        return await ApiWrites.RunAsync(service, request, account.Id, async (c, tx) =>
        {
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET autoclicker = @f WHERE id = @a", ("@f", flag), ("@a", account.Id));
            var balance = await Sql.ScalarAsync(c, tx, "SELECT balance FROM accounts WHERE id = @a", ("@a", account.Id)) ?? 0;
            return new JsonObject { ["status"] = "success", ["clicks"] = (int)balance, ["autoclicker"] = flag };
        });
    }

    private static async Task<JsonObject> SaveProfileAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var account = check.Account!;
        var nickname = request.Text("nickname").Trim();
        if (nickname.Length > MaxNicknameLength || nickname.Any(char.IsControl))
            return ApiReply.Error($"Ник должен быть не длиннее {MaxNicknameLength} символов, без служебных знаков");
        var photo = request.Text("url_photo").Trim();
        string? photoName = null;
        if (photo.Length > 0)
        {
            var match = PhotoPath().Match(photo);
            if (!match.Success)
                return ApiReply.Error("Фото не найдено среди ваших загрузок");
            photoName = match.Groups[1].Value;
        }
        return await ApiWrites.RunAsync(service, request, account.Id, async (c, tx) =>
        {
            if (photoName is not null)
            {
                var owner = await Sql.ScalarAsync(c, tx, "SELECT account_id FROM photos WHERE name = @n", ("@n", photoName));
                if (owner != account.Id)
                    return ApiReply.Error("Фото не найдено среди ваших загрузок");
                await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET url_photo = @p WHERE id = @a", ("@p", photoName), ("@a", account.Id));
            }
            if (nickname.Length > 0)
                await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET nickname = @n WHERE id = @a", ("@n", nickname), ("@a", account.Id));
            return ApiReply.Success("Профиль сохранён");
        });
    }

    private static JsonObject Refusal(int code) => ApiReply.Error(SessionCheck.MessageFor(code), ApiIntake.SessionCodeStyle("profile_get", code));

    private static bool CryptoEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(a), System.Text.Encoding.ASCII.GetBytes(b));

    private sealed record ClickState(long Balance, double BucketTaps, long BucketAt, int Autoclicker, long Donate2Left, long InGame,
        bool Confirmed, int? EndCode, long LastSeen);
}
