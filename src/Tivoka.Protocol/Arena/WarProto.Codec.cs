using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tivoka.Protocol.Arena;

public static partial class WarProto
{
    /// <summary>The longest message read or written, in UTF-8 bytes: the socket's own cap on a message.</summary>
    public const int MaxBytes = 1 << 20;

    // An object in an array in an object is as deep as a message goes; the margin is for members we skip.
    private const int MaxDepth = 16;

    // Messages of up to this many bytes are read from the stack; larger ones (an Init with a field) from a pooled array.
    private const int StackBytes = 2048;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    // Cyrillic and quotes stay as they are: the text goes over a socket, never into a page.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    /// <summary>A message or a nested record: writes and reads its own members, in its own order.</summary>
    public abstract class Message
    {
        private protected Message()
        {
        }

        private protected abstract void WriteMembers(Utf8JsonWriter w);

        /// <summary>Reads the member whose name the reader stands on; its index, or −1 for a key this record lacks (then nothing is read).</summary>
        private protected abstract int ReadMember(ref Utf8JsonReader r);

        internal void WriteObject(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            WriteMembers(w);
            w.WriteEndObject();
        }

        internal void ReadObject(ref Utf8JsonReader r)
        {
            if (r.TokenType != JsonTokenType.StartObject)
                throw new WarFormatException("ждал объект, пришло " + Token(r.TokenType));
            ulong seen = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var index = ReadMember(ref r);
                if (index < 0)
                {
                    r.Skip();
                    continue;
                }
                // The same key twice would let two readers of one text see two different messages.
                var bit = 1UL << index;
                if ((seen & bit) != 0)
                    throw new WarFormatException("ключ повторяется");
                seen |= bit;
            }
        }
    }

    /// <summary>The JSON text of a message: one object, every field a key, in the record's order.</summary>
    public static string Json(Message o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        Write(o, buffer);
        var text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // A thread that once wrote a big Init does not keep its buffer for good.
        if (buffer.Capacity > 64 * 1024)
            _buffer = null;
        return text;
    }

    /// <summary>
    /// Writes the message as UTF-8 JSON to <paramref name="output"/>, for a sender that hands bytes to its
    /// socket. The writer is kept per thread, so a message allocates nothing here of its own. Floats that
    /// are not numbers go as 0 (JSON has no NaN); strings that are none go as "", arrays that are none as null.
    /// </summary>
    public static void Write(Message o, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(output);
        var writer = _writer;
        if (writer is null)
            _writer = writer = new Utf8JsonWriter(output, WriterOptions);
        else
            writer.Reset(output);
        try
        {
            o.WriteObject(writer);
            writer.Flush();
        }
        finally
        {
            // Let go of the caller's buffer.
            writer.Reset(Detached.Instance);
        }
    }

    /// <summary>
    /// The type key ("t") of a raw message; "" when the text is not a JSON object, has no string "t",
    /// has it twice, or cannot be read for any other reason. Never throws.
    /// </summary>
    public static string TypeOf(string? json)
    {
        if (json is null || json.Length > MaxBytes)
            return "";
        return WithUtf8(json, static (bytes, _) => TypeOf(bytes), 0);
    }

    public static string TypeOf(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes)
            return "";
        try
        {
            var r = new Utf8JsonReader(utf8, ReaderOptions);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
                return "";
            string? t = null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (!r.ValueTextEquals("t"u8))
                {
                    r.Skip();
                    continue;
                }
                if (t is not null || !r.Read() || r.TokenType != JsonTokenType.String)
                    return "";
                t = KnownType(ref r);
            }
            // Read to the end, so that a text cut short or with something after the object has no type.
            return r.Read() ? "" : t ?? "";
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            return "";
        }
    }

    /// <summary>
    /// Reads <paramref name="json"/> into a new <typeparamref name="T"/>, or logs through <paramref name="warn"/>
    /// "[WAR] не разобрал " + the record's name + ": " + why, and gives none. Keys the record lacks are
    /// skipped; a value of the wrong kind (a fraction or a string where an integer is due, a number past
    /// a float's range) fails the whole message, as does the same key twice or text after the object.
    /// </summary>
    public static T? Parse<T>(string? json, Action<string>? warn = null) where T : Message, new()
    {
        if (TryParse(json, out T? record, out var reason))
            return record;
        warn?.Invoke("[WAR] не разобрал " + typeof(T).Name + ": " + reason);
        return null;
    }

    public static T? Parse<T>(ReadOnlySpan<byte> utf8, Action<string>? warn = null) where T : Message, new()
    {
        if (TryParse(utf8, out T? record, out var reason))
            return record;
        warn?.Invoke("[WAR] не разобрал " + typeof(T).Name + ": " + reason);
        return null;
    }

    public static bool TryParse<T>(string? json, [NotNullWhen(true)] out T? record, [NotNullWhen(false)] out string? reason)
        where T : Message, new()
    {
        record = null;
        if (json is null)
        {
            reason = "пустое сообщение";
            return false;
        }
        if (json.Length > MaxBytes)
        {
            reason = TooLong(json.Length);
            return false;
        }
        var result = WithUtf8(json, static (bytes, _) =>
        {
            var ok = TryParse(bytes, out T? parsed, out var why);
            return (ok, parsed, why);
        }, 0);
        record = result.parsed;
        reason = result.why;
        return result.ok;
    }

    public static bool TryParse<T>(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out T? record, [NotNullWhen(false)] out string? reason)
        where T : Message, new()
    {
        record = null;
        if (utf8.Length > MaxBytes)
        {
            reason = TooLong(utf8.Length);
            return false;
        }
        try
        {
            var r = new Utf8JsonReader(utf8, ReaderOptions);
            if (!r.Read())
                throw new WarFormatException("пустое сообщение");
            var parsed = new T();
            parsed.ReadObject(ref r);
            if (r.Read())
                throw new WarFormatException("лишнее после объекта");
            record = parsed;
            reason = null;
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The blocks of received records, in order; an absent array gives an empty list.</summary>
    public static List<WarMap.Block> ToBlocks(BlockDto[]? src)
    {
        if (src is null)
            return [];
        var list = new List<WarMap.Block>(src.Length);
        foreach (var b in src)
            if (b is not null)
                list.Add(new WarMap.Block(b.x, b.y, b.w, b.h));
        return list;
    }

    /// <summary>The records of blocks, for a service that sends its field.</summary>
    public static BlockDto[] FromBlocks(IEnumerable<WarMap.Block> src) =>
        src.Select(b => new BlockDto(b.x, b.y, b.w, b.h)).ToArray();

    private static string TooLong(int length) =>
        string.Create(CultureInfo.InvariantCulture, $"сообщение длиннее {MaxBytes} байт ({length})");

    private static bool IsReadFailure(Exception e) =>
        e is JsonException or WarFormatException or InvalidOperationException or FormatException or ArgumentException;

    private delegate TResult Utf8Func<TState, TResult>(ReadOnlySpan<byte> bytes, TState state);

    // The text as UTF-8 on the stack (pooled when long); half a surrogate pair becomes U+FFFD, as any encoder does.
    private static TResult WithUtf8<TState, TResult>(string text, Utf8Func<TState, TResult> body, TState state)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        byte[]? rented = null;
        var bytes = length <= StackBytes ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            var written = Encoding.UTF8.GetBytes(text, bytes);
            return body(bytes[..written], state);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static readonly string[] KnownTypes =
        ["state", "move", "shoot", "grenade", "ping", "pong", "shot", "boom", "hit", "wait", "init", "over", "err", "join", "leave"];

    private static readonly byte[][] KnownTypeBytes = KnownTypes.Select(Encoding.UTF8.GetBytes).ToArray();

    // The known types come back as the same strings every time, so dispatching a message allocates nothing.
    private static string KnownType(ref Utf8JsonReader r)
    {
        for (var i = 0; i < KnownTypes.Length; i++)
            if (r.ValueTextEquals(KnownTypeBytes[i]))
                return KnownTypes[i];
        return r.GetString() ?? "";
    }

    private static string Token(JsonTokenType type) => type switch
    {
        JsonTokenType.String => "строка",
        JsonTokenType.Number => "число",
        JsonTokenType.True or JsonTokenType.False => "true/false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "объект",
        JsonTokenType.StartArray => "массив",
        _ => type.ToString(),
    };

    /// <summary>A message that is valid JSON but not of its record's shape.</summary>
    private sealed class WarFormatException(string message) : Exception(message);

    private sealed class Detached : IBufferWriter<byte>
    {
        public static readonly Detached Instance = new();

        public void Advance(int count) => throw new InvalidOperationException();

        public Memory<byte> GetMemory(int sizeHint = 0) => throw new InvalidOperationException();

        public Span<byte> GetSpan(int sizeHint = 0) => throw new InvalidOperationException();
    }

    /// <summary>Writing members.</summary>
    private static class W
    {
        public static void Str(Utf8JsonWriter w, ReadOnlySpan<byte> name, string? value) => w.WriteString(name, value ?? "");

        public static void Int(Utf8JsonWriter w, ReadOnlySpan<byte> name, int value) => w.WriteNumber(name, value);

        public static void Float(Utf8JsonWriter w, ReadOnlySpan<byte> name, float value) =>
            w.WriteNumber(name, float.IsFinite(value) ? value : 0);

        public static void Array<T>(Utf8JsonWriter w, ReadOnlySpan<byte> name, T[]? items) where T : Message
        {
            if (items is null)
            {
                // Absent and empty differ: a State without players is ignored, one with [] clears the field.
                w.WriteNull(name);
                return;
            }
            w.WriteStartArray(name);
            foreach (var item in items)
            {
                if (item is null)
                    w.WriteNullValue();
                else
                    item.WriteObject(w);
            }
            w.WriteEndArray();
        }
    }

    /// <summary>Reading member values; the reader stands on the member's name.</summary>
    private static class R
    {
        public static string? Str(ref Utf8JsonReader r)
        {
            r.Read();
            return r.TokenType switch
            {
                JsonTokenType.String => WarStrings.Get(ref r),
                JsonTokenType.Null => null,
                _ => throw new WarFormatException("ждал строку, пришло " + Token(r.TokenType)),
            };
        }

        public static int Int(ref Utf8JsonReader r, string name)
        {
            r.Read();
            if (r.TokenType != JsonTokenType.Number)
                throw new WarFormatException(name + ": ждал целое, пришло " + Token(r.TokenType));
            // A fraction, an exponent or a number past 32 bits is not an integer of this protocol.
            if (!r.TryGetInt32(out var value))
                throw new WarFormatException(name + ": ждал целое, пришло " + Raw(ref r));
            return value;
        }

        public static float Float(ref Utf8JsonReader r, string name)
        {
            r.Read();
            if (r.TokenType != JsonTokenType.Number)
                throw new WarFormatException(name + ": ждал число, пришло " + Token(r.TokenType));
            // A number past a float's range reads as infinity; no coordinate or direction is that.
            if (!r.TryGetSingle(out var value) || !float.IsFinite(value))
                throw new WarFormatException(name + ": число вне float, " + Raw(ref r));
            return value;
        }

        public static bool Bool(ref Utf8JsonReader r, string name)
        {
            r.Read();
            return r.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw new WarFormatException(name + ": ждал true/false, пришло " + Token(r.TokenType)),
            };
        }

        public static T[]? Array<T>(ref Utf8JsonReader r) where T : Message, new()
        {
            r.Read();
            if (r.TokenType == JsonTokenType.Null)
                return null;
            if (r.TokenType != JsonTokenType.StartArray)
                throw new WarFormatException("ждал массив, пришло " + Token(r.TokenType));
            // Most arrays are a few fighters or bullets: gathered on the stack, then one array of the right size.
            var small = new SmallList<T>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                var item = new T();
                item.ReadObject(ref r);
                small.Add(item);
            }
            return small.ToArray();
        }

        // The number as written, cut short: for the warning only.
        private static string Raw(ref Utf8JsonReader r)
        {
            var span = r.ValueSpan;
            return Encoding.UTF8.GetString(span[..Math.Min(span.Length, 32)]);
        }
    }

    [InlineArray(8)]
    private struct Eight<T>
    {
        private T _first;
    }

    private struct SmallList<T>
    {
        private Eight<T> _first;
        private List<T>? _more;
        private int _count;

        public void Add(T item)
        {
            if (_count < 8)
                _first[_count] = item;
            else
                (_more ??= new List<T>(16)).Add(item);
            _count++;
        }

        public readonly T[] ToArray()
        {
            if (_count == 0)
                return [];
            var array = new T[_count];
            ReadOnlySpan<T> first = _first;
            first[..Math.Min(_count, 8)].CopyTo(array);
            _more?.CopyTo(array, 8);
            return array;
        }
    }
}
