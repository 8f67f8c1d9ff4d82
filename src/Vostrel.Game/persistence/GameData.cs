/*
 * Holds a game's score, steps, clock, cells and blocks as plain fields that check nothing
 * themselves; SavedGameCheck clamps the numbers and refuses unusable records.
 */
using Vostrel.Game.Core;
namespace Vostrel.Game.Persistence;

/// <summary>The saved game of one mode, stored as indented JSON by field name.</summary>
public class GameData
{
    public int score;
    public int countStep;
    /// <summary>
    /// SavedGameCheck.Sanitized turns NaN into 0 and clamps the rest to 0..MAX_TIME_LEFT, since
    /// JSON numbers cannot carry NaN or infinity.
    /// </summary>
    public float countTimeLeft;
    public List<CellData> cells = new();
    public List<BlockData> blocks = new();

    public class CellData
    {
        public int i;
        public int j;
        public int idSprite;
        public CellStatus status;
        public int count;
        public int addTime;

        /// <summary>
        /// Declaring the other constructor removes the implicit one, so this keeps creation without
        /// arguments possible.
        /// </summary>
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
        /// <summary>
        /// Must be below the number of piece templates: with 20 kinds, 19 passes and 20 is refused.
        /// </summary>
        public int id;
        public int idPosInBot;
        public int idTypeJewel;

        public BlockData() { }

        public BlockData(int id, int idPosInBot, int idTypeJewel)
        {
            this.id = id;
            this.idPosInBot = idPosInBot;
            this.idTypeJewel = idTypeJewel;
        }
    }
}
