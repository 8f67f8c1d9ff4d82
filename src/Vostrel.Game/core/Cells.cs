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
/// It only shows: every rule (what fits, which lines a drop would clear) it asks the model.
/// </summary>
public class Cells : Component
{
    public Cell[,] cells = new Cell[0, 0];
    /// <summary>The game this board shows.</summary>
    public GameModel? model;
    public Transform[,] transformsCells = new Transform[0, 0];
    public Template cellPrefab = null!;
    public static Cells? instance { get => GameSession.Current.cells; set => GameSession.Current.cells = value; }
    public List<SceneObject> listUnique = new();

    /// <summary>Raised with (lines, jewel, position, points) each time a clear shows its score popup.</summary>
    public event Action<int, int, Vector3, int>? onLabelScore;

    static readonly Color ShadowTint = Color.FromBytes(255, 255, 255, 111);

    // the rows and columns the previewed drop would complete, and the lines it lit, reused so a drag allocates nothing
    int[] rows = Array.Empty<int>();
    int[] cols = Array.Empty<int>();
    int rowCount, colCount;

    GameModel Model => model ??= Live(Manager.instance)?.model ?? throw new InvalidOperationException("The board has no game to show.");

    int N => model?.N ?? Data.MATRIX_N;

    protected override void OnCreate()
    {
        if (!Claim(ref GameSession.Current.cells, this)) return;
        listUnique = new List<SceneObject>();
    }

    protected override void OnDestroy() => Release(ref GameSession.Current.cells, this);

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

    /// <summary>A new game on the board: every cell whose picture is out of date shows what it holds now.</summary>
    public void ShowModel(GameModel game)
    {
        model = game;
        if (cells.Length == 0) return;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                if (cells[i, j].shown != game.StatusAt(i, j)) cells[i, j].Show(true);
    }

    /// <summary>
    /// A game that goes on from a position put in: the cells show it, and its items stand where it has them; an item
    /// already on show where the game has one stays (with the game's number), the others go.
    /// </summary>
    public void ShowPosition(GameModel game)
    {
        ShowModel(game);
        if (cells.Length == 0) return;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                var cell = cells[i, j];
                var wanted = ItemAt(game, i, j);
                switch (cell.item)
                {
                    case Bomb b when wanted == CellStatus.Bomb: b.SetCount(game.ItemNumberAt(i, j)); continue;
                    case Rocket when wanted == CellStatus.Rocket: continue;
                    case TimeAdd t when wanted == CellStatus.TimeBonus: t.SetCount(game.ItemNumberAt(i, j)); continue;
                    case Bomb b: Live(PoolsBomb.instance)?.PutAway(b); break;
                    case Rocket r: Live(PoolsRocket.instance)?.PutAway(r); break;
                    case TimeAdd t: Live(PoolAddTime.instance)?.PutAway(t); break;
                }
                cell.item = null;
                cell.sprFront.Color = Color.White;
                switch (wanted)
                {
                    case CellStatus.Bomb: ShowBomb(i, j, game.ItemNumberAt(i, j), fresh: false); break;
                    case CellStatus.Rocket: ShowRocket(i, j); break;
                    case CellStatus.TimeBonus: ShowBonus(i, j, game.ItemNumberAt(i, j)); break;
                }
            }
    }

    /// <summary>
    /// The board jumps to <paramref name="game"/> with nothing in between: every effect on the cells stops, every item
    /// goes, and each cell and item shows what the game holds (a watched game stepped to another drop).
    /// </summary>
    public void ShowSettled(GameModel game)
    {
        model = game;
        if (cells.Length == 0) return;
        Live(PoolsBomb.instance)?.PoolObject();
        Live(PoolAddTime.instance)?.PoolObject();
        Live(PoolsRocket.instance)?.PoolAll();
        DimLines();
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                var cell = cells[i, j];
                Scheduler.CancelAll(cell.Object);
                Tweens.Kill(cell.sprFront);
                Tweens.Kill(cell.Transform);
                cell.Transform.LocalRotation = 0;
                cell.item = null;
                cell.IsAbilityEat = false;
                cell.spriteMask.Enabled = false;
                cell.sprFront.Color = Color.White;
                cell.Show(true);
            }
        ShowPosition(game);
        // a watched game's bombs all came during play, over tinted jewels
        foreach (var b in game.Bombs) cells[b.Row, b.Column].sprFront.Color = ItemTint;
    }

    /// <summary>The item the game has on (i, j), as the status of its kind; empty when none.</summary>
    static CellStatus ItemAt(GameModel game, int i, int j)
    {
        var s = game.StatusAt(i, j);
        if (s == CellStatus.Rocket) return s;
        foreach (var b in game.Bombs)
            if (b.Row == i && b.Column == j) return CellStatus.Bomb;
        foreach (var b in game.Bonuses)
            if (b.Row == i && b.Column == j) return CellStatus.TimeBonus;
        return CellStatus.Empty;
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
        Statistics.LinesCleared(o.Lines);
        // one clear, each of its sounds asked for once
        SoundManager.PlaySound("erase", 0.6f);
        PlayPraise(o.Lines);
        SetLabelScore(matrix, o.Lines, o.Jewel);
        ShowCleared(o);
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

    /// <summary>Points for lines cleared at once.</summary>
    public static int GetScore(int row) => GameModel.LineScore(row);

    /// <summary>The praise for lines cleared at once.</summary>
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
        var points = GetScore(row);
        onLabelScore?.Invoke(row, idTypeBlock, po, points);
        var popup = Live(ScoreAndEffect.instance);
        if (popup != null) popup.SetActive(row, idTypeBlock, po, points);
    }

    /// <summary>A flying rocket reaches (i, j): the rules clear it when it is filled.</summary>
    public void FlightReaches(int i, int j)
    {
        // in a game being watched the record says which cells a flight took; the flights only show
        if (GameSession.Current.IsWatching) return;
        var o = Model.FlightReaches(i, j);
        if (o.Ok) ShowCleared(o);
    }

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

    /// <summary>
    /// A game given up: every filled cell of it goes with its break effect and flash, at once, while the board
    /// already shows the next game. True when it had any.
    /// </summary>
    public bool ShowGivenUp(GameModel old)
    {
        var any = false;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                if (old.StatusAt(i, j) == CellStatus.Empty) continue;
                any = true;
                var cell = cells[i, j];
                cell.item?.Eaten();
                cell.isAbilityFull = false;
                cell.IsAbilityEat = false;
                cell.EatEffect(old.JewelAt(i, j), 0);
                SetActiveEffect(old.JewelAt(i, j), i, j, 0);
            }
        SoundManager.PlaySound("erase", 0.6f);
        return any;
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

    /// <summary>
    /// Zen, stuck even for a fresh tray: the fullest lines' jewels fade away one after another, for no points and
    /// without a burst, and the board then shows the game as it is.
    /// </summary>
    public void ShowCalmClear(Outcome o)
    {
        if (cells.Length == 0 || o.Cleared.Count == 0) return;
        SoundManager.PlaySound("erase", 0.3f);
        for (int k = 0; k < o.Cleared.Count; k++)
        {
            var c = o.Cleared[k];
            cells[c.Row, c.Column].sprFront.FadeColor(Color.Clear, CalmFade).SetDelay(CalmStep * k);
        }
        var game = Model;
        Tweens.DelayedCall(CalmFade + CalmStep * o.Cleared.Count, () => ShowPosition(game), owner: Object);
    }

    const float CalmFade = 0.3f, CalmStep = 0.04f;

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
        if (GameSession.Current.IsWatching) return;
        // only the square the rules drew clears, and only while their continue is under way
        var game = Model;
        if (!game.IsContinuePending || game.ContinueRow != xRandom || game.ContinueColumn != yRandom) return;
        var o = game.ContinueCleared();
        ShowCleared(o);
        Data.isGameOver = false;
        Live(Manager.instance)?.ApplyCheck(o);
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

    /// <summary>
    /// Marks the target cells as provisionally full and shows, in the piece's jewel, the lines the rules say this
    /// drop would clear.
    /// </summary>
    public void CheckAbilitySpriteCells(Block block, int i0, int j0)
    {
        foreach (var p in block.matrixWorld) cells[p.x, p.y].isAbilityFull = true;
        Model.LinesIfPlaced(block.id, i0, j0, rows, out rowCount, cols, out colCount);
        var idSprite = block.idSprite;
        for (int k = 0; k < rowCount; k++)
            for (int c = 0; c < N; c++) cells[rows[k], c].ChangeSprite(idSprite, rows[k], c);
        for (int k = 0; k < colCount; k++)
            for (int r = 0; r < N; r++) cells[r, cols[k]].ChangeSprite(idSprite, r, cols[k]);
        for (int k = 0; k < rowCount; k++) LightLine(k, CellWorld(rows[k], 0), CellWorld(rows[k], N - 1), across: true);
        for (int k = 0; k < colCount; k++) LightLine(rowCount + k, CellWorld(0, cols[k]), CellWorld(N - 1, cols[k]), across: false);
    }

    // a frame of light round each line the carried piece would clear, made once and reused
    readonly List<SpriteRenderer> lineLights = new();

    /// <summary>The lights lit now, one per line the carried piece would clear.</summary>
    public IEnumerable<SpriteRenderer> LitLines => lineLights.Where(r => r.Object.ActiveSelf);

    void LightLine(int k, Vector3 first, Vector3 last, bool across)
    {
        while (lineLights.Count <= k)
        {
            var o = new SceneObject("LineLight", Transform);
            var light = o.AddComponent<SpriteRenderer>();
            light.Sprite = GameArt.LineGlow(N);
            o.SetActive(false);
            lineLights.Add(light);
        }
        var r = lineLights[k];
        var pitch = Data.DISTANCE_BLOCK;
        r.Size = new Vector2(N * pitch + pitch * 0.12f, pitch * 1.12f);
        var t = r.Transform;
        t.Position = (first + last) / 2 - new Vector3(0, 0, 0.3f);
        t.LocalRotation = across ? 0f : 90f;
        r.Color = Color.White;
        r.Object.SetActive(true);
        // a slow breath draws the eye; reduce motion keeps it still
        if (!PlayerOptions.reduceMotion) r.Fade(0.6f, 0.45f).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Puts out the lights of the lines a carried piece would have cleared.</summary>
    public void DimLines()
    {
        foreach (var r in lineLights)
        {
            if (!r.Object.ActiveSelf) continue;
            Tweens.Kill(r);
            r.Object.SetActive(false);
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
        // the lines the preview lit, and only those, show their own jewels again
        for (int k = 0; k < rowCount; k++)
            for (int c = 0; c < N; c++) cells[rows[k], c].ResetSprite(rows[k], c);
        for (int k = 0; k < colCount; k++)
            for (int r = 0; r < N; r++) cells[r, cols[k]].ResetSprite(r, cols[k]);
        rowCount = colCount = 0;
        DimLines();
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

    /// <summary>World position of cell (i, j).</summary>
    public Vector3 CellWorld(int i, int j) => transformsCells[i, j].Position;
}
