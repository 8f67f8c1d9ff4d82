using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Vostrel.Platform;

/// <summary>Maps plain records to JSON and back by their public field (and property) names, exactly as written.</summary>
public static class JsonRecords
{
    static readonly JsonSerializerOptions compact = new() { IncludeFields = true };
    static readonly JsonSerializerOptions indented = new() { IncludeFields = true, WriteIndented = true };

    // The release build trims only the framework (TrimMode=partial): the game's own assemblies, where every record
    // lives, are kept whole, so no field that the reflection-based mapping looks for is taken away.
    const string KeptWhole = "The records are in the game's own assemblies, which the release build does not trim.";

    /// <summary>The record as JSON text, indented on request.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole)]
    public static string ToJson<T>(T value, bool indented) =>
        JsonSerializer.Serialize(value, indented ? JsonRecords.indented : compact);

    /// <summary>Reads a record from JSON text of any standard layout; the JSON literal null gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON or does not fit the record.</exception>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole)]
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, compact);
}
