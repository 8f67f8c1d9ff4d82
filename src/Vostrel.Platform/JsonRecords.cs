using System.Text.Json;

namespace Vostrel.Platform;

/// <summary>Maps plain records to JSON and back by their public field (and property) names, exactly as written.</summary>
public static class JsonRecords
{
    static readonly JsonSerializerOptions compact = new() { IncludeFields = true };
    static readonly JsonSerializerOptions indented = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The record as JSON text, indented on request.</summary>
    public static string ToJson<T>(T value, bool indented) =>
        JsonSerializer.Serialize(value, indented ? JsonRecords.indented : compact);

    /// <summary>Reads a record from JSON text of any standard layout; the JSON literal null gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON or does not fit the record.</exception>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, compact);
}
