/*
 * Drives WarNet over a real loopback socket while its ticket request is answered in process. Join
 * asks for a ticket, the ticket leads to a socket, the join message goes out on the next frame,
 * and received messages wait in a queue until a frame raises them as events, which NewNet writes
 * to _events. Two clocks are at work: game time moves only with H.Step and H.Run, while the socket
 * moves in real time. Tests therefore wait for the socket first and step frames after, which keeps
 * the game times they assert exact.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Arena.Net;
using Tivoka.Game.Net;
using Tivoka.Protocol.Arena;

namespace Tivoka.Game.Tests.Arena;

/// <summary>
/// The arena connection against a scripted arena on Kestrel, with the ticket answered by the scripted
/// web transport: the ticket and the join, the ping schedule and its timing, the dispatch of received
/// messages, a lost connection, the refusal without a ticket, leaving.
/// </summary>
public sealed class WarNetTests : GameHostFixture, IAsyncLifetime
{
    /// <summary>
    /// Tests look for this value inside the packed ticket request and check that it stays out of
    /// the log.
    /// </summary>
    private const string AuthToken = "auth-token-long-lived";
    private const float Frame = 1f / 64f;

    private ScriptedArena _arena = null!;
    /// <summary>
    /// Read when a request arrives, so a test can swap the answer after construction, provided it
    /// does so before Join.
    /// </summary>
    private Func<HttpRequestData, Task<HttpReply>> _ticketReply = null!;
    /// <summary>
    /// Counts ticket requests and numbers the default tickets: the first is "ticket-1", and a
    /// second connection gets "ticket-2".
    /// </summary>
    private int _tickets;
    private Transform _root = null!;
    /// <summary>
    /// One line per raised event, in order. Every connection made by NewNet in a test writes to the
    /// same list.
    /// </summary>
    private readonly List<string> _events = new();

    public WarNetTests()
    {
        // Frames of 1/64 s keep every game time exact in a float, so the round trips below are exact too.
        H.FrameSeconds = Frame;
        PrefKeys.EnsureProtected();
        PlayerInfo.AuthToken = AuthToken;
        Http.Handler = request =>
        {
            // Any other address gets a 404 and is not counted as a ticket.
            if (!request.Url.Contains("?a=" + WarNet.TicketAction, StringComparison.Ordinal))
                return Task.FromResult(ScriptedHttpTransport.Reply(HttpOutcome.ProtocolError, 404, "HTTP/1.1 404 Not Found", ""));
            Interlocked.Increment(ref _tickets);
            return _ticketReply(request);
        };
        // The handler raises the counter before calling this, so the first reply already reads 1.
        _ticketReply = _ => Task.FromResult(TicketReply(new JsonObject { ["status"] = "success", ["ticket"] = "ticket-" + _tickets }));
        H.Load(() => _root = new GameObject("WAR").Transform);
        H.Step();
    }

    /// <summary>
    /// xUnit awaits this after the constructor and before the test body. Both the ticket address
    /// and the socket follow ApiBase.Site, so it must point at the arena before Join.
    /// </summary>
    public async Task InitializeAsync()
    {
        _arena = await ScriptedArena.StartAsync();
        ApiBase.Site = _arena.Site;
    }

    public async Task DisposeAsync() => await _arena.DisposeAsync();

    /// <summary>
    /// The reply is packed like the request's data member, the form the client expects to unpack.
    /// </summary>
    private static HttpReply TicketReply(JsonObject reply) => ScriptedHttpTransport.Ok(Crypto.Pack(reply.ToJsonString()));

    /// <summary>
    /// OnHit gets no handler here. The dispatch test relies on that to see the log entry for a
    /// message nobody handles.
    /// </summary>
    private WarNet NewNet()
    {
        var net = WarNet.Create(_root);
        net.OnWait += m => _events.Add("wait " + m.queue);
        net.OnInit += m => _events.Add("init " + m.you + " " + m.players?.Length + " " + m.blocks?.Length);
        net.OnState += m => _events.Add("state " + m.tick + " " + m.players?[0].x.ToString(CultureInfo.InvariantCulture));
        net.OnShot += m => _events.Add("shot " + m.kind + " " + m.owner);
        net.OnBoom += m => _events.Add("boom " + m.r);
        net.OnOver += m => _events.Add("over " + m.earn);
        net.OnError += m => _events.Add("err " + m.code + " " + m.msg);
        net.OnPing += ms => _events.Add("ping " + ms);
        net.OnLost += () => _events.Add("lost");
        return net;
    }

    /// <summary>Runs frames until the condition holds, letting real time pass for the socket's thread.</summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        // Each turn takes at least 1 ms of real time but adds 1/64 s of game time, so the game
        // clock can run well ahead of the wall clock. The limit is therefore measured on the wall
        // clock.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(wall.Elapsed < SocketWait.Long, "not within time: " + what);
            Thread.Sleep(1);
            H.Step();
        }
    }

    /// <summary>Joins and returns once the join frame has run: the socket is open and the join sent.</summary>
    private WarNet Joined(int bet = 50, string skin = "21")
    {
        var net = NewNet();
        net.Join(bet, skin);
        FramesUntil(() => net.Socket is not null, "the ticket");
        // Open between frames, so the next frame is the join's.
        Assert.True(SocketWait.Until(() => net.Socket!.State != WarSocket.Status.Connecting));
        Assert.True(net.Connected);
        // This frame sends the join, so the game time on return is the moment the ping schedule
        // starts from.
        H.Step();
        return net;
    }

    /// <summary>
    /// Waits without stepping a frame, so the messages stay queued and the caller's next H.Step
    /// handles them together at a known game time.
    /// </summary>
    private static void Queued(WarNet net, int count) =>
        Assert.True(SocketWait.Until(() => ((WarSocketTcp)net.Socket!).Queued >= count), "the game did not receive " + count);

    [Fact]
    public void The_ticket_joins_pings_go_on_their_schedule_and_inputs_go_as_written()
    {
        var net = Joined(bet: 50, skin: "21");
        // Joined returns right after the join frame, so this is the exact start of the 2 s wait
        // for the first ping.
        var joinedAt = Time.UnscaledTime;

        var request = Assert.Single(Http.Requests);
        Assert.StartsWith(ApiBase.Site + ApiBase.ApiPath + "?a=war_ticket", request.Url);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal(8, request.TimeoutSeconds);
        var wrapper = JsonNode.Parse(request.Body)!.AsObject();
        // The login token travels inside the packed data member and has to be unpacked before it
        // can be compared.
        Assert.Equal("{\"token\":\"" + AuthToken + "\"}", Crypto.Unpack(wrapper["data"]!.GetValue<string>()));
        Assert.Equal("""{"t":"join","token":"ticket-1","bet":50,"skin":"21"}""", _arena.Next());
        Assert.DoesNotContain(Logs, l => l.Message.Contains("ticket-1", StringComparison.Ordinal) || l.Message.Contains(AuthToken, StringComparison.Ordinal));

        // No frame runs between these calls and the reads below, so inputs go out on the call
        // itself and do not wait for the next step.
        net.SendMove(new Vector2(1, 0), facingLeft: true);
        net.SendShoot(new Vector2(0.6f, -0.8f));
        net.SendGrenade(new Vector2(0, 1));
        Assert.Equal("""{"t":"move","dx":1,"dy":0,"dir":"left"}""", _arena.Next());
        Assert.Equal("""{"t":"shoot","dx":0.6,"dy":-0.8}""", _arena.Next());
        Assert.Equal("""{"t":"grenade","dx":0,"dy":1}""", _arena.Next());

        // The first ping 2 s after the join, the next ones every 3 s.
        H.Run(2 - Frame);
        _arena.Quiet();
        H.Step();
        Assert.Equal(joinedAt + 2, Time.UnscaledTime);
        Assert.Equal("""{"t":"ping","n":1}""", _arena.Next());
        // The same edge for the 3 s interval: 191 silent frames, then the ping on the 192nd.
        H.Run(3 - Frame);
        _arena.Quiet();
        H.Step();
        Assert.Equal("""{"t":"ping","n":2}""", _arena.Next());
        Assert.Equal(1, _arena.Connections);
    }

    [Fact]
    public void A_pong_reports_the_round_trip_of_its_own_ping_rounded_to_even()
    {
        var net = Joined();
        _arena.Next();
        H.Run(2);
        Assert.Equal("""{"t":"ping","n":1}""", _arena.Next());
        _arena.Say("""{"t":"pong","n":1}""");
        Queued(net, 1);
        // One long frame makes the round trip exactly 62.5 ms. Rounding half to even gives 62,
        // where rounding half up would give 63.
        H.Step(0.0625f);
        Assert.Equal(["ping 62"], _events);

        // Ping 2 unanswered until ping 3 is out: each pong is timed from its own ping.
        H.Run(3 - 0.0625f);
        Assert.Equal("""{"t":"ping","n":2}""", _arena.Next());
        H.Run(3);
        Assert.Equal("""{"t":"ping","n":3}""", _arena.Next());
        // After the 0.1875 s frame, ping 2 is 3.1875 s old and ping 3 is 0.1875 s old: 3187.5
        // rounds to 3188 and 187.5 to 188, both even. The pong without a number is timed from the
        // newest ping, so it gives 188 again.
        _arena.Say("""{"t":"pong","n":2}""", """{"t":"pong","n":3}""", """{"t":"pong"}""");
        Queued(net, 3);
        H.Step(0.1875f);
        Assert.Equal(["ping 62", "ping 3188", "ping 188", "ping 188"], _events);
    }

    [Fact]
    public void Received_messages_are_raised_in_order_on_the_main_thread_within_one_frame()
    {
        var net = Joined();
        _arena.Next();
        // The test's own thread calls H.Step, so it stands for the main thread, while the socket
        // receives on another.
        var thread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        net.OnState += _ => threads.Add(Environment.CurrentManagedThreadId);
        var init = WarProto.Json(new WarProto.Init
        {
            you = "p1", stake = 1000, bank = 1200,
            players = [new WarProto.PlayerState { id = "p1", nick = "Ёж", skin = "21", x = 100, y = 200, hp = 100, dir = "left" }],
            blocks = [new WarProto.BlockDto(0, 0, 50, 50)],
        });
        // Padded past 120 characters, so the log entry must be cut at 120 and end in an ellipsis.
        var unknown = "{\"t\":\"dance\",\"pad\":\"" + new string('x', 200) + "\"}";
        // Ten messages give seven events. The state with tick 1.5 does not parse, "dance" is an
        // unknown type and "hit" has no handler. Each of these three is logged and skipped, and
        // the messages after it still arrive.
        _arena.Say(
            """{"t":"wait","stake":50,"queue":3,"wait":4}""",
            init,
            """{"t":"state","tick":7,"players":[{"id":"p1","x":12.5,"y":3,"hp":90}],"bullets":[]}""",
            """{"t":"state","tick":1.5}""",
            unknown,
            """{"t":"hit","id":"p1","hp":40}""",
            """{"t":"shot","id":"b1","kind":"bullet","x":1,"y":2,"dx":1,"dy":0,"owner":"p2"}""",
            """{"t":"boom","x":1,"y":2,"r":110}""",
            """{"t":"over","win":false,"draw":false,"reward":0,"reason":"","who":"","lost":0,"back":0,"earn":250,"msg":""}""",
            """{"t":"err","code":"busy","msg":"Сервер занят"}""");
        // All ten must have arrived before the step, or the single frame below could not raise
        // them all.
        Queued(net, 10);
        H.Step();

        Assert.Equal(["wait 3", "init p1 1 1", "state 7 12.5", "shot bullet p2", "boom 110", "over 250", "err busy Сервер занят"], _events);
        // A single entry also shows that the state which failed to parse never reached the
        // handlers.
        Assert.Equal([thread], threads);
        Assert.True(Logged("[WAR] получено «init», " + init.Length + " символов"));
        Assert.True(Logged("[WAR] не разобрал State: "));
        Assert.True(Logged("[WAR] сообщение State не разобралось"));
        Assert.True(Logged("[WAR] незнакомое сообщение: " + unknown[..120] + "…"));
        Assert.True(Logged("[WAR] сообщение Hit некому обработать"));
        Assert.True(net.Connected);
        // A further frame must not raise anything a second time.
        H.Step();
        Assert.Equal(7, _events.Count);
    }

    /// <summary>
    /// Dropped and ClosedInOrder end a connection that was open, while Refused never gets one.
    /// </summary>
    public enum Loss { Dropped, ClosedInOrder, Refused }

    [Theory]
    [InlineData(Loss.Dropped)]
    [InlineData(Loss.ClosedInOrder)]
    [InlineData(Loss.Refused)]
    public void A_connection_that_ends_or_never_opens_raises_lost_once(Loss loss)
    {
        WarNet net;
        if (loss == Loss.Refused)
        {
            // A port that was just free: nothing listens there.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            ApiBase.Site = "http://127.0.0.1:" + port;
            // Joined cannot be used here because it asserts an open connection.
            net = NewNet();
            net.Join(5, "11");
        }
        else
        {
            net = Joined();
            _arena.Next();
            _arena.Say("""{"t":"wait","stake":5,"queue":1,"wait":0}""");
            // Makes sure the message has arrived before the connection ends, so its place ahead of
            // the loss can be asserted.
            Queued(net, 1);
            if (loss == Loss.Dropped) _arena.Drop();
            else _arena.Close();
        }

        FramesUntil(() => _events.Contains("lost"), "the loss");
        // A second of further frames would show a repeated loss.
        H.Run(1);
        Assert.Equal(1, _events.Count(e => e == "lost"));
        // A message that came before the end is raised before the loss.
        Assert.Equal(loss == Loss.Refused ? ["lost"] : ["wait 1", "lost"], _events);
        Assert.False(net.Connected);
        // Input and leaving after the loss must pass quietly, since callers may not have noticed
        // it yet.
        net.SendMove(Vector2.UnitX, false);
        net.Leave(false);
    }

    /// <summary>
    /// Five ways to end up without a usable ticket: no answer, an HTTP error, a success without the
    /// ticket member, a success with an empty one, and an error status.
    /// </summary>
    public enum NoTicket { TimedOut, HttpError, NoTicketMember, EmptyTicket, Refused }

    [Theory]
    [InlineData(NoTicket.TimedOut)]
    [InlineData(NoTicket.HttpError)]
    [InlineData(NoTicket.NoTicketMember)]
    [InlineData(NoTicket.EmptyTicket)]
    [InlineData(NoTicket.Refused)]
    public void Without_a_ticket_no_socket_opens_and_the_auth_error_is_raised(NoTicket why)
    {
        // The last arm serves Refused. Its own message is not passed on: all five cases raise the
        // same NoTicketText.
        _ticketReply = _ => Task.FromResult(why switch
        {
            NoTicket.TimedOut => ScriptedHttpTransport.TimedOut(),
            NoTicket.HttpError => ScriptedHttpTransport.Reply(HttpOutcome.ProtocolError, 502, "HTTP/1.1 502 Bad Gateway", "<html/>"),
            NoTicket.NoTicketMember => TicketReply(new JsonObject { ["status"] = "success" }),
            NoTicket.EmptyTicket => TicketReply(new JsonObject { ["status"] = "success", ["ticket"] = "" }),
            _ => TicketReply(new JsonObject { ["status"] = "error", ["message"] = "Сессия истекла" }),
        });
        var net = NewNet();
        net.Join(100, "31");
        FramesUntil(() => _events.Count > 0, "the error");
        // Extra frames would reveal a retry, a second error or a socket opened late.
        H.Run(0.5f);

        Assert.Equal(["err auth " + WarNet.NoTicketText], _events);
        Assert.Null(net.Socket);
        Assert.False(net.Fetching);
        Assert.Equal(0, _arena.Connections);
        Assert.Single(Http.Requests);
        Assert.DoesNotContain(Logs, l => l.Message.Contains(AuthToken, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_login_the_auth_error_comes_at_once_and_nothing_is_sent()
    {
        PlayerInfo.AuthToken = "";
        var net = NewNet();
        net.Join(5, "11");
        // Asserted before any frame runs: the error is raised inside Join itself.
        Assert.Equal(["err auth " + WarNet.NoLoginText], _events);
        H.Run(0.5f);
        Assert.Empty(Http.Requests);
        Assert.Null(net.Socket);
    }

    [Fact]
    public void Leave_keeps_listening_or_closes_and_a_fresh_connection_starts_clean()
    {
        var net = Joined();
        _arena.Next();
        H.Run(2);
        Assert.Equal("""{"t":"ping","n":1}""", _arena.Next());

        // Leaving with false sends the message but keeps the socket, so the final "over" can still
        // arrive.
        net.Leave(false);
        Assert.Equal("""{"t":"leave"}""", _arena.Next());
        _arena.Say("""{"t":"over","lost":0,"back":50,"earn":0}""");
        FramesUntil(() => _events.Contains("over 0"), "the over after leaving");

        // Leaving with true sends the message again, then closes and clears the socket. Closing it
        // ourselves must not count as a loss.
        net.Leave(true);
        Assert.Null(net.Socket);
        Assert.Equal("""{"t":"leave"}""", _arena.Next());
        Assert.True(SocketWait.Until(() => _arena.Ended), "the arena saw no close");
        H.Run(1);
        Assert.DoesNotContain("lost", _events);

        Tivoka.Engine.Object.Destroy(net.GameObject);
        H.Step();
        // A new component asks for its own ticket, hence "ticket-2", and its ping numbers start
        // again from 1.
        var fresh = Joined(bet: 500, skin: "41");
        Assert.Equal(2, _arena.Connections);
        Assert.Equal("""{"t":"join","token":"ticket-2","bet":500,"skin":"41"}""", _arena.Next());
        H.Run(2);
        Assert.Equal("""{"t":"ping","n":1}""", _arena.Next());
        Assert.True(fresh.Connected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_or_destroying_while_the_ticket_is_out_never_opens_a_socket(bool destroy)
    {
        // The reply is held back until the test releases it. Continuations run asynchronously, so
        // SetResult does not run the client's code inside the call.
        var held = new TaskCompletionSource<HttpReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ticketReply = _ => held.Task;
        var net = NewNet();
        net.Join(50, "21");
        H.Run(0.2f);
        Assert.True(net.Fetching);

        if (destroy) Tivoka.Engine.Object.Destroy(net.GameObject);
        else net.Leave(false);
        H.Step();
        // A valid ticket arrives only after the connection was left or destroyed, and must be
        // ignored.
        held.SetResult(TicketReply(new JsonObject { ["status"] = "success", ["ticket"] = "late" }));
        H.Run(1);
        // Real time for a socket opened by mistake to reach the arena, with frames on both sides
        // to drive it.
        Thread.Sleep(100);
        H.Run(0.2f);

        Assert.Equal(0, _arena.Connections);
        if (!destroy) Assert.Null(net.Socket);
        Assert.Empty(_events);
    }
}
