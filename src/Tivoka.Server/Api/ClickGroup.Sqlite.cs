using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

internal sealed partial class ClickGroup
{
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
}
