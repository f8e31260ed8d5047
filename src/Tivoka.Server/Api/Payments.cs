using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// What the site sells for money, and the endpoint where the payment provider reports a paid order:
/// POST <see cref="NotifyPath"/> with the JSON body {<c>order_id</c>, <c>email</c>, <c>product</c>} (and,
/// where the provider reports it, <c>amount</c>: the roubles paid) and the header <c>X-Signature: sha256=HEX</c>, an HMAC-SHA256 of the body's bytes under the shared
/// secret. A good notification grants the product once per order id, however often it comes: the
/// order's row and the grant are one transaction. Nothing here touches a balance.
/// </summary>
internal static partial class Payments
{
    public const string NotifyPath = "/api/payment/notify";
    public const string SignatureHeader = "X-Signature";
    private const string SignaturePrefix = "sha256=";

    /// <summary>A notification is three short members; anything much bigger is not one.</summary>
    public const int MaxBodyBytes = 4096;

    // Without a configured secret the test button still needs one; it never leaves this process, so
    // nothing outside can sign with it.
    private static readonly byte[] ProcessSecret = RandomNumberGenerator.GetBytes(32);

    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 8 };

    [GeneratedRegex(@"^[A-Za-z0-9._:-]{1,64}\z")]
    private static partial Regex OrderIdPattern();

    /// <summary>A product of the site: its code in notifications, the texts of its page, its price and term.</summary>
    public sealed record Product(string Code, string Title, string Description, PaymentProduct Terms)
    {
        /// <summary>Seconds one payment adds; negative for ever.</summary>
        public long Seconds => Terms.Days <= 0 ? Ownership.Forever : Terms.Days * 86_400L;

        public string Term => Terms.Days <= 0 ? "навсегда" : $"на {Terms.Days} дн.";

        /// <summary>The end time of this product on <paramref name="account"/>.</summary>
        public long Until(AccountRow account) => Code == AutoclickerCode ? account.Donate2Until : account.DonatUntil;
    }

    public const string NoAdsCode = "noads";
    public const string AutoclickerCode = "autoclicker";

    public static Product? FindProduct(ServiceOptions options, string code) => code switch
    {
        NoAdsCode => new Product(NoAdsCode, "Меньше рекламы",
            "Реклама между экранами показывается реже: раз в 7 минут вместо раза в 2 минуты.", options.Payments.NoAds),
        AutoclickerCode => new Product(AutoclickerCode, "Автокликер",
            "Нажимает на кнопку за вас, пока игра открыта.", options.Payments.Autoclicker),
        _ => null,
    };

    /// <summary>Whether the payment page offers the test button: as set, else only inside the game.</summary>
    public static bool TestPaymentsOn(GameService service) => service.Options.Payments.TestPayments ?? service.Embedded;

    /// <summary>The key notifications are checked with; null when none may be taken.</summary>
    private static byte[]? Key(GameService service) =>
        service.Options.Payments.Secret is { Length: > 0 } secret ? Encoding.UTF8.GetBytes(secret)
        : TestPaymentsOn(service) ? ProcessSecret
        : null;

    /// <summary>The signature header's value for <paramref name="body"/> under <paramref name="key"/>.</summary>
    public static string Sign(byte[] key, byte[] body) => SignaturePrefix + Convert.ToHexStringLower(HMACSHA256.HashData(key, body));

    /// <summary>Signs <paramref name="body"/> as the provider would, with the key this service checks; null when it takes no notifications.</summary>
    public static string? SignHere(GameService service, byte[] body) => Key(service) is { } key ? Sign(key, body) : null;

    public enum Outcome { Applied, AlreadyApplied, TooLarge, BadSignature, Malformed, UnknownProduct, UnknownEmail, OrderConflict, Underpaid }

    /// <summary>What became of a notification; <see cref="Until"/> is the product's end time after it, when it was applied.</summary>
    public sealed record Result(Outcome Outcome, string? OrderId = null, Product? Product = null, long Until = 0)
    {
        public int HttpStatus => Outcome switch
        {
            Outcome.Applied or Outcome.AlreadyApplied => StatusCodes.Status200OK,
            Outcome.TooLarge => StatusCodes.Status413PayloadTooLarge,
            Outcome.BadSignature => StatusCodes.Status401Unauthorized,
            Outcome.OrderConflict => StatusCodes.Status409Conflict,
            _ => StatusCodes.Status400BadRequest,
        };

        public JsonObject ToJson() => Outcome switch
        {
            Outcome.Applied => new JsonObject { ["status"] = "ok", ["result"] = "applied", ["order_id"] = OrderId },
            Outcome.AlreadyApplied => new JsonObject { ["status"] = "ok", ["result"] = "already_applied", ["order_id"] = OrderId },
            _ => new JsonObject { ["status"] = "error", ["error"] = ErrorCode },
        };

        private string ErrorCode => Outcome switch
        {
            Outcome.TooLarge => "body_too_large",
            Outcome.BadSignature => "bad_signature",
            Outcome.UnknownProduct => "unknown_product",
            Outcome.UnknownEmail => "unknown_email",
            Outcome.OrderConflict => "order_id_used_for_another_order",
            Outcome.Underpaid => "amount_below_price",
            _ => "malformed_body",
        };
    }

    public static IEndpointRouteBuilder MapPayments(this IEndpointRouteBuilder app)
    {
        app.MapPost(NotifyPath, NotifyAsync).DisableAntiforgery();
        return app;
    }

    private static async Task<IResult> NotifyAsync(HttpContext http, GameService service, ILoggerFactory logs)
    {
        var body = await ReadLimitedAsync(http.Request);
        var result = body is null
            ? new Result(Outcome.TooLarge)
            : await HandleAsync(service, body, http.Request.Headers[SignatureHeader].ToString(), logs, http.Connection.RemoteIpAddress);
        return Results.Json(result.ToJson(), statusCode: result.HttpStatus);
    }

    /// <summary>The body, or null when it is longer than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadLimitedAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
            return null;
        var buffer = new byte[MaxBodyBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length))) > 0)
            length += read;
        return length > MaxBodyBytes ? null : buffer[..length];
    }

    /// <summary>
    /// Checks and applies one notification: the signature over the exact bytes first (nothing
    /// unsigned is even parsed), then the body. The provider's endpoint and the page's test button
    /// both come here.
    /// </summary>
    public static async Task<Result> HandleAsync(GameService service, byte[] body, string? signature, ILoggerFactory logs, IPAddress? from)
    {
        var log = logs.CreateLogger(typeof(Payments).FullName!);
        if (!SignatureMatches(Key(service), body, signature))
            return Refused(log, from, new Result(Outcome.BadSignature));
        if (Parse(body) is not { } order)
            return Refused(log, from, new Result(Outcome.Malformed));
        var (orderId, email, code, amount) = order;
        if (FindProduct(service.Options, code) is not { } product)
            return Refused(log, from, new Result(Outcome.UnknownProduct, orderId));
        // The amount travels in the checkout's address, which the buyer can edit: a payment reported below the price buys nothing.
        if (amount < product.Terms.Price)
            return Refused(log, from, new Result(Outcome.Underpaid, orderId));
        if ((email is null ? null : await AccountActions.FindByEmailAsync(service, email)) is not { } account)
            return Refused(log, from, new Result(Outcome.UnknownEmail, orderId));

        var now = service.NowSeconds;
        var result = await service.Writes.RunAsync(account.Id, async (c, tx) =>
        {
            var locked = await Sql.SingleAsync(c, tx, $"SELECT {AccountRow.Columns} FROM accounts WHERE id = @a{service.Db.ForUpdate}",
                AccountRow.Read, ("@a", account.Id));
            if (locked is null)
                return new Result(Outcome.UnknownEmail, orderId);
            var inserted = await Sql.ExecuteAsync(c, tx,
                "INSERT INTO payments (order_id, account_id, product, body, received_at) VALUES (@o, @a, @p, @b, @t) ON CONFLICT (order_id) DO NOTHING",
                ("@o", orderId), ("@a", locked.Id), ("@p", product.Code), ("@b", Encoding.UTF8.GetString(body)), ("@t", now));
            if (inserted == 0)
            {
                var kept = await Sql.SingleAsync(c, tx, "SELECT account_id, product FROM payments WHERE order_id = @o",
                    r => new Tuple<long, string>(r.GetInt64(0), r.GetString(1)), ("@o", orderId));
                return kept is not null && kept.Item1 == locked.Id && kept.Item2 == product.Code
                    ? new Result(Outcome.AlreadyApplied, orderId, product, product.Until(locked))
                    : new Result(Outcome.OrderConflict, orderId, product);
            }
            if (product.Code == AutoclickerCode)
                await Grants.AutoclickerAsync(c, tx, locked, product.Seconds, now);
            else
                await Grants.LessAdsAsync(c, tx, locked, product.Seconds, now);
            await Notifications.AddAsync(c, tx, locked.Id, "Оплата получена", product.Code == AutoclickerCode ? "Автокликер подключён. Спасибо за покупку!" : "Рекламы станет меньше. Спасибо за покупку!", "payment", now);
            return new Result(Outcome.Applied, orderId, product, Ownership.Extend(product.Until(locked), now, product.Seconds));
        });
        if (result.Outcome == Outcome.OrderConflict)
            return Refused(log, from, result);
        log.LogInformation("Payment order {OrderId}: {Product} for account {Account} {Outcome}", orderId, product.Code, account.Id,
            result.Outcome == Outcome.Applied ? "applied" : "already applied");
        return result;
    }

    private static Result Refused(ILogger log, IPAddress? from, Result result)
    {
        log.LogWarning("Refused a payment notification{Order} from {Address}: {Why}",
            result.OrderId is { } id ? " for order " + id : "", from, result.ToJson()["error"]!.GetValue<string>());
        return result;
    }

    private static bool SignatureMatches(byte[]? key, byte[] body, string? header)
    {
        if (key is null || header is null || !header.StartsWith(SignaturePrefix, StringComparison.OrdinalIgnoreCase))
            return false;
        var hex = header.AsSpan(SignaturePrefix.Length).Trim();
        if (hex.Length != 64)
            return false;
        Span<byte> given = stackalloc byte[32];
        if (Convert.FromHexString(hex, given, out _, out var written) != System.Buffers.OperationStatus.Done || written != 32)
            return false;
        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(key, body, expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>
    /// The order's id, normalised e-mail (null when it is no address), product code and the amount
    /// paid where reported (a number or a decimal text); null when the body is not a notification.
    /// </summary>
    private static (string OrderId, string? Email, string Product, decimal? Amount)? Parse(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, Strict);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("order_id", out var id) || id.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("email", out var email) || email.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("product", out var product) || product.ValueKind != JsonValueKind.String)
                return null;
            var orderId = id.GetString()!;
            if (!OrderIdPattern().IsMatch(orderId))
                return null;
            decimal? amount = null;
            if (root.TryGetProperty("amount", out var paid))
            {
                if (paid.ValueKind == JsonValueKind.Number && paid.TryGetDecimal(out var number))
                    amount = number;
                else if (paid.ValueKind == JsonValueKind.String
                         && decimal.TryParse(paid.GetString(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var text))
                    amount = text;
                else
                    return null;
            }
            return (orderId, EmailRule.Normalize(email.GetString()), product.GetString()!, amount);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
