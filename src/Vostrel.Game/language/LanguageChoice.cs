using Vostrel.Game.Persistence;
using Vostrel.Platform;

namespace Vostrel.Game.Language;

/// <summary>
/// Which language the game speaks: the player's choice once made (kept in the preferences), until then the
/// system's, falling back to English.
/// </summary>
public static class LanguageChoice
{
    public const string KEY_LANGUAGE = "Vostrel_language";

    /// <summary>
    /// The languages the system prefers, best first, as locale names ("de_DE.UTF-8") or language tags ("pt-BR").
    /// The window host gives the user's UI languages on Windows and macOS; elsewhere the environment says.
    /// </summary>
    public static Func<IEnumerable<string>> SystemPreferred { get; set; } = FromEnvironmentNow;

    static readonly Func<IEnumerable<string>> fromEnvironment = FromEnvironmentNow;

    static IEnumerable<string> FromEnvironmentNow() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>A system that prefers no language (the game then speaks English).</summary>
    public static readonly Func<IEnumerable<string>> NoSystem = static () => [];

    static LanguageChoice() => Statics.OnReset(() =>
    {
        SystemPreferred = fromEnvironment;
        Override = null;
    });

    /// <summary>The language chosen in the settings, or null while the game follows the system.</summary>
    public static string? Chosen => PreferencesStore.GetString(KEY_LANGUAGE) is { } c && (Strings.IsShipped(c) || c == Strings.Pseudo) ? c : null;

    /// <summary>A language to speak whatever was chosen (development: --language), or null.</summary>
    public static string? Override { get; set; }

    /// <summary>Speaks the stored choice, else the system's language.</summary>
    public static void Load() => Strings.Use(Override ?? Chosen ?? FromSystem());

    /// <summary>The player picks a language: shown at once, kept for the next start.</summary>
    public static void Choose(string code)
    {
        if (!Strings.IsShipped(code) && code != Strings.Pseudo) return;
        PreferencesStore.SetString(KEY_LANGUAGE, code);
        PreferencesStore.Flush();
        Strings.Use(code);
    }

    /// <summary>The first of the system's languages that the game speaks; English when none is.</summary>
    public static string FromSystem()
    {
        IEnumerable<string> preferred;
        try
        {
            preferred = SystemPreferred();
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException or TypeLoadException)
        {
            return Strings.English;
        }
        foreach (var tag in preferred)
            if (Match(tag) is { } code) return code;
        return Strings.English;
    }

    /// <summary>
    /// The languages a POSIX system asks for, as gettext reads them: LANGUAGE (a list parted by colons) unless the
    /// locale is the plain "C" one, then LC_ALL, LC_MESSAGES and LANG, the first that is set deciding.
    /// </summary>
    public static IEnumerable<string> FromEnvironment(Func<string, string?> variable)
    {
        string? locale = null;
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
            if (variable(name) is { Length: > 0 } v)
            {
                locale = v;
                break;
            }
        if (locale == null || IsPlain(locale)) yield break;
        if (variable("LANGUAGE") is { Length: > 0 } list)
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                yield return entry;
        yield return locale;
    }

    static bool IsPlain(string locale) => locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal);

    /// <summary>
    /// The shipped language a locale name or tag means ("de_AT.UTF-8" German, "pt_PT" Brazilian Portuguese,
    /// "zh-Hant-TW" Simplified Chinese, the nearest the game has); null when it speaks none of them.
    /// </summary>
    public static string? Match(string tag)
    {
        var t = tag.Trim();
        int cut = t.IndexOfAny(['.', '@']);
        if (cut >= 0) t = t[..cut];
        if (t.Length == 0 || IsPlain(t)) return null;
        var parts = t.Replace('_', '-').Split('-');
        var language = parts[0].ToLowerInvariant();
        return language switch
        {
            "pt" => "pt-BR",
            "zh" => "zh-Hans",
            _ => Strings.IsShipped(language) && language != "pt-br" ? language : null,
        };
    }
}
