using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tivoka.Server.Api;

/// <summary>
/// JSON written once and put into many replies as it stands (<c>JsonValue.Create(raw)</c>), so a
/// reply that repeats a large shared part neither builds nor writes its tree again. The text must
/// come from <see cref="ApiReply.Text"/>, so it is written as the rest of the reply is.
/// </summary>
[JsonConverter(typeof(Converter))]
internal sealed class RawJson(string text)
{
    public string Text { get; } = text;

    private sealed class Converter : JsonConverter<RawJson>
    {
        public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            new(JsonDocument.ParseValue(ref reader).RootElement.GetRawText());

        public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options) =>
            writer.WriteRawValue(value.Text, skipInputValidation: true);
    }
}
