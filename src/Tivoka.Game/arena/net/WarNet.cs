using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Protocol.Arena;
using static Tivoka.Protocol.Arena.WarProto;

namespace Tivoka.Game.Arena.Net;

/// <summary>
/// Arena: one connection to the arena service, on a child object "WarNet" that the arena makes for
/// every search and destroys on the way back to the lobby. It fetches a one-time ticket over the web
/// API ("war_ticket"), opens the arena socket on the service's host, joins with the bet and the skin,
/// keeps a ping going and sends the player's inputs. Once per frame, on the main thread, it reads the
/// socket's status and turns every received message into a typed event.
/// <para>
/// The long-lived auth token never goes over the socket: without a ticket there is no connection,
/// only <see cref="OnError"/> with the code "auth".
/// </para>
/// </summary>
public sealed class WarNet : Behaviour
{
    public const string ObjectName = "WarNet";
    public const string TicketAction = "war_ticket";
    /// <summary>The code of the errors the connection makes itself, before anything reaches the service.</summary>
    public const string AuthCode = "auth";
    public const string NoLoginText = "Нужно войти в аккаунт";
    public const string NoTicketText = "Не удалось получить билет на арену. Проверьте связь и попробуйте ещё раз.";
    /// <summary>Seconds from the join to the first ping.</summary>
    public const float FirstPingDelay = 2f;
    /// <summary>Seconds between pings.</summary>
    public const float PingInterval = 3f;

    private const int LoggedChars = 120;
    // Send times of the last pings, by number, so that a late pong is timed against its own ping.
    private const int PingSlots = 4;

    private static readonly ApiLogLines TicketLines = new(
        static (_, error, _) => "[WAR] за билетом не сходил (" + error + ")",
        "[WAR] ответ на билет не разобран: ",
        "[WAR] ответ на билет не от нашего сервера") { TransportIsWarning = true };

    private WarSocket? _sock;
    // The ticket of this join until the join is sent; never the auth token.
    private string _ticket = "";
    private int _bet;
    private string _skin = "";
    private bool _joined;
    private bool _lostReported;
    private int _pingSeq;
    private float _pingSentAt;
    private float _nextPing;
    private readonly float[] _pingTimes = new float[PingSlots];
    private Coroutine? _ticketStep;

    /// <summary>The arena endpoint on the service's host: "ws" beside "http", "wss" beside "https", path "/ws/".</summary>
    public static string Url => WarSocket.UrlFor(ApiBase.Site);

    public event Action<Wait>? OnWait;
    public event Action<Init>? OnInit;
    public event Action<State>? OnState;
    public event Action<Shot>? OnShot;
    public event Action<Boom>? OnBoom;
    public event Action<Hit>? OnHit;
    public event Action<Over>? OnOver;
    /// <summary>An "err" from the service, or the connection's own "auth" error (not logged in, no ticket).</summary>
    public event Action<Err>? OnError;
    /// <summary>The round trip of a ping, in milliseconds.</summary>
    public event Action<int>? OnPing;
    /// <summary>The connection failed, or closed after the join; once per join.</summary>
    public event Action? OnLost;

    /// <summary>There is a socket and it is open.</summary>
    public bool Connected => _sock is { State: WarSocket.Status.Open };

    /// <summary>The ticket request is out and no socket exists yet.</summary>
    public bool Fetching => _ticketStep is not null;

    /// <summary>The socket of this connection, for tests.</summary>
    internal WarSocket? Socket => _sock;

    /// <summary>Makes the child object "WarNet" under <paramref name="parent"/> and returns its connection.</summary>
    public static WarNet Create(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new GameObject(ObjectName, parent, typeof(WarNet)).GetComponent<WarNet>()!;
    }

    /// <summary>
    /// Starts the connection: the ticket, then the socket; the join goes as soon as the socket is open.
    /// A second call starts over, dropping what the first one had begun.
    /// </summary>
    public void Join(int bet, string skin)
    {
        Drop();
        _bet = bet;
        _skin = skin ?? "";
        _joined = false;
        _lostReported = false;
        _pingSeq = 0;
        _pingSentAt = 0;
        _nextPing = 0;
        Array.Clear(_pingTimes);

        var auth = PlayerInfo.AuthToken;
        if (auth.Length == 0)
        {
            RaiseError(new Err(AuthCode, NoLoginText));
            return;
        }
        _ticketStep = StartCoroutine(FetchTicket(auth));
    }

    public void SendMove(Vector2 dir, bool facingLeft) =>
        Send(new Move { dx = dir.X, dy = dir.Y, dir = facingLeft ? "left" : "right" });

    public void SendShoot(Vector2 dir) => Send(new Fire(Fire.Shoot, dir.X, dir.Y));

    public void SendGrenade(Vector2 dir) => Send(new Fire(Fire.Grenade, dir.X, dir.Y));

    /// <summary>
    /// Tells the service the player leaves. <paramref name="closeNow"/> false keeps listening, so the
    /// service's "over" and its close still arrive; true closes the socket at once. Before the join
    /// there is nothing to tell: a pending ticket request or an unjoined socket is dropped, so a player
    /// who left never ends up in the queue.
    /// </summary>
    public void Leave(bool closeNow)
    {
        if (_sock is null)
        {
            if (_ticketStep is not null)
            {
                StopCoroutine(_ticketStep);
                _ticketStep = null;
                Debug.Log("[WAR] ушёл до входа, на арену не иду");
            }
            return;
        }
        if (!_joined)
        {
            CloseSocket();
            return;
        }
        Send(new Bye());
        if (closeNow) CloseSocket();
    }

    protected override void Update()
    {
        var sock = _sock;
        if (sock is null) return;
        var s = sock.State;
        var now = Time.UnscaledTime;

        if (s == WarSocket.Status.Open && !_joined)
        {
            _joined = true;
            sock.Send(Json(new WarProto.Join { token = _ticket, bet = _bet, skin = _skin }));
            _ticket = "";
            sock.ArmLiveness();
            _nextPing = now + FirstPingDelay;
        }

        // A handler may leave and close: then the rest of the queue is gone with the socket.
        while (_sock == sock && sock.TryTake(out var text))
            Handle(text, now);
        if (_sock != sock) return;

        if (s == WarSocket.Status.Failed || (s == WarSocket.Status.Closed && _joined))
        {
            if (_lostReported) return;
            _lostReported = true;
            OnLost?.Invoke();
            return;
        }

        if (_joined && s == WarSocket.Status.Open && now >= _nextPing)
        {
            _pingSeq++;
            _nextPing = now + PingInterval;
            _pingSentAt = now;
            _pingTimes[_pingSeq % PingSlots] = now;
            sock.Send(Json(new Ping { n = _pingSeq }));
        }
    }

    protected override void OnDestroy() => Drop();

    private IEnumerator FetchTicket(string auth)
    {
        var json = new JsonObject { ["token"] = auth }.ToJsonString();
        // The reply carries the ticket: it is never written to the log.
        var call = new ApiCall<ApiReply>(TicketAction, ApiBody.Wrapped(Crypto.Pack(json)), RetryPolicy.Single8, TicketLines, responsePrefix: null);
        yield return call.Send();
        _ticketStep = null;

        string? ticket = null;
        if (call.Outcome != ApiOutcome.TransportFailure)
        {
            ticket = Parse<Ticket>(call.Json, Warn)?.ticket;
            if (string.IsNullOrEmpty(ticket))
                Debug.LogWarning("[WAR] билет не выдан" + (call.Reply?.message is { Length: > 0 } m ? " (" + m + ")" : ""));
        }
        if (string.IsNullOrEmpty(ticket))
        {
            RaiseError(new Err(AuthCode, NoTicketText));
            yield break;
        }
        Open(ticket);
    }

    private void Open(string ticket)
    {
        _ticket = ticket;
        var sock = WarSocket.New();
        _sock = sock;
        try
        {
            sock.Connect(Url);
        }
        catch (UriFormatException e)
        {
            // No socket can start on this address: a connection lost before it began.
            Debug.LogWarning("[WAR] адрес арены не годится: " + e.Message);
            CloseSocket();
            _lostReported = true;
            OnLost?.Invoke();
        }
    }

    private void Handle(string text, float now)
    {
        var t = TypeOf(text);
        if (t is "init" or "over" or "err")
            Debug.Log("[WAR] получено «" + t + "», " + text.Length.ToString(CultureInfo.InvariantCulture) + " символов");
        switch (t)
        {
            case "wait": Raise(Parse<Wait>(text, Warn), OnWait, nameof(Wait)); break;
            case "init": Raise(Parse<Init>(text, Warn), OnInit, nameof(Init)); break;
            case "state": Raise(Parse<State>(text, Warn), OnState, nameof(State)); break;
            case "shot": Raise(Parse<Shot>(text, Warn), OnShot, nameof(Shot)); break;
            case "boom": Raise(Parse<Boom>(text, Warn), OnBoom, nameof(Boom)); break;
            case "hit": Raise(Parse<Hit>(text, Warn), OnHit, nameof(Hit)); break;
            case "over": Raise(Parse<Over>(text, Warn), OnOver, nameof(Over)); break;
            case "err": Raise(Parse<Err>(text, Warn), OnError, nameof(Err)); break;
            case "pong": Pong(text, now); break;
            default: Debug.LogWarning("[WAR] незнакомое сообщение: " + Cut(text)); break;
        }
    }

    private void Pong(string text, float now)
    {
        var handler = OnPing;
        if (handler is null) return;
        // Timed against the ping it answers while that is one of the last few, else against the latest.
        var sentAt = _pingSentAt;
        if (TryParse(text, out WarProto.Pong? pong, out _) && pong.n > 0 && pong.n <= _pingSeq && pong.n > _pingSeq - PingSlots)
            sentAt = _pingTimes[pong.n % PingSlots];
        handler(RoundTripMs(now - sentAt));
    }

    /// <summary>Seconds to whole milliseconds, halves to the even neighbour.</summary>
    internal static int RoundTripMs(float seconds) =>
        (int)Math.Round((double)seconds * 1000, MidpointRounding.ToEven);

    private static void Raise<T>(T? record, Action<T>? handler, string name) where T : Message
    {
        if (record is not null && handler is not null)
        {
            handler(record);
            return;
        }
        Debug.LogWarning("[WAR] сообщение " + name + (record is null ? " не разобралось" : " некому обработать"));
    }

    private void RaiseError(Err err)
    {
        Debug.LogWarning("[WAR] " + err.code + ": " + err.msg);
        OnError?.Invoke(err);
    }

    private void Send(Message message) => _sock?.Send(Json(message));

    private void CloseSocket()
    {
        var sock = _sock;
        _sock = null;
        sock?.Close();
    }

    // Ends what this connection has going: the ticket request and the socket.
    private void Drop()
    {
        if (_ticketStep is not null)
        {
            StopCoroutine(_ticketStep);
            _ticketStep = null;
        }
        _ticket = "";
        CloseSocket();
    }

    private static void Warn(string line) => Debug.LogWarning(line);

    internal static string Cut(string text) => text.Length > LoggedChars ? text[..LoggedChars] + "…" : text;
}
