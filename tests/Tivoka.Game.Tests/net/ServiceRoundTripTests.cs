/*
 * Sends login requests from the real client code to a real TivokaServer over HTTP and checks that
 * each side opens what the other sealed. InitializeAsync starts the server on its own data
 * directory, points ApiBase at it and loads the runner; Auth then packs a body and runs the call
 * to its end.
 */
using System.Collections;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;
using Tivoka.Server;

namespace Tivoka.Game.Tests.Net;

/// <summary>The client's envelope and request routine against the real service on loopback.</summary>
public sealed class ServiceRoundTripTests : GameHostFixture, IAsyncLifetime
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tivoka-netlink-").FullName;
    private TivokaServer? _server;
    private Runner _runner = null!;

    /// <summary>
    /// Replaces the fixture's transport with one that makes real HTTP requests.
    /// </summary>
    public ServiceRoundTripTests() : base(transport: new HttpClientTransport()) { }

    private sealed class Runner : Behaviour;

    public async Task InitializeAsync()
    {
        _server = await TivokaServer.StartAsync(_dataDir);
        // The address is known once the server has started, so it can't be set in the constructor.
        ApiBase.Site = _server.BaseUrl.ToString();
        H.Load(() => _runner = new GameObject("runner").AddComponent<Runner>());
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its data directory is deleted. It is null if starting
        // failed.
        if (_server is not null) await _server.StopAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    private ApiCall<ApiReply> Auth(string body)
    {
        var call = new ApiCall<ApiReply>("auth", ApiBody.Wrapped(Crypto.Pack(body)), RetryPolicy.Auth, ApiLogLines.Authorization);
        var done = false;
        _runner.StartCoroutine(Then(call.Send(), () => done = true));
        H.RunUntil(() => done, maxSeconds: 600);
        return call;
    }

    private static IEnumerator Then(IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }

    [Fact]
    public void The_service_opens_our_packed_request_and_we_open_its_packed_refusal()
    {
        var call = Auth("{\"login\":\"nobody@example.com\",\"password\":\"wrong-one\"}");
        Assert.Equal(ApiOutcome.Error, call.Outcome);
        Assert.Equal("202", call.Reply!.CodeText);
        Assert.False(string.IsNullOrEmpty(call.Reply.message));
        // An unpacked JSON reply would have logged a Crypto.Unpack warning, so silence shows that
        // the refusal came sealed.
        Assert.DoesNotContain(Logs, l => l.Message.StartsWith("Crypto.Unpack", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_id_the_service_does_not_know_is_answered_under_the_application_key_and_dropped()
    {
        // The pair is well formed, so the client accepts it and sends the id; the server is the
        // one that doesn't know it.
        Crypto.SetPersonal("999999", new string('e', 64));
        var call = Auth("{\"token\":\"x\"}");
        Assert.NotEqual(ApiOutcome.TransportFailure, call.Outcome);
        Assert.False(Crypto.HasPersonal);
        Assert.False(PlayerPrefs.HasKey(Crypto.PrefKey));
        Assert.True(Logged("[Crypto] личный ключ не принят сервером, забываю"));
        // The URL ends at the action again, with no k parameter, so the next request makes no
        // claim to a personal key.
        Assert.EndsWith("?a=auth", ApiBase.U("auth"));
    }
}
