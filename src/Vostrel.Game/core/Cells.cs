using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

/// <summary>The board: creates its cells, fills them, finds and clears full lines, and the board-wide effects.</summary>
public class Cells : Component
{
    public Cell[,] cells = new Cell[0, 0];
    public Transform[,] transformsCells = new Transform[0, 0];
    public Template cellPrefab = null!;
    public static Cells? instance;
    static Cells() => Statics.OnReset(() => instance = null);
    public List<SceneObject> listUnique = new();

    /// <summary>Raised with (lines, jewel, position, points) each time a clear shows its score popup.</summary>
    public event Action<int, int, Vector3, int>? onLabelScore;

    static readonly Color ShadowTint = Color.FromBytes(255, 255, 255, 111);

    // distinct rows and columns of the piece being tested, reused so a drop formats and allocates nothing
    int[] rows = Array.Empty<int>();
    int[] cols = Array.Empty<int>();
    int rowCount, colCount;

    int N => Data.MATRIX_N;

    protected override void OnCreate()
    {
        if (!Claim(ref instance, this)) return;
        listUnique = new List<SceneObject>();
    }

    protected override void OnDestroy() => Release(ref instance, this);

    protected override void OnFirstFrame()
    {
        cells = new Cell[N, N];
        transformsCells = new Transform[N, N];
        rows = new int[N];
        cols = new int[N];
        // the controller first touches the board well after this
        Scheduler.After(0.7f, () =>
        {
            cells = CreateCells(cellPrefab);
            SetTransformsCells();
        }, Object);
    }

    public Cell[,] CreateCells(Template cellPrefab)
    {
        var n = N;
        var grid = new Cell[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var cell = cellPrefab.Instantiate<Cell>(Transform);
                cell.Clear();
                cell.Transform.LocalPosition = Data.MatrixToPos(i, j);
                cell.Transform.LocalScale = new Vector3(Data.scaleBlockTypeGame);
                grid[i, j] = cell;
                cell.Effect(Color.White, n - 1 + j - i);
                cell.Object.SetActive(true);
            }
        return grid;
    }

    public void SetTransformsCells()
    {
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                transformsCells[i, j] = cells[i, j].Transform;
    }

    public bool IsActiveCell(int i, int j) => cells[i, j].status != CellStatus.Empty;
    public bool IsBomb(int i, int j) => cells[i, j].status == CellStatus.Bomb;
    public bool IsRocket(int i, int j) => cells[i, j].status == CellStatus.Rocket;
    public bool IsAddTime(int i, int j) => cells[i, j].status == CellStatus.TimeBonus;

    public void SetActiveCell(bool isActive, int idSprite, CellStatus status, int i, int j)
    {
        var cell = cells[i, j];
        cell.SetActive(isActive, idSprite, status);
        if (!isActive) cell.item?.Eaten();
    }

    public void SetActiveCells(bool isActive, int idJewel, BPoint[] matrix)
    {
        foreach (var p in matrix) SetActiveCell(isActive, idJewel, p.status, p.x, p.y);
    }

    /// <summary>Finds, marks and scores the rows and columns through the piece that are now full.</summary>
    public int CheckFullCells(BPoint[] matrix, int idTypeBlock)
    {
        CollectLines(matrix);
        int count = 0;
        for (int k = 0; k < rowCount; k++)
        {
            var r = rows[k];
            if (!IsFullRow(r)) continue;
            count++;
            for (int c = 0; c < N; c++) MarkEat(cells[r, c]);
        }
        for (int k = 0; k < colCount; k++)
        {
            var c = cols[k];
            if (!IsFullColumn(c)) continue;
            count++;
            for (int r = 0; r < N; r++) MarkEat(cells[r, c]);
        }
        if (count >= 1)
        {
            Statistics.LinesCleared(count);
            SoundManager.PlaySound("erase", 0.6f);
            PlayPraise(count);
            Live(Manager.instance)?.SetScore(GetScore(count));
            SetLabelScore(matrix, count, idTypeBlock);
        }
        return count;
    }

    static void MarkEat(Cell cell)
    {
        cell.IsAbilityEat = true;
        if (cell.status == CellStatus.Rocket) Data.isHaveRocketFly = true;
    }

    bool IsFullRow(int r)
    {
        for (int c = 0; c < N; c++)
            if (cells[r, c].status == CellStatus.Empty) return false;
        return true;
    }

    bool IsFullColumn(int c)
    {
        for (int r = 0; r < N; r++)
            if (cells[r, c].status == CellStatus.Empty) return false;
        return true;
    }

    bool IsAbilityFullRow(int r)
    {
        for (int c = 0; c < N; c++)
            if (!cells[r, c].isAbilityFull) return false;
        return true;
    }

    bool IsAbilityFullColumn(int c)
    {
        for (int r = 0; r < N; r++)
            if (!cells[r, c].isAbilityFull) return false;
        return true;
    }

    /// <summary>The distinct rows and columns of the points, each in order of first appearance.</summary>
    void CollectLines(BPoint[] matrix)
    {
        rowCount = colCount = 0;
        foreach (var p in matrix)
        {
            if (Array.IndexOf(rows, p.x, 0, rowCount) < 0) rows[rowCount++] = p.x;
            if (Array.IndexOf(cols, p.y, 0, colCount) < 0) cols[colCount++] = p.y;
        }
    }

    /// <summary>Points for lines cleared at once.</summary>
    public static int GetScore(int row) => row switch
    {
        1 => 72,
        2 => 216,
        3 => 432,
        4 => 864,
        _ => 1440,
    };

    /// <summary>The praise for lines cleared at once; a clear plays it with the score and again with the popup.</summary>
    static void PlayPraise(int row)
    {
        var sound = row switch
        {
            1 => null,
            2 => "sound_good",
            3 => "sound_great",
            4 => "sound_amazing",
            _ => "sound_exilent",
        };
        if (sound != null) SoundManager.PlaySound(sound, 0.6f);
    }

    public void SetLabelScore(BPoint[] matrix, int row, int idTypeBlock)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var p in matrix)
        {
            if (!cells[p.x, p.y].IsAbilityEat) continue;
            sum += CellWorld(p.x, p.y);
            n++;
        }
        if (n == 0) return;
        var po = new Vector3(sum.X / n, sum.Y / n, -3f);
        PlayPraise(row);
        var points = GetScore(row);
        onLabelScore?.Invoke(row, idTypeBlock, po, points);
        var popup = Live(ScoreAndEffect.instance);
        if (popup != null) popup.SetActive(row, idTypeBlock, po, points);
    }

    /// <summary>Clears the marked cells of the piece's lines, each later the farther it lies from the piece.</summary>
    public void EatCells(BPoint[] matrix, int idSprite)
    {
        foreach (var p in matrix)
        {
            for (int c = 0; c < N; c++)
                if (cells[p.x, c].IsAbilityEat) EatCell(p.x, c, p.y - c, idSprite);
            for (int r = 0; r < N; r++)
                if (cells[r, p.y].IsAbilityEat) EatCell(r, p.y, p.x - r, idSprite);
        }
        SoundManager.PlaySound("erase", 0.6f);
    }

    /// <summary>Clears the whole board at once; true when anything was on it.</summary>
    public bool EatCells()
    {
        bool any = false;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                var cell = cells[i, j];
                if (cell.status == CellStatus.Empty) continue;
                any = true;
                EatCell(i, j, 0, cell.IdSprite);
            }
        SoundManager.PlaySound("erase", 0.6f);
        return any;
    }

    public void EatCells(int i, int j)
    {
        var cell = cells[i, j];
        if (cell.status != CellStatus.Empty) EatCell(i, j, 0, cell.IdSprite);
    }

    public void EatCell(int i, int j, int delta, int idSprite)
    {
        SetActiveCell(false, 0, CellStatus.Empty, i, j);
        var cell = cells[i, j];
        cell.isAbilityFull = false;
        cell.IsAbilityEat = false;
        cell.EatEffect(idSprite, delta);
        SetActiveEffect(idSprite, i, j, delta);
    }

    /// <summary>The flash of a cleared cell in the piece's jewel, shown until its break effect is due.</summary>
    public void SetActiveEffect(int idSprite, int i, int j, int delta)
    {
        var shadow = Live(PoolsCellShadown.instance)?.GetObjectForType("CellShadown", false, true, false);
        if (shadow != null)
        {
            shadow.SetSprite(idSprite, Color.White);
            shadow.SetTranform(1f, CellWorld(i, j), delta);
        }
        var cell = cells[i, j];
        cell.SetSpriteMask(false, Math.Abs(delta) * 0.1f);
        // the item leaves the cell now: a new one may stand there before this one has gone
        var item = cell.item;
        if (item == null) return;
        cell.item = null;
        item.Cleared(delta);
    }

    public List<GameData.CellData> GetCellsData()
    {
        var list = new List<GameData.CellData>();
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                var cell = cells[i, j];
                if (cell.status == CellStatus.Empty) continue;
                var number = cell.item?.SavedNumber ?? 0;
                var mode = Data.idTypeGame;
                list.Add(new GameData.CellData(i, j, cell.IdSprite, cell.status,
                    mode == TypeGame.Bomb ? number : 0, mode == TypeGame.Time ? number : 0));
            }
        return list;
    }

    /// <summary>Covers go under the filled cells and the rows dissolve from the bottom up.</summary>
    public void GameOverEffect()
    {
        for (int i = 0; i < N; i++)
        {
            var d = 0.1f * i;
            for (int j = 0; j < N; j++)
                if (cells[i, j].status != CellStatus.Empty) cells[i, j].Clear(d);
        }
    }

    public void ResetCells()
    {
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                SetActiveCell(false, 0, CellStatus.Empty, i, j);
                cells[i, j].Reset();
                cells[i, j].Clear();
            }
        Live(PoolsBomb.instance)?.PoolObject();
        Live(PoolAddTime.instance)?.PoolObject();
    }

    /// <summary>The cells fade in from the top-left corner to the bottom-right one.</summary>
    public void EffectIn()
    {
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                cells[i, j].Effect(Color.White, N - 1 + j - i);
    }

    /// <summary>The cells fade out from the bottom-right corner to the top-left one.</summary>
    public void ResetEffect()
    {
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                cells[i, j].Effect(Color.Clear, N - 1 + i - j);
    }

    /// <summary>The continue: the filled cells of the 5 × 5 square shake, then the whole square is cleared.</summary>
    public void EatCellsSaveMe(int xRandom, int yRandom)
    {
        int pending = 0;
        for (int i = xRandom; i < xRandom + 5; i++)
            for (int j = yRandom; j < yRandom + 5; j++)
            {
                if (cells[i, j].status == CellStatus.Empty) continue;
                pending++;
                var node = transformsCells[i, j];
                node.ShakeRotation(1.5f, PlayerOptions.reduceMotion ? 2f : 10f, 10, 90f).SetDelay(Rng.Range(0.1f, 0.3f)).OnComplete(() =>
                {
                    Tweens.Kill(node);
                    node.LocalRotation = 0;
                    if (--pending == 0) FinishSaveMe(xRandom, yRandom);
                });
            }
    }

    void FinishSaveMe(int xRandom, int yRandom)
    {
        SoundManager.PlaySound("erase", 0.6f);
        for (int i = xRandom; i < xRandom + 5; i++)
            for (int j = yRandom; j < yRandom + 5; j++)
                EatCell(i, j, 0, cells[i, j].IdSprite);
        Data.isGameOver = false;
        Live(Manager.instance)?.CheckAbilitiContinue();
    }

    public void SetSpriteMask(bool isActive)
    {
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                if (!isActive || cells[i, j].status != CellStatus.Empty) cells[i, j].SetSpriteMask(isActive, 0);
    }

    // ---- placement preview ----------------------------------------------

    public void SetSuggests(float scale, BPoint[] matrix, int idSprite)
    {
        if (Data.isPauseGame) return;
        var pool = Live(PoolsCellShadown.instance);
        if (pool == null) return;
        foreach (var p in matrix)
        {
            var shadow = pool.GetObjectForType("CellShadown", false, true, true);
            if (shadow == null) return;
            shadow.SetSprite(idSprite, ShadowTint);
            shadow.SetTranform(scale, CellWorld(p.x, p.y));
        }
    }

    /// <summary>Marks the target cells as provisionally full and shows the lines the drop would complete in its jewel.</summary>
    public void CheckAbilitySpriteCells(BPoint[] matrix, int idSprite)
    {
        foreach (var p in matrix) cells[p.x, p.y].isAbilityFull = true;
        CollectLines(matrix);
        for (int k = 0; k < rowCount; k++)
        {
            var r = rows[k];
            if (!IsAbilityFullRow(r)) continue;
            for (int c = 0; c < N; c++) cells[r, c].ChangeSprite(idSprite, r, c);
        }
        for (int k = 0; k < colCount; k++)
        {
            var c = cols[k];
            if (!IsAbilityFullColumn(c)) continue;
            for (int r = 0; r < N; r++) cells[r, c].ChangeSprite(idSprite, r, c);
        }
    }

    public void ResetAbilitySpriteCells(BPoint[] matrix)
    {
        // a piece that was never positioned has nothing to undo: its points are still empty defaults
        if (matrix.Length == 0 || matrix[0].status == CellStatus.Empty) return;
        foreach (var p in matrix)
        {
            var cell = cells[p.x, p.y];
            cell.isAbilityFull = cell.status != CellStatus.Empty;
        }
        CollectLines(matrix);
        for (int k = 0; k < rowCount; k++)
            for (int c = 0; c < N; c++) cells[rows[k], c].ResetSprite(rows[k], c);
        for (int k = 0; k < colCount; k++)
            for (int r = 0; r < N; r++) cells[r, cols[k]].ResetSprite(r, cols[k]);
    }

    /// <summary>"Suggest" markers on the one place left to play.</summary>
    public void SetUnique(BPoint[] matrix)
    {
        var pools = Live(Pools.instance);
        if (pools == null) return;
        foreach (var p in matrix)
        {
            var marker = pools.GetObjectForType("Suggest");
            if (marker == null) return;
            marker.Transform.Position = CellWorld(p.x, p.y) - new Vector3(0, 0, 0.05f);
            marker.Transform.SetParent(Transform);
            marker.Transform.LocalScale = new Vector3(Data.scaleBlockTypeGame);
            listUnique.Add(marker);
        }
    }

    public void ResetUnique()
    {
        var pools = Live(Pools.instance);
        foreach (var marker in listUnique)
            if (pools != null) pools.PoolObject(marker, 0);
        listUnique.Clear();
    }

    // ---- special items ----------------------------------------------------

    /// <summary>A cell for a new item: drawn at random up to N² times, taking the first jewel or star found.</summary>
    bool FindItemCell(out int i, out int j)
    {
        var n = N;
        for (int attempt = 0; attempt < n * n; attempt++)
        {
            i = Rng.Range(0, n);
            j = Rng.Range(0, n);
            var s = cells[i, j].status;
            if (s == CellStatus.Filled || s == CellStatus.Star) return true;
        }
        i = j = 0;
        return false;
    }

    /// <summary>The jewel under a new item is dimmed a little so the item reads over it.</summary>
    void MarkItemCell(int i, int j, CellStatus status)
    {
        var cell = cells[i, j];
        cell.status = status;
        cell.sprFront.Color = ItemTint;
    }

    static readonly Color ItemTint = Color.FromBytes(255, 255, 255, 200);

    Vector3 ItemPosition(int i, int j, float dz)
    {
        var p = CellWorld(i, j);
        return new Vector3(p.X, p.Y, p.Z + dz);
    }

    public bool SetActiveBomb()
    {
        var pool = Live(PoolsBomb.instance);
        if (pool == null || !FindItemCell(out var i, out var j)) return false;
        MarkItemCell(i, j, CellStatus.Bomb);
        var bomb = pool.GetObjectForType();
        bomb.SetTranform(ItemPosition(i, j, -0.3f), i, j);
        bomb.SetCount(10);
        return true;
    }

    /// <summary>Counts every bomb still armed down by one; the first to reach zero on a filled cell explodes.</summary>
    public bool CheckExplose()
    {
        var pool = Live(PoolsBomb.instance);
        if (pool == null) return false;
        var list = pool.listBomb;
        for (int k = 0; k < list.Count; k++)
        {
            var bomb = list[k];
            if (bomb.IsEat) continue;
            bomb.Count--;
            bomb.SetTxtCount();
            if (bomb.Count < 1 && cells[bomb.IBomb, bomb.JBomb].status != CellStatus.Empty)
            {
                bomb.SetState(Bomb.STATE_EXPLODE);
                return true;
            }
        }
        return false;
    }

    /// <summary>A saved bomb comes back over its untinted cell; the caller has set the cell's status.</summary>
    public void CreateBomb(int i, int j, int count)
    {
        var pool = Live(PoolsBomb.instance);
        if (pool == null) return;
        var bomb = pool.GetObjectForType();
        bomb.SetTranform(ItemPosition(i, j, -0.1f), i, j);
        bomb.SetCount(count);
    }

    public bool SetActiveRocket(int count)
    {
        bool any = false;
        for (int k = 0; k < count; k++)
        {
            if (!FindItemCell(out var i, out var j)) continue;
            CreateRocket(i, j);
            any = true;
        }
        return any;
    }

    public void CreateRocket(int i, int j)
    {
        var pool = Live(PoolsRocket.instance);
        if (pool == null) return;
        MarkItemCell(i, j, CellStatus.Rocket);
        pool.GetRocket().SetTranform(ItemPosition(i, j, -0.3f), i, j);
    }

    public void SetActiveAddTime(int count)
    {
        for (int k = 0; k < count; k++)
            if (FindItemCell(out var i, out var j)) CreateAddTime(i, j, Rng.Range(5, 11));
    }

    public void CreateAddTime(int i, int j, int seconds)
    {
        var pool = Live(PoolAddTime.instance);
        if (pool == null) return;
        MarkItemCell(i, j, CellStatus.TimeBonus);
        var bonus = pool.GetObjectForType();
        bonus.SetCount(seconds);
        bonus.SetTranform(ItemPosition(i, j, -0.3f), i, j);
    }

    /// <summary>Every tick: bonuses still on the board lose a second; one that runs out leaves an ordinary jewel.</summary>
    public void CheckAddTime()
    {
        var pool = Live(PoolAddTime.instance);
        if (pool == null) return;
        var list = pool.listAddTime;
        for (int k = 0; k < list.Count; k++)
        {
            var bonus = list[k];
            if (bonus.IsEat) continue;
            bonus.SetCount(bonus.Count - 1);
            if (bonus.Count >= 1) continue;
            var cell = cells[bonus.IAddTime, bonus.JAddTime];
            cell.status = CellStatus.Filled;
            cell.sprFront.Color = Color.White;
            pool.PoolObject(bonus, 0);
            k--;
        }
    }

    /// <summary>World position of cell (i, j).</summary>
    public Vector3 CellWorld(int i, int j) => transformsCells[i, j].Position;
}
