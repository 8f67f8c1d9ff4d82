using System.Globalization;

namespace Vostrel.Game;

/// <summary>The numbers the items show, made once: a tick or a placement then formats nothing.</summary>
public static class ItemText
{
    const int Cached = 200;
    static readonly string[] numbers = new string[Cached + 1];
    static readonly string[] plus = new string[Cached + 1];

    public static string Number(int n)
    {
        if (n < 0 || n > Cached) return n.ToString(CultureInfo.InvariantCulture);
        return numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"+N", the seconds a bonus brings.</summary>
    public static string Plus(int n)
    {
        if (n < 0 || n > Cached) return "+" + n.ToString(CultureInfo.InvariantCulture);
        return plus[n] ??= "+" + Number(n);
    }
}
