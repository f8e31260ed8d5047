using System.Data.Common;
using System.Text.Json.Nodes;
using Npgsql;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

internal sealed partial class ClickGroup
{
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

    private async Task<ClickReply[]> RunRememberedAsync(NpgsqlConnection c, LaneMemory memory, IReadOnlyList<ClickInput> inputs)
    {
        var guarded = inputs.Where(i => i.Nonce is not null).ToList();
        await using var batch = new NpgsqlBatch(c);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
        batch.BatchCommands.Add(new NpgsqlBatchCommand(GenericPlans));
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

    /// <summary>
    /// The group's statements take arrays whose length the planner cannot use, and their plans are
    /// index lookups whatever the rows: left to choose, the server plans each of them afresh for
    /// every group (a custom plan looks cheaper to it than the generic one), which was a quarter of
    /// a lane's time on the server. For this transaction only.
    /// </summary>
    private const string GenericPlans = "SET LOCAL plan_cache_mode = force_generic_plan";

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
        batch.BatchCommands.Add(new NpgsqlBatchCommand(GenericPlans));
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
                state.Account.Version = reader.GetInt64(ClickState.ColumnCount);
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
                        in_game = u.g, click_ops = COALESCE(u.ops, a.click_ops), earned = a.earned + u.e, held_clicks = u.h
                    FROM unnest(@a, @b, @l, @at, @cut, @g, @v, @ops, @e, @h) AS u(id, b, l, at, cut, g, v, ops, e, h)
                    WHERE a.id = ANY(@a) AND a.id = u.id AND a.xmin::text::bigint = u.v
                    RETURNING a.id, a.xmin::text::bigint AS v)
                SELECT expect_unchanged(COUNT(*) = @count), array_agg(id), array_agg(v) FROM changed
                """,
                ("a", accounts.Select(s => s.Id).ToArray()), ("b", accounts.Select(s => s.Balance).ToArray()),
                ("l", accounts.Select(s => s.BucketTaps).ToArray()), ("at", accounts.Select(s => s.BucketAt).ToArray()),
                ("cut", accounts.Select(s => s.PendingCut).ToArray()), ("g", accounts.Select(s => s.InGame).ToArray()),
                ("v", accounts.Select(s => s.Version).ToArray()), ("ops", accounts.Select(s => s.ChangedClickOps).ToArray()),
                ("e", accounts.Select(s => s.PendingEarned).ToArray()), ("h", accounts.Select(s => s.HeldClicks).ToArray()),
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
}
