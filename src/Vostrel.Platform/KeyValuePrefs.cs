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

    /// <summary>The file's text with one value changed, the values in memory left as they are.</summary>
    public static string TextWith(string key, string value)
    {
        var copy = new Dictionary<string, string>(Values) { [key] = value };
        return JsonRecords.ToJson(copy, PlatformJson.Default.DictionaryStringString, indented: true);
    }

    /// <summary>Forgets what is in memory; the next use reads the file again.</summary>
    public static void Reset() => values = null;

    static Dictionary<string, string> Values => values ??= Load();

    /// <summary>A name and a few flags; far more than that is damage.</summary>
    public const long MostBytes = 64 * 1024;

    static Dictionary<string, string> Load()
    {
        string path = FilePath;
        if (StoredFile.Read(path, MostBytes, "The engine preferences file", out var text) != StoredRead.Read) return new Dictionary<string, string>();
        Dictionary<string, string>? read = null;
        string? problem;
        try
        {
            read = JsonRecords.FromJson(text, PlatformJson.Default.DictionaryStringString);
            problem = read == null ? "it holds null" : null;
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        if (read != null)
        {
            // a null value would reach the game as a null name: it is dropped, the rest kept
            int before = read.Count;
            foreach (var key in read.Where(static p => p.Value == null).Select(static p => p.Key).ToList()) read.Remove(key);
            if (read.Count != before) problem = "a value is null";
        }
        if (problem == null) return read!;
        StoredFile.KeepAside(path, "The engine preferences file", problem);
        var kept = read ?? new Dictionary<string, string>();
        // what was whole goes on, written again at once so the next start finds it
        if (kept.Count > 0)
        {
            values = kept;
            Save();
        }
        return kept;
    }
}
