/*
 * Answers a game's request for house ads and refuses unusable ad settings at start. Answer looks
 * the caller's package up among the configured apps, then copies the pacing numbers and the
 * creatives into one JSON answer; it keeps no record of what was shown, so the game applies the
 * numbers itself. Validation checks the same HouseAdsOptions when ServerApp starts the host, which
 * is why Answer copies creatives without looking at them again.
 */
using Microsoft.Extensions.Options;

namespace Vostrel.Server;

/// <summary>
/// The house-ad network: the game's own creatives and the capping that keeps them from flooding
/// the player. The game asks for ads as often as its flow says; the pacing here decides.
/// </summary>
public static class HouseAds
{
    /// <summary>
    /// Validation uses this list twice, as the accepted spellings and as the formats that must each
    /// have a creative, so adding one here stops the start until the settings carry a creative for
    /// it.
    /// </summary>
    static readonly string[] Formats = ["banner", "interstitial", "rewarded"];
    static readonly int[] Modes = [8, 9, 10, 11];

    internal static IResult Answer(HttpRequest request, IOptions<Dictionary<string, AppOptions>> apps, IOptions<HouseAdsOptions> options)
    {
        if (ServerApp.Package(request, out string package) is { } problem) return problem;
        // A well-formed but unknown package gets HTTP 200 with a leading 0 in the answer; only a
        // malformed bundle_game gets the 400 made by Package.
        if (!apps.Value.ContainsKey(package))
            return Results.Json(new ErrorAnswer(0, "unknown app"), AnswerJson.Default.ErrorAnswer);
        var o = options.Value;
        var creatives = new CreativeAnswer[o.Creatives.Count];
        for (int i = 0; i < creatives.Length; i++)
        {
            var c = o.Creatives[i];
            creatives[i] = new CreativeAnswer(c.Id, c.Format, c.Mode, c.Title, c.Text);
        }
        return Results.Json(new HouseAdsAnswer(1, o.InterstitialInterval, o.InterstitialGrace, o.RewardedSeconds, o.RewardedQuiet, creatives),
            AnswerJson.Default.HouseAdsAnswer);
    }

    /// <summary>Refuses to start on creatives the game could not show, rather than serving them.</summary>
    internal sealed class Validation : IValidateOptions<HouseAdsOptions>
    {
        public ValidateOptionsResult Validate(string? name, HouseAdsOptions o)
        {
            if (o.InterstitialInterval < 0 || o.InterstitialGrace < 0 || o.RewardedQuiet < 0 || o.RewardedSeconds < 1)
                return ValidateOptionsResult.Fail("HouseAds: the capping values must not be negative and a rewarded run lasts at least 1 s");
            // Ordinal comparison makes "a" and "A" two different ids.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var c in o.Creatives)
            {
                if (c.Id == "" || !ids.Add(c.Id)) return ValidateOptionsResult.Fail("HouseAds: every creative needs its own id (\"" + c.Id + "\")");
                if (Array.IndexOf(Formats, c.Format) < 0) return ValidateOptionsResult.Fail("HouseAds: creative \"" + c.Id + "\" has format \"" + c.Format + "\"; banner, interstitial or rewarded");
                if (Array.IndexOf(Modes, c.Mode) < 0) return ValidateOptionsResult.Fail("HouseAds: creative \"" + c.Id + "\" promotes mode " + c.Mode + "; the game has 8, 9, 10 and 11");
                if (c.Title == "") return ValidateOptionsResult.Fail("HouseAds: creative \"" + c.Id + "\" has no title");
            }
            // An empty creatives list passes the loop above untouched and fails here with "no
            // banner creative".
            foreach (var format in Formats)
                if (!o.Creatives.Exists(c => c.Format == format))
                    return ValidateOptionsResult.Fail("HouseAds: no " + format + " creative");
            return ValidateOptionsResult.Success;
        }
    }
}
