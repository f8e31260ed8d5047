using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

internal sealed partial class ClickGroup
{
    private async Task<Dictionary<long, ClickState>> LoadSqliteAsync(DbConnection c, DbTransaction tx, IReadOnlyList<ClickInput> inputs, bool[] accepted, long generation)
    {
        // The writer holds the write lock from here to the commit, so nobody else can commit in between;
        // the replay guard reads the data version at the start of each write transaction.
        await nonces.RecordSqliteAsync(c, tx, inputs.Select(i => (i.Nonce, i.Now)).ToList(), accepted);
        var dataVersion = nonces.DataVersion;
        if (generation != _generation || dataVersion != _dataVersion || _cache.Count > MaxCached)
        {
            _cache.Clear();
            _accounts.Clear();
        }
        // Kept only if this group commits: a rollback changes the lane's generation.
        _generation = generation;
        _dataVersion = dataVersion;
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
        // One prepared statement run a row: binding values costs less than decoding them from JSON.
        // The score saturates instead of turning into a float past 2^63 - 1; click_ops only when it changed.
        if (changes.Accounts.Count > 0)
        {
            var update = SqliteStatement.Of(c, tx,
                $"""
                UPDATE accounts SET balance = $2, bucket_taps = $3, bucket_at = $4,
                    suspicion = CASE WHEN suspicion > {long.MaxValue} - $5 THEN {long.MaxValue} ELSE suspicion + $5 END,
                    in_game = $6, click_ops = COALESCE($7, click_ops), earned = earned + $8
                WHERE id = $1
                """, 8);
            foreach (var s in changes.Accounts.Values)
                update.Set(1, s.Id).Set(2, s.Balance).Set(3, s.BucketTaps).Set(4, s.BucketAt).Set(5, s.PendingCut)
                    .Set(6, s.InGame).Set(7, s.ChangedClickOps).Set(8, s.PendingEarned).Run();
            // Only accounts held for a captcha change what they hold: a statement of their own, so the
            // update every batch costs binds no more than before.
            foreach (var s in changes.Accounts.Values)
                if (s.HeldChanged)
                    SqliteStatement.Of(c, tx, "UPDATE accounts SET held_clicks = $2 WHERE id = $1", 2).Set(1, s.Id).Set(2, s.HeldClicks).Run();
        }
        if (changes.Ledger.Count > 0)
        {
            var insert = SqliteStatement.Of(c, tx,
                "INSERT INTO ledger (account_id, delta, reason, op_id, balance_after, created_at) VALUES ($1, $2, 'clicks', $3, $4, $5)", 5);
            foreach (var (account, delta, balance, now, op) in changes.Ledger)
                insert.Set(1, account).Set(2, delta).Set(3, op).Set(4, balance).Set(5, now).Run();
        }
        foreach (var (session, now) in changes.Seen)
            await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET last_seen = @t WHERE id = @s", ("@t", now), ("@s", session.Id));
        foreach (var (session, now) in changes.Expired)
            await Sql.ExecuteAsync(c, tx, "UPDATE sessions SET ended_at = @t, end_code = @c WHERE id = @s",
                ("@t", now), ("@c", SessionCheck.Expired), ("@s", session.Id));
        foreach (var account in changes.Accounts.Values)
            account.Written();
    }
}
