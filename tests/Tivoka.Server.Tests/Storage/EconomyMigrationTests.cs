/*
 * Checks that a database filled at schema version 7 keeps its meaning when the remaining
 * migrations run. The abstract class holds the whole scenario, and its two sealed subclasses only
 * choose the database, so the inherited test runs once on SQLite and once on PostgreSQL. The order
 * matters: migrate part way, insert old-style rows, finish migrating, then read the new columns.
 * Each run works in its own temp folder, plus its own PostgreSQL database where needed, and
 * removes them in the finally block.
 */
using Npgsql;
using Tivoka.Server.Storage;
using Tivoka.Server.Tests.Service;

namespace Tivoka.Server.Tests.Storage;

/// <summary>
/// The economy's schema step on data an older version left: ownership flags become end times, what
/// accounts earned by tapping comes from their ledger, and nicknames that were only the e-mail's
/// local part (the old default) stop showing it. On each database.
/// </summary>
public abstract class EconomyMigrationTests
{
    protected abstract bool UsesPostgres { get; }

    [SkippableFact]
    public async Task OwnershipEarnedClicksAndDefaultNicknamesAreCarriedOver()
    {
        var dataDir = Directory.CreateTempSubdirectory("tivoka-migration-").FullName;
        string? database = null;
        string? connection = null;
        // On SQLite both variables stay null, so the database is opened from the folder and the
        // cleanup drops nothing.
        if (UsesPostgres)
        {
            Skip.If(ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
            // A database name cannot be a query parameter; the GUID's "N" form has only hex
            // digits, so it fits unquoted into the SQL.
            database = "tivoka_test_" + Guid.NewGuid().ToString("N");
            await using var admin = new NpgsqlConnection(ServiceHost.PostgresConnection);
            await admin.OpenAsync();
            await new NpgsqlCommand($"CREATE DATABASE {database}", admin).ExecuteNonQueryAsync();
            connection = new NpgsqlConnectionStringBuilder(ServiceHost.PostgresConnection) { Database = database }.ConnectionString;
        }
        try
        {
            await using var db = Database.Open(dataDir, connection);
            // Stopping at 7 leaves the old donat and donate2_left columns in place for the inserts
            // below.
            await Migrations.ApplyAsync(db, upTo: 7);
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            await using (var c = await db.OpenAsync())
            {
                // (e-mail, nickname, donat, donate2_left, clicks earned by tapping, other ledger rows)
                (string Email, string Nick, int Donat, long Left, long Tapped, long Other)[] old =
                [
                    ("anna.petrova@example.com", "anna.petrova", 1, -1, 700, 5000),
                    ("averyveryverylonglocalpart1234@example.com", "averyveryverylonglocalpa", 0, 3600, 0, 0),
                    ("boris@example.com", "Борис", 0, 0, 25, -20),
                ];
                foreach (var (email, nick, donat, left, tapped, other) in old)
                {
                    // The balance is the sum of both ledger amounts (700 + 5000 = 5700 for the
                    // first account), so the ledger check at the end can hold.
                    var id = await Sql.ScalarAsync(c, null,
                        "INSERT INTO accounts (email, password_hash, nickname, referral_code, donat, donate2_left, balance, created_at) VALUES (@e, 'x', @n, @r, @d, @l, @b, 1) RETURNING id",
                        ("@e", email), ("@n", nick), ("@r", email[..6]), ("@d", donat), ("@l", left), ("@b", tapped + other));
                    foreach (var (delta, reason) in new[] { (tapped, "clicks"), (other, "referral_invitee") })
                        if (delta != 0)
                            await Sql.ExecuteAsync(c, null, "INSERT INTO ledger (account_id, delta, reason, balance_after, created_at) VALUES (@a, @d, @r, 0, 1)",
                                ("@a", id), ("@d", delta), ("@r", reason));
                }
            }

            await Migrations.ApplyAsync(db);

            await using (var c = await db.OpenAsync())
            {
                var rows = await Sql.ListAsync(c, null, "SELECT id, nickname, donat_until, donate2_until, earned FROM accounts ORDER BY id",
                    r => (Id: r.GetInt64(0), Nick: r.GetString(1), DonatUntil: r.GetInt64(2), Donate2Until: r.GetInt64(3), Earned: r.GetInt64(4)));
                // A set flag and a -1 remainder both become -1, and earned takes the 700 from
                // "clicks" rows, not the 5700 balance.
                Assert.Equal(("Игрок " + rows[0].Id, -1L, -1L, 700L), (rows[0].Nick, rows[0].DonatUntil, rows[0].Donate2Until, rows[0].Earned));
                // This nickname is the local part cut to 24 characters, so the cut form must be
                // recognised as a default too.
                Assert.Equal(("Игрок " + rows[1].Id, 0L, 0L), (rows[1].Nick, rows[1].DonatUntil, rows[1].Earned));
                // The 3600 seconds left become an absolute end time; the margin absorbs time
                // passing between reading the clock and migrating.
                Assert.InRange(rows[1].Donate2Until - now, 3590, 3610);
                // "Борис" differs from the local part "boris", so it stays; earned is 25 although
                // the balance is 5.
                Assert.Equal(("Борис", 0L, 0L, 25L), (rows[2].Nick, rows[2].DonatUntil, rows[2].Donate2Until, rows[2].Earned));
                Assert.Empty(await Ledger.MismatchesAsync(c));
            }
        }
        finally
        {
            if (database is not null)
            {
                // Pooled connections would otherwise remain open on the database being dropped;
                // FORCE ends any sessions still left.
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(ServiceHost.PostgresConnection);
                await admin.OpenAsync();
                await new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin).ExecuteNonQueryAsync();
            }
            // Pooled SQLite handles can keep the file open, which on Windows blocks deleting the
            // folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}

public sealed class SqliteEconomyMigrationTests : EconomyMigrationTests
{
    protected override bool UsesPostgres => false;
}

public sealed class PostgresEconomyMigrationTests : EconomyMigrationTests
{
    protected override bool UsesPostgres => true;
}
