/*
 * Drives Zen mode through a running game, by drags and key presses, and checks what they leave in
 * the model. Taking back is tested by snapshots: State turns score, tray, cell statuses and random
 * state into one string, so two moments can be compared whole. The driver's Manager, Tray and
 * Board are static and are read only after the test has started its game.
 */
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>Zen as it is played: no game over, drops taken back one by one, hints.</summary>
public class ZenTests
{
    const int Zen = (int)TypeGame.Zen;

    // what a drop can change, and what the dealer will draw next
    static string State(GameModel m) =>
        $"{Position.Of(m).ToGameData().score} | {string.Join(",", m.Tray.Select(p => $"{p.Slot}:{p.Kind}:{p.Jewel}"))} | " +
        $"{string.Join("", Enumerable.Range(0, m.N * m.N).Select(k => (int)m.StatusAt(k / m.N, k % m.N)))} | {m.RandomState}";

    [Fact]
    public void Drops_taken_back_one_by_one_bring_back_every_board_tray_score_and_deal_down_to_the_first()
    {
        using var d = GameDriver.Start(Zen, seed: 5);
        // a row one piece short, so one of the drops clears a line
        GameDriver.FillRow(0, 0, 1, 2, 3, 4, 5, 6, 7);
        // The first argument is the row and the rest are the columns left open: row 1 lacks only
        // columns 0 and 1.
        GameDriver.FillRow(1, 0, 1);
        var states = new List<string>();
        bool cleared = false;
        for (int k = 0; k < 14; k++)
        {
            d.Host.RunUntil(() => !Data.isHaveRocketFly && !Data.isPlayEffect, 5f, "the board to settle");
            // The first drop goes to (1, 0) if some tray piece fits there, to close the gap in row
            // 1; otherwise, and for the later drops, the first fit will do.
            var fit = k == 0 ? (GameDriver.Tray.FirstOrDefault(b => b.CheckAbilitiInMatrixBlock(1, 0)) is { } b0 ? (b0, 1, 0) : GameDriver.FirstFit()) : GameDriver.FirstFit();
            Assert.NotNull(fit);
            // Taken before the drop, so states[k] is what taking back drop k must restore.
            states.Add(State(GameDriver.Manager.model));
            d.Drag(fit!.Value.block, fit.Value.i, fit.Value.j);
            d.Host.RunSeconds(0.3f);
            // A total above 9 points a drop counts as proof of a clear: after the third drop the
            // score must exceed 27.
            cleared |= GameDriver.Manager.model.Score > states.Count * 9;
        }
        d.Host.RunUntil(() => !Data.isHaveRocketFly && !Data.isPlayEffect, 5f, "the board to settle");
        Assert.True(cleared, "no drop cleared a line");

        // Newest first, from k = 13 to 0; Backspace gets the odd k and Z the even, so both keys
        // are tried.
        for (int k = states.Count - 1; k >= 0; k--)
        {
            d.Host.Key(k % 2 == 0 ? Keys.Z : Keys.Backspace);
            d.Host.RunSeconds(0.3f);
            Assert.Equal(states[k], State(GameDriver.Manager.model));
            BoardView.AssertDrawsModel(GameDriver.Manager.model);
        }
        // nothing before the first drop of this record: refused, and nothing moves
        var heard = d.Host.Sounds.Count;
        d.Host.Key(Keys.Z);
        d.Host.RunSeconds(0.2f);
        Assert.Equal(states[0], State(GameDriver.Manager.model));
        Assert.Contains("move_bad", d.SoundsSince(heard));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(9)]
    [InlineData(11)]
    public void The_ranked_modes_offer_neither_take_back_nor_hints(int mode)
    {
        using var d = GameDriver.Start(mode);
        var fit = GameDriver.FirstFit()!.Value;
        d.Drag(fit.block, fit.i, fit.j);
        d.Host.RunSeconds(0.5f);
        // Read after a drop, so that there is a move the keys could have taken back.
        var events = GameDriver.Manager.model.Record.Events.Count;
        d.Host.Key(Keys.Z);
        d.Host.RunSeconds(0.1f);
        d.Host.Key(Keys.H);
        d.Host.RunSeconds(0.1f);
        Assert.Null(ZenPlay.instance);
        Assert.Equal(events, GameDriver.Manager.model.Record.Events.Count);
        Assert.Empty(GameDriver.Board.listUnique);
    }

    [Fact]
    public void A_hint_marks_a_legal_drop_on_the_board()
    {
        using var d = GameDriver.Start(Zen);
        d.Host.Key(Keys.H);
        d.Host.RunSeconds(0.1f);
        // Called directly as well as by key, because the returned slot, row and column are needed
        // to check the move against the model.
        var hint = ZenPlay.instance!.ShowHint();
        Assert.NotNull(hint);
        var model = GameDriver.Manager.model;
        var kind = model.Tray.Single(p => p.Slot == hint!.Value.Slot).Kind;
        Assert.True(model.Fits(kind, hint!.Value.Row, hint.Value.Column));
        Assert.Equal(model.Shapes[kind].Count, GameDriver.Board.listUnique.Count(o => o.IsAlive && o.ActiveSelf));
    }

    [Fact]
    public void Stuck_with_points_zen_deals_again_instead_of_ending()
    {
        using var d = GameDriver.Start(Zen);
        d.SetUpLastMove();
        d.PlayLastMove();
        d.Host.RunSeconds(4f);
        Assert.False(GameDriver.GameOverScreenOpen);
        Assert.False(Data.isGameOver);
        Assert.Equal(3, GameDriver.Tray.Count);
        Assert.All(GameDriver.Tray, b => Assert.True(GameDriver.Manager.model.FitsAnywhere(b.id)));
        BoardView.AssertDrawsModel(GameDriver.Manager.model);
    }
}
