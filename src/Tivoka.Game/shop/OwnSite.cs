using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Shop;

/// <summary>
/// Shop: pages the shop and the withdrawal open in the system browser. Only addresses on the game's
/// own host (its scheme, host and port) are opened; anything else is refused and logged, so a reply
/// can never send the player to a page of someone else's.
/// </summary>
public static class OwnSite
{
    public static bool IsOwn(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target)) return false;
        if (!Uri.TryCreate(ApiBase.Site, UriKind.Absolute, out var site)) return false;
        return target.Scheme == site.Scheme
            && string.Equals(target.Host, site.Host, StringComparison.OrdinalIgnoreCase)
            && target.Port == site.Port
            && target.UserInfo.Length == 0;
    }

    /// <summary>An address as given when absolute; a path such as "/api/donate.php?donate=2" on the game's site.</summary>
    public static string Resolve(string url) =>
        url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal) ? ApiBase.Page(url) : url;

    /// <summary>
    /// The payment page for the player: <paramref name="url"/> resolved against the site, with
    /// "email=" and the stored login, escaped for a query, appended after "?" or "&amp;".
    /// </summary>
    public static string PaymentPage(string url)
    {
        var page = Resolve(url);
        return page + (page.Contains('?') ? "&" : "?") + "email=" + Uri.EscapeDataString(PlayerPrefs.GetString(PrefKeys.Login, ""));
    }

    /// <summary>Opens <paramref name="url"/> when it is on the game's host; says whether it did.</summary>
    public static bool Open(string url)
    {
        if (!IsOwn(url))
        {
            Debug.LogWarning("Refused to open a page off the game's site: " + (Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "(not an address)"));
            return false;
        }
        WebLink.Open(url);
        return true;
    }
}
