using Tivoka.Engine.Platform;
using Tivoka.Server;

namespace Tivoka.App;

/// <summary>
/// The game's own service, run inside the game when no remote one is named. Its address is fixed
/// before it starts, so the window opens at once; requests made meanwhile wait for it to listen. The
/// port stays the same from one start to the next (<see cref="EmbeddedPort"/>), so the links in the
/// letters it sent keep working.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    private readonly Task<TivokaServer> _started;

    private EmbeddedService(string site, Task<TivokaServer> started)
    {
        Site = site;
        _started = started;
    }

    /// <summary>The site root the client talks to, for example http://127.0.0.1:41234.</summary>
    public string Site { get; }

    public static EmbeddedService Start(string dataFolder, string version)
    {
        var serviceFolder = Path.Combine(dataFolder, "service");
        var site = "http://127.0.0.1:" + EmbeddedPort.Choose(serviceFolder);
        var settings = new Dictionary<string, string?>
        {
            ["urls"] = site,
            [$"{ServiceOptions.Section}:CurrentVersion"] = version,
            // The game's console is the player's; the service speaks there only about trouble.
            ["Logging:LogLevel:Default"] = "Warning",
        };
        var started = Task.Run(() => TivokaServer.StartAsync(serviceFolder, settings));
        return new EmbeddedService(site, started);
    }

    /// <summary>A transport that holds each request until the service listens.</summary>
    public IHttpTransport Wrap(IHttpTransport inner) => new WhenReady(inner, _started);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await (await _started).StopAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A service that never started has nothing to stop; its failure was reported to each request.
        }
    }

    private sealed class WhenReady(IHttpTransport inner, Task<TivokaServer> started) : IHttpTransport
    {
        public async Task<HttpReply> SendAsync(HttpRequestData request, CancellationToken cancellation)
        {
            try
            {
                await started.WaitAsync(cancellation);
            }
            catch (Exception e) when (!cancellation.IsCancellationRequested)
            {
                return new HttpReply(HttpOutcome.ConnectionError, 0, "Встроенный сервер не запустился: " + e.Message, [],
                    new Dictionary<string, string>());
            }
            return await inner.SendAsync(request, cancellation);
        }
    }
}
