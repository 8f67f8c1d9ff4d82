using Vostrel.Game.Core;
using Vostrel.Tests.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>The pace a recorded game is watched at: the record's order, its drops' own rhythm, never a long wait.</summary>
public sealed class ReplayPlanTests
{
    [Theory]
    [MemberData(nameof(ReplayViewerTests.Fixtures), MemberType = typeof(ReplayViewerTests))]
    public void Events_come_in_the_records_order_and_drops_keep_their_rhythm_within_bounds(int version, string name)
    {
        var record = ReplayViewerTests.Recorded(version, name).record!;
        var plan = ReplayPlan.Of(record, out var problem)!;
        Assert.Null(problem);

        for (int k = 1; k < plan.Count; k++) Assert.True(plan.Due[k] >= plan.Due[k - 1], $"event {k} comes before event {k - 1}");
        var drops = plan.Drops;
        Assert.Equal(record.Events.Count(e => e.Kind == EventKind.Place), drops.Length);
        for (int d = 1; d < drops.Length; d++)
        {
            int gap = plan.Due[drops[d]] - plan.Due[drops[d - 1]];
            Assert.True(gap >= ReplayPlan.SHORTEST_DROP_GAP / 2, $"drop {d} comes {gap} ms after the one before");
        }
        // the score along the drops never falls, and ends on the game's
        Assert.Equal(plan.ScoreAfter.OrderBy(s => s), plan.ScoreAfter);
        Assert.Equal(Replay.Run(record).Score, plan.ScoreAfter[^1]);
    }

    [Fact]
    public void A_long_think_is_cut_short_and_the_ticks_of_a_time_game_still_come_a_second_apart()
    {
        var record = ReplayViewerTests.Recorded(GameModel.RulesVersion, "time").record!;
        var plan = ReplayPlan.Of(record, out _)!;
        int ticksBefore(int drop) => record.Events.Take(plan.Drops[drop]).Count(e => e.Kind == EventKind.Tick);

        // drops with no tick between them keep at most the longest gap, with ticks a second for each (and what
        // followed the drop before, its flights and bonuses, may hold the next back a little)
        for (int d = 1; d < plan.Drops.Length; d++)
        {
            int gap = plan.Due[plan.Drops[d]] - plan.Due[plan.Drops[d - 1]];
            int ticks = ticksBefore(d) - ticksBefore(d - 1);
            Assert.True(gap <= Math.Max(ReplayPlan.LONGEST_DROP_GAP, ticks * ReplayPlan.TICK_GAP) + 2000, $"drop {d} waits {gap} ms");
        }

        // a game whose player was away for ten minutes before the fifth drop
        var model = GameModel.NewGame(TypeGame.Classic8, 5);
        int ms = 0;
        for (int d = 0; d < 8; d++)
        {
            ms += d == 4 ? 600_000 : 700;
            var piece = model.Tray[0];
            var place = Enumerable.Range(0, 64).First(k => model.Fits(piece.Kind, k / 8, k % 8));
            Assert.True(model.Place(piece.Slot, place / 8, place % 8, ms).Ok);
        }
        var paced = ReplayPlan.Of(model.Record, out _)!;
        Assert.InRange(paced.Due[paced.Drops[4]] - paced.Due[paced.Drops[3]], ReplayPlan.SHORTEST_DROP_GAP, ReplayPlan.LONGEST_DROP_GAP);
        Assert.InRange(paced.Due[paced.Drops[3]] - paced.Due[paced.Drops[2]], 600, 800);
    }

    [Fact]
    public void A_record_that_breaks_the_rules_has_no_plan()
    {
        var record = ReplayViewerTests.Recorded(GameModel.RulesVersion, "classic8").record!;
        record.Events.Insert(1, RecordEvent.Place(0, 0, 0, 10));
        record.Events.Insert(2, RecordEvent.Place(1, 0, 0, 20));
        Assert.Null(ReplayPlan.Of(record, out var problem));
        Assert.NotNull(problem);
    }
}
