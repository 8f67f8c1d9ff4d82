using Vostrel.Rules;

namespace Vostrel.Server.Tests;

/// <summary>
/// Plays a whole game in the rules the way the game's scene feeds them (drops, the clock's ticks,
/// bonuses reaching the clock, rockets flying cell by cell, the game-over flow), so the service
/// has real records to replay. Deterministic for a seed.
/// </summary>
public static class RulesBot
{
    /// <summary>
    /// Careful for the first <paramref name="carefulDrops"/> drops, then careless until the game ends. With
    /// <paramref name="takeContinue"/> the game's one continue is taken when it runs out of moves; with
    /// <paramref name="resumeAfter"/> the program is restarted after that many drops (the saved game resumed).
    /// </summary>
    public static GameModel Play(TypeGame mode, long seed, int carefulDrops = 60, int maxEvents = 50_000, bool takeContinue = false, int resumeAfter = -1)
    {
        int drops = 0, ms = 0;
        var model = GameModel.NewGame(mode, seed);
        var flights = new Queue<(int Row, int Column)>();
        var arriving = new Queue<int>();
        bool flying = false;

        void Take(Outcome o)
        {
            if (!o.Ok) throw new InvalidOperationException("the bot broke a rule: " + o.Error);
            foreach (var c in o.Cleared)
            {
                if (c.Collected) arriving.Enqueue(c.BonusId);
                if (c.Held != CellStatus.Rocket) continue;
                flying = true;
                for (int k = 1; k < model.N; k++)
                {
                    if (c.Row + k < model.N) flights.Enqueue((c.Row + k, c.Column));
                    if (c.Column - k >= 0) flights.Enqueue((c.Row, c.Column - k));
                    if (c.Row - k >= 0) flights.Enqueue((c.Row - k, c.Column));
                    if (c.Column + k < model.N) flights.Enqueue((c.Row, c.Column + k));
                }
            }
        }

        void Tick()
        {
            Take(model.Tick());
            ms += 1000;
        }

        Take(model.Check());
        for (int k = 0; k < maxEvents && !model.IsOver; k++)
        {
            if (takeContinue && model.EndReason == EndReason.OutOfMoves && !model.IsContinueUsed && flights.Count == 0)
            {
                Take(model.Continue());
                Take(model.ContinueCleared());
                continue;
            }
            if (model.EndReason != EndReason.None)
            {
                while (flights.Count > 0)
                {
                    var (r, c) = flights.Dequeue();
                    Take(model.FlightReaches(r, c));
                }
                Take(model.GameOver());
                break;
            }
            if (flights.Count > 0)
            {
                var (r, c) = flights.Dequeue();
                Take(model.FlightReaches(r, c));
                continue;
            }
            if (flying)
            {
                flying = false;
                Take(model.FlightsLanded());
                continue;
            }
            if (model.Mode == TypeGame.Time)
            {
                if (arriving.Count > 0) { Take(model.TimeArrives(arriving.Dequeue())); continue; }
                // a drop every two seconds or so
                if (k % 3 != 0) { Tick(); continue; }
            }
            var best = (Slot: -1, Row: 0, Column: 0, Rank: int.MinValue);
            foreach (var p in model.Tray)
                for (int i = 0; i < model.N; i++)
                    for (int j = 0; j < model.N; j++)
                    {
                        if (!model.Fits(p.Kind, i, j)) continue;
                        // careless: the lowest place left
                        int rank = drops < carefulDrops ? Rank(model, p.Kind, i, j) : -(i * model.N + j);
                        if (rank > best.Rank) best = (p.Slot, i, j, rank);
                    }
            if (best.Slot < 0)
            {
                if (model.Mode == TypeGame.Time) Tick();
                continue;
            }
            if (drops++ == resumeAfter && !flying)
            {
                Take(model.Resume());
                arriving.Clear();
                continue;
            }
            // a drop every 700 ms by the game's clock; in time mode on the tick it follows
            if (model.Mode != TypeGame.Time) ms += 700;
            Take(model.Place(best.Slot, best.Row, best.Column, ms));
        }
        if (!model.IsOver) throw new InvalidOperationException("the bot's game did not end within " + maxEvents + " events");
        return model;
    }

    /// <summary>How long the game took by its own clock: what the service asks to have passed since the run was issued.</summary>
    public static TimeSpan PlayTime(GameModel model) =>
        TimeSpan.FromSeconds(Math.Max(model.Record.Events.Count(e => e.Kind == EventKind.Tick), DropPace.PlayMs(model.Record) / 1000.0));

    /// <summary>A careful player: lines first, then a snug fit against what is there and the walls.</summary>
    static int Rank(GameModel model, int kind, int i0, int j0)
    {
        int n = model.N;
        var cells = model.Shapes[kind].Cells;
        Span<bool> filled = stackalloc bool[n * n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                filled[i * n + j] = model.IsActiveCell(i, j);
        foreach (var (dr, dc) in cells) filled[(i0 + dr) * n + j0 + dc] = true;
        int lines = 0, contacts = 0, rowsSeen = 0, columnsSeen = 0;
        foreach (var (dr, dc) in cells)
        {
            int i = i0 + dr, j = j0 + dc;
            // The bit masks count a line once, however many of the shape's cells lie in it: three
            // cells in row 2 test that row at the first of them.
            bool row = (rowsSeen & (1 << i)) == 0, column = (columnsSeen & (1 << j)) == 0;
            rowsSeen |= 1 << i;
            columnsSeen |= 1 << j;
            for (int k = 0; k < n; k++)
            {
                row &= filled[i * n + k];
                column &= filled[k * n + j];
            }
            lines += (row ? 1 : 0) + (column ? 1 : 0);
            contacts += Solid(filled, n, i + 1, j) + Solid(filled, n, i - 1, j) + Solid(filled, n, i, j + 1) + Solid(filled, n, i, j - 1);
        }
        // Contacts add at most 4 per cell, so one full line outweighs them for shapes under 25
        // cells. A single cell in the corner of an empty 8 by 8 board gets 0 * 100 + 2.
        return lines * 100 + contacts;
    }

    /// <summary>
    /// Walls count as filled. The bounds are tested first, since j = n would otherwise read the
    /// first cell of the next row.
    /// </summary>
    static int Solid(Span<bool> filled, int n, int i, int j) => i < 0 || j < 0 || i >= n || j >= n || filled[i * n + j] ? 1 : 0;
}
