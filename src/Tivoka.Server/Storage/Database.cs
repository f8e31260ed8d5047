using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tivoka.Server.Storage;

/// <summary>The service's database: SQLite in the data folder, or PostgreSQL when a connection string is given.</summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string _sqliteConnectionString = "";
    private readonly NpgsqlDataSource? _postgres;

    private Database(string sqliteConnectionString)
    {
        _sqliteConnectionString = sqliteConnectionString;
    }

    private Database(NpgsqlDataSource postgres)
    {
        _postgres = postgres;
    }

    public bool IsPostgres => _postgres is not null;

    /// <summary>Column type of an auto-numbered primary key.</summary>
    internal string IdentityColumn => IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";

    internal string BlobType => IsPostgres ? "BYTEA" : "BLOB";

    /// <summary>Row lock for read-modify-write inside a transaction; SQLite's single writer already serialises.</summary>
    internal string ForUpdate => IsPostgres ? " FOR UPDATE" : "";

    public static Database Open(string dataDir, string? postgresConnectionString)
    {
        if (!string.IsNullOrWhiteSpace(postgresConnectionString))
            return new Database(NpgsqlDataSource.Create(postgresConnectionString));
        Directory.CreateDirectory(dataDir);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "tivoka.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(builder.ToString());
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(ct);
        var connection = new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync(ct);
        // WAL lets readers run beside the single writer; NORMAL is durable across process crashes in WAL mode.
        // A checkpoint timer (CheckpointAsync) copies the log in the background, so the writer's own
        // automatic checkpoint, which bounds the log, rarely finds much left to copy.
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=4000;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    /// <summary>Copies the SQLite write-ahead log into the database without blocking the writer.</summary>
    public async Task CheckpointAsync()
    {
        if (IsPostgres)
            return;
        await using var c = await OpenAsync();
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
            await _postgres.DisposeAsync();
        else
            SqliteConnection.ClearAllPools();
    }
}
