namespace Tivoka.Server;

/// <summary>Payments on the site: the provider's checkout, the secret its notifications are signed with, the products.</summary>
public sealed class PaymentOptions
{
    /// <summary>
    /// The provider's checkout page; the pay button opens it with the order's <c>order_id</c>,
    /// <c>email</c>, <c>product</c> and <c>amount</c> (roubles) in the query. Empty (or not an absolute
    /// http(s) address): the payment page says that payment is not connected yet.
    /// </summary>
    public string ProviderUrl { get; set; } = "";

    /// <summary>
    /// The key shared with the provider: each notification carries an HMAC-SHA256 of its body under it.
    /// Empty: every notification is refused.
    /// </summary>
    public string Secret { get; set; } = "";

    /// <summary>
    /// Shows a "Тестовая оплата" button on the payment page, which pays through the notification
    /// endpoint without a provider: a development setting. Unset, only the service inside the game shows it.
    /// </summary>
    public bool? TestPayments { get; set; }

    /// <summary>The ad reduction ("noads").</summary>
    public PaymentProduct NoAds { get; set; } = new() { Price = 99 };

    /// <summary>The auto-clicker ("autoclicker").</summary>
    public PaymentProduct Autoclicker { get; set; } = new() { Price = 199 };
}

/// <summary>One thing the site sells.</summary>
public sealed class PaymentProduct
{
    /// <summary>Price in roubles, as the page and the checkout show it.</summary>
    public int Price { get; set; }

    /// <summary>How long one payment owns it, added to what is left; 0 or less: for ever.</summary>
    public int Days { get; set; } = -1;
}
