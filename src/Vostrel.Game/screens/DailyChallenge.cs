using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>
/// The day's challenge, from the menu: one game per mode dealt from the day's seed, the same for every player.
/// It shows the player's best of today in each mode (kept on this install) and, when the service answers,
/// their place on today's board and yesterday's final standing.
/// </summary>
public class DailyChallenge : Component
{
    public static DailyChallenge? instance { get => GameSession.Current.daily; set => GameSession.Current.daily = value; }

    public static readonly TypeGame[] Modes = [TypeGame.Classic8, TypeGame.Classic10, TypeGame.Bomb, TypeGame.Time];
    static readonly string[] modeNames = ["8x8", "10x10", "BOMB", "TIME"];

    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    public UIText dayText = null!;
    /// <summary>Per mode, in <see cref="Modes"/> order: today's best, and the standings the service gave.</summary>
    public UIText[] todayTexts = [], standingTexts = [];
    /// <summary>Per mode: today's best game, kept with its record, to watch.</summary>
    public UIButton[] watchButtons = [];
    /// <summary>The streak and the month's calendar.</summary>
    public DailyCalendar calendar = null!;
    Action<TypeGame> play = static _ => { };

    internal sealed class BoardView
    {
        public string day = "";
        public int score = 0;
        public int current_position = 0;
    }

    internal sealed class DailyAnswer
    {
        public BoardView? today = null;
        public BoardView? yesterday = null;
    }

    protected override void OnCreate() => Claim(ref GameSession.Current.daily, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.daily, this);

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            PopupStack.Open(PopupId.Daily);
            Show();
            ScreenKit.PopOpen(blackImage, frame);
        }
        else
        {
            PopupStack.Close(PopupId.Daily);
            ScreenKit.PopClose(blackImage, frame);
        }
    }

    /// <summary>A mode's button: the day's game of that mode.</summary>
    public void PlayButton(TypeGame mode)
    {
        SetActive(false);
        play(mode);
    }

    void Show()
    {
        dayText.Local(() => T("daily.day", ("day", VerifiedRuns.Today)));
        for (int k = 0; k < Modes.Length; k++)
        {
            ShowBest(k);
            standingTexts[k].Text = "";
            Ask(k);
        }
        calendar.Show();
        // asked for so that a game started from here can begin at once
        foreach (var mode in Modes) VerifiedRuns.Prefetch(mode, daily: true);
        VerifiedRuns.Flush();
    }

    void ShowBest(int k)
    {
        int best = VerifiedRuns.DailyBest(Modes[k]);
        todayTexts[k].Local(() => best > 0 ? T("daily.today_best", ("score", best)) : T("daily.not_played"));
        watchButtons[k].Object.SetActive(BestGames.Has(Modes[k], VerifiedRuns.Today));
    }

    /// <summary>Today's best game of a mode in the replay viewer; coming back, this screen opens again.</summary>
    public void WatchBest(TypeGame mode)
    {
        var read = BestGames.Read(mode, VerifiedRuns.Today);
        if (!read.Ok)
        {
            Notice.Show(T(ServedRecord.DAMAGED));
            ShowBest(Array.IndexOf(Modes, mode));
            return;
        }
        ReplayWatch.Open(read.Record!, static () => Live(instance)?.SetActive(true));
    }

    void Ask(int k)
    {
        var id = Install.Current;
        string query = "daily?name_game=" + Uri.EscapeDataString(VerifiedRuns.GameName(Modes[k])) + "&around=0";
        void Answered(HttpAnswer answer)
        {
            Install.Unknown(answer);
            if (!IsAlive || !answer.Ok) return;
            DailyAnswer? daily;
            try { daily = JsonRecords.FromJson(answer.Text, GameJson.Default.DailyAnswer); }
            catch (JsonException) { return; }
            // a signed answer's own standing is verified: a day's best played on another computer comes home
            if (id != null && daily?.today is { score: > 0 } today)
            {
                ServedBest.Verified(Modes[k], today.day.Length > 0 ? today.day : VerifiedRuns.Today,
                    new LeaderBoardData { score = today.score, current_position = today.current_position });
                ShowBest(k);
            }
            standingTexts[k].Local(() => Standing(daily?.today, "daily.today") + "   " + Standing(daily?.yesterday, "daily.yesterday"));
        }
        if (id != null) Http.Send(Install.Signed(id, "GET", query, null), Answered);
        else Http.Get(Data.LINK_SERVER_SCORE + query, Answered);
    }

    static string Standing(BoardView? view, string when) =>
        view == null || view.current_position <= 0
            ? T(when, ("standing", "-"))
            : T(when, ("standing", T("daily.standing", ("place", view.current_position), ("score", view.score))));

    /// <summary>The screen; <paramref name="play"/> starts the day's game of a mode.</summary>
    public static DailyChallenge Create(Transform canvas, Action<TypeGame> play)
    {
        const int width = 640, height = 1180;
        var root = ScreenKit.Shell("DailyChallenge", canvas, "daily.title", width, height, out var dim, out var panel, out var shape);
        var d = root.AddComponent<DailyChallenge>();
        if (!d.IsAlive) return instance!;
        d.blackImage = dim;
        d.frame = panel;
        d.play = play;
        // a wide window sets the streak and the month beside the day's games
        var p = shape.Section("Day");
        var games = shape.Section("Games");
        var month = shape.Section("Month");
        var foot = shape.Section("Foot");
        shape.Column(p, games).Column(month).Foot(foot);
        float y = height / 2f - 160;
        d.dayText = ScreenKit.Label(p, "", 30, new Vector2(0, y));
        var note = UiKit.Text("Note", p, T("daily.note"), 22,
            ScreenKit.Centre, new Vector2(0, y - 46), Color.FromBytes(200, 212, 245, 255)).Local("daily.note");
        note.FitWidth = true;
        ScreenKit.Widen(note, width - 80);

        d.todayTexts = new UIText[Modes.Length];
        d.standingTexts = new UIText[Modes.Length];
        d.watchButtons = new UIButton[Modes.Length];
        y -= 130;
        for (int k = 0; k < Modes.Length; k++)
        {
            var mode = Modes[k];
            // a mode reads as the leaderboard's switch names it
            ScreenKit.Pill("Play" + modeNames[k], games, RankBoard.All.First(b => b.Mode == mode).Tab, ScreenKit.Blue, new Vector2(-170, y), () => d.PlayButton(mode),
                width: 200, height: 84);
            // the texts leave room at the right for the watch control of the day's best game
            d.todayTexts[k] = ScreenKit.Label(games, "", 26, new Vector2(80, y + 18));
            d.todayTexts[k].FitWidth = true;
            ScreenKit.Widen(d.todayTexts[k], 260);
            d.standingTexts[k] = UiKit.Text("Standing", games, "", 20, ScreenKit.Centre, new Vector2(80, y - 20), Color.FromBytes(200, 212, 245, 255));
            d.standingTexts[k].FitWidth = true;
            ScreenKit.Widen(d.standingTexts[k], 260);
            d.watchButtons[k] = ScreenKit.RoundButton("Watch" + modeNames[k], games, "resume", new Vector2(width / 2f - 62, y), 56,
                () => d.WatchBest(mode));
            d.watchButtons[k].Object.SetActive(false);
            y -= 104;
        }
        d.calendar = DailyCalendar.Create(month, y + 6);
        ScreenKit.Pill("Done", foot, "common.done", ScreenKit.Green, new Vector2(0, -height / 2f + 90), () => d.SetActive(false), width: 360, height: 84);
        return d;
    }
}
