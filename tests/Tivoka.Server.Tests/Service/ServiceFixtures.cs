/*
 * Lets the tests of one class share a single service: the first GetAsync call starts it on the
 * database the subclass picks, later calls return the same host, and DisposeAsync stops it.
 */
namespace Tivoka.Server.Tests.Service;

/// <summary>One service per test class, started on first use.</summary>
public abstract class ServiceFixture : IAsyncLifetime
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private ServiceHost? _host;

    protected abstract bool UsesPostgres { get; }

    public async Task<ServiceHost> GetAsync()
    {
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        await _gate.WaitAsync();
        try
        {
            // If the start throws, _host stays null, so the next caller tries again instead of
            // getting a broken host.
            return _host ??= await ServiceHost.StartAsync(UsesPostgres);
        }
        finally
        {
            _gate.Release();
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_host is not null)
            await _host.DisposeAsync();
    }
}

public sealed class SqliteFixture : ServiceFixture
{
    protected override bool UsesPostgres => false;
}

public sealed class PostgresFixture : ServiceFixture
{
    protected override bool UsesPostgres => true;
}
