/*
 * These tests drive the leaderboard from outside and read what the player would see, what was sent
 * and what was stored. A test scripts one or more answers on the host's fake network, presses a
 * button or sends a request through DataServer, runs frames until the answer is due, then checks
 * the screen, the sent URLs and the preferences. Answers must be scripted before the request, and
 * time moves only when frames are run. The screen, the data and the stores are reached through
 * static members, so a fresh headless host is built for each test and disposed after it. Tests
 * that need a running game call InGame first, which swaps that host for the game's.
 */
using Vostrel.Game.Language;
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Online;

/// <summary>The leaderboard client and screen against the headless host's scripted HTTP.</summary>
public sealed class LeaderBoardTests : IDisposable
{
    /// <summary>
    /// Not readonly, because InGame replaces it. Tests read it anew through this field, so nothing
    /// may keep a reference to the first host across InGame.
    /// </summary>
    HeadlessHost host = GameApp.Headless(seed: 1);
    /// <summary>
    /// Stays null in tests that run from the menu, which is why Dispose asks before using it.
    /// </summary>
    GameDriver? game;

    public void Dispose()
    {
        // After InGame this is the game's own host, the first one having been disposed when the
        // game started.
        host.Dispose();
        game?.Dispose();
    }

    /// <summary>
    /// Doubles as the key for scripting answers and as the prefix that picks leaderboard requests
    /// out of the traffic. The daily board has another path, so its requests don't show up in Sent.
    /// </summary>
    static string Base => Data.LINK_SERVER_SCORE + Data.CHILD_ROOT;
    static LeaderBoard Screen => LeaderBoard.instance!;

    /// <summary>The leaderboard requests sent (the advertising controller asks the same service for its settings).</summary>
    List<string> Sent => host.Net.Sent.Where(s => s.Url.StartsWith(Base, StringComparison.Ordinal)).Select(s => s.Url).ToList();

    /// <summary>
    /// Builds a ranking whose scores fall by one from 1000 and whose ranks start at 1, so the
    /// second name has 999 points at rank 2. The score and position arguments belong to the asking
    /// player, not to a row. With no one around the player, the rows are filled from the top list
    /// alone.
    /// </summary>
    static string Answer(int score = 0, int position = 1, params string[] names) =>
        TestJson.Serialize(new
        {
            score,
            current_position = position,
            avt = 0,
            pre_player = names.Select((n, i) => new { player_name = n, score = 1000 - i, avt = 0, rank = i + 1, current_position = i + 1 }),
            around_player = Array.Empty<object>(),
        });

    /// <summary>
    /// Must come before anything is scripted or stored in a test: replies belong to the host they
    /// were set on, and that host is thrown away here.
    /// </summary>
    void InGame(int mode = 8)
    {
        host.Dispose();
        game = GameDriver.Start(mode);
        // From here on the helpers act on the host the game runs in.
        host = game.Host;
    }

    /// <summary>Presses a leaderboard button and lets the answer (scripted before) arrive.</summary>
    void Open(int frames = 1)
    {
        // Takes the same route for a first opening, a reopening and a second press. One frame is
        // enough for an answer scripted without a delay.
        DataServer.Request(RequestAction.ShowLeaderBoard);
        host.RunFrames(frames);
    }

    /// <summary>
    /// The time after the key lets the closing finish before popup and frame are checked.
    /// </summary>
    void Back(float settle = 0.5f)
    {
        host.Key(Keys.Back);
        host.RunSeconds(settle);
    }

    /// <summary>
    /// Leaves out the last row, which is the player's own, and gives "-" for a hidden row, so a
    /// stale name in a hidden row can't pass as shown.
    /// </summary>
    string[] Names() => Screen.hiScores[..^1].Select(r => r.Object.ActiveSelf ? r.txtName.Text : "-").ToArray();

    [Theory]
    [InlineData("Ana Maria", "Ana%20Maria")]
    [InlineData("Tom & Jerry=1", "Tom%20%26%20Jerry%3D1")]
    [InlineData("Zoë Ødegård", "Zo%C3%AB%20%C3%98deg%C3%A5rd")]
    public void The_request_from_the_menu_before_any_game_posts_the_start_mode_with_each_value_encoded(string name, string encoded)
    {
        // Two bests are stored under different keys. The URL below must carry 345, which shows
        // that the request before any game reads "BEST" and not the 8 × 8 key with its 999.
        PreferencesStore.SetInt("BEST", 345);
        PreferencesStore.SetInt("BEST0808", 999);
        Data.namePlayer = name;
        host.Net.Reply(Base, Answer(345));
        Open();

        // The whole URL is compared, so the order of the parameters counts too. A space becomes
        // %20, and ë becomes its two UTF-8 bytes, %C3%AB.
        var url = Assert.Single(Sent);
        Assert.Equal("http://127.0.0.1:5080/get_send_score?ime=" + Device.UniqueIdentifier
            + "&name_game=Tarrowin&mode_game=Normal&score=345&player_name=" + encoded + "&avt=0&around=4", url);
        // Splitting at the raw & works only if an & inside the name was encoded; "Tom & Jerry=1"
        // would otherwise be cut after "Tom ".
        Assert.Equal(name, Uri.UnescapeDataString(url.Split("&player_name=")[1].Split('&')[0]));
    }

    /// <summary>
    /// The ceiling is the larger of the stored and the live best. With 3000 stored and 6000 live, a
    /// served 5000 is under the ceiling and above the stored value, so the store rises to 5000
    /// while the game keeps 6000. A served 7000 is over the ceiling and changes neither.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5000, 0, 0)]             // a fresh install does not take a best it never reached
    [InlineData(3000, 6000, 5000, 5000, 6000)] // a game in progress is ahead: the stored best follows, the game keeps its own
    [InlineData(3000, 6000, 7000, 3000, 6000)] // beyond even the game in progress
    [InlineData(8000, 8000, 5000, 8000, 8000)] // a local best is never lowered
    [InlineData(5000, 5000, 5000, 5000, 5000)]
    [InlineData(100, 100, int.MaxValue, 100, 100)]
    [InlineData(100, 100, Manager.MAX_SCORE + 1, 100, 100)]
    [InlineData(100, 100, -5, 100, 100)]
    public void The_best_score_follows_the_service_only_upwards_and_only_as_far_as_this_install_reached(int stored, int live,
        int served, int keptStored, int keptLive)
    {
        InGame();
        // The live best is set before the stored one, so the store holds the row's own value
        // whatever this call does to it.
        GameDriver.Manager.SynchronizedBestScore(live);
        PreferencesStore.SetInt(Data.KEY_BEST_SCORE, stored);
        // Puts the starting value in the file, so that the read after Reset below has something to
        // find when the answer changes nothing.
        PreferencesStore.Flush();
        // Only warnings raised by the answer may count in the last assertion.
        Log.Clear();
        host.Net.Reply(Base, Answer(served));
        Open();

        // The request carries the stored best, not the live one, even where the game in progress
        // is ahead.
        Assert.Contains("&score=" + stored + "&", Assert.Single(Sent));
        Assert.Equal(keptLive, GameDriver.Manager.bestScore);
        host.RunSeconds(2.5f);
        Assert.Equal(Strings.Number(keptLive), GamePlayUI.instance!.txtBest.Text);
        PreferencesStore.Reset(); // what the file holds
        // The fallback of -1 tells a missing key from a stored 0, which the first row expects.
        Assert.Equal(keptStored, PreferencesStore.GetInt("BEST0808", -1));
        // A served value below the local best is simply not needed and logs nothing, as with 5000
        // against 8000. Only a negative value or one over the ceiling must leave a warning that
        // names it.
        var ignored = served < 0 || served > Math.Max(stored, live);
        Assert.Equal(ignored, Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(served.ToString())));
    }

    [Fact]
    public void A_forged_best_from_the_menu_never_reaches_the_preferences_file()
    {
        PreferencesStore.SetInt("BEST", 120);
        PreferencesStore.Flush();
        // The largest int together with a filled row: the ranking is still shown, and only the
        // best is refused.
        host.Net.Reply(Base, Answer(int.MaxValue, 1, "Forger"));
        Open();

        Assert.Equal("Forger", Screen.hiScores[0].txtName.Text);
        // Reads the file itself, so a value written under any key would be found, not just one
        // under "BEST".
        var file = File.ReadAllText(Path.Combine(AppFiles.PersistentDataPath, "PlayerPrefs.txt"));
        Assert.DoesNotContain(int.MaxValue.ToString(), file);
        PreferencesStore.Reset();
        Assert.Equal(120, PreferencesStore.GetInt("BEST", 0));
    }

    /// <summary>
    /// The stored value is brought into the range from 0 to MAX_SCORE before it is posted, so -5
    /// goes out as 0 and the largest int as MAX_SCORE.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MaxValue, Manager.MAX_SCORE)]
    public void A_damaged_stored_best_is_posted_as_the_clamped_best_the_game_shows(int stored, int posted)
    {
        PreferencesStore.SetInt(Data.KEY_BEST_SCORE, stored);
        host.Net.Reply(Base, Answer(0));
        Open();

        Assert.Contains("&score=" + posted + "&", Assert.Single(Sent));
    }

    /// <summary>
    /// Post uses the same service as the button but opens no popup, so the frame, the shadow and
    /// the popup id must stay as they were.
    /// </summary>
    [Fact]
    public void A_request_without_the_screen_only_synchronises_the_best()
    {
        InGame();
        // Without these points the served 77 would be beyond what this install reached and would
        // be refused. With at least 90 in the live game it is under the ceiling.
        GameDriver.SetScore(GameDriver.Manager.score + 90); // a game in progress ahead of the stored best
        host.Net.Reply(Base, Answer(77));
        DataServer.Request(RequestAction.Post);
        host.Step();
        Assert.Equal(77, PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0));
        Assert.False(Screen.Frame.ActiveSelf);
        Assert.False(Screen.imageShadow.Enabled);
        Assert.Equal(PopupId.None, Data.idPopup);
    }

    // An answer used to fill the screen whenever it came, so a slow first answer overwrote the second's ranking.
    [Theory]
    [InlineData(0, 3)] // the first answer is in before the second press: both fill, the second last
    [InlineData(5, 0)] // the first request is slow: its answer, arriving after the second's, is dropped
    [InlineData(5, 8)] // still on its way when the second press replaced it: dropped, the second fills alone
    public void Two_quick_presses_show_the_answer_to_the_later_one_and_drop_a_superseded_answer(int firstDelay, int secondDelay)
    {
        host.Net.Reply(Base, Answer(1, 1, "First"), firstDelay).Reply(Base, Answer(2, 2, "Second"), secondDelay);
        // Holds the names that appeared in the top row, in order. The final state alone would not
        // show that a dropped answer had filled the rows for a moment.
        var fills = new List<string>();
        // Twelve frames outlast the longest case, a press in the second frame with a delay of 8.
        for (int i = 0; i < 12; i++)
        {
            if (i < 2) DataServer.Request(RequestAction.ShowLeaderBoard);
            var shown = Screen.hiScores[0].txtName.Text;
            host.Step();
            if (Screen.hiScores[0].txtName.Text != shown) fills.Add(Screen.hiScores[0].txtName.Text);
        }
        Assert.Equal(firstDelay == 0 ? ["First", "Second"] : new[] { "Second" }, fills);
        // The earlier request is still sent. Being superseded affects what is done with its
        // answer.
        Assert.Equal(2, Sent.Count);
        Assert.False(Screen.loadingObject.ActiveSelf);
        // Two presses must not stack two popups: a single Back has to leave none open.
        Back();
        Assert.Equal(PopupId.None, Data.idPopup);
    }

    // A superseded answer used to be dropped whole, so the best it brought home was lost when the later request failed.
    [Fact]
    public void A_superseded_answer_fills_nothing_but_still_brings_its_best_home()
    {
        InGame();
        GameDriver.Manager.SynchronizedBestScore(900); // reached in this install, not yet stored
        PreferencesStore.SetInt(Data.KEY_BEST_SCORE, 100);
        host.Net.Reply(Base, Answer(700, 3, "Slow"), delayFrames: 6).Fail(Base, delayFrames: 1);
        DataServer.Request(RequestAction.ShowLeaderBoard);
        // The frame between the presses puts the slow request on its way before the later one
        // replaces it.
        host.Step();
        DataServer.Request(RequestAction.ShowLeaderBoard);
        host.RunFrames(10);

        // The later request failed, and its notice must survive the slow answer that arrives after
        // it.
        Assert.True(Screen.noti.ActiveSelf);
        Assert.False(Screen.Frame.ActiveSelf);
        Assert.NotEqual("Slow", Screen.hiScores[0].txtName.Text);
        Assert.Equal(700, PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0));
    }

    /// <summary>
    /// Loading belongs to the latest request. After the first four frames the earlier failure is in
    /// and the later answer is not, so the spinner must still turn and no notice may show; four
    /// more frames bring the answer.
    /// </summary>
    [Fact]
    public void A_superseded_request_that_fails_does_not_hide_the_loading_of_the_later_one()
    {
        host.Net.Fail(Base, delayFrames: 2).Reply(Base, Answer(2, 2, "Second"), delayFrames: 6);
        DataServer.Request(RequestAction.ShowLeaderBoard);
        host.Step();
        DataServer.Request(RequestAction.ShowLeaderBoard);
        host.RunFrames(4);

        Assert.True(Screen.loadingObject.ActiveSelf);
        Assert.False(Screen.noti.ActiveSelf);
        host.RunFrames(4);
        Assert.Equal("Second", Screen.hiScores[0].txtName.Text);
        Assert.False(Screen.loadingObject.ActiveSelf);
    }

    /// <summary>
    /// There are seven ranking rows. Nine names are cut to seven, and a later answer with two names
    /// writes just the first two rows.
    /// </summary>
    [Fact]
    public void Fewer_entries_than_rows_leave_the_rest_as_they_were_and_more_show_only_what_fits()
    {
        host.Net.Reply(Base, Answer(0, 40, "a", "b", "c", "d", "e", "f", "g", "h", "i"));
        Open();
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g"], Names());
        // The player's row is the last one, whatever the number of rows above it.
        var own = Screen.hiScores[^1];
        Assert.Equal(("#40", Data.namePlayer, "0"), (own.txtStt!.Text, own.txtName.Text, own.txtScore.Text));

        host.Net.Reply(Base, Answer(12, 3, "x", "y"));
        Open();
        Assert.Equal(["x", "y", "c", "d", "e", "f", "g"], Names());
        Assert.Equal(("#3", "12"), (own.txtStt!.Text, own.txtScore.Text));
        // The second row's score, 1000 - 1, shows that scores are rewritten along with the names.
        Assert.Equal("999", Screen.hiScores[1].txtScore.Text);
    }

    /// <summary>
    /// Position 0 means unranked and is shown as a dash. The second opening checks that both the
    /// dash and the empty text go away again once there is a ranking.
    /// </summary>
    [Fact]
    public void An_empty_board_says_so_and_an_unranked_player_shows_no_place_zero()
    {
        host.Net.Reply(Base, Answer(0, 0));
        Open();
        Assert.Equal("–", Screen.hiScores[^1].txtStt!.Text);
        Assert.True(Screen.empty.Object.ActiveSelf);

        host.Net.Reply(Base, Answer(12, 3, "x", "y"));
        Open();
        Assert.Equal("#3", Screen.hiScores[^1].txtStt!.Text);
        Assert.False(Screen.empty.Object.ActiveSelf);
    }

    /// <summary>
    /// Compares the laid-out boxes of title and button, so a change of art, font size or anchor
    /// that makes them meet is caught.
    /// </summary>
    [Fact]
    public void The_close_button_stands_clear_of_the_modes_title()
    {
        // the widest title
        InGame(10);
        host.Net.Reply(Base, Answer(0, 1, "a"));
        Open();
        host.RunSeconds(0.5f);
        var title = Vostrel.Tests.Game.Screens.UiLayout.BoxOf(Screen.title.GetComponent<UIRect>()!);
        var close = Vostrel.Tests.Game.Screens.UiLayout.BoxOf(Screen.Frame.Transform.Find("Close")!.Object.GetComponent<UIRect>()!);
        Assert.False(title.Overlaps(close), $"the title {title} runs under the close button {close}");
    }

    /// <summary>
    /// No row has been filled yet on this fresh screen, so the seven rows stay hidden, while the
    /// player's row is shown regardless.
    /// </summary>
    [Fact]
    public void An_empty_ranking_shows_only_the_players_own_row()
    {
        host.Net.Reply(Base, Answer(0, 1));
        Open();
        Assert.Equal(["-", "-", "-", "-", "-", "-", "-"], Names());
        Assert.True(Screen.hiScores[^1].Object.ActiveSelf);
    }

    /// <summary>
    /// Length is counted in UTF-16 units after trimming. The emoji takes two units, so with one
    /// letter it reaches three. "ab" followed by three spaces is five units long but two when
    /// trimmed, and gets the hint about spaces instead of the one about length. Inner spaces are
    /// kept, as in "Ann Lee".
    /// </summary>
    [Theory]
    [InlineData("Ab", null, LeaderBoard.HINT_SHORT)]
    [InlineData("", null, LeaderBoard.HINT_SHORT)]
    [InlineData("Abc", "Abc", "")]
    [InlineData("\U0001F600a", "\U0001F600a", "")] // three 16-bit units
    [InlineData("ab   ", null, LeaderBoard.HINT_SPACES)]
    [InlineData("  Ann Lee ", "Ann Lee", "")]
    public void A_name_needs_three_text_units_not_counting_spaces_at_its_ends(string typed, string? stored, string hint)
    {
        // An accepted name triggers a second request, so one scripted reply would not do.
        host.Net.ReplyAlways(Base, Answer());
        Open();
        Screen.SetActiveRename(true);
        Assert.Equal("", Screen.renameHint.Text);
        Screen.inputField.Text = typed;
        Assert.Equal(Strings.T(hint), Screen.renameHint.Text);
        Assert.True(Screen.renameHint.Object.ActiveInHierarchy);
        // Enter is pressed for refused names as well: it must not get round the disabled button.
        host.Key(Keys.Enter);
        host.Step();

        var accepted = stored != null;
        Assert.Equal(accepted, Screen.okRename.Interactable);
        Assert.Equal(accepted ? Color.White : Color.FromBytes(128, 128, 128, 255), Screen.imgOkRename.Color);
        // A refused name leaves the generated one in place, which begins with "Player".
        if (accepted) Assert.Equal(stored, KeyValuePrefs.GetString("Name"));
        else Assert.StartsWith("Player", KeyValuePrefs.GetString("Name"));
        // One request came from opening the screen, the other from the accepted name.
        Assert.Equal(accepted ? 2 : 1, Sent.Count);
    }

    /// <summary>
    /// The first 20 letters fit and give no hint; 20 more pass the limit of 32 and are cut. The
    /// shortened name is still valid, so the OK button stays usable.
    /// </summary>
    [Fact]
    public void A_name_pasted_past_the_limit_is_cut_there_and_the_rename_line_says_so()
    {
        host.Net.ReplyAlways(Base, Answer());
        Open();
        Screen.SetActiveRename(true);
        host.Type(new string('a', 20));
        host.Step();
        Assert.Equal("", Screen.renameHint.Text);
        host.Type(new string('b', 20));
        host.Step();
        Assert.Equal(LeaderBoard.NameLimit, Screen.inputField.Text.Length);
        Assert.Equal("A name stops at 32 letters", Screen.renameHint.Text);
        Assert.True(Screen.okRename.Interactable);
    }

    /// <summary>
    /// Counts openings, not requests. Of ten, the fifth and the tenth ask, which gives the steps to
    /// 1 and 2 in the expected list.
    /// </summary>
    [Fact]
    public void Every_fifth_opening_asks_for_an_interstitial()
    {
        host.Net.ReplyAlways(Base, Answer());
        host.RunFrames(5); // the advertising controller's own first load
        var asked = new List<int>();
        // Taken after the first frames, so that anything asked for at start-up is not counted as
        // the leaderboard's.
        var before = host.InterstitialsAsked();
        for (int i = 0; i < 10; i++)
        {
            Open();
            asked.Add(host.InterstitialsAsked() - before);
            Back();
        }
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 1, 2], asked);
    }

    /// <summary>
    /// Three layers are in play: the game-over dialog, the leaderboard and its rename controls.
    /// Confirming a name must close just the top layer, and Back the next, or the key would end up
    /// with the wrong dialog.
    /// </summary>
    [Fact]
    public void Renaming_then_closing_hands_the_back_key_to_the_dialog_below()
    {
        InGame();
        PopupStack.Open(PopupId.GameOver);
        host.Net.ReplyAlways(Base, Answer(0, 9, "Top"));
        Open();
        Assert.Equal(PopupId.LeaderBoard, Data.idPopup);

        host.Tap(host.CanvasToScreen(Center(Screen.renameButton)));
        Assert.Equal(PopupId.LeaderBoardRename, Data.idPopup);
        Assert.True(Screen.inputField.IsFocused);
        // The field opens with the current name in it, so it is emptied key by key, as a player
        // would do.
        while (Screen.inputField.Text.Length > 0)
        {
            host.Key(Keys.Backspace);
            host.Step();
        }
        // Holds a space, an & and a letter outside ASCII, so saving, posting and showing the name
        // are tested with characters that need encoding.
        host.Type("Wren & Ö");
        host.Key(Keys.Enter);
        host.RunFrames(2);

        Assert.Equal("Wren & Ö", Data.namePlayer);
        KeyValuePrefs.Reset(); // what the engine's preferences file holds
        Assert.Equal("Wren & Ö", KeyValuePrefs.GetString("Name"));
        Assert.EndsWith("&player_name=" + Uri.EscapeDataString("Wren & Ö") + "&avt=0&around=4", Sent[^1]);
        Assert.Equal("Wren & Ö", Screen.hiScores[^1].txtName.Text);
        Assert.Equal(PopupId.LeaderBoard, Data.idPopup);

        Back();
        Assert.Equal(PopupId.GameOver, Data.idPopup);
        Assert.False(Screen.Frame.ActiveSelf);
        Assert.False(Screen.imageShadow.Enabled);
    }

    /// <summary>
    /// Back gives up the typed text: the name stays, no second request goes out, and the
    /// leaderboard itself stays open.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_rename_controls_without_renaming()
    {
        host.Net.ReplyAlways(Base, Answer());
        Open();
        var before = Data.namePlayer;
        Screen.SetActiveRename(true);
        host.Type("zzz");
        Back();
        Assert.Equal(PopupId.LeaderBoard, Data.idPopup);
        Assert.Equal(before, Data.namePlayer);
        Assert.True(Screen.renameButton.ActiveSelf);
        Assert.False(Screen.inputField.Object.ActiveSelf);
        Assert.Single(Sent);
    }

    /// <summary>
    /// The close button shuts both layers in one go. If the rename state outlived the closing, the
    /// next opening would start with the input field in place of the rename button.
    /// </summary>
    [Fact]
    public void Closing_with_the_rename_controls_open_opens_next_time_without_them()
    {
        host.Net.ReplyAlways(Base, Answer());
        Open();
        Screen.SetActiveRename(true);
        host.Tap(host.CanvasToScreen(Center(Screen.Frame.Transform.Find("Close")!.Object)));
        host.RunSeconds(0.5f);
        Assert.Equal(PopupId.None, Data.idPopup);

        Open();
        Assert.Equal(PopupId.LeaderBoard, Data.idPopup);
        Assert.True(Screen.renameButton.ActiveSelf);
        Assert.False(Screen.inputField.Object.ActiveSelf);
        Assert.False(Screen.inputField.IsFocused);
    }

    public static TheoryData<string> Failures => new() { "refused", "status 500", "busy", "timed out", "not JSON", "missing fields", "null rows", "wrong types" };

    /// <summary>
    /// Scripts one failure by its label, stops one frame before it is due to see the spinner, then
    /// steps once and expects the notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_kind_of_failure_ends_in_the_notice_and_keeps_the_local_best(string how)
    {
        // A dialog beneath the leaderboard, to show at the end that Back on the notice returns to
        // it.
        PopupStack.Open(PopupId.Setting);
        PreferencesStore.SetInt("BEST", 50);
        var frames = 1;
        switch (how)
        {
            case "refused": host.Net.Fail(Base); break;
            // The body is a valid ranking, so it must be the status that makes this a failure.
            case "status 500": host.Net.ReplyStatus(Base, 500, Answer(9000)); break;
            case "busy": host.Net.ReplyStatus(Base, 429); break;
            case "timed out": host.Net.TimeOut(Base); frames = 601; break; // 10 s of frames after the next
            case "not JSON": host.Net.Reply(Base, "<html>busy</html>"); break;
            case "missing fields": host.Net.Reply(Base, """{"score":9000}"""); break;
            case "null rows": host.Net.Reply(Base, """{"score":9000,"current_position":1,"pre_player":null}"""); break;
            case "wrong types": host.Net.Reply(Base, """{"score":"lots","current_position":1,"pre_player":[]}"""); break;
        }
        // For the immediate failures this runs no frames at all, and for the time-out 600, so the
        // failure always falls in the step below.
        Open(frames - 1);
        Assert.True(Screen.loadingObject.ActiveSelf, "still loading a frame before the failure arrives");
        host.Step();

        Assert.True(Screen.noti.ActiveSelf);
        Assert.False(Screen.loadingObject.ActiveSelf);
        Assert.False(Screen.Frame.ActiveSelf);
        Assert.Equal(PopupId.LeaderBoardNoti, Data.idPopup);
        // Status 429 alone gets the busy message; a damaged answer is reported the same way as a
        // lost connection.
        Assert.Equal(Strings.T(how == "busy" ? LeaderBoard.MESSAGE_BUSY : LeaderBoard.MESSAGE_OFFLINE), Screen.notiMessage.Text);
        // Several of the bodies carry a score of 9000, which must not be taken from an answer that
        // was rejected.
        Assert.Equal(50, PreferencesStore.GetInt("BEST", 0));

        Back();
        Assert.Equal(PopupId.Setting, Data.idPopup);
        Assert.False(Screen.imageShadow.Enabled);
    }

    /// <summary>
    /// Closing cancels the display, not the synchronising. The answer is due after 60 frames;
    /// opening and Back use about 31, so it arrives within the following second, when the screen is
    /// closed.
    /// </summary>
    [Fact]
    public void An_answer_after_the_player_closed_the_loading_screen_opens_nothing_but_still_synchronises()
    {
        InGame();
        GameDriver.SetScore(GameDriver.Manager.score + 900); // a game in progress ahead of the stored best
        host.Net.Reply(Base, Answer(600, 1, "Late"), delayFrames: 60);
        Open();
        Back();
        host.RunSeconds(1f);
        Assert.False(Screen.Frame.ActiveSelf);
        Assert.False(Screen.imageShadow.Enabled);
        Assert.Equal(PopupId.None, Data.idPopup);
        Assert.Equal(600, PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0));
    }

    /// <summary>
    /// Gives top players scores below 1000 and neighbours scores below 500, with names that tell
    /// the two lists apart. The rank lists passed in leave out the player's own place.
    /// </summary>
    static string AroundAnswer(int position, int ranked, params int[] aroundRanks) =>
        TestJson.Serialize(new
        {
            score = 5,
            current_position = position,
            avt = 0,
            pre_player = Enumerable.Range(1, ranked).Select(r => new { player_name = "top" + r, score = 1000 - r, avt = 0, rank = r, current_position = r }),
            around_player = aroundRanks.Select(r => new { player_name = r == position ? "me" : "near" + r, score = 500 - r, avt = 0, rank = r, current_position = r }),
        });

    /// <summary>
    /// Turns the seven slots into text: the place for a visible row, an ellipsis where the gap
    /// marker sits exactly on a hidden row, and "-" for a row hidden without it. A gap drawn in the
    /// wrong slot therefore fails the comparison.
    /// </summary>
    string[] Places() => Screen.hiScores[..^1].Select((r, i) => r.Object.ActiveSelf ? Screen.places[i].Text : Screen.gap.Object.ActiveSelf && Screen.gap.Transform.LocalPosition == r.Transform.LocalPosition ? "…" : "-").ToArray();

    /// <summary>
    /// The gap takes up one of the seven slots. At place 9 the three nearest above are 6, 7 and 8,
    /// which leaves 3 + 1 + 3. With 39 as the sole neighbour above place 40, the top list grows to
    /// five: 5 + 1 + 1. Neighbours below the player are not shown.
    /// </summary>
    [Theory]
    // within the rows, or just under them: the top, nothing between
    [InlineData(3, 10, new[] { 1, 2, 4, 5 }, "1 2 3 4 5 6 7")]
    [InlineData(8, 10, new[] { 4, 5, 6, 7, 9 }, "1 2 3 4 5 6 7")]
    // further down: the top three, a gap, the three just above the player
    [InlineData(9, 10, new[] { 5, 6, 7, 8, 10 }, "1 2 3 … 6 7 8")]
    [InlineData(5120, 10, new[] { 5116, 5117, 5118, 5119, 5121 }, "1 2 3 … 5117 5118 5119")]
    // only one player above in the answer's window: the top five, the gap, that one
    [InlineData(40, 10, new[] { 39, 41 }, "1 2 3 4 5 … 39")]
    // a service that sends no one around: the top, as before
    [InlineData(40, 10, new int[0], "1 2 3 4 5 6 7")]
    public void The_rows_show_the_top_then_the_players_just_above_the_player_with_a_gap_between(int position, int ranked, int[] around, string places)
    {
        host.Net.Reply(Base, AroundAnswer(position, ranked, around));
        Open();

        // Removes the thousands separators, so 5,117 compares as 5117.
        Assert.Equal(places, string.Join(" ", Places()).Replace(",", ""));
        Assert.Equal("#" + Strings.Number(position), Screen.hiScores[^1].txtStt!.Text);
        // the player's place among the top is marked as the own row is
        for (int i = 0; i < LeaderBoard.RankingRows; i++)
            Assert.Equal(Screen.places[i].Text == position.ToString() && Screen.hiScores[i].Object.ActiveSelf,
                Screen.hiScores[i].GetComponent<UIImage>()!.Color == Screen.hiScores[^1].GetComponent<UIImage>()!.Color);
    }

    /// <summary>
    /// None stands for a run in which no game has been played yet.
    /// </summary>
    public static TheoryData<TypeGame> Modes => new() { TypeGame.None, TypeGame.Classic8, TypeGame.Classic10, TypeGame.Bomb, TypeGame.Time };

    /// <summary>
    /// Sprite and name_game are checked together, so the title can't name one board while the
    /// request goes to another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void The_title_names_the_board_asked_for_before_and_after_a_game_of_each_mode_and_on_each_switch(TypeGame played)
    {
        if (played != TypeGame.None)
        {
            // the mode of the last game of the run
            Data.idTypeGame = played;
            // Makes the rest of the data follow the mode just set, which has to be assigned first.
            Data.Init();
        }
        host.Net.ReplyAlways(Base, Answer(0, 1, "a"));
        Open();
        // before any game the request posts to the 10 x 10 board, and the title says so
        var expected = played == TypeGame.None ? TypeGame.Classic10 : played;
        Assert.Same(GameArt.ModeTitle(expected), Screen.title.Sprite);
        Assert.Contains("&name_game=" + Data.ScoreKeys(expected).nameGame + "&", Sent[^1]);

        foreach (var mode in new[] { TypeGame.Time, TypeGame.Classic8, TypeGame.Bomb, TypeGame.Classic10 })
        {
            // The tabs stand in the order of RankBoard.All, so the board's index there is also its
            // tab's.
            var k = RankBoard.All.ToList().FindIndex(b => b.Mode == mode);
            host.Tap(host.CanvasToScreen(Center(Screen.tabs[k].Object)));
            host.RunFrames(2);
            Assert.Same(GameArt.ModeTitle(mode), Screen.title.Sprite);
            Assert.Contains("&name_game=" + Data.ScoreKeys(mode).nameGame + "&", Sent[^1]);
            // The frame must stay up during a switch; it is not closed and opened again.
            Assert.True(Screen.Frame.ActiveSelf);
            Assert.False(Screen.loadingObject.ActiveSelf);
        }
        // a switch is no opening: the interstitial count moved once
        Assert.Equal(1, Data.countView);
        // the game's own board is what the next opening shows
        Back();
        Open();
        Assert.Same(GameArt.ModeTitle(expected), Screen.title.Sprite);
    }

    /// <summary>
    /// Played mode and shown board differ here: 8 × 8 is being played with a best of 50, and the
    /// bomb board with its own best of 70 is looked at.
    /// </summary>
    [Fact]
    public void Another_modes_board_posts_that_modes_best_and_brings_only_that_best_up()
    {
        InGame(8);
        PreferencesStore.SetInt("BEST0808", 50);
        PreferencesStore.SetInt("BEST0808B", 70);
        host.Net.ReplyAlways(Base, Answer(0, 1, "a"));
        Open();
        var bomb = RankBoard.All.First(b => b.Mode == TypeGame.Bomb);
        // Set after the standing reply and used ahead of it for the next request, as the "b" in
        // the top row confirms.
        host.Net.Reply(Base, Answer(65, 1, "b"));
        Screen.SwitchTo(bomb);
        host.RunFrames(2);

        Assert.Contains("&name_game=PlomavicBVostrel&mode_game=Normal&score=70&", Sent[^1]);
        // the service's lower best changes nothing, and the played mode's best stays the game's
        Assert.Equal(70, PreferencesStore.GetInt("BEST0808B"));
        Assert.Equal(50, PreferencesStore.GetInt("BEST0808"));
        Assert.Equal(["b", "-", "-", "-", "-", "-", "-"], Names());
    }

    /// <summary>
    /// The daily board is asked for by mode alone. Its URL carries no score and no name, and the
    /// score in its answer is the day's, not the mode's best.
    /// </summary>
    [Fact]
    public void The_daily_switch_shows_todays_board_of_the_mode_played_and_takes_no_best_from_it()
    {
        InGame(11);
        PreferencesStore.SetInt("BEST0808B", 70);
        host.Net.ReplyAlways(Base, Answer(0, 1, "a"));
        Open();
        string daily = Data.LINK_SERVER_SCORE + "daily?";
        host.Net.Reply(daily, TestJson.Serialize(new
        {
            status = 1,
            today = new { day = "2026-12-25", score = 900, current_position = 2, pre_player = new[] { new { player_name = "Day", score = 950, rank = 1, verified = true } }, around_player = Array.Empty<object>() },
            yesterday = new { day = "2026-12-24", score = 0, current_position = 0, pre_player = Array.Empty<object>(), around_player = Array.Empty<object>() },
        }));
        // The daily board sits in the same list as the modes, so its tab is found the same way.
        var k = RankBoard.All.ToList().IndexOf(RankBoard.Daily);
        host.Tap(host.CanvasToScreen(Center(Screen.tabs[k].Object)));
        host.RunFrames(2);

        // Read from the host's full traffic, since Sent leaves the daily address out.
        var asked = host.Net.Sent[^1].Url;
        Assert.Equal(daily + "name_game=PlomavicBVostrel&around=4", asked);
        // titled as the day's board of its mode, never as the mode's own
        Assert.Same(GameArt.DailyTitle(TypeGame.Bomb), Screen.title.Sprite);
        Assert.NotSame(GameArt.ModeTitle(TypeGame.Bomb), Screen.title.Sprite);
        Assert.Equal(["Day", "-", "-", "-", "-", "-", "-"], Names());
        Assert.True(Screen.hiScores[0].verifiedMark!.Object.ActiveSelf);
        Assert.Equal("900", Screen.hiScores[^1].txtScore.Text);
        // today's 900 is no best of the mode
        Assert.Equal(70, PreferencesStore.GetInt("BEST0808B"));

        // the daily has a mode switch of its own, in place of the caption: the time mode's day board
        Assert.All(Screen.dailyModes, b => Assert.True(b.Object.ActiveInHierarchy));
        // This answer has no "yesterday" part, and the board must still be shown.
        host.Net.Reply(daily, TestJson.Serialize(new { status = 1, today = new { day = "2026-12-25", score = 0, current_position = 0, pre_player = Array.Empty<object>(), around_player = Array.Empty<object>() } }));
        // The buttons follow the order of DailyChallenge.Modes, so the position in that array
        // picks the button.
        host.Tap(host.CanvasToScreen(Center(Screen.dailyModes[Array.IndexOf(DailyChallenge.Modes, TypeGame.Time)].Object)));
        host.RunFrames(2);
        Assert.Equal(daily + "name_game=PlomavicRVostrel&around=4", host.Net.Sent[^1].Url);
        Assert.Same(GameArt.DailyTitle(TypeGame.Time), Screen.title.Sprite);

        // a mode's own tab hides the daily's switch again
        host.Tap(host.CanvasToScreen(Center(Screen.tabs[0].Object)));
        host.RunFrames(2);
        Assert.All(Screen.dailyModes, b => Assert.False(b.Object.ActiveInHierarchy));
    }

    /// <summary>
    /// Carries the rect's local origin through its canvas transform. Callers still have to convert
    /// the result to screen coordinates before tapping.
    /// </summary>
    static System.Numerics.Vector2 Center(SceneObject o) =>
        System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, o.GetComponent<UIRect>()!.ToCanvas());
}
