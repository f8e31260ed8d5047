/*
 * Sends the API script requests in unusual forms, such as plain JSON, form fields, a bare log
 * batch, an unknown key id and broken or oversized bodies, and checks the form and code of each
 * answer. These tests take the host from the shared SQLite fixture and build a fresh GameClient on
 * it. The public pages are fetched over the shared HTTP client. The two log masking tests need no
 * host and call LogMask directly.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Server.Api;

namespace Tivoka.Server.Tests.Service;

/// <summary>The body forms and refusals of the API script that do not depend on the database kind.</summary>
public sealed class IntakeTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    [Fact]
    public async Task PlainFormsAreAnsweredInPlainJsonWithADate()
    {
        var host = await fixture.GetAsync();
        var client = new GameClient(host.Server);

        var warmUp = await client.SendAsync(new HttpRequestMessage(HttpMethod.Get, client.Url("client_log")));
        Assert.Equal((200, "ok"), (warmUp.HttpStatus, warmUp.Status));
        Assert.NotNull(warmUp.Date);

        // A form post without any session gets exactly this object. Comparing the whole text also
        // shows that the reply is not sealed and carries no profile data.
        var heartbeat = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, client.Url("profile_get"))
        { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["currentVersion"] = "1.0.0" }) });
        Assert.Equal("{\"status\":\"ok\"}", heartbeat.Json);

        var plainJson = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, client.Url("auth"))
        { Content = new StringContent("{\"login\":\"nobody@example.com\",\"password\":\"x\"}", Encoding.UTF8, "application/json") });
        Assert.StartsWith("{", plainJson.Json);
        // The account does not exist, yet the refusal is still readable as plain JSON, because the
        // reply follows the form of the request.
        Assert.Equal("202", plainJson.Code);
    }

    [Fact]
    public async Task BareLogBatchNeedsTheClientKey()
    {
        var host = await fixture.GetAsync();
        var client = new GameClient(host.Server);
        var settings = Tivoka.Protocol.BuildSettings.Load([], new Dictionary<string, string>());
        // Builds a new message on each call, since an HttpRequestMessage can be sent only once.
        // The packed text is the whole body, with no data object around it.
        HttpRequestMessage Bare(string key) => new(HttpMethod.Post, client.Url("client_log"))
        {
            Content = new StringContent(client.Pack($"{{\"key\":\"{key}\",\"version\":\"1.0.0\",\"login\":\"a@b.c\",\"items\":[{{\"type\":\"Error\",\"message\":\"token=1\",\"stack\":\"\",\"count\":1}}]}}"),
                Encoding.ASCII, "application/json"),
        };
        Assert.Equal("ok", (await client.SendAsync(Bare(settings.LogClientKey))).Status);
        // Only the key differs from the accepted batch, so the key alone decides the refusal.
        Assert.Equal("error", (await client.SendAsync(Bare("wrong-key-000"))).Status);
    }

    [Fact]
    public async Task UnknownKeyIdIsAnsweredUnderTheApplicationKey()
    {
        var host = await fixture.GetAsync();
        // The key id is well formed but belongs to no session, so the service has no personal key
        // to answer under.
        var client = new GameClient(host.Server) { Kid = "00112233445566778899aabbccddeeff", PersonalKey = new byte[32], Token = "t" };
        var reply = await client.ClicksAsync(1);
        Assert.Equal(("error", "204"), (reply.Status, reply.Str("code")));
        var raw = await (await GameClient.SharedHttp.PostAsync(client.Url("profile_get"), new StringContent("{\"data\":\"abc\"}"))).Content.ReadAsStringAsync();
        var appKey = Tivoka.Protocol.BuildSettings.Load([], new Dictionary<string, string>()).AppKey;
        // Opening succeeds only with the key the reply was sealed under. Without this fallback a
        // client whose key the service has forgotten could not read that it must log in again.
        Assert.True(client.Envelope.TryOpen(appKey, raw, out _));
    }

    [Fact]
    public async Task OversizedOrBrokenBodiesAreRefused()
    {
        var host = await fixture.GetAsync();
        var client = new GameClient(host.Server);
        // One byte over the limit, as each ASCII character is one byte; this is the smallest body
        // that must be refused for its size.
        var big = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, client.Url("auth"))
        { Content = new StringContent(new string('A', ApiIntake.MaxBodyBytes + 1), Encoding.ASCII, "application/json") });
        Assert.Equal("error", big.Status);
        // The JSON around it is valid, so the refusal comes from a data value that cannot be
        // opened.
        var broken = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, client.Url("auth"))
        { Content = new StringContent("{\"data\":\"!!!\"}", Encoding.ASCII, "application/json") });
        Assert.Equal("error", broken.Status);
    }

    [Fact]
    public async Task PagesAreServedInRussian()
    {
        var host = await fixture.GetAsync();
        var root = await GameClient.SharedHttp.GetStringAsync(host.Server.BaseUrl);
        Assert.Contains("Почта (локальный ящик)", root);
        Assert.Contains("Правила игры", await GameClient.SharedHttp.GetStringAsync(new Uri(host.Server.BaseUrl, "/info")));
        Assert.Contains("1000 кликов", await GameClient.SharedHttp.GetStringAsync(new Uri(host.Server.BaseUrl, "/lk/tasks/")));
        Assert.Equal("1.0.0", await GameClient.SharedHttp.GetStringAsync(new Uri(host.Server.BaseUrl, "/version/1.0.0.php")));
        // GetAsync is used because GetStringAsync would throw on a 404 instead of returning the
        // status.
        Assert.Equal(404, (int)(await GameClient.SharedHttp.GetAsync(new Uri(host.Server.BaseUrl, "/version/0.9.php"))).StatusCode);
    }

    /// <summary>Texts the client logs, with what must be left of them.</summary>
    public static TheoryData<string, string> SecretsInText => new()
    {
        // A reply excerpt after a parse failure, cut inside the token's value.
        { "Clicks response parse failed: 'x' is invalid | body: {\"status\":\"success\",\"token\":\"a1b2c3d4e5",
          "Clicks response parse failed: 'x' is invalid | body: {\"status\":\"success\",\"token\":\"***" },
        { "buy response: {\"authToken\":\"T0K\",\"ekey\":\"00ff\",\"n\":1}", "buy response: {\"authToken\":\"***\",\"ekey\":\"***\",\"n\":1}" },
        // JSON inside a JSON string, escaped once more.
        { "sent {\\\"password\\\":\\\"hunter2\\\",\\\"login\\\":\\\"a@b.cd\\\"}", "sent {\\\"password\\\":\\\"***\\\",\\\"login\\\":\\\"a@b.cd\\\"}" },
        { "GET /reset?token=abc123&x=1 failed", "GET /reset?token=***&x=1 failed" },
        { "push fcm_token: QwErTy, retrying", "push fcm_token: ***, retrying" },
        { "newPassword%3Dp%40ss", "newPassword%3D***" },
        { "Clicks response is not ours, ignoring", "Clicks response is not ours, ignoring" },
        { "tokens=5 keys left", "tokens=5 keys left" },
    };

    /// <summary>
    /// Each text is masked twice, on its own and as a message nested in a batch, and both ways must
    /// agree. Texts that merely resemble a credential, such as "tokens=5", must come through
    /// unchanged, or the logs would lose useful content.
    /// </summary>
    [Theory]
    [MemberData(nameof(SecretsInText))]
    public void LogMaskHidesCredentialsInsideTexts(string text, string masked)
    {
        Assert.Equal(masked, LogMask.MaskText(text));
        var stored = LogMask.Mask(new JsonObject { ["items"] = new JsonArray(new JsonObject { ["message"] = text }) });
        Assert.Equal(masked, stored["items"]![0]!["message"]!.GetValue<string>());
    }

    [Fact]
    public void LogMaskHidesCredentialsAtAnyDepth()
    {
        // Credentials are found by property name, both at the top and inside an array, while
        // "message" keeps its value. The comparison is on the text, so property order must survive
        // too.
        var masked = LogMask.Mask(JsonNode.Parse("{\"token\":\"t1\",\"items\":[{\"authToken\":\"t2\",\"ekey\":\"k\",\"message\":\"m\"}],\"password\":\"p\"}")!).ToJsonString();
        Assert.Equal("{\"token\":\"***\",\"items\":[{\"authToken\":\"***\",\"ekey\":\"***\",\"message\":\"m\"}],\"password\":\"***\"}", masked);
    }
}
