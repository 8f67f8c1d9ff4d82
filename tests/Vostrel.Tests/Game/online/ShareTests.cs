/*
 * Drives sharing, outgoing links and the notices about them through a headless host that can be
 * told to fail a capture, a copy or the opening of an address. A picture share takes two steps:
 * Share.ShareClick asks for it, and the next host.Step draws the frame, writes the PNG and its
 * copy and shows the Notice, which the tests then read back. A share without a picture goes to the
 * clipboard instead. LinksTests follows the policy and rate buttons and the lookup of the pictures
 * folder, and ShareButtonTests checks which kind of share a screen's button picks. Screens and
 * addresses are static, so tests that use them start a host first and set the addresses after it.
 */
using Vostrel.Game.Language;
using System.Buffers.Binary;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Online;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so each case starts
/// with a host of its own.
/// </summary>
public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// Header's expected size and the pictures made by Filled go with this window size; change all
    /// three together.
    /// </summary>
    readonly HeadlessHost host = GameApp.Headless(width: 360, height: 640);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the picture's form from the raw bytes. A PNG has an 8-byte signature, then a 4-byte
    /// chunk length and the chunk name at 12, so the IHDR data starts at 16: width, height at 20
    /// (both big-endian), bit depth at 24, colour type at 25.
    /// </summary>
    static (int Width, int Height, int Depth, int ColourType) Header(string png)
    {
        var b = File.ReadAllBytes(png);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)), b[24], b[25]);
    }

    /// <summary>
    /// One opaque colour over the whole frame, so that two captures differ in their bytes and a
    /// test can tell which one a file holds.
    /// </summary>
    static Image Filled(byte r, byte g, byte b)
    {
        var image = new Image(360, 640);
        new Raster(image).Clear(new Color32(r, g, b, 255));
        return image;
    }

    [Fact]
    public void A_picture_share_writes_the_whole_frame_as_24_bit_rgb_and_a_dated_copy_in_the_pictures_folder()
    {
        Share.ShareClick(true);
        Assert.False(File.Exists(Share.SharedFile), "the frame is read once it has been drawn");
        host.Step();

        Assert.Equal(Path.Combine(AppFiles.TemporaryCachePath, "shared img.png"), Share.SharedFile);
        // 8 bits per channel, colour type 2: RGB without alpha
        Assert.Equal((360, 640, 8, 2), Header(Share.SharedFile));
        // Single also fails on a second copy, so one share must leave exactly one dated file.
        var copy = Assert.Single(Directory.GetFiles(AppFiles.PicturesPath, "Vostrel *.png"));
        Assert.Equal(File.ReadAllBytes(Share.SharedFile), File.ReadAllBytes(copy));
        Assert.True(Notice.IsShowing);
        Assert.Equal("Picture saved", Notice.instance!.line.Text);
        // Only the end is compared, which leaves open how the notice writes the folder in front of
        // the name.
        Assert.EndsWith(Path.GetFileName(copy), Notice.instance.detail.Text);
    }

    [Fact]
    public void Two_captures_leave_the_later()
    {
        // Red first, blue second, both to the same shared file: if the second write were skipped
        // or only partly replaced the first, the bytes below would differ.
        host.Picture = Filled(200, 10, 10);
        Share.ShareClick(true);
        host.Step();
        var later = Filled(10, 10, 200);
        host.Picture = later;
        Share.ShareClick(true);
        host.Step();

        using var expected = new MemoryStream();
        // The expected bytes come from the game's own writer with alpha off, the form the share
        // uses, so the files can be compared whole rather than pixel by pixel.
        PngWriter.Write(later, expected, alpha: false);
        Assert.Equal(expected.ToArray(), File.ReadAllBytes(Share.SharedFile));
    }

    [Theory]
    [InlineData(AdsScript.Store, false, "Store address copied")]
    [InlineData(AdsScript.Store, true, "Could not copy the store address")]
    public void A_share_without_a_picture_copies_the_store_address_and_writes_no_file(string store, bool noClipboard, string said)
    {
        Data.LINK_RATE = store;
        // A known text on the clipboard shows whether the share touched it: when copying fails, it
        // must still be there.
        host.ClipboardText = "before";
        host.ClipboardFails = noClipboard;

        Share.ShareClick(false);
        host.Step();

        Assert.Equal(store.Length > 0 && !noClipboard ? store : "before", host.ClipboardText);
        Assert.Equal(said, Notice.instance!.line.Text);
        Assert.False(File.Exists(Share.SharedFile));
    }

    // A failed write used to reach the log only: the player pressed share and saw nothing.
    [Fact]
    public void A_failed_write_is_logged_and_told_to_the_player()
    {
        // The capture fails with this reason, which has to reach both the log entry and the
        // notice's second line unchanged.
        host.CaptureFailure = "the disk is full";

        Share.ShareClick(true);
        host.Step();

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Could not write the shared picture: the disk is full");
        Assert.True(Notice.IsShowing);
        Assert.Equal((Strings.T(Share.NOT_SAVED), "the disk is full"), (Notice.instance!.line.Text, Notice.instance.detail.Text));
    }

    /// <summary>
    /// Puts a folder with a file in it at the path. No file can be created there, and because the
    /// folder is not empty a plain delete does not clear it away either.
    /// </summary>
    static void Block(string path) => File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "x"), "");

    /// <summary>
    /// The actions are lambdas, so their paths are read when the test runs them with its host up,
    /// not when xUnit collects the cases.
    /// </summary>
    public static TheoryData<string, Action, string?> Folders => new()
    {
        // what is wrong, how to make it so, what the player is told: null, the picture is saved; "", some reason
        { "the pictures folder is missing", () => Directory.Delete(AppFiles.PicturesPath, recursive: true), null },
        { "the pictures folder is a file", () =>
            {
                // The folder has to go first, since a file cannot take the name of a folder that
                // exists.
                Directory.Delete(AppFiles.PicturesPath, recursive: true);
                File.WriteAllText(AppFiles.PicturesPath, "");
            }, "a file stands where its folder should be" },
        { "the pictures folder is a link into /proc", () =>
            {
                // /proc takes no new files, so the folder is found but the write into it fails.
                // The wording of that failure is left open by the empty expectation.
                Directory.Delete(AppFiles.PicturesPath, recursive: true);
                Directory.CreateSymbolicLink(AppFiles.PicturesPath, "/proc/self");
            }, "" },
        // a folder where the picture's new copy would go refuses the write even to an administrator
        { "the cache folder takes no files", () => Block(Share.SharedFile + ".part"), "the folder does not take files" },
        { "the volume is full", () => File.CreateSymbolicLink(Share.SharedFile + ".part", "/dev/full"), "the disk is full" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_share_that_cannot_be_written_says_so_and_leaves_no_part_of_a_picture(string what, Action spoil, string? told)
    {
        // The cases lean on /proc, /dev/full and symbolic links; on other systems the test returns
        // here and checks nothing.
        if (!OperatingSystem.IsLinux()) return;
        // an earlier share, which a failed one must leave whole
        host.Picture = Filled(200, 10, 10);
        Share.ShareClick(true);
        host.Step();
        var earlier = File.ReadAllBytes(Share.SharedFile);
        // Lets the first share's notice run out, so that a notice showing later can only come from
        // the second share.
        host.RunSeconds(Notice.SHOW_SECONDS + 0.1f);
        host.Picture = Filled(10, 10, 200);

        // Spoiled only after a good share, so there is an earlier picture to lose. With the full
        // volume, the part file's name leads to /dev/full, which opens normally but fails writes
        // for lack of space.
        spoil();
        Share.ShareClick(true);
        host.Step();

        Assert.True(Notice.IsShowing, what);
        var line = Notice.instance!.line.Text;
        var detail = Notice.instance.detail.Text;
        // GetFiles lists no folders, so the blocking folder does not count as a leftover. The link
        // to /dev/full does count, so the failed share must have removed it.
        var written = Directory.GetFiles(AppFiles.TemporaryCachePath).ToList();
        // The pictures folder is looked at only if it is a real one. Through the link the list
        // would hold files of /proc, which report a length of 0 and would fail the next check.
        if (Directory.Exists(AppFiles.PicturesPath) && new DirectoryInfo(AppFiles.PicturesPath).LinkTarget == null)
            written.AddRange(Directory.GetFiles(AppFiles.PicturesPath));
        Assert.DoesNotContain(written, f => f.EndsWith(".part", StringComparison.Ordinal) || new FileInfo(f).Length == 0);
        if (told == null)
        {
            Assert.Equal("Picture saved", line);
            // The earlier copy went with the deleted folder, so the one file found is the new
            // picture in a folder the share made again.
            Assert.Single(Directory.GetFiles(AppFiles.PicturesPath, "Vostrel *.png"));
            return;
        }
        Assert.Equal(Strings.T(Share.NOT_SAVED), line);
        if (told == "") Assert.NotEqual("", detail);
        else Assert.Equal(told, detail);
        // Only these two cases hinder the shared file itself. With a bad pictures folder the cache
        // can still be written, so the earlier bytes are not expected there.
        if (what.StartsWith("the cache", StringComparison.Ordinal) || what.StartsWith("the volume", StringComparison.Ordinal))
            Assert.Equal(earlier, File.ReadAllBytes(Share.SharedFile));
    }
}

/// <summary>
/// Hosts are made inside the tests because they differ in window size and starting scene.
/// </summary>
public sealed class LinksTests
{
    [Fact]
    public void Without_a_policy_page_the_policy_button_opens_the_statement_shipped_with_the_game()
    {
        using var host = GameApp.Headless();
        Setting.instance!.Policy();

        var url = Assert.Single(host.OpenedUrls);
        // LocalPath turns the address back into a file path and undoes its escapes, so a folder
        // with a space in its name can still be read.
        var file = new Uri(url).LocalPath;
        Assert.StartsWith("file://", url);
        var text = File.ReadAllText(file);
        // The statement must contain each of these words literally; rewording it means changing
        // this list too.
        foreach (var named in new[] { "PlayerPrefs.txt", "best score", "name", "device identifier", "package identifier" })
            Assert.Contains(named, text);

        // The address is read at the press, so setting it now changes what the same button opens.
        // The list still holds the first address, hence the look at its last entry.
        Data.LINK_POLICY = "https://policy.test/";
        Setting.instance.Policy();
        Assert.Equal("https://policy.test/", host.OpenedUrls[^1]);
    }

    [Fact]
    public void An_address_the_system_cannot_open_is_shown_in_a_notice()
    {
        using var host = GameApp.Headless();
        Data.LINK_RATE = AdsScript.Store;
        host.OpenUrlFails = true;

        Setting.instance!.RateButton();

        Assert.True(Notice.IsShowing);
        Assert.Equal("Could not open the address", Notice.instance!.line.Text);
        Assert.Equal(AdsScript.Store, Notice.instance.detail.Text);
        // A tenth of a second past the show time, so the check does not fall on the very edge.
        host.RunSeconds(Notice.SHOW_SECONDS + 0.1f);
        Assert.False(Notice.IsShowing);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(450, 1000)]
    [InlineData(1280, 720)]
    public void The_notice_of_an_address_that_cannot_open_covers_no_button_of_the_open_dialog(int width, int height)
    {
        using var host = GameApp.Headless(width: width, height: height);
        // The menu and then the dialog get time to run before anything is measured, so the boxes
        // are not taken while a screen is still coming up.
        host.RunSeconds(1.8f);
        host.OpenUrlFails = true;
        Data.LINK_POLICY = "https://policy.test/";
        Setting.instance!.SetActive(true);
        host.RunSeconds(0.5f);
        Setting.instance.Policy();
        host.Step();
        Assert.True(Notice.IsShowing);

        // A notice stands on one of two plates; the one that is active now is measured.
        var plate = (Notice.instance!.slim.Object.ActiveSelf ? Notice.instance.slim : Notice.instance.plate).GetComponent<UIRect>()!;
        var (lo, hi) = Box(plate);
        // Canvas coordinates have their origin in the centre: a canvas 960 high runs from -480 to
        // 480.
        Assert.True(lo.Y >= -Canvas.Size.Y / 2 && hi.Y <= Canvas.Size.Y / 2, "the notice leaves the window");
        foreach (var button in UIFocus.Reachable())
        {
            var (blo, bhi) = Box(button.GetComponent<UIRect>()!);
            // The comparisons are strict, so boxes that only touch do not overlap: a notice ending
            // at 100 and a button starting at 100 pass.
            bool overlaps = blo.X < hi.X && lo.X < bhi.X && blo.Y < hi.Y && lo.Y < bhi.Y;
            Assert.False(overlaps, $"the notice ({lo} … {hi}) covers {button.Object.Name} ({blo} … {bhi})");
        }
    }

    /// <summary>
    /// Takes two opposite corners around the rect's centre into canvas space and sorts them, so lo
    /// stays below hi even if the transform flips an axis. Two corners are enough as long as the
    /// rect is not turned.
    /// </summary>
    static (System.Numerics.Vector2 lo, System.Numerics.Vector2 hi) Box(UIRect r)
    {
        var m = r.ToCanvas();
        var half = r.EffectiveSize / 2;
        var a = System.Numerics.Vector2.Transform(-half, m);
        var b = System.Numerics.Vector2.Transform(half, m);
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    public static TheoryData<string> Screens => new() { "menu", "settings", "game over" };

    // the row the rate button sits in, as its screen shows it
    static UIRect[] Row(string screen, HeadlessHost host)
    {
        // The names come from Screens, and one that matches no case lands on the game-over row, so
        // a new screen needs a case here.
        switch (screen)
        {
            case "menu":
                host.RunSeconds(1.8f);
                var m = Engine.Objects.Select(o => o.GetComponent<Vostrel.Game.Screens.Menu>()).First(c => c != null)!;
                return [m.buttonRank, m.buttonRate, m.buttonShare, m.buttonStats, m.buttonSetting];
            case "settings":
                Setting.instance!.SetActive(true);
                return Setting.instance.topRow;
            default:
                GameOver.instance!.SetActive(true, false);
                return GameOver.instance.rowButtons;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Without_a_store_page_no_rate_button_shows_and_the_rest_stay_evenly_spaced(string screen)
    {
        using var host = GameApp.Headless(screen == "game over" ? "GamePlay" : null, screen == "game over" ? 8 : null);
        // Emptied before Row runs or opens the screen, so the row read below has been shown
        // without a store address.
        Data.LINK_RATE = "";

        var row = Row(screen, host);

        // The rate button's place in each row: second in the menu, fourth in the settings, third
        // at game over. It has to follow the order of the arrays that Row returns.
        var rate = row[screen == "menu" ? 1 : screen == "settings" ? 3 : 2];
        Assert.False(rate.Object.ActiveSelf);
        var xs = row.Where(r => r.Object.ActiveSelf).Select(r => r.AnchoredPosition.X).ToArray();
        Assert.Equal(row.Length - 1, xs.Length);
        // centred, one step between neighbours
        for (int k = 0; k < xs.Length; k++) Assert.Equal(-xs[xs.Length - 1 - k], xs[k], 3);
        // With a step of 100, four buttons stand at -150, -50, 50 and 150: the loop above pairs
        // -150 with 150, and this one finds 100 between neighbours. Both compare to three
        // decimals.
        for (int k = 1; k < xs.Length; k++) Assert.Equal(xs[1] - xs[0], xs[k] - xs[k - 1], 3);
    }

    /// <summary>
    /// A value counts only if it is quoted and is absolute or starts with $HOME; spaces around the
    /// line do no harm. The home folder itself, a relative path, an unquoted value, a commented
    /// line and another key give null.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("  XDG_PICTURES_DIR=\"/data/pics\"  ", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"pics\"", null)]
    [InlineData("XDG_PICTURES_DIR=$HOME/Bilder", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Old\"\nXDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_folder_comes_from_the_user_dirs_file(string content, string? expected)
    {
        using var folders = new TempFolders();
        var file = Path.Combine(folders.Root, "user-dirs.dirs");
        File.WriteAllText(file, content);

        Assert.Equal(expected, AppFiles.XdgUserDir(file, "XDG_PICTURES_DIR", "/home/p"));
        // A missing file gives null as well, not an exception.
        Assert.Null(AppFiles.XdgUserDir(Path.Combine(folders.Root, "missing"), "XDG_PICTURES_DIR", "/home/p"));
    }
}

/// <summary>The share buttons of the menu, the game-over screen and the new-best screen.</summary>
public sealed class ShareButtonTests
{
    /// <summary>
    /// Calls the button's handler directly, so neither the pointer nor the layout plays a part. A
    /// name that matches no case presses the new-best screen's button.
    /// </summary>
    static void Press(string screen)
    {
        switch (screen)
        {
            case "menu":
                Engine.Objects.Select(o => o.GetComponent<Menu>()).First(m => m != null)!.ShareClick();
                break;
            case "game over":
                GameOver.instance!.ShareButton();
                break;
            default:
                HighScore.instance!.ShareButton();
                break;
        }
    }

    [Theory]
    [InlineData("menu", "")]
    [InlineData("game over", "")]
    [InlineData("new best", "")]
    [InlineData("new best", AdsScript.Store)]
    [InlineData("menu", AdsScript.Store)]
    [InlineData("game over", AdsScript.Store)]
    public void Each_share_button_saves_the_screen_unless_a_store_page_can_be_shared(string screen, string store)
    {
        // The menu is there from the start, while the other two screens need a game under way,
        // which GameDriver starts.
        using var host = screen == "menu" ? GameApp.Headless() : Vostrel.Tests.Game.Core.GameDriver.Start().Host;
        if (screen != "menu")
        {
            // The new-best screen comes up on top of game over, so game over is opened for both
            // and told whether there is a new best.
            PopupStack.Open(PopupId.GameOver);
            GameOver.instance!.SetActive(true, screen == "new best");
            if (screen == "new best") HighScore.instance!.SetActive(true, 120);
        }
        host.RunSeconds(2f);
        // Set after the screens are up, so the choice between picture and address has to be made
        // at the press.
        Data.LINK_RATE = store;

        Press(screen);
        host.Step();

        // The new-best screen saves a picture whatever the address; the other two do so only when
        // the address is empty.
        var picture = store.Length == 0 || screen == "new best";
        Assert.Equal(picture, File.Exists(Share.SharedFile));
        Assert.Equal(picture ? "Picture saved" : "Store address copied", Notice.instance!.line.Text);
        if (!picture) Assert.Equal(store, host.ClipboardText);
    }
}
