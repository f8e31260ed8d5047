using System.Data.Common;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>"register", "auth", "activate_refcode", "password_reset_email" and "password_reset_m".</summary>
internal static partial class AccountActions
{
    public const int WrongCredentials = 202;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    private const string TooManyAttempts = "Слишком много попыток. Попробуйте позже.";
    private static readonly TimeSpan ActivationLifetime = TimeSpan.FromDays(7);
    private static readonly TimeSpan ResetLifetime = TimeSpan.FromHours(1);

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    public static string? EmailError(string email) =>
        email.Length == 0 ? "Введите адрес электронной почты"
        : email.Length > 254 || !EmailPattern().IsMatch(email) ? "Некорректный адрес электронной почты"
        : null;

    public static string? PasswordError(string password) =>
        password.Length < MinPasswordLength ? $"Пароль должен быть не короче {MinPasswordLength} символов"
        : password.Length > MaxPasswordLength ? "Пароль слишком длинный"
        : null;

    public static async Task<JsonObject> RegisterAsync(GameService service, ApiRequest request)
    {
        var email = NormalizeEmail(request.Text("login"));
        var password = request.Text("password");
        if ((EmailError(email) ?? PasswordError(password)) is { } invalid)
            return ApiReply.Error(invalid);
        if (!service.Limiter.TryAcquire("register:" + request.ClientAddress, service.Options.Limits.RegisterPerAddress))
            return ApiReply.Error(TooManyAttempts);
        if (await FindByEmailAsync(service, email) is not null)
            return ApiReply.Error("Этот адрес электронной почты уже зарегистрирован");

        var hash = PasswordHasher.Hash(password);
        var token = Secrets.NewToken();
        var link = Secrets.NewToken();
        var now = service.NowSeconds;
        try
        {
            await service.Writes.RunAsync(0, async (c, tx) =>
            {
                var id = await Sql.ScalarAsync(c, tx,
                    "INSERT INTO accounts (email, password_hash, nickname, referral_code, created_at, bucket_taps, bucket_at) VALUES (@e, @p, @n, @r, @t, @b, @ms) RETURNING id",
                    ("@e", email), ("@p", hash), ("@n", DefaultNickname(email)), ("@r", Secrets.NewReferralCode()), ("@t", now),
                    ("@b", service.Options.Clicks.BurstTaps), ("@ms", service.NowMilliseconds)) ?? throw new InvalidOperationException("No account id.");
                await StartSessionAsync(c, tx, id, token, now);
                await InsertLinkAsync(c, tx, id, link, "activate", now + (long)ActivationLifetime.TotalSeconds);
                return id;
            });
        }
        catch (DbException)
        {
            // A concurrent registration of the same address won the unique index.
            return ApiReply.Error("Этот адрес электронной почты уже зарегистрирован");
        }
        await service.Mailer.SendAsync(email, "Подтвердите почту — Тивока",
            $"Здравствуйте!\n\nВы зарегистрировались в игре «Тивока». Чтобы активировать аккаунт, откройте ссылку:\n{request.BaseUrl}/activate?t={link}\n\nСсылка действует 7 дней. Если вы не регистрировались, просто удалите это письмо.");
        var reply = ApiReply.Success("Регистрация прошла успешно. Подтвердите почту по ссылке из письма.");
        reply["authToken"] = token;
        return reply;
    }

    public static async Task<JsonObject> AuthAsync(GameService service, ApiRequest request) =>
        request.Has("login") || request.Has("password") ? await LoginAsync(service, request) : await TokenLoginAsync(service, request);

    private static async Task<JsonObject> LoginAsync(GameService service, ApiRequest request)
    {
        var email = NormalizeEmail(request.Text("login"));
        var password = request.Text("password");
        var limits = service.Options.Limits;
        if (!service.Limiter.TryAcquire("auth-ip:" + request.ClientAddress, limits.AuthPerAddress)
            || !service.Limiter.TryAcquire("auth:" + email, limits.AuthPerAccount))
            return ApiReply.Error(TooManyAttempts, WrongCredentials);
        var account = email.Length == 0 ? null : await FindByEmailAsync(service, email);
        if (!PasswordHasher.Verify(password, account?.PasswordHash) || account is null)
            return ApiReply.Error("Неверный e-mail или пароль", WrongCredentials);
        if (!account.Confirmed)
            return ApiReply.Error(SessionCheck.MessageFor(SessionCheck.Unconfirmed), SessionCheck.Unconfirmed);

        var token = Secrets.NewToken();
        var now = service.NowSeconds;
        var pair = await ApiWrites.RunAsync(service, request, account.Id, async (c, tx) =>
        {
            var (kid, key) = await StartSessionAsync(c, tx, account.Id, token, now);
            return new JsonObject { ["kid"] = kid, ["ekey"] = key };
        });
        if (!pair.ContainsKey("kid"))
            return pair;
        var reply = ApiReply.Success("Вход выполнен");
        reply["token"] = token;
        reply["user"] = account.Email;
        reply["kid"] = pair["kid"]!.DeepClone();
        reply["ekey"] = pair["ekey"]!.DeepClone();
        return reply;
    }

    private static async Task<JsonObject> TokenLoginAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request, allowApplicationKey: true);
        if (check.Refusal is not null)
            return check.Refusal;
        var session = check.Session!;
        var now = service.NowSeconds;
        return await ApiWrites.RunAsync(service, request, session.AccountId, async (c, tx) =>
        {
            await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET last_seen = @t WHERE id = @s", ("@t", now), ("@s", session.Id));
            var account = await Sql.SingleAsync(c, tx, $"SELECT {AccountRow.Columns} FROM accounts WHERE id = @a", AccountRow.Read, ("@a", session.AccountId));
            var reply = await ProfileReply.BuildAsync(c, tx, account!, request.BaseUrl, now);
            // A client that lost its personal key gets its session's pair back with the profile.
            if (request.KeySession is null)
            {
                reply["kid"] = session.Kid;
                reply["ekey"] = Convert.ToHexStringLower(session.Key);
            }
            return reply;
        });
    }

    public static async Task<JsonObject> ActivateReferralAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var code = request.Text("referralCode").Trim().ToUpperInvariant();
        if (code.Length == 0 || code.Length > 32)
            return ApiReply.Error("Введите промо-код");
        var me = check.Account!.Id;
        var now = service.NowSeconds;
        var bonus = service.Options.Referral;
        return await ApiWrites.RunAsync(service, request, me, async (c, tx) =>
        {
            var invitee = await Sql.SingleAsync(c, tx, $"SELECT {AccountRow.Columns} FROM accounts WHERE id = @a{service.Db.ForUpdate}", AccountRow.Read, ("@a", me));
            if (invitee!.ReferredBy is not null)
                return ApiReply.Error("Вы уже активировали промо-код");
            var inviter = await Sql.SingleAsync(c, tx, $"SELECT {AccountRow.Columns} FROM accounts WHERE referral_code = @r{service.Db.ForUpdate}", AccountRow.Read, ("@r", code));
            if (inviter is null)
                return ApiReply.Error("Промо-код не найден");
            if (inviter.Id == me)
                return ApiReply.Error("Нельзя активировать свой собственный промо-код");
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET referred_by = @i WHERE id = @a", ("@i", inviter.Id), ("@a", me));
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET friends = friends + 1 WHERE id = @i", ("@i", inviter.Id));
            var mine = await CreditUpToAsync(c, tx, invitee, bonus.InviteeBonus, "referral_invitee", now);
            await CreditUpToAsync(c, tx, inviter, bonus.InviterBonus, "referral_inviter", now);
            return ApiReply.Success($"Промо-код активирован! Вам начислено {mine} кликов, другу — {bonus.InviterBonus}.");
        });
    }

    public static async Task<JsonObject> ResetMailAsync(GameService service, ApiRequest request)
    {
        var email = NormalizeEmail(request.Text("email"));
        if (EmailError(email) is { } invalid)
            return ApiReply.Error(invalid);
        var limits = service.Options.Limits;
        if (!service.Limiter.TryAcquire("reset-ip:" + request.ClientAddress, limits.ResetMailPerAddress)
            || !service.Limiter.TryAcquire("reset:" + email, limits.ResetMailPerAccount))
            return ApiReply.Error(TooManyAttempts);
        // The same answer whether or not the address has an account, so the form cannot probe addresses.
        var done = ApiReply.Success("Если этот адрес зарегистрирован, мы отправили на него письмо для сброса пароля.");
        var account = await FindByEmailAsync(service, email);
        if (account is null)
            return done;
        var link = Secrets.NewToken();
        var now = service.NowSeconds;
        await service.Writes.RunAsync(account.Id, async (c, tx) =>
        {
            // Only the newest reset link works.
            await Sql.ExecuteAsync(c, tx, "UPDATE mail_links SET used_at = @t WHERE account_id = @a AND purpose = 'reset' AND used_at IS NULL", ("@t", now), ("@a", account.Id));
            await InsertLinkAsync(c, tx, account.Id, link, "reset", now + (long)ResetLifetime.TotalSeconds);
            return 0;
        });
        await service.Mailer.SendAsync(email, "Сброс пароля — Тивока",
            $"Здравствуйте!\n\nКто-то (возможно, вы) запросил сброс пароля в игре «Тивока». Чтобы задать новый пароль, откройте ссылку:\n{request.BaseUrl}/reset?t={link}\n\nСсылка действует 1 час. Если вы не запрашивали сброс, просто удалите это письмо — пароль останется прежним.");
        return done;
    }

    public static async Task<JsonObject> ChangePasswordAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var account = check.Account!;
        var session = check.Session!;
        var newPassword = request.Text("newPassword");
        if (!service.Limiter.TryAcquire("auth:" + account.Email, service.Options.Limits.AuthPerAccount))
            return ApiReply.Error(TooManyAttempts);
        if (!PasswordHasher.Verify(request.Text("currentPassword"), account.PasswordHash))
            return ApiReply.Error("Текущий пароль указан неверно");
        if (PasswordError(newPassword) is { } invalid)
            return ApiReply.Error(invalid);
        var hash = PasswordHasher.Hash(newPassword);
        var now = service.NowSeconds;
        return await ApiWrites.RunAsync(service, request, account.Id, async (c, tx) =>
        {
            await SetPasswordAsync(c, tx, account.Id, hash, now, keepSession: session.Id);
            return ApiReply.Success("Пароль успешно обновлен!");
        });
    }

    /// <summary>Sets a new password hash, ends every session but <paramref name="keepSession"/> with code 205 and voids open reset links.</summary>
    public static async Task SetPasswordAsync(DbConnection c, DbTransaction tx, long accountId, string hash, long now, long? keepSession)
    {
        await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET password_hash = @h, session_id = @k WHERE id = @a", ("@h", hash), ("@k", keepSession), ("@a", accountId));
        await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET ended_at = @t, end_code = @c WHERE account_id = @a AND ended_at IS NULL AND id <> @k",
            ("@t", now), ("@c", SessionCheck.PasswordChanged), ("@a", accountId), ("@k", keepSession ?? -1));
        await Sql.ExecuteAsync(c, tx, "UPDATE mail_links SET used_at = @t WHERE account_id = @a AND purpose = 'reset' AND used_at IS NULL", ("@t", now), ("@a", accountId));
    }

    public static async Task<AccountRow?> FindByEmailAsync(GameService service, string email)
    {
        await using var c = await service.Db.OpenAsync();
        return await Sql.SingleAsync(c, null, $"SELECT {AccountRow.Columns} FROM accounts WHERE email = @e", AccountRow.Read, ("@e", email));
    }

    /// <summary>Ends the account's live session (its next request gets 208) and opens a new one with a fresh key pair.</summary>
    private static async Task<(string Kid, string Key)> StartSessionAsync(DbConnection c, DbTransaction tx, long accountId, string token, long now)
    {
        await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET ended_at = @t, end_code = @c WHERE account_id = @a AND ended_at IS NULL",
            ("@t", now), ("@c", SessionCheck.Replaced), ("@a", accountId));
        var kid = Secrets.NewKeyId();
        var key = Secrets.NewKeyHex();
        var id = await Sql.ScalarAsync(c, tx,
            "INSERT INTO sessions (account_id, token_hash, kid, key_hex, created_at, last_seen) VALUES (@a, @h, @k, @e, @t, @t) RETURNING id",
            ("@a", accountId), ("@h", Secrets.HashToken(token)), ("@k", kid), ("@e", key), ("@t", now));
        await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET session_id = @s WHERE id = @a", ("@s", id), ("@a", accountId));
        return (kid, key);
    }

    private static Task InsertLinkAsync(DbConnection c, DbTransaction tx, long accountId, string token, string purpose, long expiresAt) =>
        Sql.ExecuteAsync(c, tx, "INSERT INTO mail_links (token_hash, account_id, purpose, expires_at) VALUES (@h, @a, @p, @x)",
            ("@h", Secrets.HashToken(token)), ("@a", accountId), ("@p", purpose), ("@x", expiresAt));

    /// <summary>Credits at most what keeps the balance within the client's 32-bit count.</summary>
    private static async Task<long> CreditUpToAsync(DbConnection c, DbTransaction tx, AccountRow account, long amount, string reason, long now)
    {
        var room = Ledger.MaxBalance - account.Balance;
        var delta = Math.Min(amount, room);
        if (delta > 0)
            await Ledger.ApplyAsync(c, tx, account.Id, delta, reason, null, now);
        return Math.Max(delta, 0);
    }

    private static string DefaultNickname(string email)
    {
        var local = email[..email.IndexOf('@')];
        return local.Length > 24 ? local[..24] : local;
    }
}
