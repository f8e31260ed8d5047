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

    [GeneratedRegex(@"^[0-9a-f]{32}\z")]
    private static partial Regex OpIdPattern();

    public static async ValueTask<ApiAnswer> HandleAsync(GameService service, ApiRequest request)
    {
        if (request.Click is { } click)
            return await CaptchaChallenges.AskAsync(service, request, await ClickBatchAsync(service, request, click));
        if (request.Has("currentVersion") && !request.Has("token"))
            return new JsonObject { ["status"] = "ok" };
        if (request.Has("nickname") || request.Has("url_photo"))
            return await SaveProfileAsync(service, request);
        if (request.Has("autoclicker") && !request.Has("clicks"))
            return await SetAutoclickerAsync(service, request);
        return await CaptchaChallenges.AskAsync(service, request, await ClickBatchAsync(service, request, null));
    }

    /// <summary>
    /// Credits a batch up to the token bucket: <see cref="ClickOptions.TapsPerSecond"/> taps a second
    /// accrue, up to <see cref="ClickOptions.BucketSeconds"/> of them plus <see cref="ClickOptions.BurstTaps"/>;
    /// each tap is worth the multipliers of the boosters active now (at least 1). What is cut adds to
    /// the account's suspicion score. The replay guard makes each request count once, and the batch's
    /// operation id (<c>op_id</c>) each batch over the client's retries. Waiting batches are applied
    /// together (<see cref="ClickGroup"/>). <paramref name="click"/> is the batch as the intake read
    /// it from the game's body; null for any other body, read from its members.
    /// </summary>
    internal static ValueTask<ClickReply> ClickBatchAsync(GameService service, ApiRequest request, ClickBody? click)
    {
        // The key's session is known without the database (the service keeps it by key id); the token
        // is checked against its hash, which a session keeps for its life. Whether the session still
        // holds (ended, idle, unconfirmed) the group reads with the batch.
        var session = request.KeySession;
        if (session is null || !(click is { } read ? read.TokenMatches(session.TokenHash) : CryptoEquals(Secrets.HashToken(request.Text("token")), session.TokenHash)))
            return ValueTask.FromResult(ClickReply.Refused(SessionCheck.Invalid));
        // No balance goes above MaxBalance, so no batch can be credited more; a bigger number would
        // only overflow the suspicion score.
        var clicks = click is { } c1 ? c1.Clicks : request.Number("clicks");
        if (clicks is null or < 0 or > Ledger.MaxBalance)
            return ValueTask.FromResult(ClickReply.Error($"Неверное число кликов: нужно целое число от 0 до {Ledger.MaxBalance}"));
        // The client keeps its online time in a 32-bit counter and reads it back from the login reply,
        // so a figure outside it is left out; the clicks of the batch still count.
        var inGame = (click is { } c2 ? c2.InGame : request.Number("inGame")) is { } seconds and >= 0 and <= int.MaxValue ? seconds : (long?)null;
        var opId = click is { } c3 ? c3.OpId : request.Text("op_id");
        if (opId.Length > 0 && !OpIdPattern().IsMatch(opId))
            return ValueTask.FromResult(ClickReply.Error("Неверный идентификатор операции: нужны 32 шестнадцатеричные цифры"));
        var nonce = request.NonceRecorded ? null : request.Nonce;
        request.NonceRecorded = true;
        // The nonce is recorded in the batch's own transaction, keeping the hot path at one commit.
        var input = new ClickInput(session.Id, session.AccountId, nonce, clicks.Value, inGame,
            service.NowSeconds, service.NowMilliseconds, opId.Length > 0 ? opId : null);
        if (service.Clicks.InMemory is { } answer)
            return ValueTask.FromResult(answer(input));
        return new ValueTask<ClickReply>(service.Writes.RunGroupAsync(session.AccountId, service.Clicks, input));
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
            // The service's own flag stays once set: the client clears its flag after a withdrawal, only the operator clears this one.
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET autoclicker = @f, flagged = CASE WHEN @f = 1 THEN 1 ELSE flagged END WHERE id = @a",
                ("@f", flag), ("@a", account.Id));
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

    private static bool CryptoEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(a), System.Text.Encoding.ASCII.GetBytes(b));

}
