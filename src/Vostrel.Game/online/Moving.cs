using System.Text;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Online;

/// <summary>A code the service holds the progress under, or the string-table key of why there is none.</summary>
public readonly record struct MoveOffer(string? Code, int ExpiresInSeconds, string? Problem);

/// <summary>What a redeemed code brought, or the string-table key of why it brought nothing.</summary>
public readonly record struct MoveRedeemed(ProgressBundle? Progress, Install.Identity? Identity, string? Problem);

/// <summary>
/// Moving to another computer through the service: the old computer hands its progress over under a short code, the
/// new one redeems the code once and becomes the install (with a new secret; the old computer's stops working).
/// </summary>
public static class Moving
{
    public const string MOVES = "moves";
    public const string REDEEM = "moves/redeem";
    /// <summary>Symbols in a code, shown in groups of four.</summary>
    public const int CODE_LENGTH = 12;

    internal sealed class ProgressRequest
    {
        public string progress = "";
    }

    internal sealed class CodeRequest
    {
        public string code = "";
        public string retry = "";
    }

    /// <summary>
    /// The code being redeemed and the retry value sent with it, kept until the progress is in place or the code
    /// refused: an answer lost on the way is asked for again with the same value, and brings the same identity, also
    /// after a restart.
    /// </summary>
    public const string KEY_ATTEMPT = "Vostrel_move_attempt";

    static string RetryFor(string code)
    {
        var kept = PreferencesStore.GetString(KEY_ATTEMPT);
        if (kept != null && kept.Length > CODE_LENGTH + 1 && kept.StartsWith(code + " ", StringComparison.Ordinal)) return kept[(CODE_LENGTH + 1)..];
        var retry = Install.NewRetry();
        PreferencesStore.SetString(KEY_ATTEMPT, code + " " + retry);
        PreferencesStore.Flush();
        return retry;
    }

    /// <summary>The attempt is over (its progress applied, or the code refused).</summary>
    public static void AttemptOver()
    {
        if (!PreferencesStore.HasKey(KEY_ATTEMPT)) return;
        PreferencesStore.DeleteKey(KEY_ATTEMPT);
        PreferencesStore.Flush();
    }

    internal sealed class OfferAnswer
    {
        public string code = "";
        public int expires_in_seconds;
    }

    internal sealed class RedeemAnswer
    {
        public string install_id = "";
        public string secret = "";
        public string progress = "";
    }

    /// <summary>Asks the service to hold the packed progress under a code; the answer comes on the frame loop.</summary>
    public static void Offer(string packed, Action<MoveOffer> then)
    {
        if (packed.Length > ProgressMove.MostPackedChars)
        {
            then(new MoveOffer(null, 0, "move.too_large"));
            return;
        }
        Install.Ensure(id =>
        {
            if (id == null)
            {
                then(new MoveOffer(null, 0, "move.no_service"));
                return;
            }
            var body = Encoding.UTF8.GetBytes(JsonRecords.ToJson(new ProgressRequest { progress = packed }, GameJson.Default.ProgressRequest, false));
            Http.Send(Install.Signed(id, "POST", MOVES, body), answer =>
            {
                // an install that moved away before has a new identity now; this offer is gone with the old one
                if (Install.Unknown(answer))
                {
                    then(new MoveOffer(null, 0, "move.no_service"));
                    return;
                }
                if (!answer.Ok)
                {
                    then(new MoveOffer(null, 0, answer.Status switch { 413 => "move.too_large", 429 => "move.busy", _ => "move.no_service" }));
                    return;
                }
                OfferAnswer? offer = null;
                try { offer = JsonRecords.FromJson(answer.Text, GameJson.Default.OfferAnswer); }
                catch (JsonException) { }
                var code = Normalize(offer?.code);
                if (offer == null || code == null || offer.expires_in_seconds <= 0)
                {
                    Log.Warning("The service's answer to a move was not a code.");
                    then(new MoveOffer(null, 0, "move.no_service"));
                    return;
                }
                then(new MoveOffer(code, Math.Min(offer.expires_in_seconds, 24 * 3600), null));
            });
        });
    }

    /// <summary>Redeems a typed code; a code that cannot be one is refused without asking.</summary>
    public static void Redeem(string typed, Action<MoveRedeemed> then)
    {
        var code = Normalize(typed);
        if (code == null)
        {
            then(new MoveRedeemed(null, null, "move.code_wrong"));
            return;
        }
        var body = Encoding.UTF8.GetBytes(JsonRecords.ToJson(new CodeRequest { code = code, retry = RetryFor(code) }, GameJson.Default.CodeRequest, false));
        Http.Send(new HttpCall("POST", Data.LINK_SERVER_SCORE + REDEEM, [], body), answer =>
        {
            // a refused code is over; a lost answer is asked for again with the same value
            if (answer.Status == 404) AttemptOver();
            if (!answer.Ok)
            {
                then(new MoveRedeemed(null, null, answer.Status switch { 404 => "move.code_wrong", 429 => "move.code_busy", _ => "move.here_no_service" }));
                return;
            }
            RedeemAnswer? r = null;
            try { r = JsonRecords.FromJson(answer.Text, GameJson.Default.RedeemAnswer); }
            catch (JsonException) { }
            var identity = r == null ? null : new Install.Identity { install_id = r.install_id, secret = r.secret };
            if (r == null || Install.Problem(identity) != null)
            {
                Log.Warning("The service's answer to a move code held no usable identity.");
                then(new MoveRedeemed(null, null, "move.code_damaged"));
                return;
            }
            var bundle = ProgressMove.Unpack(r.progress, out var problem);
            if (bundle == null)
            {
                Log.Warning($"The progress the service held under a code cannot be used: {problem}.");
                then(new MoveRedeemed(null, null, "move.code_damaged"));
                return;
            }
            then(new MoveRedeemed(bundle, identity, null));
        });
    }

    /// <summary>
    /// The code as the service knows it, from what a player typed: any case, with or without dashes and spaces, O read
    /// as 0 and I or L as 1. Null when it cannot be a code.
    /// </summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null) return null;
        var b = new StringBuilder(CODE_LENGTH);
        foreach (var ch in typed)
        {
            if (ch is '-' or ' ') continue;
            var c = char.ToUpperInvariant(ch) switch { 'O' => '0', 'I' or 'L' => '1', var u => u };
            if (!IsSymbol(c) || b.Length == CODE_LENGTH) return null;
            b.Append(c);
        }
        return b.Length == CODE_LENGTH ? b.ToString() : null;
    }

    /// <summary>Crockford's base 32: digits and capitals without I, L, O and U.</summary>
    static bool IsSymbol(char c) => c is >= '0' and <= '9' || (c is >= 'A' and <= 'Z' && c is not ('I' or 'L' or 'O' or 'U'));

    /// <summary>What a typed code field keeps of the keys: symbols (read as the service reads them) and dashes, capitals.</summary>
    public static string Typed(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            var c = char.ToUpperInvariant(ch) switch { 'O' => '0', 'I' or 'L' => '1', var u => u };
            if (IsSymbol(c) || c == '-') b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>A code as the player reads it: three groups of four.</summary>
    public static string Shown(string code) => code.Length == CODE_LENGTH ? code[..4] + "-" + code[4..8] + "-" + code[8..] : code;
}
