using System.Text.Json;

namespace Vostrel.Platform;

/// <summary>
/// The engine's own small key-value preferences, kept as a JSON object in "EnginePrefs.json" in the persistent folder.
/// Loaded on first use; written only by <see cref="Save"/>.
/// </summary>
public static class KeyValuePrefs
{
    public const string FileName = "EnginePrefs.json";

    static Dictionary<string, string>? values;

    static string FilePath => Path.Combine(AppFiles.PersistentDataPath, FileName);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var value) ? value : defaultValue;

    public static void SetString(string key, string value) => Values[key] = value;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Writes every value to the file; a failure is logged and the values stay in memory.</summary>
    public static void Save()
    {
        try
        {
            AppFiles.WriteText(FilePath, JsonRecords.ToJson(Values, PlatformJson.Default.DictionaryStringString, indented: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"KeyValuePrefs: could not write {FilePath}: {e.Message}");
        }
    }

    /// <summary>Forgets what is in memory; the next use reads the file again.</summary>
    public static void Reset() => values = null;

    static Dictionary<string, string> Values => values ??= Load();

    static Dictionary<string, string> Load()
    {
        string path = FilePath;
        if (!File.Exists(path)) return new Dictionary<string, string>();
        try
        {
            return JsonRecords.FromJson(File.ReadAllText(path), PlatformJson.Default.DictionaryStringString)
                ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"KeyValuePrefs: ignoring unreadable {path}: {e.Message}");
            return new Dictionary<string, string>();
        }
    }
}
