/*
 * Runs time mode on a headless host and measures the clock in game time, not real time. Most tests
 * start through StartTime, bring the clock to a known moment with UntilTick, then set a state and
 * compare the clock, the sounds and the bonus objects after a stretch of play. Waiting for a tick
 * first matters, because the first one comes 2 s after a start or a pause and later ones 1 s
 * apart. Sounds are counted from an index noted beforehand, so earlier ones don't enter into it.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using static Vostrel.Tests.Game.Items.ItemScript;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Items;

/// <summary>Time mode: the clock, its pauses, its warnings and time-up, and the bonuses that feed it.</summary>
public sealed class TimeTests
{
    /// <summary>
    /// Rockets are taken out so that none can clear cells or add events the test didn't plan.
    /// </summary>
    static GameDriver StartTime(int seed = 1)
    {
        var d = GameDriver.Start(9, seed);
        GameDriver.NoRockets();
        return d;
    }

    // above 10 s left every tick is heard
    static int Ticks(GameDriver d, int from) => Heard(d, "ReliveCountdown", from);

    /// <summary>Runs until the clock has just ticked; returns the game time of that tick.</summary>
    static float UntilTick(GameDriver d, float within = 3f)
    {
        // Any change of the clock ends the wait, so a bonus landing would pass for a tick as well.
        // The default limit of 3 s leaves room for the 2 s before a first tick.
        var left = Countdown.countTimeLeft;
        d.Host.RunUntil(() => Countdown.countTimeLeft != left, within, "a tick");
        return d.Host.Time;
    }

    [Fact]
    public void A_new_game_shows_120_and_counts_down_first_2_s_after_the_start_then_every_second()
    {
        // The host is started by hand here, because the test needs the moment at which loading
        // ends.
        using var host = GameApp.Headless("GamePlay", 9, seed: 1);
        Data.isTipTime = true;
        host.RunUntil(() => Manager.instance is { isGameLoaded: true }, 5f, "the game to load");
        var started = host.Time;
        var clock = Countdown;

        Assert.True(clock.frame.ActiveSelf);
        Assert.Equal("120", clock.txtTime.Text);
        Assert.Equal(new Vector2(TimeCount.BAR_WIDTH, TimeCount.BAR_HEIGHT), clock.sprRender.Size);
        host.RunUntil(() => clock.countTimeLeft < 120, 3f, "the first tick");
        Assert.Equal(started + 2f, host.Time, 0.02f);
        host.RunUntil(() => clock.countTimeLeft < 119, 2f, "the second tick");
        Assert.Equal(started + 3f, host.Time, 0.02f);
        Assert.Equal("118", clock.txtTime.Text);
        // Two ticks leave 118 of 120 s, and the bar shrinks in the same proportion.
        Assert.Equal(118f / 120f * TimeCount.BAR_WIDTH, clock.sprRender.Size!.Value.X, 1e-4f);
        // the bar keeps its left end where the display starts it
        Assert.Equal(clock.sprRender.Size!.Value.X / 2, clock.sprRender.Transform.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void Warnings_sound_at_10_6_and_2_s_and_time_up_ends_the_game_a_second_after_the_clock_shows_0()
    {
        using var d = StartTime();
        UntilTick(d);
        // Set right after a tick, so the next one comes a full second later and shows 11.
        GameDriver.SetClock(12);
        var heard = d.Host.Sounds.Count;
        var warnings = new List<float>();
        var zeroShown = 0f;
        d.Host.RunUntil(() =>
        {
            // Keeps only the first moment at which 0 is seen; later frames at 0 must not move it.
            if (zeroShown == 0 && Countdown.countTimeLeft == 0) zeroShown = d.Host.Time;
            return Data.isPauseGame;
        }, 15f, "time up");
        var timeUp = d.Host.Time;

        // 11 s left is still a plain tick; below 10 only every fourth tick warns
        var sounds = d.Host.Sounds.Skip(heard).Where(s => s.Name is "Countdown" or "ReliveCountdown").ToList();
        Assert.Equal(new[] { "ReliveCountdown", "Countdown", "Countdown", "Countdown" }, sounds.Select(s => s.Name));
        Assert.All(sounds, s => Assert.Equal(0.3f, s.Volume));
        // Measured from the tick at 11 s: 10 s left comes 1 s later, 6 s left after 5 and 2 s left
        // after 9. Rounding absorbs the length of a frame.
        Assert.Equal(new[] { 1f, 5f, 9f }, sounds.Skip(1).Select(s => MathF.Round(s.Time - sounds[0].Time)));
        Assert.Equal(zeroShown + 1f, timeUp, 0.02f);
        Assert.Same(MyResources.instance!.endsName[1], GameDriver.Manager.spriteEnd.Sprite);
        // Time up first pauses play and shows its picture; the game counts as over only about a
        // second later, which the next run of 1.05 s covers.
        Assert.False(Data.isGameOver);

        d.Host.RunSeconds(1.05f);
        Assert.True(Data.isGameOver);
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 5f, "the game-over screen");
        Assert.Equal(1, Heard(d, "over", heard));
        // the clock stands still over the game-over screen
        Assert.False(Countdown.IsTicking);
        Assert.Equal(0f, Countdown.countTimeLeft);
    }

    /// <summary>
    /// The clock can be loaded with a part of a second. From 2.25 it goes to 1.25 and 0.25, and a
    /// further whole second would take it below 0, so the last step has to stop at 0.
    /// </summary>
    [Theory]
    [InlineData(1e-30f)]
    [InlineData(0.5f)]
    [InlineData(2.25f)]
    public void A_fractional_clock_counts_down_to_0_never_below_and_time_is_up_a_second_later(float seconds)
    {
        using var host = GameApp.Headless("GamePlay", 9, seed: 1);
        // The save is written after the host exists and before the wait for play, during which the
        // game loads it.
        PreferencesStore.SetString(Data.KEY_GAME_DATA, JsonRecords.ToJson(new GameData
        {
            score = 10,
            countTimeLeft = seconds,
            blocks = { new GameData.BlockData(0, 0, 0) },
        }, RulesJson.Default.GameData, indented: true));
        Data.isTipTime = true;
        var d = new GameDriver(host);
        d.WaitForPlay();
        GameDriver.NoRockets();
        // Part of a second is shown rounded up: 0.5 reads as 1 and 2.25 as 3, so 0 appears only
        // when nothing is left.
        Assert.Equal(((int)MathF.Ceiling(seconds)).ToString(), Countdown.txtTime.Text);

        var shown = new List<string>();
        var zeroShown = 0f;
        host.RunUntil(() =>
        {
            // Notes a text only when it differs from the last one, which leaves the sequence the
            // player sees.
            if (shown.Count == 0 || shown[^1] != Countdown.txtTime.Text) shown.Add(Countdown.txtTime.Text);
            if (zeroShown == 0 && Countdown.txtTime.Text == "0") zeroShown = host.Time;
            return Data.isPauseGame;
        }, 10f, "time up");

        Assert.All(shown, t => Assert.True(int.Parse(t) >= 0, $"the clock showed {t}"));
        Assert.Equal("0", shown[^1]);
        Assert.Equal(zeroShown + 1f, host.Time, 0.02f);
        Assert.Equal(0f, Countdown.countTimeLeft);
    }

    [Fact]
    public void A_bonus_adds_up_to_the_full_120_s_with_its_rising_text()
    {
        using var d = StartTime();
        // a bonus of 8 s on a row the drop completes, 117 s on the clock
        GameDriver.Put(GameDriver.Now.FillWhere((i, j) => i == 0 && j < 6).Bonus(0, 0, 8).Clock(117).Tray((0, 0), (12, 1), (13, 2)));
        // The piece in slot 0 fills what is missing from column 6 on, which clears the row and
        // collects the bonus.
        d.Drag(GameDriver.Slot(0), 0, 6);

        // The rising text is made when the bonus arrives, so its presence marks that moment.
        d.Host.RunUntil(() => Countdown.frame.Transform.Children.Any(t => t.Object.Name == "AddTime"), 3f, "the bonus to reach the clock");
        var text = Assert.Single(Countdown.frame.Transform.Children, t => t.Object.Name == "AddTime").Object.GetComponent<WorldText>()!;
        Assert.Equal("+8", text.Text);
        Assert.Equal(TimeCount.ADD_TIME_POS, text.Transform.LocalPosition);
        d.Host.RunSeconds(0.6f);

        // 117 and 8 make 125, and even a few ticks on the way leave more than 120, so the sum is
        // cut to 120.
        Assert.Equal(120f, Countdown.countTimeLeft);
        Assert.False(text.IsAlive);
    }

    [Fact]
    public void A_bonus_never_collected_expires_after_its_seconds_and_leaves_an_ordinary_jewel()
    {
        using var d = StartTime();
        // Column 0 stays open, so the row is not complete and the bonus is left to run out.
        GameDriver.FillRow(3, 0);
        UntilTick(d);
        // Placed just after a tick, so its 5 s last exactly five ticks: four bring it to 1 and the
        // fifth removes it.
        var bonus = PutBonus(3, 4, 5);
        Assert.Equal(Color.FromBytes(255, 255, 255, 200), GameDriver.Board.cells[3, 4].sprFront.Color);
        var left = Countdown.countTimeLeft;
        var heard = d.Host.Sounds.Count;

        for (int k = 0; k < 4; k++) UntilTick(d);
        Assert.Equal(1, bonus.Count);
        Assert.Equal("1", bonus.txtCount.Text);
        UntilTick(d);

        Assert.False(OnBoard(bonus));
        Assert.Empty(Bonuses);
        var cell = GameDriver.Board.cells[3, 4];
        Assert.Equal(CellStatus.Filled, cell.status);
        Assert.Null(cell.item);
        Assert.Equal(Color.White, cell.sprFront.Color);
        Assert.Equal(1, Heard(d, "appear", heard));
        // Five ticks went by and nothing was added: an expired bonus gives no seconds back.
        Assert.Equal(left - 5, Countdown.countTimeLeft);
    }

    [Fact]
    public void A_collected_bonus_flies_to_the_clock_and_adds_the_seconds_it_showed_when_its_line_cleared()
    {
        using var d = StartTime();
        GameDriver.FillRow(0, 0, 1);
        var bonus = PutBonus(0, 6, 8);
        // Three ticks take the bonus from 8 to 5, and 5 is what it must be worth from then on.
        for (int k = 0; k < 3; k++) UntilTick(d);
        Assert.Equal(5, bonus.Count);

        Drop(d, 0, 0, 0);
        // The bonus is marked as eaten and its cell let go within the drop itself, before the
        // flight has run its course.
        Assert.True(bonus.IsEat);
        Assert.Null(GameDriver.Board.cells[0, 6].item);
        var heard = d.Host.Sounds.Count;
        var seen = Vector3.Zero;
        d.Host.RunUntil(() =>
        {
            // The bonus is gone once it arrives, so its position is noted each frame while it
            // still exists; the last one is where the flight ended.
            if (OnBoard(bonus)) seen = bonus.Transform.Position;
            return Countdown.frame.Transform.Children.Any(t => t.Object.Name == "AddTime");
        }, 5f, "the bonus to reach the clock");
        // The text is already up but the seconds aren't added yet, so this is the clock before the
        // bonus.
        var before = Countdown.countTimeLeft;
        var ticks = Ticks(d, heard);

        // it counted no more once its line was cleared, and it ended its way at the display
        Assert.Equal(5, bonus.Count);
        Assert.False(OnBoard(bonus));
        Assert.True(Vector3.Distance(TimeCount.ClockPoint, seen) < 0.01f);
        Assert.Equal(Countdown.frame.Transform.Position, TimeCount.ClockPoint);
        Assert.Equal(1, Heard(d, "appear", heard));
        d.Host.RunSeconds(0.6f);
        // The clock may tick during the 0.6 s, so the ticks heard in that time are taken off
        // before the 5 is added.
        Assert.Equal(before - (Ticks(d, heard) - ticks) + 5, Countdown.countTimeLeft);
    }

    [Fact]
    public void A_bonus_still_on_its_way_when_time_is_up_adds_nothing()
    {
        using var d = StartTime();
        GameDriver.FillRow(0, 0, 1);
        PutBonus(0, 7, 9);
        UntilTick(d);
        // With the clock at 0, time up is a second away, so the row is cleared while a bonus of 9
        // s can still set out.
        GameDriver.SetClock(0);

        Drop(d, 0, 0, 0);
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");

        Assert.Equal(0f, Countdown.countTimeLeft);
        Assert.Empty(Bonuses);
    }

    public enum Pause { Settings, Tip, Focus }

    /// <summary>
    /// Each way of pausing must hold the clock and then begin the 2 s wait afresh, not carry on
    /// with the rest of the broken second.
    /// </summary>
    [Theory]
    [InlineData(Pause.Settings)]
    [InlineData(Pause.Tip)]
    [InlineData(Pause.Focus)]
    public void A_pause_holds_the_clock_and_the_next_tick_comes_2_s_after_it_ends(Pause pause)
    {
        using var d = StartTime();
        var tick = UntilTick(d);
        // Half a second past the tick, so the pause falls in the middle of a second.
        d.Host.RunSeconds(0.5f);
        var left = Countdown.countTimeLeft;
        Action open, close;
        switch (pause)
        {
            case Pause.Settings:
                open = () => GamePlayUI.instance!.SettingClick();
                close = () => Setting.instance!.ResumeButton();
                break;
            case Pause.Tip:
                open = () => TipController.instance!.SetActive(true);
                close = () => TipController.instance!.SetActive(false);
                break;
            default:
                open = () => d.Host.SetFocus(false);
                close = () => d.Host.SetFocus(true);
                break;
        }

        open();
        d.Host.RunSeconds(4f);
        Assert.Equal(left, Countdown.countTimeLeft);
        close();
        // One frame lets the closing take effect before the 2 s are measured.
        d.Host.Step();
        var closed = d.Host.Time;
        var next = UntilTick(d, 3f);

        Assert.True(next - tick > 4f);
        Assert.Equal(closed + 2f, next, 0.05f);
    }

    /// <summary>
    /// Two reasons to pause overlap here. The end of one, the lost focus, must not start the clock
    /// while the settings are still open.
    /// </summary>
    [Fact]
    public void Regaining_focus_behind_an_open_dialog_keeps_the_clock_still()
    {
        using var d = StartTime();
        GamePlayUI.instance!.SettingClick();
        d.Host.SetFocus(false);
        d.Host.Step();
        d.Host.SetFocus(true);
        var left = Countdown.countTimeLeft;

        d.Host.RunSeconds(4f);

        Assert.Equal(left, Countdown.countTimeLeft);
        Assert.False(Countdown.IsTicking);
    }

    [Fact]
    public void A_resume_without_a_pause_does_not_start_a_second_tick()
    {
        using var d = StartTime();
        UntilTick(d);
        var left = Countdown.countTimeLeft;

        // The clock is already running. If each call began another series of ticks, more than 3 s
        // would go in the next 3; if it began the 2 s wait afresh, fewer would.
        Countdown.PauseTime(false);
        Countdown.PauseTime(false);
        // The last tick was just now, so ticks fall at 1, 2 and 3 s; the extra hundredth lets the
        // third one in.
        d.Host.RunSeconds(3.01f);

        Assert.Equal(left - 3, Countdown.countTimeLeft);
    }

    [Fact]
    public void A_whole_time_game_played_slowly_runs_out_of_time_and_reaches_the_game_over_screen()
    {
        // Started without StartTime, so rockets stay in play as in a real game.
        using var d = GameDriver.Start(9, seed: 2);
        var moves = 0;
        while (!Data.isPauseGame)
        {
            // Bonuses can lengthen the game, so the limit turns one that never ends into a failure
            // instead of a hang.
            Assert.True(moves < 200, "the game should end");
            var fit = GameDriver.FirstFit();
            Assert.True(fit != null, "play goes on only while a piece fits");
            d.Drag(fit!.Value.block, fit.Value.i, fit.Value.j);
            // At 8 s a move the 120 s last about 15 moves, more with bonuses, so the clock is
            // meant to end the game before the board fills.
            d.Host.RunSeconds(8f);
            moves++;
        }

        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 6f, "the game-over screen");
        Assert.Equal(0f, Countdown.countTimeLeft);
        Assert.Same(MyResources.instance!.endsName[1], GameDriver.Manager.spriteEnd.Sprite);
        // The finished game's save must be gone, or the next start would find it.
        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
    }
}
