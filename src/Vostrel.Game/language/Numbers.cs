namespace Vostrel.Game.Language;

/// <summary>Digit grouping per language, written out here so that it does not depend on the machine's culture data.</summary>
public static class Numbers
{
    // the no-break space keeps a grouped number on one line
    const char Space = '\u00A0';

    public static string Group(long n, string language)
    {
        var (mark, least) = language switch
        {
            "de" or "it" or "tr" or "pt-BR" => ('.', 4),
            // these leave four-digit numbers whole
            "es" => ('.', 5),
            "pl" => (Space, 5),
            "fr" or "ru" => (Space, 4),
            _ => (',', 4),
        };
        var digits = n < 0 ? (-(decimal)n).ToString(System.Globalization.CultureInfo.InvariantCulture) : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (digits.Length < least) return n < 0 ? "-" + digits : digits;
        int groups = (digits.Length - 1) / 3;
        Span<char> buffer = stackalloc char[digits.Length + groups + 1];
        int at = 0;
        if (n < 0) buffer[at++] = '-';
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) buffer[at++] = mark;
            buffer[at++] = digits[i];
        }
        return new string(buffer[..at]);
    }
}
