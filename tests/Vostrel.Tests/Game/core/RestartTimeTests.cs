using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Core;

/// <summary>A restart ends the old game's time: whatever it had pending fires at the restart, and nothing after.</summary>
public sealed class RestartTimeTests
{
    static int BreaksOnShow() =>
        Pools.instance!.pooledObjects.Sum(p => p.Live.Count(o => o.ActiveSelf));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restart_during_a_chain_of_timed_effects_runs_no_rule_of_the_old_game_in_the_new_one(bool fromSettings)
    {
        using var d = GameDriver.Start();
        d.SetTray((0, 4), (1, 1), (1, 1));
        var piece = GameDriver.Slot(0);
        GameDriver.FillRow(0);
        GameDriver.EmptyUnder(piece, 0, 0);
        d.Drag(piece, 0, 0);
        Assert.True(BreaksOnShow() > 0);
        // a rule of the old game timed the way the special items time theirs: a scheduler call, then a tween call
        var ruleRanAt = new List<float>();
        Scheduler.After(0.4f, () => Tweens.DelayedCall(0.4f, () => ruleRanAt.Add(d.Host.Time)), GameDriver.Board.Object);

        // the drop emptied the board: the restart clears nothing of its own
        var restartAt = d.Host.Time;
        if (fromSettings) GameDriver.Manager.ResetButton();
        else GameDriver.Manager.RePlayButton();

        Assert.Equal(new[] { restartAt }, ruleRanAt);
        Assert.Equal(0, BreaksOnShow());
        for (int frame = 0; frame < 240; frame++)
        {
            d.Host.Step();
            Assert.Equal(0, BreaksOnShow());
        }
        Assert.Equal(new[] { restartAt }, ruleRanAt);
    }
}
