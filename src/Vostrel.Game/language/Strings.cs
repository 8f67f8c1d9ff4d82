using System.Reflection;
using System.Text;
using System.Text.Json;
using Vostrel.Platform;

namespace Vostrel.Game.Language;

/// <summary>
/// Every text a player reads, by stable key, from one table per language ("data/lang/CODE.json", embedded as "Vostrel.lang.CODE.json").
/// A value is a text with named placeholders ("{score}"), or for a counted text an object of plural forms
/// ("one", "few", "many", "other") chosen by the language's rule. A key missing from a table reads as English,
/// and one missing there as the key itself, so a new text shows before its translations exist.
/// Numbers are grouped the language's way here, not through the machine's culture data.
/// </summary>
public static class Strings
{
    public const string English = "en";
    /// <summary>Accented and longer English, for development: shows what was left out of the tables and what would not fit.</summary>
    public const string Pseudo = "qps";

    /// <summary>The shipped languages, in the order the settings offer them.</summary>
    public static readonly string[] Shipped = ["en", "de", "fr", "es", "pt-BR", "it", "pl", "ru", "tr", "ja", "zh-Hans", "ko"];

    static readonly Dictionary<string, Table> tables = new(StringComparer.Ordinal);
    static Table? current;

    static Strings() => Statics.OnReset(() =>
    {
        current = null;
        Version = 0;
    });

    /// <summary>The language shown now.</summary>
    public static string Language => Current.Code;

    /// <summary>Moves whenever the language changes.</summary>
    public static int Version { get; private set; }

    /// <summary>Runs after the language changed (the bound texts are already re-labelled).</summary>
    public static event Action? Changed;

    static Table Current => current ??= Load(English);

    /// <summary>Shows <paramref name="code"/> from now on (an unknown one is English) and re-labels every bound text.</summary>
    public static void Use(string code)
    {
        var table = code == Pseudo ? Load(Pseudo) : IsShipped(code) ? Load(code) : Load(English);
        if (current == table) return;
        current = table;
        Version++;
        LocalText.Relabel();
        Changed?.Invoke();
    }

    public static bool IsShipped(string code) => Array.IndexOf(Shipped, code) >= 0;

    /// <summary>The text of <paramref name="key"/>.</summary>
    public static string T(string key) => Current.Text(key) ?? English_(key) ?? key;

    /// <summary>The text of <paramref name="key"/> with its placeholders filled: <c>T("k", ("score", 120))</c>.</summary>
    public static string T(string key, params ReadOnlySpan<(string Name, object Value)> args) => Fill(T(key), args);

    /// <summary>
    /// The counted text of <paramref name="key"/> for <paramref name="n"/>: the language's plural form, "{n}" the
    /// number grouped, the other placeholders filled.
    /// </summary>
    public static string Count(string key, long n, params ReadOnlySpan<(string Name, object Value)> args)
    {
        var table = Current;
        var forms = table.Forms(key);
        if (forms == null && table.Text(key) == null && table.Code != English) table = Load(English);
        forms = table.Forms(key);
        string text = forms != null
            ? forms.GetValueOrDefault(Plurals.Category(table.Rules, n)) ?? forms.GetValueOrDefault("other") ?? key
            : T(key);
        text = text.Replace("{n}", Number(n));
        return Fill(text, args);
    }

    /// <summary><paramref name="n"/> with the language's digit grouping (12,345 · 12.345 · 12 345).</summary>
    public static string Number(long n) => Numbers.Group(n, Current.Rules);

    /// <summary>The language's own name for itself, as the settings list it.</summary>
    public static string NameOf(string code) => Load(code).Text("language.name") ?? code;

    /// <summary>Whether <paramref name="key"/> is in the English table.</summary>
    public static bool Has(string key) => Load(English).Text(key) != null;

    static string? English_(string key) => Current.Code == English ? null : Load(English).Text(key);

    static string Fill(string text, ReadOnlySpan<(string Name, object Value)> args)
    {
        if (args.IsEmpty || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            var name = text.AsSpan(open + 1, close - open - 1);
            bool found = false;
            foreach (var (n, v) in args)
            {
                if (!name.SequenceEqual(n)) continue;
                sb.Append(v switch
                {
                    int x => Number(x),
                    long x => Number(x),
                    _ => v.ToString(),
                });
                found = true;
                break;
            }
            if (!found) sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    // ---- the tables ---------------------------------------------------------------------------------------

    /// <summary>The keys of a language's table (for tests and tools).</summary>
    public static IEnumerable<string> KeysOf(string code) => Load(code).AllKeys;

    /// <summary>The raw entry of a key: a text, or the plural forms by category; null when absent.</summary>
    public static object? Entry(string code, string key)
    {
        var t = Load(code);
        return (object?)t.Text(key) ?? t.Forms(key);
    }

    static Table Load(string code)
    {
        lock (tables)
        {
            if (tables.TryGetValue(code, out var t)) return t;
            t = code == Pseudo ? Table.PseudoOf(Load(English)) : Table.Read(code);
            tables[code] = t;
            return t;
        }
    }

    sealed class Table
    {
        public string Code = English;
        /// <summary>Whose plural and number rules apply (the pseudo-language follows English).</summary>
        public string Rules = English;
        readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
        readonly Dictionary<string, Dictionary<string, string>> forms = new(StringComparer.Ordinal);

        public string? Text(string key) => texts.GetValueOrDefault(key);
        public Dictionary<string, string>? Forms(string key) => forms.GetValueOrDefault(key);
        public IEnumerable<string> AllKeys => texts.Keys.Concat(forms.Keys);

        public static Table Read(string code)
        {
            var t = new Table { Code = code, Rules = code };
            var name = "Vostrel.lang." + code + ".json";
            using var stream = typeof(Strings).Assembly.GetManifestResourceStream(name);
            if (stream == null)
            {
                if (code == English) throw new InvalidOperationException($"The resource {name} is missing from the build.");
                return t;
            }
            using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) t.texts[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Object)
                {
                    var f = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var q in p.Value.EnumerateObject())
                        if (q.Value.ValueKind == JsonValueKind.String) f[q.Name] = q.Value.GetString()!;
                    t.forms[p.Name] = f;
                }
            }
            return t;
        }

        public static Table PseudoOf(Table en)
        {
            var t = new Table { Code = Pseudo, Rules = English };
            foreach (var (k, v) in en.texts) t.texts[k] = k == "language.name" ? "[Pseudo]" : PseudoText.Of(v);
            foreach (var (k, f) in en.forms) t.forms[k] = f.ToDictionary(e => e.Key, e => PseudoText.Of(e.Value));
            return t;
        }
    }
}

/// <summary>The two calls screens make, imported everywhere in the game: <c>T("key")</c> and <c>Count("key", n)</c>.</summary>
public static class Tr
{
    /// <inheritdoc cref="Strings.T(string)"/>
    public static string T(string key) => Strings.T(key);

    /// <inheritdoc cref="Strings.T(string, ReadOnlySpan{ValueTuple{string, object}})"/>
    public static string T(string key, params ReadOnlySpan<(string Name, object Value)> args) => Strings.T(key, args);

    /// <inheritdoc cref="Strings.Count"/>
    public static string Count(string key, long n, params ReadOnlySpan<(string Name, object Value)> args) => Strings.Count(key, n, args);
}
