/*
 * Throws 3000 generated requests, twelve at a time, at a running service and checks that it stays
 * up and that its accounts keep their balances. The test makes two players with a small balance,
 * notes the balances, draws the cases, sends them and then compares status codes, log, balances
 * and ledger. Generate picks one of eight kinds of request and returns a Case: a description for
 * the failure report and a function that builds the message. Drawing is sequential from one Random
 * and ends before sending starts, so the worker threads share only finished cases and the queue of
 * failures. The two sealed classes at the end run the same test on each database.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tivoka.Protocol;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// Thousands of generated requests, from one seed: envelopes, JSON bodies, forms, multipart and the
/// pages, each broken in some way. None may get a 500, log an error or move a balance.
/// </summary>
public abstract class FuzzTests
{
    /// <summary>
    /// The seed fixes the draws, not the exact bytes: tokens, key ids, GUIDs and the clock differ
    /// from run to run. One draw added or removed anywhere in the generators shifts the cases after
    /// it.
    /// </summary>
    private const int Seed = 20261225;
    private const int Cases = 3000;

    protected abstract bool UsesPostgres { get; }

    /// <summary>
    /// Generate takes the action from here, except one time in twenty, when a text from Texts
    /// stands in its place.
    /// </summary>
    private static readonly string[] Actions =
        ["auth", "register", "activate_refcode", "password_reset_email", "password_reset_m", "profile_get", "upload_photo_save", "client_log",
         "shop_list", "shop_get", "get_top"];

    // What the shop is asked for: mostly real items and actions, so bodies reach the paying road.
    private static readonly string[] Buys =
        ["item0", "item1", "item2", "item3", "adreward", "autoclicker", "autoclicker_day", "noads", "history", "exchange", "roll", "roll_layout"];

    /// <summary>
    /// Names for form fields, query parameters and multipart parts, and for JSON members that the
    /// chosen action may not read. JsonBody also falls back on this list for an action it has no
    /// list for.
    /// </summary>
    private static readonly string[] Members =
        ["login", "password", "token", "uid_device", "referralCode", "email", "currentPassword", "newPassword", "clicks", "inGame",
         "autoclicker", "nickname", "url_photo", "currentVersion", "key", "items", "data", "k", "a", "buy", "op_id", "exchange", "device"];

    // Texts that have broken something somewhere: U+0000, halves of surrogate pairs, addresses the mail
    // library reads otherwise, numbers beyond 64 bits, SQL and paths, very long texts.
    private static readonly string[] Texts =
    [
        "", " ", "\0", "a\0b", "\ud800", "x\udc00", "\udbff\udfff", "💥", "Тивока", "a@b.cd", "p@example.com", "x1<me@example.com",
        "a,b@example.com", "(c)a@example.com", "a>@example.com", "a;b@example.com", "a:b@example.com", "[a]@example.com",
        "a\\b@example.com", "\"q\"@example.com", "a@b@c.d", "@", "a@", "a@[127.0.0.1]", "me@example.com\r\nBcc: x@y.z",
        "-9223372036854775808", "9223372036854775807", "18446744073709551616", "-1", "1e308", "NaN", "0x10", "12abc",
        "'; DROP TABLE accounts; --", "../../etc/passwd", "%00", "%s%n", "<script>alert(1)</script>", "secret", "secret-123",
        new string('a', 300), new string('я', 5000), "0123456789abcdef0123456789abcdef", "TVK1|n|1|{}", "{\"a\":1}",
    ];

    // Click counts that must never be credited (a count beyond what a batch can earn is bounded elsewhere).
    private static readonly JsonNode?[] BadClicks =
        [-1, long.MinValue, -9e18, 1.5, 1e308, "12abc", "", "-5", "18446744073709551616", null, new JsonArray(1), new JsonObject(), true];

    /// <summary>
    /// Loaded with the same empty settings as in GameClient, so bodies sealed here use the key its
    /// clients use before they log in.
    /// </summary>
    private static readonly byte[] AppKey = BuildSettings.Load([], new Dictionary<string, string>()).AppKey;

    [SkippableFact]
    public async Task GeneratedInputsNeverGetA500OrMoveABalance()
    {
        // The cases come from just two accounts. With ordinary limits many could be turned away
        // early and never reach the code under test; 3000 cases stay far below 100000.
        await using var host = await ServiceHost.StartAsync(UsesPostgres, new Dictionary<string, string?>
        {
            ["Tivoka:Limits:AuthPerAccount"] = "100000",
            ["Tivoka:Limits:UploadsPerAccount"] = "100000",
            ["Tivoka:Limits:ResetMailPerAccount"] = "100000",
        });
        var players = new[] { await GameClient.NewPlayerAsync(host), await GameClient.NewPlayerAsync(host) };
        // Less than anything the shop sells, so no generated purchase can apply.
        foreach (var p in players)
            Assert.Equal(0, (await host.AdminAsync("adjust", p.Email, "500")).Code);
        // Read after the two adjustments and before the first generated request, so any later
        // difference comes from the cases.
        var before = await BalancesAsync(host);

        var random = new Random(Seed);
        // ToList draws the whole set here, on one thread. Random must not be used from several
        // threads at once, and the order of the draws decides what each case is.
        var cases = Enumerable.Range(0, Cases).Select(_ => Generate(random, host, players)).ToList();
        var failures = new ConcurrentQueue<string>();
        // Only HttpRequestException is collected as a failure. Another exception, such as the one
        // for a timeout, leaves the loop and fails the test directly, without the list of
        // failures.
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (c, ct) =>
        {
            using var request = c.Build();
            try
            {
                // Sent through the bare HTTP client because GameClient.SendAsync asserts that the
                // reply is a JSON object, which the answer to a page or a broken request need not
                // be.
                using var response = await GameClient.SharedHttp.SendAsync(request, ct);
                // A refusal is a good answer: 400 or 404 passes, 500 or 503 is a failure.
                if ((int)response.StatusCode >= 500)
                    failures.Enqueue($"{(int)response.StatusCode} for {c.What}");
            }
            catch (HttpRequestException e)
            {
                failures.Enqueue($"no reply for {c.What}: {e.Message}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join('\n', failures.Take(20)));
        // Finds exceptions that were caught and logged while the caller got a harmless status,
        // which the check of status codes can't see.
        var errors = host.Logs.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message + " " + l.Exception?.GetType().Name).Take(10).ToList();
        Assert.True(errors.Count == 0, string.Join('\n', errors));
        var after = await BalancesAsync(host);
        // The id is compared along with the balance so that a failed assert names the account. An
        // account that has vanished fails too, because the lookup throws.
        foreach (var (id, balance) in before)
            Assert.Equal((id, balance), (id, after[id]));
        // Generated "register" requests can add accounts during the run, so new ones are allowed,
        // but only with a balance of 0.
        Assert.All(after.Where(a => !before.ContainsKey(a.Key)), a => Assert.Equal(0, a.Value));
        // After the ledger check, the last assert expects 501: the 500 granted at the start plus
        // the one click it sends.
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
        // The players' sessions still work.
        Assert.Equal(501, (await players[0].ClicksAsync(1)).Clicks);
    }

    /// <summary>One generated request, rebuilt for each send; <see cref="What"/> says what it was.</summary>
    private sealed record Case(string What, Func<HttpRequestMessage> Build);

    /// <summary>
    /// Draw everything here and nothing inside the Build functions: those run on worker threads,
    /// where using the shared Random would be a race and would make the cases depend on timing.
    /// </summary>
    private Case Generate(Random r, ServiceHost host, GameClient[] players)
    {
        var player = players[r.Next(players.Length)];
        var action = r.Next(20) == 0 ? Pick(r, Texts) : Pick(r, Actions);
        // Half the cases carry the player's own key id, a quarter none, and a quarter a text from
        // Texts.
        var kid = r.Next(4) switch
        {
            0 => "",
            1 => Pick(r, Texts),
            _ => player.Kid,
        };
        // This address may name no key, a nonsense key or the right one. Branches whose body
        // should be opened mostly build their own address instead.
        var url = host.Server.ApiRoot + "?a=" + Escape(action) + (kid.Length > 0 ? "&k=" + Escape(kid) : "");
        switch (r.Next(8))
        {
            case 0:
            {
                // A sealed body under the player's key, with a prefix that is right, broken or off in time.
                var body = JsonBody(r, player, action).ToJsonString();
                var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                // The extremes aim at overflow in time arithmetic. The distance from long.MinValue
                // + now to now is 2^63, one more than a long can hold, and adding 1000 to a time
                // within 999 of long.MaxValue wraps around. The third is 10,000 seconds old, and
                // seven in ten are current.
                var time = r.Next(10) switch { 0 => long.MinValue + now, 1 => long.MaxValue - r.Next(1000), 2 => now - 10_000, _ => now };
                // Usually 16 hex digits, different for each case, so that a body isn't taken for a
                // replay. One in six is a text, which can repeat or contain the prefix's own "|".
                var nonce = r.Next(6) == 0 ? Pick(r, Texts) : r.NextInt64().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
                // One in ten has no prefix at all, one in ten has a text where the time belongs,
                // and the rest are wrapped properly, with a quarter of those bodies mangled.
                var plain = r.Next(10) switch
                {
                    0 => Pick(r, Texts),
                    1 => "TVK1|" + nonce + "|" + Pick(r, Texts) + "|" + body,
                    _ => PersonalPrefix.Wrap(nonce, time, r.Next(4) == 0 ? Mangle(r, body) : body),
                };
                // PersonalKey is set here because NewPlayerAsync has logged the player in.
                var packed = player.Envelope.Seal(player.PersonalKey!, plain);
                // Mostly under the key id of that key, so that the body reaches its action.
                var sealedUrl = r.Next(8) == 0 ? url : host.Server.ApiRoot + "?a=" + Escape(action) + "&k=" + player.Kid;
                // The damage comes after sealing, so it tests the opening of a packed string;
                // Mangle above tests the reading of what was inside.
                return Wrapped($"sealed {action}: {plain}", sealedUrl, r.Next(10) == 0 ? Flip(r, packed) : packed);
            }
            case 1:
            {
                // Under the application key, as before a login.
                var body = JsonBody(r, player, action).ToJsonString();
                var plain = r.Next(3) == 0 ? Mangle(r, body) : body;
                var packed = player.Envelope.Seal(AppKey, plain);
                // One in six goes to the address that may carry a key id, so the key named can
                // differ from the key the body was sealed with.
                var appUrl = r.Next(6) == 0 ? url : host.Server.ApiRoot + "?a=" + Escape(action);
                return Wrapped($"app-sealed {action}: {plain}", appUrl, r.Next(10) == 0 ? Flip(r, packed) : packed);
            }
            case 2:
            {
                // Sent either as the whole body, as the shop's requests are, or as the form field
                // "data".
                var text = r.Next(3) switch { 0 => Pick(r, Texts), 1 => Junk(r), _ => Flip(r, player.Envelope.Seal(AppKey, "{}")) };
                return r.Next(2) == 0
                    ? Post($"bare {action}: {text}", url, text, "text/plain")
                    : Post($"data form {action}: {text}", url, "data=" + Escape(text), "application/x-www-form-urlencoded");
            }
            case 3:
            {
                var body = JsonBody(r, player, action).ToJsonString();
                var text = r.Next(2) == 0 ? Mangle(r, body) : body;
                // The charset changes only the header: Post writes UTF-8 in either case, so utf-7
                // tests how an unwelcome charset name is handled.
                return Post($"plain JSON {action}: {text}", url, text, r.Next(8) == 0 ? "application/json; charset=utf-7" : "application/json");
            }
            case 4:
            {
                // One to four fields. Names are drawn independently, so the same field can occur
                // twice.
                var fields = string.Join('&', Enumerable.Range(0, r.Next(1, 5)).Select(_ => Escape(Pick(r, Members)) + "=" + FormValue(r)));
                // Fields start with a letter, so Mangle's three arms for text starting with "{"
                // don't match and fall to its last arm. Four draws in seven therefore append
                // something; the others cut, nest or alter a character.
                if (r.Next(5) == 0)
                    fields = Mangle(r, fields);
                return Post($"form {action}: {fields}", url, fields, r.Next(8) == 0 ? "application/x-www-form-urlencoded; charset=junk" : "application/x-www-form-urlencoded");
            }
            case 5:
                return Multipart(r, r.Next(5) == 0 ? url : host.Server.ApiRoot + "?a=" + Escape(action) + "&k=" + player.Kid, action, kid);
            case 6:
                return Page(r, host);
            default:
            {
                // Another method, or a GET with the body's members in the query.
                var method = Pick(r, [HttpMethod.Get, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Options]);
                var query = url + "&" + Escape(Pick(r, Members)) + "=" + FormValue(r);
                return new Case($"{method} {query}", () => new HttpRequestMessage(method, query));
            }
        }
    }

    /// <summary>
    /// Before the loop, the token is present in 81 of 100 bodies (4/5, plus 1/20 of the remaining
    /// 1/5). For "auth" the first condition is always false, which leaves 1 in 20.
    /// </summary>
    private static JsonObject JsonBody(Random r, GameClient player, string action)
    {
        // Mostly the session's own token and the members the action reads, so that bodies get past the session check.
        // (A login by token opens a new session and ends the old, so that one is rare.)
        var body = r.Next(action == "auth" ? 20 : 5) > 0 && action != "auth" || r.Next(20) == 0 ? new JsonObject { ["token"] = player.Token } : [];
        var own = action switch
        {
            "auth" or "register" => ["login", "password", "uid_device", "referralCode"],
            "activate_refcode" => ["referralCode"],
            "password_reset_email" => ["email", "login"],
            "password_reset_m" => ["currentPassword", "newPassword", "password"],
            "profile_get" => ["clicks", "inGame", "autoclicker", "nickname", "url_photo", "currentVersion"],
            "client_log" => ["key", "items"],
            "shop_get" => ["buy", "op_id", "exchange", "autoclicker", "device", "inGame", "appVersion", "uid_device"],
            _ => Members,
        };
        // One to five draws. A name drawn twice overwrites its earlier value, so duplicate members
        // come from Mangle and not from here.
        for (var i = r.Next(1, 6); i > 0; i--)
        {
            var name = r.Next(4) > 0 ? Pick(r, own) : Pick(r, Members);
            // "clicks" takes its value from BadClicks alone, since a valid count would rightly
            // change a balance. DeepClone is needed because a JsonNode can have one parent only:
            // adding a shared node to a second body would throw.
            body[name] = name switch
            {
                "token" => r.Next(3) == 0 ? Value(r) : player.Token,
                "clicks" => BadClicks[r.Next(BadClicks.Length)]?.DeepClone(),
                "buy" => r.Next(4) > 0 ? Pick(r, Buys) : Value(r),
                "op_id" => r.Next(4) > 0 ? Guid.NewGuid().ToString("N") : Value(r),
                "exchange" => r.Next(3) > 0 ? Pick<JsonNode?>(r, ["50000", "55000", "49999", "1e5", "-50000", " 50000", "0"]) : Value(r),
                "items" => r.Next(3) == 0 ? Value(r) : new JsonArray(new JsonObject { ["message"] = Value(r), ["level"] = Value(r) }),
                _ => Value(r),
            };
        }
        return body;
    }

    /// <summary>
    /// Five in eight are texts. The nodes are created anew on each call, so they can be put into a
    /// body without cloning.
    /// </summary>
    private static JsonNode? Value(Random r) => r.Next(8) switch
    {
        0 => Pick<JsonNode?>(r, [long.MinValue, long.MaxValue, 0, -1, 1.5e300, true, null]),
        1 => new JsonArray(Pick(r, Texts), 1),
        2 => new JsonObject { [Pick(r, Texts)] = Pick(r, Texts) },
        _ => Pick(r, Texts),
    };

    // Breaks JSON text: a member twice, an escaped half of a surrogate pair, a cut, nesting beyond the
    // reader's depth, a number beyond any type, or a byte turned.
    private static string Mangle(Random r, string text) => r.Next(7) switch
    {
        0 when text.StartsWith('{') && text.Length > 2 => text[..^1] + "," + text[1..],
        1 when text.StartsWith('{') => "{\"" + Pick(r, Members) + "\":\"\\u" + Pick(r, ["d800", "dc00", "0000", "dbff"]) + "\"," + text[1..],
        2 => text[..r.Next(text.Length + 1)],
        3 => new string('[', 200) + text + new string(']', 200),
        4 when text.StartsWith('{') => "{\"clicks\":1" + new string('0', 400) + "," + text[1..],
        5 => text.Length == 0 ? "\0" : text.Remove(r.Next(text.Length), 1).Insert(r.Next(text.Length), Pick(r, ["\0", "\"", "\\", "\ud800", "}", "%"])),
        _ => text + Pick(r, ["}", "garbage", "\0", ",\"a\":1}"]),
    };

    /// <summary>
    /// A quarter are raw: cut or invalid escapes, bytes that aren't UTF-8, stray separators. In a
    /// body they go out as written; in an address, Uri parses them first and may rewrite them.
    /// </summary>
    private static string FormValue(Random r) => r.Next(4) switch
    {
        0 => Pick(r, ["%", "%zz", "%0", "%ED%A0%80", "%FF%FE", "%00", "+%2B+", "a=b=c", "&&&"]),
        _ => Escape(Pick(r, Texts)),
    };

    /// <summary>
    /// The body is put together by hand because MultipartFormDataContent would write a well-formed
    /// one.
    /// </summary>
    private static Case Multipart(Random r, string url, string action, string kid)
    {
        const string boundary = "fuzzb0undary";
        // An empty file; a PNG that stops after a header claiming 2147483647 by 2147483647 pixels,
        // which tests for memory reserved on the header's word; a real PNG with up to 19 bytes cut
        // off its end; JPEG's first bytes followed by junk; or a plain text.
        var file = r.Next(5) switch
        {
            0 => [],
            1 => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0x7F, 0xFF, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF, 8, 6, 0, 0, 0],
            2 => TestPng.Encode(r.Next(1, 40), r.Next(1, 40), Pick(r, [0, 2, 6]), 8, r.Next(2) == 0, false, seed: r.Next())[..^r.Next(0, 20)],
            3 => [0xFF, 0xD8, 0xFF, 0xE0, .. Encoding.ASCII.GetBytes(Junk(r))],
            _ => Encoding.UTF8.GetBytes(Pick(r, Texts)),
        };
        // Quotes are removed so that the name can't close its own quoted string. Line breaks stay,
        // so a text with CR LF can begin a header line of its own.
        var name = r.Next(4) == 0 ? Pick(r, Texts).Replace("\"", "", StringComparison.Ordinal) : "file";
        var head = $"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"; filename=\"{Pick(r, ["photo.jpg", "", "../x.png", "a\0b"])}\"\r\nContent-Type: image/jpeg\r\n\r\n";
        var extra = r.Next(3) == 0 ? $"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"{Pick(r, Members)}\"\r\n\r\n{Pick(r, Texts)}" : "";
        // Two in three end properly, perhaps after a second part. The others stop short, leave the
        // boundary unclosed or close a different one, and the second part is then left out.
        var tail = r.Next(3) > 0 ? $"{extra}\r\n--{boundary}--\r\n" : Pick(r, ["", $"\r\n--{boundary}", "\r\n--other--\r\n"]);
        var body = Encoding.UTF8.GetBytes(head).Concat(file).Concat(Encoding.UTF8.GetBytes(tail)).ToArray();
        // A third declare a type that doesn't fit the body: no boundary, a boundary the body
        // doesn't contain, or multipart/mixed.
        var type = r.Next(3) > 0 ? $"multipart/form-data; boundary={boundary}" : Pick(r, ["multipart/form-data", $"multipart/form-data; boundary=\"{new string('b', 100)}\"", $"multipart/mixed; boundary={boundary}"]);
        return new Case($"multipart {action} k={kid} ({type}, {body.Length} bytes)", () =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", type);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        });
    }

    private Case Page(Random r, ServiceHost host)
    {
        var value = FormValue(r);
        // The numbers only set the odds. 8 has no arm of its own and falls to the last one, so
        // each form of path has a chance of one in twelve.
        var path = r.Next(12) switch
        {
            9 => "/vidod/?id=" + value,
            10 => "/api/donate.php?email=" + value + (r.Next(2) == 0 ? "&donate=" + FormValue(r) : ""),
            11 => "/roulette/fair?hash=" + value + "&seed=" + FormValue(r) + "&nonce=" + FormValue(r),
            0 => "/activate?t=" + value,
            1 => "/reset?t=" + value,
            2 => "/photos/" + value,
            3 => "/version/" + value,
            4 => "/info?" + value,
            5 => "/lk/tasks/?" + value,
            6 => "/?" + value,
            7 => "/health?x=" + value,
            _ => "/" + value,
        };
        // A value brings no slash of its own, as Escape writes it as %2F. The path therefore can't
        // begin with "//", which Uri would read as another host.
        var to = new Uri(host.Server.BaseUrl, path);
        if (r.Next(3) > 0)
            return new Case("GET " + path, () => new HttpRequestMessage(HttpMethod.Get, to));
        // In the second half, text and type are drawn separately, so JSON can arrive labelled as
        // multipart and junk as JSON.
        var (body, type) = r.Next(2) == 0
            ? ($"t={value}&id={value}&password={FormValue(r)}&password2={FormValue(r)}&recipient={FormValue(r)}&email={FormValue(r)}&order_id={FormValue(r)}",
               "application/x-www-form-urlencoded")
            : (Pick(r, ["{\"t\":1}", "{\"order_id\":\"o1\",\"email\":\"p@example.com\",\"product\":\"noads\"}", Junk(r), ""]),
               Pick(r, ["application/json", "text/plain", "multipart/form-data"]));
        var target = Pick(r, ["/reset", "/vidod/", "/api/payment/notify", "/api/donate.php", "/roulette/fair"]);
        return Post($"POST {target} ({type}): {body}", new Uri(host.Server.BaseUrl, target).ToString(), body, type);
    }

    /// <summary>
    /// The same wrapper as GameClient.PostPackedAsync. ToJsonString escapes whatever Flip produced,
    /// so the JSON stays valid and the damage reaches the unpacking.
    /// </summary>
    private static Case Wrapped(string what, string url, string packed) =>
        Post("wrapped " + what, url, new JsonObject { ["data"] = packed }.ToJsonString(), "application/json");

    /// <summary>
    /// UTF-8 encoding replaces half of a surrogate pair with U+FFFD, so a raw half doesn't survive
    /// in a body. The ASCII spellings from Escape and Mangle do. The type is added without
    /// validation so that odd values are sent as they are.
    /// </summary>
    private static Case Post(string what, string url, string body, string type) => new(what, () =>
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    });

    /// <summary>
    /// Up to 199 characters, a quarter of them any UTF-16 unit, halves of pairs included, and the
    /// rest printable ASCII.
    /// </summary>
    private static string Junk(Random r)
    {
        var chars = new char[r.Next(0, 200)];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = (char)(r.Next(4) == 0 ? r.Next(0, 0x10000) : r.Next(0x20, 0x7F));
        return new string(chars);
    }

    // Turns one character of a packed string into another, as a damaged transfer would.
    private static string Flip(Random r, string packed)
    {
        // An empty string has no character to change, and indexing it below would throw.
        if (packed.Length == 0)
            return "x";
        var at = r.Next(packed.Length);
        // Flips one of the low seven bits, so the character always changes and ASCII stays ASCII:
        // bit 5 turns "A" (0x41) into "a" (0x61).
        return packed[..at] + (char)(packed[at] ^ (1 << r.Next(7))) + packed[(at + 1)..];
    }

    // Percent-encodes the UTF-8 of a text; a half of a surrogate pair goes as the bytes it would have had.
    private static string Escape(string text)
    {
        // Works on single UTF-16 units, so U+D800 becomes ED A0 80, which strict UTF-8 forbids. A
        // complete pair is also written as two such halves of three bytes each.
        var bytes = new List<byte>();
        foreach (var c in text)
            if (char.IsSurrogate(c))
                bytes.AddRange([(byte)(0xE0 | c >> 12), (byte)(0x80 | (c >> 6 & 0x3F)), (byte)(0x80 | (c & 0x3F))]);
            else
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        return string.Concat(bytes.Select(b => char.IsAsciiLetterOrDigit((char)b) ? ((char)b).ToString() : $"%{b:X2}"));
    }

    /// <summary>
    /// The list must not be empty: Next(0) gives 0, and the index would then be out of range.
    /// </summary>
    private static T Pick<T>(Random r, IReadOnlyList<T> items) => items[r.Next(items.Count)];

    /// <summary>
    /// Reads the text output of the "accounts" admin command. The key is the first word of a line,
    /// the balance the number between "balance=" and the next space or the line's end: "7
    /// balance=500 x" gives 7 and 500. Lines without "balance=" are skipped, and a changed output
    /// format breaks this reader.
    /// </summary>
    private static async Task<Dictionary<string, long>> BalancesAsync(ServiceHost host)
    {
        var balances = new Dictionary<string, long>();
        foreach (var line in (await host.AdminAsync("accounts")).Output.Split('\n').Where(l => l.Contains("balance=", StringComparison.Ordinal)))
        {
            var at = line.IndexOf("balance=", StringComparison.Ordinal) + "balance=".Length;
            var end = line.IndexOf(' ', at);
            balances[line.TrimStart().Split(' ')[0]] = long.Parse(line[at..(end < 0 ? line.Length : end)], System.Globalization.CultureInfo.InvariantCulture);
        }
        return balances;
    }
}

/// <summary>
/// The test runs once for each concrete class, since xUnit finds the inherited method there and
/// doesn't run the abstract base by itself. This one uses SQLite.
/// </summary>
public sealed class SqliteFuzzTests : FuzzTests
{
    protected override bool UsesPostgres => false;
}

/// <summary>
/// Starts from the same seed, on PostgreSQL, where text such as U+0000 can be refused by the
/// database itself.
/// </summary>
public sealed class PostgresFuzzTests : FuzzTests
{
    protected override bool UsesPostgres => true;
}
