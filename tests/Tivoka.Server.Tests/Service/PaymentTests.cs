/*
 * Runs the payment endpoints of a live service over HTTP: signed order notifications, the payment
 * page and the test payment form on that page. A test starts a host with StartAsync, creates a
 * player through GameClient, sends orders with NotifyAsync or PostFormAsync, and reads the outcome
 * from the reply, a fresh token login or the payments table. The tests live in the abstract class,
 * and the two sealed classes at the end only choose the database. The HTTP client and the signing
 * secret are static; hosts belong to one test, so order ids need to be unique only within a host.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// Payments on the site: the tests play the payment provider, signing and posting paid orders to the
/// notification endpoint, and open the payment page as the game does. Each test starts its own
/// service, on each database.
/// </summary>
public abstract partial class PaymentTests
{
    /// <summary>
    /// Decides which database StartAsync asks for. The tests do not branch on it, so every
    /// assertion here has to hold on both.
    /// </summary>
    protected abstract bool Postgres { get; }

    /// <summary>
    /// StartAsync configures the service with it and NotifyAsync signs with it by default, so both
    /// sides agree until a test overrides one of them. Log lines are searched for this text, so it
    /// has to stay distinctive enough not to turn up in an ordinary message.
    /// </summary>
    private const string Secret = "shared-with-the-provider";
    /// <summary>
    /// Redirects are not followed, so a 3xx answer would reach the assertions as its own status
    /// instead of the status of the page it leads to.
    /// </summary>
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false });

    /// <summary>
    /// Standalone behaviour has to be asked for with embedded: false; by default the host runs as
    /// it does inside the game.
    /// </summary>
    private Task<ServiceHost> StartAsync(Dictionary<string, string?>? settings = null, bool embedded = true)
    {
        var all = new Dictionary<string, string?> { ["Tivoka:Payments:Secret"] = Secret };
        // Laid over the defaults last, so a test's own value for a key, the secret included, wins.
        foreach (var (k, v) in settings ?? [])
            all[k] = v;
        return ServiceHost.StartAsync(Postgres, all, embedded: embedded);
    }

    /// <summary>
    /// Builds the order as JSON text. The amount is a JsonNode so that callers can send it as a
    /// number (199) or as text ("99.00"), both of which the service has to read.
    /// </summary>
    private static string Order(string orderId, string email, string product, JsonNode? amount = null)
    {
        var order = new JsonObject { ["order_id"] = orderId, ["email"] = email, ["product"] = product };
        // Without an amount the member is left out altogether rather than written as null; such an
        // order is still applied.
        if (amount is not null)
            order["amount"] = amount;
        return order.ToJsonString();
    }

    /// <summary>
    /// HMAC-SHA256 over the raw body bytes, written as the scheme prefix and 64 lower-case hex
    /// digits. Because bytes are signed and not parsed JSON, even one trailing space calls for
    /// another signature.
    /// </summary>
    private static string Sign(string key, byte[] body) => "sha256=" + Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body));

    /// <summary>Posts <paramref name="body"/> as the provider does, signed under <paramref name="key"/> unless a signature is given (null: no header).</summary>
    private static async Task<(int Status, JsonObject Reply)> NotifyAsync(ServiceHost host, byte[] body, string? key = Secret, string? signature = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(host.Server.BaseUrl, "api/payment/notify"))
        {
            Content = new ByteArrayContent(body) { Headers = { { "Content-Type", "application/json" } } },
        };
        // The parameter's default marks "none given" and is replaced by a computed signature. An
        // explicit null is left alone, which is how a test sends no header at all.
        if (signature == "")
            signature = key is null ? null : Sign(key, body);
        // Added without validation so that malformed values leave the client unchanged and it is
        // the service that judges them.
        if (signature is not null)
            request.Headers.TryAddWithoutValidation("X-Signature", signature);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Errors have to be JSON objects too: a reply with any other body makes this line throw
        // and fails the test.
        return ((int)response.StatusCode, JsonNode.Parse(text)!.AsObject());
    }

    /// <summary>
    /// Encodes the text once and hands over the bytes, so the signature covers exactly what is
    /// sent.
    /// </summary>
    private static Task<(int Status, JsonObject Reply)> NotifyAsync(ServiceHost host, string json, string? key = Secret) =>
        NotifyAsync(host, Encoding.UTF8.GetBytes(json), key);

    /// <summary>
    /// The query is appended as it stands: callers bring the question mark and escape the values
    /// themselves. The status is returned unchecked, because refused pages are read as well.
    /// </summary>
    private static async Task<(int Status, string Html)> PageAsync(ServiceHost host, string query)
    {
        using var response = await Http.GetAsync(new Uri(host.Server.BaseUrl, "api/donate.php" + query));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Posts to the same address the page is read from, encoded as a browser encodes a form.
    /// </summary>
    private static async Task<(int Status, string Html)> PostFormAsync(ServiceHost host, Dictionary<string, string> fields)
    {
        using var response = await Http.PostAsync(new Uri(host.Server.BaseUrl, "api/donate.php"), new FormUrlEncodedContent(fields));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>What the account's token login reports: the ad reduction, the auto-clicker, its seconds left.</summary>
    private static async Task<(int Donat, int Donate2, long Left)> OwnedAsync(GameClient player)
    {
        // Logs in anew on each call, so the values are the service's current ones. Seconds left
        // are 0 without the auto-clicker, -1 when it has no end, and otherwise a countdown: (1, 1,
        // -1) means both products, the second one for good.
        var profile = await player.TokenLoginAsync();
        Assert.Equal("success", profile.Status);
        return (profile.Body["donat"]!.GetValue<int>(), profile.Body["donate2"]!.GetValue<int>(), profile.Body["donate2_left"]!.GetValue<long>());
    }

    /// <summary>
    /// Counts the whole table, not one player's rows. Tests compare it with absolute numbers, which
    /// works only while a host starts with no payments.
    /// </summary>
    private static Task<long?> PaymentRowsAsync(ServiceHost host) => host.SqlScalarAsync("SELECT COUNT(*) FROM payments");

    /// <summary>
    /// Tied to the page's exact markup: type, name and value in this order and in double quotes. If
    /// the page writes them differently, TestForm finds fewer fields. The captured value is still
    /// HTML-encoded, so TestForm decodes it as a browser would; a name occurring twice would make
    /// its ToDictionary throw.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    /// <summary>The test button's form as the page wrote it.</summary>
    private static Dictionary<string, string> TestForm(string html) =>
        HiddenField().Matches(html).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));

    /// <summary>
    /// Buys both products in turn for one player, then repeats and contradicts the first order. The
    /// second purchase must not take away the first.
    /// </summary>
    [SkippableFact]
    public async Task AProviderOrderGrantsItsProductOnceAndTheNextReplyShowsIt()
    {
        await using var host = await StartAsync();
        var player = await GameClient.NewPlayerAsync(host);
        // Gives the account a balance of 700 and one ledger row, so that the checks below have
        // something a payment could wrongly change.
        Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, "700")).Code);
        Assert.Equal((0, 0, 0L), await OwnedAsync(player));

        // The e-mail as the player may have typed it in the checkout.
        var noads = Order("pay-1001", player.Email.ToUpperInvariant(), "noads", "99.00");
        // "applied" here shows two things: the account is found whatever the letter case of the
        // address, and the text "99.00" satisfies the price of 99.
        Assert.Equal((200, "applied"), Result(await NotifyAsync(host, noads)));
        Assert.Equal((1, 0, 0L), await OwnedAsync(player));

        // The amount is a JSON number this time, where the order above sent text.
        Assert.Equal((200, "applied"), Result(await NotifyAsync(host, Order("pay-1002", player.Email, "autoclicker", 199))));
        var shop = await player.ShopAsync("history");
        // No number of days is configured, so the auto-clicker has no end and reports -1. The
        // balance is still 700 after two purchases.
        Assert.Equal((-1L, 700), (shop.Body["donate2_left"]!.GetValue<long>(), shop.Body["current_balance"]!.GetValue<int>()));
        Assert.Equal((1, 1, -1L), await OwnedAsync(player));

        // Delivered again: answered as done, nothing more recorded; the same id for another order is refused.
        Assert.Equal((200, "already_applied"), Result(await NotifyAsync(host, noads)));
        // Same id and player but another product, so this is a conflict and not a repeat. The
        // reply is taken apart here instead of through Result, because a refusal carries a status
        // member and no result.
        var (status, reply) = await NotifyAsync(host, Order("pay-1001", player.Email, "autoclicker"));
        Assert.Equal((409, "error"), (status, reply["status"]!.GetValue<string>()));
        // Four deliveries, two rows: neither the repeat nor the conflict is recorded.
        Assert.Equal(2, await PaymentRowsAsync(host));
        // Payments leave the balance and the ledger alone.
        Assert.Equal(1L, await host.SqlScalarAsync("SELECT COUNT(*) FROM ledger l JOIN accounts a ON a.id = l.account_id WHERE a.email = @e", ("@e", player.Email)));
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
        // Only categories ending in Payments count for the repeat's log line, while the search for
        // the secret below covers every category.
        var lines = host.Logs.Lines.Where(l => l.Category.EndsWith("Payments")).Select(l => l.Message).ToList();
        Assert.Contains(lines, l => l.Contains("pay-1001") && l.Contains("already applied"));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Message.Contains(Secret));
    }

    /// <summary>
    /// Falls back to the whole reply when it has no result, so a failed comparison shows the
    /// service's error instead of a null reference.
    /// </summary>
    private static (int, string) Result((int Status, JsonObject Reply) r) =>
        (r.Status, r.Reply["result"]?.GetValue<string>() ?? r.Reply.ToJsonString());

    /// <summary>
    /// Sends one order fifty times at once. All deliveries have to succeed, but only one may add
    /// days.
    /// </summary>
    [SkippableFact]
    public async Task FiftyConcurrentDeliveriesOfATimedOrderApplyItOnce()
    {
        // A number of days turns the auto-clicker into a timed product, which makes double
        // counting visible; without an end, -1 would look the same after one grant or two.
        await using var host = await StartAsync(new() { ["Tivoka:Payments:Autoclicker:Days"] = "2" });
        var player = await GameClient.NewPlayerAsync(host);
        var body = Encoding.UTF8.GetBytes(Order("pay-2001", player.Email, "autoclicker"));

        // Task.Run starts each delivery on the thread pool, so the requests overlap from their
        // first step. They share one byte array, which is only read.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(() => NotifyAsync(host, body))));

        Assert.All(replies, r => Assert.Equal(200, r.Status));
        // The other 49 answer 200 as well, with a different result. Reading the member with !
        // means that a reply without a result fails the test.
        Assert.Single(replies, r => r.Reply["result"]!.GetValue<string>() == "applied");
        var (_, donate2, left) = await OwnedAsync(player);
        Assert.Equal(1, donate2);
        // Two days are 172,800 seconds, and 30 may pass before the login. A second grant would
        // show about 345,600 and fall far outside.
        Assert.InRange(left, 2 * 86_400 - 30, 2 * 86_400);
        // A second order adds its days to what is left.
        Assert.Equal((200, "applied"), Result(await NotifyAsync(host, Order("pay-2002", player.Email, "autoclicker"))));
        // Expects 345,570 to 345,600 seconds. An order that restarted the period from now would
        // give only 172,800.
        Assert.InRange((await OwnedAsync(player)).Left, 4 * 86_400 - 30, 4 * 86_400);
    }

    /// <summary>
    /// Sends ten wrong or missing signatures before the right one. The last delivery is the
    /// control: the same body is accepted, so the refusals came from the signature alone.
    /// </summary>
    [SkippableFact]
    public async Task NotificationsWithoutTheRightSignatureAreRefusedAndChangeNothing()
    {
        await using var host = await StartAsync();
        var player = await GameClient.NewPlayerAsync(host);
        var body = Encoding.UTF8.GetBytes(Order("pay-3001", player.Email, "noads"));
        // A well-formed order in its own right, sent below with the signature of the other body.
        var changed = Encoding.UTF8.GetBytes(Order("pay-3001", player.Email, "autoclicker"));
        // The cases cut this string up: the digits without their prefix, the digits under another
        // scheme name, and the signature short of its last two digits, which is one byte of the
        // digest.
        var good = Sign(Secret, body);
        (string Case, byte[] Body, string? Signature)[] cases =
        [
            ("no header", body, null),
            ("empty header", body, "sha256="),
            ("another key", body, Sign("guessed", body)),
            ("the empty key", body, Sign("", body)),
            ("body changed after signing", changed, good),
            ("a byte added", [.. body, (byte)' '], good),
            ("bare hex", body, good["sha256=".Length..]),
            ("another scheme", body, "sha1=" + good["sha256=".Length..]),
            ("not hex", body, "sha256=" + new string('z', 64)),
            ("cut short", body, good[..^2]),
        ];
        // The name goes into the failure message because all cases share one assertion.
        foreach (var (name, sent, signature) in cases)
        {
            // A null signature passes through NotifyAsync untouched, so the "no header" case
            // really sends none.
            var (status, reply) = await NotifyAsync(host, sent, signature: signature);
            Assert.True(status == 401 && reply["error"]!.GetValue<string>() == "bad_signature", $"{name}: {status} {reply.ToJsonString()}");
        }
        // Hex digits in either case are the same signature.
        Assert.Equal((200, "applied"), Result(await NotifyAsync(host, body, signature: good.ToUpperInvariant().Replace("SHA256=", "sha256="))));
        // One row after eleven deliveries, ten of them refused.
        Assert.Equal(1, await PaymentRowsAsync(host));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Message.Contains(Secret));

        // Without a secret nothing signed by anyone is taken, on a standalone service and inside the game.
        foreach (var embedded in new[] { false, true })
        {
            // The embedded round matters because test payments are on by default there; that must
            // not open the notification endpoint to outsiders.
            await using var open = await StartAsync(new() { ["Tivoka:Payments:Secret"] = "" }, embedded);
            var other = await GameClient.NewPlayerAsync(open);
            var order = Encoding.UTF8.GetBytes(Order("pay-3002", other.Email, "noads"));
            // Secret is the key the other hosts know. This host is not configured with it, so even
            // a signature that counts elsewhere gets a 401.
            foreach (var key in new[] { "", Secret })
                Assert.Equal(401, (await NotifyAsync(open, order, key)).Status);
            Assert.Equal((0, 0, 0L), await OwnedAsync(other));
            Assert.Equal(0, await PaymentRowsAsync(open));
        }
    }

    /// <summary>
    /// Each body carries a correct signature, NotifyAsync's default, so a refusal has to come from
    /// the checks on the content and not from the signature.
    /// </summary>
    [SkippableFact]
    public async Task MalformedNotificationsAreRefusedWithAShortErrorAndNoFault()
    {
        await using var host = await StartAsync();
        var player = await GameClient.NewPlayerAsync(host);
        // Counted once the player exists, to show at the end that an unknown address did not open
        // an account.
        var accounts = await host.SqlScalarAsync("SELECT COUNT(*) FROM accounts");
        // A registered address keeps most cases wrong in a single point. The "too large" body, for
        // instance, is a valid order followed by 5000 spaces, so only its size can explain the
        // 413, and 98.99 misses the price of 99 by one hundredth.
        var email = player.Email;
        (string Case, byte[] Body, int Status, string Error)[] cases =
        [
            ("empty", [], 400, "malformed_body"),
            ("not JSON", "order pay-1 paid"u8.ToArray(), 400, "malformed_body"),
            ("an array", "[1,2]"u8.ToArray(), 400, "malformed_body"),
            ("no members", "{}"u8.ToArray(), 400, "malformed_body"),
            ("no order id", Bytes(new JsonObject { ["email"] = email, ["product"] = "noads" }), 400, "malformed_body"),
            ("no e-mail", Bytes(new JsonObject { ["order_id"] = "x1", ["product"] = "noads" }), 400, "malformed_body"),
            ("no product", Bytes(new JsonObject { ["order_id"] = "x1", ["email"] = email }), 400, "malformed_body"),
            ("a number for the order id", Bytes(new JsonObject { ["order_id"] = 17, ["email"] = email, ["product"] = "noads" }), 400, "malformed_body"),
            ("an object for the e-mail", Bytes(new JsonObject { ["order_id"] = "x1", ["email"] = new JsonObject(), ["product"] = "noads" }), 400, "malformed_body"),
            ("an empty order id", Bytes(Order("", email, "noads")), 400, "malformed_body"),
            ("a long order id", Bytes(Order(new string('7', 65), email, "noads")), 400, "malformed_body"),
            ("an order id with a line break", Bytes(Order("x1\nINFO forged", email, "noads")), 400, "malformed_body"),
            ("a member twice", Encoding.UTF8.GetBytes($$"""{"order_id":"x1","email":"{{email}}","product":"autoclicker","product":"noads"}"""), 400, "malformed_body"),
            ("cut short", Encoding.UTF8.GetBytes(Order("x1", email, "noads"))[..^3], 400, "malformed_body"),
            ("not UTF-8", [.. "{\"order_id\":\"x1\",\"email\":\""u8, 0xFF, 0xFE, .. "\",\"product\":\"noads\"}"u8], 400, "malformed_body"),
            ("deeply nested", Encoding.UTF8.GetBytes(new string('[', 500) + new string(']', 500)), 400, "malformed_body"),
            ("too large", Encoding.UTF8.GetBytes(Order("x1", email, "noads") + new string(' ', 5000)), 413, "body_too_large"),
            ("unknown product", Bytes(Order("x1", email, "gold")), 400, "unknown_product"),
            ("product in capitals", Bytes(Order("x1", email, "NOADS")), 400, "unknown_product"),
            ("paid below the price", Bytes(Order("x1", email, "autoclicker", 99)), 400, "amount_below_price"),
            ("paid below the price, as text", Bytes(Order("x1", email, "noads", "98.99")), 400, "amount_below_price"),
            ("an amount that is no number", Bytes(Order("x1", email, "noads", "99 RUB")), 400, "malformed_body"),
            ("unknown e-mail", Bytes(Order("x1", "nobody-" + email, "noads")), 400, "unknown_email"),
            ("not an e-mail", Bytes(Order("x1", "<script>@", "noads")), 400, "unknown_email"),
        ];
        foreach (var (name, body, expected, error) in cases)
        {
            var (status, reply) = await NotifyAsync(host, body);
            // The error is read with ?. so that a reply without one fails with the case's name and
            // not with an exception.
            Assert.True(status == expected && reply["error"]?.GetValue<string>() == error, $"{name}: {status} {reply.ToJsonString()}");
        }
        // The cases can share the order id "x1" because none of them is recorded; an accepted one
        // would show up here.
        Assert.Equal(0, await PaymentRowsAsync(host));
        Assert.Equal(accounts, await host.SqlScalarAsync("SELECT COUNT(*) FROM accounts"));
        // A refused order is an expected outcome, so nothing may be logged as an error. The text
        // behind the line break in the forged order id must not reach a log message either.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error || l.Message.Contains("INFO forged"));
    }

    /// <summary>
    /// For orders that lack a member or give it the wrong type, which Order cannot build.
    /// </summary>
    private static byte[] Bytes(JsonObject o) => Encoding.UTF8.GetBytes(o.ToJsonString());

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Follows a purchase from the page's checkout link through the notification and back to the
    /// page, then feeds the page addresses containing markup.
    /// </summary>
    [SkippableFact]
    public async Task ThePageShowsTheProductAndOwnershipWithEveryTextEncoded()
    {
        // The provider's address already has a query, so the page has to add its own parameters
        // without losing shop=7.
        await using var host = await StartAsync(new() { ["Tivoka:Payments:ProviderUrl"] = "https://pay.example/checkout?shop=7" }, embedded: false);
        // An address the e-mail rule lets through with characters that mean something in HTML.
        var player = await GameClient.NewPlayerAsync(host, $"o'n&l{Guid.NewGuid():N}@example.com");
        var accounts = await host.SqlScalarAsync("SELECT COUNT(*) FROM accounts");

        // Escaping is needed for more than form: the & in this address would otherwise end the
        // email parameter early.
        var (status, html) = await PageAsync(host, "?email=" + Uri.EscapeDataString(player.Email));
        Assert.Equal(200, status);
        Assert.Contains("Меньше рекламы", html);
        Assert.Contains("99 ₽", html);
        Assert.Contains("Ещё не куплено", html);
        // Both checks are needed: the encoded address shows that the page prints it, and the
        // missing raw one shows that no place on the page, the link included, prints it unencoded.
        Assert.Contains(WebUtility.HtmlEncode(player.Email), html);
        Assert.DoesNotContain(player.Email, html);
        // The link is encoded twice, as a query and then as HTML, so it is undone in reverse: HTML
        // first, then the query by ParseQueryString.
        var checkout = Regex.Match(html, "href=\"(https://pay\\.example/[^\"]+)\"").Groups[1].Value;
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(WebUtility.HtmlDecode(checkout)).Query);
        Assert.Equal(("7", player.Email, "noads", "99"), (query["shop"], query["email"], query["product"], query["amount"]));
        // The page makes up the order id itself: an "o" and 32 hex digits. These 33 characters
        // stay clear of the 65 that the notification refuses.
        Assert.Matches("^o[0-9a-f]{32}$", query["order_id"]);

        // Pays under the id from the link, as the provider would return it.
        Assert.Equal((200, "applied"), Result(await NotifyAsync(host, Order(query["order_id"]!, player.Email, "noads"))));
        var (_, owned) = await PageAsync(host, "?email=" + Uri.EscapeDataString(player.Email));
        Assert.Contains("Уже куплено навсегда", owned);
        // Once the product is owned for good, the checkout link has to disappear.
        Assert.DoesNotContain("pay.example", owned);
        // donate=2 chooses the auto-clicker. Without the parameter the page showed the ad
        // reduction, and 3 is no product.
        var (_, auto) = await PageAsync(host, "?donate=2&email=" + Uri.EscapeDataString(player.Email));
        Assert.Contains("Автокликер", auto);
        Assert.Contains("199 ₽", auto);

        (string Query, int Status, string Text)[] refused =
        [
            ("?email=" + Uri.EscapeDataString("<script>alert(1)</script>@x.ru"), 404, "&lt;script&gt;alert(1)&lt;/script&gt;@x.ru"),
            ("?email=" + Uri.EscapeDataString("\"><img src=x onerror=alert(1)>"), 404, "&quot;&gt;&lt;img src=x"),
            ("?email=nobody@example.com", 404, "Аккаунт не найден"),
            ("?email=" + new string('a', 5000), 404, "Аккаунт не найден"),
            ("", 400, "Не указана почта"),
            ("?donate=3&email=" + Uri.EscapeDataString(player.Email), 404, "Такого товара нет"),
        ];
        foreach (var (q, expected, text) in refused)
        {
            var (s, page) = await PageAsync(host, q);
            // The expected text is the encoded form, so the page may repeat the address but not
            // its markup. The message shows at most 40 characters of the query because one case is
            // 5000 long.
            Assert.True(s == expected && page.Contains(text) && !page.Contains("<script>alert") && !page.Contains("<img"), $"{q[..Math.Min(q.Length, 40)]}: {s}");
        }
        Assert.Equal(accounts, await host.SqlScalarAsync("SELECT COUNT(*) FROM accounts"));

        // Without a provider the page says so instead of offering a button that leads nowhere.
        await using var bare = await StartAsync(embedded: false);
        var other = await GameClient.NewPlayerAsync(bare);
        var (_, unconnected) = await PageAsync(bare, "?email=" + Uri.EscapeDataString(other.Email));
        Assert.Contains("пока не подключена", unconnected);
    }

    /// <summary>
    /// Goes through three hosts: embedded without a secret, standalone, and standalone with test
    /// payments switched on.
    /// </summary>
    [SkippableFact]
    public async Task TheTestButtonPaysThroughTheNotificationOnlyWhileTestPaymentsAreOn()
    {
        // Inside the game, as the player's own service: no secret, test payments on by default.
        await using var game = await StartAsync(new() { ["Tivoka:Payments:Secret"] = "" });
        var player = await GameClient.NewPlayerAsync(game);
        var (_, html) = await PageAsync(game, "?donate=2&email=" + Uri.EscapeDataString(player.Email));
        Assert.Contains("Тестовая оплата", html);
        // Posted back as the page wrote it. The order_id among the fields is what lets the service
        // recognise the same page sent twice.
        var form = TestForm(html);
        Assert.Equal((player.Email, "2"), (form["email"], form["donate"]));

        var (status, paid) = await PostFormAsync(game, form);
        Assert.Equal(200, status);
        Assert.Contains("Тестовая оплата прошла", paid);
        // Only the auto-clicker, and without an end: the form alone told the service which product
        // was meant.
        Assert.Equal((0, 1, -1L), await OwnedAsync(player));
        // The page sent again (a reload of the result) is the same order.
        Assert.Contains("уже оплачен", (await PostFormAsync(game, form)).Html);
        // Both posts carried the same order_id, hence one row.
        Assert.Equal(1, await PaymentRowsAsync(game));
        Assert.Contains(game.Logs.Lines, l => l.Message.Contains(form["order_id"]) && l.Message.Contains("applied"));
        // The closing tag narrows the search to the button itself, which must be gone once the
        // product is owned for good.
        Assert.DoesNotContain("Тестовая оплата</button>", (await PageAsync(game, "?donate=2&email=" + Uri.EscapeDataString(player.Email))).Html);

        var accounts = await game.SqlScalarAsync("SELECT COUNT(*) FROM accounts");
        // Copies the form with its order id, which is already paid, and changes the address and
        // product. The answer is still about the missing account.
        var (unknownStatus, unknown) = await PostFormAsync(game, new(form) { ["email"] = "nobody@example.com", ["donate"] = "1" });
        Assert.Equal(404, unknownStatus);
        Assert.Contains("Аккаунт не найден", unknown);
        Assert.Equal(accounts, await game.SqlScalarAsync("SELECT COUNT(*) FROM accounts"));

        // A standalone service neither shows the button nor takes its form.
        await using var site = await StartAsync(embedded: false);
        var customer = await GameClient.NewPlayerAsync(site);
        var (_, page) = await PageAsync(site, "?email=" + Uri.EscapeDataString(customer.Email));
        Assert.DoesNotContain("Тестовая оплата", page);
        // Stricter than looking for the button's text: the page may not contain a single hidden
        // field of the expected shape.
        Assert.Empty(TestForm(page));
        // Written by hand because this page offers no form. It has the field names of the real
        // one, so the 404 is not owed to a missing field.
        var forged = new Dictionary<string, string> { ["email"] = customer.Email, ["donate"] = "1", ["order_id"] = "test-" + Guid.NewGuid().ToString("N") };
        Assert.Equal(404, (await PostFormAsync(site, forged)).Status);
        Assert.Equal((0, 0, 0L), await OwnedAsync(customer));
        Assert.Equal(0, await PaymentRowsAsync(site));

        // Turned on for development there, it pays with the configured secret.
        await using var staging = await StartAsync(new() { ["Tivoka:Payments:TestPayments"] = "true" }, embedded: false);
        var tester = await GameClient.NewPlayerAsync(staging);
        var (_, staged) = await PageAsync(staging, "?email=" + Uri.EscapeDataString(tester.Email));
        Assert.Contains("Тестовая оплата прошла", (await PostFormAsync(staging, TestForm(staged))).Html);
        // The page was opened without a donate parameter, so the test payment bought the ad
        // reduction and only the first flag is set.
        Assert.Equal((1, 0, 0L), await OwnedAsync(tester));
    }
}

/// <summary>
/// Runs the inherited tests with the Postgres switch off. xUnit does not run an abstract class by
/// itself, so the tests need a concrete subclass like this one.
/// </summary>
public sealed class SqlitePaymentTests : PaymentTests
{
    protected override bool Postgres => false;
}

/// <summary>
/// Runs the same tests with the switch on. As SkippableFacts they can be reported as skipped, not
/// failed, when a skip is raised during the run.
/// </summary>
public sealed class PostgresPaymentTests : PaymentTests
{
    protected override bool Postgres => true;
}
