/*
 * Plays the opening lesson through real games and reads its progress from the line where the
 * mode's name otherwise stands. Each test has a data folder of its own, and starting a second game
 * on that folder shows what was remembered from the first. The first driver is disposed before the
 * second starts, since both work through the same static instances.
 */
using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;
using Vostrel.Tests.Game.Core;
using static Vostrel.Game.Language.Strings;

namespace Vostrel.Tests.Game.Screens;

/// <summary>The first classic game of an install teaches itself, once.</summary>
public sealed class LessonTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-lesson-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist when a test ends, and that is no reason to fail it.
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static string Line => GamePlayUI.instance!.txtMode.Text;

    [Fact]
    public void The_first_classic_game_teaches_step_by_step_as_it_is_played_and_never_again()
    {
        using (var d = GameDriver.Start(8, dataDir: dir, tips: true))
        {
            Assert.Equal(T("teach.drag"), Line);
            // Value throws if no tray piece fits anywhere, so the test stops here instead of
            // dragging nothing.
            var fit = GameDriver.FirstFit()!.Value;
            d.Drag(fit.block, fit.i, fit.j);
            d.Host.RunSeconds(0.5f);
            Assert.Equal(T("teach.lines"), Line);

            // a clear shows the step was learnt
            d.SetTray((0, 2), (1, 1), (1, 1));
            GameDriver.NoRockets();
            GameDriver.FillRow(0, 6, 7);
            // Dropping the first tray piece at (0, 6) completes the prepared row, and that clear
            // moves the lesson on to its last line.
            d.Drag(GameDriver.Slot(0), 0, 6);
            d.Host.RunSeconds(0.5f);
            Assert.Equal(T("teach.end"), Line);

            d.Host.RunSeconds(9f);
            Assert.Equal(Art.ModeName(TypeGame.Classic8), Line);
            Assert.True(PreferencesStore.GetBool(Data.KEY_TIP_FIRST, false));
        }
        // Size 10 is a classic mode too, so only the flag stored by the first game can keep the
        // lesson away.
        using var again = GameDriver.Start(10, dataDir: dir, tips: true);
        Assert.Null(Lesson.instance);
        Assert.Equal(Art.ModeName(TypeGame.Classic10), Line);
    }

    [Fact]
    public void Skip_ends_the_lesson_at_once_and_tips_again_brings_it_and_the_special_tips_back()
    {
        using (var d = GameDriver.Start(8, dataDir: dir, tips: true))
        {
            Lesson.instance!.skipButton.Click();
            d.Host.RunSeconds(0.2f);
            Assert.Equal(Art.ModeName(TypeGame.Classic8), Line);
            Assert.False(Lesson.instance.skipButton.Object.ActiveSelf);
            Assert.True(Data.isTipFirst);
            Lesson.GiveAgain();
            // All three tip flags must be down at once; the new game below then shows that the
            // lesson's flag was also cleared in storage.
            Assert.False(Data.isTipBoomb || Data.isTipTime || Data.isTipFirst);
        }
        using var again = GameDriver.Start(8, dataDir: dir, tips: true);
        Assert.Equal(T("teach.drag"), Line);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(12)]
    public void Only_the_classic_modes_teach(int mode)
    {
        // The folder is fresh and tips are on, so the mode is the only thing left that can hold
        // the lesson back.
        using var d = GameDriver.Start(mode, dataDir: dir, tips: true);
        Assert.Null(Lesson.instance);
        Assert.Equal(Art.ModeName(Data.idTypeGame), Line);
    }
}
