namespace Vostrel.Rules.Tests;

public class UndoTests
{
    // everything a drop can change: board and items, tray, score, steps, the clock, the continue and the generator
    static string State(GameModel m) => string.Join(" | ",
        Boards.Show(m),
        string.Join(",", m.Tray.Select(p => $"{p.Slot}:{p.Kind}:{p.Jewel}")),
        string.Join(",", m.Bombs.Select(b => $"{b.Row}.{b.Column}={b.Number}")),
        string.Join(",", m.Bonuses.Select(b => $"{b.Row}.{b.Column}={b.Number}")),
        m.Score, m.CountStep, m.RatioShowRocket, m.TimeLeft, m.IsContinueUsed, m.RandomState);

    [Theory]
    [InlineData(TypeGame.Classic8, 11)]
    [InlineData(TypeGame.Classic10, 12)]
    [InlineData(TypeGame.Bomb, 13)]
    [InlineData(TypeGame.Time, 14)]
    public void Taking_back_drop_after_drop_returns_every_position_the_game_had_before_them(TypeGame mode, int seed)
    {
        // the games hold plain drops, clears of one and more lines, rockets in flight, saves and resumes
        var before = new List<string>();
        var play = new SelfPlay(seed) { BeforeDrop = m => before.Add(State(m)) };
        var game = play.Play(mode, seed, maxEvents: 400);
        Assert.Equal(before.Count, Undo.Drops(game.Record));
        Assert.True(game.Record.Events.Any(e => e.Kind == EventKind.FlightReaches) || mode == TypeGame.Bomb,
            "the game should have had a rocket to take back");

        var record = game.Record;
        for (int k = before.Count - 1; k >= 0; k--)
        {
            var back = Undo.BeforeLastDrop(record);
            Assert.NotNull(back);
            Assert.Equal(before[k], State(back!));
            record = back!.Record;
        }
        Assert.Null(Undo.BeforeLastDrop(record));
        Assert.Equal(0, Undo.Drops(record));
    }
}
