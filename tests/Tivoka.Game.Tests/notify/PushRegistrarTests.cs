/*
 * Tests the push registration and the push stream in two ways. The first class scripts the replies
 * on the game clock and checks which of them make the registration go out again. The second runs
 * the real service on loopback: a login registers the install token, the registrar opens a stream,
 * and an operator's push comes back as a toast, a notification or both. That stream works on pool
 * threads, so its tests wait in real time while they step frames, and CuttingHandler drops or
 * refuses its connections on demand.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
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
        // The session token is set before any test calls OnLoggedIn, since the registration sends
        // it.
        PlayerInfo.AuthToken = "token-1";
        H.Host.AddBootstrap(new Bootstrap("~PushRegistrar", BootstrapTime.BeforeSceneLoad, PushRegistrar.Bootstrap));
        H.FrameSeconds = 0.25f;
        H.Load(() => { });
    }

    /// <summary>
    /// Each row holds a label, the HTTP status, the body and whether a retry is due. Status 0
    /// stands for no connection at all. With 200, only a readable status other than ok is a
    /// refusal; a body that is not JSON counts as taken.
    /// </summary>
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
        // Only the first request gets the row's reply. Later ones succeed, so a row that is
        // retried settles at two requests and the others stay at one.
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
        // Two seconds are enough for the request to go out but too short for a retry, so exactly
        // one is expected.
        H.Run(2f);
        var request = Assert.Single(Http.Requests);
        Assert.Equal("https://game.test/web_api/index.php?a=notify_token", request.Url);
        Assert.Equal((PushRegistrar.TimeoutSeconds, "application/json"), (request.TimeoutSeconds, request.ContentType));
        var sent = JsonNode.Parse(Encoding.UTF8.GetString(request.Body!))!.AsObject();
        // The names are compared in order, so the test also fixes the order of the fields in the
        // body.
        Assert.Equal(["key", "token", "fcm_token", "platform", "version", "enabled"], sent.Select(p => p.Key));
        Assert.Equal(PushRegistrar.InstallToken(), (string)sent["fcm_token"]!);

        H.Run(PushRegistrar.RetryFirstSeconds + 1);
        // Assert.True is used for its message, which names the failing row.
        Assert.True(Http.Requests.Count == (retried ? 2 : 1), why);
        Assert.Equal(retried, Logged("PushRegistrar: token send failed: "));
        // The retry was taken: nothing more goes out while the pair stays the same.
        H.Run(PushRegistrar.RetryLongestSeconds);
        // The longest retry wait has now passed, so a pending retry would have shown itself. A
        // repeated login call with the same tokens must not send either.
        PushRegistrar.OnLoggedIn();
        H.Run(1f);
        Assert.Equal(retried ? 2 : 1, Http.Requests.Count);
    }

    /// <summary>
    /// 43 characters of the URL-safe base64 alphabet are what 32 bytes take without padding: 256
    /// bits at 6 per character round up to 43.
    /// </summary>
    [Fact]
    public void The_install_token_is_made_once_kept_in_the_protected_store_and_url_safe()
    {
        var token = PushRegistrar.InstallToken();
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        Assert.Equal(token, PushRegistrar.InstallToken());
        // The plain preference name must be absent, which shows that the value was not stored
        // under it in the open.
        Assert.False(H.Preferences.HasKey(PushRegistrar.TokenPref));
    }
}

/// <summary>The push channel against the real service on loopback: registration, the stream, its drops and the logout.</summary>
public sealed class PushChannelServiceTests : ServiceHostFixture
{
    private const string Email = "push@example.com";
    private const string Password = "correct-horse-7";

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("tivoka-push-");
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly CuttingHandler _handler = new();
    private ExitAccount _exit = null!;

    public PushChannelServiceTests()
    {
        Application.PersistentDataPath = _data.FullName;
        // The client is static and has to be in place before the first stream opens; Dispose sets
        // it back to null for other tests.
        PushStream.Client = new HttpMessageInvoker(_handler);
        H.Host.AddBootstrap(new Bootstrap("~AndroidNotifications", BootstrapTime.BeforeSceneLoad, AndroidNotifications.Bootstrap));
        H.Host.AddBootstrap(new Bootstrap("~PushRegistrar", BootstrapTime.BeforeSceneLoad, PushRegistrar.Bootstrap));
        H.FrameSeconds = 0.25f;
    }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The account is made by a second client, which needs the service that the base method has
        // just started.
        await Other.RegisterConfirmedAsync(Email, Password);
    }

    public override void Dispose()
    {
        // The base goes first so that the host is down before the client and the data folder are
        // taken away.
        base.Dispose();
        PushStream.Client = null;
        Application.PersistentDataPath = _oldData;
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// The instance comes from the bootstrap, so this may be used only after H.Load.
    /// </summary>
    private PushRegistrar Registrar => PushRegistrar.Instance!;

    /// <summary>The game with the desktop's answer on notifications given, logged in as a new session of the player.</summary>
    private async Task StartLoggedInAsync(NotificationPermission permission = NotificationPermission.Allowed)
    {
        // The answer is given before the set-up asks, and the login follows after the delay, so
        // the first registration already knows whether notifications are allowed.
        H.Notifications.AutoAnswer = permission;
        H.Load(() => _exit = new GameObject("Exit").AddComponent<ExitAccount>());
        H.Run(AndroidNotifications.StartupDelay + 1);
        await LogInAsync();
    }

    private async Task LogInAsync()
    {
        // The login runs on the other client and the game adopts its session. Each login replaces
        // the player's earlier session, which the logout test relies on.
        RawServiceClient.Adopt(await Other.LoginAsync(Email, Password));
        PushRegistrar.OnLoggedIn();
        // This waits for the registration request alone; the stream opens on the pool afterwards,
        // so it needs the real-time wait below.
        RunUntilQuiet();
        Until(() => Registrar.Stream is { IsOpen: true });
    }

    /// <summary>Frames in real time until the condition holds: the stream lives on the pool, outside game time.</summary>
    private void Until(Func<bool> condition, double seconds = 20)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Not within " + seconds + " s.");
            Thread.Sleep(5);
            // Each turn adds 0.02 s of game time after a sleep of at least 5 ms, so game time may
            // run up to about four times faster than the wall clock, and a timeout in seconds
            // limits real time only.
            H.Step(0.02f);
        }
    }

    /// <summary>Real time passes with frames, for what must not happen.</summary>
    private void Idle(double seconds) => Assert.Throws<TimeoutException>(() => Until(() => false, seconds));

    /// <summary>
    /// Runs the operator's command in this process on the service's data folder. The target is a
    /// player's address or "all", and the command's output becomes the failure message when its
    /// exit code is not 0.
    /// </summary>
    private async Task PushAsync(string to, string title, string body)
    {
        var output = new StringWriter();
        Assert.True(await Tivoka.Server.Admin.AdminCommands.RunAsync(["--data", DataDir, "push", to, title, body], output) == 0, output.ToString());
    }

    /// <summary>
    /// The registration bodies the game has sent so far, oldest first. Requests made with a
    /// separate HttpClient do not appear here.
    /// </summary>
    private IReadOnlyList<JsonObject> Registrations => Transport.All(PushRegistrar.Action).Select(r => JsonNode.Parse(r)!.AsObject()).ToList();

    private List<string> Posted => H.Notifications.Posted.Select(p => p.Title + "|" + p.Body).ToList();

    [Fact]
    public async Task A_login_registers_once_and_an_operator_push_becomes_a_toast_and_a_notification()
    {
        await StartLoggedInAsync();
        var sent = Assert.Single(Registrations);
        Assert.Equal(PlayerInfo.AuthToken, (string)sent["token"]!);
        Assert.Equal((PushRegistrar.Key, "android", Application.Version, 1), ((string)sent["key"]!, (string)sent["platform"]!, (string)sent["version"]!, (int)sent["enabled"]!));
        Assert.Equal(PushRegistrar.InstallToken(), (string)sent["fcm_token"]!);
        // The same session and install token are already registered, so this call must send
        // nothing.
        PushRegistrar.OnLoggedIn();
        RunUntilQuiet();
        Assert.Single(Registrations);

        await PushAsync(Email, "Бонус", "Вам 100 кликов");
        Until(() => H.Notifications.Posted.Count == 1);
        Assert.Equal(["Бонус|Вам 100 кликов"], Posted);
        // While notifications are allowed, one push gives both a toast and a notification.
        Assert.Equal([("Бонус: Вам 100 кликов", true)], H.Toasts.Shown);

        await PushAsync("all", "", "Всем привет");
        Until(() => H.Notifications.Posted.Count == 2);
        // An empty title becomes the fallback title in the notification, while the toast shows the
        // body alone.
        Assert.Equal("Тивока|Всем привет", Posted[1]);
        Assert.Equal(("Всем привет", true), H.Toasts.Shown[1]);

        // The notification service went away: the registration says so, and a push is one toast, no notification.
        H.Notifications.Answer(NotificationPermission.NoService);
        H.Step();
        RunUntilQuiet();
        // The tokens have not changed, so the new enabled value alone was enough to send the
        // registration again.
        Assert.Equal([1, 0], Registrations.Select(r => (int)r["enabled"]!));
        await PushAsync(Email, "Снова", "в окне");
        Until(() => H.Toasts.Shown.Count == 3);
        // A notification without a service turns into a toast itself, so a second toast for this
        // push would be the likely mistake; the pause gives it time to appear.
        Idle(1);
        Assert.Equal(("Снова: в окне", true), H.Toasts.Shown[2]);
        Assert.Equal(3, H.Toasts.Shown.Count);
        Assert.Equal(2, H.Notifications.Posted.Count);
    }

    [Fact]
    public async Task A_push_before_the_desktop_answered_waits_for_the_answer_and_is_one_toast_without_a_service()
    {
        // No answer is set up here, so the stream opens while the permission is still undecided.
        H.Load(() => { });
        await LogInAsync();
        await PushAsync(Email, "Рано", "до ответа");
        // The log line proves that the push has arrived, so the empty toast list means it is being
        // held and not that it is late.
        Until(() => Logged("PushRegistrar: пришло push-сообщение"));
        Assert.Empty(H.Toasts.Shown);
        H.Notifications.Answer(NotificationPermission.NoBus);
        Until(() => H.Toasts.Shown.Count > 0);
        Idle(0.5);
        Assert.Equal([("Рано: до ответа", true)], H.Toasts.Shown);
        Assert.Empty(H.Notifications.Posted);
    }

    [Fact]
    public async Task A_dropped_stream_reconnects_with_the_last_id_and_gets_what_was_pushed_meanwhile_exactly_once()
    {
        await StartLoggedInAsync();
        await PushAsync(Email, "", "первое");
        // The first message has to be in before the cut, or the client would have no id to name
        // when it reconnects.
        Until(() => Posted.Count == 1);
        Assert.Single(Posted);

        // Refusing starts before the cut; the other way round, a quick reconnect could slip in
        // before the two pushes are made.
        _handler.Refuse = true;
        _handler.Cut();
        var tried = _handler.Connects;
        await PushAsync(Email, "", "второе");
        await PushAsync("all", "", "третье");
        // A further connect shows that the game is retrying while it is refused, and the pushes
        // must still be missing then.
        Until(() => _handler.Connects > tried);
        Assert.Single(Posted);
        _handler.Refuse = false;
        Until(() => Posted.Count == 3);
        // A message delivered twice would show up within this second.
        Idle(1);
        Assert.Equal(["Тивока|первое", "Тивока|второе", "Тивока|третье"], Posted);
        // The three messages have consecutive ids, so the first is the last minus 2: with 5, 6 and
        // 7 it is 5. Distinct folds the repeated attempts, refused or not, into one entry.
        var firstId = Registrar.Stream!.LastId - 2;
        // The first connection had nothing to name; every later one names the last message had.
        Assert.Equal([null, firstId.ToString()], _handler.LastEventIds.Distinct());

        // The service forgot the token (as after a logout elsewhere with it): the reconnect is refused, the game registers again and streams on.
        using (var drop = await new HttpClient().PostAsync(Server!.ApiRoot + "?a=notify_token", new StringContent(
            new JsonObject { ["key"] = PushRegistrar.Key, ["token"] = "", ["fcm_token"] = PushRegistrar.InstallToken(), ["platform"] = "android", ["version"] = "1", ["enabled"] = 1 }.ToJsonString(),
            Encoding.UTF8, "application/json")))
            Assert.True(drop.IsSuccessStatusCode);
        _handler.Cut();
        // Two registrations are the first login and the renewal after the 403; the request that
        // dropped the token went through its own client and is not counted.
        Until(() => Registrations.Count == 2 && Registrar.Stream is { IsOpen: true });
        Assert.True(Logged("PushRegistrar: поток отклонён (403)"));
        await PushAsync(Email, "", "четвёртое");
        Until(() => Posted.Count == 4);
        Idle(0.5);
        Assert.Equal("Тивока|четвёртое", Posted[3]);
    }

    [Fact]
    public async Task A_logout_drops_the_token_and_ends_the_stream_and_a_dead_session_stops_it_until_the_next_login()
    {
        await StartLoggedInAsync();
        // Both values are kept now because the logout clears them in the game, while the checks
        // below still need them.
        var auth = PlayerInfo.AuthToken;
        var stream = Registrar.Stream!;
        _exit.Exit();
        // Checked before any frame runs: the logout itself has to stop the stream.
        Assert.True(stream.Stopped);
        RunUntilQuiet();
        // An empty session token sent with the install token is how the game takes its
        // registration back.
        Assert.Equal("", (string)Registrations[^1]["token"]!);
        // Stopped is set at once, but the reading ends on the pool, so IsOpen falls a little
        // later.
        Until(() => !stream.IsOpen);
        Assert.Null(Registrar.Stream);
        // The old session and install token are tried directly against the service, so the 403
        // shows that the service dropped them and not only the game.
        using (var raw = new HttpRequestMessage(HttpMethod.Get, new Uri(Server!.BaseUrl, PushStream.Path)))
        {
            raw.Headers.TryAddWithoutValidation("Authorization", "Bearer " + auth);
            raw.Headers.TryAddWithoutValidation(PushStream.TokenHeader, PushRegistrar.InstallToken());
            using var refused = await new HttpClient().SendAsync(raw);
            Assert.Equal(403, (int)refused.StatusCode);
        }
        await PushAsync(Email, "", "после выхода");
        Idle(1);
        Assert.Empty(Posted);

        // Logged in again (the same install token, a new session); then the session ends elsewhere.
        await LogInAsync();
        // The three are the first login, the logout and this login.
        Assert.Equal(3, Registrations.Count);
        Assert.Equal(PushRegistrar.InstallToken(), (string)Registrations[^1]["fcm_token"]!);
        // This login ends the game's session, but the open stream is not closed by it here; the
        // cut below forces a reconnect, which is answered with 401. A 403 leads to a new
        // registration, a 401 stops the stream.
        await Other.LoginAsync(Email, Password);
        stream = Registrar.Stream!;
        _handler.Cut();
        Until(() => stream.Stopped);
        Assert.True(Logged("PushRegistrar: поток отклонён (401)"));
        var connects = _handler.Connects;
        // Three seconds of real time without another connect show that the stream has given up and
        // is not just between two attempts.
        Idle(3);
        Assert.Equal(connects, _handler.Connects);

        // Quitting ends a running stream without waiting for it.
        await LogInAsync();
        stream = Registrar.Stream!;
        H.Host.Quit();
        // No frame runs between Quit and this check, so the stop has to happen inside Quit.
        Assert.True(stream.Stopped);
    }

    /// <summary>The streams' HTTP client, which can cut the open streams and refuse new connections.</summary>
    private sealed class CuttingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// The source shared by every stream opened since the last cut; cancelling it breaks all of
        /// them together.
        /// </summary>
        private CancellationTokenSource _cut = new();
        private int _connects;

        /// <summary>
        /// Set by the test and read where the streams connect, on other threads, hence volatile.
        /// </summary>
        public volatile bool Refuse;
        public int Connects => Volatile.Read(ref _connects);
        public List<string?> LastEventIds { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the refusal, so that refused attempts are visible to the tests as
            // well.
            Interlocked.Increment(ref _connects);
            lock (LastEventIds) LastEventIds.Add(request.Headers.TryGetValues("Last-Event-ID", out var v) ? v.Single() : null);
            // Fails with the exception type HttpClient uses for a connection that can't be made,
            // before anything reaches the network.
            if (Refuse) throw new HttpRequestException("Connection refused");
            var response = await base.SendAsync(request, cancellationToken);
            // The body is tied to the source that is current now, so a later Cut reaches this
            // stream but not the ones opened after it.
            var body = new CutStream(await response.Content.ReadAsStreamAsync(cancellationToken), _cut.Token);
            var content = new StreamContent(body);
            // The new content starts without headers, so the original ones, the content type among
            // them, have to be copied over.
            foreach (var h in response.Content.Headers) content.Headers.TryAddWithoutValidation(h.Key, h.Value);
            response.Content = content;
            return response;
        }

        /// <summary>Every open stream fails as a dropped connection does.</summary>
        public void Cut()
        {
            // The fresh source goes in before the old one is cancelled; a reconnect set off by the
            // cut would otherwise pick up a token already cancelled and fail at once.
            var old = Interlocked.Exchange(ref _cut, new CancellationTokenSource());
            old.Cancel();
        }

        private sealed class CutStream(Stream inner, CancellationToken cut) : Stream
        {
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

            public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            {
                // A pending read must end on either signal: the reader's own cancellation or the
                // cut.
                using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, cut);
                // Only a cut is turned into an IOException, as a lost connection would give. If
                // the reader cancelled, even together with a cut, its OperationCanceledException
                // passes through unchanged.
                try
                {
                    return await inner.ReadAsync(buffer, both.Token);
                }
                catch (OperationCanceledException) when (cut.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
                {
                    // Closing the inner stream lets go of the real connection too, so the old
                    // stream is not left open behind the simulated failure.
                    inner.Dispose();
                    throw new IOException("Connection reset by peer");
                }
            }

            /// <summary>
            /// This overload and the synchronous Read both end in the Memory version, so the cut
            /// works whichever one the reader calls.
            /// </summary>
            public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
                ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

            public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, default).GetAwaiter().GetResult();
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }
}
