/*
 * Plays one game across two runs of the program that share a data directory. The first run plays
 * until the continue is offered, takes it by way of a rewarded video and leaves the game saved;
 * the second picks that game up, plays it out and must reach game over without another offer. The
 * finished record is then replayed to show that it holds together across the restart.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Online;

/// <summary>The continue comes once per game: a restart of the program between does not offer another.</summary>
public sealed class ContinueAcrossRestartTests : IDisposable
{
    /// <summary>
    /// Unique to each test instance, so no save from another run of the tests is picked up.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-continue-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static bool DialogOpen => SaveMe.instance!.Frame.ActiveSelf;

    /// <summary>Plays the lowest drop that fits, as a player would, until no piece fits.</summary>
    static void PlayUntilOutOfMoves(GameDriver d)
    {
        // The bound of 400 turns a game that never ends into a failed assertion, not a hang.
        for (int k = 0; k < 400 && !DialogOpen && !Data.isGameOver; k++)
        {
            if (GameDriver.FirstFit() is not { } fit)
            {
                // Nothing fits, so the game gets time to open the dialog or to end; the loop's
                // condition then stops the play.
                d.Host.RunSeconds(0.5f);
                continue;
            }
            d.Drag(fit.block, fit.i, fit.j);
            d.Host.RunSeconds(0.4f);
        }
    }

    [Fact]
    public void A_continue_taken_before_a_restart_is_not_offered_again_after_it()
    {
        using (var d = GameDriver.Start(8, seed: 12, dataDir: dir))
        {
            var video = d.Host.LoadVideo();
            PlayUntilOutOfMoves(d);
            Assert.True(DialogOpen, "the continue should be offered the first time");
            SaveMe.instance!.ButtonOK();
            video.Reward();
            video.Close();
            d.Host.RunSeconds(2f);
            Assert.False(Data.isGameOver);
            Assert.True(GameDriver.Manager.model.IsContinueUsed);
            // The game loses focus and gets one step to react before the host is disposed, so that
            // the next run finds it in the directory.
            d.Host.SetFocus(false);
            d.Host.Step();
        }

        using (var d = GameDriver.Start(8, seed: 13, dataDir: dir))
        {
            Assert.True(GameDriver.Manager.model.IsContinueUsed, "the saved game keeps its continue used");
            // A video is ready in this run too, so a missing offer cannot be put down to a missing
            // advert.
            d.Host.LoadVideo();
            PlayUntilOutOfMoves(d);
            d.Host.RunSeconds(1f);
            Assert.False(DialogOpen, "a second continue was offered after the restart");
            Assert.True(Data.isGameOver);
            var replay = Replay.Run(GameDriver.Manager.finishedRecord);
            Assert.True(replay.Ok, replay.Error);
            // The record spans both runs: it holds the continue from before the restart and no
            // second one.
            Assert.Equal(1, GameDriver.Manager.finishedRecord!.Events.Count(e => e.Kind == EventKind.Continue));
        }
    }
}
