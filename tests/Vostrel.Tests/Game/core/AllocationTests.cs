/*
 * Counts the managed bytes the current thread allocates while frames are stepped, first without
 * input and then with a held piece. AllocatedOver does the measuring for both tests and leaves its
 * warm-up frames out of the count, so one-time costs such as JIT compilation do not show.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Game.Core;

namespace Vostrel.Tests.Game.Core;

/// <summary>Frames that run all the time during play must not feed the garbage collector.</summary>
public sealed class AllocationTests
{
    static long AllocatedOver(Action frame, int frames)
    {
        for (int k = 0; k < 30; k++) frame(); // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < frames; k++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_frame_of_play_without_input_allocates_nothing()
    {
        using var d = GameDriver.Start();
        Assert.Equal(0, AllocatedOver(d.Host.Step, 240));
    }

    [Fact]
    public void Dragging_a_piece_within_one_cell_allocates_nothing()
    {
        using var d = GameDriver.Start();
        var piece = GameDriver.Slot(0);
        d.Pick(piece);
        d.MoveAnchorTo(piece, 4, 4);
        var centre = d.ScreenOf(piece.mTransform.Position - new Vector3(0, Block.LIFT, 0));
        var k = 0;

        var bytes = AllocatedOver(() =>
        {
            // The finger alternates 3 units either side of the centre, which has to stay within
            // anchor cell (4, 4).
            d.Host.MoveTo(centre + new Vector2((k++ % 2 == 0) ? 3f : -3f, 0));
            d.Host.Step();
        }, 120);

        Assert.Equal(0, bytes);
        Assert.Equal((4, 4), (piece.bPointFirst.x, piece.bPointFirst.y));
    }
}
