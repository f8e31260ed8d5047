/*
 * Turns the "boosters" array of a server reply into a table of local end times. Each reply with
 * that array replaces the table and raises Changed; replies without it leave the table alone.
 * Expiry is checked only when TryGetEnd is asked, so it raises no event.
 */
using System.Text.Json;
using Tivoka.Engine;

namespace Tivoka.Game.Net;

/// <summary>Server link: the boosters the server says are active, taken from any reply.</summary>
public static class ServerBoosters
{
    public readonly record struct Entry(int Multiply, DateTime EndsAtLocal);

    private static readonly Dictionary<int, Entry> _active = new();

    public static IReadOnlyDictionary<int, Entry> Active => _active;
    public static bool HasData { get; private set; }
    public static event Action? Changed;

    public static void Ingest(string? json)
    {
        // The text search spares unrelated replies a parse and keeps non-JSON text out of the
        // warning log.
        if (string.IsNullOrEmpty(json) || !json.Contains("\"boosters\"", StringComparison.Ordinal)) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("boosters", out var boosters)
                || boosters.ValueKind != JsonValueKind.Array)
                return;
            _active.Clear();
            var now = LocalClock.Now;
            foreach (var b in boosters.EnumerateArray())
            {
                var idx = b.GetProperty("idx").GetInt32();
                var multiply = b.GetProperty("multiply").GetInt32();
                var left = b.GetProperty("left").GetInt32();
                // 90 seconds left at 12:00:00 gives 12:01:30; zero or less adds no entry.
                if (left > 0) _active[idx] = new Entry(multiply, now.AddSeconds(left));
            }
            HasData = true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("ServerBoosters.Ingest: " + e.Message);
            return;
        }
        // Raised outside the try, so a subscriber's exception reaches the caller.
        Changed?.Invoke();
    }

    public static bool TryGetEnd(int index, out DateTime endsAt)
    {
        var now = LocalClock.Now;
        endsAt = now;
        if (!_active.TryGetValue(index, out var entry)) return false;
        endsAt = entry.EndsAtLocal;
        // An expired entry yields false, with its past end time still in endsAt.
        return endsAt > now;
    }

    internal static void Reset()
    {
        _active.Clear();
        HasData = false;
        Changed = null;
    }
}
