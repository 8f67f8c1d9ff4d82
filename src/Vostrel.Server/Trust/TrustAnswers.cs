/*
 * Gives the JSON answers about installs, runs and daily boards their shape. The JsonPropertyName
 * attributes fix the names on the wire, so a C# property can be renamed without changing what a
 * client reads, while changing an attribute breaks clients. TrustJson generates the serializer
 * code for the listed types. BoardAnswer and PlayerAnswer need no line there, because they are
 * reached through the answers that hold them; a new top-level answer does.
 */
using System.Text.Json.Serialization;

namespace Vostrel.Server.Trust;

public sealed record InstallAnswer(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("install_id")] string InstallId,
    [property: JsonPropertyName("secret")] string Secret);

/// <summary>
/// Seed is written as a JSON number, so it has to stay below 2^53 for clients that read numbers as
/// doubles.
/// </summary>
public sealed record RunAnswer(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("run_id")] string RunId,
    [property: JsonPropertyName("seed")] long Seed,
    [property: JsonPropertyName("rules_version")] string RulesVersion,
    [property: JsonPropertyName("mode")] int Mode,
    [property: JsonPropertyName("day")] string Day);

/// <summary>A board as the leaderboard screen reads it; <c>current_position</c> 0 means no place on it.</summary>
public sealed record BoardAnswer(
    [property: JsonPropertyName("day")] string Day,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("current_position")] int CurrentPosition,
    [property: JsonPropertyName("pre_player")] PlayerAnswer[] PrePlayer,
    [property: JsonPropertyName("around_player")] PlayerAnswer[] AroundPlayer);

/// <summary>
/// Repeats the board fields of BoardAnswer flat beside the status, under the same JSON names.
/// </summary>
public sealed record PostedRunAnswer(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("counted")] bool Counted,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("current_position")] int CurrentPosition,
    [property: JsonPropertyName("pre_player")] PlayerAnswer[] PrePlayer,
    [property: JsonPropertyName("around_player")] PlayerAnswer[] AroundPlayer,
    [property: JsonPropertyName("day")] string Day);

public sealed record DailyAnswer(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("today")] BoardAnswer Today,
    [property: JsonPropertyName("yesterday")] BoardAnswer Yesterday);

[JsonSerializable(typeof(InstallAnswer))]
[JsonSerializable(typeof(RunAnswer))]
[JsonSerializable(typeof(PostedRunAnswer))]
[JsonSerializable(typeof(DailyAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
internal sealed partial class TrustJson : JsonSerializerContext;
