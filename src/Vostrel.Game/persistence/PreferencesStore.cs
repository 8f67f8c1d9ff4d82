using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vostrel.Platform;

namespace Vostrel.Game.Persistence;

/// <summary>
/// Every persistent setting of the game in one table of typed values, backed by "PlayerPrefs.txt" in the
/// persistent folder. The file is read on first use; memory is the truth after that, and <see cref="Flush"/>
/// rewrites the whole file.
/// </summary>
public static class PreferencesStore
{
    static PreferencesStore() => Statics.OnReset(Reset);

    public const string PARAMETERS_SEPERATOR = ";";
    public const string KEY_VALUE_SEPERATOR = ":";

    const string EntrySeparator = " " + PARAMETERS_SEPERATOR + " ";
    const string FieldSeparator = " " + KEY_VALUE_SEPERATOR + " ";

    const string TagString = "System.String";
    const string TagInt = "System.Int32";
    const string TagBool = "System.Boolean";
    const string TagFloat = "System.Single";
    const string TagLong = "System.Int64";
    const string TagDouble = "System.Double";

    static readonly Dictionary<string, object> table = new();
    /// <summary>Keys read with white space around them, by their trimmed text (see <see cref="EnsureLoaded(string)"/>).</summary>
    static readonly Dictionary<string, string> looseKeys = new();
    static bool loaded;

    /// <summary>Set by every change since loading and never cleared, so every later Flush writes.</summary>
    public static bool hashTableChanged { get; private set; }

    public const string FILE_NAME = "PlayerPrefs.txt";

    public static string fileName => Path.Combine(AppFiles.PersistentDataPath, FILE_NAME);
    public static string secureFileName => Path.Combine(AppFiles.PersistentDataPath, "AdvancedPlayerPrefs.txt");

    public static bool HasKey(string key)
    {
        EnsureLoaded(key);
        return table.ContainsKey(key);
    }

    public static void SetString(string key, string value) => Set(key, value);
    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetBool(string key, bool value) => Set(key, value);
    public static void SetLong(string key, long value) => Set(key, value);
    public static void SetDouble(string key, double value) => Set(key, value);

    /// <summary>The stored text, or null when the key is missing.</summary>
    public static string? GetString(string key) => Get<string?>(key, null);
    public static int GetInt(string key) => Get(key, 0);
    public static long GetLong(string key) => Get(key, 0L);
    public static float GetFloat(string key) => Get(key, 0f);
    public static bool GetBool(string key) => Get(key, false);
    public static double GetDouble(string key) => Get(key, 0d);

    // The getters with a default store the default they hand out, so the next Flush writes it.
    public static string GetString(string key, string defaultValue) => GetOrAdd(key, defaultValue);
    public static int GetInt(string key, int defaultValue) => GetOrAdd(key, defaultValue);
    public static long GetLong(string key, long defaultValue) => GetOrAdd(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => GetOrAdd(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue) => GetOrAdd(key, defaultValue);
    public static double GetDouble(string key, double defaultValue) => GetOrAdd(key, defaultValue);

    public static void DeleteKey(string key)
    {
        EnsureLoaded(key);
        table.Remove(key);
        hashTableChanged = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        table.Clear();
        looseKeys.Clear();
        hashTableChanged = true;
    }

    /// <summary>
    /// Writes the whole table when anything has changed. The text goes to a file beside the target first, so a
    /// write cut short never leaves a truncated store; a failure is logged and the next Flush tries again.
    /// </summary>
    public static void Flush()
    {
        EnsureLoaded();
        if (!hashTableChanged) return;
        var text = Serialize();
        if (!TryWrite(text))
        {
            // the disk may be full: the picture cache is only a saving of time, the player's progress is not
            if (AssetCache.Shared is not { } cache || cache.GivenUp) return;
            cache.GiveUp();
            Log.Warning("PlayerPrefs::Flush() gave up the picture cache's room on disk and tries again");
            if (!TryWrite(text)) return;
        }
        // the plain file is now the only copy; a stale encrypted one must not outlive it
        try { File.Delete(secureFileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes the file; a failure is logged and leaves the table changed, so the next save point tries again.
    /// </summary>
    static bool TryWrite(string text)
    {
        try
        {
            AppFiles.WriteText(fileName, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PlayerPrefs::Flush() opening file for writing failed: " + fileName);
            return false;
        }
    }

    /// <summary>Back to unloaded: the next use reads the file again.</summary>
    public static void Reset()
    {
        table.Clear();
        looseKeys.Clear();
        hashTableChanged = false;
        loaded = false;
    }

    static void Set(string key, object value)
    {
        EnsureLoaded(key);
        table[key] = value;
        hashTableChanged = true;
    }

    static T Get<T>(string key, T missing)
    {
        EnsureLoaded(key);
        return table.TryGetValue(key, out var stored) ? As(stored, missing) : missing;
    }

    static T GetOrAdd<T>(string key, T defaultValue) where T : notnull
    {
        EnsureLoaded(key);
        if (table.TryGetValue(key, out var stored)) return As(stored, defaultValue);
        table[key] = defaultValue;
        hashTableChanged = true;
        return defaultValue;
    }

    // The game reads each key with the type it wrote; anything else is converted when it can be, else the fallback.
    static T As<T>(object stored, T fallback)
    {
        if (stored is T same) return same;
        try
        {
            return (T)Convert.ChangeType(stored, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return fallback;
        }
    }

    /// <summary>
    /// Loads on first use, then lets a key the file holds with white space around it answer to its trimmed text:
    /// a hand edit often adds a space before the first key, while a key that really has such spaces is still
    /// found by its exact text. The entry is renamed, so the next Flush writes it clean.
    /// </summary>
    static void EnsureLoaded(string key)
    {
        EnsureLoaded();
        if (looseKeys.Count == 0 || table.ContainsKey(key) || !looseKeys.Remove(key, out var raw)) return;
        if (!table.Remove(raw, out var value)) return;
        table[key] = value;
        hashTableChanged = true;
    }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        table.Clear();
        looseKeys.Clear();
        hashTableChanged = false;

        // The encrypted file is not supported: if one is found it is ignored and the plain file is read,
        // and the next Flush removes it.
        // one that cannot be read now is held: the run plays on from defaults and writes nothing over it
        if (StoredFile.Read(fileName, MostBytes, "PlayerPrefs", out var text) == StoredRead.Read) Deserialize(text);
    }

    /// <summary>
    /// Far beyond what the file holds (every mode's saved game with its record is well under a megabyte); past it
    /// the file is damage.
    /// </summary>
    public const long MostBytes = 16L << 20;

    // A hand-edited file may carry extra spaces, tabs or line breaks around the separators and the whole text.
    // Every separator character inside a key or value is escaped, so a bare one with white space on both sides
    // is always a separator, and reading this way accepts every file the writer makes.
    static readonly Regex entrySplit = new(@"\s" + Regex.Escape(PARAMETERS_SEPERATOR) + @"\s", RegexOptions.CultureInvariant);
    static readonly Regex fieldSplit = new(@"\s" + Regex.Escape(KEY_VALUE_SEPERATOR) + @"\s", RegexOptions.CultureInvariant);

    static void Deserialize(string text)
    {
        // the text always ends with a type tag, so white space after it is never part of an entry
        text = text.TrimEnd();
        if (text.Length == 0) return;

        // padded so that a stray separator at the end splits off nothing but white space
        foreach (string entry in entrySplit.Split(text + " "))
        {
            if (string.IsNullOrWhiteSpace(entry)) continue;
            string[] fields = fieldSplit.Split(entry);
            if (fields.Length < 3)
            {
                Log.Warning($"PlayerPrefs::Deserialize() skipped an entry with {fields.Length} elements: {Shorten(entry)}");
                continue;
            }
            if (fields.Length > 3)
                Log.Warning("PlayerPrefs::Deserialize() parameterContent has " + fields.Length + " elements");

            // tags never hold white space; keys and values (a saved game's JSON) may, and keep it
            string key = Unescape(fields[0]);
            string tag = fields[2].Trim();
            if (!TryParse(tag, Unescape(fields[1]), out var value))
                continue;
            if (!table.TryAdd(key, value))
                Log.Warning($"PlayerPrefs::Deserialize() skipped a second entry for key {key}");
            else if (key.Trim() is var trimmed && trimmed.Length != key.Length) looseKeys.TryAdd(trimmed, key);
        }
    }

    static bool TryParse(string tag, string text, out object value)
    {
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        switch (tag)
        {
            case TagString: value = text; return true;
            case TagInt: ok = int.TryParse(text, NumberStyles.Integer, inv, out int i); value = i; break;
            case TagBool: ok = bool.TryParse(text, out bool b); value = b; break;
            case TagFloat: ok = float.TryParse(text, NumberStyles.Float, inv, out float f); value = f; break;
            case TagLong: ok = long.TryParse(text, NumberStyles.Integer, inv, out long l); value = l; break;
            case TagDouble: ok = double.TryParse(text, NumberStyles.Float, inv, out double d); value = d; break;
            default:
                Log.Error("Unsupported type: " + tag);
                value = text;
                return false;
        }
        if (!ok) Log.Warning($"PlayerPrefs::Deserialize() skipped a value that is not {tag}: {Shorten(text)}");
        return ok;
    }

    /// <summary>
    /// The file's text as it would be with <paramref name="changes"/> made (a null value deletes its key), leaving the
    /// table as it is: the moved progress is written beside the file before it takes its place.
    /// </summary>
    internal static string TextWith(IReadOnlyDictionary<string, object?> changes)
    {
        EnsureLoaded();
        var copy = new Dictionary<string, object>(table);
        foreach (var (key, value) in changes)
        {
            if (value == null) copy.Remove(key);
            else copy[key] = value;
        }
        return Serialize(copy);
    }

    static string Serialize() => Serialize(table);

    static string Serialize(Dictionary<string, object> entries)
    {
        var sb = new StringBuilder();
        bool first = true;
        foreach (var (key, value) in entries)
        {
            if (!first) sb.Append(EntrySeparator);
            first = false;
            var (text, tag) = Describe(value);
            sb.Append(Escape(key)).Append(FieldSeparator).Append(Escape(text)).Append(FieldSeparator).Append(tag);
        }
        return sb.ToString();
    }

    static (string text, string tag) Describe(object value)
    {
        var inv = CultureInfo.InvariantCulture;
        return value switch
        {
            string s => (s, TagString),
            int i => (i.ToString(inv), TagInt),
            bool b => (b ? "True" : "False", TagBool),
            float f => (f.ToString("R", inv), TagFloat),
            long l => (l.ToString(inv), TagLong),
            double d => (d.ToString("R", inv), TagDouble),
            _ => throw new InvalidOperationException("PreferencesStore holds a " + value.GetType()),
        };
    }

    static string Escape(string s) =>
        s.Replace("\\", "\\\\")
         .Replace(PARAMETERS_SEPERATOR, "\\" + PARAMETERS_SEPERATOR)
         .Replace(KEY_VALUE_SEPERATOR, "\\" + KEY_VALUE_SEPERATOR);

    static string Unescape(string s) =>
        s.Replace("\\" + PARAMETERS_SEPERATOR, PARAMETERS_SEPERATOR)
         .Replace("\\" + KEY_VALUE_SEPERATOR, KEY_VALUE_SEPERATOR)
         .Replace("\\\\", "\\");

    // a damaged entry may be a whole saved game; the log needs only its start
    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";
}
