using System.Text.Json.Serialization;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Game;

/// <summary>
/// The serialisers of every record the game reads or writes as a whole, generated at build time (the release is
/// compiled ahead of time and has no reflection-based JSON). Public fields count, as in the files already out there.
/// A new record type gets its own line here and is read with <c>JsonRecords.FromJson(text, GameJson.Default.Type)</c>;
/// a record inside one of these needs nothing. Saved games and game records are the rules' own (<see cref="RulesJson"/>),
/// the key-value files the engine's (<c>PlatformJson</c>).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Persistence.Statistics.Record))]
[JsonSerializable(typeof(Install.Identity))]
[JsonSerializable(typeof(Install.SecretAnswer))]
[JsonSerializable(typeof(Install.RetryRequest))]
[JsonSerializable(typeof(Persistence.ProgressBundle))]
[JsonSerializable(typeof(Persistence.MoveFile.Contents))]
[JsonSerializable(typeof(Online.Moving.OfferAnswer))]
[JsonSerializable(typeof(Online.Moving.RedeemAnswer))]
[JsonSerializable(typeof(Online.Moving.CodeRequest))]
[JsonSerializable(typeof(Online.Moving.ProgressRequest))]
[JsonSerializable(typeof(VerifiedRuns.Book))]
[JsonSerializable(typeof(VerifiedRuns.RunAnswer))]
[JsonSerializable(typeof(LeaderBoardData))]
[JsonSerializable(typeof(ScoreService.DailyData))]
[JsonSerializable(typeof(Ads))]
[JsonSerializable(typeof(HouseAds))]
[JsonSerializable(typeof(DailyChallenge.DailyAnswer))]
internal sealed partial class GameJson : JsonSerializerContext;
