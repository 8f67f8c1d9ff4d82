/*
 * Holds Zen mode to its promise of going on for ever, on boards drawn by hand and in one long game
 * driven by SelfPlay. A stuck board has two ways out, both taken inside Check: a fresh tray while
 * some piece still fits, or lines cleared without points when none does. The other tests compare a
 * played game with its replay and its save, and keep the mode out of the rankings.
 */
namespace Vostrel.Rules.Tests;

public class ZenTests
{
    [Fact]
    public void Stuck_with_points_on_the_board_zen_deals_pieces_that_fit_instead_of_ending()
    {
        // only singles-sized gaps and one 2-wide hole: the 3 × 3 squares fit nowhere, a line of 2 across does
        var m = Boards.Drawn(TypeGame.Zen, """
            ##.#####
            ########
            #.######
            ########
            ######..
            ########
            ####.###
            ########
            """, 3, 3, 3).Score(500).Play(7);
        var check = m.Check();
        Assert.True(check.Ok, check.Error);
        Assert.Equal(EndReason.None, m.EndReason);
        // The fresh tray is the whole remedy here: no line is cleared and the 500 points stay as
        // they were.
        Assert.True(check.TrayReplaced);
        Assert.Equal(GameModel.TRAY_SLOTS, m.Tray.Count);
        Assert.All(m.Tray, p => Assert.True(m.FitsAnywhere(p.Kind), $"piece {p.Kind} fits nowhere"));
        Assert.Equal(0, check.CalmLines);
        Assert.Equal(500, m.Score);
    }

    [Fact]
    public void Where_no_piece_at_all_fits_the_fullest_lines_clear_for_no_points()
    {
        // no two empty cells side by side: nothing in the catalogue fits; the full-but-one bottom row goes first
        var m = Boards.Drawn(TypeGame.Zen, """
            #.#.#.#.
            .#.#.#.#
            #.#.#.#.
            .#.#.#.#
            #.#.#.#.
            .#.#.#.#
            #.#.#.#.
            ######.#
            """, 3, 12, 13).Score(900).Play(7);
        var check = m.Check();
        Assert.True(check.Ok, check.Error);
        Assert.True(check.CalmLines >= 1);
        // Row 0 is the bottom line, the last one drawn. It holds 7 of its 8 cells, so clearing it
        // reports 7 cells and leaves the line empty.
        Assert.Equal(7, check.Cleared.Count(c => c.Row == 0));
        Assert.Equal(Boards.Lines("........"), Boards.Show(m).Split('\n')[^1]);
        Assert.Equal(900, m.Score);
        Assert.Equal(EndReason.None, m.EndReason);
        Assert.All(m.Tray, p => Assert.True(m.FitsAnywhere(p.Kind)));
    }

    [Fact]
    public void A_zen_game_never_ends_replays_from_its_record_and_comes_back_from_a_save()
    {
        var play = new SelfPlay(21);
        var m = play.Play(TypeGame.Zen, 21, maxEvents: 1500);
        Assert.False(m.Ended);
        // Flight cells, landings and saves use up events too, so the drops stay below the 1500
        // events and only a floor is checked; without it a game that hardly moved would pass.
        Assert.True(play.Drops > 150, $"{play.Drops} drops");

        var replay = Replay.Run(m.Record);
        Assert.True(replay.Ok, replay.Error);
        Assert.Equal(Boards.Show(m), Boards.Show(replay.Model!));
        Assert.Equal(m.Score, replay.Score);

        var saved = m.ToGameData();
        var back = GameModel.FromSaved(TypeGame.Zen, 21, saved);
        Assert.Equal(Boards.Show(m), Boards.Show(back));
        Assert.Equal(m.Score, back.Score);
    }

    [Fact]
    public void Zen_is_never_ranked_and_has_no_name_at_the_service()
    {
        var zen = GameModes.Of(TypeGame.Zen);
        Assert.Equal(TypeGame.Zen, zen.Mode);
        Assert.False(zen.Ranked);
        Assert.False(zen.EndsBy(EndReason.OutOfMoves));
        Assert.DoesNotContain(zen, GameModes.RankedModes);
        Assert.Null(GameModes.ByGameName(zen.GameName));
        Assert.Equal(4, GameModes.RankedModes.Count);
    }
}
