using System.Numerics;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

// The saved game: written on focus loss and close, read back at the scene's start; a position put in.
public partial class Manager
{
    // ---- saved game -----------------------------------------------------------------

    GameData GetGameData() => model.ToGameData();

    public void SaveGameData()
    {
        // until LoadScene the board is still empty and would overwrite the stored game; a watched game is not one
        if (!isGameLoaded || session.IsWatching) return;
        if (isEndPending)
        {
            // a bomb or the clock has ended this game: leaving now must not bring it back, nor an earlier save; its
            // result is kept now, as the program may not live to the end's flow
            GameOverFunction();
            return;
        }
        var text = GameDataJson();
        if (text == null) return;
        PreferencesStore.SetString(Data.KEY_GAME_DATA, text);
        if (Data.isDaily) PreferencesStore.SetString(Data.KEY_DAILY_DAY, Data.dailyDay);
        PreferencesStore.Flush();
        Statistics.GameSaved();
    }

    /// <summary>
    /// The live game as saved-game JSON, or null (logged) when it cannot be written. Saving runs on focus loss and
    /// on close, so it must never throw: a failure keeps the last stored game instead.
    /// </summary>
    string? GameDataJson()
    {
        try
        {
            return JsonRecords.ToJson(SavedGameCheck.Sanitized(GetGameData()), RulesJson.Default.GameData, indented: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or JsonException)
        {
            Log.Warning($"The game could not be saved under \"{Data.KEY_GAME_DATA}\" ({e.Message}); the last stored game is kept.");
            return null;
        }
    }

    public void LoadGameData()
    {
        var text = PreferencesStore.GetString(Data.KEY_GAME_DATA, "");
        if (Data.isDaily)
        {
            Data.dailyDay = VerifiedRuns.Today;
            // the challenge of a day that is over cannot count any more: today's is dealt instead
            var day = PreferencesStore.GetString(Data.KEY_DAILY_DAY, "");
            if (text.Length > 0 && day != Data.dailyDay)
            {
                Log.Info($"The unfinished daily game of {(day.Length > 0 ? day : "an earlier day")} is over with its day; today's is dealt.");
                PreferencesStore.DeleteKey(Data.KEY_GAME_DATA);
                PreferencesStore.Flush();
                text = "";
            }
        }
        bestScore = StoredBest();
        Live(GamePlayUI.instance)?.SetBest(bestScore);
        var saved = text.Length == 0 ? null : ReadGameData(text);
        var mode = Data.idTypeGame;
        if (saved == null)
        {
            DestroyTrayViews();
            combo = 0;
            SetModel(GameModel.NewGame(RulesMode, NewSeed(), Carry()));
            ShowTray(0);
            if (model.Rules.HasClock) Live(TimeCount.instance)?.SetActive(true, model.TimeLeft);
            ApplyCheck(model.Check());
            return;
        }
        combo = 0;
        SetModel(ResumedModel(saved));
        ShowScore(score);
        var cells = Board;
        for (int i = 0; i < model.N; i++)
            for (int j = 0; j < model.N; j++)
                if (model.IsActiveCell(i, j)) cells.cells[i, j].Show(true);
        cells.ShowItems();
        DestroyTrayViews();
        ShowTray(0);
        // a stored game with no piece in its tray is dealt a fresh tray rather than ending at once
        var resumed = model.Resume();
        if (resumed.Dealt) ShowTray(0);
        if (model.Rules.HasClock) Live(TimeCount.instance)?.SetActive(true, model.TimeLeft);
        ApplyCheck(resumed);
    }

    /// <summary>
    /// The game goes on from a position (a saved game, or one a tool or a test built): a new record starts there, with
    /// what this game carries over unless <paramref name="carry"/> says otherwise. The board, its items, the tray and
    /// the score show it at once; pieces already in the tray that the position keeps stay where they are. The new
    /// record keeps this game's seed unless given another, so the run it was dealt for still knows it.
    /// </summary>
    public void PutPosition(GameData position, GameCarry? carry = null, long? seed = null) =>
        PutGame(GameModel.FromSaved(RulesMode, seed ?? model.Record.Seed, position, carry ?? Carry()));

    /// <summary>
    /// The game goes on as <paramref name="game"/> (a game taken back, or one built from a position): the board, its
    /// items, the tray and the score show it at once; tray pieces it keeps stay where they are.
    /// </summary>
    public void PutGame(GameModel game, float scoreSeconds = CountedNumber.COUNT_TIME)
    {
        SetModel(game);
        Board.ShowPosition(game);
        ShowScore(game.Score, scoreSeconds);
        for (int k = blocks.Count - 1; k >= 0; k--)
        {
            var b = blocks[k];
            var at = game.TrayIndex(b.idPosInBot);
            if (at >= 0 && game.Tray[at].Kind == b.id && game.Tray[at].Jewel == b.idSprite) continue;
            b.Object.Destroy();
            blocks.RemoveAt(k);
        }
        foreach (var p in game.Tray)
        {
            if (blocks.Exists(b => b.idPosInBot == p.Slot)) continue;
            var block = MakeBlock(p.Kind, p.Slot, p.Jewel);
            block.mTransform.Position = block.TrayPlace;
            blocks.Add(block);
        }
    }

    /// <summary>
    /// The stored game as rules: its own record played again when it has one that leads to exactly this position,
    /// so the game draws on where it left off; otherwise (files from before records, or a record that does not fit)
    /// a new record that starts from the stored position.
    /// </summary>
    GameModel ResumedModel(GameData saved)
    {
        var record = saved.record;
        if (record != null)
        {
            var replay = record.Mode == RulesMode ? Replay.Run(record, GameModel.EVENTS_RESERVED) : null;
            if (replay is { Ok: true } && Matches(replay.Model!, saved)) return replay.Model!;
            Log.Warning($"Saved game \"{Data.KEY_GAME_DATA}\" has a record that does not lead to it ({replay?.Error ?? "another mode"}); the game goes on from the saved position.");
        }
        saved.record = null;
        return GameModel.FromSaved(RulesMode, Rng.GameSeed(), saved, Carry());
    }

    static bool Matches(GameModel game, GameData saved)
    {
        if (game.Score != saved.score || game.Tray.Count != saved.blocks.Count) return false;
        if (game.Rules.HasBombs && game.CountStep != saved.countStep) return false;
        if (game.Rules.HasClock && game.TimeLeft != saved.countTimeLeft) return false;
        for (int k = 0; k < saved.blocks.Count; k++)
        {
            var (p, b) = (game.Tray[k], saved.blocks[k]);
            if (p.Kind != b.id || p.Slot != b.idPosInBot || p.Jewel != b.idTypeJewel) return false;
        }
        var cells = game.GetCellsData();
        if (cells.Count != saved.cells.Count) return false;
        for (int k = 0; k < cells.Count; k++)
        {
            var (a, b) = (cells[k], saved.cells[k]);
            if (a.i != b.i || a.j != b.j || a.idSprite != b.idSprite || a.status != b.status || a.count != b.count || a.addTime != b.addTime)
                return false;
        }
        return true;
    }

    /// <summary>The stored game, or null (with the reason in the log) when it cannot be put back as written.</summary>
    GameData? ReadGameData(string text)
    {
        GameData? data;
        try
        {
            data = JsonRecords.FromJson(text, RulesJson.Default.GameData);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning($"Saved game \"{Data.KEY_GAME_DATA}\" is not readable ({e.Message}); a new game starts.");
            return null;
        }
        var problem = SavedGameCheck.FindProblem(data, Data.MATRIX_N, objectPrefabs.Length);
        if (problem == null)
        {
            SavedItems.Repair(data!, Data.idTypeGame);
            return data;
        }
        Log.Warning($"Saved game \"{Data.KEY_GAME_DATA}\" {problem}; a new game starts.");
        return null;
    }

    /// <summary>Development: the current game as saved-game JSON in the data folder.</summary>
    public void SaveFile(string name)
    {
        if (!isGameLoaded) return;
        var text = GameDataJson();
        if (text == null) return;
        var path = Path.Combine(AppFiles.DataPath, name + ".json");
        try
        {
            AppFiles.WriteText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write {path}: {e.Message}");
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            if (!Data.isGameOver) SaveGameData();
            return;
        }
        ScreenKit.InterstitialOnReturn();
    }
}
