/*
 * Keeps typed preference values in one in-memory dictionary and mirrors them to a versioned JSON
 * file. The constructor fills the dictionary through Parse; afterwards getters and setters touch
 * only memory, and Save turns the whole dictionary back into bytes with Serialize. The dirty flag
 * ties the two sides together: real changes and a damaged load set it, and a completed write
 * clears it. Serialize and Parse must agree on the section names and on how non-finite floats are
 * spelled.
 */
using System.Globalization;
using System.Text.Json;

namespace Tivoka.Engine.Platform;

/// <summary>
/// Preferences in a readable JSON file (ints, floats and strings in their own sections). Reads and
/// writes go to memory; <see cref="Save"/> writes the file atomically and only when something
/// changed. A damaged file falls back to the previous good state with one warning.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const int FormatVersion = 1;

    /// <summary>
    /// One dictionary serves every kind, so a key has a single kind at a time: SetString on a key
    /// that held an int replaces the int.
    /// </summary>
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Loads the store from <paramref name="path"/> (or its backup); a missing file is an empty store.</summary>
    public FilePreferenceStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var source = AtomicFile.TryLoad(Path, Parse, out var loaded);
        // Assigning through the indexer lets a repeated key overwrite instead of throw; Parse
        // lists ints, then floats, then strings, so the last one listed wins.
        if (loaded is not null)
            foreach (var (key, value) in loaded) _values[key] = value;
        switch (source)
        {
            case AtomicLoadSource.Backup:
                Debug.LogWarning($"Preferences file {Path} was damaged; restored the previous saved state.");
                // Without this, Save would see an existing file and no changes, and would leave
                // the damaged file in place.
                _dirty = true;
                break;
            case AtomicLoadSource.Failed:
                Debug.LogWarning($"Preferences file {Path} and its backup are damaged; starting with empty preferences.");
                _dirty = true;
                break;
        }
    }

    /// <summary>The file the store saves to.</summary>
    public string Path { get; }

    /// <summary>
    /// A stored value of another kind counts as absent: no conversion is tried, so a key holding
    /// the float 3 gives the default here.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new PrefValue(PrefKind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The |= keeps an earlier unsaved change pending when the key is not found.
    /// </summary>
    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        // The count has to be read before Clear, or emptying a filled store would not register as
        // a change.
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    public void Save()
    {
        // A missing file is written even without changes, so the first Save of an empty store
        // creates a file with three empty sections.
        if (!_dirty && File.Exists(Path)) return;
        AtomicFile.Write(Path, Serialize(), ownerOnly: true);
        // Cleared only after the write returns; if it throws, the next Save tries again.
        _dirty = false;
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Steady frames often write the same value again; that is not a change worth a file write.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is disposed, so this block must end before the
        // buffer is copied.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            WriteSection(json, "ints", PrefKind.Int);
            WriteSection(json, "floats", PrefKind.Float);
            WriteSection(json, "strings", PrefKind.String);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter json, string name, PrefKind kind)
    {
        json.WriteStartObject(name);
        // Ordinal key order makes the output independent of the order in which keys were set.
        foreach (var (key, v) in _values.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case PrefKind.Int: json.WriteNumber(key, v.Int); break;
                // JSON has no NaN or infinity; those are kept as their invariant text.
                case PrefKind.Float when float.IsFinite(v.Float): json.WriteNumber(key, v.Float); break;
                case PrefKind.Float: json.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture)); break;
                default: json.WriteString(key, v.String); break;
            }
        }
        json.WriteEndObject();
    }

    private static List<KeyValuePair<string, PrefValue>> Parse(byte[] data)
    {
        using var doc = JsonDocument.Parse(data);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out _))
            throw new InvalidDataException("Not a preferences file.");
        // Values gather in a separate list, so an exception halfway through leaves no partly
        // loaded store.
        var result = new List<KeyValuePair<string, PrefValue>>();
        foreach (var p in root.GetProperty("ints").EnumerateObject())
            result.Add(new(p.Name, new PrefValue(PrefKind.Int, p.Value.GetInt32(), 0, null)));
        foreach (var p in root.GetProperty("floats").EnumerateObject())
        {
            // Text here is a non-finite value as WriteSection spells it, such as "NaN"; finite
            // values arrive as JSON numbers.
            float f = p.Value.ValueKind == JsonValueKind.String
                ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : p.Value.GetSingle();
            result.Add(new(p.Name, new PrefValue(PrefKind.Float, 0, f, null)));
        }
        foreach (var p in root.GetProperty("strings").EnumerateObject())
            result.Add(new(p.Name, new PrefValue(PrefKind.String, 0, 0, p.Value.GetString() ?? "")));
        return result;
    }

    private enum PrefKind : byte
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the member matching Kind carries data; the others stay 0 or null, so the generated
    /// equality compares just kind and value. It treats NaN as equal to NaN, so setting NaN twice
    /// is one change.
    /// </summary>
    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String);
}
