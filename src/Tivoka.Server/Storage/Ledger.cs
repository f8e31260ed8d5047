using System.Data.Common;

namespace Tivoka.Server.Storage;

/// <summary>
/// Every balance change: the account's balance and one ledger row in the caller's transaction. An
/// operation id makes a change idempotent: the first reply is kept beside it and given again.
/// </summary>
internal static class Ledger
{
    /// <summary>The client counts clicks in a 32-bit signed integer.</summary>
    public const long MaxBalance = int.MaxValue;

    /// <summary>Applies <paramref name="delta"/>; null when the balance would leave 0…<see cref="MaxBalance"/>.</summary>
    public static async Task<long?> ApplyAsync(DbConnection c, DbTransaction tx, long accountId, long delta, string reason, string? opId, long now)
    {
        var after = await Sql.ScalarAsync(c, tx,
            "UPDATE accounts SET balance = balance + @d WHERE id = @a AND balance + @d >= 0 AND balance + @d <= @max RETURNING balance",
            ("@d", delta), ("@a", accountId), ("@max", MaxBalance));
        if (after is null)
            return null;
        await InsertRowAsync(c, tx, accountId, delta, reason, opId, after.Value, now);
        return after;
    }

    /// <summary>For callers that already wrote the new balance in their own UPDATE.</summary>
    public static Task InsertRowAsync(DbConnection c, DbTransaction tx, long accountId, long delta, string reason, string? opId, long balanceAfter, long now) =>
        Sql.ExecuteAsync(c, tx,
            "INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at) VALUES (@a, @d, @r, @o, @b, @t)",
            ("@a", accountId), ("@d", delta), ("@r", reason), ("@o", opId), ("@b", balanceAfter), ("@t", now));

    /// <summary>An operation's kept reply and what its request asked for.</summary>
    public sealed record KeptReply(string Reply, string Request);

    /// <summary>The reply kept for an operation already applied, or null.</summary>
    public static Task<KeptReply?> FindReplyAsync(DbConnection c, DbTransaction? tx, long accountId, string opId) =>
        Sql.SingleAsync(c, tx, "SELECT reply, request FROM operations WHERE account_id = @a AND op_id = @o",
            r => new KeptReply(r.GetString(0), r.GetString(1)), ("@a", accountId), ("@o", opId));

    /// <summary>
    /// Keeps the reply of an operation with what its request asked for (<paramref name="request"/>);
    /// false when one is kept already (a concurrent delivery won).
    /// </summary>
    public static async Task<bool> SaveReplyAsync(DbConnection c, DbTransaction tx, long accountId, string opId, string reply, long now, string request = "") =>
        await Sql.ExecuteAsync(c, tx,
            "INSERT INTO operations (account_id, op_id, reply, created_at, request) VALUES (@a, @o, @r, @t, @q) ON CONFLICT (account_id, op_id) DO NOTHING",
            ("@a", accountId), ("@o", opId), ("@r", reply), ("@t", now), ("@q", request)) == 1;

    /// <summary>Accounts whose balance differs from the sum of their ledger rows.</summary>
    public static Task<List<(long Account, string Email, long Balance, long LedgerSum)>> MismatchesAsync(DbConnection c) =>
        Sql.ListAsync(c, null,
            """
            SELECT a.id, a.email, a.balance, COALESCE(l.total, 0)
            FROM accounts a LEFT JOIN (SELECT account_id, SUM(delta) AS total FROM ledger GROUP BY account_id) l ON l.account_id = a.id
            WHERE a.balance <> COALESCE(l.total, 0)
            ORDER BY a.id
            """,
            r => (r.GetInt64(0), r.GetString(1), r.GetInt64(2), Convert.ToInt64(r.GetValue(3))));

    /// <summary>Ledger rows of accounts that do not exist (PostgreSQL's ledger has no foreign key), summed per account id.</summary>
    public static Task<List<(long Account, long Rows, long LedgerSum)>> OrphansAsync(DbConnection c) =>
        Sql.ListAsync(c, null,
            """
            SELECT l.account_id, COUNT(*), SUM(l.delta) FROM ledger l
            WHERE NOT EXISTS (SELECT 1 FROM accounts a WHERE a.id = l.account_id)
            GROUP BY l.account_id ORDER BY l.account_id
            """,
            r => (r.GetInt64(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2))));
}
