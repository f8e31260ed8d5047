using System.Text.RegularExpressions;
using Tivoka.Engine;

namespace Tivoka.Game.Net;

/// <summary>Server link: takes a completed exchange in (server clock, unpacking, the stores any reply feeds).</summary>
public static partial class Net
{
    public static string Body(WebRequest? request)
    {
        if (request is null) return "";
        Crypto.NoteServerDate(request.GetResponseHeader("Date"));
        var text = request.DownloadedText;
        if (text.Length == 0) return text;
        var json = Crypto.Unpack(text) ?? text;
        ServerBoosters.Ingest(json);
        ServerOwnership.Ingest(json);
        return json;
    }

    /// <summary>The text with the values of <c>token</c>, <c>authToken</c> and <c>ekey</c> replaced, for log lines.</summary>
    public static string Mask(string? text) =>
        string.IsNullOrEmpty(text) ? "" : SecretMember().Replace(text, "$1\"***\"");

    [GeneratedRegex("(\"(?:token|authToken|ekey)\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"?|[^,}\\]\\s]+)")]
    private static partial Regex SecretMember();
}
