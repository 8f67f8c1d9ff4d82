using Vostrel.Game.Language;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>A data folder that keeps what it holds but takes no new files: the game plays on and says so once.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-readonly-tests", Guid.NewGuid().ToString("N"));

    public SaveNoticeTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "PlayerPrefs.txt"), "BEST0808 : 120 : System.Int32 ; BEST : 300 : System.Int32");
        // Folders where the game's files and subfolders would go stand in for a read-only folder even for an
        // administrator, whom file permissions do not stop.
        foreach (var blocked in new[] { ".write-test", "PlayerPrefs.txt.tmp", "EnginePrefs.json.tmp", "device-id.tmp" })
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(dir, blocked)).FullName, "x"), "");
        File.WriteAllText(Path.Combine(dir, "data"), "");
        File.WriteAllText(Path.Combine(dir, "cache"), "");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static bool ShowsSaveNotice => Notice.IsShowing && Notice.instance!.line.Text == Strings.T(SaveNotice.MESSAGE);

    [Fact]
    public void The_game_keeps_the_bests_it_read_plays_and_says_once_that_progress_is_not_kept()
    {
        using var d = new GameDriver(GameApp.Headless("GamePlay", 8, dataDir: dir, seed: 2));
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        d.Host.Step();
        Assert.False(AppFiles.CanSave);
        Assert.True(ShowsSaveNotice);
        d.WaitForPlay();

        Assert.Equal(120, GameDriver.Manager.bestScore);
        var fit = GameDriver.FirstFit()!.Value;
        d.Drag(fit.block, fit.i, fit.j);
        Assert.True(GameDriver.Manager.score > 0);
        d.Host.SetFocus(false);
        d.Host.Step();
        d.Host.SetFocus(true);
        d.Host.RunSeconds(Notice.SHOW_SECONDS);
        Assert.False(ShowsSaveNotice);

        // back to the menu and into another mode: the notice has had its say
        Engine.LoadScene(GameApp.MenuScene);
        d.Host.RunSeconds(1f);
        Assert.False(ShowsSaveNotice);
        Assert.Single(Log.Entries, e => e.Message.Contains("the player has been told"));
        Assert.Equal("BEST0808 : 120 : System.Int32 ; BEST : 300 : System.Int32", File.ReadAllText(Path.Combine(dir, "PlayerPrefs.txt")));
    }

    [Fact]
    public void A_folder_that_takes_files_shows_no_notice()
    {
        using var d = GameDriver.Start();

        Assert.True(AppFiles.CanSave);
        Assert.False(ShowsSaveNotice);
    }

    [Fact]
    public void A_crash_report_is_announced_once_with_its_path_before_the_progress_notice()
    {
        using var host = GameApp.Headless("Menu", dataDir: dir);
        SaveNotice.crashReport = "/home/player/.local/share/vostrel/data/crash-20261225-101500.txt";
        host.Step();

        Assert.True(Notice.IsShowing);
        Assert.Equal(Strings.T(SaveNotice.CRASH_MESSAGE), Notice.instance!.line.Text);
        Assert.Contains("crash-20261225-101500.txt", Notice.instance.detail.Text);
        host.RunSeconds(Notice.SHOW_SECONDS + 0.1f);
        Assert.True(ShowsSaveNotice);
        host.RunSeconds(Notice.SHOW_SECONDS);

        // a scene load does not bring it back
        Engine.LoadScene(GameApp.MenuScene);
        host.RunSeconds(1f);
        Assert.False(Notice.IsShowing);
    }
}
