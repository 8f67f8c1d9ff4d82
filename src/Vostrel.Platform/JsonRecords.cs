using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vostrel.Platform;

/// <summary>
/// Maps plain records to JSON and back through the serialisers generated at build time (a context's
/// <see cref="JsonTypeInfo{T}"/>), so nothing is looked up by reflection and the native build reads every field.
/// </summary>
public static class JsonRecords
{
    /// <summary>The record as JSON text, indented on request.</summary>
    public static string ToJson<T>(T value, JsonTypeInfo<T> info, bool indented)
    {
        if (!indented) return JsonSerializer.Serialize(value, info);
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = info.Options.Encoder }))
            JsonSerializer.Serialize(writer, value, info);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a record from JSON text of any standard layout; the JSON literal null gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON or does not fit the record.</exception>
    public static T? FromJson<T>(string text, JsonTypeInfo<T> info) => JsonSerializer.Deserialize(text, info);
}

/// <summary>The engine's own records: the key-value files.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
public sealed partial class PlatformJson : JsonSerializerContext;
