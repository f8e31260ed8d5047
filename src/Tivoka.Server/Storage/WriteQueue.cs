using System.Data.Common;
using System.Threading.Channels;

namespace Tivoka.Server.Storage;

/// <summary>
/// All writes go through here. Each lane owns one connection and commits every request that is
/// waiting in one transaction (group commit), so a burst of click batches costs one commit, and each
/// caller's reply is released only after its change is durable. SQLite has one lane (one writer);
/// PostgreSQL several, partitioned by account so one account's writes stay in order.
/// </summary>
public sealed class WriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly Database _db;
    private readonly Channel<WorkItem>[] _lanes;
    private readonly Task[] _loops;

    public WriteQueue(Database db, int lanes)
    {
        _db = db;
        _lanes = new Channel<WorkItem>[Math.Max(1, lanes)];
        _loops = new Task[_lanes.Length];
        for (var i = 0; i < _lanes.Length; i++)
        {
            _lanes[i] = Channel.CreateUnbounded<WorkItem>(new UnboundedChannelOptions { SingleReader = true });
            var lane = _lanes[i];
            _loops[i] = Task.Run(() => RunLaneAsync(lane));
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside a transaction and returns its result once committed. The
    /// work may run more than once (a batch that fails is retried one by one), so it must have no
    /// effect outside the database.
    /// </summary>
    public Task<T> RunAsync<T>(long partition, Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var item = new WorkItem<T>(work);
        var lane = _lanes[(int)((ulong)partition % (ulong)_lanes.Length)];
        if (!lane.Writer.TryWrite(item))
            throw new ObjectDisposedException(nameof(WriteQueue));
        return item.Completion.Task;
    }

    private async Task RunLaneAsync(Channel<WorkItem> lane)
    {
        var batch = new List<WorkItem>(MaxBatch);
        DbConnection? connection = null;
        try
        {
            while (await lane.Reader.WaitToReadAsync())
            {
                while (batch.Count < MaxBatch && lane.Reader.TryRead(out var item))
                    batch.Add(item);
                try
                {
                    connection ??= await _db.OpenAsync();
                    await RunBatchAsync(connection, batch);
                    // A lane whose connection broke reconnects for the next batch.
                    if (connection.State != System.Data.ConnectionState.Open)
                    {
                        await connection.DisposeAsync();
                        connection = null;
                    }
                }
                catch (Exception e)
                {
                    // The connection itself failed: fail this batch and reconnect for the next one.
                    foreach (var item in batch)
                        item.Fail(e);
                    if (connection is not null)
                        await connection.DisposeAsync();
                    connection = null;
                }
                batch.Clear();
            }
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync();
        }
    }

    private static async Task RunBatchAsync(DbConnection connection, List<WorkItem> batch)
    {
        if (batch.Count > 1 && await TryRunTogetherAsync(connection, batch))
            return;
        foreach (var item in batch)
        {
            await using var tx = await connection.BeginTransactionAsync();
            try
            {
                await item.RunAsync(connection, tx);
                await tx.CommitAsync();
                item.Complete();
            }
            catch (Exception e)
            {
                await SafeRollbackAsync(tx);
                item.Fail(e);
            }
        }
    }

    private static async Task<bool> TryRunTogetherAsync(DbConnection connection, List<WorkItem> batch)
    {
        await using var tx = await connection.BeginTransactionAsync();
        try
        {
            foreach (var item in batch)
                await item.RunAsync(connection, tx);
            await tx.CommitAsync();
        }
        catch (Exception)
        {
            await SafeRollbackAsync(tx);
            return false;
        }
        foreach (var item in batch)
            item.Complete();
        return true;
    }

    private static async Task SafeRollbackAsync(DbTransaction tx)
    {
        try
        {
            await tx.RollbackAsync();
        }
        catch (Exception)
        {
            // The transaction is already gone with its connection; nothing was committed.
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var lane in _lanes)
            lane.Writer.TryComplete();
        await Task.WhenAll(_loops);
    }

    private abstract class WorkItem
    {
        public abstract Task RunAsync(DbConnection connection, DbTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WorkItem<T>(Func<DbConnection, DbTransaction, Task<T>> work) : WorkItem
    {
        private T? _result;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(DbConnection connection, DbTransaction tx) => _result = await work(connection, tx);

        public override void Complete() => Completion.TrySetResult(_result!);

        public override void Fail(Exception e) => Completion.TrySetException(e);
    }
}

