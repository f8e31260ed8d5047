using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Accounts;
using Tivoka.Server.Mail;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>"register", "auth", "activate_refcode", "password_reset_email" and "password_reset_m".</summary>
internal static class AccountActions
{
    public const int WrongCredentials = 202;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    private const string TooManyAttempts = "Слишком много попыток. Попробуйте позже.";
    private const string WrongLogin = "Неверный e-mail или пароль";
    private const string AlreadyRegistered = "Этот адрес электронной почты уже зарегистрирован";
    private static readonly TimeSpan ActivationLifetime = TimeSpan.FromDays(7);
    private static readonly TimeSpan ResetLifetime = TimeSpan.FromHours(1);

    // A login to a pending account checks the passwords of its newest activation links only, so that
    // registrations piled up on one address cannot make a login cost hundreds of password hashes.
    private const int CheckedActivationLinks = 4;

    public static string? PasswordError(string password) =>
        password.Length < MinPasswordLength ? $"Пароль должен быть не короче {MinPasswordLength} символов"
        : password.Length > MaxPasswordLength ? "Пароль слишком длинный"
        : null;

    /// <summary>
    /// A new account, or one more registration of an address whose account is still pending: each
    /// gets its own session (the authToken) and an activation link that carries its password and
    /// session, so the letter that is opened decides. A confirmed address is refused.
    /// </summary>
    public static async Task<JsonObject> RegisterAsync(GameService service, ApiRequest request)
    {
        var login = request.Text("login");
        var password = request.Text("password");
        if ((EmailRule.Error(login) ?? PasswordError(password)) is { } invalid)
            return ApiReply.Error(invalid);
        var email = EmailRule.Normalize(login)!;
        var limits = service.Options.Limits;
        if (!service.Limiter.TryAcquire("register:" + request.ClientAddress, limits.RegisterPerAddress))
            return ApiReply.Error(TooManyAttempts);
        if (await FindByEmailAsync(service, email) is { Confirmed: true })
            return ApiReply.Error(AlreadyRegistered);
        if (!service.Limiter.TryAcquire("register-mail:" + email, limits.RegisterMailPerAccount))
            return ApiReply.Error(TooManyAttempts);

        var hash = PasswordHasher.Hash(password);
        var token = Secrets.NewToken();
        var link = Secrets.NewToken();
        var now = service.NowSeconds;
        var mail = service.Mailer.Compose(email, "Подтвердите почту — Тивока",
            $"Здравствуйте!\n\nВы зарегистрировались в игре «Тивока». Чтобы активировать аккаунт, откройте ссылку:\n{service.SiteUrl}/activate?t={link}\n\nСсылка действует 7 дней. Если вы не регистрировались, просто удалите это письмо.");
        for (var pass = 0; ; pass++)
        {
            try
            {
                var registered = await service.Writes.RunAsync(0, async (c, tx) =>
                {
                    var account = await Sql.SingleAsync(c, tx, $"SELECT {AccountRow.Columns} FROM accounts WHERE email = @e{service.Db.ForUpdate}", AccountRow.Read, ("@e", email));
                    if (account is { Confirmed: true })
                        return false;
                    var id = account?.Id ?? await Sql.ScalarAsync(c, tx,
                        "INSERT INTO accounts (email, password_hash, nickname, referral_code, created_at, bucket_taps, bucket_at) VALUES (@e, @p, @n, @r, @t, @b, @ms) RETURNING id",
                        ("@e", email), ("@p", hash), ("@n", DefaultNickname()), ("@r", Secrets.NewReferralCode()), ("@t", now),
                        ("@b", service.Options.Clicks.BurstTaps), ("@ms", service.NowMilliseconds)) ?? throw new InvalidOperationException("No account id.");
                    // Earlier registrations keep their sessions: whichever letter is opened makes its own one live.
                    var (session, _, _) = await InsertSessionAsync(c, tx, id, token, now);
                    if (account is null)
                        await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET session_id = @s WHERE id = @a", ("@s", session), ("@a", id));
                    await InsertLinkAsync(c, tx, id, link, "activate", now + (long)ActivationLifetime.TotalSeconds, hash, session);
                    await MailQueue.EnqueueAsync(c, tx, mail, now);
                    return true;
                });
                if (!registered)
                    return ApiReply.Error(AlreadyRegistered);
                break;
            }
            catch (DbException) when (pass == 0)
            {
                // Another process saved the address's first registration meanwhile; this one joins it as pending.
            }
            catch (DbException)
            {
                return ApiReply.Error(AlreadyRegistered);
            }
        }
        service.Mail.Wake();
        var reply = ApiReply.Success("Регистрация прошла успешно. Подтвердите почту по ссылке из письма.");
        reply["authToken"] = token;
        return reply;
    }

    public static async Task<JsonObject> AuthAsync(GameService service, ApiRequest request) =>
        request.Has("login") || request.Has("password") ? await LoginAsync(service, request) : await TokenLoginAsync(service, request);

    /// <summary>
    /// Addresses that logged in to an account before are known to it. Failed passwords from other
    /// addresses count per account; past the limit those addresses get one checked attempt per
    /// <see cref="LimitOptions.LockedAccountSeconds"/>, so guessing crawls while the owner, even from a
    /// new address, still gets in. Unknown e-mails count the same way, so the refusal tells nothing.
    /// </summary>
    private static async Task<JsonObject> LoginAsync(GameService service, ApiRequest request)
    {
        var limits = service.Options.Limits;
        if (!service.Limiter.TryAcquire("auth-ip:" + request.ClientAddress, limits.AuthPerAddress))
            return ApiReply.Error(TooManyAttempts, WrongCredentials);
        // No account can have an address that fails the rule: nothing to look up.
        if (EmailRule.Normalize(request.Text("login")) is not { } email)
            return ApiReply.Error(WrongLogin, WrongCredentials);
        var password = request.Text("password");
        var account = await FindByEmailAsync(service, email);
        var addressHash = ClientAddress.Hash(request.ClientAddress);
        var known = account is not null && await IsKnownAddressAsync(service, account.Id, addressHash);
        var failures = "auth-fail:" + email;
        if (!known && service.Limiter.Count(failures) >= limits.AuthPerAccount
            && !service.Limiter.TryAcquire("auth-turn:" + email, 1, TimeSpan.FromSeconds(limits.LockedAccountSeconds), out var wait))
            return ApiReply.Error($"Слишком много попыток. Попробуйте через {Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))} с.", WrongCredentials);

        var now = service.NowSeconds;
        if (!await PasswordMatchesAsync(service, account, password, now) || account is null)
        {
            if (!known)
                service.Limiter.TryAcquire(failures, int.MaxValue);
            return ApiReply.Error(WrongLogin, WrongCredentials);
        }
        if (!account.Confirmed)
            return ApiReply.Error(SessionCheck.MessageFor(SessionCheck.Unconfirmed), SessionCheck.Unconfirmed);

        var token = Secrets.NewToken();
        var pair = await ApiWrites.RunAsync(service, request, account.Id, async (c, tx) =>
        {
            var (kid, key) = await StartSessionAsync(c, tx, account.Id, token, now);
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO login_addresses (account_id, address_hash, seen_at) VALUES (@a, @h, @t) ON CONFLICT (account_id, address_hash) DO UPDATE SET seen_at = @t",
                ("@a", account.Id), ("@h", addressHash), ("@t", now));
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

    /// <summary>The account's password; for a pending account also that of a live activation link (the game's registration probe expects 201 then).</summary>
    private static async Task<bool> PasswordMatchesAsync(GameService service, AccountRow? account, string password, long now)
    {
        if (PasswordHasher.Verify(password, account?.PasswordHash) && account is not null)
            return true;
        if (account is null || account.Confirmed)
            return false;
        await using var c = await service.Db.OpenAsync();
        var hashes = await Sql.ListAsync(c, null,
            $"SELECT password_hash FROM mail_links WHERE account_id = @a AND purpose = 'activate' AND used_at IS NULL AND expires_at > @t AND password_hash IS NOT NULL ORDER BY expires_at DESC LIMIT {CheckedActivationLinks}",
            r => r.GetString(0), ("@a", account.Id), ("@t", now));
        return hashes.Exists(h => PasswordHasher.Verify(password, h));
    }

    private static async Task<bool> IsKnownAddressAsync(GameService service, long accountId, string addressHash)
    {
        await using var c = await service.Db.OpenAsync();
        return await Sql.ScalarAsync(c, null, "SELECT 1 FROM login_addresses WHERE account_id = @a AND address_hash = @h", ("@a", accountId), ("@h", addressHash)) is not null;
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
            var reply = await ProfileReply.BuildAsync(c, tx, account!, service.SiteUrl, now);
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
            var theirs = await CreditUpToAsync(c, tx, inviter, bonus.InviterBonus, "referral_inviter", now);
            await Notifications.AddAsync(c, tx, inviter.Id, "Друг принял приглашение", $"Ваш промо-код активировал {invitee.Nickname}. Вам начислено {theirs} кликов.", "referral", now);
            return ApiReply.Success($"Промо-код активирован! Вам начислено {mine} кликов, другу — {bonus.InviterBonus}.");
        });
    }

    public static async Task<JsonObject> ResetMailAsync(GameService service, ApiRequest request)
    {
        var given = request.Text("email");
        if (EmailRule.Error(given) is { } invalid)
            return ApiReply.Error(invalid);
        var email = EmailRule.Normalize(given)!;
        var limits = service.Options.Limits;
        if (!service.Limiter.TryAcquire("reset-ip:" + request.ClientAddress, limits.ResetMailPerAddress)
            || !service.Limiter.TryAcquire("reset:" + email, limits.ResetMailPerAccount))
            return ApiReply.Error(TooManyAttempts);
        // The same answer whether or not the address has an account, so the form cannot probe addresses;
        // the letter leaves after the reply, and an unknown address takes the same road through the
        // writer, so neither does the reply's time.
        var done = ApiReply.Success("Если этот адрес зарегистрирован, мы отправили на него письмо для сброса пароля.");
        var account = await FindByEmailAsync(service, email);
        if (account is null)
        {
            await service.Writes.RunAsync(0, (_, _) => Task.FromResult(true));
            return done;
        }
        var link = Secrets.NewToken();
        var now = service.NowSeconds;
        var mail = service.Mailer.Compose(email, "Сброс пароля — Тивока",
            $"Здравствуйте!\n\nКто-то (возможно, вы) запросил сброс пароля в игре «Тивока». Чтобы задать новый пароль, откройте ссылку:\n{service.SiteUrl}/reset?t={link}\n\nСсылка действует 1 час. Если вы не запрашивали сброс, просто удалите это письмо — пароль останется прежним.");
        await service.Writes.RunAsync(account.Id, async (c, tx) =>
        {
            // Only the newest reset link works.
            await Sql.ExecuteAsync(c, tx, "UPDATE mail_links SET used_at = @t WHERE account_id = @a AND purpose = 'reset' AND used_at IS NULL", ("@t", now), ("@a", account.Id));
            await InsertLinkAsync(c, tx, account.Id, link, "reset", now + (long)ResetLifetime.TotalSeconds);
            await MailQueue.EnqueueAsync(c, tx, mail, now);
            return 0;
        });
        service.Mail.Wake();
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
        // A key of its own: strangers' failed logins to the address cannot block the owner's change.
        if (!service.Limiter.TryAcquire("password-change:" + account.Id, service.Options.Limits.AuthPerAccount))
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
        var (id, kid, key) = await InsertSessionAsync(c, tx, accountId, token, now);
        await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET session_id = @s WHERE id = @a", ("@s", id), ("@a", accountId));
        return (kid, key);
    }

    private static async Task<(long Id, string Kid, string Key)> InsertSessionAsync(DbConnection c, DbTransaction tx, long accountId, string token, long now)
    {
        var kid = Secrets.NewKeyId();
        var key = Secrets.NewKeyHex();
        var id = await Sql.ScalarAsync(c, tx,
            "INSERT INTO sessions (account_id, token_hash, kid, key_hex, created_at, last_seen) VALUES (@a, @h, @k, @e, @t, @t) RETURNING id",
            ("@a", accountId), ("@h", Secrets.HashToken(token)), ("@k", kid), ("@e", key), ("@t", now)) ?? throw new InvalidOperationException("No session id.");
        return (id, kid, key);
    }

    /// <param name="passwordHash">For an activation link: the password of the registration it was sent for.</param>
    /// <param name="sessionId">For an activation link: the session of that registration.</param>
    private static Task InsertLinkAsync(DbConnection c, DbTransaction tx, long accountId, string token, string purpose, long expiresAt,
        string? passwordHash = null, long? sessionId = null) =>
        Sql.ExecuteAsync(c, tx, "INSERT INTO mail_links (token_hash, account_id, purpose, expires_at, password_hash, session_id) VALUES (@h, @a, @p, @x, @ph, @s)",
            ("@h", Secrets.HashToken(token)), ("@a", accountId), ("@p", purpose), ("@x", expiresAt), ("@ph", passwordHash), ("@s", sessionId));

    /// <summary>Credits at most what keeps the balance within the client's 32-bit count.</summary>
    private static async Task<long> CreditUpToAsync(DbConnection c, DbTransaction tx, AccountRow account, long amount, string reason, long now)
    {
        var room = Ledger.MaxBalance - account.Balance;
        var delta = Math.Min(amount, room);
        if (delta > 0)
            await Ledger.ApplyAsync(c, tx, account.Id, delta, reason, null, now);
        return Math.Max(delta, 0);
    }

    /// <summary>
    /// The name a new account starts with until the player sets one: the rating and the arena show it
    /// to everyone, so it says nothing of the e-mail address.
    /// </summary>
    private static string DefaultNickname() =>
        "Игрок " + System.Security.Cryptography.RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
