/*
 * Feeds the game stored saves with broken values and checks that it still starts, can be played
 * and writes a valid save. Small builders put the JSON together as text, Damages names each broken
 * save, and Damaged pairs them with the modes for the theory. Each test opens a headless host,
 * writes to PreferencesStore, and only then waits for play through a GameDriver, so the stored
 * values are in place before play begins. Two further tests cover a full board that ends the game
 * and a best score out of range.
 */
using System.Text;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>Saved games no build of the game writes, and scores pushed to their ends: the game goes on either way.</summary>
public sealed class DamagedSaveTests
{
    const string OnePiece = "[{\"id\": 1, \"idPosInBot\": 0, \"idTypeJewel\": 0}]";

    /// <summary>
    /// The arguments are raw JSON text, not numbers, so a case can hold values that no int or float
    /// could carry. The defaults let a case name only the parts it changes.
    /// </summary>
    static string Save(string score = "10", string countStep = "0", string time = "0", string cells = "[]", string blocks = OnePiece) =>
        $"{{\"score\": {score}, \"countStep\": {countStep}, \"countTimeLeft\": {time}, \"cells\": {cells}, \"blocks\": {blocks}}}";

    /// <summary>
    /// The slot function decides the clashes: k % 3 over four pieces gives 0, 1, 2, 0, so the first
    /// and last share a slot.
    /// </summary>
    static string Pieces(int count, Func<int, int> slot)
    {
        var sb = new StringBuilder("[");
        for (int k = 0; k < count; k++)
            sb.Append(k == 0 ? "" : ",").Append($"{{\"id\": 1, \"idPosInBot\": {slot(k)}, \"idTypeJewel\": 2}}");
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// All 64 cells of an 8 by 8 board are filled. i + j is 0 only at the first cell, the one that
    /// takes no comma before it.
    /// </summary>
    static string FullBoard()
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
                sb.Append(i + j == 0 ? "" : ",").Append($"{{\"i\": {i}, \"j\": {j}, \"idSprite\": 1, \"status\": 1}}");
        return sb.Append(']').ToString();
    }

    static string Cell(int status) => $"[{{\"i\": 0, \"j\": 0, \"idSprite\": 1, \"status\": {status}}}]";

    /// <summary>Every damage in the classic mode and in the two modes that read their own stored numbers.</summary>
    public static TheoryData<int, string, string> Damaged
    {
        get
        {
            // Three modes times fifteen damages make 45 cases; a line added to Damages adds three.
            var data = new TheoryData<int, string, string>();
            foreach (var mode in new[] { 8, 9, 11 })
                foreach (var (damage, text) in Damages)
                    data.Add(mode, damage, text);
            return data;
        }
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold, and 1e39 is past the largest float, about
    /// 3.4e38.
    /// </summary>
    static readonly (string, string)[] Damages =
    {
        ("score beyond any int", Save(score: "2147483648")),
        ("score at the int limit", Save(score: "2147483647")),
        ("negative score", Save(score: "-5")),
        ("negative step count", Save(countStep: "-1")),
        ("seconds that read as infinity", Save(time: "1e39")),
        ("more seconds than the clock holds", Save(time: "500")),
        ("negative seconds", Save(time: "-3")),
        ("negative bomb counter", Save(cells: "[{\"i\": 0, \"j\": 0, \"idSprite\": 1, \"status\": 3, \"count\": -2}]")),
        ("cell status 0", Save(cells: Cell(0))),
        ("unknown cell status", Save(cells: Cell(9))),
        ("four pieces", Save(blocks: Pieces(4, k => k % 3))),
        ("twenty thousand pieces", Save(blocks: Pieces(20_000, k => k % 3))),
        ("two pieces in one slot", Save(blocks: Pieces(2, _ => 1))),
        ("a full board with no score", Save(score: "0", cells: FullBoard(), blocks: Pieces(3, k => k))),
        ("a board cell twice", Save(cells: "[{\"i\": 0, \"j\": 0, \"idSprite\": 1, \"status\": 1}, {\"i\": 0, \"j\": 0, \"idSprite\": 2, \"status\": 1}]")),
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_loads_into_a_playable_game_and_the_next_save_is_well_formed(int mode, string damage, string text)
    {
        using var host = GameApp.Headless("GamePlay", mode, seed: 5);
        PreferencesStore.SetString(Data.KEY_GAME_DATA, text);
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        var d = new GameDriver(host);
        d.WaitForPlay();

        // A damaged save may be mended or dropped, so the checks below ask for no exact state,
        // only for a game that can go on: a score in range, one to three pieces in different
        // slots, and at least one move that fits.
        var m = GameDriver.Manager;
        Assert.False(Data.isGameOver, damage);
        Assert.InRange(m.score, 0, Manager.MAX_SCORE);
        Assert.InRange(GameDriver.Tray.Count, 1, 3);
        Assert.Equal(GameDriver.Tray.Count, GameDriver.Tray.Select(b => b.idPosInBot).Distinct().Count());
        Assert.NotNull(GameDriver.FirstFit());
        // An empty board with no score is what a dropped save looks like, and the loss must then
        // show in the log as a warning.
        if (GameDriver.FilledCount() == 0 && m.score == 0)
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning);

        // Losing focus and running one step is what brings the game to save here. The checks that
        // follow need that new text; the store held the damaged one until then.
        d.Host.SetFocus(false);
        d.Host.Step();

        var stored = JsonRecords.FromJson(PreferencesStore.GetString(Data.KEY_GAME_DATA)!, RulesJson.Default.GameData);
        Assert.Null(SavedGameCheck.FindProblem(stored, Data.MATRIX_N, m.objectPrefabs.Length));
        // and the file itself reads back to the same game
        var written = PreferencesStore.GetString(Data.KEY_GAME_DATA);
        PreferencesStore.Reset();
        Assert.Equal(written, PreferencesStore.GetString(Data.KEY_GAME_DATA));
    }

    [Fact]
    public void A_full_stored_board_with_points_ends_the_game_at_once()
    {
        using var host = GameApp.Headless("GamePlay", 8, seed: 5);
        // The same full board is among the damages with a score of 0, and there play must go on.
        // With 40 points it counts as a real game that has ended.
        PreferencesStore.SetString(Data.KEY_GAME_DATA, Save(score: "40", cells: FullBoard(), blocks: Pieces(3, k => k)));
        var d = new GameDriver(host);
        d.WaitForPlay();

        // The flag is set as soon as play is reached, while the screen may take longer to open, so
        // that is waited for separately.
        Assert.True(Data.isGameOver);
        Assert.Equal(3, GameDriver.Tray.Count);
        host.RunUntil(() => GameDriver.GameOverScreenOpen, 5f, "the game-over screen");
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, Manager.MAX_SCORE)]
    public void A_stored_best_out_of_reach_is_kept_within_the_scores_a_game_can_make(int stored, int shown)
    {
        using var host = GameApp.Headless("GamePlay", 8, seed: 5);
        PreferencesStore.SetInt(Data.KEY_BEST_SCORE, stored);
        var d = new GameDriver(host);
        d.WaitForPlay();
        d.Host.RunSeconds(2f);

        Assert.Equal(shown, GameDriver.Manager.bestScore);
        Assert.Equal(shown, GamePlayUI.instance!.Best);
        // A move is played as well, since scoring can touch the best score again: from either end
        // it must stay between 0 and MAX_SCORE.
        var fit = GameDriver.FirstFit()!.Value;
        d.Drag(fit.block, fit.i, fit.j);
        Assert.InRange(GameDriver.Manager.bestScore, 0, Manager.MAX_SCORE);
    }
}
