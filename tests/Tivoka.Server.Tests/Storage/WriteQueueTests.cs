using System.Data.Common;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Tests.Storage;

/// <summary>The write lane's group commit, on SQLite in a temp folder.</summary>
public sealed class WriteQueueTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tivoka-queue-" + Guid.NewGuid().ToString("N"));
    private Database _db = null!;

    public async Task InitializeAsync()
    {
        _db = Database.Open(_dir, null);
        await using var c = await _db.OpenAsync();
        await Sql.ExecuteAsync(c, null, "CREATE TABLE items (n INTEGER PRIMARY KEY)");
    }

    public async Task DisposeAsync()
    {
        await _db.DisposeAsync();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A pooled handle may still hold the file; the temp cleaner takes it.
        }
    }

    [Fact]
    public async Task CommitsAreSyncedToTheLogSoAnAcknowledgedWriteOutlivesAPowerLoss()
    {
        // NORMAL in WAL mode survives a crash of the process but may lose the last commits to a power
        // loss; a power loss cannot be staged here, so the setting that prevents it is what is checked.
        await using var c = await _db.OpenAsync();
        Assert.Equal(2L, await Sql.ScalarAsync(c, null, "PRAGMA synchronous")); // FULL
        Assert.Equal("wal", (await Sql.ListAsync(c, null, "PRAGMA journal_mode", r => r.GetString(0))).Single());
    }

    [Fact]
    public async Task GroupThatFailsHalfwayStillAnswersEachItemFromItsOwnCommit()
    {
        var group = new InsertGroup();
        var queue = new WriteQueue(_db, 1);
        // Hold the lane so that everything below waits and runs as one group.
        var gate = new TaskCompletionSource();
        var holder = queue.RunAsync(0, async (_, _) => { await gate.Task; return 0; });
        var inserts = Enumerable.Range(1, 20).Select(n => queue.RunGroupAsync(0, group, n)).ToList();
        var failing = queue.RunAsync<int>(0, (_, _) => throw new InvalidOperationException("broken work"));
        var later = Enumerable.Range(21, 5).Select(n => queue.RunGroupAsync(0, group, n)).ToList();
        gate.SetResult();
        await holder;

        Assert.Equal(Enumerable.Range(1, 25), await Task.WhenAll(inserts.Concat(later)));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        // The memory of the rolled-back attempt was declared stale before the items ran again alone.
        Assert.True(group.Generations.Distinct().Count() >= 2);
        // A duplicate fails on its own and leaves the first row as it was.
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => queue.RunGroupAsync(0, group, 3));
        await queue.DisposeAsync();

        await using var c = await _db.OpenAsync();
        Assert.Equal(25, await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM items"));
    }

    [Fact]
    public async Task GroupWhoseOwnCommitFailsIsRunAgainInTheLanesTransactions()
    {
        var group = new InsertGroup { FailOwnCommit = true };
        var queue = new WriteQueue(_db, 1);
        var gate = new TaskCompletionSource();
        var holding = new TaskCompletionSource();
        var holder = queue.RunAsync(0, async (_, _) => { holding.SetResult(); await gate.Task; return 0; });
        // Queued only once the lane is busy, so the inserts form a batch of their own.
        await holding.Task;
        var inserts = Enumerable.Range(1, 5).Select(n => queue.RunGroupAsync(0, group, n)).ToList();
        gate.SetResult();
        await holder;

        Assert.Equal(Enumerable.Range(1, 5), await Task.WhenAll(inserts));
        Assert.Equal(1, group.OwnCommits);
        // What the failed attempt may have remembered is declared stale.
        Assert.True(group.Generations.Min() > group.OwnCommitGeneration);
        await queue.DisposeAsync();

        await using var c = await _db.OpenAsync();
        Assert.Equal(5, await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM items"));
    }

    [Fact]
    public async Task OneBadInputOfAGroupFailsAloneWhileTheOthersCommitInFewAttempts()
    {
        var group = new InsertGroup { Poison = 13 };
        var queue = new WriteQueue(_db, 1);
        var gate = new TaskCompletionSource();
        var holding = new TaskCompletionSource();
        var holder = queue.RunAsync(0, async (_, _) => { holding.SetResult(); await gate.Task; return 0; });
        await holding.Task;
        var inserts = Enumerable.Range(1, 32).Select(n => queue.RunGroupAsync(0, group, n)).ToList();
        gate.SetResult();
        await holder;

        await Assert.ThrowsAsync<InvalidOperationException>(() => inserts[12]);
        Assert.Equal(Enumerable.Range(1, 32).Where(n => n != 13), await Task.WhenAll(inserts.Where((_, i) => i != 12)));
        // Halving down to the bad input: the whole, then two attempts at each of five levels; one
        // by one the 31 good inputs would each have needed a transaction of their own.
        Assert.InRange(group.Generations.Count, 2, 1 + 2 * 5);
        await queue.DisposeAsync();

        await using var c = await _db.OpenAsync();
        Assert.Equal(31, await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM items"));
    }

    private sealed class InsertGroup : GroupWork<int, int>
    {
        /// <summary>An input that makes every attempt holding it fail.</summary>
        public int? Poison { get; init; }

        public List<long> Generations { get; } = [];
        public bool FailOwnCommit { get; init; }
        public int OwnCommits { get; private set; }
        public long OwnCommitGeneration { get; private set; }

        public override Task<int[]?> RunCommittingAsync(DbConnection connection, IReadOnlyList<int> inputs, long generation)
        {
            if (!FailOwnCommit)
                return Task.FromResult<int[]?>(null);
            OwnCommits++;
            OwnCommitGeneration = generation;
            throw new InvalidOperationException("commit failed");
        }

        public override async Task<int[]> RunAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<int> inputs, long generation)
        {
            Generations.Add(generation);
            if (Poison is { } poison && inputs.Contains(poison))
                throw new InvalidOperationException("bad input");
            foreach (var n in inputs)
                await Sql.ExecuteAsync(connection, tx, "INSERT INTO items (n) VALUES (@n)", ("@n", n));
            return [.. inputs];
        }
    }
}
