/*
 * Drives the push channel of a running service over HTTP. A push token is first registered for a
 * logged-in player with RegisterAsync; only then does OpenAsync get an event stream for it, which
 * the nested Stream class reads event by event. Pushes are sent with the host's admin command, and
 * SQL on push_tokens shows what the service stored. Without a valid session the stream answers
 * 401, and with a valid session whose push token is not bound to it 403, so the status tells which
 * of the two steps is missing. The two sealed classes at the end run the same tests on SQLite and
 * PostgreSQL.
 */
using System.Net;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// The push channel: an install's token registered with its session ("notify_token", every refusal a
/// 4xx), bound anew on another login and dropped on logout; the event stream that delivers the
/// operator's pushes at once and, after a reconnect with Last-Event-ID, what came meanwhile; on each
/// database.
/// </summary>
public abstract class PushChannelTests(ClockedFixture fixture)
{
    /// <summary>
    /// Loaded from empty inputs, so this is the key BuildSettings yields by default. The service
    /// under test must accept the same one, or the registrations expected to succeed would be
    /// answered 403.
    /// </summary>
    private static readonly string PushKey = BuildSettings.Load([], new Dictionary<string, string>()).PushClientKey;
    /// <summary>
    /// No client timeout applies to these requests; the wait for an event or a line is bounded by
    /// Eventually.Limit in the code that reads the stream.
    /// </summary>
    private static readonly HttpClient Streams = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Unique on each call, so tests that share a database do not take over one another's
    /// registration.
    /// </summary>
    private static string NewPushToken() => "push-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Builds a valid registration in which a test replaces one field. Null means "use the valid
    /// value", while an empty string is kept as given: token "" is sent as it is and makes the
    /// request the logout form.
    /// </summary>
    private static JsonObject Registration(GameClient player, string pushToken, string? key = null, string? token = null, JsonNode? enabled = null) => new()
    {
        ["key"] = key ?? PushKey, ["token"] = token ?? player.Token, ["fcm_token"] = pushToken, ["platform"] = "android", ["version"] = "1.0.0",
        ["enabled"] = enabled ?? 1,
    };

    /// <summary>The registration as the game sends it: plain JSON, not packed; only the HTTP status counts.</summary>
    private static async Task<(HttpStatusCode Status, JsonObject Body)> RegisterAsync(GameClient player, string body)
    {
        using var response = await GameClient.SharedHttp.PostAsync(player.Url("notify_token"), new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        // Text that is not JSON throws here, so a refusal has to carry a JSON body too. JSON that
        // is not an object becomes an empty object.
        return (response.StatusCode, JsonNode.Parse(text) as JsonObject ?? []);
    }

    private static Task<(HttpStatusCode Status, JsonObject Body)> RegisterAsync(GameClient player, JsonObject body) => RegisterAsync(player, body.ToJsonString());

    /// <summary>
    /// Owns the response and the reader over its body. Reads must follow one another: a new one may
    /// not start while an earlier MoveNextAsync is still pending, as it is after a wait that timed
    /// out.
    /// </summary>
    private sealed class Stream(HttpResponseMessage response, System.IO.Stream body) : IAsyncDisposable
    {
        /// <summary>
        /// One enumerator serves the whole life of the stream, so each read goes on where the last
        /// one stopped. Lines that start with a colon are comments in the event stream format and
        /// the parser yields nothing for them, so heartbeats are not taken for events.
        /// </summary>
        private readonly IAsyncEnumerator<SseItem<string>> _events = SseParser.Create(body).EnumerateAsync().GetAsyncEnumerator();

        public HttpStatusCode Status => response.StatusCode;

        /// <summary>The next event: its id and its data's title and body.</summary>
        public async Task<(string Type, long Id, string Title, string Body)> NextAsync()
        {
            // Turned into a Task because it is used twice below, in WhenAny and in the await, and
            // a ValueTask may be consumed only once.
            var next = _events.MoveNextAsync().AsTask();
            // Fails both when the time runs out and when the stream ends without an event. The
            // second await runs only if the read finished first, so it does not block.
            Assert.True(await Task.WhenAny(next, Task.Delay(Eventually.Limit)) == next && await next, "no event came");
            var item = _events.Current;
            var data = JsonNode.Parse(item.Data)!.AsObject();
            // The id field of the event and the id inside its data must agree: the first is what a
            // client sends back as Last-Event-ID, the second is what these tests compare.
            Assert.Equal(item.EventId, data["id"]!.GetValue<long>().ToString());
            return (item.EventType, data["id"]!.GetValue<long>(), data["title"]!.GetValue<string>(), data["body"]!.GetValue<string>());
        }

        /// <summary>Whether the service ends the stream within the wait.</summary>
        public async Task<bool> EndsAsync()
        {
            var next = _events.MoveNextAsync().AsTask();
            // The stream is still open and silent after the limit, so it did not end.
            if (await Task.WhenAny(next, Task.Delay(Eventually.Limit)) != next)
                return false;
            try
            {
                // False from MoveNextAsync means a clean end. If another event arrives instead,
                // the stream is alive and the answer is false.
                return !await next;
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                // A connection cut off in the middle of the body counts as an end as well, not
                // only an orderly close.
                return true;
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The response goes first, which closes the connection under the enumerator. Disposing
            // the enumerator may then raise the errors caught below, and they must not hide the
            // result of the test.
            response.Dispose();
            try
            {
                await _events.DisposeAsync();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
            {
                // Closed under it.
            }
        }
    }

    /// <summary>
    /// Asks for the stream and returns whatever comes, refusals included. A null argument leaves
    /// its header out altogether, which is how a request without a session is made.
    /// </summary>
    private static async Task<HttpResponseMessage> ConnectAsync(ServiceHost host, string? authToken, string? pushToken, string? lastEventId = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(host.Server.BaseUrl, "push/stream"));
        if (authToken is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + authToken);
        if (pushToken is not null)
            request.Headers.TryAddWithoutValidation("X-Push-Token", pushToken);
        if (lastEventId is not null)
            request.Headers.TryAddWithoutValidation("Last-Event-ID", lastEventId);
        // Returns as soon as the headers are in. The default option would wait for the end of the
        // body, which an open stream does not reach.
        return await Streams.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>
    /// For streams that must open: a refusal fails here, before any event is awaited. The response
    /// passes to the returned Stream, which the caller has to dispose.
    /// </summary>
    private static async Task<Stream> OpenAsync(ServiceHost host, GameClient player, string pushToken, string? lastEventId = null)
    {
        var response = await ConnectAsync(host, player.Token, pushToken, lastEventId);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new Stream(response, await response.Content.ReadAsStreamAsync());
    }

    /// <summary>
    /// Gives a fresh player whose push token is already bound to the current session, the state
    /// OpenAsync needs.
    /// </summary>
    private static async Task<GameClient> RegisteredAsync(ClockedFixture fixture, ServiceHost host, string pushToken)
    {
        var player = await fixture.PlayerAsync(host);
        Assert.Equal(HttpStatusCode.OK, (await RegisterAsync(player, Registration(player, pushToken))).Status);
        return player;
    }

    [SkippableFact]
    public async Task ARegistrationIsBoundToItsSessionAndEveryRefusalIsA4xx()
    {
        var host = await fixture.GetAsync();
        var player = await fixture.PlayerAsync(host);
        var pushToken = NewPushToken();
        var ok = await RegisterAsync(player, Registration(player, pushToken));
        Assert.Equal((HttpStatusCode.OK, "ok"), (ok.Status, ok.Body["status"]!.GetValue<string>()));
        // The registration succeeded, yet no row holds the token as it was sent, so the column
        // does not keep it in plain form.
        Assert.Equal(0, await host.SqlScalarAsync("SELECT COUNT(*) FROM push_tokens WHERE token_hash = @t", ("@t", pushToken)));

        (JsonObject Body, HttpStatusCode Status)[] refused =
        [
            (Registration(player, pushToken, key: "tvkPush-wrong"), HttpStatusCode.Forbidden),
            (Registration(player, "short"), HttpStatusCode.BadRequest),
            (Registration(player, new string('a', 5000)), HttpStatusCode.BadRequest),
            (Registration(player, "push token with spaces and ё"), HttpStatusCode.BadRequest),
            (Registration(player, pushToken, enabled: 7), HttpStatusCode.BadRequest),
            (Registration(player, pushToken, enabled: "yes"), HttpStatusCode.BadRequest),
            (Registration(player, pushToken, token: "not-a-session"), HttpStatusCode.Unauthorized),
        ];
        // Each case changes one field of a registration that was accepted just above, so the
        // status belongs to that field: 403 for a wrong key, 400 for a malformed value, 401 for an
        // unknown session.
        foreach (var (body, status) in refused)
        {
            var reply = await RegisterAsync(player, body);
            // The body is cut to 120 characters in the failure message, because one case carries a
            // token of 5000.
            Assert.True(reply.Status == status, $"{body.ToJsonString()[..Math.Min(120, body.ToJsonString().Length)]}: {reply.Status}");
            Assert.Equal("error", reply.Body["status"]?.GetValue<string>());
        }
        // JSON that breaks off must give 400 and not a server error.
        Assert.Equal(HttpStatusCode.BadRequest, (await RegisterAsync(player, "{\"key\": ")).Status);
        // A repeated property name is refused as well, so neither of the two values is silently
        // picked.
        Assert.Equal(HttpStatusCode.BadRequest, (await RegisterAsync(player, "{\"key\": \"a\", \"key\": \"b\"}")).Status);

        // Another login ends this session: its token no longer opens a stream, and registering it with the new session binds it anew.
        var stream = await OpenAsync(host, player, pushToken);
        // The second client takes over the first one's TimeShift, so both work on the same time.
        var again = new GameClient(host.Server) { TimeShift = player.TimeShift };
        Assert.Equal("success", (await again.LoginAsync(player.Email, "secret-123")).Status);
        Assert.True(await stream.EndsAsync(), "the stream of the ended session stays open");
        await stream.DisposeAsync();
        // The old session is gone, so both opening a stream and registering answer 401 even though
        // the push token itself is unchanged.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ConnectAsync(host, player.Token, pushToken)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await RegisterAsync(player, Registration(player, pushToken))).Status);
        // The new session is valid but the push token is not bound to it yet, hence 403 instead of
        // 401. The registration on the next line changes that.
        Assert.Equal(HttpStatusCode.Forbidden, (await ConnectAsync(host, again.Token, pushToken)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await RegisterAsync(again, Registration(again, pushToken))).Status);
        await using (var rebound = await OpenAsync(host, again, pushToken))
        {
            // Logging out drops the token: the registration with no auth token.
            Assert.Equal(HttpStatusCode.OK, (await RegisterAsync(again, Registration(again, pushToken, token: ""))).Status);
            Assert.True(await rebound.EndsAsync(), "the stream of a dropped token stays open");
        }
        // The session outlives the dropped token: the answer is 403, not 401, and the account has
        // no row left in push_tokens.
        Assert.Equal(HttpStatusCode.Forbidden, (await ConnectAsync(host, again.Token, pushToken)).StatusCode);
        Assert.Equal(0, await host.SqlScalarAsync("SELECT COUNT(*) FROM push_tokens WHERE account_id = (SELECT id FROM accounts WHERE email = @e)", ("@e", player.Email)));

        // No session in the headers, or only in the address, opens nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ConnectAsync(host, null, pushToken)).StatusCode);
        // Both tokens are passed in the query string only. The service must not read them from
        // there, so the answer is the same 401 as with no session.
        using var inQuery = await GameClient.SharedHttp.GetAsync(new Uri(host.Server.BaseUrl, $"push/stream?token={again.Token}&push={pushToken}"));
        Assert.Equal(HttpStatusCode.Unauthorized, inQuery.StatusCode);
    }

    [SkippableFact]
    public async Task AStreamGetsPushesAtOnceAndAReconnectGetsWhatCameMeanwhile()
    {
        var host = await fixture.GetAsync();
        var pushToken = NewPushToken();
        var player = await RegisteredAsync(fixture, host, pushToken);
        // A second registered player, whose push must not turn up in the first player's stream.
        var other = await RegisteredAsync(fixture, host, NewPushToken());

        long first;
        await using (var stream = await OpenAsync(host, player, pushToken))
        {
            // The words after the title are separate arguments and the service joins them with
            // spaces, so the body arrives as "Начинается через час".
            Assert.Equal(0, (await host.AdminAsync("push", player.Email, "Турнир", "Начинается", "через", "час")).Code);
            var (type, id, title, body) = await stream.NextAsync();
            Assert.Equal(("push", "Турнир", "Начинается через час"), (type, title, body));
            // Kept as the Last-Event-ID of the reconnect below.
            first = id;
        }

        // No stream of this player is open now, so these pushes have to be stored. Of the three,
        // the first and the last concern the player; the one for the other player lies between
        // them.
        Assert.Equal(0, (await host.AdminAsync("push", player.Email, "Второе", "пока нет связи")).Code);
        Assert.Equal(0, (await host.AdminAsync("push", other.Email, "Чужое", "не ему")).Code);
        Assert.Equal(0, (await host.AdminAsync("push", "all", "Всем", "и ему тоже")).Code);
        long last;
        await using (var stream = await OpenAsync(host, player, pushToken, first.ToString()))
        {
            // Read one after the other, in the order of arrival. If the other player's push were
            // delivered, it would be the second one here and the comparison of bodies would fail.
            var missed = new[] { await stream.NextAsync(), await stream.NextAsync() };
            Assert.Equal(["пока нет связи", "и ему тоже"], missed.Select(m => m.Body));
            // Ids must grow, but steps of one are not required. The first id being greater than
            // the one sent back shows that the push already received is not repeated.
            Assert.True(missed[0].Id > first && missed[1].Id > missed[0].Id);
            last = missed[1].Id;
        }

        // Without Last-Event-ID a stream starts after what the service last wrote to this install.
        await Eventually.TrueAsync(async () => await host.SqlScalarAsync("SELECT delivered_id FROM push_tokens WHERE account_id = (SELECT id FROM accounts WHERE email = @e)",
            ("@e", player.Email)) == last, "what the stream delivered is written down");
        await using (var stream = await OpenAsync(host, player, pushToken))
        {
            // An empty title is accepted by the command, and the push still arrives.
            Assert.Equal(0, (await host.AdminAsync("push", player.Email, "", "Новое")).Code);
            Assert.Equal("Новое", (await stream.NextAsync()).Body);
        }
        // Streams that end, by either side, are no fault of the service's.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error || l.Message.Contains("push", StringComparison.OrdinalIgnoreCase) && l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning && !l.Message.Contains("notify_token"));
    }

    [SkippableFact]
    public async Task AnIdleStreamOpensAtOnceAndGetsHeartbeatComments()
    {
        var host = await fixture.GetAsync();
        var pushToken = NewPushToken();
        var player = await RegisteredAsync(fixture, host, pushToken);
        // Read as raw lines, not through Stream, because the event parser would swallow the
        // comments this test is about.
        using var response = await ConnectAsync(host, player.Token, pushToken);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        var lines = new List<string>();
        // One limit for the whole loop, not one for each line, so a stream that keeps sending
        // something else still fails in time.
        using var wait = new CancellationTokenSource(Eventually.Limit);
        // Collects lines until the first heartbeat. A null line means the service closed the idle
        // stream, which is an error here.
        while (!lines.Contains(": ping"))
            lines.Add(await reader.ReadLineAsync(wait.Token) ?? throw new EndOfStreamException());
        // The opening comment must be the very first line: it gives the client something to read
        // before any push exists.
        Assert.Equal(": open", lines[0]);
        Assert.Equal(response.Headers.CacheControl?.NoCache, true);
    }
}

/// <summary>
/// The base class is abstract and is not run by itself; the class fixture gives one SQLite setup
/// for all the tests here.
/// </summary>
public sealed class SqlitePushChannelTests(SqliteClockedFixture fixture) : PushChannelTests(fixture), IClassFixture<SqliteClockedFixture>;

public sealed class PostgresPushChannelTests(PostgresClockedFixture fixture) : PushChannelTests(fixture), IClassFixture<PostgresClockedFixture>;
