using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>
/// Watches a recorded game on the game's own board: the record's events go into a model one by one and the
/// controller plays each outcome as it played the player's (sounds, effects, the score, items, rockets). Play and
/// pause, a drop forward or back, 1×, 2× or 4×, and a bar of the score along the drops; the player's own moves are
/// off. Watching keeps nothing: no saved game, best, statistics or post, and no advert shows.
/// Keys: Space or Enter play and pause, Left and Right step, 1, 2 and 4 (or Tab and Shift+Tab) the speed, Escape
/// leaves; on a pad A, the D-pad, the shoulders and B.
/// </summary>
public class ReplayViewer : Component
{
    public static ReplayViewer? instance { get => GameSession.Current.viewer; set => GameSession.Current.viewer = value; }
    static ReplayViewer() => Statics.OnReset(() => pending = null);

    public static readonly int[] Speeds = [1, 2, 4];
    /// <summary>How long before its drop a piece starts across to its place, in milliseconds of the game.</summary>
    public const int LIFT_MS = 320;
    /// <summary>The bar at the foot of the window, in canvas units.</summary>
    public const float BAR_WIDTH = 680, BAR_HEIGHT = 236, BAR_MARGIN = 10;
    const float CurveWidth = 600, CurveHeight = 50, CurveY = 40, TextY = 90, RowY = -52;
    const int MostColumns = 150;

    /// <summary>What is watched, and where leaving goes back to.</summary>
    sealed record Watch(ReplayPlan Plan, Action? Reopen, string? Who, string Scene, TypeGame Mode, bool Daily, string DailyDay,
        GameModel? Finished, int BestBefore = 0);

    static Watch? pending;

    Watch watch = null!;
    ReplayPlan plan = null!;
    GameRecord record = null!;
    readonly GameSession session = GameSession.Current;
    bool begun, leaving;
    double playMs;
    int next, liftedFor = -1, speedIndex;

    /// <summary>The board is in place and the game on it.</summary>
    public bool IsBegun => begun;
    /// <summary>Playing (not paused, and not at the end).</summary>
    public bool IsPlaying { get; private set; }
    public int Speed => Speeds[speedIndex];
    /// <summary>The drops played so far.</summary>
    public int DropsShown => plan.DropsBefore(next);
    public int Drops => plan.Drops.Length;
    /// <summary>Every event of the record has been played.</summary>
    public bool AtEnd => next >= plan.Count;
    /// <summary>The events of the record played so far.</summary>
    public int EventsShown => next;
    public ReplayPlan Plan => plan;

    // the bar
    UIImage[] columns = [];
    int columnsLit = -1;
    UIRect marker = null!;
    UIText dropText = null!, speedText = null!;
    UIImage playIcon = null!;
    UISlider seek = null!;
    int dropShown = -1, speedShown = -1;
    string playShown = "";
    SceneObject root = null!;
    // the settings button of the board watched on, off while watching
    SceneObject? setting;

    static Manager? Controller => Live(Manager.instance);

    // ---- opening and leaving --------------------------------------------------------

    /// <summary>
    /// Watches <paramref name="record"/>: from any scene, a game in play kept first as the way home keeps it; leaving
    /// comes back to the scene it was opened from and then runs <paramref name="reopen"/> there (to open again the
    /// screen it was opened from). From the game-over screen the game is watched on its own board and leaving opens
    /// that screen again. <paramref name="who"/> is a name to show with it. False (with a notice) when the record does
    /// not play by the rules.
    /// </summary>
    public static bool Open(GameRecord record, Action? reopen = null, string? who = null)
    {
        var plan = ReplayPlan.Of(record, out var problem);
        if (plan == null)
        {
            Log.Warning($"A game that does not play by its rules cannot be watched: {problem}");
            Notice.Show(T("replay.cannot_watch"), T("replay.bad.damaged"));
            return false;
        }
        var manager = Controller;
        // on the board of the game just over, when it is a game of that board's mode
        if (manager != null && Data.isGameOver && PopupStack.Top == PopupId.GameOver && record.Mode == Manager.RulesMode && !Alive(instance))
        {
            WatchHere(manager, new Watch(plan, reopen, who, GameApp.GamePlayScene, Data.idTypeGame, Data.isDaily, Data.dailyDay, manager.model,
                manager.bestScore));
            return true;
        }
        pending = new Watch(plan, reopen, who, Engine.ActiveScene ?? GameApp.MenuScene, Data.idTypeGame, Data.isDaily, Data.dailyDay, null);
        ScreenKit.Leave(LoadWatchScene);
        return true;
    }

    /// <summary>
    /// The first scene of the app is the game of a replay file (the file opened from the desktop); leaving goes to
    /// the menu.
    /// </summary>
    public static bool OpenAtStart(GameRecord record)
    {
        var plan = ReplayPlan.Of(record, out var problem);
        if (plan == null)
        {
            Log.Warning($"A game that does not play by its rules cannot be watched: {problem}");
            return false;
        }
        Data.InitStatic();
        pending = new Watch(plan, null, null, GameApp.MenuScene, TypeGame.Classic8, false, "", null);
        LoadWatchScene();
        return true;
    }

    static void LoadWatchScene()
    {
        Data.idTypeGame = pending!.Plan.Record.Mode;
        Data.isDaily = false;
        Data.dailyDay = "";
        Data.Init();
        Engine.LoadScene(GameApp.GamePlayScene);
    }

    /// <summary>Whether the game scene being built is one for watching.</summary>
    public static bool IsPending => pending != null;

    /// <summary>The game scene being built watches the pending record: the viewer's bar goes on, the settings button off.</summary>
    public static ReplayViewer? Attach(Transform settingButton)
    {
        if (pending == null) return null;
        var watch = pending;
        pending = null;
        settingButton.Object.SetActive(false);
        var viewer = Create(watch);
        return viewer;
    }

    static SceneObject? FindSetting()
    {
        foreach (var o in Engine.Objects)
            if (o.IsAlive && o.Tag.Contains("ButtonSetting")) return o;
        return null;
    }

    static void WatchHere(Manager manager, Watch watch)
    {
        Live(GameOver.instance)?.SetActive(false, false);
        var viewer = Create(watch);
        viewer.setting = FindSetting();
        viewer.setting?.SetActive(false);
        manager.BringBackForWatching();
        Tweens.DelayedCall(0.6f, viewer.Begin, unscaled: true, owner: viewer.Object);
    }

    static ReplayViewer Create(Watch watch)
    {
        var canvas = UiKit.Canvas("ReplayCanvas", 5);
        var viewer = canvas.AddComponent<ReplayViewer>();
        viewer.watch = watch;
        viewer.plan = watch.Plan;
        viewer.record = watch.Plan.Record;
        // the game on the board is not one in play: nothing of it is kept, no piece may be moved
        viewer.session.IsWatching = true;
        viewer.session.IsGameOver = true;
        viewer.session.IsPaused = true;
        viewer.root = canvas;
        viewer.Build(canvas.Transform);
        CCamera.viewerReserve = BAR_HEIGHT + 2 * BAR_MARGIN;
        return viewer;
    }

    protected override void OnCreate() => Claim(ref session.viewer, this);

    protected override void OnDestroy()
    {
        if (session.viewer == this) CCamera.viewerReserve = 0;
        if (!leaving) ShowBanner(true);
        Release(ref session.viewer, this);
    }

    /// <summary>Leaves for where the game was opened from.</summary>
    public void Leave()
    {
        if (leaving) return;
        leaving = true;
        IsPlaying = false;
        SoundManager.PlaySound("btn", 0.6f);
        ShowBanner(true);
        var manager = Controller;
        if (watch.Finished is { } finished && manager != null)
        {
            CCamera.viewerReserve = 0;
            if (finished.Rules.HasClock) Live(TimeCount.instance)?.PauseTime(true);
            // the board showed the watched game's score as its best: the game-over screen shows the player's again
            manager.SynchronizedBestScore(watch.BestBefore);
            // what the watched game still has under way (a bonus rising, the continue's square) makes no event of its own
            // until it has left the board
            var (watched, reopen) = (session, watch.Reopen);
            manager.BackToGameOver(finished, () =>
            {
                watched.IsWatching = false;
                reopen?.Invoke();
            });
            setting?.SetActive(true);
            root.Destroy();
            return;
        }
        var back = watch;
        ScreenKit.Leave(() =>
        {
            Data.idTypeGame = back.Mode;
            Data.isDaily = back.Daily;
            Data.dailyDay = back.DailyDay;
            if (back.Scene == GameApp.GamePlayScene) Data.Init();
            Engine.LoadScene(back.Scene);
            if (back.Reopen != null) AfterLoad.Run(back.Reopen);
        });
    }

    // ---- playing ---------------------------------------------------------------------

    /// <summary>The board is in place: the game starts from its beginning.</summary>
    public void Begin()
    {
        if (begun) return;
        begun = true;
        Controller?.SynchronizedBestScore(plan.FinalScore);
        SeekTo(0);
        // what came before the first drop (the test at the start, a resume) is there from the start
        while (next < plan.StartOfDrop(0)) PlayNext();
        IsPlaying = true;
    }

    public void Play()
    {
        if (!begun || leaving) return;
        // from the end it starts again
        if (AtEnd) SeekTo(plan.StartOfDrop(0));
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Toggle()
    {
        if (IsPlaying) Pause();
        else Play();
    }

    public void SetSpeed(int speed)
    {
        var k = Array.IndexOf(Speeds, speed);
        if (k >= 0) speedIndex = k;
    }

    public void Faster() => speedIndex = Math.Min(speedIndex + 1, Speeds.Length - 1);

    public void Slower() => speedIndex = Math.Max(speedIndex - 1, 0);

    /// <summary>On to the state after the next drop and all that followed it, played as it was; paused there.</summary>
    public void StepForward()
    {
        if (!begun || leaving) return;
        IsPlaying = false;
        if (AtEnd) return;
        int target = plan.StartOfDrop(plan.DropsBefore(next + 1));
        if (target <= next) target = plan.Count;
        while (next < target) PlayNext();
        playMs = next > 0 ? plan.Due[next - 1] : 0;
    }

    /// <summary>Back to the state before the last drop shown, at once and without effects; paused there.</summary>
    public void StepBack()
    {
        if (!begun || leaving) return;
        IsPlaying = false;
        // to just before the last drop played, even part way through what followed it
        SeekTo(plan.StartOfDrop(Math.Max(plan.DropsBefore(next) - 1, 0)));
    }

    /// <summary>The game as it stood after <paramref name="drops"/> drops (and what followed them), at once.</summary>
    public void SeekToDrop(int drops)
    {
        if (!begun || leaving) return;
        IsPlaying = false;
        SeekTo(plan.StartOfDrop(Math.Clamp(drops, 0, plan.Drops.Length)));
    }

    /// <summary>The record's first <paramref name="events"/> events played in the rules alone and shown as they leave the game.</summary>
    void SeekTo(int events)
    {
        var manager = Controller;
        var model = Replay.Run(new GameRecord
        {
            RulesVersion = record.RulesVersion,
            Mode = record.Mode,
            Seed = record.Seed,
            Carry = record.Carry,
            Start = record.Start,
        }, record.Events.Count).Model;
        if (model == null || manager == null) return;
        // the tray shows greyed what the last test found, unless it was dealt after that test
        int lastCheck = -1, lastDeal = -1;
        for (int k = 0; k < events; k++)
        {
            var o = model.Apply(record.Events[k]);
            if (o.Checked) lastCheck = k;
            if (o.Dealt) lastDeal = k;
        }
        next = events;
        liftedFor = -1;
        playMs = events > 0 ? plan.Due[events - 1] : 0;
        manager.ShowWatched(model, trayUntested: lastDeal > lastCheck);
        if (model.EndReason != EndReason.None) manager.ShowEnd();
    }

    protected override void OnFrame()
    {
        // the banner comes back as soon as the player leaves
        if (leaving) return;
        ShowBanner(false);
        // the way out is open while the board still comes in
        if (Input.GetKeyDown(Platform.Keys.Back))
        {
            Leave();
            return;
        }
        if (!begun) return;
        Keys();
        if (IsPlaying)
        {
            playMs += Clock.UnscaledDeltaTime * 1000.0 * Speed;
            LiftNext();
            while (next < plan.Count && plan.Due[next] <= playMs) PlayNext();
            if (AtEnd) IsPlaying = false;
        }
        ShowBar();
    }

    void Keys()
    {
        if (Input.GetKeyDown(Platform.Keys.Space) || Input.GetKeyDown(Platform.Keys.Enter)) Toggle();
        if (Input.GetKeyDown(Platform.Keys.Left)) StepBack();
        if (Input.GetKeyDown(Platform.Keys.Right)) StepForward();
        if (Input.GetKeyDown(Platform.Keys.Digit1)) SetSpeed(1);
        if (Input.GetKeyDown(Platform.Keys.Digit2)) SetSpeed(2);
        if (Input.GetKeyDown(Platform.Keys.Digit4)) SetSpeed(4);
        if (Input.GetKeyDown(Platform.Keys.Tab)) Faster();
        if (Input.GetKeyDown(Platform.Keys.TabBack)) Slower();
    }

    /// <summary>The next drop's piece sets off for its place a moment before the drop.</summary>
    void LiftNext()
    {
        if (next >= plan.Count || liftedFor == next) return;
        var e = record.Events[next];
        if (e.Kind != EventKind.Place || playMs < plan.Due[next] - LIFT_MS) return;
        liftedFor = next;
        var manager = Controller;
        var block = manager?.blocks.Find(b => b.idPosInBot == e.A);
        var board = Live(Cells.instance);
        if (block == null || board == null || board.cells.Length == 0) return;
        var t = block.mTransform;
        var scale = t.LocalScale.X;
        // at the board's own scale the piece's cells lie on the board's
        var anchorOffset = (block.trans[0].Position - t.Position) * (1f / scale);
        var target = board.CellWorld(e.B, e.C) - anchorOffset;
        var seconds = Math.Max(0.05f, LIFT_MS / 1000f / Speed);
        Tweens.Kill(t);
        t.Move(new Vector3(target.X, target.Y, t.Position.Z), seconds).SetEase(Ease.OutQuad);
        t.Scale(1f, seconds).SetEase(Ease.OutQuad);
    }

    /// <summary>Plays the record's next event through the controller, as the game played it.</summary>
    void PlayNext()
    {
        var manager = Controller;
        var board = Live(Cells.instance);
        if (manager == null || board == null)
        {
            next = plan.Count;
            return;
        }
        var e = record.Events[next];
        var model = manager.model;
        Block? block = e.Kind == EventKind.Place ? manager.blocks.Find(b => b.idPosInBot == e.A) : null;
        var o = model.Apply(e);
        next++;
        if (!o.Ok)
        {
            // the plan replayed the whole record: this would be a fault of ours, not of the record
            Log.Warning($"The watched game refused its own event {next} ({e.Kind}): {o.Error}");
            next = plan.Count;
            return;
        }
        switch (e.Kind)
        {
            case EventKind.Place when block != null:
                SoundManager.PlaySound("move", 0.8f);
                board.ResetUnique();
                board.DimLines();
                block.matrixWorld = block.GetMatrixWorld(e.B, e.C);
                manager.PlayDrop(o, block);
                Tweens.Kill(block.Object);
                Tweens.Kill(block.mTransform);
                block.Object.Destroy();
                break;
            case EventKind.Place:
                manager.ShowWatched(model);
                break;
            case EventKind.Tick:
                Live(TimeCount.instance)?.ShowTick(o);
                break;
            case EventKind.TimeArrives:
                Live(TimeCount.instance)?.Show();
                break;
            case EventKind.FlightReaches:
                board.ShowCleared(o);
                break;
            case EventKind.FlightsLanded:
            case EventKind.Check:
                manager.ApplyCheck(o);
                break;
            case EventKind.Continue:
                manager.HideEnd();
                board.EatCellsSaveMe(o.SquareRow, o.SquareColumn);
                break;
            case EventKind.ContinueCleared:
                board.ShowCleared(o);
                manager.ApplyCheck(o);
                break;
            case EventKind.Resume:
                manager.ShowDealt(o);
                manager.ApplyCheck(o);
                break;
        }
        if (model.EndReason != EndReason.None) manager.ShowEnd();
    }

    static void ShowBanner(bool shown)
    {
        AdController.BannerInPicture(shown);
        var ads = Live(AdController.instance);
        if (ads?.bannerView is not { } banner) return;
        if (shown) ads.ShowBanner();
        else if (banner.IsShowing) ads.HideBanner();
    }

    // ---- the bar -----------------------------------------------------------------------

    void Build(Transform canvas)
    {
        var bar = UiKit.Element("ReplayBar", canvas, new Vector2(0.5f, 0f), new Vector2(0, BAR_MARGIN + BAR_HEIGHT / 2), new Vector2(BAR_WIDTH, BAR_HEIGHT));
        var panel = UiKit.Image("Panel", bar.Transform, GameArt.Panel((int)BAR_WIDTH, (int)BAR_HEIGHT), ScreenKit.Centre, Vector2.Zero,
            new Vector2(BAR_WIDTH, BAR_HEIGHT), raycast: true).Transform;

        var title = watch.Who is { Length: > 0 } who ? T("replay.title_of", ("name", who)) : T("replay.title");
        var caption = UiKit.Text("Title", panel, title, 24, ScreenKit.Centre, new Vector2(-CurveWidth / 4, TextY), ScreenKit.Gold);
        caption.FitWidth = true;
        ScreenKit.Widen(caption, CurveWidth / 2 - 10);
        dropText = UiKit.Text("Drop", panel, "", 24, ScreenKit.Centre, new Vector2(CurveWidth / 4, TextY), ScreenKit.Ink);
        dropText.FitWidth = true;
        ScreenKit.Widen(dropText, CurveWidth / 2 - 10);

        BuildCurve(panel);

        const float row = RowY;
        ScreenKit.RoundButton("Leave", panel, "close", new Vector2(-272, row), 76, Leave);
        ScreenKit.RoundButton("StepBack", panel, "step_back", new Vector2(-122, row), 84, StepBack);
        var play = ScreenKit.RoundButton("Play", panel, "pause", new Vector2(0, row), 100, Toggle);
        playIcon = play.Object.GetComponent<UIImage>()!;
        playShown = "pause";
        ScreenKit.RoundButton("StepForward", panel, "step_forward", new Vector2(122, row), 84, StepForward);
        var speed = ScreenKit.Button("Speed", panel, GameArt.Pill(112, 64, ScreenKit.Slate), ScreenKit.Centre, new Vector2(266, row),
            NextSpeed, new Vector2(112, 64));
        speedText = UiKit.Text("Label", speed.Transform, "", 30, ScreenKit.Centre, Vector2.Zero, ScreenKit.Ink);
        ScreenKit.Widen(speedText, 100);
        ShowBar();
    }

    void NextSpeed() => speedIndex = (speedIndex + 1) % Speeds.Length;

    static readonly Color Played = Color.FromBytes(255, 204, 92), Ahead = Color.FromBytes(120, 138, 196, 120);

    /// <summary>
    /// The score along the drops as a filled curve: a column per drop (or per few drops of a long game), as tall as
    /// the score then; those played lit. A slider over it jumps to the drop under the finger.
    /// </summary>
    void BuildCurve(Transform panel)
    {
        var track = UiKit.Image("Curve", panel, GameArt.White, ScreenKit.Centre, new Vector2(0, CurveY), new Vector2(CurveWidth + 12, CurveHeight + 12));
        track.Color = Color.FromBytes(10, 16, 40, 150);
        int drops = plan.Drops.Length, n = Math.Clamp(drops, 1, MostColumns);
        columns = new UIImage[n];
        float w = CurveWidth / n, top = Math.Max(plan.FinalScore, 1);
        for (int k = 0; k < n; k++)
        {
            // the score after the last drop the column holds
            int last = drops == 0 ? -1 : (int)((long)(k + 1) * drops / n) - 1;
            float share = last < 0 ? 0 : plan.ScoreAfter[last] / top;
            float h = Math.Max(3f, share * CurveHeight);
            var column = UiKit.Image("Column", track.Transform, GameArt.White, ScreenKit.Centre,
                new Vector2(-CurveWidth / 2 + w * (k + 0.5f), -CurveHeight / 2 + h / 2), new Vector2(Math.Max(w - (n > 60 ? 0 : 1), 1), h));
            column.Color = Ahead;
            columns[k] = column;
        }
        marker = UiKit.Image("Marker", track.Transform, GameArt.Pill(8, 64, new Color32(255, 255, 255, 255)), ScreenKit.Centre,
            Vector2.Zero, new Vector2(8, CurveHeight + 18)).Object.GetComponent<UIRect>()!;
        var area = UiKit.Image("Seek", track.Transform, GameArt.White, ScreenKit.Centre, Vector2.Zero, new Vector2(CurveWidth + 12, CurveHeight + 30), raycast: true);
        area.Color = Color.TransparentBlack;
        seek = area.Object.AddComponent<UISlider>();
        seek.Steps = Math.Max(drops, 1);
        seek.Inset = 6;
        seek.Changed += v => SeekToDrop((int)MathF.Round(v * drops));
    }

    void ShowBar()
    {
        int shown = plan.DropsBefore(next), drops = plan.Drops.Length;
        if (shown != dropShown)
        {
            dropShown = shown;
            dropText.Text = T("replay.drop", ("drop", Strings.Number(shown)), ("drops", Strings.Number(drops)));
            int lit = drops == 0 ? columns.Length : (int)((long)shown * columns.Length / drops);
            if (lit != columnsLit)
            {
                columnsLit = lit;
                for (int k = 0; k < columns.Length; k++) columns[k].Color = k < lit ? Played : Ahead;
            }
            float x = drops == 0 ? CurveWidth / 2 : -CurveWidth / 2 + CurveWidth * shown / drops;
            marker.AnchoredPosition = new Vector2(x, 0);
            seek.Value = drops == 0 ? 1 : shown / (float)drops;
        }
        if (Speed != speedShown)
        {
            speedShown = Speed;
            speedText.Text = T("replay.speed", ("speed", Speed));
        }
        // at the end the button plays the game again from its start
        var icon = IsPlaying ? "pause" : AtEnd ? "replay" : "play";
        if (icon != playShown)
        {
            playShown = icon;
            playIcon.Sprite = GameArt.RoundButton(icon);
        }
    }

    /// <summary>Runs an action once the next scene has been built and has had its first frame.</summary>
    sealed class AfterLoad : Component
    {
        Action action = null!;
        int frames;

        public static void Run(Action action)
        {
            var o = new SceneObject("AfterReplay");
            o.KeepOnLoad();
            o.AddComponent<AfterLoad>().action = action;
        }

        protected override void OnFrame()
        {
            if (++frames < 2) return;
            Object.Destroy();
            action();
        }
    }

    /// <summary>Runs <paramref name="action"/> once the scene now asked for has been built (a notice on the menu shown at start).</summary>
    public static void WhenLoaded(Action action) => AfterLoad.Run(action);
}
