using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;
using Xunit.Abstractions;
using K = Vostrel.Platform.Keys;

namespace Vostrel.Tests.Game.Core;

/// <summary>
/// Time games played as fast as a hand can through the scene, with the mouse (the driver's drag: a lift, one move,
/// a release) and with the keys (one key every 100 ms), with the settings dialog opened and closed now and then. Their
/// records must stay inside the rules' bound of drops between two ticks and the service's pace, and the figures
/// they reach are what those bounds were chosen from.
/// </summary>
public sealed class DropPaceTests(ITestOutputHelper output)
{
    public enum Hand { Mouse, Keys }

    [Theory]
    [InlineData(Hand.Mouse)]
    [InlineData(Hand.Keys)]
    public void The_quickest_hand_stays_inside_the_bounds_of_a_played_game(Hand hand)
    {
        using var d = GameDriver.Start(9, seed: 41);
        int drops = 0, missed = 0, settingAt = -1;
        var start = d.Host.Time;
        while (!Data.isGameOver && drops < 150)
        {
            Assert.True(d.Host.Time - start < 600f, $"the game should end within ten minutes ({drops} drops, {missed} missed)");
            if (Data.isPauseGame || Data.idPopup != PopupId.None || Data.isPlayEffect)
            {
                if (Data.idPopup == PopupId.SaveMe) SaveMe.instance!.ButtonNoThank();
                d.Host.Step();
                continue;
            }
            // now and then the settings dialog stops the clock, which then waits 2 s for its next tick
            if (drops % 17 == 16 && settingAt != drops && Setting.instance != null)
            {
                settingAt = drops;
                Setting.instance.SetActive(true);
                d.Host.RunSeconds(0.5f);
                Setting.instance.SetActive(false);
                d.Host.RunUntil(() => Data.idPopup == PopupId.None && !Data.isPauseGame, 2f, "the settings dialog to close");
            }
            if (GameDriver.FirstFit() is not { } fit)
            {
                d.Host.Step();
                continue;
            }
            int before = GameDriver.Manager.model.Record.Events.Count;
            if (hand == Hand.Mouse) d.Drag(fit.block, fit.i, fit.j);
            else ByKeys(d, fit.block, fit.i, fit.j);
            if (GameDriver.Manager.model.Record.Events.Count > before) drops++;
            else missed++;
        }

        var record = GameDriver.Manager.model.Record;
        var times = record.Events.Where(e => e.Kind == EventKind.Place).Select(e => e.D).ToList();
        Assert.True(times.Count >= 30, $"{times.Count} drops");
        int most = 0, run = 0;
        foreach (var e in record.Events)
        {
            if (e.Kind == EventKind.Tick) run = 0;
            else if (e.Kind == EventKind.Place) most = Math.Max(most, ++run);
        }
        int quickest = int.MaxValue;
        for (int k = DropPace.WINDOW; k < times.Count; k++) quickest = Math.Min(quickest, times[k] - times[k - DropPace.WINDOW]);
        output.WriteLine($"{hand}: {times.Count} drops in {times[^1] / 1000.0:0.0} s, {times[^1] / times.Count} ms a drop; " +
                         $"most drops between two ticks {most}; quickest {DropPace.WINDOW} drops {quickest} ms; missed {missed}");

        // below the bound, so the rules never refused a drop for it (a drag that missed, as the tray slid in, is no refusal of theirs)
        Assert.InRange(most, 1, GameModel.MAX_DROPS_BETWEEN_TICKS - 1);
        Assert.Null(DropPace.Check(record, out _));
        Assert.True(Replay.Run(record, GameModel.EVENTS_RESERVED).Ok);
    }

    /// <summary>Lifts the slot's piece with its digit key, walks the cursor to (i, j) with the arrows and drops it.</summary>
    static void ByKeys(GameDriver d, Block block, int i, int j)
    {
        Press(d, block.idPosInBot switch { 0 => K.Digit1, 1 => K.Digit2, _ => K.Digit3 });
        var keys = KeyboardPlay.instance!;
        if (keys.held == null) return;
        while (keys.cursorRow != i) Press(d, keys.cursorRow < i ? K.Up : K.Down);
        while (keys.cursorColumn != j) Press(d, keys.cursorColumn < j ? K.Right : K.Left);
        Press(d, K.Enter);
    }

    static void Press(GameDriver d, K key)
    {
        d.Host.Key(key);
        d.Host.RunSeconds(0.1f);
    }
}
