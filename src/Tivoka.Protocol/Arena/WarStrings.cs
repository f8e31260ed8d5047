using System.Text.Json;

namespace Tivoka.Protocol.Arena;

/// <summary>
/// The short strings of arena messages (ids, skins, "left", "grenade", nicknames) read back as the
/// same string objects every time they recur, so that a state message twenty times a second does not
/// allocate its fighters' names anew. Per thread, a fixed number of slots of short strings: a peer
/// sending ever new names only replaces slots, it cannot make the cache grow.
/// </summary>
internal static class WarStrings
{
    private const int Slots = 256;
    private const int MaxBytes = 48;

    [ThreadStatic] private static Entry[]? _slots;

    private sealed class Entry(byte[] bytes, string text)
    {
        public readonly byte[] Bytes = bytes;
        public readonly string Text = text;
    }

    /// <summary>The string the reader stands on.</summary>
    public static string Get(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped || r.HasValueSequence || r.ValueSpan.Length > MaxBytes)
            return r.GetString()!;
        var bytes = r.ValueSpan;
        if (bytes.Length == 0)
            return "";
        var slots = _slots ??= new Entry[Slots];
        var hash = new HashCode();
        hash.AddBytes(bytes);
        var slot = (hash.ToHashCode() & int.MaxValue) % Slots;
        var entry = slots[slot];
        if (entry is not null && bytes.SequenceEqual(entry.Bytes))
            return entry.Text;
        // GetString checks the UTF-8; bytes once checked are the same bytes when they come again.
        var text = r.GetString()!;
        slots[slot] = new Entry(bytes.ToArray(), text);
        return text;
    }
}
