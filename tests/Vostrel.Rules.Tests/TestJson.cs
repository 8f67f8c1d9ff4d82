using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vostrel.Rules.Tests;

/// <summary>
/// JSON for the tests' own records and comparisons. This test run, like the release, has reflection-based JSON
/// switched off, so the rules must use their generated serialisers; only these helpers ask for reflection by name.
/// </summary>
static class TestJson
{
    public static readonly JsonSerializerOptions Reflection = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Reflection);

    public static T Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Reflection)!;
}
