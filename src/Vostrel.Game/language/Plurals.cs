namespace Vostrel.Game.Language;

/// <summary>The plural category of a whole number in each shipped language ("one", "few", "many", "other").</summary>
public static class Plurals
{
    public static string Category(string language, long n)
    {
        long a = Math.Abs(n), d10 = a % 10, d100 = a % 100;
        switch (language)
        {
            // no plural forms
            case "ja" or "zh-Hans" or "ko":
                return "other";
            // 0 and 1 take the singular
            case "fr" or "pt-BR":
                return a <= 1 ? "one" : "other";
            case "ru":
                if (d10 == 1 && d100 != 11) return "one";
                return d10 is >= 2 and <= 4 && d100 is < 12 or > 14 ? "few" : "many";
            case "pl":
                if (a == 1) return "one";
                return d10 is >= 2 and <= 4 && d100 is < 12 or > 14 ? "few" : "many";
            default:
                return a == 1 ? "one" : "other";
        }
    }

    /// <summary>The categories a language's counted texts must give.</summary>
    public static string[] CategoriesOf(string language) => language switch
    {
        "ja" or "zh-Hans" or "ko" => ["other"],
        "ru" or "pl" => ["one", "few", "many"],
        _ => ["one", "other"],
    };
}
