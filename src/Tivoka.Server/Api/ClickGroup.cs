using System.Buffers.Text;
using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Npgsql;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// One click batch as it waits in the write queue; its token and bounds were already checked.
/// <paramref name="OpId"/> names the batch over the client's retries (32 lower-case hexadecimal
/// digits; null from older clients).
/// </summary>
internal sealed record ClickInput(long SessionId, long AccountId, SealedNonce? Nonce, long Clicks, long? InGame, long Now, long NowMs, string? OpId = null)
{
    /// <summary>
    /// The id as the account row keeps it: its 16 bytes in 22 characters of URL-safe Base64, so
    /// the row written with every batch stays short.
    /// </summary>
    public string? KeptOpId { get; } = OpId is null ? null : Base64Url.EncodeToString(Convert.FromHexString(OpId));
}

/// <summary>
/// Applies the waiting click batches of a lane together: records their nonces, reads the state of
/// their sessions and accounts, credits each batch up to the token bucket in order, and writes one
/// account update per account and one ledger row per credited batch, all in one transaction. The
/// account row keeps the operation ids of its latest batches (<c>click_ops</c>), written with that
/// update, so a batch delivered again after its reply was lost credits nothing and gets the current
/// state; that check comes before the replay guard, so a resend of the same bytes is answered alike. The
/// writers keep the state in memory between groups; the database stays the record (each group writes
/// balances, ledger rows and nonces). The single SQLite writer drops its memory when another
/// connection committed (PRAGMA data_version) or the lane says it may be stale. A PostgreSQL lane
/// sends a group it remembers as one round trip, checked against the accounts' row versions, and
/// otherwise reads with row locks first (see <see cref="RunCommittingAsync"/>). Indexed lookups are
/// spelled out (<c>id = ANY(...)</c>) so small tables full of dead row versions are not scanned.
/// </summary>
internal sealed class ClickGroup(ServiceOptions options, bool postgres, NonceGuard nonces) : GroupWork<ClickInput, JsonObject>
{
    private const int MaxCached = 100_000;

    /// <summary>
    /// Batches whose ids an account keeps. A client has one batch out at a time and sends an
    /// undelivered one again before any other, so a repeat is nearly always the newest; the rest is
    /// margin for late deliveries through proxies and a second device.
    /// </summary>
    public const int ClickOpsKept = 8;

    private readonly Dictionary<long, ClickState> _cache = [];
    private readonly Dictionary<long, AccountState> _accounts = [];
    private readonly ConditionalWeakTable<DbConnection, LaneMemory> _lanes = new();
    private long _generation = -1;
    private long _dataVersion = -1;

    public override async Task<JsonObject[]> RunAsync(DbConnection c, DbTransaction tx, IReadOnlyList<ClickInput> inputs, long generation)
    {
        var accepted = new bool[inputs.Count];
        if (!postgres)
        {
            var cached = await LoadSqliteAsync(c, tx, inputs, accepted, generation);
            var (sqliteResults, sqliteChanges) = Apply(inputs, accepted, cached);
            await WriteSqliteAsync(c, tx, sqliteChanges);
            return sqliteResults;
        }
        var pg = (NpgsqlConnection)c;
        var memory = MemoryOf(c, generation);
        var states = await LoadPostgresAsync(pg, (NpgsqlTransaction)tx, inputs, accepted);
        var (results, changes) = Apply(inputs, accepted, states);
        await WritePostgresAsync(pg, (NpgsqlTransaction)tx, changes, commit: false);
        // Kept only if this transaction commits: a rollback changes the lane's generation.
        memory.Remember(states.Values);
        return results;
    }

    /// <summary>
    /// PostgreSQL. When the lane remembers every session of the group, one round trip: the group is
    /// applied to the remembered state and sent with checks that abort the transaction if any of the
    /// rows it relied on changed since (row versions), then the writes and the commit. Otherwise, or
    /// when a check failed, two: the reads with row locks, then the writes and the commit.
    /// </summary>
    public override async Task<JsonObject[]?> RunCommittingAsync(DbConnection c, IReadOnlyList<ClickInput> inputs, long generation)
    {
        if (!postgres)
            return null;
        var pg = (NpgsqlConnection)c;
        var memory = MemoryOf(c, generation);
        if (memory.Covers(inputs))
        {
            try
            {
                return await RunRememberedAsync(pg, memory, inputs);
            }
            catch (Exception) when (pg.State == System.Data.ConnectionState.Open)
            {
                // Something changed behind the lane (another process, a replay): read it afresh.
                memory.Clear();
                await RollbackAsync(pg);
            }
        }
        try
        {
            var accepted = new bool[inputs.Count];
            var states = await LoadPostgresAsync(pg, null, inputs, accepted);
            var (results, changes) = Apply(inputs, accepted, states);
            await WritePostgresAsync(pg, null, changes, commit: true);
            memory.Remember(states.Values);
            return results;
        }
        catch (Exception)
        {
            memory.Clear();
            await RollbackAsync(pg);
            throw;
        }
    }

    /// <summary>Credits each accepted batch in order against <paramref name="states"/>, which it updates.</summary>
    private (JsonObject[] Results, Changes Changes) Apply(IReadOnlyList<ClickInput> inputs, bool[] accepted, Dictionary<long, ClickState> states)
    {
        var rules = options.Clicks;
        var capacity = rules.TapsPerSecond * rules.BucketSeconds + rules.BurstTaps;
        var idleLimit = options.SessionIdleDays * 86400L;
        var results = new JsonObject[inputs.Count];
        var changes = new Changes();
        for (var i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            states.TryGetValue(input.SessionId, out var state);
            // A batch already credited (its reply was lost) is answered again, whatever its nonce.
            var repeat = input.KeptOpId is { } op && state is not null && state.Account.HasClickOp(op);
            if (!accepted[i] && !repeat)
            {
                results[i] = ApiWrites.Replayed();
                continue;
            }
            if (state is null)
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
                changes.Expired.Add((state, now));
                // Written unchanged all the same: on PostgreSQL that checks the remembered last use.
                changes.Accounts[state.Account.Id] = state.Account;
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
            if (repeat)
            {
                results[i] = Success(account, boosters, now);
                continue;
            }
            var multiplier = Math.Max(1, boosters.Sum(b => (long)b.Multiply));
            var level = Math.Min(capacity, account.BucketTaps + Math.Max(0, input.NowMs - account.BucketAt) / 1000.0 * rules.TapsPerSecond);
            var allowed = (long)Math.Floor(level * multiplier);
            var credited = Math.Min(input.Clicks, allowed);
            var cut = input.Clicks - credited;
            credited = Math.Min(credited, Ledger.MaxBalance - account.Balance);
            account.BucketTaps = Math.Max(0, level - (double)credited / multiplier);
            account.BucketAt = Math.Max(account.BucketAt, input.NowMs);
            account.Balance += credited;
            account.PendingCut = SaturatingAdd(account.PendingCut, cut);
            account.PendingEarned += credited;
            if (input.InGame is { } inGame)
                account.InGame = inGame;
            // Also a batch that was credited nothing: sent again, it must not be credited later.
            if (input.KeptOpId is { } fresh)
                account.AddClickOp(fresh);
            changes.Accounts[account.Id] = account;
            if (credited > 0)
                changes.Ledger.Add((account.Id, credited, account.Balance, now, input.OpId));
            if (now - state.LastSeen > 60)
            {
                state.LastSeen = now;
                changes.Seen.Add((state, now));
            }
            results[i] = Success(account, boosters, now);
        }
        return (results, changes);
    }

    /// <summary>The reply to a batch taken in, credited now or before.</summary>
    private static JsonObject Success(AccountState account, List<BoosterRow> boosters, long now) => new()
    {
        ["status"] = "success",
        ["clicks"] = (int)account.Balance,
        ["autoclicker"] = account.Autoclicker,
        ["boosters"] = ProfileReply.Boosters(boosters, now),
        ["donate2_left"] = Ownership.Left(account.Donate2Until, now),
    };

    internal static long SaturatingAdd(long a, long b) => b > long.MaxValue - a ? long.MaxValue : a + b;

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
            // A replayed nonce still needs its session when the batch may be a repeat of a credited one.
            if ((!accepted[i] && input.OpId is null) || _cache.ContainsKey(input.SessionId))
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

    private static async Task WriteSqliteAsync(DbConnection c, DbTransaction tx, Changes changes)
    {
        var accounts = new JsonRows();
        foreach (var s in changes.Accounts.Values)
            accounts.Row().Add(s.Id).Add(s.Balance).Add(s.BucketTaps).Add(s.BucketAt).Add(s.PendingCut).Add(s.InGame).Add(s.ChangedClickOps).Add(s.PendingEarned);
        // The score saturates instead of turning into a float past 2^63 - 1; click_ops only when it changed.
        if (accounts.Count > 0)
            await Sql.ExecuteAsync(c, tx,
                $"""
                UPDATE accounts SET balance = u.value ->> 1, bucket_taps = u.value ->> 2, bucket_at = u.value ->> 3,
                    suspicion = CASE WHEN suspicion > {long.MaxValue} - (u.value ->> 4) THEN {long.MaxValue} ELSE suspicion + (u.value ->> 4) END,
                    in_game = u.value ->> 5, click_ops = COALESCE(u.value ->> 6, click_ops), earned = earned + (u.value ->> 7)
                FROM json_each(@rows) AS u WHERE accounts.id = u.value ->> 0
                """,
                ("@rows", accounts.ToString()));
        var rows = new JsonRows();
        foreach (var (account, delta, balance, now, op) in changes.Ledger)
            rows.Row().Add(account).Add(delta).Add(balance).Add(now).Add(op);
        if (rows.Count > 0)
            await Sql.ExecuteAsync(c, tx,
                """
                INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at)
                SELECT value ->> 0, value ->> 1, 'clicks', value ->> 4, value ->> 2, value ->> 3 FROM json_each(@rows)
                """,
                ("@rows", rows.ToString()));
        foreach (var (session, now) in changes.Seen)
            await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET last_seen = @t WHERE id = @s", ("@t", now), ("@s", session.Id));
        foreach (var (session, now) in changes.Expired)
            await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET ended_at = @t, end_code = @c WHERE id = @s",
                ("@t", now), ("@c", SessionCheck.Expired), ("@s", session.Id));
        foreach (var account in changes.Accounts.Values)
            account.Written();
    }

    private LaneMemory MemoryOf(DbConnection c, long generation)
    {
        var memory = _lanes.GetOrCreateValue(c);
        if (memory.Generation != generation || memory.Sessions.Count > MaxCached)
        {
            memory.Clear();
            memory.Generation = generation;
        }
        return memory;
    }

    private async Task<JsonObject[]> RunRememberedAsync(NpgsqlConnection c, LaneMemory memory, IReadOnlyList<ClickInput> inputs)
    {
        var guarded = inputs.Where(i => i.Nonce is not null).ToList();
        await using var batch = new NpgsqlBatch(c);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
        if (guarded.Count > 0)
            batch.BatchCommands.Add(Command(
                // Without ON CONFLICT (speculative insertion costs more): a replay aborts on the unique index.
                $"""
                WITH fresh AS ({InsertNonces} RETURNING 1)
                SELECT expect_unchanged(COUNT(*) = @count) FROM fresh
                """,
                NonceArgs(guarded, ("count", (long)guarded.Count))));
        // Every account of the group is written at the version it was remembered at (see Apply), and a
        // change of any of its sessions or boosters gives the account a new version (touch_account).
        var accepted = Enumerable.Repeat(true, inputs.Count).ToArray();
        var (results, changes) = Apply(inputs, accepted, memory.Sessions);
        AddWrites(batch, changes, commit: true);
        await using (var reader = await batch.ExecuteReaderAsync())
        {
            // A failed check has already aborted the whole batch.
            if (guarded.Count > 0)
            {
                await reader.ReadAsync();
                await reader.NextResultAsync();
            }
            await ReadWritesAsync(reader, changes);
        }
        return results;
    }

    /// <summary>A nonce recorded before the table existed inserts nothing.</summary>
    private const string InsertNonces =
        """
        INSERT INTO nonces (sealed_at, key_hash, seen_at) SELECT u.s, u.h, u.t FROM unnest(@s, @h, @t, @k, @n) AS u(s, h, t, k, n)
        WHERE NOT EXISTS (SELECT 1 FROM seen_nonces o WHERE o.kid = u.k AND o.nonce = u.n)
        """;

    private static (string, object)[] NonceArgs(List<ClickInput> guarded, params (string, object)[] more) =>
    [
        ("s", guarded.Select(i => i.Nonce!.SealedAt).ToArray()), ("h", guarded.Select(i => i.Nonce!.Key).ToArray()),
        ("t", guarded.Select(i => i.Now).ToArray()), ("k", guarded.Select(i => i.Nonce!.Kid).ToArray()),
        ("n", guarded.Select(i => i.Nonce!.Nonce).ToArray()), .. more,
    ];

    /// <summary>Reads with row locks; without a transaction the batch opens one, which the writes then commit.</summary>
    private static async Task<Dictionary<long, ClickState>> LoadPostgresAsync(NpgsqlConnection c, NpgsqlTransaction? tx, IReadOnlyList<ClickInput> inputs, bool[] accepted)
    {
        var guarded = inputs.Where(i => i.Nonce is not null).ToList();
        var sessions = inputs.Select(i => i.SessionId).Distinct().ToArray();
        var accounts = inputs.Select(i => i.AccountId).Distinct().ToArray();
        await using var batch = new NpgsqlBatch(c, tx);
        if (tx is null)
            batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
        // A replay inserts nothing.
        batch.BatchCommands.Add(Command($"{InsertNonces} ON CONFLICT (sealed_at, key_hash) DO NOTHING RETURNING sealed_at, key_hash", NonceArgs(guarded)));
        // Rows are locked in account order, so concurrent groups of several processes cannot deadlock.
        batch.BatchCommands.Add(Command(
            $"""
            SELECT {ClickState.Columns}, a.xmin::text::bigint
            FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.id = ANY(@s) ORDER BY a.id, s.id FOR UPDATE
            """,
            ("s", sessions)));
        // All of an account's boosters, expired ones too: the lane remembers them for later groups.
        batch.BatchCommands.Add(Command(
            "SELECT account_id, idx, multiply, ends_at FROM boosters WHERE account_id = ANY(@a) ORDER BY account_id, idx",
            ("a", accounts)));

        var fresh = new HashSet<(long, long)>();
        var states = new Dictionary<long, ClickState>();
        var boosters = new Dictionary<long, List<BoosterRow>>();
        await using (var reader = await batch.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                fresh.Add((reader.GetInt64(0), reader.GetInt64(1)));
            await reader.NextResultAsync();
            while (await reader.ReadAsync())
            {
                var state = ClickState.Read(reader);
                state.Account.Version = reader.GetInt64(12);
                states[state.Id] = state;
            }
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
                if (boosters.TryGetValue(state.Account.Id, out var found))
                    state.Account.Boosters = found;
                byAccount[state.Account.Id] = state.Account;
            }
        }
        return states;
    }

    private static async Task WritePostgresAsync(NpgsqlConnection c, NpgsqlTransaction? tx, Changes changes, bool commit)
    {
        await using var batch = new NpgsqlBatch(c, tx);
        AddWrites(batch, changes, commit);
        if (batch.BatchCommands.Count == 0)
            return;
        await using var reader = await batch.ExecuteReaderAsync();
        await ReadWritesAsync(reader, changes);
    }

    /// <summary>
    /// The group's writes. Each account is updated only at the version its state was read at, so a
    /// change by anyone else in between (also to its sessions or boosters) aborts the transaction
    /// instead of being overwritten. The accounts go first: a session update gives its account a new
    /// row version too, which would fail the check if it came before.
    /// </summary>
    private static void AddWrites(NpgsqlBatch batch, Changes changes, bool commit)
    {
        var accounts = changes.Accounts.Values.OrderBy(a => a.Id).ToList();
        if (accounts.Count > 0)
            batch.BatchCommands.Add(Command(
                $"""
                WITH changed AS (
                    UPDATE accounts a SET balance = u.b, bucket_taps = u.l, bucket_at = u.at,
                        suspicion = CASE WHEN a.suspicion > {long.MaxValue} - u.cut THEN {long.MaxValue} ELSE a.suspicion + u.cut END,
                        in_game = u.g, click_ops = COALESCE(u.ops, a.click_ops), earned = a.earned + u.e
                    FROM unnest(@a, @b, @l, @at, @cut, @g, @v, @ops, @e) AS u(id, b, l, at, cut, g, v, ops, e)
                    WHERE a.id = ANY(@a) AND a.id = u.id AND a.xmin::text::bigint = u.v
                    RETURNING a.id, a.xmin::text::bigint AS v)
                SELECT expect_unchanged(COUNT(*) = @count), array_agg(id), array_agg(v) FROM changed
                """,
                ("a", accounts.Select(s => s.Id).ToArray()), ("b", accounts.Select(s => s.Balance).ToArray()),
                ("l", accounts.Select(s => s.BucketTaps).ToArray()), ("at", accounts.Select(s => s.BucketAt).ToArray()),
                ("cut", accounts.Select(s => s.PendingCut).ToArray()), ("g", accounts.Select(s => s.InGame).ToArray()),
                ("v", accounts.Select(s => s.Version).ToArray()), ("ops", accounts.Select(s => s.ChangedClickOps).ToArray()),
                ("e", accounts.Select(s => s.PendingEarned).ToArray()),
                ("count", (long)accounts.Count)));
        if (changes.Ledger.Count > 0)
            batch.BatchCommands.Add(Command(
                """
                INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at)
                SELECT u.a, u.d, 'clicks', u.o, u.b, u.t FROM unnest(@a, @d, @b, @t, @o) AS u(a, d, b, t, o)
                """,
                ("a", changes.Ledger.Select(l => l.Account).ToArray()), ("d", changes.Ledger.Select(l => l.Delta).ToArray()),
                ("b", changes.Ledger.Select(l => l.Balance).ToArray()), ("t", changes.Ledger.Select(l => l.Now).ToArray()),
                ("o", changes.Ledger.Select(l => l.OpId).ToArray())));
        if (changes.Seen.Count > 0)
            batch.BatchCommands.Add(Command(
                "UPDATE sessions s SET last_seen = u.t FROM unnest(@s, @t) AS u(id, t) WHERE s.id = ANY(@s) AND s.id = u.id",
                ("s", changes.Seen.Select(x => x.Session.Id).ToArray()), ("t", changes.Seen.Select(x => x.Now).ToArray())));
        if (changes.Expired.Count > 0)
            batch.BatchCommands.Add(Command(
                "UPDATE sessions s SET ended_at = u.t, end_code = @c FROM unnest(@s, @t) AS u(id, t) WHERE s.id = ANY(@s) AND s.id = u.id",
                ("c", SessionCheck.Expired), ("s", changes.Expired.Select(x => x.Session.Id).ToArray()),
                ("t", changes.Expired.Select(x => x.Now).ToArray())));
        if (commit)
            batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
    }

    /// <summary>Takes the rows' new versions from what <see cref="AddWrites"/> returns.</summary>
    private static async Task ReadWritesAsync(NpgsqlDataReader reader, Changes changes)
    {
        if (changes.Accounts.Count > 0)
        {
            await reader.ReadAsync();
            var ids = reader.GetFieldValue<long[]>(1);
            var versions = reader.GetFieldValue<long[]>(2);
            for (var i = 0; i < ids.Length; i++)
                changes.Accounts[ids[i]].Version = versions[i];
            await reader.NextResultAsync();
        }
        foreach (var account in changes.Accounts.Values)
            account.Written();
    }

    private static async Task RollbackAsync(NpgsqlConnection c)
    {
        try
        {
            await using var command = new NpgsqlCommand("ROLLBACK", c);
            await command.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // The connection is gone and its transaction with it; the lane reconnects.
        }
    }

    private static NpgsqlBatchCommand Command(string sql, params (string Name, object Value)[] args)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static JsonObject Refusal(int code) => ApiReply.Error(SessionCheck.MessageFor(code), ApiIntake.SessionCodeStyle("profile_get", code));

    /// <summary>What a group writes.</summary>
    private sealed class Changes
    {
        public Dictionary<long, AccountState> Accounts { get; } = [];
        public List<(long Account, long Delta, long Balance, long Now, string? OpId)> Ledger { get; } = [];
        public List<(ClickState Session, long Now)> Seen { get; } = [];
        public List<(ClickState Session, long Now)> Expired { get; } = [];
    }

    /// <summary>
    /// What a PostgreSQL lane remembers of its sessions and accounts, with the row versions it read or
    /// wrote them at; valid while the lane's generation stays the same.
    /// </summary>
    private sealed class LaneMemory
    {
        public long Generation { get; set; } = -1;
        public Dictionary<long, ClickState> Sessions { get; } = [];

        /// <summary>True when every session of the group is remembered live and confirmed and no nonce repeats.</summary>
        public bool Covers(IReadOnlyList<ClickInput> inputs)
        {
            var nonces = new HashSet<(long, long)>();
            foreach (var input in inputs)
            {
                if (!Sessions.TryGetValue(input.SessionId, out var state) || state.EndCode is not null || !state.Account.Confirmed)
                    return false;
                if (input.Nonce is { } n && !nonces.Add((n.SealedAt, n.Key)))
                    return false;
            }
            return true;
        }

        /// <summary>Takes freshly read states; other remembered sessions of their accounts move to the fresh account state.</summary>
        public void Remember(IEnumerable<ClickState> states)
        {
            var accounts = new Dictionary<long, AccountState>();
            foreach (var state in states)
            {
                Sessions[state.Id] = state;
                accounts[state.Account.Id] = state.Account;
            }
            foreach (var state in Sessions.Values)
                if (accounts.TryGetValue(state.Account.Id, out var fresh))
                    state.Account = fresh;
        }

        public void Clear() => Sessions.Clear();
    }

    /// <summary>What a click batch reads and changes of an account.</summary>
    private sealed class AccountState
    {
        public long Id { get; init; }

        /// <summary>PostgreSQL: the row version (xmin) this state was read or written at.</summary>
        public long Version { get; set; }

        public long Balance { get; set; }
        public double BucketTaps { get; set; }
        public long BucketAt { get; set; }
        public int Autoclicker { get; init; }
        /// <summary>When the paid auto-clicker ends (see <see cref="Ownership"/>).</summary>
        public long Donate2Until { get; init; }
        public long InGame { get; set; }
        public bool Confirmed { get; init; }
        public List<BoosterRow> Boosters { get; set; } = [];

        /// <summary>Suspicion added since the last write; the stored score is only ever increased.</summary>
        public long PendingCut { get; set; }

        /// <summary>Clicks credited since the last write, added to what the account earned by tapping (the rating).</summary>
        public long PendingEarned { get; set; }

        /// <summary>The operation ids (<see cref="ClickInput.KeptOpId"/>) of the latest batches taken in, oldest first, space-separated.</summary>
        public string ClickOps { get; set; } = "";

        /// <summary><see cref="ClickOps"/> when it changed since the last write, else null (the column stays).</summary>
        public string? ChangedClickOps { get; private set; }

        public bool HasClickOp(string op)
        {
            foreach (var range in ClickOps.AsSpan().Split(' '))
                if (ClickOps.AsSpan()[range].SequenceEqual(op))
                    return true;
            return false;
        }

        /// <summary>Keeps <paramref name="op"/> as the newest, dropping the oldest beyond <see cref="ClickOpsKept"/>.</summary>
        public void AddClickOp(string op)
        {
            var kept = ClickOps.AsSpan();
            // Ids kept now: one more than their separators, none in an empty text.
            for (var count = kept.IsEmpty ? 0 : kept.Count(' ') + 1; count >= ClickOpsKept; count--)
                kept = kept.IndexOf(' ') is var space and >= 0 ? kept[(space + 1)..] : [];
            ClickOps = ChangedClickOps = kept.IsEmpty ? op : string.Concat(kept, " ", op);
        }

        /// <summary>What was pending is in the database now.</summary>
        public void Written()
        {
            PendingCut = 0;
            PendingEarned = 0;
            ChangedClickOps = null;
        }
    }

    /// <summary>A session with its account; sessions of one account share the account's state.</summary>
    private sealed class ClickState
    {
        public long Id { get; init; }
        public required AccountState Account { get; set; }

        public int? EndCode { get; set; }
        public long LastSeen { get; set; }

        public const string Columns =
            "a.id, a.balance, a.bucket_taps, a.bucket_at, a.autoclicker, a.donate2_until, a.in_game, a.confirmed, s.end_code, s.last_seen, s.id, a.click_ops";

        public static ClickState Read(DbDataReader r) => new()
        {
            Account = new AccountState
            {
                Id = r.GetInt64(0), Balance = r.GetInt64(1), BucketTaps = r.GetDouble(2), BucketAt = r.GetInt64(3),
                Autoclicker = (int)r.GetInt64(4), Donate2Until = r.GetInt64(5), InGame = r.GetInt64(6), Confirmed = r.GetInt64(7) != 0,
                ClickOps = r.GetString(11),
            },
            EndCode = r.IsDBNull(8) ? null : (int)r.GetInt64(8),
            LastSeen = r.GetInt64(9),
            Id = r.GetInt64(10),
        };
    }
}
