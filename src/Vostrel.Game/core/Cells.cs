using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

/// <summary>
/// The board's view: its cells show the rules' board (<see cref="model"/>, handed over by the controller) and play
/// what a drop, a flight or a tick did: fills, line clears with their praise and effects, items coming and going.
/// The operations named after the old board's steps are kept as thin calls into the model for callers that set a
/// position up directly.
/// </summary>
public class Cells : Component
{
    public Cell[,] cells = new Cell[0, 0];
    /// <summary>The game this board shows.</summary>
    public GameModel? model;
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
    // the same points as the rules take them
    readonly List<(int row, int column)> points = new(16);

    GameModel Model => model ??= Live(Manager.instance)?.model ?? throw new InvalidOperationException("The board has no game to show.");

    int N => model?.N ?? Data.MATRIX_N;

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
                cell.board = this;
                cell.row = i;
                cell.column = j;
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

    public bool IsActiveCell(int i, int j) => Model.IsActiveCell(i, j);
    public bool IsBomb(int i, int j) => Model.StatusAt(i, j) == CellStatus.Bomb;
    public bool IsRocket(int i, int j) => Model.StatusAt(i, j) == CellStatus.Rocket;
    public bool IsAddTime(int i, int j) => Model.StatusAt(i, j) == CellStatus.TimeBonus;

    public void SetActiveCell(bool isActive, int idSprite, CellStatus status, int i, int j)
    {
        Model.SetCell(i, j, status, idSprite);
        var cell = cells[i, j];
        cell.Show(isActive);
        if (!isActive) cell.item?.Eaten();
    }

    /// <summary>A new game on the board: every cell whose picture is out of date shows what it holds now.</summary>
    public void ShowModel(GameModel game)
    {
        model = game;
        if (cells.Length == 0) return;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                if (cells[i, j].shown != game.StatusAt(i, j)) cells[i, j].Show(true);
    }

    /// <summary>A drop's cells, filled.</summary>
    public void ShowFilled(Outcome o)
    {
        foreach (var (i, j) in o.Filled) cells[i, j].Show(true);
    }

    /// <summary>
    /// The lines a drop completed: the sound, the praise and the score popup over the piece's cells in them, then
    /// the clear itself, spreading out from the piece.
    /// </summary>
    public void ShowLines(BPoint[] matrix, Outcome o)
    {
        foreach (var c in o.Cleared) cells[c.Row, c.Column].IsAbilityEat = true;
        ShowLineScore(matrix, o.Lines, o.Jewel, addPoints: false);
        ShowCleared(o);
        SoundManager.PlaySound("erase", 0.6f);
    }

    void ShowLineScore(BPoint[] matrix, int count, int idTypeBlock, bool addPoints)
    {
        Statistics.LinesCleared(count);
        SoundManager.PlaySound("erase", 0.6f);
        PlayPraise(count);
        var manager = Manager.instance;
        if (addPoints) manager?.SetScore(GetScore(count));
        else manager?.ShowScore(Model.Score);
        SetLabelScore(matrix, count, idTypeBlock);
    }

    /// <summary>Every cell the rules emptied goes with its break effect and flash, and tells its item.</summary>
    public void ShowCleared(Outcome o)
    {
        var list = o.Cleared;
        for (int k = 0; k < list.Count; k++)
        {
            var c = list[k];
            var cell = cells[c.Row, c.Column];
            cell.Show(false);
            cell.item?.Eaten();
            cell.isAbilityFull = false;
            cell.IsAbilityEat = false;
            cell.EatEffect(c.Jewel, c.Delta);
            SetActiveEffect(c.Jewel, c.Row, c.Column, c.Delta, c.BonusId);
        }
    }

    public void SetActiveCells(bool isActive, int idJewel, BPoint[] matrix)
    {
        foreach (var p in matrix) SetActiveCell(isActive, idJewel, p.status, p.x, p.y);
    }

    List<(int row, int column)> Points(BPoint[] matrix)
    {
        points.Clear();
        foreach (var p in matrix) points.Add((p.x, p.y));
        return points;
    }

    /// <summary>Finds, marks and scores the rows and columns through the piece that are now full.</summary>
    public int CheckFullCells(BPoint[] matrix, int idTypeBlock)
    {
        var game = Model;
        var count = game.MarkFullLines(Points(matrix));
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                if (game.IsMarked(i, j)) cells[i, j].IsAbilityEat = true;
        if (game.IsHaveRocketFly) Data.isHaveRocketFly = true;
        if (count >= 1) ShowLineScore(matrix, count, idTypeBlock, addPoints: true);
        return count;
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
    public static int GetScore(int row) => GameModel.LineScore(row);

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
        ShowCleared(Model.ClearMarkedLines(Points(matrix), idSprite));
        SoundManager.PlaySound("erase", 0.6f);
    }

    /// <summary>Clears the whole board at once; true when anything was on it.</summary>
    public bool EatCells()
    {
        var game = Model;
        bool any = false;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                if (game.StatusAt(i, j) == CellStatus.Empty) continue;
                any = true;
                ShowCleared(game.ClearCellAt(i, j, 0, game.JewelAt(i, j)));
            }
        SoundManager.PlaySound("erase", 0.6f);
        return any;
    }

    /// <summary>Clears one cell if it is filled, at once.</summary>
    public void EatCells(int i, int j) => ShowCleared(Model.ClearCell(i, j));

    /// <summary>A flying rocket reaches (i, j): the rules clear it when it is filled.</summary>
    public void FlightReaches(int i, int j)
    {
        var o = Model.FlightReaches(i, j);
        if (o.Ok) ShowCleared(o);
    }

    public void EatCell(int i, int j, int delta, int idSprite) => ShowCleared(Model.ClearCellAt(i, j, delta, idSprite));

    /// <summary>The flash of a cleared cell in the piece's jewel, shown until its break effect is due.</summary>
    public void SetActiveEffect(int idSprite, int i, int j, int delta) => SetActiveEffect(idSprite, i, j, delta, -1);

    void SetActiveEffect(int idSprite, int i, int j, int delta, int bonusId)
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
        if (item is TimeAdd bonus) bonus.bonusId = bonusId;
        item.Cleared(delta);
    }

    public List<GameData.CellData> GetCellsData() => Model.GetCellsData();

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

    /// <summary>The board emptied, its cells invisible until they fade in again.</summary>
    public void ResetCells()
    {
        Model.ClearBoard();
        ResetCellViews();
    }

    /// <summary>Every cell shown empty and invisible, every item gone; the game itself is not touched.</summary>
    public void ResetCellViews()
    {
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                var cell = cells[i, j];
                cell.item?.Eaten();
                cell.item = null;
                cell.Show(false);
                cell.isAbilityFull = false;
                cell.Reset();
                cell.Clear();
            }
        Live(PoolsBomb.instance)?.PoolObject();
        Live(PoolAddTime.instance)?.PoolObject();
        Live(PoolsRocket.instance)?.PoolObject();
    }

    /// <summary>The rules emptied the board with nothing scored on it: it shows empty, as it is.</summary>
    public void ShowEmptied()
    {
        ResetCellViews();
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                cells[i, j].sprFront.Color = Color.White;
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
        var any = false;
        for (int i = xRandom; i < xRandom + 5; i++)
            for (int j = yRandom; j < yRandom + 5; j++)
            {
                if (cells[i, j].status == CellStatus.Empty) continue;
                pending++;
                any = true;
                var node = transformsCells[i, j];
                node.ShakeRotation(1.5f, PlayerOptions.reduceMotion ? 2f : 10f, 10, 90f).SetDelay(Rng.Range(0.1f, 0.3f)).OnComplete(() =>
                {
                    Tweens.Kill(node);
                    node.LocalRotation = 0;
                    if (--pending == 0) FinishSaveMe(xRandom, yRandom);
                });
            }
        // nothing there to shake: the square is cleared at once rather than never
        if (!any) FinishSaveMe(xRandom, yRandom);
    }

    void FinishSaveMe(int xRandom, int yRandom)
    {
        SoundManager.PlaySound("erase", 0.6f);
        var game = Model;
        var manager = Manager.instance;
        if (game.IsContinuePending && game.ContinueRow == xRandom && game.ContinueColumn == yRandom)
        {
            var o = game.ContinueCleared();
            ShowCleared(o);
            Data.isGameOver = false;
            manager?.ApplyCheck(o);
            return;
        }
        for (int i = xRandom; i < xRandom + 5; i++)
            for (int j = yRandom; j < yRandom + 5; j++)
                EatCell(i, j, 0, game.JewelAt(i, j));
        Data.isGameOver = false;
        manager?.CheckAbilitiContinue();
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

    static readonly Color ItemTint = Color.FromBytes(255, 255, 255, 200);

    Vector3 ItemPosition(int i, int j, float dz)
    {
        var p = CellWorld(i, j);
        return new Vector3(p.X, p.Y, p.Z + dz);
    }

    /// <summary>The bombs, rockets and time bonuses the rules put on the board; the jewel under each dims a little.</summary>
    public void ShowCreated(Outcome o)
    {
        var list = o.Created;
        for (int k = 0; k < list.Count; k++)
        {
            var p = list[k];
            switch (p.Kind)
            {
                case CellStatus.Bomb: ShowBomb(p.Row, p.Column, p.Number, fresh: true); break;
                case CellStatus.Rocket: ShowRocket(p.Row, p.Column); break;
                case CellStatus.TimeBonus: ShowBonus(p.Row, p.Column, p.Number); break;
            }
        }
    }

    /// <summary>A saved game's items back on their cells: its bombs over untinted jewels, as they always came back.</summary>
    public void ShowItems()
    {
        var game = Model;
        foreach (var b in game.Bombs) ShowBomb(b.Row, b.Column, b.Number, fresh: false);
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                if (game.StatusAt(i, j) == CellStatus.Rocket) ShowRocket(i, j);
        foreach (var b in game.Bonuses) ShowBonus(b.Row, b.Column, b.Number);
    }

    void ShowBomb(int i, int j, int count, bool fresh)
    {
        var pool = Live(PoolsBomb.instance);
        if (pool == null) return;
        if (fresh) cells[i, j].sprFront.Color = ItemTint;
        var bomb = pool.GetObjectForType();
        bomb.SetTranform(ItemPosition(i, j, fresh ? -0.3f : -0.1f), i, j);
        bomb.SetCount(count);
    }

    void ShowRocket(int i, int j)
    {
        var pool = Live(PoolsRocket.instance);
        if (pool == null) return;
        cells[i, j].sprFront.Color = ItemTint;
        pool.GetRocket().SetTranform(ItemPosition(i, j, -0.3f), i, j);
    }

    void ShowBonus(int i, int j, int seconds)
    {
        var pool = Live(PoolAddTime.instance);
        if (pool == null) return;
        cells[i, j].sprFront.Color = ItemTint;
        var bonus = pool.GetObjectForType();
        bonus.SetCount(seconds);
        bonus.SetTranform(ItemPosition(i, j, -0.3f), i, j);
    }

    /// <summary>The bombs show their new counts; the one that reached zero goes off and takes every bomb with it.</summary>
    public void ShowBombCounts(Outcome o)
    {
        var pool = Live(PoolsBomb.instance);
        if (pool == null) return;
        var list = pool.listBomb;
        for (int k = 0; k < list.Count; k++)
        {
            var bomb = list[k];
            if (bomb.IsEat) continue;
            if (o.Exploded)
            {
                if (!bomb.CheckVisible(o.ExplodedRow, o.ExplodedColumn)) continue;
                bomb.SetCount(0);
                bomb.SetState(Bomb.STATE_EXPLODE);
                return;
            }
            bomb.SetCount(Model.ItemNumberAt(bomb.IBomb, bomb.JBomb));
        }
        if (o.Exploded) pool.PoolObject();
    }

    /// <summary>After a tick: the bonuses show their seconds; the ones that ran out leave ordinary jewels.</summary>
    public void ShowBonusCounts(Outcome o)
    {
        var pool = Live(PoolAddTime.instance);
        if (pool == null) return;
        var list = pool.listAddTime;
        for (int k = 0; k < list.Count; k++)
        {
            var bonus = list[k];
            if (bonus.IsEat) continue;
            if (!o.Expired.Contains((bonus.IAddTime, bonus.JAddTime)))
            {
                bonus.SetCount(Model.ItemNumberAt(bonus.IAddTime, bonus.JAddTime));
                continue;
            }
            bonus.SetCount(0);
            cells[bonus.IAddTime, bonus.JAddTime].sprFront.Color = Color.White;
            pool.PoolObject(bonus, 0);
            k--;
        }
    }

    public bool SetActiveBomb()
    {
        if (Live(PoolsBomb.instance) == null || !Model.PlaceBomb()) return false;
        ShowCreated(Model.LastOutcome);
        return true;
    }

    /// <summary>Counts every bomb still armed down by one; the first to reach zero on a filled cell explodes.</summary>
    public bool CheckExplose()
    {
        var o = Model.RunBombHooks(create: false, countDown: true);
        ShowBombCounts(o);
        return o.Exploded;
    }

    /// <summary>A saved bomb comes back over its untinted cell; the caller has set the cell's status.</summary>
    public void CreateBomb(int i, int j, int count)
    {
        Model.PutBomb(i, j, count);
        ShowBomb(i, j, count, fresh: false);
    }

    public bool SetActiveRocket(int count)
    {
        var any = Model.PlaceRockets(count);
        ShowCreated(Model.LastOutcome);
        return any;
    }

    public void CreateRocket(int i, int j)
    {
        Model.PutRocket(i, j);
        ShowRocket(i, j);
    }

    public void SetActiveAddTime(int count)
    {
        Model.PlaceBonuses(count);
        ShowCreated(Model.LastOutcome);
    }

    public void CreateAddTime(int i, int j, int seconds)
    {
        Model.PutBonus(i, j, seconds);
        ShowBonus(i, j, seconds);
    }

    /// <summary>Bonuses still on the board lose a second; one that runs out leaves an ordinary jewel.</summary>
    public void CheckAddTime() => ShowBonusCounts(Model.CountDownBonuses());

    /// <summary>World position of cell (i, j).</summary>
    public Vector3 CellWorld(int i, int j) => transformsCells[i, j].Position;
}
