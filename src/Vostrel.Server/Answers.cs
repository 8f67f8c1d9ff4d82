/*
 * Shapes the JSON bodies the server sends, as immutable records whose attributes fix each key on
 * the wire. Handlers build a record and write it with the matching metadata from
 * AnswerJson.Default, which the source generator fills in at build time. A type written as a whole
 * body needs its own JsonSerializable entry on AnswerJson, while the nested ones are found through
 * the records that hold them.
 */
using System.Text.Json.Serialization;

namespace Vostrel.Server;

// The field names are the game client's: it reads these answers by name.

public sealed record LeaderBoardAnswer(
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("current_position")] int CurrentPosition,
    [property: JsonPropertyName("avt")] int Avt,
    [property: JsonPropertyName("pre_player")] PlayerAnswer[] PrePlayer,
    [property: JsonPropertyName("around_player")] PlayerAnswer[] AroundPlayer);

/// <summary>
/// Reached through the two arrays of LeaderBoardAnswer. A null RunId leaves run_id out of the
/// object altogether, whereas verified is written even when false.
/// </summary>
public sealed record PlayerAnswer(
    [property: JsonPropertyName("player_name")] string PlayerName,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("avt")] int Avt,
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("current_position")] int CurrentPosition,
    [property: JsonPropertyName("verified")] bool Verified = false,
    [property: JsonPropertyName("run_id"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RunId = null);

/// <summary>
/// With a null Adm the key is absent, not null, so the body holds only status and message.
/// </summary>
public sealed record AdsAnswer(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("adm"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] AdUnitsAnswer? Adm);

/// <summary>
/// Neither key has an ignore condition, so an empty string still goes out as "".
/// </summary>
public sealed record AdUnitsAnswer(
    [property: JsonPropertyName("banner")] string Banner,
    [property: JsonPropertyName("interstitial")] string Interstitial);

/// <summary>
/// An empty Creatives array is written as [], so the key stays in place when there is nothing to
/// show.
/// </summary>
public sealed record HouseAdsAnswer(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("interstitial_interval")] int InterstitialInterval,
    [property: JsonPropertyName("interstitial_grace")] int InterstitialGrace,
    [property: JsonPropertyName("rewarded_seconds")] int RewardedSeconds,
    [property: JsonPropertyName("rewarded_quiet")] int RewardedQuiet,
    [property: JsonPropertyName("creatives")] CreativeAnswer[] Creatives);

/// <summary>
/// Has metadata only as the element type of HouseAdsAnswer.Creatives; sending one as a whole body
/// would need an entry on AnswerJson.
/// </summary>
public sealed record CreativeAnswer(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("format")] string Format,
    [property: JsonPropertyName("mode")] int Mode,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("text")] string Text);

/// <summary>Every refusal: status 0 and a message a developer can act on.</summary>
public sealed record ErrorAnswer(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("error"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Error = null);

/// <summary>
/// Status is text here, "ok" or "unavailable", not the number the other answers carry. Health fills
/// Storage with the store's engine name, and Detail with the check's outcome, or "alive" when no
/// storage check ran.
/// </summary>
public sealed record HealthAnswer(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("storage")] string Storage,
    [property: JsonPropertyName("detail")] string Detail);

[JsonSerializable(typeof(LeaderBoardAnswer))]
[JsonSerializable(typeof(AdsAnswer))]
[JsonSerializable(typeof(HouseAdsAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(HealthAnswer))]
internal sealed partial class AnswerJson : JsonSerializerContext;
