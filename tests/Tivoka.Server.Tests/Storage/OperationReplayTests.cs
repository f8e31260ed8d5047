using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;
using Tivoka.Server.Tests.Service;

namespace Tivoka.Server.Tests.Storage;

/// <summary>
/// The ledger's operation replay, as the paying actions will use it: look up the kept reply, else
/// apply the change with its ledger row and keep the reply, all in one transaction. Each test has
/// a service and database of its own.
/// </summary>
public abstract class OperationReplayTests
{
    protected abstract bool UsesPostgres { get; }

    private async Task<(ServiceHost Host, Database Db)> StartAsync()
    {
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        var host = await ServiceHost.StartAsync(UsesPostgres);
        return (host, Database.Open(host.DataDir, host.Postgres));
    }

    private static async Task<long> NewAccountAsync(ServiceHost host, Database db)
    {
        var email = (await GameClient.NewPlayerAsync(host)).Email;
        await using var c = await db.OpenAsync();
        return await Sql.ScalarAsync(c, null, "SELECT id FROM accounts WHERE email = @e", ("@e", email)) ?? throw new InvalidOperationException(email);
    }

    /// <summary>One delivery of an operation; <paramref name="afterLookup"/> lets a test line up two deliveries that both found nothing kept.</summary>
    private static async Task<string> DeliverAsync(Database db, long account, string opId, long delta, string tag, Func<Task>? afterLookup = null)
    {
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        if (await Ledger.FindReplyAsync(c, tx, account, opId) is { } kept)
            return kept.Reply;
        if (afterLookup is not null)
            await afterLookup();
        var balance = await Ledger.ApplyAsync(c, tx, account, delta, "test", opId, 1);
        var reply = new JsonObject { ["balance"] = balance, ["by"] = tag }.ToJsonString();
        if (!await Ledger.SaveReplyAsync(c, tx, account, opId, reply, 1))
        {
            // A concurrent delivery kept its reply first: drop this change and answer with that one.
            await tx.RollbackAsync();
            return (await Ledger.FindReplyAsync(c, null, account, opId))?.Reply ?? throw new InvalidOperationException("The winner's reply is missing.");
        }
        await tx.CommitAsync();
        return reply;
    }

    private static async Task<(long Balance, long Rows)> StateAsync(DbConnection c, long account, string opId) =>
        (await Sql.ScalarAsync(c, null, "SELECT balance FROM accounts WHERE id = @a", ("@a", account)) ?? -1,
         await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM ledger WHERE account_id = @a AND op_id = @o", ("@a", account), ("@o", opId)) ?? -1);

    /// <summary>
    /// Deliveries in order: (account index, op id, delta, who sent it) and whose reply must come back.
    /// A repeat gets the first reply even when its own content differs; the key is the pair (account, op id).
    /// </summary>
    [SkippableFact]
    public async Task RepeatedDeliveryGetsTheFirstReplyAndChangesNothing()
    {
        var (host, db) = await StartAsync();
        await using var _ = host;
        await using var __ = db;
        long[] accounts = [await NewAccountAsync(host, db), await NewAccountAsync(host, db)];
        (int Account, string Op, long Delta, string Tag, string RepliedBy)[] deliveries =
        [
            (0, "op-1", 100, "first", "first"),
            (0, "op-1", 100, "repeat", "first"),
            (0, "op-1", 999, "other content", "first"),
            (0, "op-2", -30, "spend", "spend"),
            (1, "op-1", 7, "other account", "other account"),
            (0, "op-2", -30, "spend again", "spend"),
        ];
        var firstReplies = new Dictionary<(int, string), string>();
        foreach (var (account, op, delta, tag, repliedBy) in deliveries)
        {
            var reply = await DeliverAsync(db, accounts[account], op, delta, tag);
            Assert.Equal(repliedBy, JsonNode.Parse(reply)!["by"]!.GetValue<string>());
            Assert.Equal(firstReplies.TryAdd((account, op), reply) ? reply : firstReplies[(account, op)], reply);
        }

        await using var c = await db.OpenAsync();
        Assert.Equal((70L, 1L), await StateAsync(c, accounts[0], "op-1"));
        Assert.Equal(1L, (await StateAsync(c, accounts[0], "op-2")).Rows);
        Assert.Equal((7L, 1L), await StateAsync(c, accounts[1], "op-1"));
        Assert.Empty(await Ledger.MismatchesAsync(c));
    }

    /// <summary>Two deliveries that both found nothing kept: one change commits, both answer with its reply.</summary>
    [SkippableFact]
    public async Task ConcurrentDeliveriesApplyOnce()
    {
        var (host, db) = await StartAsync();
        await using var _ = host;
        await using var __ = db;
        var account = await NewAccountAsync(host, db);

        // On PostgreSQL both lookups happen before either change, the race the kept reply must settle.
        // SQLite's write lock already makes the second transaction wait for the first's commit, so there
        // the deliveries only run side by side.
        var arrived = 0;
        var bothLooked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Func<Task>? meet = UsesPostgres
            ? () =>
            {
                if (Interlocked.Increment(ref arrived) == 2)
                    bothLooked.SetResult();
                return bothLooked.Task.WaitAsync(TimeSpan.FromSeconds(30));
            }
            : null;
        var replies = await Task.WhenAll(
            Task.Run(() => DeliverAsync(db, account, "op-race", 250, "a", meet)),
            Task.Run(() => DeliverAsync(db, account, "op-race", 250, "b", meet)));

        Assert.Equal(replies[0], replies[1]);
        await using var c = await db.OpenAsync();
        Assert.Equal((250L, 1L), await StateAsync(c, account, "op-race"));
        Assert.Equal(1, await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM operations WHERE account_id = @a", ("@a", account)));
        Assert.Empty(await Ledger.MismatchesAsync(c));
    }

    /// <summary>The operator's check finds a balance changed beside the ledger and ledger rows of an account that does not exist.</summary>
    [SkippableFact]
    public async Task CheckLedgerReportsBalancesAndRowsThatDoNotAddUp()
    {
        var (host, db) = await StartAsync();
        await using var _ = host;
        await using var __ = db;
        var account = await NewAccountAsync(host, db);
        await DeliverAsync(db, account, "op-1", 40, "a");
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);

        await using (var c = await db.OpenAsync())
        {
            await Sql.ExecuteAsync(c, null, "UPDATE accounts SET balance = balance + 5 WHERE id = @a", ("@a", account));
            // SQLite's ledger keeps its foreign key; the check must hold where it is switched off as well.
            if (!UsesPostgres)
                await Sql.ExecuteAsync(c, null, "PRAGMA foreign_keys=OFF");
            await Sql.ExecuteAsync(c, null,
                "INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at) VALUES (999999, 7, 'test', NULL, 7, 1)");
        }
        var (code, output) = await host.AdminAsync("check-ledger");
        Assert.Equal(1, code);
        Assert.Contains($"MISMATCH account {account} ", output);
        Assert.Contains("balance 45, ledger sum 40", output);
        Assert.Contains("ORPHAN account id 999999: 1 ledger row(s) summing 7", output);
        Assert.Contains("1 account(s) differ, 1 unknown account(s) in the ledger", output);
    }
}

public sealed class SqliteOperationReplayTests : OperationReplayTests
{
    protected override bool UsesPostgres => false;
}

public sealed class PostgresOperationReplayTests : OperationReplayTests
{
    protected override bool UsesPostgres => true;
}
