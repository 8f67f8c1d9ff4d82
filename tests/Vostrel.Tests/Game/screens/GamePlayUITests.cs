/*
 * Checks the in-game display: the running score, the best score and the settings button. Tests set
 * values on the display, advance the headless host frame by frame, and compare the drawn text with
 * the fields behind it. StepAndRead does this for counting numbers and returns the values it saw.
 * Pause, effect and popup state sits in the static Data class, so the button tests read their
 * results there.
 */
using Vostrel.Game.Language;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class GamePlayUITests : IDisposable
{
    readonly ScreensScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Checks on each frame that the text is digits only and equals the field. The pattern rejects
    /// a thousands separator, so callers must keep the shown number below 1,000.
    /// </summary>
    List<int> StepAndRead(int frames, UIText text, Func<int> field)
    {
        var seen = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            scene.Host.Step();
            Assert.Matches("^[0-9]+$", text.Text);
            var shown = int.Parse(text.Text.Replace(",", ""));
            Assert.Equal(field(), shown);
            seen.Add(shown);
        }
        return seen;
    }

    [Fact]
    public void A_drop_and_its_lines_count_up_to_the_total_within_2_s_in_whole_numbers()
    {
        var ui = scene.Display;

        // the controller adds the piece's cells, then the line points, in one frame
        ui.SetScore(5);
        ui.SetScore(77);
        // 121 frames is one more than two seconds at 60 frames a second, so the last reading must
        // already be the total.
        var seen = StepAndRead(121, ui.txtScore, () => ui.Score);

        Assert.Equal(77, seen[^1]);
        // The readings equal their own sorted copy only if the number never falls.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen.Distinct().Count() > 20, "the number should count, not jump");
    }

    [Fact]
    public void A_new_count_starts_from_the_shown_value_and_ends_at_the_last_target()
    {
        var ui = scene.Display;
        ui.SetScore(1000);
        scene.Run(1f);
        // One second into the count the value must still be short of 1000, which also keeps it
        // free of a separator.
        var halfway = ui.Score;
        Assert.InRange(halfway, 500, 999);

        ui.SetBest(1000);
        ui.SetScore(400);
        var seen = StepAndRead(125, ui.txtScore, () => ui.Score);

        Assert.InRange(seen[0], 400, 1000);
        // The first frame may move less than 40 from the value shown before, so a count that
        // restarted from 0 or from 1000 would normally fail here.
        Assert.True(Math.Abs(seen[0] - halfway) < 40, $"continued from {halfway}, showed {seen[0]}");
        Assert.Equal(400, seen[^1]);
        Assert.Equal("1,000", ui.txtBest.Text);
    }

    [Theory]
    [InlineData(350, 350)]
    [InlineData(null, 0)]
    public void Reset_shows_the_stored_best_at_once_and_counts_the_score_down_over_2_s(int? stored, int expectedBest)
    {
        // A null case stores nothing, and the missing key must then read as a best of 0.
        if (stored is int best) PreferencesStore.SetInt(Data.KEY_BEST_SCORE, best);
        var ui = scene.Display;
        ui.Score = 120;
        ui.Best = 999;

        ui.ResetScore();
        // The field changes inside the call, but the text keeps 999 until the next step draws it.
        Assert.Equal(expectedBest, ui.bestScore);
        Assert.Equal("999", ui.txtBest.Text);

        scene.Host.Step();
        Assert.Equal(expectedBest.ToString(), ui.txtBest.Text);

        scene.Run(1f);
        Assert.InRange(ui.Score, 1, 119);
        Assert.Equal(expectedBest.ToString(), ui.txtBest.Text);

        scene.Run(1f);
        Assert.Equal("0", ui.txtScore.Text);
        Assert.Equal(expectedBest.ToString(), ui.txtBest.Text);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_settings_button_does_nothing_while_paused_or_playing_an_effect(bool paused, bool effect)
    {
        Data.isPauseGame = paused;
        Data.isPlayEffect = effect;

        scene.Display.SettingClick();

        Assert.Equal(PopupId.None, Data.idPopup);
        // Both flags must still hold the values set above, so the click may neither pause the game
        // nor start an effect.
        Assert.Equal(paused, Data.isPauseGame);
        Assert.Equal(effect, Data.isPlayEffect);
    }

    [Fact]
    public void The_settings_button_during_play_pauses_and_marks_the_settings_popup()
    {
        Setting.Create(scene.Dialogs, inGame: true);
        scene.Display.SettingClick();

        Assert.Equal(PopupId.Setting, Data.idPopup);
        Assert.True(Data.isPauseGame);
        Assert.True(Data.isPlayEffect);
    }
}
