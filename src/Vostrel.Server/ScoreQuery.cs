using System.Globalization;
using System.Text;
using Microsoft.Extensions.Primitives;
using Vostrel.Server.Storage;

namespace Vostrel.Server;

/// <summary>The checked values of one get_send_score request.</summary>
public readonly record struct ScoreQuery(ScorePost Post, int Around)
{
    /// <summary>Answers the refusal message, or null with <paramref name="query"/> filled.</summary>
    public static string? Parse(HttpRequest request, LeaderboardOptions options, out ScoreQuery query)
    {
        query = default;
        if (request.QueryString.Value is { } raw && raw.Length > options.MaxQueryLength)
            return "the query is longer than " + options.MaxQueryLength + " characters";
        // the framework decodes a broken byte sequence to U+FFFD without a word: look at the bytes sent
        if (!IsUtf8(request.QueryString.Value)) return "the query is not valid UTF-8";

        var values = request.Query;
        if (Text(values, "ime", options.MaxDeviceLength, out string device) is { } deviceError) return deviceError;
        if (Text(values, "name_game", 64, out string game) is { } gameError) return gameError;
        if (!options.Games.Contains(game, StringComparer.Ordinal)) return "name_game is not a known game";
        // one board per game: the mode is checked for shape only
        if (Text(values, "mode_game", 32, out _) is { } modeError) return modeError;
        if (Number(values, "score", TieBreak.MaxScore, out int score) is { } scoreError) return scoreError;
        if (Text(values, "player_name", options.MaxNameLength, out string name) is { } nameError) return nameError;
        if (Number(values, "avt", int.MaxValue, out int avatar) is { } avatarError) return avatarError;
        if (Number(values, "around", options.MaxAround, out int around) is { } aroundError) return aroundError;

        query = new ScoreQuery(new ScorePost(game, device, name, avatar, score), around);
        return null;
    }

    static bool IsUtf8(string? query)
    {
        if (string.IsNullOrEmpty(query)) return true;
        // the query's length is checked first, so the bytes fit on the stack for any usual limit
        byte[]? rented = query.Length > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(4 * query.Length) : null;
        Span<byte> bytes = rented ?? stackalloc byte[4 * 1024];
        try
        {
            int used = 0;
            for (int i = 0; i < query.Length; i++)
            {
                if (query[i] == '%' && i + 2 < query.Length && byte.TryParse(query.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
                {
                    bytes[used++] = b;
                    i += 2;
                }
                else if (Rune.TryGetRuneAt(query, i, out Rune rune))
                {
                    used += rune.EncodeToUtf8(bytes[used..]);
                    if (rune.Utf16SequenceLength == 2) i++;
                }
                else return false;
            }
            return System.Text.Unicode.Utf8.IsValid(bytes[..used]);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    static string? Single(IQueryCollection values, string key, out string value)
    {
        value = "";
        if (!values.TryGetValue(key, out StringValues given) || given.Count == 0 || string.IsNullOrEmpty(given[0]))
            return key + " is missing";
        if (given.Count > 1) return key + " is given more than once";
        value = given[0]!;
        return null;
    }

    /// <summary>Length counts characters as a reader sees them (a letter outside the basic plane is one).</summary>
    internal static string? Text(IQueryCollection values, string key, int maxLength, out string value)
    {
        if (Single(values, key, out value) is { } error) return error;
        int length = 0;
        foreach (Rune rune in value.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) return key + " holds a control character";
            // invisible or direction-changing characters let one name pose as another or break the rows it is shown in
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return key + " holds a format or separator character";
            length++;
        }
        return length > maxLength ? key + " is longer than " + maxLength + " characters" : null;
    }

    internal static string? Number(IQueryCollection values, string key, int max, out int value)
    {
        value = 0;
        if (Single(values, key, out string text) is { } error) return error;
        // digits only: the framework's parser also takes trailing NUL characters
        if (text.Length > 10 || text.AsSpan().IndexOfAnyExceptInRange('0', '9') >= 0 || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value > max)
            return key + " must be a whole number from 0 to " + max.ToString(CultureInfo.InvariantCulture);
        return null;
    }
}
