/*
 * Serves one withdrawal's page and takes the recipient typed into it. Both handlers set the
 * privacy headers and then load the row by its token through Withdrawals.CurrentAsync, so an
 * unknown token ends in NotFound. A post is checked against the row's state, then by
 * Withdrawals.Recipient, and is stored by Withdrawals.GiveDetailsAsync. Success redirects to the
 * GET address, while other results draw the page again through Page, which derives everything it
 * shows from the row, the current time and an optional error.
 */
using Tivoka.Server.Api;

namespace Tivoka.Server.Pages;

/// <summary>
/// "/vidod/?id=TOKEN": the page of one withdrawal, which the game opens after making it. It shows the
/// amount and the state, and while the withdrawal waits for its recipient, a form for the Roblox
/// nickname or profile link, posted back here. The token is the only key to the page.
/// </summary>
internal static class WithdrawalPage
{
    public const string Path = "/vidod/";

    public static IEndpointRouteBuilder MapWithdrawalPage(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, ShowAsync);
        // The form carries the token, which is what a forged post would lack.
        app.MapPost(Path, GiveDetailsAsync).DisableAntiforgery();
        return app;
    }

    private static async Task<IResult> ShowAsync(HttpContext http, GameService service)
    {
        // Set before the lookup, so the not-found answer carries the headers as well.
        Private(http);
        var token = http.Request.Query["id"].ToString();
        return await Withdrawals.CurrentAsync(service, token) is { } row ? Page(service, row, null, "") : NotFound();
    }

    private static async Task<IResult> GiveDetailsAsync(HttpContext http, GameService service)
    {
        Private(http);
        if (await Html.PostedFormAsync(http.Request) is not { } form)
            return NotFound(400);
        var token = form["id"].ToString();
        if (await Withdrawals.CurrentAsync(service, token) is not { } row)
            return NotFound();
        // The details were already given or the withdrawal has moved on, for instance in another
        // tab: the posted text is ignored and the present state shown.
        if (row.State != Withdrawals.Details)
            return Page(service, row, null, "");
        var typed = form["recipient"].ToString();
        var (recipient, refusal) = Withdrawals.Recipient(typed);
        // A refused entry is put back into the field for correction, unless it is longer than
        // twice the limit. The field's maxlength binds only browsers, so a post can be of greater
        // length.
        if (refusal is not null)
            return Page(service, row, refusal, typed.Length > Withdrawals.MaxRecipientLength * 2 ? "" : typed);
        var outcome = await Withdrawals.GiveDetailsAsync(service, row, recipient);
        // Answers with a 302, which makes the browser load the page by GET, so a reload does not
        // post the form again. The token is escaped because it came from the form.
        if (outcome == Withdrawals.DetailsOutcome.Accepted)
            return Results.Redirect(Path + "?id=" + Uri.EscapeDataString(token), permanent: false, preserveMethod: false);
        // The row in hand predates the attempt, so it is read again to show the current state; the
        // old one serves if nothing is found.
        var now = await Withdrawals.CurrentAsync(service, token) ?? row;
        return Page(service, now, outcome == Withdrawals.DetailsOutcome.TooLate ? "Время для ввода реквизитов вышло." : null, "");
    }

    /// <summary>The token is in the address: it goes to no other site and into no cache.</summary>
    private static void Private(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
    }

    private static IResult Page(GameService service, WithdrawalRow row, string? error, string typed)
    {
        // One cutoff feeds both the status text and the Overdue test below, so the two cannot
        // disagree about whether time has run out.
        var before = Withdrawals.DetailsBefore(service, service.NowSeconds);
        var state = Withdrawals.StatusText(row, before);
        var stateClass = row.State switch
        {
            Withdrawals.Paid => " class=\"ok\"",
            Withdrawals.Rejected or Withdrawals.Expired => " class=\"bad\"",
            _ => "",
        };
        var body = new System.Text.StringBuilder($"""
            <div class="card"><h2>Вывод {Withdrawals.Group(row.Robux)} Robux</h2>
            <p>Сумма: <b>{Withdrawals.Group(row.Robux)} Robux</b> ({Withdrawals.Group(row.Clicks)} кликов)</p>
            <p>Создан: {Withdrawals.Date(row.CreatedAt)} (UTC)</p>
            <p>Состояние: <b{stateClass}>{Html.Encode(state)}</b></p>
            """);
        if (row.Recipient.Length > 0)
            body.Append($"<p>Получатель: <b>{Html.Encode(row.Recipient)}</b></p>");
        // The form needs both the waiting state and time left. An overdue row falls through to the
        // next branch, which is where the "too late" message appears without a form.
        if (row.State == Withdrawals.Details && !row.Overdue(before))
        {
            // The deadline is the creation time plus the configured hours in seconds: 24 hours add
            // 86400. A negative setting counts as zero, and the long factor keeps the
            // multiplication in 64 bits.
            var deadline = Withdrawals.Date(row.CreatedAt + Math.Max(0, service.Options.Withdrawals.DetailsHours) * 3600L);
            body.Append($"""
                </div>
                <div class="card"><h2>Кому выплатить</h2>
                {(error is null ? "" : $"<p class=\"bad\">{Html.Encode(error)}</p>")}
                <form method="post" action="{Path}">
                <input type="hidden" name="id" value="{Html.Encode(row.Token)}">
                <label for="recipient">Ник в Roblox или ссылка на ваш профиль</label>
                <input id="recipient" type="text" name="recipient" value="{Html.Encode(typed)}" maxlength="{Withdrawals.MaxRecipientLength}" autocomplete="off" required
                 style="width:100%; padding:12px 14px; border:1px solid #d6d1f0; border-radius:10px; font-size:16px;">
                <p><button class="button" type="submit">Отправить</button></p>
                </form>
                <p class="muted">Укажите получателя до {deadline} (UTC). Если не успеть, заявка истечёт, а клики вернутся на баланс.</p>
                """);
        }
        else if (error is not null)
            body.Append($"<p class=\"bad\">{Html.Encode(error)}</p>");
        else if (row.State == Withdrawals.Review)
            body.Append("<p class=\"muted\">Реквизиты получены. Заявку проверят, после этого выплата придёт на указанный аккаунт Roblox.</p>");
        else if (row.State == Withdrawals.Pending)
            body.Append("<p class=\"muted\">Реквизиты получены. Выплата придёт на указанный аккаунт Roblox.</p>");
        // Closes whichever card is still open: the first one, or the form's card, since the form
        // branch closes the first before opening its own.
        body.Append("</div>");
        return Html.Page("Вывод Robux", body.ToString());
    }

    private static IResult NotFound(int status = 404) => Html.Page("Вывод Robux",
        "<div class=\"card\"><h2 class=\"bad\">Заявка не найдена</h2><p>Ссылка на вывод неверна. Проверьте, что адрес открыт из игры целиком.</p></div>",
        status);
}
