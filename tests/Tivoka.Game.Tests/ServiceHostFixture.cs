using System.Diagnostics;
using System.Text;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;
using Tivoka.Server;

namespace Tivoka.Game.Tests;

/// <summary>A headless game host talking over real HTTP to the service running on loopback with its own data folder.</summary>
public abstract class ServiceHostFixture : GameHostFixture, IAsyncLifetime
{
    protected static readonly CountingTransport Transport = new(new HttpClientTransport());

    protected ServiceHostFixture() : base(transport: Transport) => Transport.Reset();

    protected string DataDir { get; } = Directory.CreateTempSubdirectory("tivoka-game-").FullName;
    protected TivokaServer? Server { get; set; }
    protected RawServiceClient Other { get; private set; } = null!;

    /// <summary>Settings the service starts with, on top of its defaults.</summary>
    protected virtual IReadOnlyDictionary<string, string?>? ServiceSettings => null;

    public virtual async Task InitializeAsync()
    {
        Server = await TivokaServer.StartAsync(DataDir, ServiceSettings);
        ApiBase.Site = Server.BaseUrl.ToString();
        Other = new RawServiceClient(Server, DataDir);
    }

    public async Task DisposeAsync()
    {
        Other.Dispose();
        if (Server is not null) await Server.StopAsync();
        Directory.Delete(DataDir, recursive: true);
    }

    /// <summary>A new run of the game: the stores stay, the process-wide state starts afresh.</summary>
    protected void ResetStatics()
    {
        var site = ApiBase.Site;
        GameStatics.Reset();
        ApiBase.Site = site;
    }

    /// <summary>The service mails after its reply: waits until the outbox holds a letter to <paramref name="email"/>.</summary>
    protected bool LetterArrives(string email)
    {
        var outbox = Path.Combine(DataDir, "outbox");
        var wall = Stopwatch.StartNew();
        do
        {
            if (Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.eml").Any(f => File.ReadAllText(f).Contains(email)))
                return true;
            Thread.Sleep(20);
        } while (wall.Elapsed.TotalSeconds < 10);
        return false;
    }

    /// <summary>
    /// Runs frames until no request is out for a moment. Game time does not run ahead of real time
    /// while a request is out, so watchdogs and time-outs see the service's real speed.
    /// </summary>
    protected void RunUntilQuiet(float maxSeconds = 60)
    {
        var wall = Stopwatch.StartNew();
        double game = 0;
        var quietFrames = 0;
        while (quietFrames < 30)
        {
            if (wall.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException("Requests still out after " + maxSeconds + " s.");
            // The transport's own count drops before the reply is handed to the frame; the engine's
            // only once the completion is queued, so both must be clear.
            if (Transport.InFlight > 0 || H.RequestsOut)
            {
                quietFrames = 0;
                while (wall.Elapsed.TotalSeconds < game) Thread.Sleep(1);
            }
            else quietFrames++;
            H.Step();
            game += H.FrameSeconds;
        }
    }

    /// <summary>Counts the requests of each action that reach the network and keeps the last one of each opened.</summary>
    protected sealed class CountingTransport(IHttpTransport inner) : IHttpTransport
    {
        private readonly Dictionary<string, int> _counts = new();
        private readonly Dictionary<string, List<string>> _sent = new();
        private int _inFlight;
        private string? _loseAction;
        private int _loseCount;

        public int InFlight => Volatile.Read(ref _inFlight);
        public int AuthCount => Count("auth");
        public string LastAuthPlain => Last("auth");

        public int Count(string action)
        {
            lock (_counts) return _counts.GetValueOrDefault(action);
        }

        public string Last(string action) => All(action).LastOrDefault("");

        /// <summary>Every request of the action so far, opened, oldest first.</summary>
        public IReadOnlyList<string> All(string action)
        {
            lock (_counts) return _sent.TryGetValue(action, out var list) ? list.ToList() : [];
        }

        public void Reset()
        {
            lock (_counts)
            {
                _counts.Clear();
                _sent.Clear();
                _loseAction = null;
                _loseCount = 0;
            }
        }

        /// <summary>The next <paramref name="count"/> replies of the action are lost on the way back: the service did the work, the game sees the connection fail.</summary>
        public void LoseReplies(string action, int count)
        {
            lock (_counts)
            {
                _loseAction = action;
                _loseCount = count;
            }
        }

        public async Task<HttpReply> SendAsync(HttpRequestData request, CancellationToken cancellation)
        {
            Interlocked.Increment(ref _inFlight);
            var marker = request.Url.IndexOf("?a=", StringComparison.Ordinal);
            if (marker >= 0)
            {
                var action = request.Url[(marker + 3)..].Split('&')[0];
                var body = Encoding.ASCII.GetString(request.Body ?? []);
                var packed = body.StartsWith("{\"data\":\"", StringComparison.Ordinal) ? body[9..^2]
                    : body.StartsWith("data=", StringComparison.Ordinal) ? body[5..] : body;
                lock (_counts)
                {
                    _counts[action] = _counts.GetValueOrDefault(action) + 1;
                    if (!_sent.TryGetValue(action, out var list)) _sent[action] = list = new();
                    var plain = Crypto.Unpack(packed) ?? body;
                    // Requests under a personal key carry the replay prefix before the JSON.
                    list.Add(plain.StartsWith("TVK1|", StringComparison.Ordinal) ? plain[plain.IndexOf('{')..] : plain);
                }
            }
            try
            {
                var reply = await inner.SendAsync(request, cancellation);
                lock (_counts)
                {
                    if (marker >= 0 && _loseCount > 0 && request.Url[(marker + 3)..].Split('&')[0] == _loseAction)
                    {
                        _loseCount--;
                        return Tivoka.Engine.Testing.ScriptedHttpTransport.ConnectionFailed("Connection reset by peer");
                    }
                }
                return reply;
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        }
    }
}
