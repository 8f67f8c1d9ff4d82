namespace Vostrel.Rules.Tests;

/// <summary>
/// Plays whole games in the rules alone the way a scene would feed them: drops, ticks, bonuses reaching the clock
/// late, rockets flying cell by cell, continues, and now and then a save and resume.
/// </summary>
sealed class SelfPlay
{
    readonly Random choice;
    readonly Queue<(int row, int column)> flightCells = new();
    readonly List<int> bonusesOnTheirWay = new();
    bool flying;
    // the game's clock in milliseconds: a drop takes a person a few hundred
    int playMs;

    readonly bool hinted;
    HintSearch? search;

    /// <param name="hinted">Drops chosen by the hint search instead of mostly the lowest place.</param>
    public SelfPlay(int seed, bool hinted = false)
    {
        choice = new Random(seed);
        this.hinted = hinted;
    }

    public int Drops { get; private set; }

    /// <summary>Called with the game just before each drop is played.</summary>
    public Action<GameModel>? BeforeDrop { get; init; }

    public GameModel Model { get; private set; } = null!;
    public int Resumes { get; private set; }
    public int Continues { get; private set; }

    /// <summary>
    /// The limit counts steps, not recorded events, as one step may make several calls on the
    /// model.
    /// </summary>
    public GameModel Play(TypeGame mode, long seed, int maxEvents = 3000)
    {
        Model = GameModel.NewGame(mode, seed);
        Take(Model.Check());
        for (int k = 0; k < maxEvents && !Model.IsOver; k++) Step();
        return Model;
    }

    void Step()
    {
        var m = Model;
        if (m.EndReason == EndReason.OutOfMoves)
        {
            if (!m.IsContinueUsed && choice.Next(2) == 0)
            {
                Take(m.Continue());
                Continues++;
                Take(m.ContinueCleared());
            }
            else Take(m.GameOver());
            return;
        }
        if (m.EndReason != EndReason.None)
        {
            // the second before the game-over flow: flights go on clearing cells
            while (flightCells.Count > 0) Take(m.FlightReaches(flightCells.Peek().row, flightCells.Dequeue().column));
            Take(m.GameOver());
            return;
        }
        var roll = choice.Next(100);
        if (roll < 3 && !flying && !m.IsContinuePending)
        {
            SaveAndResume();
            return;
        }
        if (flightCells.Count > 0 && roll < 40)
        {
            var (r, c) = flightCells.Dequeue();
            Take(m.FlightReaches(r, c));
            return;
        }
        if (flying && flightCells.Count == 0)
        {
            flying = false;
            Take(m.FlightsLanded());
            return;
        }
        // a hand places a few pieces between two ticks of the clock at most
        if (m.Mode == TypeGame.Time && (roll < 55 || m.DropsSinceTick >= 3))
        {
            if (bonusesOnTheirWay.Count > 0 && roll < 47)
            {
                var id = bonusesOnTheirWay[0];
                bonusesOnTheirWay.RemoveAt(0);
                Take(m.TimeArrives(id));
            }
            else Take(m.Tick());
            return;
        }
        if (hinted)
        {
            search ??= HintSearch.For(m);
            if (search.Best(m) is { } hint)
            {
                Assert.True(m.Fits(m.Tray.First(p => p.Slot == hint.Slot).Kind, hint.Row, hint.Column), $"hint {hint} does not fit");
                playMs += choice.Next(250, 1500);
                Drops++;
                BeforeDrop?.Invoke(m);
                Take(m.Place(hint.Slot, hint.Row, hint.Column, playMs));
            }
            else if (m.Mode == TypeGame.Time) Take(m.Tick());
            return;
        }
        var fits = new List<(int slot, int row, int column)>();
        foreach (var p in m.Tray)
            for (int i = 0; i < m.N; i++)
                for (int j = 0; j < m.N; j++)
                    if (m.Fits(p.Kind, i, j)) fits.Add((p.Slot, i, j));
        if (fits.Count == 0)
        {
            if (m.Mode == TypeGame.Time) Take(m.Tick());
            return;
        }
        // mostly the lowest place, so boards fill up and games end
        var pick = choice.Next(4) == 0 ? fits[choice.Next(fits.Count)] : fits[0];
        playMs += choice.Next(250, 1500);
        Drops++;
        BeforeDrop?.Invoke(m);
        Take(m.Place(pick.slot, pick.row, pick.column, playMs));
    }

    void Take(Outcome o)
    {
        Assert.True(o.Ok, o.Error);
        foreach (var c in o.Cleared)
        {
            if (c.Collected) bonusesOnTheirWay.Add(c.BonusId);
            if (c.Held != CellStatus.Rocket) continue;
            flying = true;
            // Cells are queued ring by ring outward, skipping those off the board. A rocket at (0,
            // 0) queues (1, 0) and (0, 1) first, and on an 8 by 8 board 14 cells in all.
            for (int k = 1; k < Model.N; k++)
            {
                if (c.Row + k < Model.N) flightCells.Enqueue((c.Row + k, c.Column));
                if (c.Column - k >= 0) flightCells.Enqueue((c.Row, c.Column - k));
                if (c.Row - k >= 0) flightCells.Enqueue((c.Row - k, c.Column));
                if (c.Column + k < Model.N) flightCells.Enqueue((c.Row, c.Column + k));
            }
        }
    }

    /// <summary>The saved game goes through its JSON and back; its record, replayed, must give the same position.</summary>
    void SaveAndResume()
    {
        var text = System.Text.Json.JsonSerializer.Serialize(Model.ToGameData(), RulesJson.Default.GameData);
        var saved = System.Text.Json.JsonSerializer.Deserialize(text, RulesJson.Default.GameData)!;
        var replay = Replay.Run(saved.record, GameModel.EVENTS_RESERVED);
        Assert.True(replay.Ok, replay.Error);
        Assert.Equal(Boards.Show(Model), Boards.Show(replay.Model!));
        Model = replay.Model!;
        bonusesOnTheirWay.Clear();
        Take(Model.Resume());
        Resumes++;
    }
}
