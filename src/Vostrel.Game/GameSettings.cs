using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>
/// Build settings: the outward addresses, the package identifier and the ad unit ids. Values come from the embedded
/// settings file; an environment variable "VOSTREL_" + key replaces one for a run (a test server, a staging store page).
/// </summary>
public static class GameSettings
{
    const string ResourceName = "Vostrel.data.settings.json";
    const string EnvironmentPrefix = "VOSTREL_";

    static readonly Lazy<Dictionary<string, string>> fileValues = new(ReadFile);

    /// <summary>The setting's value; a non-empty environment override wins over the file.</summary>
    /// <exception cref="KeyNotFoundException">Neither the file nor the environment knows the key.</exception>
    public static string Get(string key)
    {
        // an empty variable counts as unset: Windows cannot tell the two apart
        string? overridden = Environment.GetEnvironmentVariable(EnvironmentPrefix + key);
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        return fileValues.Value.TryGetValue(key, out var value)
            ? value
            : throw new KeyNotFoundException($"No build setting \"{key}\" in {ResourceName}.");
    }

    /// <summary>A setting read as a positive number of seconds.</summary>
    /// <exception cref="FormatException">The value is not a positive number.</exception>
    public static float GetSeconds(string key)
    {
        var text = Get(key);
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
               && s > 0 && float.IsFinite(s)
            ? s
            : throw new FormatException($"The build setting \"{key}\" is \"{text}\", not a positive number of seconds.");
    }

    static Dictionary<string, string> ReadFile()
    {
        using var stream = typeof(GameSettings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The resource {ResourceName} is missing from the build.");
        using var reader = new StreamReader(stream);
        return JsonRecords.FromJson(reader.ReadToEnd(), PlatformJson.Default.DictionaryStringString)
            ?? throw new InvalidOperationException($"The resource {ResourceName} holds no settings.");
    }
}
