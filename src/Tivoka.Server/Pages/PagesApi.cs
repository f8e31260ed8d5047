/*
 * Maps the site's routes and answers those for the home page, rules, tasks, account activation,
 * password reset, version file and photos. Activation and reset both start from a token in a
 * mailed link, which is looked up in mail_links by its hash and must be unused, unexpired and of
 * the right purpose. Activation spends the link on the first visit, while reset shows a form first
 * and spends the link only when an acceptable password is posted. Changes run inside
 * service.Writes.RunAsync with one connection and transaction, and its result selects the page to
 * show. The home page can also list the mails kept in the local outbox.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tivoka.Server.Accounts;
using Tivoka.Server.Api;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Pages;

/// <summary>The pages the client opens and the mails link to, the version file and the profile photos.</summary>
internal static partial class PagesApi
{
    public static IEndpointRouteBuilder MapPagesApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", Home);
        app.MapGet("/info", () => Html.Page("Правила", Rules));
        app.MapGet("/lk/tasks/", Tasks);
        app.MapGet("/activate", ActivateAsync);
        app.MapGet("/reset", ResetFormAsync);
        // The form carries the reset token in a hidden field, and ResetAsync changes nothing
        // without a live one.
        app.MapPost("/reset", ResetAsync).DisableAntiforgery();
        app.MapWithdrawalPage();
        // The requested name must equal the current version followed by ".php"; the answer is the
        // version alone as plain text, and any other name gets 404.
        app.MapGet("/version/{file}", (string file, GameService service) =>
            file == service.Options.CurrentVersion + ".php"
                ? Results.Text(service.Options.CurrentVersion, "text/plain; charset=utf-8", Encoding.UTF8)
                : Results.NotFound());
        app.MapGet("/photos/{file}", PhotoAsync);
        app.MapDonatePage().MapPayments();
        // A constant answer for health checks, also the baseline of the load measurement.
        app.MapGet("/health", () => Results.Text("ok"));
        return app;
    }

    /// <summary>
    /// Passed to Html.Page unencoded as a finished body, so it must stay valid markup.
    /// </summary>
    private const string Rules = """
        <div class="card"><h2>Правила игры</h2>
        <ol>
        <li>Нажимайте на большую кнопку — каждое нажатие приносит клики. Активные бустеры умножают каждое нажатие.</li>
        <li>Клики засчитывает сервер. Он принимает не больше, чем человек может нажать за прошедшее время; лишнее не засчитывается.</li>
        <li>Один аккаунт — одно устройство в игре одновременно: вход с другого устройства завершает прежний сеанс.</li>
        <li>Промо-код друга можно активировать один раз; свой собственный — нельзя. Бонус получают оба.</li>
        <li>Запрещены программы, которые нажимают за вас (кроме автокликера из магазина игры), и любые попытки обмануть сервер.</li>
        <li>Клики можно тратить в магазине и рулетке, ставить на арене и выводить в Robux.</li>
        <li>Рейтинг считает клики, заработанные нажатиями за всё время: покупки, рулетка и вывод их не уменьшают, а бонусы и призы не добавляют. Своё место вы видите сразу, список лучших обновляется с небольшой задержкой.</li>
        </ol>
        <p class="muted">Вопросы и помощь — на главной странице.</p></div>
        """;

    /// <summary>The tasks page of the game's menu: the ways to earn that the service really pays for.</summary>
    private static IResult Tasks(GameService service)
    {
        // The amounts come from the options, so the page follows the configured bonuses without a
        // change to its text.
        var referral = service.Options.Referral;
        return Html.Page("Задания", $"""
            <div class="card"><h2>Задания</h2>
            <ol>
            <li><b>Пригласите друга.</b> Поделитесь своим промо-кодом из профиля: когда друг введёт его в игре, вы получите {referral.InviterBonus} кликов, а друг — {referral.InviteeBonus}. Каждый друг засчитывается один раз.</li>
            <li><b>Введите промо-код друга.</b> В профиле нажмите «Ввести промо-код друга» — {referral.InviteeBonus} кликов ваши.</li>
            <li><b>Нажимайте на монету.</b> Каждое нажатие приносит клики, активные бустеры умножают их.</li>
            </ol>
            <p class="muted">Клики засчитывает сервер, баланс виден в игре сразу после синхронизации.</p></div>
            """);
    }

    private static IResult Home(HttpContext http, GameService service)
    {
        // Kept in a builder because the outbox card may be added after the fixed cards.
        var body = new StringBuilder("""
            <div class="card"><h2>Добро пожаловать в «Тивоку»!</h2>
            <p>Кликер с бустерами, магазином, рулеткой, рейтингом и ареной на ставки. Нажимайте на кнопку, копите клики и соревнуйтесь с друзьями.</p>
            <p><a class="button" href="#download">Скачать игру</a> <a class="button alt" href="/info">Правила</a></p></div>
            <div class="card" id="help"><h2>Помощь</h2>
            <ul>
            <li><b>Не пришло письмо активации или ссылка устарела?</b> Проверьте раздел «Спам». Если письма нет, зарегистрируйтесь в игре тем же адресом ещё раз — придёт новое письмо. Аккаунт получит пароль той регистрации, ссылку из письма которой вы откроете; остальные ссылки перестанут действовать.</li>
            <li><b>Забыли пароль?</b> Нажмите «Забыли пароль?» на экране входа — мы пришлём ссылку для сброса.</li>
            <li><b>«Выполнен вход с другого устройства»</b> — аккаунт открыт на другом устройстве. Войдите снова, если это были вы.</li>
            <li><b>Нет соединения?</b> Игра сама повторит запросы, как только сеть появится; клики не потеряются.</li>
            </ul></div>
            <div class="card" id="download"><h2>Скачать</h2>
            <p>Игра для компьютера запускается одной командой и сама поднимает этот сервис:</p>
            <p><code>dotnet run --project src/Tivoka.App</code></p></div>
            """);
        if (ShowsOutbox(http, service))
        {
            // Opens a card that stays open while the mails are added; the closing tag follows the
            // loop, so an empty outbox also gives a complete card.
            body.Append("<div class=\"card\"><h2>Почта (локальный ящик)</h2><p class=\"muted\">Сервис работает без почтового сервера: письма складываются сюда. Откройте ссылку из письма, чтобы активировать аккаунт или сбросить пароль.</p>");
            var mails = service.Mailer.ReadOutbox(20);
            if (mails.Count == 0)
                body.Append("<p>Писем пока нет.</p>");
            // The order matters: the address is replaced in the plain text first, and only then
            // does LinkedText encode it and build anchors. That way the href and the visible text
            // both show the current address.
            foreach (var m in mails)
                body.Append($"<div class=\"mail\"><b>{Html.Encode(m.Subject)}</b><br><span class=\"muted\">Кому: {Html.Encode(m.To)} · {m.Date.ToLocalTime():dd.MM.yyyy HH:mm}</span><pre>{Html.LinkedText(AtCurrentAddress(m.Text, service.SiteUrl))}</pre></div>");
            body.Append("</div>");
        }
        return Html.Page("Главная", body.ToString());
    }

    /// <summary>
    /// A letter written before the service moved to another address (the game's port was taken at a
    /// start) still opens here: its own links are shown at the address the service answers on now.
    /// </summary>
    internal static string AtCurrentAddress(string text, string siteUrl) => OwnLink().Replace(text, siteUrl);

    /// <summary>
    /// Matches just the scheme, host and port, and only when "/activate?t=" or "/reset?t=" follows
    /// directly. The lookahead leaves the path and token out of the match, so they survive the
    /// replacement, and other links in a letter stay as written.
    /// </summary>
    [GeneratedRegex(@"https?://[^\s/]+(?=/(?:activate|reset)\?t=)")]
    private static partial Regex OwnLink();

    /// <summary>
    /// The outbox holds live activation and reset links: whoever reads it can take those accounts.
    /// Only the game's own service lists it, to its player on this machine, or a service told so
    /// explicitly for development.
    /// </summary>
    private static bool ShowsOutbox(HttpContext http, GameService service) =>
        service.Options.ShowOutbox
        ?? (service.Embedded && !service.Mailer.UsesSmtp && ClientAddress.IsLoopback(http.Connection.RemoteIpAddress));

    /// <summary>
    /// Makes the account live with the password of the registration the letter was sent for; that
    /// registration's session becomes the account's one, every other session ends (205) and the
    /// other activation links die. Links from before they carried a password keep the account's.
    /// </summary>
    private static async Task<IResult> ActivateAsync(string? t, GameService service)
    {
        // Read once, so the expiry check and all the timestamps written below agree.
        var now = service.NowSeconds;
        // A missing, empty or overlong token (128 characters or more) becomes NoLink without
        // starting a write.
        var outcome = t is not { Length: > 0 and < 128 } ? Activation.NoLink : await service.Writes.RunAsync(0, async (c, tx) =>
        {
            // Looks the token up by its hash. The expiry comparison is strict, so a link whose
            // expires_at equals the current second is already dead. The password hash and session
            // may be NULL and are read as null.
            var link = await Sql.SingleAsync(c, tx,
                $"SELECT account_id, password_hash, session_id FROM mail_links WHERE token_hash = @h AND purpose = 'activate' AND used_at IS NULL AND expires_at > @t{service.Db.ForUpdate}",
                r => new ActivationLink(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2)),
                ("@t", now), ("@h", Secrets.HashToken(t)));
            if (link is null)
                return Activation.NoLink;
            // Spends every unused activation link of the account, the opened one included. After
            // two registrations with two letters, opening either one therefore disables the other.
            // This comes before the confirmed check, so it runs for AlreadyLive too.
            await Sql.ExecuteAsync(c, tx, "UPDATE mail_links SET used_at = @t WHERE account_id = @a AND purpose = 'activate' AND used_at IS NULL",
                ("@t", now), ("@a", link.AccountId));
            var confirmed = await Sql.ScalarAsync(c, tx, $"SELECT confirmed FROM accounts WHERE id = @a{service.Db.ForUpdate}", ("@a", link.AccountId));
            // Confirmed meanwhile (by the operator): a letter left over changes nothing.
            if (confirmed != 0)
                return Activation.AlreadyLive;
            // COALESCE takes the link's hash when there is one and otherwise leaves the stored
            // password unchanged.
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET confirmed = 1, password_hash = COALESCE(@p, password_hash) WHERE id = @a",
                ("@p", link.PasswordHash), ("@a", link.AccountId));
            // A link without a session still confirms the account but leaves its sessions alone.
            if (link.SessionId is { } session)
            {
                // Example: the account has open sessions 7, 8 and 9 and the link names 8. This
                // ends 7 and 9, the next statement reopens 8 if it had ended, and the last one
                // makes 8 the account's session. Sessions that ended earlier keep their own time
                // and code.
                await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET ended_at = @t, end_code = @c WHERE account_id = @a AND ended_at IS NULL AND id <> @s",
                    ("@t", now), ("@c", SessionCheck.PasswordChanged), ("@a", link.AccountId), ("@s", session));
                // A reset while pending may have ended it; the letter's registration is the one that counts now.
                await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET ended_at = NULL, end_code = NULL, last_seen = @t WHERE id = @s AND account_id = @a",
                    ("@t", now), ("@s", session), ("@a", link.AccountId));
                // Must name the same session that was just kept open, or the account would point
                // at an ended one.
                await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET session_id = @s WHERE id = @a", ("@s", session), ("@a", link.AccountId));
            }
            return Activation.Done;
        });
        // The default arm is NoLink, the only outcome answered with 404; the other two are normal
        // pages.
        return outcome switch
        {
            Activation.Done => Html.Page("Активация", "<div class=\"card\"><h2 class=\"ok\">Почта подтверждена!</h2><p>Аккаунт активирован. Вернитесь в игру и войдите со своим адресом и паролем, указанным при этой регистрации.</p></div>"),
            Activation.AlreadyLive => Html.Page("Активация", "<div class=\"card\"><h2 class=\"ok\">Аккаунт уже активирован</h2><p>Почта этого аккаунта уже подтверждена. Просто войдите в игре.</p></div>"),
            _ => Html.Page("Активация", "<div class=\"card\"><h2 class=\"bad\">Ссылка недействительна</h2><p>Ссылка активации устарела или уже использована. Если аккаунт уже активирован, просто войдите в игре. Если нет — зарегистрируйтесь тем же адресом ещё раз, и мы пришлём новое письмо.</p></div>", 404),
        };
    }

    /// <summary>
    /// The result carried out of the write callback; it decides which page ActivateAsync shows.
    /// </summary>
    private enum Activation { NoLink, AlreadyLive, Done }

    /// <summary>
    /// One mail_links row as ActivateAsync needs it. A null PasswordHash means "keep the account's
    /// password", and a null SessionId means "leave sessions alone".
    /// </summary>
    private sealed record ActivationLink(long AccountId, string? PasswordHash, long? SessionId);

    /// <summary>
    /// Only reads the link, so the form can be opened or reloaded repeatedly until a post spends
    /// the link or it expires.
    /// </summary>
    private static async Task<IResult> ResetFormAsync(string? t, GameService service)
    {
        if (t is not { Length: > 0 and < 128 } || await FindLinkAsync(service, t, "reset", service.NowSeconds) is null)
            return InvalidReset();
        return ResetForm(t, null);
    }

    /// <summary>
    /// Checks run from the link to the password: a dead link is reported before any complaint about
    /// the input, and a rejected password leaves the link unspent for another try.
    /// </summary>
    private static async Task<IResult> ResetAsync(HttpContext http, GameService service)
    {
        // An unreadable body is a bad request, so it gets 400 instead of the 404 for a dead link.
        if (await Html.PostedFormAsync(http.Request) is not { } form)
            return InvalidReset(400);
        // A missing field reads as an empty string, so a post without a token fails the length
        // check below.
        var t = form["t"].ToString();
        var password = form["password"].ToString();
        if (t.Length is 0 or > 128 || await FindLinkAsync(service, t, "reset", service.NowSeconds) is null)
            return InvalidReset();
        // Two empty passwords pass this comparison; the verdict on the password itself belongs to
        // PasswordError.
        if (password != form["password2"].ToString())
            return ResetForm(t, "Пароли не совпадают");
        if (AccountActions.PasswordError(password) is { } invalid)
            return ResetForm(t, invalid);
        // Hashed before the write begins, so the transaction does not have to wait for that work.
        var hash = PasswordHasher.Hash(password);
        var now = service.NowSeconds;
        var done = await service.Writes.RunAsync(0, async (c, tx) =>
        {
            // Checks and spends the link in one statement, because the earlier lookup proves
            // nothing by now: the link may have expired or been used since. If the same form is
            // posted twice at once, one update gets the account id and the other matches no row
            // and gets null.
            var id = await Sql.ScalarAsync(c, tx,
                "UPDATE mail_links SET used_at = @t WHERE token_hash = @h AND purpose = 'reset' AND used_at IS NULL AND expires_at > @t RETURNING account_id",
                ("@t", now), ("@h", Secrets.HashToken(t)));
            if (id is null)
                return false;
            // Shares the transaction with the spending of the link, so the two changes belong
            // together. No session is named to be kept, in line with the page's message that all
            // earlier logins have ended.
            await AccountActions.SetPasswordAsync(c, tx, id.Value, hash, now, keepSession: null);
            return true;
        });
        // False means that the link died between the first lookup and the update, so the visitor
        // sees the same page as for any dead link.
        return done
            ? Html.Page("Сброс пароля", "<div class=\"card\"><h2 class=\"ok\">Пароль изменён</h2><p>Теперь войдите в игру с новым паролем. Все прежние входы завершены.</p></div>")
            : InvalidReset();
    }

    /// <summary>
    /// Shown both for the first visit, with a null error, and again after a rejected password. The
    /// token travels along in the hidden field so that the next post can find the link; the
    /// password fields always start empty.
    /// </summary>
    private static IResult ResetForm(string token, string? error) => Html.Page("Сброс пароля", $"""
        <div class="card"><h2>Новый пароль</h2>
        {(error is null ? "" : $"<p class=\"bad\">{Html.Encode(error)}</p>")}
        <form method="post" action="/reset">
        <input type="hidden" name="t" value="{Html.Encode(token)}">
        <label for="p1">Новый пароль (не короче {AccountActions.MinPasswordLength} символов)</label>
        <input id="p1" type="password" name="password" autocomplete="new-password" required>
        <label for="p2">Повторите пароль</label>
        <input id="p2" type="password" name="password2" autocomplete="new-password" required>
        <p><button class="button" type="submit">Сохранить пароль</button></p>
        </form></div>
        """);

    /// <summary>
    /// Unknown, expired and used links share one answer, so the page does not tell which case
    /// applied.
    /// </summary>
    private static IResult InvalidReset(int status = 404) =>
        Html.Page("Сброс пароля", "<div class=\"card\"><h2 class=\"bad\">Ссылка недействительна</h2><p>Ссылка для сброса пароля устарела или уже использована. Запросите новую в игре.</p></div>", status);

    /// <summary>The account of a live mail link, without spending it.</summary>
    private static async Task<long?> FindLinkAsync(GameService service, string token, string purpose, long now)
    {
        // Reads on its own connection with no transaction, so the result is only a snapshot; a
        // caller that goes on to change something must check the link again in its write.
        await using var c = await service.Db.OpenAsync();
        // The purpose is part of the condition, so an activation token cannot open the reset form.
        return await Sql.ScalarAsync(c, null,
            "SELECT account_id FROM mail_links WHERE token_hash = @h AND purpose = @p AND used_at IS NULL AND expires_at > @t",
            ("@t", now), ("@h", Secrets.HashToken(token)), ("@p", purpose));
    }

    private static async Task<IResult> PhotoAsync(string file, GameService service)
    {
        // A valid name is 32 lowercase hex digits plus ".jpg", 36 characters in all. The length
        // test comes first because the slice would throw on a shorter name. Uppercase digits are
        // refused, and names of the wrong shape never reach the database.
        if (file.Length != 36 || !file.EndsWith(".jpg", StringComparison.Ordinal) || !file[..32].All(char.IsAsciiHexDigitLower))
            return Results.NotFound();
        await using var c = await service.Db.OpenAsync();
        var command = Sql.Command(c, null, "SELECT bytes FROM photos WHERE name = @n", ("@n", file[..32]));
        // The scalar is null when no row matches and DBNull when the column is NULL; neither is a
        // byte array, so both give 404.
        return await command.ExecuteScalarAsync() is byte[] bytes ? Results.Bytes(bytes, "image/jpeg") : Results.NotFound();
    }
}
