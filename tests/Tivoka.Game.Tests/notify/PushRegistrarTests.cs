using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Notify;

namespace Tivoka.Game.Tests.Notify;

/// <summary>The push registration against scripted replies: what a refusal is, and that it is sent again.</summary>
public sealed class PushRegistrarRetryTests : GameHostFixture
{
    public PushRegistrarRetryTests()
    {
        ApiBase.Site = "https://game.test";
        PrefKeys.EnsureProtected();
        PlayerInfo.AuthToken = "token-1";
        H.Host.AddBootstrap(new Bootstrap("~PushRegistrar", BootstrapTime.BeforeSceneLoad, PushRegistrar.Bootstrap));
        H.FrameSeconds = 0.25f;
        H.Load(() => { });
    }

    public static TheoryData<string, int, string, bool> Replies => new()
    {
        { "taken", 200, "{\"status\":\"ok\",\"message\":\"\"}", false },
        { "reply not read beyond its status", 200, "не JSON", false },
        { "refused with 200", 200, "{\"status\":\"error\",\"message\":\"нет\"}", true },
        { "wrong key", 403, "{\"status\":\"error\",\"code\":\"bad_key\"}", true },
        { "session not live", 401, "{\"status\":\"error\",\"code\":203}", true },
        { "no connection", 0, "", true },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_refusal_or_failure_is_sent_again_after_a_wait_and_a_success_is_not(string why, int status, string body, bool retried)
    {
        var first = true;
        Http.Handler = _ =>
        {
            var reply = !first ? ScriptedHttpTransport.Ok("{\"status\":\"ok\"}")
                : status == 0 ? ScriptedHttpTransport.ConnectionFailed()
                : status == 200 ? ScriptedHttpTransport.Ok(body)
                : ScriptedHttpTransport.Reply(HttpOutcome.ProtocolError, status, "HTTP/1.1 " + status, body);
            first = false;
            return Task.FromResult(reply);
        };
        PushRegistrar.OnLoggedIn();
        H.Run(2f);
        var request = Assert.Single(Http.Requests);
        Assert.Equal("https://game.test/web_api/index.php?a=notify_token", request.Url);
        Assert.Equal((PushRegistrar.TimeoutSeconds, "application/json"), (request.TimeoutSeconds, request.ContentType));
        var sent = JsonNode.Parse(Encoding.UTF8.GetString(request.Body!))!.AsObject();
        Assert.Equal(["key", "token", "fcm_token", "platform", "version", "enabled"], sent.Select(p => p.Key));
        Assert.Equal(PushRegistrar.InstallToken(), (string)sent["fcm_token"]!);

        H.Run(PushRegistrar.RetryFirstSeconds + 1);
        Assert.True(Http.Requests.Count == (retried ? 2 : 1), why);
        Assert.Equal(retried, Logged("PushRegistrar: token send failed: "));
        // The retry was taken: nothing more goes out while the pair stays the same.
        H.Run(PushRegistrar.RetryLongestSeconds);
        PushRegistrar.OnLoggedIn();
        H.Run(1f);
        Assert.Equal(retried ? 2 : 1, Http.Requests.Count);
    }

    [Fact]
    public void The_install_token_is_made_once_kept_in_the_protected_store_and_url_safe()
    {
        var token = PushRegistrar.InstallToken();
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        Assert.Equal(token, PushRegistrar.InstallToken());
        Assert.False(H.Preferences.HasKey(PushRegistrar.TokenPref));
    }
}
