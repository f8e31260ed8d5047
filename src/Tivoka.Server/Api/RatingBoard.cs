using System.Diagnostics;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>One player of the rating's list, written as the reply carries it.</summary>
internal sealed record RatingEntry(string Position, string Nickname, string TotalClicks, string PhotoUrl);

/// <summary>
/// The rating as read at <see cref="BuiltAtMs"/>: the top of the list, and every confirmed account's
/// (total, id) from the last place to the first, so any player's place is a binary search.
/// </summary>
internal sealed class RatingSnapshot(IEnumerable<RatingEntry> top, (long Earned, long Id)[] lastToFirst, long builtAtMs)
{
    /// <summary>The list as the reply's <c>data</c> writes it, written once for every reply.</summary>
    public RawJson Data { get; } = new(ApiReply.Text(new JsonArray([.. top.Select(Rating.Member)])));

    public long BuiltAtMs { get; } = builtAtMs;

    /// <summary>
    /// The place of a player who earned <paramref name="earned"/>: one more than the accounts ahead,
    /// those that earned more and, of equal totals, the older ones; the order the list itself uses,
    /// so a listed player's place is their position in the list and the game marks their own card.
    /// </summary>
    public long PlaceOf(long accountId, long earned)
    {
        // The accounts ahead are a suffix of the array; find where it starts.
        int lo = 0, hi = lastToFirst.Length;
        while (lo < hi)
        {
            var mid = (int)((uint)(lo + hi) >> 1);
            var (e, id) = lastToFirst[mid];
            if (e > earned || (e == earned && id < accountId))
                hi = mid;
            else
                lo = mid + 1;
        }
        return 1L + lastToFirst.Length - lo;
    }
}

/// <summary>
/// Keeps the rating in memory so a request costs no scan: one query reads every confirmed account's
/// total when the snapshot is older than <see cref="RatingOptions.RefreshSeconds"/>. One request at a
/// time rebuilds it and waits for that; the others meanwhile answer from the previous snapshot, and
/// only the very first requests, with none to show yet, wait for the first one.
/// </summary>
internal sealed class RatingBoard(ILogger log)
{
    private readonly Lock _gate = new();
    private RatingSnapshot? _current;
    private Task<RatingSnapshot>? _building;
    private int _rebuilds;

    /// <summary>How often the list was read from the database since the start.</summary>
    public int Rebuilds => Volatile.Read(ref _rebuilds);

    public async Task<RatingSnapshot> CurrentAsync(GameService service)
    {
        var current = Volatile.Read(ref _current);
        if (current is not null && Fresh(current, service))
            return current;
        TaskCompletionSource<RatingSnapshot>? mine = null;
        Task<RatingSnapshot> pending;
        lock (_gate)
        {
            current = _current;
            if (current is not null && Fresh(current, service))
                return current;
            if (_building is { } running)
            {
                if (current is not null)
                    return current;
                pending = running;
            }
            else
            {
                mine = new TaskCompletionSource<RatingSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
                pending = _building = mine.Task;
            }
        }
        if (mine is null)
            return await pending;
        try
        {
            var built = await BuildAsync(service);
            lock (_gate)
            {
                _current = built;
                _building = null;
            }
            mine.SetResult(built);
            return built;
        }
        catch (Exception e)
        {
            lock (_gate)
                _building = null;
            mine.SetException(e);
            _ = mine.Task.Exception;
            if (current is null)
                throw;
            // The next request tries again; until then the list is older than it should be, not gone.
            log.LogWarning("Reading the rating failed; the previous list stays: {Error}", e.Message);
            return current;
        }
    }

    private static bool Fresh(RatingSnapshot snapshot, GameService service)
    {
        var age = service.NowMilliseconds - snapshot.BuiltAtMs;
        return age >= 0 && age < service.Options.Rating.RefreshSeconds * 1000L;
    }

    private readonly record struct Candidate(long Id, long Earned, string Nickname, string PhotoName);

    // The heap's root is the weakest kept player: the lowest total, of those the newest account.
    private static readonly Comparer<(long Earned, long Id)> WeakestFirst =
        Comparer<(long Earned, long Id)>.Create((a, b) => a.Earned != b.Earned ? a.Earned.CompareTo(b.Earned) : b.Id.CompareTo(a.Id));

    private async Task<RatingSnapshot> BuildAsync(GameService service)
    {
        Interlocked.Increment(ref _rebuilds);
        var started = Stopwatch.GetTimestamp();
        var size = Math.Max(0, service.Options.Rating.Top);
        // Taken before the read: the snapshot is at least as new as this.
        var builtAt = service.NowMilliseconds;
        var best = new PriorityQueue<Candidate, (long, long)>(size + 1, WeakestFirst);
        var totals = new List<(long Earned, long Id)>();
        await using (var c = await service.Db.OpenAsync())
        {
            var command = Sql.Command(c, null, "SELECT id, earned, nickname, url_photo FROM accounts WHERE confirmed <> 0");
            await using var r = await command.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                var id = r.GetInt64(0);
                var earned = r.GetInt64(1);
                totals.Add((earned, id));
                if (size == 0)
                    continue;
                // The texts are read only for a player who gets in: under a thousand of 100 000 totals in no particular order.
                if (best.Count == size)
                {
                    best.TryPeek(out _, out var weakest);
                    if (WeakestFirst.Compare((earned, id), weakest) <= 0)
                        continue;
                    best.Dequeue();
                }
                best.Enqueue(new Candidate(id, earned, r.GetString(2), r.GetString(3)), (earned, id));
            }
        }
        var top = best.UnorderedItems.Select(i => i.Element)
            .OrderByDescending(p => p.Earned).ThenBy(p => p.Id)
            .Select((p, i) => new RatingEntry(Rating.Text(i + 1), p.Nickname, Rating.Text(p.Earned), ProfileReply.PhotoUrl(service.SiteUrl, p.PhotoName)));
        var ascending = totals.ToArray();
        // From the last place to the first: lower totals first, and of equal totals the newer account first.
        Array.Sort(ascending, static (a, b) => a.Earned != b.Earned ? a.Earned.CompareTo(b.Earned) : b.Id.CompareTo(a.Id));
        var took = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Rating.Rebuilt.Record(took);
        log.LogDebug("Read the rating of {Accounts} accounts in {Milliseconds:0.0} ms", ascending.Length, took);
        return new RatingSnapshot(top, ascending, builtAt);
    }
}
