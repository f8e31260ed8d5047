using System.Globalization;
using System.Text;

namespace Tivoka.Server.Storage;

/// <summary>
/// Rows of numbers (and short texts) as one JSON array of arrays: SQLite takes a whole group through <c>json_each</c>
/// in one statement instead of one statement per row.
/// </summary>
internal sealed class JsonRows
{
    private readonly StringBuilder _text = new();
    private bool _rowStarted;

    public int Count { get; private set; }

    public JsonRows Row()
    {
        _text.Append(Count++ == 0 ? "[[" : "],[");
        _rowStarted = true;
        return this;
    }

    public JsonRows Add(long value)
    {
        Separate();
        _text.Append(value);
        return this;
    }

    public JsonRows Add(double value)
    {
        Separate();
        // "R" round-trips, and JSON has no NaN or infinity to meet here: bucket levels are finite.
        _text.Append(value.ToString("R", CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>A text, or JSON null (SQL NULL through <c>->></c>) for null.</summary>
    public JsonRows Add(string? value)
    {
        Separate();
        if (value is null)
            _text.Append("null");
        else if (value.AsSpan().ContainsAnyExcept(Plain))
            _text.Append('"').Append(System.Text.Json.JsonEncodedText.Encode(value).Value).Append('"');
        else
            _text.Append('"').Append(value).Append('"');
        return this;
    }

    /// <summary>Characters a JSON string holds as they are: printable ASCII but the quote and the backslash.</summary>
    private static readonly System.Buffers.SearchValues<char> Plain = System.Buffers.SearchValues.Create(
        string.Concat(Enumerable.Range(0x20, 0x7f - 0x20).Select(c => (char)c).Where(c => c is not ('"' or '\\'))));

    public override string ToString() => Count == 0 ? "[]" : _text + "]]";

    private void Separate()
    {
        if (!_rowStarted)
            _text.Append(',');
        _rowStarted = false;
    }
}
