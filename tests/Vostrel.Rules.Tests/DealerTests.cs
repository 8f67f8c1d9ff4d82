/*
 * Checks how trays are dealt: which kinds the score admits, the limit on piece 3, slots and
 * jewels, and when a new deal happens. Dealing is random, so most tests sweep many seeds and
 * gather what they saw, then compare the whole set or require that a rare case turned up. State
 * that must outlive one deal travels between models in a GameCarry.
 */
using static Vostrel.Rules.Tests.Boards;

namespace Vostrel.Rules.Tests;

public sealed class DealerTests
{
    [Theory]
    [InlineData(0, 11)]
    [InlineData(2999, 11)]
    [InlineData(3000, 12)]
    [InlineData(4999, 12)]
    [InlineData(5000, 13)]
    public void The_score_decides_which_kinds_are_drawn(int score, int highest)
    {
        // an empty tray is dealt at the score the game stands at
        var kinds = new HashSet<int>();
        for (int seed = 0; seed < 1000; seed++)
        {
            var m = new Position(TypeGame.Classic8).Score(score).Play(seed);
            // Resume is what deals into the empty tray, so the tray may be read only after it.
            Assert.True(m.Resume().Dealt);
            foreach (var p in m.Tray) kinds.Add(p.Kind);
        }
        // Set equality works both ways: a kind above the limit fails, and so does an allowed kind
        // that 1000 seeds never brought.
        Assert.Equal(Enumerable.Range(0, highest + 1).ToHashSet(), kinds);
    }

    [Fact]
    public void Piece_3_comes_at_most_once_a_deal_and_never_in_two_deals_running()
    {
        // a full board with nothing scored: each test deals the tray anew, carrying the piece-3 flags on
        var full = new Position(TypeGame.Classic8).FillWhere((_, _) => true).Tray((0, 0));
        var carry = new GameCarry();
        var lastHad3 = false;
        var sawIt = 0;
        for (int deal = 0; deal < 2000; deal++)
        {
            var m = full.Play(deal, carry);
            Assert.True(m.Check().TrayReplaced);
            // Play starts from the same position each time, so without this copy the next deal
            // would not know that piece 3 had just come.
            carry = new GameCarry { IsAllowHaveBlock3 = m.IsAllowHaveBlock3, IsHaveBlock3 = m.IsHaveBlock3 };
            var threes = m.Tray.Count(p => p.Kind == 3);
            Assert.True(threes <= 1);
            Assert.False(lastHad3 && threes == 1, $"deal {deal} follows one with piece 3");
            lastHad3 = threes == 1;
            sawIt += threes;
        }
        // Without this a dealer that never drew piece 3 would pass the checks above.
        Assert.True(sawIt > 50);
    }

    [Fact]
    public void A_deal_fills_the_three_slots_in_order_with_jewels_0_to_5()
    {
        var jewels = new HashSet<int>();
        for (int seed = 0; seed < 200; seed++)
        {
            var m = GameModel.NewGame(TypeGame.Classic10, seed);
            Assert.Equal(new[] { 0, 1, 2 }, m.Tray.Select(p => p.Slot));
            foreach (var p in m.Tray) jewels.Add(p.Jewel);
        }
        Assert.Equal(Enumerable.Range(0, 6).ToHashSet(), jewels);
    }

    [Fact]
    public void The_tray_is_dealt_again_only_when_its_last_piece_is_used()
    {
        var m = Quiet(TypeGame.Classic8, Empty8, 0, 0, 0);
        Assert.False(m.Place(0, 0, 0).Dealt);
        Assert.False(m.Place(1, 2, 0).Dealt);
        var o = m.Place(2, 4, 0);
        Assert.True(o.Dealt);
        Assert.Equal(3, m.Tray.Count);
    }

    [Fact]
    public void Nothing_fitting_ends_the_game_once_points_are_scored_and_deals_anew_before()
    {
        var full = string.Join("\n", Enumerable.Repeat("########", 8));
        // One point is enough to make a tray that does not fit end the game; the same board at
        // score 0 is dealt anew below.
        var m = Drawn(TypeGame.Classic8, full, 2).Score(1).Play(7);
        Assert.Equal(EndReason.OutOfMoves, m.Check().Ended);

        var fresh = Game(TypeGame.Classic8, full, 2);
        var o = fresh.Check();
        Assert.Equal(EndReason.None, o.Ended);
        Assert.True(o.TrayReplaced);
        // not even a new tray fits a full board: it is emptied so play can go on
        Assert.True(o.BoardCleared);
        Assert.Equal(Empty8, Show(fresh));
        Assert.Equal(3, fresh.Tray.Count);
    }

    [Fact]
    public void A_restart_from_settings_deals_at_the_old_score_and_flags_then_clears_the_flags()
    {
        var carry = new GameCarry { DealScore = 6000, IsAllowHaveBlock3 = false, IsHaveBlock3 = true, ClearBlock3AfterDeal = true };
        var seenHigh = false;
        for (int seed = 0; seed < 300; seed++)
        {
            var m = GameModel.NewGame(TypeGame.Classic8, seed, carry);
            Assert.DoesNotContain(m.Tray, p => p.Kind == 3);
            // Kind 13 needs a score of 5000, so seeing it shows the deal used DealScore 6000
            // although the new game's own score is 0.
            seenHigh |= m.Tray.Any(p => p.Kind == 13);
            Assert.Equal(0, m.Score);
            // Both flags come out opposite to what was carried in: they governed this deal and
            // were then reset.
            Assert.True(m.IsAllowHaveBlock3);
            Assert.False(m.IsHaveBlock3);
        }
        Assert.True(seenHigh);
    }
}
