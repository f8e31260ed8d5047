using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Tivoka.Protocol;
using Tivoka.Server.Accounts;
using Tivoka.Server.Api;
using Tivoka.Server.Mail;
using Tivoka.Server.Storage;

namespace Tivoka.Server;

/// <summary>The service's shared state: storage, the build's envelope, the session key cache, limits.</summary>
internal sealed class GameService : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, SessionRow> _sessionsByKid = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stopping = new();
    private ITimer? _housekeeping;
    private Task _checkpoints = Task.CompletedTask;

    public GameService(IOptions<ServiceOptions> options, BuildSettings build, TimeProvider clock, ILogger<GameService> log)
    {
        _log = log;
        Options = options.Value;
        Build = build;
        AppKey = build.AppKey;
        Envelope = Envelope.FromSettings(build);
        Clock = clock;
        Db = Database.Open(Options.Data, Options.Postgres);
        Writes = new WriteQueue(Db, Db.IsPostgres ? Options.PostgresWriters : 1);
        Nonces = new NonceGuard(Db.IsPostgres);
        Clicks = new ClickGroup(Options, Db.IsPostgres, Nonces);
        Limiter = new RateLimiter(clock, TimeSpan.FromMinutes(Options.Limits.WindowMinutes));
        Mailer = new Mailer(Options, log);
    }

    public ServiceOptions Options { get; }
    public BuildSettings Build { get; }
    public byte[] AppKey { get; }
    public Envelope Envelope { get; }
    public TimeProvider Clock { get; }
    public Database Db { get; }
    public WriteQueue Writes { get; }
    public NonceGuard Nonces { get; }
    public ClickGroup Clicks { get; }
    public RateLimiter Limiter { get; }
    public Mailer Mailer { get; }

    public long NowSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();

    public long NowMilliseconds => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A session's key by key id. Keys never change, so the cache never goes stale; whether the session is still live is read from the database.</summary>
    public async Task<SessionRow?> FindSessionByKidAsync(string kid)
    {
        if (_sessionsByKid.TryGetValue(kid, out var cached))
            return cached;
        await using var c = await Db.OpenAsync();
        var row = await Sql.SingleAsync(c, null, $"SELECT {SessionRow.Columns} FROM sessions WHERE kid = @k", SessionRow.Read, ("@k", kid));
        if (row is not null)
        {
            if (_sessionsByKid.Count > 200_000)
                _sessionsByKid.Clear();
            _sessionsByKid[kid] = row;
        }
        return row;
    }

    /// <summary>Drops nonces that the time window already refuses, once a minute; on SQLite, checkpoints behind the writer.</summary>
    public void StartHousekeeping()
    {
        _housekeeping = Clock.CreateTimer(_ => _ = PruneAsync(), null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        _checkpoints = Db.RunCheckpointsAsync(TimeSpan.FromMilliseconds(10),
            e => _log.LogWarning("SQLite checkpoint failed: {Error}", e.Message), _stopping.Token);
    }

    private async Task PruneAsync()
    {
        try
        {
            var cut = NowSeconds - 2L * Options.ReplayWindowSeconds;
            await Writes.RunAsync(0, async (c, tx) =>
            {
                await Nonces.PruneAsync(c, tx, cut);
                return true;
            });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException)
        {
            _log.LogWarning("Pruning seen nonces failed: {Error}", e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_housekeeping is not null)
            await _housekeeping.DisposeAsync();
        await _stopping.CancelAsync();
        await _checkpoints;
        _stopping.Dispose();
        await Writes.DisposeAsync();
        await Db.DisposeAsync();
    }
}
