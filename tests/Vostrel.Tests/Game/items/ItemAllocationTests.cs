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
        GameDriver.NoRockets();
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
        GameDriver.NoRockets();
        long inFlight = 0;
        // the headless host keeps a record of every sound it is asked for, and that record grows
        Data.isSound = 0;
        // past the scene's own one-off growth in its first seconds
        d.Host.RunSeconds(8f);
        for (int round = 0; round < 2; round++)
        {
            // a row of jewels with two more rockets on it, launched by the clear of the first rocket's column
            GameDriver.Put(new Position(TypeGame.Classic8).FillWhere((i, j) => i == 5 || j == 4 || (j == 0 && i < 6))
                .Rocket(5, 0).Rocket(5, 4).Rocket(5, 7).Tray((1, 0), (12, 1), (13, 2)));
            d.Drag(GameDriver.Slot(0), 6, 0);
            d.Host.RunUntil(() => Flights.Count > 0, 2f, "the rockets to launch");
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
