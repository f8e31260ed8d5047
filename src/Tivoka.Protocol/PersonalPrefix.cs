/*
 * Puts a nonce and a Unix time in front of a body and splits them off again; whether either is
 * acceptable is left to the caller.
 */
using System.Globalization;

namespace Tivoka.Protocol;

/// <summary>The replay guard in front of a body sealed under a personal key: "TVK1|nonce|time|body".</summary>
public static class PersonalPrefix
{
    public const string Tag = "TVK1|";

    /// <summary>
    /// The nonce must be non-empty and free of '|': "a|5" would parse back as nonce "a", time 5.
    /// </summary>
    public static string Wrap(string nonce, long unixSeconds, string body) =>
        string.Concat(Tag, nonce, "|", unixSeconds.ToString(CultureInfo.InvariantCulture), "|", body);

    public static bool TryParse(string text, out string nonce, out long unixSeconds, out string body)
    {
        nonce = body = "";
        unixSeconds = 0;
        if (!text.StartsWith(Tag, StringComparison.Ordinal))
            return false;
        var rest = text.AsSpan(Tag.Length);
        var bar = rest.IndexOf('|');
        if (bar <= 0)
            return false;
        var nonceSpan = rest[..bar];
        rest = rest[(bar + 1)..];
        bar = rest.IndexOf('|');
        if (bar <= 0 || !long.TryParse(rest[..bar], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out unixSeconds))
            return false;
        nonce = nonceSpan.ToString();
        // Only the first two bars separate, so the body may be empty or contain '|' itself.
        body = rest[(bar + 1)..].ToString();
        return true;
    }
}
