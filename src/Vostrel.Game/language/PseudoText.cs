using System.Text;

namespace Vostrel.Game.Language;

/// <summary>English made accented and about 40 % longer, placeholders and line breaks kept, for development.</summary>
public static class PseudoText
{
    const string Plain = "ACEINOUYaceinouy";
    const string Accented = "ÀÇÉÎÑÖÜÝàçéîñöüý";

    public static string Of(string text)
    {
        var sb = new StringBuilder(text.Length * 3 / 2 + 4);
        sb.Append('[');
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '{')
            {
                int close = text.IndexOf('}', i);
                if (close > i)
                {
                    sb.Append(text, i, close - i + 1);
                    i = close;
                    continue;
                }
            }
            int k = Plain.IndexOf(c);
            sb.Append(k >= 0 ? Accented[k] : c);
            // two more for every five shown: 40 % longer, as many translations run
            if (c != '\n' && ++shown % 5 == 0) sb.Append(char.IsLower(c) ? "åæ" : "ÅÆ");
        }
        sb.Append(']');
        return sb.ToString();
    }
}
