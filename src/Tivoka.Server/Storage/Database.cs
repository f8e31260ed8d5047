using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tivoka.Server.Storage;

/// <summary>The service's database: SQLite in the data folder, or PostgreSQL when a connection string is given.</summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string _sqliteConnectionString = "";
    private readonly NpgsqlDataSource? _postgres;
    private readonly SemaphoreSlim _logGrew = new(0, 1);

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

    /// <summary>The database's clock in Unix seconds, for migrations that convert stored times.</summary>
    internal string NowSql => IsPostgres ? "CAST(EXTRACT(EPOCH FROM now()) AS BIGINT)" : "CAST(strftime('%s','now') AS INTEGER)";

    /// <summary>Row lock for read-modify-write inside a transaction; SQLite's single writer already serialises.</summary>
    internal string ForUpdate => IsPostgres ? " FOR UPDATE" : "";

    /// <summary>Name of the SQLite database inside a data folder.</summary>
    public const string SqliteFileName = "tivoka.db";

    public static Database Open(string dataDir, string? postgresConnectionString)
    {
        if (!string.IsNullOrWhiteSpace(postgresConnectionString))
        {
            var postgres = new NpgsqlConnectionStringBuilder(postgresConnectionString);
            // The writers send the same few statements all day; unprepared, the server plans each of
            // them again for every group, which cost more than running them.
            if (postgres.MaxAutoPrepare == 0)
                postgres.MaxAutoPrepare = 64;
            return new Database(NpgsqlDataSource.Create(postgres.ConnectionString));
        }
        // SQLite gives its -wal and -shm files the mode of the database file, so that one is made
        // owner-only before SQLite first opens it; files an older version left readable are fixed.
        OwnerOnly.Folder(dataDir);
        var file = Path.Combine(dataDir, SqliteFileName);
        OwnerOnly.CreateFile(file);
        foreach (var companion in new[] { "-wal", "-shm", "-journal" })
            OwnerOnly.ExistingFile(file + companion);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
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
        // WAL lets readers run beside the single writer. FULL syncs the log at every commit, so a
        // balance acknowledged after its commit survives a power loss too; NORMAL would survive only
        // a crash of the process. With one commit per group of waiting writes, the sync is paid once
        // a group (see docs/PERFORMANCE.md, "The SQLite writer").
        // A background loop (RunCheckpointsAsync) copies the log a few milliseconds behind the writer,
        // so the writer's own automatic checkpoint, which bounds the log, finds little left to copy and
        // sync: with a 1 s cadence it synced megabytes inside a commit and held every waiting reply.
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=4000;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    /// <summary>The writer committed: the SQLite log grew.</summary>
    internal void Committed()
    {
        if (IsPostgres || _logGrew.CurrentCount > 0)
            return;
        try
        {
            _logGrew.Release();
        }
        catch (SemaphoreFullException)
        {
            // Another commit signalled first; one pass copies both.
        }
    }

    /// <summary>
    /// Checkpoints after commits, at most once per <paramref name="pause"/>, until cancelled; an idle
    /// database costs no wake-ups. <paramref name="failed"/> hears of a failed pass; the loop goes on.
    /// </summary>
    public async Task RunCheckpointsAsync(TimeSpan pause, Action<Exception> failed, CancellationToken ct)
    {
        if (IsPostgres)
            return;
        try
        {
            while (true)
            {
                await _logGrew.WaitAsync(ct);
                try
                {
                    await CheckpointAsync();
                }
                catch (DbException e)
                {
                    failed(e);
                }
                await Task.Delay(pause, ct);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    /// <summary>Copies the SQLite write-ahead log into the database without blocking the writer.</summary>
    private async Task CheckpointAsync()
    {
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
