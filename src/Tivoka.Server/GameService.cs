using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Tivoka.Protocol;
using Tivoka.Server.Accounts;
using Tivoka.Server.Api;
using Tivoka.Server.Mail;
using Tivoka.Server.Pages;
using Tivoka.Server.Storage;

namespace Tivoka.Server;

/// <summary>The service's shared state: storage, the build's envelope, the session key cache, limits.</summary>
internal sealed class GameService : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, SessionRow> _sessionsByKid = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly IServer _server;
    private ITimer? _housekeeping;
    private Task _checkpoints = Task.CompletedTask;
    private string? _siteUrl;

    public GameService(IOptions<ServiceOptions> options, BuildSettings build, TimeProvider clock, ILogger<GameService> log,
        IServer server, IHostApplicationLifetime lifetime, HostMode mode)
    {
        _log = log;
        _server = server;
        Embedded = mode.Embedded;
        Options = options.Value;
        Options.Roulette.Check();
        Options.Captcha.Check();
        Build = build;
        AppKey = build.AppKey;
        Envelope = Envelope.FromSettings(build);
        Clock = clock;
        Db = Database.Open(Options.Data, Options.Postgres);
        Writes = new WriteQueue(Db, Db.IsPostgres ? Options.PostgresWriters : 1);
        Nonces = new NonceGuard(Db.IsPostgres);
        Clicks = new ClickGroup(Options, Db.IsPostgres, Nonces);
        Limiter = new RateLimiter(clock, TimeSpan.FromMinutes(Options.Limits.WindowMinutes));
        Mailer = new Mailer(Options);
        Mail = new MailQueue(Db, Writes, Mailer, clock, log);
        Rating = new RatingBoard(log);
        Push = new PushHub(this, log);
        lifetime.ApplicationStarted.Register(FixSiteUrl);
        lifetime.ApplicationStopping.Register(Push.CloseAll);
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
    public MailQueue Mail { get; }
    public RatingBoard Rating { get; }
    public PushHub Push { get; }

    /// <summary>Runs inside the game (<see cref="TivokaServer.StartAsync(string, IReadOnlyDictionary{string, string?}?, CancellationToken)"/>) for its one local player.</summary>
    public bool Embedded { get; }

    /// <summary>
    /// The site's own address, for every address the service hands out (mail links, photo URLs):
    /// <see cref="ServiceOptions.PublicUrl"/>, else the address it listens on; never a request
    /// header, which whoever sends the request chooses.
    /// </summary>
    public string SiteUrl => _siteUrl ?? SiteAddress.Choose(Options.PublicUrl, ListenAddresses(), out _);

    public long NowSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();

    public long NowMilliseconds => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A session's key by key id. Keys never change, so the cache never goes stale; whether the session is still live is read from the database.</summary>
    public async ValueTask<SessionRow?> FindSessionByKidAsync(string kid)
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

    private IEnumerable<string> ListenAddresses() => _server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];

    private void FixSiteUrl()
    {
        _siteUrl = SiteAddress.Choose(Options.PublicUrl, ListenAddresses(), out var wildcard);
        if (wildcard)
            _log.LogWarning("{Section}:PublicUrl is not set and the service listens on every interface: mail links and photo URLs name this machine as {SiteUrl}.",
                ServiceOptions.Section, _siteUrl);
    }

    /// <summary>Drops nonces that the time window already refuses, once a minute; on SQLite, checkpoints behind the writer; sends queued mail.</summary>
    public void StartHousekeeping()
    {
        Mail.Start(_stopping.Token);
        Push.Start();
        _housekeeping = Clock.CreateTimer(_ => _ = PruneAsync(), null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        _checkpoints = Db.RunCheckpointsAsync(TimeSpan.FromMilliseconds(10),
            e => _log.LogWarning("SQLite checkpoint failed: {Error}", e.Message), _stopping.Token);
    }

    private async Task PruneAsync()
    {
        await Withdrawals.ExpireDueAsync(this, _log);
        try
        {
            await HouseAdServing.PruneAsync(this);
            await Notifications.PruneAsync(this);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException)
        {
            _log.LogWarning("Pruning ad views and messages failed: {Error}", e.Message);
        }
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
        await Push.DisposeAsync();
        await _stopping.CancelAsync();
        await _checkpoints;
        await Mail.StoppedAsync();
        _stopping.Dispose();
        await Writes.DisposeAsync();
        await Db.DisposeAsync();
    }
}

/// <summary>How the host runs the service: inside the game, or on its own.</summary>
internal sealed record HostMode(bool Embedded);
