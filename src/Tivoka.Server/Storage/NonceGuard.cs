using System.Data.Common;

namespace Tivoka.Server.Storage;

/// <summary>
/// The replay guard's memory: a request is accepted once per sealed nonce, across restarts and
/// processes. The table <c>nonces</c> only appends (id, sealed time, key hash), so a group of requests
/// dirties its last page and not one index leaf per player. PostgreSQL enforces the key with a unique
/// index. SQLite has one writer per process, which keeps the table's keys in memory and, inside each
/// write transaction (which holds the database's write lock), first catches up with the rows added
/// since it last looked; so the memory is the table's content whenever it is consulted. While no
/// other connection committed (PRAGMA data_version) and the table ends at the last row this writer
/// added, those rows are its own committed ones and are taken from memory instead of read back.
/// Nonces recorded before the table existed (<c>seen_nonces</c>) still refuse until they are pruned.
/// </summary>
internal sealed class NonceGuard(bool postgres)
{
    // SQLite's memory, touched only by its single writer lane.
    private readonly Dictionary<long, HashSet<long>> _seen = [];
    private readonly Dictionary<long, long> _legacy = [];
    private readonly HashSet<(long, long)> _pending = [];
    private DbTransaction? _syncedIn;
    private DbConnection? _syncedOn;
    private long _dataVersion = -1;
    private long _lastId = -1;

    // The id of the last row the pending nonces were written to (rows are numbered in insertion order).
    private long _pendingLastId = -1;

    /// <summary>Records <paramref name="nonce"/> in <paramref name="tx"/>; false when it was seen already.</summary>
    public async Task<bool> TryRecordAsync(DbConnection c, DbTransaction tx, SealedNonce nonce, long now)
    {
        if (postgres)
            return await Sql.ExecuteAsync(c, tx,
                """
                INSERT INTO nonces (sealed_at, key_hash, seen_at) SELECT @s, @h, @t
                WHERE NOT EXISTS (SELECT 1 FROM seen_nonces WHERE kid = @k AND nonce = @n)
                ON CONFLICT (sealed_at, key_hash) DO NOTHING
                """,
                ("@s", nonce.SealedAt), ("@h", nonce.Key), ("@t", now), ("@k", nonce.Kid), ("@n", nonce.Nonce)) == 1;

        var accepted = new bool[1];
        await RecordSqliteAsync(c, tx, [(nonce, now)], accepted);
        return accepted[0];
    }

    /// <summary>
    /// SQLite: records the nonces of a group, one prepared insert a row. <paramref name="accepted"/>[i] is false
    /// for a nonce seen already, also earlier in the same list; true where there is no nonce.
    /// </summary>
    public async Task RecordSqliteAsync(DbConnection c, DbTransaction tx, IReadOnlyList<(SealedNonce? Nonce, long Now)> nonces, bool[] accepted)
    {
        await SyncAsync(c, tx);
        SqliteStatement? insert = null;
        for (var i = 0; i < nonces.Count; i++)
        {
            if (nonces[i].Nonce is not { } nonce)
            {
                accepted[i] = true;
                continue;
            }
            accepted[i] = !_legacy.ContainsKey(nonce.Key)
                && !(_seen.TryGetValue(nonce.SealedAt, out var keys) && keys.Contains(nonce.Key))
                && _pending.Add((nonce.SealedAt, nonce.Key));
            if (!accepted[i])
                continue;
            insert ??= SqliteStatement.Of(c, tx, "INSERT INTO nonces (sealed_at, key_hash, seen_at) VALUES ($1, $2, $3)", 3);
            insert.Set(1, nonce.SealedAt).Set(2, nonce.Key).Set(3, nonces[i].Now).Run();
        }
        if (insert is not null)
            _pendingLastId = insert.LastRowId;
    }

    /// <summary>SQLite: the data version read by the last catch-up, inside the current write transaction.</summary>
    public long DataVersion => _dataVersion;

    /// <summary>
    /// Drops nonces older than <paramref name="cut"/>: with the time window at most half of
    /// now − cut, their requests fail the time check anyway. Both deletes are one range: PostgreSQL's
    /// by sealed time on the unique index; SQLite's by id, up to the first nonce seen since the cut.
    /// </summary>
    public async Task PruneAsync(DbConnection c, DbTransaction tx, long cut)
    {
        await Sql.ExecuteAsync(c, tx,
            postgres
                ? "DELETE FROM nonces WHERE sealed_at < @t"
                : """
                  DELETE FROM nonces WHERE id < COALESCE(
                      (SELECT id FROM nonces WHERE seen_at >= @t ORDER BY id LIMIT 1),
                      (SELECT COALESCE(MAX(id), 0) + 1 FROM nonces))
                  """,
            ("@t", cut));
        await Sql.ExecuteAsync(c, tx, "DELETE FROM seen_nonces WHERE seen_at < @t", ("@t", cut));
        if (postgres)
            return;
        // A nonce sealed before the cut lies more than one window before any seen since.
        foreach (var second in _seen.Keys.Where(s => s < cut).ToList())
            _seen.Remove(second);
        foreach (var (key, seenAt) in _legacy.Where(l => l.Value < cut).ToList())
            _legacy.Remove(key);
    }

    private async Task SyncAsync(DbConnection c, DbTransaction tx)
    {
        if (ReferenceEquals(tx, _syncedIn))
            return;
        // What an earlier transaction recorded is in the table if it committed, and is gone if not.
        _syncedIn = tx;
        var dataVersion = await Sql.ScalarAsync(c, tx, "PRAGMA data_version") ?? 0;
        var alone = ReferenceEquals(c, _syncedOn) && dataVersion == _dataVersion && _lastId >= 0;
        _syncedOn = c;
        _dataVersion = dataVersion;
        if (alone)
        {
            // Nobody else committed since the last look: the table holds what was read then and
            // whatever this writer committed since. Its last id tells whether that was the pending rows.
            var last = await Sql.ScalarAsync(c, tx, "SELECT MAX(id) FROM nonces") ?? 0;
            var expected = _pending.Count > 0 ? _pendingLastId : _lastId;
            if (last == expected)
            {
                foreach (var (second, key) in _pending)
                    SeenAt(second).Add(key);
                _pending.Clear();
                _lastId = last;
                return;
            }
        }
        _pending.Clear();
        if (_lastId < 0)
        {
            foreach (var (key, seenAt) in await Sql.ListAsync(c, tx, "SELECT kid, nonce, seen_at FROM seen_nonces",
                r => (SealedNonce.KeyOf(r.GetString(0), r.GetString(1)), r.GetInt64(2))))
                _legacy[key] = seenAt;
            _lastId = 0;
        }
        var command = Sql.Command(c, tx, "SELECT id, sealed_at, key_hash FROM nonces WHERE id > @last ORDER BY id", ("@last", _lastId));
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            _lastId = reader.GetInt64(0);
            SeenAt(reader.GetInt64(1)).Add(reader.GetInt64(2));
        }
    }

    private HashSet<long> SeenAt(long second)
    {
        if (!_seen.TryGetValue(second, out var keys))
            _seen[second] = keys = [];
        return keys;
    }
}
