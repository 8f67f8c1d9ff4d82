namespace Vostrel.Rules.Tests;

public class HintTests
{
    [Fact]
    public void A_hint_finishes_the_line_that_one_piece_can_finish()
    {
        // the bottom row lacks two cells on the right; a line of 2 across finishes it, a square cannot
        var m = Boards.Game(TypeGame.Classic8, """
            ........
            ........
            ........
            ........
            ........
            ........
            #.......
            ######..
            """, 2, 0, 2);
        var hint = HintSearch.For(m).Best(m);
        Assert.Equal(new Hint(1, 0, 6), hint);
        Assert.Equal(1, m.Place(hint!.Value.Slot, hint.Value.Row, hint.Value.Column).Lines);
    }

    [Fact]
    public void A_hint_keeps_room_for_the_rest_of_the_tray()
    {
        // the 3 × 3 square fits only in the top left corner; a line of 5 placed there first would end the tray
        var m = Boards.Game(TypeGame.Classic8, """
            ...#####
            ...#####
            ...#####
            ########
            ########
            ########
            ........
            ###.....
            """, 12, 3);
        var hint = HintSearch.For(m).Best(m);
        Assert.NotNull(hint);
        var place = m.Place(hint!.Value.Slot, hint.Value.Row, hint.Value.Column);
        Assert.True(place.Ok, place.Error);
        Assert.True(m.Tray.All(p => m.FitsAnywhere(p.Kind)), Boards.Show(m));
    }

    [Fact]
    public void No_hint_where_nothing_fits()
    {
        var m = Boards.Game(TypeGame.Classic8, """
            ########
            #.######
            ########
            ######.#
            ########
            ##.#####
            ########
            #######.
            """, 2, 3, 12);
        Assert.Null(HintSearch.For(m).Best(m));
    }

    [Fact]
    public void The_search_stays_within_its_budget_on_a_nearly_empty_ten_by_ten_board()
    {
        // the widest search there is: every piece fits almost everywhere
        var m = Boards.Game(TypeGame.Classic10, string.Join('\n', Enumerable.Repeat("..........", 9).Append("#.........")), 12, 13, 2);
        var search = HintSearch.For(m);
        Assert.NotNull(search.Best(m, budget: 5_000));
        // a candidate is never cut short halfway: the overshoot is at most one end position per piece kind
        Assert.InRange(search.Looked, 1, 5_000 + 20);
    }

    [Theory]
    [InlineData(TypeGame.Classic8)]
    [InlineData(TypeGame.Classic10)]
    [InlineData(TypeGame.Bomb)]
    public void Games_played_by_hints_are_legal_throughout_and_outlast_a_careless_hand(TypeGame mode)
    {
        int hintedDrops = 0, plainDrops = 0;
        for (int seed = 1; seed <= 3; seed++)
        {
            var hinted = new SelfPlay(seed, hinted: true);
            hinted.Play(mode, seed, maxEvents: 600);
            hintedDrops += hinted.Drops;
            var plain = new SelfPlay(seed);
            plain.Play(mode, seed, maxEvents: 600);
            plainDrops += plain.Drops;
        }
        Assert.True(hintedDrops > plainDrops, $"hinted {hintedDrops} drops, plain {plainDrops}");
    }
}
