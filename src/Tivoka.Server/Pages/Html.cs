/*
 * Wraps page bodies in the site's shared HTML frame and supplies the helpers that page handlers
 * use around it. A handler builds its body as an HTML string, passing outside text through Encode
 * or LinkedText, and hands it to Page, which adds the header, navigation, styles and footer.
 * Posted data comes in through PostedFormAsync, which turns unreadable input into null so that
 * handlers choose their own answer. The class holds no state, so calls do not depend on one
 * another.
 */
using System.Net;
using System.Text;

namespace Tivoka.Server.Pages;

/// <summary>The site's page frame: one stylesheet, Russian texts, readable on a phone and a desktop.</summary>
internal static class Html
{
    /// <summary>
    /// A plain raw literal, not an interpolated one, so the CSS braces stand for themselves. Page
    /// inserts it as a finished value, which keeps those braces out of its own interpolation.
    /// </summary>
    private const string Style = """
        :root { --bg:#f3f0ff; --card:#ffffff; --ink:#1e1b3a; --muted:#6b6790; --accent:#6c4cf5; --accent2:#ff9f1c; --ok:#1f9d55; --bad:#d64545; }
        * { box-sizing:border-box; }
        body { margin:0; font-family:"Roboto","Segoe UI",system-ui,sans-serif; background:linear-gradient(160deg,#ece6ff,#fff4e0); color:var(--ink); min-height:100vh; }
        header { background:var(--accent); color:#fff; padding:18px 24px; display:flex; align-items:center; gap:14px; box-shadow:0 2px 12px rgba(60,30,160,.25); }
        header .logo { width:42px; height:42px; border-radius:50%; background:radial-gradient(circle at 35% 35%,#ffd27a,var(--accent2)); box-shadow:inset 0 -3px 0 rgba(0,0,0,.15); }
        header h1 { font-size:24px; margin:0; letter-spacing:.5px; }
        header nav { margin-left:auto; display:flex; gap:18px; }
        header nav a { color:#fff; text-decoration:none; opacity:.9; font-weight:500; }
        main { max-width:760px; margin:28px auto; padding:0 16px 40px; }
        .card { background:var(--card); border-radius:18px; padding:24px 28px; margin-bottom:20px; box-shadow:0 6px 24px rgba(40,20,120,.08); }
        h2 { margin-top:0; font-size:21px; }
        p, li { line-height:1.55; }
        .muted { color:var(--muted); font-size:14px; }
        .button { display:inline-block; background:var(--accent); color:#fff; border:none; border-radius:12px; padding:12px 22px; font-size:16px; font-weight:600; text-decoration:none; cursor:pointer; }
        .button.alt { background:var(--accent2); }
        .ok { color:var(--ok); } .bad { color:var(--bad); }
        label { display:block; margin:14px 0 6px; font-weight:500; }
        input[type=password] { width:100%; padding:12px 14px; border:1px solid #d6d1f0; border-radius:10px; font-size:16px; }
        .mail { border-left:4px solid var(--accent); padding:10px 14px; margin:12px 0; background:#faf8ff; border-radius:8px; }
        .mail pre { white-space:pre-wrap; font-family:inherit; margin:8px 0 0; }
        footer { text-align:center; color:var(--muted); font-size:13px; padding-bottom:24px; }
        """;

    /// <summary>
    /// Only the title is encoded here. The body goes in as it is, because it is markup, so callers
    /// must encode every outside value before they put it there.
    /// </summary>
    public static IResult Page(string title, string body, int status = 200) =>
        Results.Content($"""
            <!DOCTYPE html>
            <html lang="ru">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{Encode(title)} — Тивока</title>
            <style>{Style}</style>
            </head>
            <body>
            <header><div class="logo"></div><h1>Тивока</h1><nav><a href="/">Главная</a><a href="/info">Правила</a></nav></header>
            <main>
            {body}
            </main>
            <footer>© Тивока — кликер с бустерами, рулеткой и ареной</footer>
            </body>
            </html>
            """, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// Quotes are encoded as well as angle brackets and ampersands, so the result also fits inside
    /// a quoted attribute value.
    /// </summary>
    public static string Encode(string text) => WebUtility.HtmlEncode(text);

    /// <summary>The fields a page's form posted; null for a body that is not a form or cannot be read.</summary>
    public static async Task<IFormCollection?> PostedFormAsync(HttpRequest request)
    {
        // ReadFormAsync throws for a content type that is not a form, so that case is answered
        // before reading.
        if (!request.HasFormContentType)
            return null;
        try
        {
            return await request.ReadFormAsync();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // Malformed, broken-off and refused bodies all end as null; any other exception still
            // reaches the caller.
            return null;
        }
    }

    /// <summary>Plain text with its links made clickable, everything else encoded.</summary>
    public static string LinkedText(string text)
    {
        var sb = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (sb.Length > 0)
                sb.Append(' ');
            var lines = word.Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                if (i > 0)
                    sb.Append('\n');
                var w = lines[i];
                // Each piece is encoded in both branches, in the href as well as in the visible
                // text, so an ampersand in a query becomes &amp; and a quote cannot end the
                // attribute.
                sb.Append(w.StartsWith("http://", StringComparison.Ordinal) || w.StartsWith("https://", StringComparison.Ordinal)
                    ? $"<a href=\"{Encode(w)}\">{Encode(w)}</a>"
                    : Encode(w));
            }
        }
        return sb.ToString();
    }
}
