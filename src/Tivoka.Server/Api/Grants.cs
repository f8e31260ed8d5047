using System.Data.Common;
using Tivoka.Protocol;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// What a purchase, a prize or a payment gives, inside the caller's transaction. Time bought while the
/// same thing is still on is added to what is left, so nothing paid for is lost.
/// </summary>
internal static class Grants
{
    /// <summary>Booster <paramref name="index"/> of the catalogue, with its multiplier, for its duration more.</summary>
    public static async Task BoosterAsync(DbConnection c, DbTransaction tx, long accountId, int index, long now)
    {
        var booster = BoosterCatalogue.All[index];
        var seconds = (long)booster.Duration.TotalSeconds;
        await Sql.ExecuteAsync(c, tx,
            """
            INSERT INTO boosters (account_id, idx, multiply, ends_at) VALUES (@a, @i, @m, @t + @d)
            ON CONFLICT (account_id, idx) DO UPDATE SET multiply = @m,
                ends_at = CASE WHEN boosters.ends_at > @t THEN boosters.ends_at ELSE @t END + @d
            """,
            ("@a", accountId), ("@i", index), ("@m", booster.Multiply), ("@t", now), ("@d", seconds));
    }

    /// <summary>The paid auto-clicker for <paramref name="seconds"/> more, or for ever when negative.</summary>
    public static Task AutoclickerAsync(DbConnection c, DbTransaction tx, AccountRow account, long seconds, long now) =>
        Sql.ExecuteAsync(c, tx, "UPDATE accounts SET donate2_until = @u WHERE id = @a",
            ("@u", Ownership.Extend(account.Donate2Until, now, seconds)), ("@a", account.Id));

    /// <summary>The reduced advertising for <paramref name="seconds"/> more, or for ever when negative.</summary>
    public static Task LessAdsAsync(DbConnection c, DbTransaction tx, AccountRow account, long seconds, long now) =>
        Sql.ExecuteAsync(c, tx, "UPDATE accounts SET donat_until = @u WHERE id = @a",
            ("@u", Ownership.Extend(account.DonatUntil, now, seconds)), ("@a", account.Id));
}
