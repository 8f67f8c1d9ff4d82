using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vostrel.Rules;

/// <summary>What a recorded event is. The numbers are stored; never renumber them.</summary>
public enum EventKind
{
    /// <summary>A piece dropped: slot, anchor row, anchor column, and from rules version 2 its time in milliseconds since the game began.</summary>
    Place = 1,
    /// <summary>The clock's one-second tick.</summary>
    Tick = 2,
    /// <summary>A collected time bonus's seconds reach the clock: the bonus's number.</summary>
    TimeArrives = 3,
    /// <summary>A flying rocket reaches a filled cell: row, column.</summary>
    FlightReaches = 4,
    /// <summary>The last flying rocket is down.</summary>
    FlightsLanded = 5,
    /// <summary>The continue is granted: the square to clear is drawn.</summary>
    Continue = 6,
    /// <summary>The continue's square is cleared.</summary>
    ContinueCleared = 7,
    /// <summary>The game-over flow starts.</summary>
    GameOver = 8,
    /// <summary>A saved game is put back: nothing is in the air, an empty tray is dealt, play is checked.</summary>
    Resume = 9,
    /// <summary>The test whether play can go on, run at the start of a game.</summary>
    Check = 10,
}

/// <summary>One event of a game, in the order the rules took it; written as a short JSON array.</summary>
[JsonConverter(typeof(RecordEventConverter))]
public readonly record struct RecordEvent(EventKind Kind, int A = 0, int B = 0, int C = 0, int D = 0)
{
    public static RecordEvent Place(int slot, int row, int column, int atMs = 0) => new(EventKind.Place, slot, row, column, atMs);
    public static RecordEvent Of(EventKind kind) => new(kind);
}

/// <summary>Writes an event as [kind, a, b, c, d], leaving off trailing zeros; reads any such array.</summary>
public sealed class RecordEventConverter : JsonConverter<RecordEvent>
{
    public override RecordEvent Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("An event is an array of numbers.");
        Span<int> v = stackalloc int[5];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n == 5) throw new JsonException("An event is one to five whole numbers.");
            v[n++] = reader.GetInt32();
        }
        if (n == 0) throw new JsonException("An event names its kind.");
        return new RecordEvent((EventKind)v[0], v[1], v[2], v[3], v[4]);
    }

    public override void Write(Utf8JsonWriter writer, RecordEvent value, JsonSerializerOptions options)
    {
        var last = value.D != 0 ? 4 : value.C != 0 ? 3 : value.B != 0 ? 2 : value.A != 0 ? 1 : 0;
        // one line per event even in indented text: written raw, so a long game stays a short file
        Span<byte> text = stackalloc byte[64];
        var n = 0;
        text[n++] = (byte)'[';
        Append(text, ref n, (int)value.Kind);
        if (last >= 1) { text[n++] = (byte)','; Append(text, ref n, value.A); }
        if (last >= 2) { text[n++] = (byte)','; Append(text, ref n, value.B); }
        if (last >= 3) { text[n++] = (byte)','; Append(text, ref n, value.C); }
        if (last >= 4) { text[n++] = (byte)','; Append(text, ref n, value.D); }
        text[n++] = (byte)']';
        writer.WriteRawValue(text[..n], skipInputValidation: true);
    }

    static void Append(Span<byte> text, ref int n, int value)
    {
        value.TryFormat(text[n..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
    }
}

/// <summary>
/// What carries over into a new game from the one before it in the same scene: the rocket chance and the
/// piece-3 flags, which a restart does not reset (or resets only after its first deal).
/// </summary>
public sealed class GameCarry
{
    [JsonPropertyName("ratioShowRocket")] public int RatioShowRocket { get; set; } = GameModel.ROCKET_CHANCE_START;
    [JsonPropertyName("isAllowHaveBlock3")] public bool IsAllowHaveBlock3 { get; set; } = true;
    [JsonPropertyName("isHaveBlock3")] public bool IsHaveBlock3 { get; set; }
    /// <summary>The restart from settings deals with the old flags, then clears them.</summary>
    [JsonPropertyName("clearBlock3AfterDeal")] public bool ClearBlock3AfterDeal { get; set; }

    /// <summary>The score the first deal is drawn at: a restart from settings deals before it zeroes the score.</summary>
    [JsonPropertyName("dealScore")] public int DealScore { get; set; }

    public GameCarry Copy() => (GameCarry)MemberwiseClone();

    /// <summary>Why a game cannot have started with these values from the one before it, or null.</summary>
    public string? Problem()
    {
        if (RatioShowRocket < GameModel.ROCKET_CHANCE_START) return $"the record starts with a rocket chance of {RatioShowRocket}";
        if (DealScore < 0 || DealScore > GameModel.MAX_SCORE) return $"the record deals its first tray at a score of {DealScore}";
        if (IsAllowHaveBlock3 && IsHaveBlock3) return "the record starts with piece 3 both dealt and still allowed";
        return null;
    }
}

/// <summary>
/// Everything needed to play a game again in the rules alone: the rules version, the mode, the seed, where it
/// started (a new game, or a saved position from before games kept records) and every event in order.
/// </summary>
public sealed class GameRecord
{
    [JsonPropertyName("rulesVersion")] public int RulesVersion { get; set; } = GameModel.RulesVersion;
    [JsonPropertyName("mode")] public TypeGame Mode { get; set; }
    [JsonPropertyName("seed")] public long Seed { get; set; }
    [JsonPropertyName("carry")] public GameCarry Carry { get; set; } = new();
    /// <summary>Null for a game dealt from an empty board; otherwise the saved position it went on from.</summary>
    [JsonPropertyName("start"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public GameData? Start { get; set; }
    [JsonPropertyName("events")] public List<RecordEvent> Events { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, RulesJson.Default.GameRecord);

    /// <exception cref="JsonException">The text is not a record.</exception>
    public static GameRecord? FromJson(string text) => JsonSerializer.Deserialize(text, RulesJson.Default.GameRecord);
}

/// <summary>
/// The serialisers of the rules' records, generated at build time. A record type that is read or written as a
/// whole (not only inside another) gets its own line here.
/// </summary>
[JsonSerializable(typeof(GameRecord))]
[JsonSerializable(typeof(GameData))]
public sealed partial class RulesJson : JsonSerializerContext;

/// <summary>The piece catalogue's file, read once at start; its record stays inside the rules.</summary>
[JsonSerializable(typeof(PieceCatalogue.CatalogFile))]
internal sealed partial class CatalogueJson : JsonSerializerContext;
