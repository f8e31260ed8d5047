using Npgsql;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// A service on a free loopback port with a database of its own: SQLite in a temp folder, or a fresh
/// PostgreSQL database made on the server named by TIVOKA_TEST_PG (and dropped afterwards).
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public const string PostgresVariable = "TIVOKA_TEST_PG";

    private readonly string? _adminConnection;
    private readonly string? _databaseName;
    private readonly TimeProvider _clock;

    private readonly bool _embedded;

    private ServiceHost(string dataDir, string? postgres, string? adminConnection, string? databaseName, TimeProvider clock, bool embedded)
    {
        _clock = clock;
        _embedded = embedded;
        DataDir = dataDir;
        Postgres = postgres;
        _adminConnection = adminConnection;
        _databaseName = databaseName;
    }

    public string DataDir { get; }
    public string? Postgres { get; }
    public TivokaServer Server { get; private set; } = null!;
    public IReadOnlyDictionary<string, string?> Settings { get; private set; } = null!;

    /// <summary>Everything the service logged since it first started.</summary>
    public LogCollector Logs { get; } = new();

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <param name="clock">The service's clock; the system clock unless a test moves time.</param>
    /// <param name="embedded">As inside the game (the default), or as the standalone service.</param>
    public static async Task<ServiceHost> StartAsync(bool postgres, IReadOnlyDictionary<string, string?>? settings = null, TimeProvider? clock = null,
        bool embedded = true)
    {
        if (postgres)
            Skip.If(PostgresConnection is null, $"{PostgresVariable} is not set");
        var dataDir = Path.Combine(Path.GetTempPath(), "tivoka-test-" + Guid.NewGuid().ToString("N"));
        string? connection = null, admin = null, name = null;
        if (postgres)
        {
            admin = PostgresConnection ?? throw new InvalidOperationException($"{PostgresVariable} is not set.");
            name = "tivoka_test_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", c);
                await create.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        }
        var host = new ServiceHost(dataDir, connection, admin, name, clock ?? TimeProvider.System, embedded);
        var all = new Dictionary<string, string?>
        {
            // Every test talks from 127.0.0.1, so the per-address limits would count all of them together.
            ["Tivoka:Limits:AuthPerAddress"] = "100000",
            ["Tivoka:Limits:RegisterPerAddress"] = "100000",
            ["Tivoka:Limits:ResetMailPerAddress"] = "100000",
            ["Tivoka:Postgres"] = connection,
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
            all[k] = v;
        host.Settings = all;
        host.Server = await TivokaServer.StartAsync(dataDir, all, host._clock, embedded, logs: host.Logs);
        return host;
    }

    private bool _stopped;

    /// <summary>Stops the service and starts it again on the same data.</summary>
    public async Task RestartAsync()
    {
        await StopAsync();
        await StartAgainAsync();
    }

    /// <summary>Stops the service, leaving its data for <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (_stopped)
            return;
        _stopped = true;
        await Server.StopAsync();
    }

    public async Task StartAgainAsync()
    {
        Server = await TivokaServer.StartAsync(DataDir, Settings, _clock, _embedded, logs: Logs);
        _stopped = false;
    }

    /// <summary>Runs an operator command against this service's data.</summary>
    public async Task<(int Code, string Output)> AdminAsync(params string[] args)
    {
        var prefix = Postgres is null ? new[] { "--data", DataDir } : ["--postgres", Postgres];
        var output = new StringWriter();
        var code = await Admin.AdminCommands.RunAsync([.. prefix, .. args], output, _clock);
        return (code, output.ToString());
    }

    /// <summary>Runs a statement on this service's database, beside the service.</summary>
    public async Task<int> SqlExecuteAsync(string sql, params (string, object?)[] args)
    {
        await using var db = Tivoka.Server.Storage.Database.Open(DataDir, Postgres);
        await using var c = await db.OpenAsync();
        return await Tivoka.Server.Storage.Sql.ExecuteAsync(c, null, sql, args);
    }

    public async Task<long?> SqlScalarAsync(string sql, params (string, object?)[] args)
    {
        await using var db = Tivoka.Server.Storage.Database.Open(DataDir, Postgres);
        await using var c = await db.OpenAsync();
        return await Tivoka.Server.Storage.Sql.ScalarAsync(c, null, sql, args);
    }

    /// <summary>The rows of the mail queue: letters not yet out.</summary>
    public async Task<List<(long Id, int Attempts, long NextAt)>> QueuedMailAsync()
    {
        await using var db = Tivoka.Server.Storage.Database.Open(DataDir, Postgres);
        await using var c = await db.OpenAsync();
        return await Tivoka.Server.Storage.Sql.ListAsync(c, null, "SELECT id, attempts, next_at FROM mail_queue ORDER BY id",
            r => (r.GetInt64(0), (int)r.GetInt64(1), r.GetInt64(2)));
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_adminConnection is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(_adminConnection);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_databaseName} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a pooled handle is left for the OS temp cleaner.
        }
    }
}
