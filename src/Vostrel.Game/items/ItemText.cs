using System.Globalization;

namespace Vostrel.Game.Items;

/// <summary>The numbers the items show, made once up front: a tick or a placement then formats nothing.</summary>
public static class ItemText
{
    const int Cached = 200;
    static readonly string[] numbers = Make("");
    static readonly string[] plus = Make("+");

    static string[] Make(string prefix)
    {
        var table = new string[Cached + 1];
        for (int n = 0; n <= Cached; n++) table[n] = prefix + n.ToString(CultureInfo.InvariantCulture);
        return table;
    }

    public static string Number(int n) =>
        n >= 0 && n <= Cached ? numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+N", the seconds a bonus brings.</summary>
    public static string Plus(int n) =>
        n >= 0 && n <= Cached ? plus[n] : "+" + n.ToString(CultureInfo.InvariantCulture);
}
