using System.Data.Common;
using Tivoka.Server.Storage;
using Tivoka.Server.Tests.Service;

namespace Tivoka.Server.Tests.Storage;

/// <summary>
/// The replay guard on a migrated database, with two guards on their own connections standing for two
/// service processes: a sealed nonce counts once whichever records it, a rolled-back record leaves
/// nothing, nonces of the old table still refuse, and pruning drops only what the window refuses.
/// </summary>
public abstract class NonceGuardTests
{
    private const long Now = 1_800_000_000;

    protected abstract bool UsesPostgres { get; }

    [SkippableFact]
    public async Task ANonceCountsOnceAcrossProcessesRollbacksAndPruning()
    {
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        await using var host = await ServiceHost.StartAsync(UsesPostgres);
        await using var db = Database.Open(host.DataDir, host.Postgres);
        await using var first = await db.OpenAsync();
        await using var second = await db.OpenAsync();
        var a = new NonceGuard(UsesPostgres);
        var b = new NonceGuard(UsesPostgres);
        var nonce = new SealedNonce("kid-1", "n-1", Now);

        Assert.True(await RecordAsync(a, first, nonce, Now));
        Assert.False(await RecordAsync(a, first, nonce, Now));
        Assert.False(await RecordAsync(b, second, nonce, Now));
        // The same nonce sealed at another time is another request; another key id's nonce as well.
        Assert.True(await RecordAsync(b, second, new SealedNonce("kid-1", "n-1", Now + 1), Now));
        Assert.False(await RecordAsync(a, first, new SealedNonce("kid-1", "n-1", Now + 1), Now));
        Assert.True(await RecordAsync(a, first, new SealedNonce("kid-2", "n-1", Now), Now));

        var rolledBack = new SealedNonce("kid-1", "n-2", Now);
        await using (var tx = await first.BeginTransactionAsync())
        {
            Assert.True(await a.TryRecordAsync(first, tx, rolledBack, Now));
            Assert.False(await a.TryRecordAsync(first, tx, rolledBack, Now));
            await tx.RollbackAsync();
        }
        Assert.True(await RecordAsync(b, second, rolledBack, Now));
        Assert.False(await RecordAsync(a, first, rolledBack, Now));

        // Seen before version 2, where only key id and nonce were kept: refused at any sealed time.
        await Sql.ExecuteAsync(first, null, "INSERT INTO seen_nonces (kid, nonce, seen_at) VALUES ('kid-1', 'old', @t)", ("@t", Now));
        var fresh = new NonceGuard(UsesPostgres);
        Assert.False(await RecordAsync(fresh, second, new SealedNonce("kid-1", "old", Now + 5), Now + 5));

        // Pruning keeps what was seen since the cut and drops the rest, from the table and the memory.
        var late = new SealedNonce("kid-1", "late", Now + 100);
        Assert.True(await RecordAsync(a, first, late, Now + 100));
        await using (var tx = await first.BeginTransactionAsync())
        {
            await a.PruneAsync(first, tx, Now + 50);
            await tx.CommitAsync();
        }
        Assert.False(await RecordAsync(a, first, late, Now + 101));
        Assert.False(await RecordAsync(b, second, late, Now + 101));
        Assert.True(await RecordAsync(a, first, nonce, Now + 101));
        Assert.True(await RecordAsync(new NonceGuard(UsesPostgres), second, new SealedNonce("kid-1", "old", Now + 5), Now + 101));
    }

    [SkippableFact]
    public async Task OneWriterAloneRemembersItsCommitsAndForgetsItsRollbacks()
    {
        // One guard on one connection with nobody else writing: its rows are taken from memory, not
        // read back, so this checks that a rolled-back group (also several in a row, also after a
        // committed one, also with groups of several nonces) leaves nothing and a committed one refuses.
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        await using var host = await ServiceHost.StartAsync(UsesPostgres);
        await using var db = Database.Open(host.DataDir, host.Postgres);
        await using var c = await db.OpenAsync();
        var guard = new NonceGuard(UsesPostgres);
        SealedNonce N(string name) => new("kid-1", name, Now);

        Assert.True(await RecordAsync(guard, c, N("a"), Now));
        foreach (var names in new[] { new[] { "b" }, ["b", "c", "d"], ["c"] })
            await using (var tx = await c.BeginTransactionAsync())
            {
                foreach (var name in names)
                    Assert.True(await guard.TryRecordAsync(c, tx, N(name), Now));
                await tx.RollbackAsync();
            }
        Assert.False(await RecordAsync(guard, c, N("a"), Now));
        await using (var tx = await c.BeginTransactionAsync())
        {
            foreach (var name in new[] { "b", "c", "d" })
                Assert.True(await guard.TryRecordAsync(c, tx, N(name), Now));
            await tx.CommitAsync();
        }
        foreach (var name in new[] { "a", "b", "c", "d" })
            Assert.False(await RecordAsync(guard, c, N(name), Now));
        Assert.True(await RecordAsync(guard, c, N("e"), Now));
        // What one writer knows from memory is what a fresh one reads from the table.
        await using var other = await db.OpenAsync();
        var fresh = new NonceGuard(UsesPostgres);
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
            Assert.False(await RecordAsync(fresh, other, N(name), Now));
        Assert.True(await RecordAsync(fresh, other, N("f"), Now));
        Assert.False(await RecordAsync(guard, c, N("f"), Now));
    }

    private static async Task<bool> RecordAsync(NonceGuard guard, DbConnection c, SealedNonce nonce, long now)
    {
        await using var tx = await c.BeginTransactionAsync();
        var recorded = await guard.TryRecordAsync(c, tx, nonce, now);
        await tx.CommitAsync();
        return recorded;
    }
}

public sealed class SqliteNonceGuardTests : NonceGuardTests
{
    protected override bool UsesPostgres => false;
}

public sealed class PostgresNonceGuardTests : NonceGuardTests
{
    protected override bool UsesPostgres => true;
}
