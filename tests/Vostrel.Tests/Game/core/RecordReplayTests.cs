/*
 * Plays whole games through the scene, takes the record the model kept, and lets Replay.Run play
 * it without the scene to compare the two ends. PlayToTheEnd repeats PlayMoves and answers the
 * continue dialog, AssertReplaysToTheSameEnd does the comparison, and NextGame leaves the
 * game-over screen. The choices come from a generator with a fixed seed, apart from the game's
 * own. Two tests go through a saved game, one with a record and one without. The class at the end
 * checks that random draws for the looks leave the game unchanged.
 */
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Game.Core;

/// <summary>
/// Whole games played through the real scene and the touch path (the clock running, rockets flying, continues
/// granted and refused, restarts, a save and a resume) each leave a record that the rules alone play to the very
/// same end. The suite plays a few games per mode; VOSTREL_REPLAY_GAMES=N plays N per mode (thousands in all
/// for a long run).
/// </summary>
public sealed class RecordReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own and a saved
    /// game cannot leak into another case.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-replay-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that does not use the folder leaves nothing to delete, which is why its absence
        // is accepted.
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A value that is missing, not a number, zero or negative gives 25.
    /// </summary>
    static int GamesPerMode =>
        int.TryParse(Environment.GetEnvironmentVariable("VOSTREL_REPLAY_GAMES"), out var n) && n > 0 ? n : 25;

    /// <summary>
    /// Counts what the games went through. The text serves as the message when a run turns out not
    /// to have reached enough of it.
    /// </summary>
    sealed class Tally
    {
        public int Games, Continues, Refusals, Flights, Ticks, Arrivals, Restarts;
        public override string ToString() =>
            $"games {Games}, continues {Continues}, refused {Refusals}, flight events {Flights}, ticks {Ticks}, arrivals {Arrivals}, restarts {Restarts}";
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void Every_game_played_through_the_scene_replays_in_the_rules_alone_to_the_same_end(int mode)
    {
        // Both seeds follow from the mode, so a failing run can be repeated; the scene gets 108 to
        // 111 for the four modes.
        using var d = GameDriver.Start(mode, seed: 100 + mode);
        var choice = new Random(mode);
        var tally = new Tally();
        while (tally.Games < GamesPerMode)
        {
            // now and then a game is given up for a new one from the settings: its record is not a finished game
            if (choice.Next(8) == 0)
            {
                PlayMoves(d, choice, tally, moves: 3);
                // The three moves may have ended the game or brought up a dialog. Then there is no
                // restart, and the game is played on to its end below.
                if (!Data.isGameOver && !Data.isPauseGame)
                {
                    GameDriver.Manager.ResetButton();
                    tally.Restarts++;
                    d.Host.RunUntil(() => !Data.isPlayEffect && GameDriver.Tray.Count == 3, 4f, "the restarted game");
                    d.Host.RunSeconds(0.6f);
                    continue;
                }
            }
            PlayToTheEnd(d, choice, tally);
            // Has to come before NextGame, which puts another game in the place of this model and
            // its record.
            AssertReplaysToTheSameEnd(GameDriver.Manager.model, GameDriver.Manager.finishedRecord);
            tally.Games++;
            NextGame(d);
        }
        // the games reached the parts of the rules that take events from time
        Assert.True(tally.Continues + tally.Refusals > 0, tally.ToString());
        // Guards against a run that passes without having tested the clock: mode 9 has to show
        // ticks and arrivals of time.
        if (mode == 9) Assert.True(tally.Ticks > 100 && tally.Arrivals > 0, tally.ToString());
    }

    [Theory]
    [InlineData(9)]
    [InlineData(11)]
    public void A_game_saved_and_resumed_goes_on_with_its_own_record_and_replays_to_its_end(int mode)
    {
        var choice = new Random(mode);
        var tally = new Tally();
        int before;
        using (var d = GameDriver.Start(mode, seed: 7, dataDir: dir))
        {
            PlayMoves(d, choice, tally, moves: 12);
            // The events are counted with no rocket in flight, so that a landing cannot add one
            // between the count and the save that losing the focus brings about.
            d.Host.RunUntil(() => !Data.isHaveRocketFly, 3f, "the rockets to land");
            before = GameDriver.Manager.model.Record.Events.Count;
            d.Host.SetFocus(false);
            d.Host.Step();
        }
        Assert.False(Data.isGameOver, "the game should still be on when it is left");
        // The second driver has another seed. The replay can then match to the end just if the
        // resumed game goes on with its own random state and not with one made from the new seed.
        using (var d = GameDriver.Start(mode, seed: 8, dataDir: dir))
        {
            var resumed = GameDriver.Manager.model;
            // No start position means that the record still begins with the beginning of the game,
            // unlike that of a save without a record.
            Assert.Null(resumed.Record.Start);
            // the record played again, then the resume itself
            Assert.Equal(before + 1, resumed.Record.Events.Count(e => true) - CountAfterResume(resumed.Record));
            PlayToTheEnd(d, choice, tally);
            AssertReplaysToTheSameEnd(GameDriver.Manager.model, GameDriver.Manager.finishedRecord);
        }
    }

    /// <summary>
    /// Without a Resume, FindLastIndex gives -1 and the result is the full count, so the comparison
    /// above would see 0 and fail.
    /// </summary>
    static int CountAfterResume(GameRecord record) =>
        record.Events.Count - 1 - record.Events.FindLastIndex(e => e.Kind == EventKind.Resume);

    [Fact]
    public void A_file_saved_before_records_resumes_with_a_record_that_starts_from_its_position()
    {
        var older = """
            { "score": 300, "countStep": 2, "countTimeLeft": 0,
              "cells": [ { "i": 0, "j": 0, "idSprite": 1, "status": 3, "count": 4, "addTime": 0 },
                         { "i": 0, "j": 1, "idSprite": 2, "status": 1, "count": 0, "addTime": 0 } ],
              "blocks": [ { "id": 0, "idPosInBot": 1, "idTypeJewel": 3 } ] }
            """;
        var host = GameApp.Headless("GamePlay", 11, dataDir: dir, seed: 3);
        // The save is put into the store before WaitForPlay brings the game up, so that the game
        // finds it there and resumes.
        PreferencesStore.SetString(Data.KEY_GAME_DATA, older);
        PreferencesStore.Flush();
        using var d = new GameDriver(host);
        Data.isTipBoomb = true;
        d.WaitForPlay();

        var record = GameDriver.Manager.model.Record;
        // With no earlier events to play again, the record carries the loaded position as its
        // start, with its score of 300, and the Resume is its first event. The 4 at (0, 0) is the
        // count of that cell in the saved text.
        Assert.NotNull(record.Start);
        Assert.Equal(300, record.Start!.score);
        Assert.Equal(EventKind.Resume, record.Events[0].Kind);
        Assert.Equal(4, GameDriver.Manager.model.ItemNumberAt(0, 0));
        var choice = new Random(1);
        PlayToTheEnd(d, choice, new Tally());
        AssertReplaysToTheSameEnd(GameDriver.Manager.model, GameDriver.Manager.finishedRecord);
    }

    // ---- playing ---------------------------------------------------------------------

    // on top, not merely on show: a closing dialog still shows while it pops away
    static bool DialogOpen => Data.idPopup == PopupId.SaveMe;

    /// <summary>
    /// Runs until the game-over flag is set, one attempt at a move per round, so that a dialog is
    /// noticed soon after it opens. The limit of 900 s of game time turns a game that hangs into a
    /// failure.
    /// </summary>
    static void PlayToTheEnd(GameDriver d, Random choice, Tally tally)
    {
        // half the games have a video ready, so running out of moves offers the continue
        ScriptedAd? video = choice.Next(2) == 0 ? d.Host.LoadVideo() : null;
        var start = d.Host.Time;
        while (!Data.isGameOver)
        {
            Assert.True(d.Host.Time - start < 900f, "a game should end within fifteen minutes of game time");
            if (DialogOpen)
            {
                d.Host.RunSeconds(0.3f);
                // With a video ready, two offers in three are accepted; without one the offer is
                // refused. The reward is given before the video closes, and a used video is
                // replaced half the time, so a game may be continued more than once.
                if (video != null && choice.Next(3) != 0)
                {
                    SaveMe.instance!.ButtonOK();
                    video.Reward();
                    video.Close();
                    tally.Continues++;
                    video = choice.Next(2) == 0 ? d.Host.LoadVideo() : null;
                }
                else
                {
                    SaveMe.instance!.ButtonNoThank();
                    tally.Refusals++;
                }
                d.Host.RunSeconds(0.2f);
                continue;
            }
            PlayMoves(d, choice, tally, moves: 1);
        }
        // Read once from the record of the finished game; games given up for a restart do not
        // enter these counts.
        var events = GameDriver.Manager.model.Record.Events;
        tally.Flights += events.Count(e => e.Kind == EventKind.FlightReaches);
        tally.Ticks += events.Count(e => e.Kind == EventKind.Tick);
        tally.Arrivals += events.Count(e => e.Kind == EventKind.TimeArrives);
    }

    /// <summary>Drops pieces through the touch path where they fit, mostly the lowest place, waiting a little between.</summary>
    static void PlayMoves(GameDriver d, Random choice, Tally tally, int moves)
    {
        // A wait uses up one of the moves as well, so moves is the most pieces dropped and not a
        // promise. It also keeps the loop from running on while nothing fits.
        for (int k = 0; k < moves && !Data.isGameOver; k++)
        {
            if (Data.isPauseGame || DialogOpen)
            {
                d.Host.RunSeconds(0.25f);
                continue;
            }
            var fits = Fits();
            if (fits.Count == 0)
            {
                // rockets still flying, a continue clearing its square, or the end on its way
                d.Host.RunSeconds(0.25f);
                continue;
            }
            // Three times in four the first fit is taken, which is the lowest row and then the
            // leftmost column of the first piece that fits; otherwise any fit may be drawn. The
            // pause afterwards is 0 to 0.7 s, so that drops also fall while effects still run.
            var (block, i, j) = choice.Next(4) == 0 ? fits[choice.Next(fits.Count)] : fits[0];
            d.Drag(block, i, j);
            d.Host.RunSeconds(choice.Next(0, 8) * 0.1f);
        }
    }

    /// <summary>
    /// The order of the list matters to PlayMoves: pieces as the tray lists them, then rows from
    /// the bottom, then columns from the left.
    /// </summary>
    static List<(Block block, int i, int j)> Fits()
    {
        var fits = new List<(Block, int, int)>();
        foreach (var block in GameDriver.Tray)
        {
            if (!block.IsAlive) continue;
            for (int i = 0; i < GameDriver.N; i++)
                for (int j = 0; j < GameDriver.N; j++)
                    if (block.CheckAbilitiInMatrixBlock(i, j)) fits.Add((block, i, j));
        }
        return fits;
    }

    /// <summary>
    /// Each step waits for the screen it needs: the game-over screen before its button is pressed,
    /// and a full tray without a pause before the next drop.
    /// </summary>
    static void NextGame(GameDriver d)
    {
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
        d.CloseNewBest();
        d.Host.RunSeconds(0.5f);
        GameOver.instance!.ReSetButton();
        d.Host.RunUntil(() => GameDriver.Tray.Count == 3 && !Data.isPauseGame, 4f, "the next game");
        d.Host.RunSeconds(0.6f);
    }

    static void AssertReplaysToTheSameEnd(GameModel live, GameRecord? finished)
    {
        Assert.NotNull(finished);
        Assert.Same(live.Record, finished);
        Assert.True(live.IsOver);
        // The record goes through JSON and back first, so anything the stored form loses shows up
        // as a different end.
        var text = JsonSerializer.Serialize(finished, RulesJson.Default.GameRecord);
        var replay = Replay.Run(JsonSerializer.Deserialize(text, RulesJson.Default.GameRecord));
        // The message is put together on passing runs too, so a negative ErrorIndex must not be
        // used to index the events.
        Assert.True(replay.Ok, $"event {replay.ErrorIndex} of {finished!.Events.Count} ({(replay.ErrorIndex >= 0 ? finished.Events[replay.ErrorIndex] : default)}): {replay.Error}");
        var end = replay.Model!;
        Assert.Equal(TestJson.Serialize(live.GetCellsData()), TestJson.Serialize(end.GetCellsData()));
        Assert.Equal(live.Tray, end.Tray);
        Assert.Equal(live.Score, end.Score);
        Assert.Equal(live.TimeLeft, end.TimeLeft);
        Assert.Equal((live.EndReason, live.IsOver), (end.EndReason, end.IsOver));
        // Equal random states show that the replay drew from the generator as the live game did,
        // which an equal board alone would not prove.
        Assert.Equal(live.RandomState, end.RandomState);
        KeepAsFixture(live, finished!);
    }

    /// <summary>
    /// With VOSTREL_WRITE_FIXTURES naming a folder, the game of each mode that reaches the most kinds of event (a
    /// bomb game only when a bomb ended it) is written there as the rules tests' fixture of this rules version.
    /// </summary>
    static void KeepAsFixture(GameModel live, GameRecord record)
    {
        var folder = Environment.GetEnvironmentVariable("VOSTREL_WRITE_FIXTURES");
        if (string.IsNullOrEmpty(folder) || (live.Mode == TypeGame.Bomb && live.EndReason != EndReason.Bomb)) return;
        var name = live.Mode switch { TypeGame.Classic8 => "classic8", TypeGame.Classic10 => "classic10", TypeGame.Bomb => "bomb", _ => "time" };
        var path = Path.Combine(folder, name + ".json");
        var kinds = record.Events.Select(e => e.Kind).Distinct().Count();
        // Reading the kept file, comparing and writing are one step under the lock, so two games
        // cannot both judge themselves against the same older file.
        lock (fixtureLock)
        {
            if (File.Exists(path))
            {
                var kept = JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("record");
                var keptKinds = kept.GetProperty("events").EnumerateArray().Select(e => e[0].GetInt32()).Distinct().Count();
                // On a tie the file already there stays. A serialized event is an array with its
                // kind as the first number, which is what is counted here.
                if (keptKinds >= kinds) return;
            }
            Directory.CreateDirectory(folder);
            var tray = live.Tray.Select(t => new[] { t.Kind, t.Slot, t.Jewel }).ToArray();
            File.WriteAllText(path, TestJson.Serialize(new
            {
                record,
                score = live.Score,
                endReason = (int)live.EndReason,
                timeLeft = live.TimeLeft,
                cells = live.GetCellsData(),
                tray,
            }));
        }
    }

    /// <summary>
    /// Static, because the test instances differ from case to case and a lock of their own would
    /// keep nobody out.
    /// </summary>
    static readonly object fixtureLock = new();
}

/// <summary>
/// Plays one seeded game twice, with and without extra draws from Rng, and compares the recorded
/// events and the final cells.
/// </summary>
public sealed class CosmeticRandomTests
{
    /// <summary>The same seed and the same moves, once with the looks' generator drawn on heavily in between.</summary>
    static (string events, string board) Play(bool drawCosmetic)
    {
        using var d = GameDriver.Start(11, seed: 21);
        for (int k = 0; k < 14 && !Data.isGameOver; k++)
        {
            // 500 draws before each drop shift the sequence of Rng far from where the plain run
            // has it. The moves come from FirstFit and the waits are fixed, so nothing else
            // differs between the runs.
            if (drawCosmetic)
                for (int n = 0; n < 500; n++) Rng.Range(0f, 1f);
            var fit = GameDriver.FirstFit();
            if (fit == null) break;
            d.Drag(fit.Value.block, fit.Value.i, fit.Value.j);
            d.Host.RunSeconds(1.2f);
        }
        var m = GameDriver.Manager.model;
        return (string.Join(" ", m.Record.Events), TestJson.Serialize(m.GetCellsData()));
    }

    /// <summary>
    /// If a rule drew its numbers from Rng, the extra draws would change what it got, and the
    /// events or the board would part. Comparing the events also catches a difference that the
    /// final board no longer shows.
    /// </summary>
    [Fact]
    public void Shakes_bobs_and_coin_flips_never_change_the_game()
    {
        var plain = Play(drawCosmetic: false);
        var busy = Play(drawCosmetic: true);
        Assert.Equal(plain.events, busy.events);
        Assert.Equal(plain.board, busy.board);
    }
}
