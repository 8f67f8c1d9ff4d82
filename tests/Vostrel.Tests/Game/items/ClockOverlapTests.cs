using Vostrel.Game;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;
using static Vostrel.Tests.Game.Items.ItemScript;

namespace Vostrel.Tests.Game.Items;

/// <summary>
/// The time mode's first game opens with its tip. However the tip's close, the settings dialog and the continue
/// offer overlap, once the last of them has gone the clock runs again and the game ends at zero.
/// </summary>
public sealed class ClockOverlapTests
{
    public static TheoryData<string, string> Overlaps() => new()
    {
        // each letter one step: t tip closes, S settings open, s settings close, C continue offered, c offer gone,
        // '.' a frame, '-' a tenth of a second, '+' a second
        { "settings open and close while the tip closes", "t.S-s+" },
        { "the continue is offered and goes while the tip closes", "t.C-c+" },
        { "both at once while the tip closes", "t.SC-sc+" },
        { "both at once, closed the other way round", "t.CS-cs+" },
        { "settings over the tip, closed before it", "S-s-t+" },
        { "the tip closes under the settings", "S-t+s+" },
        { "the tip closes under the continue offer", "C-t+c+" },
        { "settings open while the tip closes, closed after it", "t.S+s+" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void After_every_overlap_of_dialogs_and_the_tip_the_clock_runs_and_the_game_ends_at_zero(string name, string steps)
    {
        using var d = GameDriver.Start(9, seed: 5, tips: true);
        d.Host.RunUntil(() => PopupStack.IsOpen(PopupId.Tip), 3f, "the tip");
        d.Host.RunSeconds(0.5f);
        var held = Countdown.countTimeLeft;
        Assert.False(Countdown.IsTicking, name + ": the tip holds the clock");

        foreach (var step in steps)
        {
            switch (step)
            {
                case 't': TipController.instance!.SetActive(false); break;
                case 'S': Setting.instance!.SetActive(true); break;
                case 's': Setting.instance!.SetActive(false); break;
                case 'C': SaveMe.instance!.Show(); break;
                case 'c': SaveMe.instance!.Hide(); break;
                case '.': d.Host.Step(); break;
                case '-': d.Host.RunSeconds(0.1f); break;
                default: d.Host.RunSeconds(1f); break;
            }
        }

        Assert.Equal(PopupId.None, Data.idPopup);
        Assert.True(Countdown.IsTicking, name + ": the clock stands still after the dialogs have gone");
        Assert.Equal(held, Countdown.countTimeLeft);
        Data.isPauseGame = false;
        d.Host.RunUntil(() => Data.isGameOver, 130f, name + ": the game's end at zero");
        Assert.Equal(0f, Countdown.countTimeLeft);
        Assert.Equal(EndReason.TimeUp, GameDriver.Manager.model.EndReason);
    }
}
