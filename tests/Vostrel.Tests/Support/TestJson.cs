using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vostrel.Tests.Support;

/// <summary>
/// JSON for the tests' own fakes (service answers as anonymous objects, values to compare). This test run, like the
/// release, has reflection-based JSON switched off, so the game's code must use its generated serialisers; only
/// these helpers ask for reflection by name.
/// </summary>
public static class TestJson
{
    static readonly JsonSerializerOptions reflection = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver(), IncludeFields = true };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, reflection);
}
