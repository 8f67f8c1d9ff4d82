/*
 * Runs the dialog that hands this computer's progress over, by a short code from the service or by
 * a file on disk. The progress is packed once per opening, and both ways use that same packed text
 * until the next opening. Moving.Offer answers through a callback, which sets the code and its end
 * time; OnFrame then counts the time down, and also picks up a finished background file write. The
 * counter asking tells which request is current, so an answer from before a close or a newer
 * request is dropped. Create builds the controls that SetActive and the other methods rely on.
 */
using System.Globalization;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>
/// "Move to another computer": a short code the service holds the progress under for a few minutes, with the time it
/// has left, and a move file for a computer that never reaches the service.
/// </summary>
public class MoveAway : Component
{
    public static MoveAway? instance { get => GameSession.Current.moveAway; set => GameSession.Current.moveAway = value; }

    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    public UIText codeText = null!, timeText = null!, fileText = null!;
    public UIButton newCodeButton = null!, saveButton = null!;

    /// <summary>The code shown, while it holds; null before the answer, after it ran out, or without the service.</summary>
    public string? Code { get; private set; }
    /// <summary>Where the last move file went (null: none written while open).</summary>
    public string? SavedTo { get; private set; }

    /// <summary>
    /// A moment on Clock.UnscaledSeconds, not a duration; it has a meaning only while Code is set.
    /// </summary>
    double expiresAt;
    /// <summary>
    /// The seconds last written to timeText, so the text is rebuilt when the number changes and not
    /// on each frame. A request sets it back to -1, or a new code starting at the number last shown
    /// would get no time text.
    /// </summary>
    int shownSeconds = -1;
    /// <summary>
    /// Number of the newest request. Closing raises it too, which makes a pending answer stale.
    /// </summary>
    int asking;
    string? packed;
    bool open;

    protected override void OnCreate() => Claim(ref GameSession.Current.moveAway, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.moveAway, this);

    public void SetActive(bool isActive)
    {
        open = isActive;
        if (isActive)
        {
            PopupStack.Open(PopupId.MoveAway);
            SavedTo = null;
            fileText.Local("move.file_hint");
            // Must be cleared before AskForCode, which packs at once; otherwise the code would
            // offer the progress as it stood at the previous opening.
            packed = null;
            AskForCode();
            ScreenKit.PopOpen(blackImage, frame);
        }
        else
        {
            // an answer still on its way finds the dialog closed
            asking++;
            // Without a code OnFrame stops counting down.
            Code = null;
            PopupStack.Close(PopupId.MoveAway);
            ScreenKit.PopClose(blackImage, frame);
        }
    }

    /// <summary>
    /// Gathers on the first call after an opening and returns the stored text after that, so a
    /// second code and the move file carry the same progress as the first code.
    /// </summary>
    string Packed() => packed ??= ProgressMove.Pack(ProgressMove.Gather());

    public void AskForCode()
    {
        Code = null;
        shownSeconds = -1;
        // Hidden while a request runs and while a code holds; a failed request or an expired code
        // brings it back.
        newCodeButton.Object.SetActive(false);
        codeText.Local("move.code_asking");
        codeText.FontSize = 40;
        timeText.Local(() => "");
        int serial = ++asking;
        Moving.Offer(Packed(), offer =>
        {
            // Checking open alone would not do. Say opening asks as 1, closing raises asking to 2
            // and opening again asks as 3: the late answer to 1 finds the dialog open, but its
            // serial 1 is not 3, so it is dropped.
            if (serial != asking || !open) return;
            // No code means the request failed. Problem is then a text key, with a general one
            // used when it is null; Code stays null, so no countdown starts.
            if (offer.Code == null)
            {
                codeText.FontSize = 30;
                codeText.Local(offer.Problem ?? "move.no_service");
                timeText.Local(() => "");
                newCodeButton.Object.SetActive(true);
                return;
            }
            Code = offer.Code;
            // The answer gives a duration, which is counted from its arrival here.
            expiresAt = Clock.UnscaledSeconds + offer.ExpiresInSeconds;
            codeText.FontSize = 72;
            // the code is the service's, the same in every language
            var shown = Spaced(offer.Code);
            codeText.Local(() => shown);
            // Fills the time in at once; OnFrame carries it on from the next frame.
            ShowTimeLeft();
        });
    }

    /// <summary>The code in three groups, wide apart so it reads across a room.</summary>
    static string Spaced(string code) => Moving.Shown(code).Replace("-", " \u2013 ", StringComparison.Ordinal);

    protected override void OnFrame()
    {
        if (Code != null) ShowTimeLeft();
        // Result is read only once the task has completed, so it does not hold up the frame.
        // Clearing writing lets SaveFile start another write.
        if (writing is { IsCompleted: true } done)
        {
            writing = null;
            Saved(writingTo!, done.Result);
        }
    }

    void ShowTimeLeft()
    {
        // Rounded up: 0.2 seconds left still shows 0:01, and the code is dropped only when no time
        // remains.
        var left = (int)Math.Ceiling(expiresAt - Clock.UnscaledSeconds);
        if (left == shownSeconds) return;
        shownSeconds = left;
        if (left <= 0)
        {
            Code = null;
            codeText.FontSize = 36;
            codeText.Local("move.code_expired");
            timeText.Local(() => "");
            newCodeButton.Object.SetActive(true);
            return;
        }
        // 125 seconds give 2 and 5, shown as 2:05.
        var time = (left / 60).ToString(CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
        timeText.Local(() => T("move.code_time", ("time", time)));
    }

    Task<Exception?>? writing;
    string? writingTo;

    /// <summary>Writes the move file to the player's own folder (off the frame loop where the host writes so) and says where, and that it is private.</summary>
    public void SaveFile()
    {
        // One background write at a time: a press during a write is ignored.
        if (writing != null) return;
        // Path, progress and identity are fetched before a task can start. Write works on these
        // locals alone and touches no field or control of the dialog.
        var path = MoveFile.DefaultPath;
        var packedNow = Packed();
        var identity = Install.Current;
        Exception? Write()
        {
            try
            {
                MoveFile.Write(path, packedNow, identity);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e;
            }
        }
        // Written within this call, with the result reported at once; the other route reports from
        // OnFrame, so both end in Saved on the frame loop.
        if (!FileWriter.Background)
        {
            Saved(path, Write());
            return;
        }
        writingTo = path;
        writing = Task.Run(Write);
    }

    void Saved(string path, Exception? e)
    {
        // A failure leaves SavedTo as it was, so a file written earlier in the same opening still
        // counts.
        if (e != null)
        {
            var why = AppFiles.WhyNotWritten(e);
            Log.Warning($"The move file could not be written to {path}: {why}");
            fileText.Local(() => T("move.file_not_saved", ("reason", why)));
            Notice.Show(T("move.file_not_saved", ("reason", why)));
            return;
        }
        SavedTo = path;
        Log.Info($"A move file was written to {path}.");
        fileText.Local(() => T("move.file_saved", ("path", path)));
        Notice.Show(T("move.file_saved_notice"), path);
    }

    public static MoveAway Create(Transform canvas)
    {
        const int width = 640, height = 900;
        var root = ScreenKit.Shell("MoveAway", canvas, "move.title", width, height, out var dim, out var panel, out var shape);
        var m = root.AddComponent<MoveAway>();
        // A component that is not alive after being added gets no controls; the caller receives
        // the registered instance instead.
        if (!m.IsAlive) return instance!;
        m.blackImage = dim;
        m.frame = panel;
        // a wide window sets the code beside the file
        var p = shape.Section("Code");
        var file = shape.Section("File");
        var foot = shape.Section("Foot");
        shape.Column(p).Column(file).Foot(foot);
        // Positions count from the panel's middle, upwards: 900 / 2 - 170 puts the heading at 280,
        // and each subtraction below steps down to the next row.
        float y = height / 2f - 170;
        ScreenKit.FitLabel(p, "move.away_heading", 34, width - 80).Object.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, y);

        y -= 70;
        var note = UiKit.Text("CodeNote", p, "", 24, ScreenKit.Centre, new Vector2(0, y), Color.FromBytes(200, 212, 245, 255));
        note.FitWidth = true;
        note.Local("move.code_note");
        ScreenKit.Widen(note, width - 70);

        y -= 110;
        var plate = ScreenKit.Plate("CodePlate", p, new Vector2(0, y), new Vector2(width - 60, 130));
        // named "Text": what it shows comes from the service
        m.codeText = UiKit.Text("Text", plate.Transform, "", 72, ScreenKit.Centre, Vector2.Zero, ScreenKit.Gold);
        m.codeText.FitWidth = true;
        m.codeText.Outline = 3f;
        m.codeText.OutlineColor = ScreenKit.Shadow;
        ScreenKit.Widen(m.codeText, width - 110);

        y -= 95;
        m.timeText = UiKit.Text("TimeLeft", p, "", 28, ScreenKit.Centre, new Vector2(0, y), ScreenKit.Ink);
        m.timeText.FitWidth = true;
        ScreenKit.Widen(m.timeText, width - 80);
        // Lands at -5, over the time text at 5. They can share the spot because timeText is
        // emptied whenever this button is shown.
        m.newCodeButton = ScreenKit.Pill("NewCode", p, "move.new_code", ScreenKit.Blue, new Vector2(0, y - 10), m.AskForCode, width: 300, height: 64);
        m.newCodeButton.Object.SetActive(false);

        y -= 115;
        m.saveButton = ScreenKit.Pill("SaveMoveFile", file, "move.save_file", ScreenKit.Blue, new Vector2(0, y), m.SaveFile, width: 420, height: 84);
        y -= 90;
        m.fileText = UiKit.Text("FileNote", file, "", 22, ScreenKit.Centre, new Vector2(0, y), ScreenKit.Gold);
        m.fileText.FitWidth = true;
        ScreenKit.Widen(m.fileText, width - 70);

        ScreenKit.Pill("Done", foot, "common.done", ScreenKit.Green, new Vector2(0, -height / 2f + 90), () => m.SetActive(false), width: 360, height: 84);
        return m;
    }
}
