using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tivoka.Protocol;

namespace Tivoka.Server.Tests.Service;

/// <summary>Malformed requests get their action's Russian error reply and change nothing, on each database.</summary>
public abstract class MalformedInputTests(ServiceFixture fixture)
{
    private static readonly byte[] AppKey = BuildSettings.Load([], new Dictionary<string, string>()).AppKey;
    private const string BadText = "Запрос содержит недопустимые символы.";
    private const string BadFormat = "Неверный формат запроса.";
    private const string Broken = "Запрос слишком большой или повреждён.";

    /// <summary>Plain bodies: the reply is plain JSON.</summary>
    public static TheoryData<string, string, string, string> PlainBodies => new()
    {
        { "auth", "application/json", """{"login":"a@b.cd","login":"x@y.zz","password":"secret-123"}""", BadFormat },
        { "client_log", "application/json", """{"key":"k","items":[{"message":"a","message":"b"}]}""", BadFormat },
        { "auth", "application/json", """{"data":"\ud800"}""", BadText },
        { "auth", "application/json", """{"\ud800":1}""", BadText },
        { "client_log", "application/json", """{"items":[{"message":"\udc00 tail"}]}""", BadText },
        { "auth", "application/json", """{"login":"a\u0000@b.cd","password":"secret-123"}""", BadText },
        { "register", "application/json", """{"login":"n\u0000ul@b.cd","password":"secret-123"}""", BadText },
        // The framework's form reader itself refuses a U+0000.
        { "auth", "application/x-www-form-urlencoded", "login=a%00%40b.cd&password=secret-123", Broken },
    };

    [SkippableTheory]
    [MemberData(nameof(PlainBodies))]
    public async Task PlainBodyIsRefusedInPlainJson(string action, string type, string body, string message)
    {
        var host = await fixture.GetAsync();
        var client = new GameClient(host.Server);
        var reply = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, client.Url(action))
        { Content = new StringContent(body, Encoding.UTF8, type) });
        Assert.Equal((200, "error", message), (reply.HttpStatus, reply.Status, reply.Message));
        Assert.Equal(reply.Json, reply.Json.Trim());
        Assert.StartsWith("{", reply.Json);
    }

    [SkippableFact]
    public async Task SealedRequestsAreRefusedUnderTheirKey()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        var before = await BalanceAsync(host, player.Email);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var batch = new JsonObject { ["token"] = player.Token, ["clicks"] = 5 }.ToJsonString();

        async Task<(string Raw, string Plain)> Post(string action, string plain, string? kid = null)
        {
            var url = host.Server.ApiRoot + "?a=" + action + "&k=" + (kid ?? player.Kid);
            var packed = player.Envelope.Seal(player.PersonalKey!, plain);
            using var response = await GameClient.SharedHttp.PostAsync(url, new StringContent(new JsonObject { ["data"] = packed }.ToJsonString()));
            Assert.Equal(200, (int)response.StatusCode);
            var raw = await response.Content.ReadAsStringAsync();
            return (raw, player.Envelope.TryOpen(player.PersonalKey!, raw, out var mine) ? mine : "");
        }

        // A time so far off that its difference from now does not fit in 64 bits.
        var farOff = await Post("profile_get", PersonalPrefix.Wrap("n1", long.MinValue + now, batch));
        Assert.Contains("время устройства", farOff.Plain);
        var duplicate = await Post("profile_get", PersonalPrefix.Wrap("n2", now, batch[..^1] + ",\"clicks\":9}"));
        Assert.Contains(BadFormat, duplicate.Plain);
        var surrogate = await Post("activate_refcode", PersonalPrefix.Wrap("n3", now, "{\"token\":\"" + player.Token + "\",\"referralCode\":\"\\udbff\"}"));
        Assert.Contains(BadText, surrogate.Plain);
        // The nonce reaches the replay guard's queries; a U+0000 there is refused before.
        var nulNonce = await Post("auth", PersonalPrefix.Wrap("n\0", now, "{\"token\":\"" + player.Token + "\"}"));
        Assert.Contains("нет защиты от повтора", nulNonce.Plain);

        // A key id that is not hex is unknown without a look into the database; the answer is under the application key.
        var badKid = await Post("profile_get", PersonalPrefix.Wrap("n4", now, batch), kid: "ab\0cd");
        Assert.True(player.Envelope.TryOpen(AppKey, badKid.Raw, out var underAppKey));
        Assert.Equal(("error", "204"), (JsonNode.Parse(underAppKey)!["status"]!.GetValue<string>(), JsonNode.Parse(underAppKey)!["code"]!.GetValue<string>()));

        Assert.Equal(before, await BalanceAsync(host, player.Email));
        // The session is untouched: the next proper batch is credited.
        Assert.Equal(before + 5, (await player.ClicksAsync(5)).Clicks);
    }

    [SkippableFact]
    public async Task OversizedOrCutBodiesGetOneWarningLine()
    {
        var host = await fixture.GetAsync();
        // Announced larger than the service takes: refused before any of it is sent. (Bytes the service
        // leaves unread when it closes would turn its close into a reset that can lose the reply.)
        var huge = await PostRawAsync(host, "auth", "application/json", "", announced: 3 * 1024 * 1024, cut: false);
        Assert.StartsWith("HTTP/1.1 200", huge);
        Assert.Contains(Broken, huge);

        // Bodies shorter than announced: the sender shuts its side after part of them. The server
        // takes that for a connection gone and may not answer at all, but never with a 500.
        const string boundary = "b0undary";
        var multipart = $"--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"photo.jpg\"\r\nContent-Type: image/jpeg\r\n\r\n\xff\xd8\xff";
        foreach (var (type, body) in new[] { ($"multipart/form-data; boundary={boundary}", multipart), ("application/json", "{\"login\":\"a@b") })
        {
            var raw = await PostRawAsync(host, "upload_photo_save", type, body, announced: body.Length + 500, cut: true);
            Assert.True(raw.Length == 0 || raw.StartsWith("HTTP/1.1 200", StringComparison.Ordinal), raw);
        }

        var refused = host.Logs.Lines.Where(l => l.Message.Contains("Refused a malformed request", StringComparison.Ordinal)).ToList();
        Assert.Contains(refused, l => l.Message.Contains("too large", StringComparison.OrdinalIgnoreCase));
        Assert.All(refused, l => Assert.Equal((LogLevel.Warning, null), (l.Level, l.Exception)));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Level >= LogLevel.Error);
    }

    [SkippableFact]
    public async Task AdminRefusesNumbersItCannotUse()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        foreach (var (args, name) in new[]
                 {
                     (new[] { "adjust", player.Email, "99999999999999999999" }, "DELTA"),
                     (["adjust", player.Email, "9223372036854775807"], "DELTA"),
                     (["adjust", player.Email, "-2147483648"], "DELTA"),
                     (["adjust", player.Email, "12abc"], "DELTA"),
                     (["booster", player.Email, "1", "4294967296"], "SECONDS"),
                     (["booster", player.Email, "1", "0"], "SECONDS"),
                     (["booster", player.Email, "x"], "IDX"),
                     (["booster", player.Email, "5"], "IDX"),
                 })
        {
            var (code, output) = await host.AdminAsync(args);
            Assert.Equal(2, code);
            Assert.Contains($"{name} must be a whole number", output);
            Assert.Contains("usage:", output);
        }
        Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, "7")).Code);
        Assert.Equal(7, await BalanceAsync(host, player.Email));
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    /// <summary>Sends the headers and part of the body over a raw connection, then (when <paramref name="cut"/>) shuts the sending side; returns what came back.</summary>
    private static async Task<string> PostRawAsync(ServiceHost host, string action, string type, string body, int announced, bool cut)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(host.Server.BaseUrl.Host, host.Server.BaseUrl.Port);
        var stream = tcp.GetStream();
        var head = $"POST /web_api/index.php?a={action} HTTP/1.1\r\nHost: {host.Server.BaseUrl.Authority}\r\nContent-Type: {type}\r\nContent-Length: {announced}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.Latin1.GetBytes(head + body));
        if (cut)
            tcp.Client.Shutdown(SocketShutdown.Send);
        var got = new MemoryStream();
        try
        {
            await stream.CopyToAsync(got);
        }
        catch (IOException) when (cut)
        {
            // A connection cut short may be reset rather than closed.
        }
        return Encoding.UTF8.GetString(got.ToArray());
    }

    public static async Task<long> BalanceAsync(ServiceHost host, string email)
    {
        var line = (await host.AdminAsync("accounts")).Output.Split('\n').Single(l => l.Contains(email, StringComparison.Ordinal));
        var at = line.IndexOf("balance=", StringComparison.Ordinal) + "balance=".Length;
        return long.Parse(line[at..line.IndexOf(' ', at)], System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed class SqliteMalformedInputTests(SqliteFixture fixture) : MalformedInputTests(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresMalformedInputTests(PostgresFixture fixture) : MalformedInputTests(fixture), IClassFixture<PostgresFixture>;
