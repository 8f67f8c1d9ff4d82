using Vostrel.Game;
using Vostrel.Tests.Game.Core;
using static Vostrel.Tests.Game.Items.ItemScript;
using Vostrel.Game.Core;

namespace Vostrel.Tests.Game.Items;

/// <summary>Frames with items at work must not feed the garbage collector, once the pools have warmed up.</summary>
public sealed class ItemAllocationTests
{
    [Fact]
    public void A_time_mode_frame_with_four_bonuses_counting_allocates_nothing_ticks_included()
    {
        using var d = GameDriver.Start(9);
        GameDriver.Manager.ratioShowRocket = int.MinValue / 2;
        for (int k = 0; k < 4; k++) PutBonus(2 * k, k, 60);
        // the headless host keeps a record of every sound it is asked for, and that record grows
        Data.isSound = 0;
        // past the scene's own one-off growth in its first seconds
        d.Host.RunSeconds(8f);
        var left = Countdown.countTimeLeft;

        var before = GC.GetAllocatedBytesForCurrentThread();
        d.Host.RunSeconds(5f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(left - 5, Countdown.countTimeLeft);
        Assert.All(Bonuses, b => Assert.True(b.Count < 60));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_frames_of_a_rocket_chain_in_flight_allocate_nothing()
    {
        using var d = GameDriver.Start(8);
        GameDriver.Manager.ratioShowRocket = int.MinValue / 2;
        long inFlight = 0;
        // the headless host keeps a record of every sound it is asked for, and that record grows
        Data.isSound = 0;
        // past the scene's own one-off growth in its first seconds
        d.Host.RunSeconds(8f);
        for (int round = 0; round < 2; round++)
        {
            // a row of jewels with two more rockets on it, launched by a single-cell clear
            GameDriver.FillRow(5);
            GameDriver.FillColumn(4, 5);
            PutRocket(5, 0);
            PutRocket(5, 4);
            PutRocket(5, 7);
            GameDriver.Board.EatCells(5, 0);
            d.Host.Step();
            // the first round warms the pools; the second is measured
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (Flights.Count > 0) d.Host.Step();
            inFlight = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, GameDriver.FilledCount());
            d.Host.RunSeconds(1.6f);
        }
        Assert.Equal(0, inFlight);
    }
}
