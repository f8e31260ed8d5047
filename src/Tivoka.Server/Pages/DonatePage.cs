/*
 * Serves one path with two handlers. The GET resolves the product, the address and the account in
 * that order, then renders the offer with a checkout link that carries a fresh order number. The
 * POST takes the test form the GET rendered, rebuilds the order as JSON, signs it and lets
 * Payments.HandleAsync decide, then words its outcome as a page. The class keeps nothing between
 * the two requests: order number, address and product travel in the link or in hidden fields, so
 * the POST checks its input anew.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Primitives;
using Tivoka.Server.Accounts;
using Tivoka.Server.Api;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Pages;

/// <summary>
/// The payment page the game opens: "/api/donate.php?email=E" sells the ad reduction,
/// "...&amp;donate=2" the auto-clicker. It shows the product, its price, what the account owns and a
/// button to the provider's checkout. While test payments are on, a "Тестовая оплата" button posts
/// back here and pays through the same code as a provider's notification, signed the same way.
/// </summary>
internal static class DonatePage
{
    public const string Path = "/api/donate.php";
    /// <summary>
    /// Tells test orders from checkout orders, whose numbers begin with "o". ShowAsync puts it into
    /// the hidden field and TestPayAsync refuses a form without it, so the two must change
    /// together.
    /// </summary>
    private const string TestOrderPrefix = "test-";

    public static IEndpointRouteBuilder MapDonatePage(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, ShowAsync);
        // The form ShowAsync writes carries no antiforgery token, so the endpoint opts out of that
        // check.
        app.MapPost(Path, TestPayAsync).DisableAntiforgery();
        return app;
    }

    /// <summary>The product a page address names: no <c>donate</c> (or 1) the ad reduction, 2 the auto-clicker.</summary>
    private static Payments.Product? ProductOf(GameService service, StringValues donate) => donate.ToString() switch
    {
        "" or "1" => Payments.FindProduct(service.Options, Payments.NoAdsCode),
        "2" => Payments.FindProduct(service.Options, Payments.AutoclickerCode),
        _ => null,
    };

    private static async Task<IResult> ShowAsync(HttpContext http, GameService service)
    {
        var query = http.Request.Query;
        // A repeated parameter is joined with a comma, so donate=1&donate=2 reads as "1,2", names
        // no product and ends in the 404.
        if (ProductOf(service, query["donate"]) is not { } product)
            return Message("Такого товара нет", "Откройте страницу оплаты из магазина игры.", 404);
        var given = query["email"].ToString();
        if (given.Trim().Length == 0)
            return Message("Не указана почта", "Откройте страницу оплаты из магазина игры: она знает почту вашего аккаунта.", 400);
        // Null covers both an address that fails the e-mail rule and one without an account; the
        // visitor gets the same answer for either.
        if (await FindAccountAsync(service, given) is not { } account)
            return UnknownAccount(given);

        var now = service.NowSeconds;
        // A time in Unix seconds, or a negative number for a product owned forever; OwnedText and
        // the button block below both rely on that sign.
        var until = product.Until(account);
        var body = new StringBuilder();
        body.Append($"""
            <div class="card"><h2>{Html.Encode(product.Title)}</h2>
            <p>{Html.Encode(product.Description)}</p>
            <p><b>Цена: {product.Terms.Price} ₽</b> — {Html.Encode(product.Term)}</p>
            <p class="muted">Аккаунт: {Html.Encode(account.Email)}</p>
            <p>{Html.Encode(OwnedText(until, now))}</p>
            """);
        // What is owned forever cannot be extended, so neither checkout nor test button is
        // offered.
        if (until >= 0)
        {
            // Drawn anew for each rendering: 16 random bytes give 32 hex digits, 33 characters
            // with the "o". Reloading the page therefore starts a different order.
            var orderId = "o" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            body.Append(CheckoutUrl(service, product, account.Email, orderId) is { } checkout
                ? $"<p><a class=\"button\" href=\"{Html.Encode(checkout)}\">{(Ownership.Owned(until, now) ? "Продлить" : "Оплатить")} {product.Terms.Price} ₽</a></p>"
                : "<p class=\"bad\">Оплата на сайте пока не подключена. Загляните позже.</p>");
            // The test order number is fixed when the form is rendered, so sending the same form
            // twice repeats one order and leads to the AlreadyApplied answer in TestPayAsync.
            if (Payments.TestPaymentsOn(service))
                body.Append($"""
                    <form method="post" action="{Path}">
                    <input type="hidden" name="email" value="{Html.Encode(account.Email)}">
                    <input type="hidden" name="donate" value="{(product.Code == Payments.AutoclickerCode ? "2" : "1")}">
                    <input type="hidden" name="order_id" value="{TestOrderPrefix}{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))}">
                    <p><button class="button alt" type="submit">Тестовая оплата</button></p>
                    <p class="muted">Тестовый режим: товар выдаётся без оплаты. На рабочем сервере этой кнопки нет.</p>
                    </form>
                    """);
        }
        body.Append("<p class=\"muted\">После оплаты вернитесь в игру: покупка появится при следующем обновлении профиля.</p></div>");
        return Html.Page("Оплата", body.ToString());
    }

    /// <summary>
    /// Days left are rounded up by adding one second less than a day before the whole division: 1
    /// second left shows 1 day, 86,400 still 1, and 86,401 shows 2.
    /// </summary>
    private static string OwnedText(long until, long now) =>
        until < 0 ? "Уже куплено навсегда."
        : Ownership.Owned(until, now) ? $"Уже куплено: осталось {(until - now + 86_399) / 86_400} дн."
        : "Ещё не куплено.";

    /// <summary>The provider's checkout for this order; null while none is configured.</summary>
    private static string? CheckoutUrl(GameService service, Payments.Product product, string email, string orderId)
    {
        var provider = service.Options.Payments.ProviderUrl.Trim();
        // An empty setting, a relative address or another scheme counts as no provider, and the
        // page then says that payment is not connected.
        if (!Uri.TryCreate(provider, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return null;
        // A provider address that already has a query, such as one ending in ?shop=5, is continued
        // with "&", otherwise "?" opens one. The result is a raw URL; ShowAsync encodes it for the
        // href.
        return provider + (provider.Contains('?') ? "&" : "?")
            + $"order_id={Uri.EscapeDataString(orderId)}&email={Uri.EscapeDataString(email)}&product={product.Code}&amount={product.Terms.Price}";
    }

    /// <summary>The test button: an order signed with this service's key and handed to the notification's handler.</summary>
    private static async Task<IResult> TestPayAsync(HttpContext http, GameService service, ILoggerFactory logs)
    {
        // Checked again here because a post can arrive without the button having been shown.
        if (!Payments.TestPaymentsOn(service))
            return Message("Тестовая оплата выключена", "На этом сервере покупки оплачиваются только через платёжную систему.", 404);
        if (await Html.PostedFormAsync(http.Request) is not { } form)
            return Message("Неверный запрос", "Откройте страницу оплаты из магазина игры.", 400);
        var orderId = form["order_id"].ToString();
        if (ProductOf(service, form["donate"]) is not { } product || !orderId.StartsWith(TestOrderPrefix, StringComparison.Ordinal))
            return Message("Неверный запрос", "Откройте страницу оплаты из магазина игры.", 400);
        var email = form["email"].ToString();

        // Serialized once: the signature is computed over these exact bytes, and the same array
        // goes to the handler with it.
        var order = Encoding.UTF8.GetBytes(new JsonObject { ["order_id"] = orderId, ["email"] = email, ["product"] = product.Code }.ToJsonString());
        var result = await Payments.HandleAsync(service, order, Payments.SignHere(service, order), logs, http.Connection.RemoteIpAddress);
        // A repeated order is reported as success, with the ownership as it stands. Outcomes not
        // named here share one refusal text and take their status from the result.
        return result.Outcome switch
        {
            Payments.Outcome.Applied => Message("Тестовая оплата прошла",
                $"{product.Title}: {OwnedText(result.Until, service.NowSeconds)} Вернитесь в игру — покупка появится при следующем обновлении профиля.", ok: true),
            Payments.Outcome.AlreadyApplied => Message("Этот заказ уже оплачен",
                $"{product.Title}: {OwnedText(result.Until, service.NowSeconds)} Повторная отправка ничего не меняет.", ok: true),
            Payments.Outcome.UnknownEmail => UnknownAccount(email),
            _ => Message("Оплата не прошла", "Заказ не принят. Откройте страницу оплаты из магазина игры и попробуйте ещё раз.", result.HttpStatus),
        };
    }

    /// <summary>
    /// An address that cannot be normalized gives null without a database query.
    /// </summary>
    private static async Task<AccountRow?> FindAccountAsync(GameService service, string given) =>
        EmailRule.Normalize(given) is { } email ? await AccountActions.FindByEmailAsync(service, email) : null;

    /// <summary>
    /// The address is echoed as typed, so it is cut to the longest the e-mail rule allows; Message
    /// encodes it.
    /// </summary>
    private static IResult UnknownAccount(string given) =>
        Message("Аккаунт не найден", $"Аккаунта с почтой «{(given.Length > EmailRule.MaxLength ? given[..EmailRule.MaxLength] + "…" : given)}» нет. "
            + "Проверьте адрес или зарегистрируйтесь в игре, затем откройте страницу оплаты из магазина.", 404);

    /// <summary>
    /// Encodes title and text itself, so callers pass plain text and any markup would show as
    /// characters. The ok flag only picks the heading's class; the status is set separately.
    /// </summary>
    private static IResult Message(string title, string text, int status = 200, bool ok = false) =>
        Html.Page("Оплата", $"<div class=\"card\"><h2 class=\"{(ok ? "ok" : "bad")}\">{Html.Encode(title)}</h2><p>{Html.Encode(text)}</p></div>", status);
}
