using System.Data.Common;

namespace Tivoka.Server.Storage;

/// <summary>The replay guard's memory: a nonce is accepted once per key id, across restarts and processes.</summary>
internal static class Nonces
{
    public static async Task<bool> TryRecordAsync(DbConnection c, DbTransaction tx, string kid, string nonce, long now) =>
        await Sql.ExecuteAsync(c, tx,
            "INSERT INTO seen_nonces (kid, nonce, seen_at) VALUES (@k, @n, @t) ON CONFLICT (kid, nonce) DO NOTHING",
            ("@k", kid), ("@n", nonce), ("@t", now)) == 1;

    /// <summary>Nonces older than twice the time window can go: their requests fail the time check anyway.</summary>
    public static Task<int> PruneAsync(DbConnection c, DbTransaction tx, long olderThan) =>
        Sql.ExecuteAsync(c, tx, "DELETE FROM seen_nonces WHERE seen_at < @t", ("@t", olderThan));
}
