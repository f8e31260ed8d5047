/*
 * Measures how long one group of click writes takes in SQLite, in wall and CPU time. RunAsync goes
 * through every pairing of sync mode and player count, and in each round calls Run once per form.
 * Run builds a throwaway database, seeds the accounts, runs some untimed groups and then times the
 * rest, one transaction per group. Writer holds the commands for that one connection, and its
 * Group does the writes inside a transaction that Run opens and commits. Run and Writer share the
 * balances array, which mirrors the balance column so that new balances are computed without
 * reading the table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

/// <summary>
/// The SQL of one SQLite click group by itself, without HTTP or the rest of the service: the replay
/// guard's nonce rows, one account update per account and one ledger row per batch, in one write
/// transaction, on a fresh database in WAL mode with tables shaped like the service's. Two forms side
/// by side: "json" (every list as one JSON text decoded by <c>json_each</c>, the nonces read back each
/// group) and "prepared" (a compiled statement run per row with bound values, the read-back replaced
/// by one look at the last id), each with synchronous NORMAL and FULL. Prints the wall time and the
/// process's CPU time per group (medians of the rounds; CPU time leaves out waiting for a busy core,
/// wall time includes the log's sync).
/// usage: --sqlite-writer 1 [--groups 3000] [--group 22] [--rounds 5]
/// </summary>
internal static class SqliteWriterLoad
{
    private const long Max = long.MaxValue;

    public static Task<int> RunAsync(Dictionary<string, string> options)
    {
        // The fallback covers only a missing option; text that is not a whole number makes
        // int.Parse throw.
        int Number(string name, int fallback) =>
            options.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var groups = Number("--groups", 3000);
        var size = Number("--group", 22);
        var rounds = Number("--rounds", 5);
        // Two sync modes by two player counts make four settings, each with its own lists and two
        // printed lines. Both forms run inside the same round, so a slow spell of the machine
        // tends to touch both and not just one.
        foreach (var sync in new[] { "NORMAL", "FULL" })
            foreach (var players in new[] { 64, 1000 })
            {
                var wall = new Dictionary<string, List<double>>();
                var cpu = new Dictionary<string, List<double>>();
                for (var round = 0; round < rounds; round++)
                    foreach (var form in new[] { "json", "prepared" })
                    {
                        var (w, c) = Run(form, sync, players, groups, size);
                        (wall.TryGetValue(form, out var lw) ? lw : wall[form] = []).Add(w);
                        (cpu.TryGetValue(form, out var lc) ? lc : cpu[form] = []).Add(c);
                    }
                foreach (var form in wall.Keys)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"synchronous={sync} players={players} group={size} {form}: wall {Median(wall[form]):F0} µs a group ({Median(wall[form]) / size:F1} a click), cpu {Median(cpu[form]):F0} µs ({Median(cpu[form]) / size:F1} a click)"));
            }
        return Task.FromResult(0);
    }

    private static double Median(List<double> values)
    {
        // Takes the upper middle without averaging: of 5 values the third smallest, of 4 values
        // also the third. An empty list would throw, but with zero rounds no form has a list and
        // this isn't called.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Returns microseconds per group, averaged over the timed groups of one run.
    /// </summary>
    private static (double Wall, double Cpu) Run(string form, string sync, int players, int groups, int size)
    {
        var dir = Directory.CreateTempSubdirectory("tivoka-writer-");
        try
        {
            // Without pooling, disposing the connection closes the file. That happens on leaving
            // the try block, before the finally block deletes the directory.
            using var c = new SqliteConnection($"Data Source={Path.Combine(dir.FullName, "w.db")};Pooling=false");
            c.Open();
            // The journal mode is stored in the database file, while the other three settings
            // belong to this connection, so they must be set on the one that does the writing.
            // With foreign keys on, each ledger insert also pays for looking up its account.
            Exec(c, $"PRAGMA journal_mode=WAL; PRAGMA synchronous={sync}; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=4000;");
            Exec(c, """
                CREATE TABLE accounts (id INTEGER PRIMARY KEY AUTOINCREMENT, email TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL,
                  confirmed INTEGER NOT NULL DEFAULT 0, nickname TEXT NOT NULL DEFAULT '', url_photo TEXT NOT NULL DEFAULT '',
                  referral_code TEXT NOT NULL UNIQUE, balance BIGINT NOT NULL DEFAULT 0 CHECK (balance >= 0), in_game BIGINT NOT NULL DEFAULT 0,
                  bucket_taps DOUBLE PRECISION NOT NULL DEFAULT 0, bucket_at BIGINT NOT NULL DEFAULT 0, suspicion BIGINT NOT NULL DEFAULT 0,
                  created_at BIGINT NOT NULL, click_ops TEXT NOT NULL DEFAULT '', earned BIGINT NOT NULL DEFAULT 0);
                CREATE TABLE ledger (id INTEGER PRIMARY KEY AUTOINCREMENT, account_id BIGINT NOT NULL REFERENCES accounts(id), delta BIGINT NOT NULL,
                  reason TEXT NOT NULL, op_id TEXT NULL, balance_after BIGINT NOT NULL, created_at BIGINT NOT NULL);
                CREATE TABLE nonces (id INTEGER PRIMARY KEY AUTOINCREMENT, sealed_at BIGINT NOT NULL, key_hash BIGINT NOT NULL, seen_at BIGINT NOT NULL);
                """);
            // The fresh table numbers its rows from 1, so the ids are exactly 1 to players. The
            // random draws and the indexes into balances rely on that.
            using (var tx = c.BeginTransaction())
            {
                for (var a = 1; a <= players; a++)
                    Exec(c, $"INSERT INTO accounts (email, password_hash, referral_code, created_at) VALUES ('p{a}@example.org', 'h', 'r{a}', 0)");
                tx.Commit();
            }
            var w = new Writer(c);
            // The fixed seed gives both forms the same work: each draws the accounts first and
            // then one nonce hash per batch, so the sequences stay equal. An extra draw in one
            // form would break this.
            var random = new Random(1);
            // Indexed directly by account id; slot 0 stays unused.
            var balances = new long[players + 1];
            var clock = new Stopwatch();
            var cpu0 = TimeSpan.Zero;
            // Groups -200 to -1 are a warm-up that fills caches and compiles the statements. Both
            // clocks start at group 0, so exactly the given number of groups is timed.
            for (var g = -200; g < groups; g++)
            {
                if (g == 0)
                {
                    cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    clock.Start();
                }
                // The upper bound of Next is exclusive, hence players + 1. An account can be drawn
                // more than once in a group, more often with 64 players than with 1000.
                var accounts = Enumerable.Range(0, size).Select(_ => random.Next(1, players + 1)).ToArray();
                var now = 1_800_000_000L + g;
                using var tx = c.BeginTransaction();
                w.Group(form, tx, accounts, balances, random, now);
                tx.Commit();
                // Runs after the commit, since SQLite refuses a checkpoint while this connection
                // has a write transaction open. With 3000 groups it runs at 0, 500 and so on to
                // 2500, six times, all inside the timed part.
                if (g % 500 == 0)
                    Exec(c, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            clock.Stop();
            // Counts the CPU time of the whole process, so work on the runtime's other threads is
            // included.
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMicroseconds / groups;
            return (clock.Elapsed.TotalMicroseconds / groups, cpu);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Keeps its commands for the whole run, so a statement compiled in one group is reused in the
    /// next. Creating them per group would add the compile cost to the figures.
    /// </summary>
    private sealed class Writer(SqliteConnection c)
    {
        /// <summary>
        /// Every ledger row carries this same op id, which the table allows because op_id has no
        /// unique constraint.
        /// </summary>
        private const string Op = "0123456789abcdef0123456789abcdef";
        private const string Ops = "ABCDEFGHIJKLMNOPQRSTUV";

        private readonly SqliteCommand _version = Command(c, "PRAGMA data_version", 0);
        private readonly SqliteCommand _lastNonce = Command(c, "SELECT MAX(id) FROM nonces", 0);
        private readonly SqliteCommand _nonce = Command(c, "INSERT INTO nonces (sealed_at, key_hash, seen_at) VALUES ($1, $2, $3)", 3);
        /// <summary>
        /// The limit is tested before adding because SQLite turns an overflowing integer sum into a
        /// floating-point one. With $5 = 10 and suspicion at Max - 4, the value is above Max - 10
        /// and becomes Max. A null $7 leaves click_ops as it was.
        /// </summary>
        private readonly SqliteCommand _account = Command(c,
            $"""
            UPDATE accounts SET balance = $2, bucket_taps = $3, bucket_at = $4,
                suspicion = CASE WHEN suspicion > {Max} - $5 THEN {Max} ELSE suspicion + $5 END,
                in_game = $6, click_ops = COALESCE($7, click_ops), earned = earned + $8
            WHERE id = $1
            """, 8);
        private readonly SqliteCommand _ledger = Command(c,
            "INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at) VALUES ($1, $2, 'clicks', $3, $4, $5)", 5);
        private readonly SqliteCommand _readBack = Command(c, "SELECT id, sealed_at, key_hash FROM nonces WHERE id > $1 ORDER BY id", 1);
        private readonly SqliteCommand _jsonNonces = Command(c,
            "INSERT INTO nonces (sealed_at, key_hash, seen_at) SELECT value ->> 0, value ->> 1, value ->> 2 FROM json_each($1)", 1);
        /// <summary>
        /// Each element is an array read by position, from 0 for the id to 7 for the earned amount.
        /// An id must appear once in the list: UPDATE FROM applies just one matching row per
        /// account and would drop the others.
        /// </summary>
        private readonly SqliteCommand _jsonAccounts = Command(c,
            $"""
            UPDATE accounts SET balance = u.value ->> 1, bucket_taps = u.value ->> 2, bucket_at = u.value ->> 3,
                suspicion = CASE WHEN suspicion > {Max} - (u.value ->> 4) THEN {Max} ELSE suspicion + (u.value ->> 4) END,
                in_game = u.value ->> 5, click_ops = COALESCE(u.value ->> 6, click_ops), earned = earned + (u.value ->> 7)
            FROM json_each($1) AS u WHERE accounts.id = u.value ->> 0
            """, 1);
        /// <summary>
        /// The op id is the last element of each array, so positions 4, 2 and 3 are read in that
        /// order to match the columns.
        /// </summary>
        private readonly SqliteCommand _jsonLedger = Command(c,
            "INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at) SELECT value ->> 0, value ->> 1, 'clicks', value ->> 4, value ->> 2, value ->> 3 FROM json_each($1)", 1);
        private readonly HashSet<long> _seen = [];
        private long _lastId;

        private static SqliteCommand Command(SqliteConnection c, string sql, int parameters)
        {
            var command = c.CreateCommand();
            command.CommandText = sql;
            for (var i = 1; i <= parameters; i++)
                command.Parameters.Add(new SqliteParameter { ParameterName = "$" + i });
            return command;
        }

        /// <summary>
        /// Binds values by position to $1, $2 and so on. The transaction must be set on each use,
        /// because these commands outlive a group and the provider rejects one that doesn't carry
        /// the connection's current transaction. A plain null would also be rejected, so it becomes
        /// DBNull.
        /// </summary>
        private static SqliteCommand In(SqliteCommand command, SqliteTransaction tx, params object?[] values)
        {
            command.Transaction = tx;
            for (var i = 0; i < values.Length; i++)
                command.Parameters[i].Value = values[i] ?? DBNull.Value;
            return command;
        }

        /// <summary>
        /// Needs an open transaction and leaves the commit to the caller. For accounts 3, 7, 3 it
        /// writes three nonces, two account updates and three ledger rows.
        /// </summary>
        public void Group(string form, SqliteTransaction tx, int[] accounts, long[] balances, Random random, long now)
        {
            In(_version, tx).ExecuteScalar();
            var distinct = accounts.Distinct().ToArray();
            if (form == "json")
            {
                // Reads the rows added since the last look, which here are the previous group's;
                // the first group finds none. Ordering by id leaves _lastId at the highest one.
                using (var reader = In(_readBack, tx, _lastId).ExecuteReader())
                    while (reader.Read())
                    {
                        _lastId = reader.GetInt64(0);
                        _seen.Add(reader.GetInt64(2));
                    }
                var rows = new StringBuilder("[");
                for (var i = 0; i < accounts.Length; i++)
                    rows.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}[{now},{random.NextInt64()},{now}]");
                In(_jsonNonces, tx, rows.Append(']').ToString()).ExecuteNonQuery();
                rows.Clear().Append('[');
                foreach (var a in distinct)
                {
                    // Raised before the ledger rows are built, since they record the new balance.
                    balances[a] += 5;
                    rows.Append(CultureInfo.InvariantCulture, $"{(rows.Length > 1 ? "," : "")}[{a},{balances[a]},1.5,{now * 1000},0,0,\"{Ops}\",5]");
                }
                In(_jsonAccounts, tx, rows.Append(']').ToString()).ExecuteNonQuery();
                rows.Clear().Append('[');
                for (var i = 0; i < accounts.Length; i++)
                    rows.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}[{accounts[i]},5,{balances[accounts[i]]},{now},\"{Op}\"]");
                In(_jsonLedger, tx, rows.Append(']').ToString()).ExecuteNonQuery();
                return;
            }
            // Only the cost of this lookup matters here; its result is dropped.
            In(_lastNonce, tx).ExecuteScalar();
            foreach (var _ in accounts)
                In(_nonce, tx, now, random.NextInt64(), now).ExecuteNonQuery();
            foreach (var a in distinct)
            {
                balances[a] += 5;
                In(_account, tx, (long)a, balances[a], 1.5, now * 1000, 0L, 0L, Ops, 5L).ExecuteNonQuery();
            }
            foreach (var a in accounts)
                In(_ledger, tx, (long)a, 5L, Op, balances[a], now).ExecuteNonQuery();
        }
    }
}
