using System.Numerics;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Language;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Game.Screens;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// Each screen drawn in every language and in the pseudo-language, in the real window: every letter of the texts is
/// in the font drawn (no "?"), and every text stays inside the button, plate or panel it stands on.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageWindowTests
{
    readonly WindowFixture fixture;

    public LanguageWindowTests(WindowFixture fixture) => this.fixture = fixture;

    public static TheoryData<string> Languages() => new([.. Strings.Shipped, Strings.Pseudo]);

    // what players and the service write: names, and the house adverts' own words
    static readonly string[] fromOutside = ["Name", "Text", "Title"];

    static IEnumerable<UIText> Shown() =>
        Engine.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy && !fromOutside.Contains(o.Name))
            .Select(o => o.GetComponent<UIText>()).Where(t => t is { Enabled: true, Text.Length: > 0 } && t.Color.A > 0)!;

    /// <summary>The nearest picture the text stands on (its button, plate or panel): one that holds the text's middle.</summary>
    static UIRect? Plate(UIText t)
    {
        var own = UiLayout.BoxOf(t.GetComponent<UIRect>()!);
        var middle = (own.Min + own.Max) / 2;
        for (var p = t.Transform.Parent; p != null; p = p.Parent)
            if (p.Object.GetComponent<UIImage>() is { Sprite: not null } && p.Object.GetComponent<UIRect>() is { Stretch: false } r)
            {
                var box = UiLayout.BoxOf(r);
                if (middle.X >= box.Min.X && middle.X <= box.Max.X && middle.Y >= box.Min.Y && middle.Y <= box.Max.Y) return r;
            }
        return null;
    }

    static void Settle(WindowHost host)
    {
        host.RunFrames(40);
        for (int i = 0; i < 300 && !host.TextSettled; i++) host.RunFrames(1);
        host.RunFrames(2);
    }

    static void Check(WindowHost host, string language, string screen, List<string> faults)
    {
        Settle(host);
        foreach (var t in Shown())
        {
            foreach (var r in t.Text.EnumerateRunes())
                if (r.Value > 32 && !host.DrawsLetter(r.Value)) faults.Add($"{language} {screen}: {t.Object.Name} \"{t.Text}\" has no letter for U+{r.Value:X4}");
            if (Plate(t) is not { } plate || host.TextBox(t) is not { } box) continue;
            var on = UiLayout.BoxOf(plate);
            // a little room for glyphs that lean past their advance
            if (box.Min.X < on.Min.X - 2 || box.Max.X > on.Max.X + 2)
                faults.Add($"{language} {screen}: {t.Object.Name} \"{t.Text}\" spans x {box.Min.X:0}…{box.Max.X:0}, past {plate.Object.Name} {on.Min.X:0}…{on.Max.X:0}");
        }
    }

    // kept for a look by eye at the longer languages; nothing reads them back
    static void Shoot(WindowHost host, string language, string screen) =>
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", $"language-{language}-{screen}.png"));

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public void Every_screen_speaks_the_language_with_its_own_letters_inside_its_places(string language)
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        PreferencesStore.SetString(LanguageChoice.KEY_LANGUAGE, language);
        GameApp.Boot();
        GameApp.Start();
        host.RunFrames(150);
        Assert.Equal(language, Strings.Language);
        var faults = new List<string>();
        Check(host, language, "menu", faults);
        // straight from the menu, as a move file brought in opens it
        foreach (var (open, close, name) in new (Action, Action, string)[]
                 {
                     (() => MoveAway.instance!.SetActive(true), () => MoveAway.instance!.SetActive(false), "move away"),
                     (() => MoveHere.instance!.SetActive(true), () => MoveHere.instance!.SetActive(false), "move here"),
                 })
        {
            open();
            Check(host, language, name, faults);
            Shoot(host, language, name.Replace(' ', '-'));
            close();
            host.RunFrames(30);
        }
        foreach (var dialog in (string[])["settings", "display", "language", "statistics"])
        {
            for (int i = 0; i < 60 && !GameApp.TryOpen(dialog); i++) host.RunFrames(1);
            Check(host, language, dialog, faults);
        }
        foreach (var close in new Action[] { () => StatisticsScreen.instance!.SetActive(false), () => LanguageScreen.instance!.SetActive(false),
                     () => Options.instance!.SetActive(false), () => Setting.instance!.ResumeButton() })
        {
            close();
            host.RunFrames(30);
        }
        DailyChallenge.instance!.SetActive(true);
        Check(host, language, "daily", faults);
        DailyChallenge.instance.SetActive(false);
        host.RunFrames(30);
        LeaderBoard.instance!.Show();
        LeaderBoard.instance.SetActiveNoti(true);
        Check(host, language, "leaderboard", faults);

        // a bomb game: its tip at the first start, the game, and its end
        GameApp.Start(GameApp.GamePlayScene, (int)TypeGame.Bomb);
        host.RunFrames(120);
        Component.Live(TipController.instance)?.SetActive(true);
        Check(host, language, "tip", faults);
        Component.Live(TipController.instance)?.SetActive(false);
        host.RunFrames(30);
        Check(host, language, "game", faults);
        // with a kept record, so that WATCH AGAIN and EXPORT are there too
        var recorded = ReplayViewerTests.Recorded(GameModel.RulesVersion, "bomb");
        Manager.instance!.finishedRecord = recorded.record;
        GameOver.instance!.SetActive(true, false);
        Check(host, language, "game over", faults);
        Shoot(host, language, "game-over");

        // a replay file watched: the viewer's bar with its drop count and speed
        var folder = Directory.CreateTempSubdirectory("vostrel-language-replay-").FullName;
        try
        {
            var file = Path.Combine(folder, "bomb" + ReplayFile.Extension);
            ReplayFile.Write(file, ReplayFile.Pack(recorded.record!, recorded.score));
            GameApp.Start(replayFile: file);
            for (int f = 0; ReplayViewer.instance is not { IsBegun: true }; f++)
            {
                Assert.True(f < 600, "the watched game did not begin");
                host.RunFrames(1);
            }
            var viewer = ReplayViewer.instance!;
            viewer.SetSpeed(4);
            for (int f = 0; viewer.DropsShown < Math.Min(12, viewer.Drops) && f < 60 * 60; f++) host.RunFrames(1);
            viewer.Pause();
            Check(host, language, "replay", faults);
            Shoot(host, language, "replay");
            viewer.Leave();
            host.RunFrames(30);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
