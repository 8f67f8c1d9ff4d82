using System.Text.Json.Serialization;

namespace Vostrel.Rules;

/// <summary>
/// The saved game of one mode, stored as indented JSON by field name. Its fields say so themselves, so any
/// System.Text.Json options read and write the same text.
/// </summary>
public class GameData
{
    [JsonInclude, JsonPropertyName("score")] public int score;
    [JsonInclude, JsonPropertyName("countStep")] public int countStep;
    [JsonInclude, JsonPropertyName("countTimeLeft")] public float countTimeLeft;
    [JsonInclude, JsonPropertyName("cells")] public List<CellData> cells = new();
    [JsonInclude, JsonPropertyName("blocks")] public List<BlockData> blocks = new();
    /// <summary>The game's one continue has been taken, so a restart of the program offers none; written only when true.</summary>
    [JsonInclude, JsonPropertyName("continueUsed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool continueUsed;
    /// <summary>How the game came to this position; absent from files written before games kept one.</summary>
    [JsonInclude, JsonPropertyName("record"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public GameRecord? record;

    public class CellData
    {
        [JsonInclude, JsonPropertyName("i")] public int i;
        [JsonInclude, JsonPropertyName("j")] public int j;
        [JsonInclude, JsonPropertyName("idSprite")] public int idSprite;
        [JsonInclude, JsonPropertyName("status")] public CellStatus status;
        [JsonInclude, JsonPropertyName("count")] public int count;
        [JsonInclude, JsonPropertyName("addTime")] public int addTime;

        public CellData() { }

        public CellData(int i, int j, int idSprite, CellStatus status, int count, int addTime)
        {
            this.i = i;
            this.j = j;
            this.idSprite = idSprite;
            this.status = status;
            this.count = count;
            this.addTime = addTime;
        }
    }

    public class BlockData
    {
        [JsonInclude, JsonPropertyName("id")] public int id;
        [JsonInclude, JsonPropertyName("idPosInBot")] public int idPosInBot;
        [JsonInclude, JsonPropertyName("idTypeJewel")] public int idTypeJewel;

        public BlockData() { }

        public BlockData(int id, int idPosInBot, int idTypeJewel)
        {
            this.id = id;
            this.idPosInBot = idPosInBot;
            this.idTypeJewel = idTypeJewel;
        }
    }
}
