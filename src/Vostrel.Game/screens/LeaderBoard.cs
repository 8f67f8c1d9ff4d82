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
/// The leaderboard screen: loading while a request runs, then the top of the ranking with the player's own row,
/// or a notice when the request failed. The player renames themselves here.
/// </summary>
public class LeaderBoard : Component
{
    public static LeaderBoard? instance { get => GameSession.Current.leaderBoard; set => GameSession.Current.leaderBoard = value; }

    /// <summary>Ranking rows first, the player's own row last.</summary>
    public HiScore[] hiScores = [];
    public SceneObject Frame = null!;
    public SceneObject noti = null!;
    public UIImage notiCaption = null!;
    public UIText notiMessage = null!;
    static readonly Color32 CaptionGold = new(255, 214, 110, 255);

    public const string MESSAGE_OFFLINE = "leaderboard.offline";
    public const string MESSAGE_BUSY = "leaderboard.busy";
    public SceneObject loadingObject = null!;
    public SceneObject renameButton = null!;
    public UIImage imageShadow = null!;
    public UIButton okRename = null!;
    public UITextField inputField = null!;
    public UIImage imgOkRename = null!;
    /// <summary>Under the field: why OK cannot be pressed yet, empty when it can.</summary>
    public UIText renameHint = null!;
    public Sprite title88 = null!, title1010 = null!, titleBomb = null!, titleTime = null!;
    public UIImage title = null!;
    /// <summary>The board asked for last: the title names it from the moment it is asked for.</summary>
    public RankBoard board = RankBoard.Current;
    /// <summary>The switches, one per board, and the rank numbers of the ranking rows.</summary>
    public UIButton[] tabs = [];
    public UIText[] places = [];
    /// <summary>Stands between the top of the ranking and the players just above the player, when ranks lie between.</summary>
    public UIText gap = null!;
    /// <summary>Said where the rows would be when nobody is on the board yet.</summary>
    public UIText empty = null!;
    Sprite tabOn = null!, tabOff = null!;
    /// <summary>Under the title while the daily board shows, in place of the caption: which mode's day board it is.</summary>
    public UIButton[] dailyModes = [];
    UIImage caption = null!;
    Sprite chipOn = null!, chipOff = null!;

    /// <summary>The rows the ranking shows above the player's own.</summary>
    public const int RankingRows = 7;
    /// <summary>Longer names are refused by the service; the field stops there.</summary>
    public const int NameLimit = 32;
    public const int NameMinimum = 3;
    public const string HINT_SHORT = "leaderboard.hint_short";
    public const string HINT_SPACES = "leaderboard.hint_spaces";
    public const string HINT_LIMIT = "leaderboard.hint_limit";

    static readonly Color Grey = Color.FromBytes(128, 128, 128, 255);

    // An answer that arrives after the player closed the screen must not open it again behind their back.
    bool isOpen;

    protected override void OnCreate() => Claim(ref GameSession.Current.leaderBoard, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.leaderBoard, this);

    public void Show() => Show(RankBoard.Current);

    /// <summary>Opens the screen loading <paramref name="shown"/>, or, open already, loads it in place of the board shown.</summary>
    public void Show(RankBoard shown)
    {
        // a refresh or a switch of board is no new opening
        if (!isOpen)
        {
            if (Data.countView < 4) Data.countView++;
            else
            {
                AdController.ShowInterstitial();
                Data.countView = 0;
            }
        }
        // another board's rows must not stand under this one's title while it loads
        if (shown != board)
        {
            foreach (var row in hiScores) row.Object.SetActive(false);
            gap.Object.SetActive(false);
            empty.Object.SetActive(false);
        }
        board = shown;
        ShowBoard();
        isOpen = true;
        imageShadow.Enabled = true;
        loadingObject.SetActive(true);
        PopupStack.Open(PopupId.LeaderBoard);
    }

    void ShowBoard()
    {
        title.Sprite = board.Title();
        title.SetNativeSize();
        // a long title keeps clear of the close button
        var rect = title.GetComponent<UIRect>()!;
        if (rect.Size.X > TitleRoom) rect.Size *= TitleRoom / rect.Size.X;
        var boards = RankBoard.All;
        for (int k = 0; k < tabs.Length; k++)
            tabs[k].GetComponent<UIImage>()!.Sprite = k < boards.Count && boards[k] == board ? tabOn : tabOff;
        caption.Object.SetActive(!board.IsDaily);
        for (int k = 0; k < dailyModes.Length; k++)
        {
            dailyModes[k].Object.SetActive(board.IsDaily);
            dailyModes[k].GetComponent<UIImage>()!.Sprite = DailyChallenge.Modes[k] == RankBoard.DailyMode ? chipOn : chipOff;
        }
    }

    /// <summary>The daily's own switch: the day board of another mode, loaded in place of the one shown.</summary>
    public void DailyModeTo(TypeGame mode)
    {
        if (mode == RankBoard.DailyMode && board.IsDaily && !loadingObject.ActiveSelf) return;
        RankBoard.dailyMode = mode;
        DataServer.Request(RequestAction.ShowLeaderBoard, RankBoard.Daily);
    }

    /// <summary>A switch: the board it names, loaded in place of the one shown.</summary>
    public void SwitchTo(RankBoard shown)
    {
        if (shown == board && Frame.ActiveSelf && !loadingObject.ActiveSelf) return;
        DataServer.Request(RequestAction.ShowLeaderBoard, shown);
    }

    /// <summary>
    /// What the ranking rows show, by place: the top of the ranking, and when the player ranks below the rows with
    /// players between, fewer of the top, a gap, and the players just above the player (from those around them).
    /// </summary>
    public static (List<LeaderBoardData.Player> rows, int gapAt) Arrange(List<LeaderBoardData.Player> top,
        List<LeaderBoardData.Player>? around, int playerPos, int slots = RankingRows)
    {
        var rows = new List<LeaderBoardData.Player>(slots);
        var above = around?.FindAll(p => p.rank > 0 && p.rank < playerPos) ?? [];
        above.Sort(static (a, b) => a.rank.CompareTo(b.rank));
        int near = Math.Min(NearRows, above.Count);
        // the player's row follows the rows at once: nothing lies between
        if (playerPos - 1 <= slots || near == 0)
        {
            for (int i = 0; i < Math.Min(top.Count, slots); i++) rows.Add(Ranked(top[i], i + 1));
            return (rows, -1);
        }
        int first = slots - 1 - near;
        for (int i = 0; i < Math.Min(top.Count, first); i++) rows.Add(Ranked(top[i], i + 1));
        int gapAt = rows.Count;
        rows.AddRange(above.GetRange(above.Count - near, near));
        return (rows, gapAt);
    }

    /// <summary>How many of the players just above the player are shown when the player ranks far below the top.</summary>
    public const int NearRows = 3;

    static LeaderBoardData.Player Ranked(LeaderBoardData.Player p, int rank) =>
        p.rank > 0 ? p : new LeaderBoardData.Player { player_name = p.player_name, score = p.score, avt = p.avt, rank = rank, verified = p.verified, run_id = p.run_id };

    public void SetData(List<LeaderBoardData.Player> list, int scorePlayer, int playerPos, List<LeaderBoardData.Player>? around = null)
    {
        if (!isOpen) return;
        var wasPlaying = Data.isPlayEffect;
        Data.isPlayEffect = true;

        ShowBoard();

        ScreenKit.Settle(Frame);
        Frame.SetActive(true);
        ScreenKit.Pop(Frame.Transform);
        loadingObject.SetActive(false);
        noti.SetActive(false);

        var own = hiScores[^1];
        own.Object.SetActive(true);
        own.setStt(playerPos);
        own.setName(KeyValuePrefs.GetString(Data.KEY_NAME_PLAYER, Data.namePlayer ?? ""));
        own.setScore(scorePlayer);

        var (shown, gapAt) = Arrange(list, around, playerPos, hiScores.Length - 1);
        // the gap takes a row's place: the rows after it move down one
        for (int i = 0, slot = 0; i < shown.Count; i++, slot++)
        {
            if (i == gapAt)
            {
                hiScores[slot].Object.SetActive(false);
                gap.Transform.LocalPosition = hiScores[slot].Transform.LocalPosition;
                slot++;
            }
            var row = hiScores[slot];
            var entry = shown[i];
            row.Object.SetActive(true);
            row.setName(entry.player_name);
            row.setScore(entry.score);
            row.setVerified(entry.verified);
            row.setWatch(WatchedMode != TypeGame.None && ServedRecord.UrlOf(entry.run_id) != null ? entry : null);
            places[slot].Text = Strings.Number(entry.rank);
            places[slot].Color = entry.rank <= RankColours.Length ? RankColours[entry.rank - 1] : RankInk;
            // the player's place among the others is marked as the own row is
            row.GetComponent<UIImage>()!.Color = entry.rank == playerPos ? OwnBand : ScreenKit.PlateTint;
        }
        gap.Object.SetActive(gapAt >= 0);
        empty.Object.SetActive(shown.Count == 0);
        // a filling is over at once; a longer effect that was running keeps its flag
        Data.isPlayEffect = wasPlaying;
    }

    public void Hide()
    {
        isOpen = false;
        inputField.Blur();
        ScreenKit.Settle(Frame);
        ScreenKit.Pop(Frame.Transform).OnComplete(() =>
        {
            SoundManager.PlaySound("dialog", 0.6f);
            var wasPlaying = Data.isPlayEffect;
            Data.isPlayEffect = true;
            CloseAll();
            Data.isPlayEffect = wasPlaying;
            LeaveStack();
        });
    }

    /// <summary>The mode of the games on the board shown (the daily's for the day board); None for a board of no one mode.</summary>
    TypeGame WatchedMode => board.IsDaily ? RankBoard.DailyMode : board.Mode;

    /// <summary>A row's game is being fetched: one at a time.</summary>
    public bool isFetching;

    /// <summary>
    /// The watch control of a row: the game's record is fetched from the service (the spinner shows meanwhile) and
    /// opened in the replay viewer, which brings the player back to this board; a record that is gone, damaged or
    /// out of reach says so and the ranking stays.
    /// </summary>
    public void Watch(HiScore row)
    {
        if (row.watchable is not { run_id: { } run } entry || isFetching || !isOpen) return;
        isFetching = true;
        loadingObject.SetActive(true);
        var shown = board;
        var dailyMode = RankBoard.dailyMode;
        ServedRecord.Fetch(run, WatchedMode, entry.score, got =>
        {
            isFetching = false;
            // closed meanwhile: the player has moved on
            if (!isOpen) return;
            loadingObject.SetActive(false);
            if (!got.Ok)
            {
                Notice.Show(T(got.Message!));
                return;
            }
            ReplayWatch.Open(got.Read!.Record!, () =>
            {
                RankBoard.dailyMode = dailyMode;
                DataServer.Request(RequestAction.ShowLeaderBoard, shown);
            }, entry.player_name);
        });
    }

    /// <summary>The newest load; an answer to an older one would show a stale ranking over it.</summary>
    int loads;

    /// <summary>Opens or refreshes the screen loading <paramref name="shown"/>; the number names this load for <see cref="Loaded(int, LeaderBoardData?, bool)"/>.</summary>
    public int Load(RankBoard shown)
    {
        Show(shown);
        return ++loads;
    }

    /// <summary>A load's answer: its ranking, or (null) the failure notice; an answer to a superseded load is dropped.</summary>
    public void Loaded(int load, LeaderBoardData? data, bool busy = false)
    {
        if (load == loads) Loaded(data, busy);
    }

    /// <summary>An answer shown whichever load it was for.</summary>
    public void Loaded(LeaderBoardData? data, bool busy = false)
    {
        if (data == null) ShowFailure(busy);
        else SetData(data.pre_player!, data.score, data.current_position, data.around_player?.FindAll(static p => p is { player_name: not null }));
    }

    /// <summary>The failure notice in place of the loading; a service that asks us to slow down says so instead of "no connection".</summary>
    public void ShowFailure(bool busy)
    {
        if (!isOpen) return;
        loadingObject.SetActive(false);
        notiCaption.Local(() => GameArt.Caption(T(busy ? "leaderboard.busy_title" : "leaderboard.offline_title"), 56, CaptionGold));
        notiCaption.SetNativeSize();
        notiMessage.Local(busy ? MESSAGE_BUSY : MESSAGE_OFFLINE);
        SetActiveNoti(true);
    }

    public void SetActiveNoti(bool isActive)
    {
        ScreenKit.Settle(noti);
        if (isActive)
        {
            if (!isOpen) return;
            noti.SetActive(true);
            imageShadow.Enabled = true;
            ScreenKit.Pop(noti.Transform);
            PopupStack.Open(PopupId.LeaderBoardNoti);
            return;
        }
        isOpen = false;
        inputField.Blur();
        // closing the notice closes the whole screen, also when a refresh after a rename failed over the ranking
        ScreenKit.Pop(noti.Transform).OnComplete(CloseAll);
        LeaveStack();
    }

    /// <summary>The screen with its notice and rename controls is no longer open: what it covered is on top again.</summary>
    static void LeaveStack()
    {
        PopupStack.Close(PopupId.LeaderBoardRename);
        PopupStack.Close(PopupId.LeaderBoardNoti);
        PopupStack.Close(PopupId.LeaderBoard);
    }

    void CloseAll()
    {
        imageShadow.Enabled = false;
        Frame.SetActive(false);
        loadingObject.SetActive(false);
        noti.SetActive(false);
        // closed with the rename controls open, the next opening must not find them open under popup id 3
        inputField.Object.SetActive(false);
        okRename.Object.SetActive(false);
        renameHint.Object.SetActive(false);
        renameButton.SetActive(true);
    }

    public void SetActiveRename(bool isActive)
    {
        inputField.Text = Data.namePlayer ?? "";
        inputField.Object.SetActive(isActive);
        okRename.Object.SetActive(isActive);
        renameButton.SetActive(!isActive);
        renameHint.Object.SetActive(isActive);
        if (isActive) PopupStack.Open(PopupId.LeaderBoardRename);
        else PopupStack.Close(PopupId.LeaderBoardRename);
        if (isActive)
        {
            // the field starts from the stored name: the button and the hint say so, not what was typed last time
            ChangeValueInput();
            inputField.Focus();
        }
        else inputField.Blur();
    }

    /// <summary>The name as it would be stored: spaces at its ends neither count nor stay.</summary>
    public static string CleanName(string typed) => typed.Trim();

    public void ChangeValueInput()
    {
        var typed = inputField.Text;
        var ok = CleanName(typed).Length >= NameMinimum;
        okRename.Interactable = ok;
        imgOkRename.Color = ok ? Color.White : Grey;
        // the field stops at the limit: a longer name typed or pasted is cut there, and the line says so
        renameHint.Local(() => !ok ? T(typed.Length >= NameMinimum ? HINT_SPACES : HINT_SHORT)
            : typed.Length >= NameLimit ? T(HINT_LIMIT, ("limit", NameLimit)) : "");
    }

    public void OKRename()
    {
        Data.namePlayer = CleanName(inputField.Text);
        KeyValuePrefs.SetString(Data.KEY_NAME_PLAYER, Data.namePlayer);
        KeyValuePrefs.Save();
        SetActiveRename(false);
        DataServer.Request(RequestAction.ShowLeaderBoard);
    }

    // Enter confirms as the button does, and only when the button would take the press.
    void Submitted(string _)
    {
        if (okRename.Interactable && okRename.Object.ActiveInHierarchy) OKRename();
    }

    // ---- building -------------------------------------------------------

    const int PanelWidth = 640, PanelHeight = 1090;
    const int RowWidth = 560, RowHeight = 78;
    const float RowStep = 86, FirstRowY = 274, OwnRowY = -360, RenameY = -446, TabsY = 348;
    const int TabHeight = 52, TabGap = 10;
    const float TitleRoom = 420;
    /// <summary>The watch control of a row: as large as the room between the place and the name allows.</summary>
    const float WatchSize = 38;
    const float WideHeadGap = 14;
    /// <summary>The name column in a row, and the smallest share of its size a name shrinks to before it is cut.</summary>
    public const float NameLeft = -RowWidth / 2f + 96, NameRight = 76, NameFloor = 0.72f;
    /// <summary>Where the score column starts: a seven-digit score at its size reaches no further left.</summary>
    public const float ScoreLeft = 84;

    static readonly Color OwnBand = Color.FromBytes(255, 170, 255, 235);
    static readonly Color[] RankColours =
    [
        Color.FromBytes(255, 204, 92), Color.FromBytes(214, 224, 240), Color.FromBytes(230, 150, 96),
    ];
    static readonly Color RankInk = Color.FromBytes(176, 190, 235);

    /// <summary>Builds the screen under <paramref name="canvas"/>, closed, as a scene starts it.</summary>
    public static LeaderBoard Create(Transform canvas)
    {
        var root = ScreenKit.Layer("LeaderBoard", canvas);
        var screen = root.Object.AddComponent<LeaderBoard>();
        if (screen != instance) return instance!;
        var c = ScreenKit.Centre;

        screen.imageShadow = UiKit.Overlay("ImageShadow", root.Transform, ScreenKit.Dim);
        screen.imageShadow.Enabled = false;
        screen.title88 = GameArt.ModeTitle(TypeGame.Classic8);
        screen.title1010 = GameArt.ModeTitle(TypeGame.Classic10);
        screen.titleBomb = GameArt.ModeTitle(TypeGame.Bomb);
        screen.titleTime = GameArt.ModeTitle(TypeGame.Time);

        var panel = UiKit.Image("Frame", root.Transform, GameArt.Panel(PanelWidth, PanelHeight), c, Vector2.Zero,
            new Vector2(PanelWidth, PanelHeight), raycast: true);
        screen.Frame = panel.Object;
        // a wide window sets the board's title, switches and the player's own row beside the ranking
        var shape = PanelShape.Follow(root.Object, panel);
        var p = shape.Section("Head");
        var ranking = shape.Section("Ranking");
        var own = shape.Section("Own");
        shape.Column(p, own).Column(ranking);
        // the ranking's first row stays clear of the close on the corner
        shape.topRoom = 112;
        screen.title = UiKit.Image("Title", p, screen.board.Title(), c, new Vector2(0, 448));
        screen.caption = UiKit.Image("Caption", p, GameArt.Caption(T("leaderboard.title"), 34, ScreenKit.Soft32), c, new Vector2(0, 396))
            .Local(() => GameArt.Caption(T("leaderboard.title"), 34, ScreenKit.Soft32));
        BuildDailyModes(screen, p);
        // on the panel's corner in either shape
        var close = ScreenKit.RoundButton("Close", panel.Transform, "close", new Vector2(-58, -58), 84, screen.Hide).GetComponent<UIRect>()!;
        close.Anchor = Vector2.One;
        BuildTabs(screen, p);
        // the wide column has height to spare: the title, its caption and the daily's switch stand apart from the tabs
        shape.Place(screen.title, new Vector2(0, 448 + 2 * WideHeadGap)).Place(screen.caption, new Vector2(0, 396 + WideHeadGap));
        foreach (var chip in screen.dailyModes)
            shape.Place(chip, chip.GetComponent<UIRect>()!.AnchoredPosition + new Vector2(0, WideHeadGap));

        var rows = new HiScore[RankingRows + 1];
        screen.places = new UIText[RankingRows];
        for (int i = 0; i < RankingRows; i++)
        {
            rows[i] = Row(ranking, "Rank" + (i + 1), new Vector2(0, FirstRowY - i * RowStep), own: false);
            var label = UiKit.Text("Place", rows[i].Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                40, c, new Vector2(-RowWidth / 2f + 44, 0), i < RankColours.Length ? RankColours[i] : RankInk);
            label.Outline = 2f;
            label.OutlineColor = ScreenKit.Shadow;
            // a far place ("12345") is drawn smaller, never into the name
            ScreenKit.Widen(label, 76);
            label.FitWidth = true;
            screen.places[i] = label;
        }
        screen.gap = UiKit.Text("Gap", ranking, "· · ·", 56, c, Vector2.Zero, RankInk);
        screen.gap.Object.SetActive(false);
        screen.empty = UiKit.Text("Empty", ranking, T("leaderboard.empty"), 26, c,
            new Vector2(0, FirstRowY - 2.5f * RowStep), RankInk).Local("leaderboard.empty");
        screen.empty.FitWidth = true;
        ScreenKit.Widen(screen.empty, RowWidth - 40);
        screen.empty.Object.SetActive(false);
        UiKit.Image("Divider", own, GameArt.White, c, new Vector2(0, OwnRowY + 58), new Vector2(RowWidth - 40, 3)).Color =
            Color.FromBytes(143, 176, 255, 90);
        rows[RankingRows] = Row(own, "Own", new Vector2(0, OwnRowY), own: true);
        screen.hiScores = rows;

        BuildRename(screen, own);
        panel.Object.SetActive(false);

        screen.loadingObject = BuildLoading(root.Transform);
        screen.noti = BuildNotice(screen, root.Transform);
        return screen;
    }

    static HiScore Row(Transform panel, string name, Vector2 at, bool own)
    {
        // the player's own row stands out as a warm band among the sunken ones
        var plate = ScreenKit.Plate(name, panel, at, new Vector2(RowWidth, RowHeight));
        if (own) plate.Color = OwnBand;
        var row = plate.Object.AddComponent<HiScore>();
        var c = ScreenKit.Centre;
        // the name's column ends clear of the widest score: a long name shrinks, then loses its end to an ellipsis
        row.txtName = UiKit.Text("Name", plate.Transform, "", 34, c, new Vector2((NameLeft + NameRight) / 2f, 0), ScreenKit.Ink, TextAlign.Left);
        ScreenKit.Widen(row.txtName, NameRight - NameLeft);
        row.txtName.FitWidth = true;
        row.txtName.FitFloor = NameFloor;
        row.txtScore = UiKit.Text("Score", plate.Transform, "", 36, c, new Vector2(RowWidth / 2f - 24 - 80, 0),
            own ? ScreenKit.Gold : ScreenKit.Ink, TextAlign.Right);
        ScreenKit.Widen(row.txtScore, 160);
        // a seven-digit score with its group marks still stands in its column
        row.txtScore.FitWidth = true;
        foreach (var t in new[] { row.txtName, row.txtScore })
        {
            t.Outline = 2f;
            t.OutlineColor = ScreenKit.Shadow;
        }
        if (!own)
        {
            // between the place and the name: the service saw the game that made this score
            row.verifiedMark = UiKit.Image("Verified", plate.Transform, GameArt.RoundButton("verified"), c,
                new Vector2(NameLeft - 20, 0), new Vector2(32, 32));
            row.verifiedMark.Object.SetActive(false);
            var watch = ScreenKit.RoundButton("Watch", plate.Transform, "resume", new Vector2(NameLeft - 20, 0), WatchSize,
                () => Live(instance)?.Watch(row));
            watch.Object.SetActive(false);
            row.watchButton = watch;
        }
        if (own)
        {
            row.txtStt = UiKit.Text("Stt", plate.Transform, "", 30, c, new Vector2(-RowWidth / 2f + 48, 0), ScreenKit.Gold);
            // a far place ("#51200") is drawn smaller, never into the name
            ScreenKit.Widen(row.txtStt, 80);
            row.txtStt.FitWidth = true;
            row.txtStt.Outline = 2f;
            row.txtStt.OutlineColor = ScreenKit.Shadow;
        }
        plate.Object.SetActive(false);
        return row;
    }

    /// <summary>One switch per board, across the panel under the title; the board shown is lit.</summary>
    static void BuildTabs(LeaderBoard screen, Transform p)
    {
        var boards = RankBoard.All;
        int width = (RowWidth - (boards.Count - 1) * TabGap) / boards.Count;
        screen.tabOn = GameArt.Pill(width, TabHeight, ScreenKit.Gold32);
        screen.tabOff = GameArt.Pill(width, TabHeight, ScreenKit.Slate);
        screen.tabs = new UIButton[boards.Count];
        for (int k = 0; k < boards.Count; k++)
        {
            var b = boards[k];
            var x = -RowWidth / 2f + width / 2f + k * (width + TabGap);
            var tab = ScreenKit.Button("Tab" + k, p, screen.tabOff, ScreenKit.Centre, new Vector2(x, TabsY), () => screen.SwitchTo(b),
                new Vector2(width, TabHeight));
            var label = ScreenKit.Label(tab.Transform, b.Tab, 24, Vector2.Zero);
            ScreenKit.Widen(label, width - 16);
            label.FitWidth = true;
            screen.tabs[k] = tab;
        }
        screen.ShowBoard();
    }

    static void BuildDailyModes(LeaderBoard screen, Transform p)
    {
        const int width = 116, height = 44, gap = 12;
        var modes = DailyChallenge.Modes;
        screen.chipOn = GameArt.Pill(width, height, ScreenKit.Gold32);
        screen.chipOff = GameArt.Pill(width, height, ScreenKit.Slate);
        screen.dailyModes = new UIButton[modes.Length];
        float left = -(modes.Length * width + (modes.Length - 1) * gap) / 2f + width / 2f;
        for (int k = 0; k < modes.Length; k++)
        {
            var mode = modes[k];
            var chip = ScreenKit.Button("DailyMode" + k, p, screen.chipOff, ScreenKit.Centre, new Vector2(left + k * (width + gap), 396),
                () => screen.DailyModeTo(mode), new Vector2(width, height));
            var label = ScreenKit.Label(chip.Transform, RankBoard.TabKey(mode), 22, Vector2.Zero);
            ScreenKit.Widen(label, width - 14);
            label.FitWidth = true;
            chip.Object.SetActive(false);
            screen.dailyModes[k] = chip;
        }
    }

    static void BuildRename(LeaderBoard screen, Transform p)
    {
        var c = ScreenKit.Centre;
        screen.renameButton = ScreenKit.Pill("RenameButton", p, "leaderboard.rename", ScreenKit.Blue, new Vector2(0, RenameY),
            () => screen.SetActiveRename(true), width: 280, height: 80).Object;

        var box = ScreenKit.Plate("InputField", p, new Vector2(-80, RenameY), new Vector2(380, 76));
        box.RaycastTarget = true;
        var text = UiKit.Text("Text", box.Transform, "", 36, c, Vector2.Zero, ScreenKit.Ink);
        ScreenKit.Widen(text, 340);
        // names may be up to 32 characters: a long one is drawn smaller, never past the box
        text.FitWidth = true;
        var field = box.Object.AddComponent<UITextField>();
        field.TextComponent = text;
        field.CharacterLimit = NameLimit;
        field.ValueChanged += _ => screen.ChangeValueInput();
        field.Submitted += screen.Submitted;
        screen.inputField = field;
        box.Object.SetActive(false);

        screen.okRename = ScreenKit.Pill("OkRename", p, "common.ok", ScreenKit.Green, new Vector2(200, RenameY), screen.OKRename,
            width: 150, height: 76);
        screen.imgOkRename = screen.okRename.GetComponent<UIImage>()!;
        screen.okRename.Object.SetActive(false);
        screen.renameHint = UiKit.Text("RenameHint", p, "", 22, c, new Vector2(0, RenameY - 52), ScreenKit.Gold);
        ScreenKit.Widen(screen.renameHint, 540);
        screen.renameHint.Object.SetActive(false);
    }

    static SceneObject BuildLoading(Transform root)
    {
        var c = ScreenKit.Centre;
        var group = UiKit.Element("Loading", root, c, Vector2.Zero, new Vector2(240, 300));
        var ring = UiKit.Element("Ring", group.Transform, c, new Vector2(0, 40), new Vector2(180, 180));
        ring.Object.AddComponent<LoadingSpin>();
        // the six jewels in a ring, smaller towards the tail so the turn reads
        for (int i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            var size = 58 - i * 5;
            UiKit.Image("Jewel" + i, ring.Transform, GameArt.Jewel(i), c, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 68,
                new Vector2(size, size));
        }
        UiKit.Image("Caption", group.Transform, GameArt.Caption(T("leaderboard.loading"), 40, ScreenKit.Soft32), c, new Vector2(0, -110))
            .Local(() => GameArt.Caption(T("leaderboard.loading"), 40, ScreenKit.Soft32));
        group.Object.SetActive(false);
        return group.Object;
    }

    static SceneObject BuildNotice(LeaderBoard screen, Transform root)
    {
        var c = ScreenKit.Centre;
        var panel = UiKit.Image("Noti", root, GameArt.Panel(580, 440), c, Vector2.Zero, new Vector2(580, 440), raycast: true);
        var p = panel.Transform;
        var gold = new Color32(255, 214, 110, 255);
        screen.notiCaption = UiKit.Image("Caption", p, GameArt.Caption(T("leaderboard.offline_title"), 56, gold), c, new Vector2(0, 140));
        var lines = UiKit.Text("Message", p, T(MESSAGE_OFFLINE), 30, c, new Vector2(0, 20), ScreenKit.Ink);
        ScreenKit.Widen(lines, 500);
        lines.FitWidth = true;
        screen.notiMessage = lines;
        ScreenKit.Pill("Ok", p, "common.ok", ScreenKit.Green, new Vector2(0, -125), () => screen.SetActiveNoti(false),
            width: 240, height: 88);
        panel.Object.SetActive(false);
        return panel.Object;
    }
}
