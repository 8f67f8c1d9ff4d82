using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>
/// "Bring progress here": the code from the other computer typed in, or a move file opened with the game; either
/// way the player confirms that this computer's progress is replaced before anything is asked or changed.
/// </summary>
public class MoveHere : Component
{
    public static MoveHere? instance { get => GameSession.Current.moveHere; set => GameSession.Current.moveHere = value; }

    /// <summary>A move file the game was started with, opened as soon as the menu is there.</summary>
    static string? waitingFile;

    static MoveHere() => Statics.OnReset(() => waitingFile = null);

    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    public SceneObject typePage = null!, confirmPage = null!;
    public UITextField codeField = null!;
    public UIText message = null!, confirmMessage = null!, summary = null!;
    public UIButton bringButton = null!, replaceButton = null!;

    /// <summary>What the confirm page would put in place: a read move file, or (null) the typed code's progress.</summary>
    MoveRead? fromFile;
    string? code;
    bool busy, open;

    /// <summary>Whether the confirm page is up.</summary>
    public bool Confirming => open && confirmPage.ActiveSelf;

    protected override void OnCreate() => Claim(ref GameSession.Current.moveHere, this);

    protected override void OnDestroy()
    {
        codeField?.Blur();
        Release(ref GameSession.Current.moveHere, this);
    }

    /// <summary>Opens a move file the game was asked to open: now in the menu, else when the menu is next built.</summary>
    public static void OpenFile(string path)
    {
        if (Live(instance) is { } screen) screen.Open(path);
        else waitingFile = path;
    }

    protected override void OnFirstFrame()
    {
        if (waitingFile is { } path)
        {
            waitingFile = null;
            Open(path);
        }
    }

    public void SetActive(bool isActive)
    {
        if (isActive == open) return;
        open = isActive;
        if (isActive)
        {
            PopupStack.Open(PopupId.MoveHere);
            ShowTyping("");
            ScreenKit.PopOpen(blackImage, frame);
        }
        else
        {
            codeField.Blur();
            busy = false;
            PopupStack.Close(PopupId.MoveHere);
            ScreenKit.PopClose(blackImage, frame);
        }
    }

    /// <summary>The back key: from the confirm page back to the code, else closed.</summary>
    public void Back()
    {
        // a redeem on its way may already have moved the identity here: its answer must find the dialog
        if (busy) return;
        if (Confirming && fromFile == null) ShowTyping("");
        else SetActive(false);
    }

    void ShowTyping(string messageKey)
    {
        fromFile = null;
        typePage.SetActive(true);
        confirmPage.SetActive(false);
        ShowMessage(messageKey);
        codeField.Focus();
        CodeChanged(codeField.Text);
    }

    void ShowMessage(string key)
    {
        foreach (var line in new[] { message, confirmMessage })
        {
            if (key.Length == 0) line.Local(() => "");
            else line.Local(key);
        }
    }

    void CodeChanged(string typed)
    {
        // the field keeps what a code can hold, as capitals, so what shows is what is sent
        var kept = Moving.Typed(typed);
        if (kept != typed) codeField.Text = kept;
        bringButton.Interactable = Moving.Normalize(kept) != null && !busy;
        bringButton.GetComponent<UIImage>()!.Color = bringButton.Interactable ? Color.White : Grey;
    }

    static readonly Color Grey = Color.FromBytes(150, 150, 150, 255);

    /// <summary>The typed code goes to the confirm page first: a redeemed code is used up, so nothing is asked before the player agrees.</summary>
    public void Bring()
    {
        if (busy || Moving.Normalize(codeField.Text) is not { } typed) return;
        code = typed;
        fromFile = null;
        ShowConfirm(() => T("move.confirm_code", ("code", Moving.Shown(typed))));
    }

    /// <summary>Reads a move file and, when it can be used, asks to confirm; otherwise says why, and nothing changes.</summary>
    public void Open(string path)
    {
        if (!open) SetActive(true);
        var read = MoveFile.Read(path);
        if (!read.Ok)
        {
            ShowTyping(read.Problem!);
            return;
        }
        fromFile = read;
        var b = read.Progress!;
        int games = b.games.Keys.Count(static k => !k.EndsWith(Data.DAY_SUFFIX, StringComparison.Ordinal));
        int best = b.bests.Values.DefaultIfEmpty(0).Max();
        var name = b.name;
        ShowConfirm(() => T("move.confirm_file", ("name", name), ("best", Strings.Number(best)), ("games", games)));
    }

    void ShowConfirm(Func<string> what)
    {
        codeField.Blur();
        typePage.SetActive(false);
        confirmPage.SetActive(true);
        summary.Local(what);
        ShowMessage("");
    }

    /// <summary>Replaces this computer's progress with the moved one, all at once, then starts the menu afresh on it.</summary>
    public void Replace()
    {
        if (busy) return;
        if (fromFile is { } file)
        {
            Put(file.Progress!, file.Identity);
            return;
        }
        if (code == null) return;
        busy = true;
        ShowMessage("move.asking");
        Moving.Redeem(code, redeemed =>
        {
            busy = false;
            var live = IsAlive && open;
            if (redeemed.Problem != null)
            {
                if (live) ShowTyping(redeemed.Problem);
                return;
            }
            // the service has moved the identity here: it is kept whatever became of the dialog meanwhile
            // (the attempt is over with it: the applied preferences no longer hold it)
            if (!live)
            {
                ProgressMove.Apply(redeemed.Progress!, redeemed.Identity);
                return;
            }
            Put(redeemed.Progress!, redeemed.Identity);
        });
    }

    ProgressMove.Move? staging;
    Task<string?>? writing;

    /// <summary>The move's files are written off the frame loop when the host writes files in the background.</summary>
    void Put(ProgressBundle bundle, Install.Identity? identity)
    {
        var move = ProgressMove.Prepare(bundle, identity, out var problem);
        if (move == null || !FileWriter.Background)
        {
            if (move != null && (problem = ProgressMove.Stage(move)) == null) ProgressMove.Swap(move);
            Finish(problem);
            return;
        }
        busy = true;
        staging = move;
        writing = Task.Run(() => ProgressMove.Stage(move));
    }

    protected override void OnFrame()
    {
        if (writing is not { IsCompleted: true } done) return;
        var move = staging!;
        writing = null;
        staging = null;
        busy = false;
        var problem = done.Result;
        if (problem == null) ProgressMove.Swap(move);
        Finish(problem);
    }

    void Finish(string? problem)
    {
        if (problem != null)
        {
            ShowMessage(problem);
            return;
        }
        SetActive(false);
        // everything read at start is read again: the name, the switches, the palette, the language
        PlayerOptions.Load();
        GameArt.ApplyPalette();
        LanguageChoice.Load();
        Notice.Show(T("move.done"));
        Engine.LoadScene(GameApp.MenuScene);
        // the brought identity meets the service at once: a file's secret is replaced, and the leaderboard knows the best
        DataServer.Request(RequestAction.Post);
    }

    public static MoveHere Create(Transform canvas)
    {
        const int width = 640, height = 900;
        var root = ScreenKit.Shell("MoveHere", canvas, "move.title", width, height, out var dim, out var panel, out var shape);
        var m = root.AddComponent<MoveHere>();
        if (!m.IsAlive) return instance!;
        m.blackImage = dim;
        m.frame = panel;
        var p = panel.Transform;
        var c = ScreenKit.Centre;

        // a wide window sets each page's question beside its answers
        m.typePage = ScreenKit.Layer("TypePage", p).Object;
        var t = shape.Section("Code", parent: m.typePage.Transform);
        var bring = shape.Section("Bring", parent: m.typePage.Transform);
        var back = shape.Section("Foot", parent: m.typePage.Transform);
        shape.Column(t).Column(bring).Foot(back);
        float y = height / 2f - 170;
        ScreenKit.FitLabel(t, "move.here_heading", 34, width - 80).Object.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, y);
        y -= 70;
        var prompt = UiKit.Text("Prompt", t, "", 24, c, new Vector2(0, y), Color.FromBytes(200, 212, 245, 255));
        prompt.FitWidth = true;
        prompt.Local("move.type_code");
        ScreenKit.Widen(prompt, width - 70);

        y -= 100;
        var box = ScreenKit.Plate("CodeField", t, new Vector2(0, y), new Vector2(width - 80, 100));
        box.RaycastTarget = true;
        var text = UiKit.Text("Text", box.Transform, "", 52, c, Vector2.Zero, ScreenKit.Gold);
        text.FitWidth = true;
        ScreenKit.Widen(text, width - 120);
        var field = box.Object.AddComponent<UITextField>();
        field.TextComponent = text;
        // twelve symbols and their dashes, with room for a space or two pasted along
        field.CharacterLimit = 20;
        field.ValueChanged += m.CodeChanged;
        field.Submitted += _ => m.Bring();
        m.codeField = field;

        y -= 90;
        m.message = UiKit.Text("Message", t, "", 24, c, new Vector2(0, y), ScreenKit.Gold);
        m.message.FitWidth = true;
        ScreenKit.Widen(m.message, width - 70);

        y -= 90;
        m.bringButton = ScreenKit.Pill("Bring", bring, "move.bring", ScreenKit.Green, new Vector2(0, y), m.Bring, width: 360, height: 84);
        y -= 100;
        var fileHint = UiKit.Text("FileHint", bring, "", 22, c, new Vector2(0, y), Color.FromBytes(200, 212, 245, 255));
        fileHint.FitWidth = true;
        fileHint.Local("move.file_how");
        ScreenKit.Widen(fileHint, width - 70);
        ScreenKit.Pill("Back", back, "move.back", ScreenKit.Slate, new Vector2(0, -height / 2f + 90), m.Back, width: 360, height: 84);

        m.confirmPage = ScreenKit.Layer("ConfirmPage", p).Object;
        var k = shape.Section("Warning", parent: m.confirmPage.Transform);
        var answers = shape.Section("Answers", parent: m.confirmPage.Transform);
        shape.NextPage().Column(k).Column(answers);
        y = height / 2f - 190;
        var warning = UiKit.Text("Warning", k, "", 34, c, new Vector2(0, y), ScreenKit.Gold);
        warning.FitWidth = true;
        warning.Local("move.confirm");
        ScreenKit.Widen(warning, width - 70);
        y -= 150;
        m.summary = UiKit.Text("Summary", k, "", 30, c, new Vector2(0, y), ScreenKit.Ink);
        m.summary.FitWidth = true;
        ScreenKit.Widen(m.summary, width - 70);
        m.confirmMessage = UiKit.Text("Message", k, "", 24, c, new Vector2(0, y - 130), ScreenKit.Gold);
        m.confirmMessage.FitWidth = true;
        ScreenKit.Widen(m.confirmMessage, width - 70);
        m.replaceButton = ScreenKit.Pill("Replace", answers, "move.replace", ScreenKit.Red, new Vector2(0, -height / 2f + 200), m.Replace, width: 360, height: 84);
        ScreenKit.Pill("Cancel", answers, "move.cancel", ScreenKit.Slate, new Vector2(0, -height / 2f + 90), m.Back, width: 360, height: 84);
        m.confirmPage.SetActive(false);
        return m;
    }
}
