using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The board: creates its cells, fills them, finds and clears full lines, and the board-wide effects.</summary>
public class Cells : Component
{
    public Cell[,] cells = new Cell[0, 0];
    public Transform[,] transformsCells = new Transform[0, 0];
    public Template cellPrefab = null!;
    public static Cells? instance;
    public List<SceneObject> listUnique = new();

    public bool IsActiveCell(int i, int j) => throw new NotImplementedException();
    public void SetActiveCell(bool isActive, int idSprite, int status, int i, int j) => throw new NotImplementedException();
    public void SetActiveCells(bool isActive, int idJewel, BPoint[] matrix) => throw new NotImplementedException();
    public int CheckFullCells(BPoint[] matrix, int idTypeBlock) => throw new NotImplementedException();
    public int GetScore(int row) => throw new NotImplementedException();
    public void SetLabelScore(BPoint[] matrix, int row, int idTypeBlock) => throw new NotImplementedException();
    public void EatCells(BPoint[] matrix, int idSprite) => throw new NotImplementedException();
    public bool EatCells() => throw new NotImplementedException();
    public void EatCells(int i, int j) => throw new NotImplementedException();
    public void EatCell(int i, int j, int delta, int idSprite, bool isReset) => throw new NotImplementedException();
    public void SetActiveEffect(int idSprite, int i, int j, int delta) => throw new NotImplementedException();
    public List<GameData.CellData> GetCellsData() => throw new NotImplementedException();
    public void GameOverEffect() => throw new NotImplementedException();
    public void ResetCells() => throw new NotImplementedException();
    public void EffectIn() => throw new NotImplementedException();
    public void ResetEffect() => throw new NotImplementedException();
    public void EatCellsSaveMe(int xRandom, int yRandom) => throw new NotImplementedException();
    public void SetSpriteMask(bool isActive) => throw new NotImplementedException();
    public Cell[,] CreateCells(Template cellPrefab) => throw new NotImplementedException();
    public void SetTransformsCells() => throw new NotImplementedException();

    // placement preview
    public void SetSuggests(float scale, BPoint[] matrix, int idSprite) => throw new NotImplementedException();
    public void CheckAbilitySpriteCells(BPoint[] matrix, int idSprite) => throw new NotImplementedException();
    public void ResetAbilitySpriteCells(BPoint[] matrix) => throw new NotImplementedException();
    public void SetUnique(BPoint[] matrix) => throw new NotImplementedException();
    public void ResetUnique() => throw new NotImplementedException();

    /// <summary>World position of cell (i, j).</summary>
    public Vector3 CellWorld(int i, int j) => transformsCells[i, j].Position;
}
