using System.Globalization;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Admin;

/// <summary>
/// Operator commands on the data folder or database:
/// <c>admin [--data DIR | --postgres CONN] accounts | confirm EMAIL | booster EMAIL IDX MULTIPLY SECONDS | adjust EMAIL DELTA [REASON] | check-ledger</c>.
/// </summary>
public static class AdminCommands
{
    private const string Usage = """
        usage: admin [--data DIR | --postgres CONNECTION] COMMAND
          (DIR: the service's data folder, or the game's, whose service/ folder is used)
          accounts                                 list accounts
          confirm EMAIL                            mark the e-mail as confirmed
          booster EMAIL IDX MULTIPLY SECONDS       grant booster IDX with MULTIPLY for SECONDS from now
          adjust EMAIL DELTA [REASON]              change the balance through the ledger
          check-ledger                             every balance must equal the sum of its ledger rows
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        var data = Environment.GetEnvironmentVariable("Tivoka__Data") ?? "data";
        var postgres = Environment.GetEnvironmentVariable("Tivoka__Postgres") ?? "";
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data" && i + 1 < args.Length)
                data = args[++i];
            else if (args[i] == "--postgres" && i + 1 < args.Length)
                postgres = args[++i];
            else
                rest.Add(args[i]);
        }
        if (rest.Count == 0)
        {
            await output.WriteAsync(Usage);
            return 2;
        }
        if (postgres.Length == 0)
        {
            // Every command works on accounts that must already exist: a mistyped folder gets a message,
            // not a fresh empty database.
            var folder = SqliteFolder(data);
            if (folder is null)
            {
                await output.WriteLineAsync($"no database in \"{Path.GetFullPath(data)}\": give --data the service's data folder or the game's data folder");
                return 2;
            }
            data = folder;
        }
        await using var db = Database.Open(data, postgres);
        await Migrations.ApplyAsync(db);
        await using var writes = new WriteQueue(db, 1);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        try
        {
            return rest[0] switch
            {
                "accounts" => await ListAsync(db, output),
                "confirm" when rest.Count == 2 => await ConfirmAsync(writes, rest[1], output),
                "booster" when rest.Count == 5 => await BoosterAsync(writes, rest[1], Number(rest[2], "IDX", int.MinValue, int.MaxValue),
                    Number(rest[3], "MULTIPLY", 1, int.MaxValue), Number(rest[4], "SECONDS", 1, int.MaxValue), now, output),
                // A change beyond the balance's own range could never apply, and would overflow the sum on PostgreSQL.
                "adjust" when rest.Count is 3 or 4 => await AdjustAsync(writes, rest[1], Number(rest[2], "DELTA", -Ledger.MaxBalance, Ledger.MaxBalance),
                    rest.Count == 4 ? rest[3] : "admin", now, output),
                "check-ledger" => await CheckAsync(db, output),
                _ => await UsageAsync(output),
            };
        }
        catch (BadArgument e)
        {
            await output.WriteLineAsync(e.Message);
            return await UsageAsync(output);
        }
    }

    private sealed class BadArgument(string message) : Exception(message);

    /// <summary>A whole decimal number within <paramref name="min"/>…<paramref name="max"/>; anything else stops the command with a message.</summary>
    private static int Number(string text, string name, int min, int max) => (int)Number(text, name, (long)min, max);

    private static long Number(string text, string name, long min, long max) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new BadArgument($"{name} must be a whole number from {min} to {max}, not \"{text}\"");

    /// <summary>
    /// The folder that holds the SQLite database: <paramref name="data"/> itself, or its <c>service/</c> folder when
    /// it is the game's data folder (the service inside the game keeps its data there); null when neither has one.
    /// </summary>
    public static string? SqliteFolder(string data)
    {
        foreach (var folder in new[] { data, Path.Combine(data, "service") })
            if (File.Exists(Path.Combine(folder, Database.SqliteFileName)))
                return folder;
        return null;
    }

    private static async Task<int> UsageAsync(TextWriter output)
    {
        await output.WriteAsync(Usage);
        return 2;
    }

    private static async Task<int> ListAsync(Database db, TextWriter output)
    {
        await using var c = await db.OpenAsync();
        var rows = await Sql.ListAsync(c, null, "SELECT id, email, confirmed, balance, suspicion, friends FROM accounts ORDER BY id",
            r => $"{r.GetInt64(0),6}  {r.GetString(1),-32} {(r.GetInt64(2) != 0 ? "confirmed" : "pending  ")}  balance={r.GetInt64(3)}  suspicion={r.GetInt64(4)}  friends={r.GetInt64(5)}");
        await output.WriteLineAsync($"{rows.Count} account(s)");
        foreach (var row in rows)
            await output.WriteLineAsync(row);
        return 0;
    }

    private static async Task<int> ConfirmAsync(WriteQueue writes, string email, TextWriter output)
    {
        var n = await writes.RunAsync(0, (c, tx) => Sql.ExecuteAsync(c, tx, "UPDATE accounts SET confirmed = 1 WHERE email = @e", ("@e", Normalize(email))));
        return await ReportAsync(output, n == 1, $"confirmed {email}", $"no account {email}");
    }

    private static async Task<int> BoosterAsync(WriteQueue writes, string email, int idx, int multiply, int seconds, long now, TextWriter output)
    {
        if (multiply < 1 || seconds < 1)
            return await UsageAsync(output);
        var ok = await writes.RunAsync(0, async (c, tx) =>
        {
            var id = await Sql.ScalarAsync(c, tx, "SELECT id FROM accounts WHERE email = @e", ("@e", Normalize(email)));
            if (id is null)
                return false;
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO boosters (account_id, idx, multiply, ends_at) VALUES (@a, @i, @m, @x) ON CONFLICT (account_id, idx) DO UPDATE SET multiply = @m, ends_at = @x",
                ("@a", id), ("@i", idx), ("@m", multiply), ("@x", now + seconds));
            return true;
        });
        return await ReportAsync(output, ok, $"booster {idx} ×{multiply} for {seconds} s granted to {email}", $"no account {email}");
    }

    private static async Task<int> AdjustAsync(WriteQueue writes, string email, long delta, string reason, long now, TextWriter output)
    {
        var after = await writes.RunAsync(0, async (c, tx) =>
        {
            var id = await Sql.ScalarAsync(c, tx, "SELECT id FROM accounts WHERE email = @e", ("@e", Normalize(email)));
            return id is null ? null : await Ledger.ApplyAsync(c, tx, id.Value, delta, "admin:" + reason, null, now);
        });
        return await ReportAsync(output, after is not null, $"balance of {email} is now {after}", $"no account {email}, or the balance would leave 0…{Ledger.MaxBalance}");
    }

    private static async Task<int> CheckAsync(Database db, TextWriter output)
    {
        await using var c = await db.OpenAsync();
        var mismatches = await Ledger.MismatchesAsync(c);
        foreach (var m in mismatches)
            await output.WriteLineAsync($"MISMATCH account {m.Account} {m.Email}: balance {m.Balance}, ledger sum {m.LedgerSum}");
        var orphans = await Ledger.OrphansAsync(c);
        foreach (var o in orphans)
            await output.WriteLineAsync($"ORPHAN account id {o.Account}: {o.Rows} ledger row(s) summing {o.LedgerSum}, no such account");
        var failure = string.Join(", ", new[] { (mismatches.Count, "account(s) differ"), (orphans.Count, "unknown account(s) in the ledger") }
            .Where(f => f.Count > 0).Select(f => $"{f.Count} {f.Item2}"));
        return await ReportAsync(output, failure.Length == 0, "ledger OK: every balance equals the sum of its rows", failure);
    }

    private static async Task<int> ReportAsync(TextWriter output, bool ok, string success, string failure)
    {
        await output.WriteLineAsync(ok ? success : failure);
        return ok ? 0 : 1;
    }

    /// <summary>The address as the service stores it; one that fails the service's e-mail rule names no account.</summary>
    private static string Normalize(string email) => Accounts.EmailRule.Normalize(email) ?? "";
}
