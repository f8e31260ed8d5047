using System.Data.Common;
using System.Threading.Channels;

namespace Tivoka.Server.Storage;

/// <summary>
/// All writes go through here. Each lane owns one connection and commits every request that is
/// waiting in one transaction (group commit), so a burst of click batches costs one commit, and each
/// caller's reply is released only after its change is durable. SQLite has one lane (one writer);
/// PostgreSQL several, partitioned by account so one account's writes stay in order. Waiting items
/// of one <see cref="GroupWork{TIn,TOut}"/> are handed over together, so a group of click batches
/// costs a few statements (and on PostgreSQL a few round trips) instead of several each.
/// </summary>
public sealed class WriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly Database _db;
    private readonly Lane[] _lanes;
    private readonly Task[] _loops;

    public WriteQueue(Database db, int lanes)
    {
        _db = db;
        _lanes = new Lane[Math.Max(1, lanes)];
        _loops = new Task[_lanes.Length];
        for (var i = 0; i < _lanes.Length; i++)
        {
            var lane = _lanes[i] = new Lane();
            _loops[i] = Task.Run(() => RunLaneAsync(lane));
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside a transaction and returns its result once committed. The
    /// work may run more than once (a batch that fails is retried in halves), so it must have no
    /// effect outside the database.
    /// </summary>
    public Task<T> RunAsync<T>(long partition, Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var item = new WorkItem<T>(work);
        Enqueue(partition, item);
        return item.Completion.Task;
    }

    /// <summary>
    /// Queues <paramref name="input"/> for <paramref name="group"/>; consecutive waiting inputs of the
    /// same group run in one call. The result is returned once committed.
    /// </summary>
    public Task<TOut> RunGroupAsync<TIn, TOut>(long partition, GroupWork<TIn, TOut> group, TIn input)
    {
        var item = new GroupItem<TIn, TOut>(group, input);
        Enqueue(partition, item);
        return item.Completion.Task;
    }

    private void Enqueue(long partition, WorkItem item)
    {
        var lane = LaneOf(partition);
        Interlocked.Increment(ref lane.Queued);
        if (!lane.Items.Writer.TryWrite(item))
        {
            Interlocked.Decrement(ref lane.Queued);
            throw new ObjectDisposedException(nameof(WriteQueue));
        }
    }

    private Lane LaneOf(long partition) => _lanes[(int)((ulong)partition % (ulong)_lanes.Length)];

    /// <summary>Items queued in the lane of <paramref name="partition"/> that it has not taken yet (for tests that line up a group).</summary>
    internal int Waiting(long partition) => Volatile.Read(ref LaneOf(partition).Queued);

    private async Task RunLaneAsync(Lane lane)
    {
        var batch = new List<WorkItem>(MaxBatch);
        DbConnection? connection = null;
        try
        {
            while (await lane.Items.Reader.WaitToReadAsync())
            {
                while (batch.Count < MaxBatch && lane.Items.Reader.TryRead(out var item))
                    batch.Add(item);
                Interlocked.Add(ref lane.Queued, -batch.Count);
                try
                {
                    if (connection is null)
                    {
                        connection = await _db.OpenAsync();
                        lane.Generation++;
                    }
                    await RunBatchAsync(connection, batch, lane);
                    _db.Committed();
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
                    lane.Generation++;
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

    private static async Task RunBatchAsync(DbConnection connection, List<WorkItem> batch, Lane lane)
    {
        if (batch[0].Group is { } only && batch.TrueForAll(i => ReferenceEquals(i.Group, only))
            && await TryRunCommittingAsync(connection, batch, lane))
            return;
        await RunHalvingAsync(connection, batch, lane);
    }

    /// <summary>
    /// Runs <paramref name="part"/> in one transaction; if that fails, each half on its own, and so on
    /// down to single items, which fail alone. One failing item among n thus costs about 2·log2(n)
    /// extra transactions instead of n, and the others still commit, in their order.
    /// </summary>
    private static async Task RunHalvingAsync(DbConnection connection, List<WorkItem> part, Lane lane)
    {
        var failure = await TryRunTogetherAsync(connection, part, lane);
        if (failure is null)
            return;
        if (part.Count == 1 || connection.State != System.Data.ConnectionState.Open)
        {
            // A broken connection fails every attempt alike: the lane reconnects for the next batch.
            foreach (var item in part)
                item.Fail(failure);
            return;
        }
        var half = part.Count / 2;
        await RunHalvingAsync(connection, part.GetRange(0, half), lane);
        await RunHalvingAsync(connection, part.GetRange(half, part.Count - half), lane);
    }

    /// <summary>A batch of one group whose work commits its own transaction (and so can send the commit with its last statements).</summary>
    private static async Task<bool> TryRunCommittingAsync(DbConnection connection, List<WorkItem> batch, Lane lane)
    {
        try
        {
            if (!await batch[0].RunCommittingAsync(connection, batch, lane.Generation))
                return false;
        }
        catch (Exception)
        {
            lane.Generation++;
            return false;
        }
        foreach (var item in batch)
            item.Complete();
        return true;
    }

    /// <returns>Null once committed (the items are complete), else what failed (rolled back).</returns>
    private static async Task<Exception?> TryRunTogetherAsync(DbConnection connection, List<WorkItem> batch, Lane lane)
    {
        try
        {
            await using var tx = await connection.BeginTransactionAsync();
            try
            {
                var i = 0;
                while (i < batch.Count)
                {
                    var end = i + 1;
                    if (batch[i].Group is { } group)
                        while (end < batch.Count && ReferenceEquals(batch[end].Group, group))
                            end++;
                    await RunRangeAsync(connection, tx, batch, i, end, lane);
                    i = end;
                }
                await tx.CommitAsync();
            }
            catch (Exception)
            {
                await SafeRollbackAsync(tx);
                throw;
            }
        }
        catch (Exception e)
        {
            lane.Generation++;
            return e;
        }
        foreach (var item in batch)
            item.Complete();
        return null;
    }

    /// <summary>Runs items [start, end): one plain item, or consecutive items of one group together.</summary>
    private static Task RunRangeAsync(DbConnection connection, DbTransaction tx, List<WorkItem> items, int start, int end, Lane lane)
    {
        if (items[start].Group is null)
        {
            // Plain work may change anything a group keeps in memory.
            lane.Generation++;
            return items[start].RunAsync(connection, tx);
        }
        return items[start].RunGroupAsync(connection, tx, items, start, end, lane.Generation);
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
            lane.Items.Writer.TryComplete();
        await Task.WhenAll(_loops);
    }

    private sealed class Lane
    {
        public Channel<WorkItem> Items { get; } = Channel.CreateUnbounded<WorkItem>(new UnboundedChannelOptions { SingleReader = true });

        /// <summary>Changes whenever something a group may keep in memory could be stale: plain work, a rollback, a new connection.</summary>
        public long Generation { get; set; }

        /// <summary>Items written and not yet taken (the single-reader channel keeps no count).</summary>
        public int Queued;
    }

    private abstract class WorkItem
    {
        public virtual object? Group => null;

        public virtual Task RunAsync(DbConnection connection, DbTransaction tx) => throw new InvalidOperationException();

        public virtual Task RunGroupAsync(DbConnection connection, DbTransaction tx, List<WorkItem> items, int start, int end, long generation) =>
            throw new InvalidOperationException();

        /// <summary>Runs all <paramref name="items"/> (one group) in a transaction the group commits; false when the group does not.</summary>
        public virtual Task<bool> RunCommittingAsync(DbConnection connection, List<WorkItem> items, long generation) =>
            throw new InvalidOperationException();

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

    private sealed class GroupItem<TIn, TOut>(GroupWork<TIn, TOut> group, TIn input) : WorkItem
    {
        private TOut? _result;

        public TaskCompletionSource<TOut> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override object Group => group;

        public override async Task RunGroupAsync(DbConnection connection, DbTransaction tx, List<WorkItem> items, int start, int end, long generation)
        {
            var inputs = new TIn[end - start];
            for (var i = start; i < end; i++)
                inputs[i - start] = ((GroupItem<TIn, TOut>)items[i]).Input;
            var results = await group.RunAsync(connection, tx, inputs, generation);
            for (var i = start; i < end; i++)
                ((GroupItem<TIn, TOut>)items[i])._result = results[i - start];
        }

        public override async Task<bool> RunCommittingAsync(DbConnection connection, List<WorkItem> items, long generation)
        {
            var inputs = new TIn[items.Count];
            for (var i = 0; i < items.Count; i++)
                inputs[i] = ((GroupItem<TIn, TOut>)items[i]).Input;
            var results = await group.RunCommittingAsync(connection, inputs, generation);
            if (results is null)
                return false;
            for (var i = 0; i < items.Count; i++)
                ((GroupItem<TIn, TOut>)items[i])._result = results[i];
            return true;
        }

        public TIn Input => input;

        public override void Complete() => Completion.TrySetResult(_result!);

        public override void Fail(Exception e) => Completion.TrySetException(e);
    }
}

/// <summary>
/// Work that a lane runs for several waiting inputs at once, inside the lane's transaction. It may
/// keep state in memory between calls as long as <c>generation</c> is unchanged: the lane changes it
/// whenever that state could be stale (other work ran, a transaction rolled back). It may run again
/// for some of the same inputs after a failure, so it must have no effect outside the database and
/// that memory.
/// </summary>
public abstract class GroupWork<TIn, TOut>
{
    /// <returns>One result per input, in order.</returns>
    public abstract Task<TOut[]> RunAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<TIn> inputs, long generation);

    /// <summary>
    /// Runs the inputs in a transaction of the work's own and commits it, so the commit can travel
    /// with the last statements instead of costing a round trip of its own. On failure it leaves no
    /// transaction open and throws; the lane then runs the inputs through <see cref="RunAsync"/> in
    /// its own transactions, all together first, then in halves until the failing ones stand alone.
    /// </summary>
    /// <returns>One result per input, in order, once committed; null when the work has no such path (nothing ran).</returns>
    public virtual Task<TOut[]?> RunCommittingAsync(DbConnection connection, IReadOnlyList<TIn> inputs, long generation) =>
        Task.FromResult<TOut[]?>(null);
}
