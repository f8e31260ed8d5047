using System.Data.Common;
using System.Text.Json.Nodes;
using Npgsql;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>One click batch as it waits in the write queue; its token was already checked.</summary>
internal sealed record ClickInput(long SessionId, long AccountId, SealedNonce? Nonce, long Clicks, long? InGame, long Now, long NowMs);

/// <summary>
/// Applies the waiting click batches of a lane together: records their nonces, reads the state of
/// their sessions and accounts, credits each batch up to the token bucket in order, and writes one
/// account update per account and one ledger row per credited batch, all in the lane's transaction.
/// PostgreSQL gets the reads and the writes as one round trip each. The single SQLite writer keeps
/// the state in memory between groups; the database stays the record (each group writes balances,
/// ledger rows and nonces), and the memory is dropped when another connection committed (PRAGMA
/// data_version) or the lane says it may be stale.
/// </summary>
internal sealed class ClickGroup(ServiceOptions options, bool postgres, NonceGuard nonces) : GroupWork<ClickInput, JsonObject>
{
    private const int MaxCached = 100_000;

    private readonly Dictionary<long, ClickState> _cache = [];
    private readonly Dictionary<long, AccountState> _accounts = [];
    private long _generation = -1;
    private long _dataVersion = -1;

    public override async Task<JsonObject[]> RunAsync(DbConnection c, DbTransaction tx, IReadOnlyList<ClickInput> inputs, long generation)
    {
        var accepted = new bool[inputs.Count];
        Dictionary<long, ClickState> states;
        if (postgres)
            states = await LoadPostgresAsync((NpgsqlConnection)c, (NpgsqlTransaction)tx, inputs, accepted);
        else
            states = await LoadSqliteAsync(c, tx, inputs, accepted, generation);

        var rules = options.Clicks;
        var capacity = rules.TapsPerSecond * rules.BucketSeconds + rules.BurstTaps;
        var idleLimit = options.SessionIdleDays * 86400L;
        var results = new JsonObject[inputs.Count];
        var changed = new Dictionary<long, AccountState>();
        var ledger = new List<(long Account, long Delta, long Balance, long Now)>();
        var seen = new List<(long Session, long Now)>();
        var expired = new List<(long Session, long Now)>();
        for (var i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            if (!accepted[i])
            {
                results[i] = ApiWrites.Replayed();
                continue;
            }
            if (!states.TryGetValue(input.SessionId, out var state))
            {
                results[i] = Refusal(SessionCheck.Invalid);
                continue;
            }
            if (state.EndCode is { } ended)
            {
                results[i] = Refusal(ended);
                continue;
            }
            var now = input.Now;
            if (now - state.LastSeen > idleLimit)
            {
                state.EndCode = SessionCheck.Expired;
                expired.Add((input.SessionId, now));
                results[i] = Refusal(SessionCheck.Expired);
                continue;
            }
            var account = state.Account;
            if (!account.Confirmed)
            {
                results[i] = Refusal(SessionCheck.Unconfirmed);
                continue;
            }

            var boosters = account.Boosters.Where(b => b.EndsAt > now).ToList();
            var multiplier = Math.Max(1, boosters.Sum(b => (long)b.Multiply));
            var level = Math.Min(capacity, account.BucketTaps + Math.Max(0, input.NowMs - account.BucketAt) / 1000.0 * rules.TapsPerSecond);
            var allowed = (long)Math.Floor(level * multiplier);
            var credited = Math.Min(input.Clicks, allowed);
            var cut = input.Clicks - credited;
            credited = Math.Min(credited, Ledger.MaxBalance - account.Balance);
            account.BucketTaps = Math.Max(0, level - (double)credited / multiplier);
            account.BucketAt = Math.Max(account.BucketAt, input.NowMs);
            account.Balance += credited;
            account.PendingCut += cut;
            if (input.InGame is >= 0 and < 3_153_600_000)
                account.InGame = input.InGame.Value;
            changed[account.Id] = account;
            if (credited > 0)
                ledger.Add((account.Id, credited, account.Balance, now));
            if (now - state.LastSeen > 60)
            {
                state.LastSeen = now;
                seen.Add((input.SessionId, now));
            }
            results[i] = new JsonObject
            {
                ["status"] = "success",
                ["clicks"] = (int)account.Balance,
                ["autoclicker"] = account.Autoclicker,
                ["boosters"] = ProfileReply.Boosters(boosters, now),
                ["donate2_left"] = account.Donate2Left,
            };
        }

        if (postgres)
            await WritePostgresAsync((NpgsqlConnection)c, (NpgsqlTransaction)tx, changed.Values, ledger, seen, expired);
        else
            await WriteSqliteAsync(c, tx, changed.Values, ledger, seen, expired);
        foreach (var account in changed.Values)
            account.PendingCut = 0;
        return results;
    }

    private async Task<Dictionary<long, ClickState>> LoadSqliteAsync(DbConnection c, DbTransaction tx, IReadOnlyList<ClickInput> inputs, bool[] accepted, long generation)
    {
        // The writer holds the write lock from here to the commit, so nobody else can commit in between.
        var dataVersion = await Sql.ScalarAsync(c, tx, "PRAGMA data_version") ?? 0;
        if (generation != _generation || dataVersion != _dataVersion || _cache.Count > MaxCached)
        {
            _cache.Clear();
            _accounts.Clear();
        }
        // Kept only if this group commits: a rollback changes the lane's generation.
        _generation = generation;
        _dataVersion = dataVersion;
        await nonces.RecordSqliteAsync(c, tx, inputs.Select(i => (i.Nonce, i.Now)).ToList(), accepted);
        for (var i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            if (!accepted[i] || _cache.ContainsKey(input.SessionId))
                continue;
            var state = await Sql.SingleAsync(c, tx,
                $"SELECT {ClickState.Columns} FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.id = @s",
                ClickState.Read, ("@s", input.SessionId));
            if (state is null)
                continue;
            // An account already in memory may carry this group's changes; the row read here would not.
            if (_accounts.TryGetValue(state.Account.Id, out var known))
                state.Account = known;
            else
            {
                state.Account.Boosters = await ProfileReply.ActiveBoostersAsync(c, tx, state.Account.Id, input.Now);
                _accounts[state.Account.Id] = state.Account;
            }
            _cache[input.SessionId] = state;
        }
        return _cache;
    }

    private static async Task WriteSqliteAsync(DbConnection c, DbTransaction tx, IEnumerable<AccountState> changed,
        List<(long Account, long Delta, long Balance, long Now)> ledger, List<(long Session, long Now)> seen, List<(long Session, long Now)> expired)
    {
        var accounts = new JsonRows();
        foreach (var s in changed)
            accounts.Row().Add(s.Id).Add(s.Balance).Add(s.BucketTaps).Add(s.BucketAt).Add(s.PendingCut).Add(s.InGame);
        if (accounts.Count > 0)
            await Sql.ExecuteAsync(c, tx,
                """
                UPDATE accounts SET balance = u.value ->> 1, bucket_taps = u.value ->> 2, bucket_at = u.value ->> 3,
                    suspicion = suspicion + (u.value ->> 4), in_game = u.value ->> 5
                FROM json_each(@rows) AS u WHERE accounts.id = u.value ->> 0
                """,
                ("@rows", accounts.ToString()));
        var rows = new JsonRows();
        foreach (var (account, delta, balance, now) in ledger)
            rows.Row().Add(account).Add(delta).Add(balance).Add(now);
        if (rows.Count > 0)
            await Sql.ExecuteAsync(c, tx,
                """
                INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at)
                SELECT value ->> 0, value ->> 1, 'clicks', NULL, value ->> 2, value ->> 3 FROM json_each(@rows)
                """,
                ("@rows", rows.ToString()));
        foreach (var (session, now) in seen)
            await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET last_seen = @t WHERE id = @s", ("@t", now), ("@s", session));
        foreach (var (session, now) in expired)
            await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET ended_at = @t, end_code = @c WHERE id = @s",
                ("@t", now), ("@c", SessionCheck.Expired), ("@s", session));
    }

    private static async Task<Dictionary<long, ClickState>> LoadPostgresAsync(NpgsqlConnection c, NpgsqlTransaction tx, IReadOnlyList<ClickInput> inputs, bool[] accepted)
    {
        var guarded = inputs.Where(i => i.Nonce is not null).ToList();
        var sessions = inputs.Select(i => i.SessionId).Distinct().ToArray();
        var accounts = inputs.Select(i => i.AccountId).Distinct().ToArray();
        await using var batch = new NpgsqlBatch(c, tx);
        batch.BatchCommands.Add(Command(
            """
            INSERT INTO nonces (sealed_at, key_hash, seen_at) SELECT u.s, u.h, u.t FROM unnest(@s, @h, @t, @k, @n) AS u(s, h, t, k, n)
            WHERE NOT EXISTS (SELECT 1 FROM seen_nonces o WHERE o.kid = u.k AND o.nonce = u.n)
            ON CONFLICT (sealed_at, key_hash) DO NOTHING RETURNING sealed_at, key_hash
            """,
            ("s", guarded.Select(i => i.Nonce!.SealedAt).ToArray()), ("h", guarded.Select(i => i.Nonce!.Key).ToArray()),
            ("t", guarded.Select(i => i.Now).ToArray()), ("k", guarded.Select(i => i.Nonce!.Kid).ToArray()),
            ("n", guarded.Select(i => i.Nonce!.Nonce).ToArray())));
        // Rows are locked in account order, so concurrent groups of several processes cannot deadlock.
        batch.BatchCommands.Add(Command(
            $"""
            SELECT {ClickState.Columns}
            FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.id = ANY(@s) ORDER BY a.id, s.id FOR UPDATE
            """,
            ("s", sessions)));
        batch.BatchCommands.Add(Command(
            "SELECT account_id, idx, multiply, ends_at FROM boosters WHERE account_id = ANY(@a) AND ends_at > @t ORDER BY account_id, idx",
            ("a", accounts), ("t", inputs.Min(i => i.Now))));

        var fresh = new HashSet<(long, long)>();
        var states = new Dictionary<long, ClickState>();
        var boosters = new Dictionary<long, List<BoosterRow>>();
        await using (var reader = await batch.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                fresh.Add((reader.GetInt64(0), reader.GetInt64(1)));
            await reader.NextResultAsync();
            while (await reader.ReadAsync())
                states[reader.GetInt64(10)] = ClickState.Read(reader);
            await reader.NextResultAsync();
            while (await reader.ReadAsync())
            {
                var account = reader.GetInt64(0);
                if (!boosters.TryGetValue(account, out var list))
                    boosters[account] = list = [];
                list.Add(new BoosterRow((int)reader.GetInt64(1), (int)reader.GetInt64(2), reader.GetInt64(3)));
            }
        }
        // A nonce twice in one group counts for its first request only.
        for (var i = 0; i < inputs.Count; i++)
            accepted[i] = inputs[i].Nonce is not { } n || fresh.Remove((n.SealedAt, n.Key));
        // Sessions of one account share its state, so batches of both chain in order.
        var byAccount = new Dictionary<long, AccountState>();
        foreach (var state in states.Values)
        {
            if (byAccount.TryGetValue(state.Account.Id, out var shared))
                state.Account = shared;
            else
            {
                state.Account.Boosters = boosters.GetValueOrDefault(state.Account.Id) ?? [];
                byAccount[state.Account.Id] = state.Account;
            }
        }
        return states;
    }

    private static async Task WritePostgresAsync(NpgsqlConnection c, NpgsqlTransaction tx, ICollection<AccountState> changed,
        List<(long Account, long Delta, long Balance, long Now)> ledger, List<(long Session, long Now)> seen, List<(long Session, long Now)> expired)
    {
        await using var batch = new NpgsqlBatch(c, tx);
        var accounts = changed.ToList();
        if (accounts.Count > 0)
            batch.BatchCommands.Add(Command(
                """
                UPDATE accounts a SET balance = u.b, bucket_taps = u.l, bucket_at = u.at, suspicion = a.suspicion + u.cut, in_game = u.g
                FROM unnest(@a, @b, @l, @at, @cut, @g) AS u(id, b, l, at, cut, g) WHERE a.id = u.id
                """,
                ("a", accounts.Select(s => s.Id).ToArray()), ("b", accounts.Select(s => s.Balance).ToArray()),
                ("l", accounts.Select(s => s.BucketTaps).ToArray()), ("at", accounts.Select(s => s.BucketAt).ToArray()),
                ("cut", accounts.Select(s => s.PendingCut).ToArray()), ("g", accounts.Select(s => s.InGame).ToArray())));
        if (ledger.Count > 0)
            batch.BatchCommands.Add(Command(
                """
                INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at)
                SELECT u.a, u.d, 'clicks', NULL, u.b, u.t FROM unnest(@a, @d, @b, @t) AS u(a, d, b, t)
                """,
                ("a", ledger.Select(l => l.Account).ToArray()), ("d", ledger.Select(l => l.Delta).ToArray()),
                ("b", ledger.Select(l => l.Balance).ToArray()), ("t", ledger.Select(l => l.Now).ToArray())));
        if (seen.Count > 0)
            batch.BatchCommands.Add(Command("UPDATE sessions s SET last_seen = u.t FROM unnest(@s, @t) AS u(id, t) WHERE s.id = u.id",
                ("s", seen.Select(x => x.Session).ToArray()), ("t", seen.Select(x => x.Now).ToArray())));
        if (expired.Count > 0)
            batch.BatchCommands.Add(Command(
                "UPDATE sessions s SET ended_at = u.t, end_code = @c FROM unnest(@s, @t) AS u(id, t) WHERE s.id = u.id",
                ("c", SessionCheck.Expired), ("s", expired.Select(x => x.Session).ToArray()), ("t", expired.Select(x => x.Now).ToArray())));
        if (batch.BatchCommands.Count > 0)
            await batch.ExecuteNonQueryAsync();
    }

    private static NpgsqlBatchCommand Command(string sql, params (string Name, object Value)[] args)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static JsonObject Refusal(int code) => ApiReply.Error(SessionCheck.MessageFor(code), ApiIntake.SessionCodeStyle("profile_get", code));

    /// <summary>What a click batch reads and changes of an account.</summary>
    private sealed class AccountState
    {
        public long Id { get; init; }
        public long Balance { get; set; }
        public double BucketTaps { get; set; }
        public long BucketAt { get; set; }
        public int Autoclicker { get; init; }
        public long Donate2Left { get; init; }
        public long InGame { get; set; }
        public bool Confirmed { get; init; }
        public List<BoosterRow> Boosters { get; set; } = [];

        /// <summary>Suspicion added since the last write; the stored score is only ever increased.</summary>
        public long PendingCut { get; set; }
    }

    /// <summary>A session with its account; sessions of one account share the account's state.</summary>
    private sealed class ClickState
    {
        public required AccountState Account { get; set; }
        public int? EndCode { get; set; }
        public long LastSeen { get; set; }

        public const string Columns =
            "a.id, a.balance, a.bucket_taps, a.bucket_at, a.autoclicker, a.donate2_left, a.in_game, a.confirmed, s.end_code, s.last_seen, s.id";

        public static ClickState Read(DbDataReader r) => new()
        {
            Account = new AccountState
            {
                Id = r.GetInt64(0), Balance = r.GetInt64(1), BucketTaps = r.GetDouble(2), BucketAt = r.GetInt64(3),
                Autoclicker = (int)r.GetInt64(4), Donate2Left = r.GetInt64(5), InGame = r.GetInt64(6), Confirmed = r.GetInt64(7) != 0,
            },
            EndCode = r.IsDBNull(8) ? null : (int)r.GetInt64(8),
            LastSeen = r.GetInt64(9),
        };
    }
}
