/*
 * Runs the version check and the network warm-up probe through whole frames of the test host, with
 * a scripted handler answering the HTTP requests. Each test sets its handler before loading the
 * scene, because the components send their requests once the scene runs. The results are then read
 * from the recorded requests, the scene objects and the remote logger's queue.
 */
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shell;

/// <summary>The version check and the network warm-up probe against a scripted host.</summary>
public sealed class DiagnosticsTests : GameHostFixture
{
    public DiagnosticsTests() => ApiBase.Site = "https://game.test";

    /// <summary>
    /// The body is compared after trimming, so " 1.4\n" equals version 1.4 and the panel stays
    /// shut. A 404 with an empty body counts as a mismatch, while a 500 does not.
    /// </summary>
    [Theory]
    [InlineData(200, " 1.4\n", false)]
    [InlineData(200, "1.5", true)]
    [InlineData(404, "", true)]
    [InlineData(500, "", false)] // a failed check stays silent
    public void The_update_panel_opens_only_when_the_host_names_another_version(int status, string body, bool opens)
    {
        Application.Version = "1.4";
        Http.Handler = r => Task.FromResult(ScriptedHttpTransport.Reply(
            status < 400 ? HttpOutcome.Success : HttpOutcome.ProtocolError, status, status < 400 ? null : "HTTP " + status, body));
        GameObject panel = null!;
        var raised = 0;
        H.Load(() =>
        {
            panel = new GameObject("UpdatePanel");
            panel.SetActive(false);
            var check = new GameObject("Version").AddComponent<VersionCheck>();
            check.panel = panel;
            check.onVersionMismatch.AddListener(() => raised++);
        });
        // Waiting for the request first keeps the short run that follows for handling the reply.
        H.RunUntil(() => !Http.Requests.IsEmpty);
        H.Run(0.2f);

        Assert.Equal("https://game.test/version/1.4.php", Http.Requests.Single().Url);
        Assert.Equal(opens, panel.ActiveSelf);
        Assert.Equal(opens ? 1 : 0, raised);
    }

    [Fact]
    public void A_slow_network_start_is_reported_once_as_an_event()
    {
        var release = new TaskCompletionSource<HttpReply>();
        // Holds back just the probe's GET; the logger's POST to the same address is answered at
        // once.
        Http.Handler = r => r.Url.Contains("client_log", StringComparison.Ordinal) && r.Method == "GET"
            ? release.Task
            : Task.FromResult(ScriptedHttpTransport.Ok(""));
        H.Host.AddBootstrap(new Bootstrap("~RemoteLogger", BootstrapTime.BeforeSceneLoad, RemoteLogger.Bootstrap));
        H.Host.AddBootstrap(new Bootstrap("~NetWarmup", BootstrapTime.BeforeSceneLoad, NetProbe.Bootstrap));
        H.Load(() => { });
        H.FrameSeconds = 0.1f;
        // Four seconds pass with the GET unanswered, which makes the start slow enough to be
        // reported.
        H.Run(4f);
        release.SetResult(ScriptedHttpTransport.Ok(""));
        H.RunUntil(() => Logged("NetWarmup: сетевая подсистема готова за "));

        Assert.Equal(1, RemoteLogger.Instance!.EventCount);
        // The event waits in the queue until the next flush, so one full interval has to pass
        // before a POST exists.
        H.Run(RemoteLogger.FlushInterval);
        var batch = Http.Requests.Where(r => r.Method == "POST")
            .Select(r => Crypto.Unpack(System.Text.Encoding.ASCII.GetString(r.Body!))).Single();
        Assert.Contains("\"net_warmup\"", batch);
    }
}
