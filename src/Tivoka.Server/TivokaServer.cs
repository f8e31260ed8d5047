using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Tivoka.Protocol;
using Tivoka.Server.Api;
using Tivoka.Server.Pages;
using Tivoka.Server.Storage;

namespace Tivoka.Server;

/// <summary>
/// The game's web service as a host. Standalone, <see cref="Build"/> reads appsettings, the
/// environment and the command line; embedded, <see cref="StartAsync"/> runs it in-process on a
/// free loopback port with its data in the given folder, until <see cref="StopAsync"/>.
/// </summary>
public sealed class TivokaServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TivokaServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Root of the site, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The API root the client posts to.</summary>
    public string ApiRoot => new Uri(BaseUrl, WebApi.Path).ToString();

    /// <summary>What the requests share, for tests that hold a write lane.</summary>
    internal GameService Service => _app.Services.GetRequiredService<GameService>();

    /// <summary>Starts the service on 127.0.0.1 with a free port, or the address in <paramref name="settings"/>["urls"]. The other settings are extra configuration keys ("Tivoka:…").</summary>
    public static Task<TivokaServer> StartAsync(string dataDir, IReadOnlyDictionary<string, string?>? settings = null, CancellationToken ct = default) =>
        StartAsync(dataDir, settings, TimeProvider.System, ct: ct);

    /// <summary>As above, on <paramref name="clock"/>, so that tests move time instead of waiting for it; <paramref name="logs"/> also receives the log.</summary>
    /// <param name="embedded">False runs it as the standalone service would be, for tests of what only the game's own service does.</param>
    internal static async Task<TivokaServer> StartAsync(string dataDir, IReadOnlyDictionary<string, string?>? settings, TimeProvider clock,
        bool embedded = true, CancellationToken ct = default, ILoggerProvider? logs = null)
    {
        var values = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
        {
            [$"{ServiceOptions.Section}:Data"] = dataDir,
        };
        // A caller that must know the address before the start names its own loopback port.
        values.TryAdd("urls", "http://127.0.0.1:0");
        var app = Build([], values, clock, embedded, logs);
        await PrepareAsync(app, ct);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TivokaServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async Task StopAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Builds the web application; <paramref name="overrides"/> win over every other source.</summary>
    public static WebApplication Build(string[] args, IReadOnlyDictionary<string, string?>? overrides = null) =>
        Build(args, overrides, TimeProvider.System);

    /// <param name="embedded">Inside another program, which owns the process's signals: Ctrl+C and SIGTERM end that program, which then stops the service.</param>
    internal static WebApplication Build(string[] args, IReadOnlyDictionary<string, string?>? overrides, TimeProvider clock, bool embedded = false,
        ILoggerProvider? logs = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--data"] = $"{ServiceOptions.Section}:Data",
            ["--postgres"] = $"{ServiceOptions.Section}:Postgres",
            ["--public-url"] = $"{ServiceOptions.Section}:PublicUrl",
        });
        if (overrides is not null)
            builder.Configuration.AddInMemoryCollection(overrides);
        // Request lines carry mail-link tokens; the framework's request logging stays at warnings.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (logs is not null) builder.Logging.AddProvider(logs);

        builder.Services.Configure<ServiceOptions>(builder.Configuration.GetSection(ServiceOptions.Section));
        builder.Services.AddSingleton(BuildSettings.Load(args));
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton<GameService>();
        builder.Services.AddSingleton<Arena.ArenaHub>();
        builder.Services.AddSingleton(new HostMode(embedded));
        if (embedded) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<FormOptions>(o =>
        {
            o.MultipartBodyLengthLimit = ApiIntake.MaxUploadBytes + 64 * 1024;
            o.ValueLengthLimit = ApiIntake.MaxBodyBytes;
            o.ValueCountLimit = 64;
        });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = ApiIntake.MaxUploadBytes + 128 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.AddServerHeader = false;
        });

        var app = builder.Build();
        // Client addresses (rate limits, known login addresses) come from X-Forwarded-For only behind the configured proxies.
        if (Accounts.ClientAddress.ForwardedFor(builder.Configuration[$"{ServiceOptions.Section}:TrustedProxies"] ?? "") is { } forwarded)
            app.UseForwardedHeaders(forwarded);
        // A body the framework refuses (too large, cut short) is the sender's fault: one warning line, not an error with a stack.
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                app.Logger.LogWarning("Refused a request to {Path}: {Why}", http.Request.Path, e.Message);
                http.Response.StatusCode = e.StatusCode;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync(ApiIntake.Broken);
            }
        });
        app.UseWebSockets();
        app.Map(Arena.ArenaHub.Path, http => http.RequestServices.GetRequiredService<Arena.ArenaHub>().AcceptAsync(http));
        app.MapWebApi();
        app.MapPagesApi();
        app.MapFairPage();
        app.MapHouseAds();
        app.MapPushStream();
        return app;
    }

    /// <summary>Brings the schema up to date and starts the housekeeping; call before the host starts.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var service = app.Services.GetRequiredService<GameService>();
        await Migrations.ApplyAsync(service.Db, ct);
        service.StartHousekeeping();
        await Arena.ArenaStore.RefundOpenAsync(service);
        app.Services.GetRequiredService<Arena.ArenaHub>().Start();
    }

    /// <summary>A host lifetime that leaves the process's signals to the program the service runs in.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
