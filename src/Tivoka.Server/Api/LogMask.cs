using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tivoka.Server.Api;

/// <summary>
/// Hides credentials in anything the service writes down: the value of every member named as a
/// credential (token, authToken, fcm_token, ekey, key, password, currentPassword, newPassword, and any
/// other name ending in token, key or password), and the same inside every text, where the client's
/// log lines carry them: "token=…", a reply excerpt "…"token":"…" cut after 200 characters, or JSON
/// escaped once or more inside a string.
/// </summary>
internal static partial class LogMask
{
    public const string Hidden = "***";

    public static JsonNode Mask(JsonNode node)
    {
        var copy = node.DeepClone();
        return MaskInPlace(copy) ?? copy;
    }

    /// <summary>The text with the value after every credential's name replaced by <see cref="Hidden"/>.</summary>
    public static string MaskText(string text) =>
        text.Length == 0 ? text : SecretInText().Replace(text, m => m.Groups["value"].Length == 0
            ? m.Value
            : string.Concat(m.ValueSpan[..(m.Groups["value"].Index - m.Index)], Hidden));

    private static bool IsSecretName(string name) => SecretName().IsMatch(name);

    [GeneratedRegex(@"(?:token|key|password)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretName();

    // The name (starting after no word character and ending in token, key or password); its closing
    // quote, escaped any number of times; ':' or '=' (also %3A, %3D); then a quoted value up to its own
    // closing quote not escaped once more, or to the end of the text where an excerpt was cut; or an
    // unquoted value up to a delimiter. A quote inside a value ends it early only where its escaping
    // is odd; the mask then reaches further, never shorter.
    [GeneratedRegex(
        """
        (?<![A-Za-z0-9_])[A-Za-z0-9_]*(?:token|key|password)(?:\\*"|')?\s*(?:[:=]|%3[AaDd])\s*(?:(?<quote>\\*"|')(?<value>(?:(?!(?<!\\)\k<quote>)[\s\S])*)|(?<value>[^\s&,;"'\\}\]<>)]+))
        """,
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretInText();

    // Returns a replacement for a text value; objects and arrays are masked in place.
    private static JsonNode? MaskInPlace(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var name in o.Select(p => p.Key).ToList())
                {
                    if (IsSecretName(name) && o[name] is JsonValue)
                        o[name] = Hidden;
                    else if (MaskInPlace(o[name]) is { } replaced)
                        o[name] = replaced;
                }
                return null;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                    if (MaskInPlace(a[i]) is { } replaced)
                        a[i] = replaced;
                return null;
            case JsonValue v when v.TryGetValue(out string? text):
                var masked = MaskText(text);
                return masked == text ? null : JsonValue.Create(masked);
            default:
                return null;
        }
    }
}
