using Vostrel.Platform;
using Vostrel.Game.Online;

namespace Vostrel.Game.Screens;

/// <summary>
/// Tells the player once a run that progress is not being kept (the data folder does not take files). The game
/// plays on either way; without this the best scores would quietly vanish at the next start. It also tells, once,
/// that the last run stopped on an error and where its report is, so the player can send it.
/// </summary>
public class SaveNotice : Component
{
    public const string MESSAGE = "notice.cannot_save";
    public const string CRASH_MESSAGE = "notice.crashed";

    /// <summary>The crash report the last run left, set by the host before the first frame; shown once, then cleared.</summary>
    public static string? crashReport;
    static bool crashShowing;

    public static SaveNotice? instance;

    static SaveNotice() => Statics.OnReset(ResetStatics);

    /// <summary>The notice has been shown in this run of the app.</summary>
    public static bool isShown;

    static void ResetStatics()
    {
        instance = null;
        isShown = false;
        crashReport = null;
        crashShowing = false;
    }

    protected override void OnCreate() => Claim(ref instance, this);

    protected override void OnDestroy() => Release(ref instance, this);

    protected override void OnFrame()
    {
        if (crashReport is string report)
        {
            crashReport = null;
            crashShowing = true;
            Notice.Show(T(CRASH_MESSAGE), T("notice.report", ("path", report)));
            return;
        }
        // the progress notice waits for the crash notice to go
        if (crashShowing)
        {
            if (Notice.IsShowing) return;
            crashShowing = false;
        }
        if (isShown || AppFiles.CanSave) return;
        isShown = true;
        Log.Warning("Progress cannot be saved: the player has been told.");
        Notice.Show(T(MESSAGE));
    }

    /// <summary>The watcher lives for the whole run; the message itself is the shared notice.</summary>
    public static SaveNotice Create()
    {
        var o = new SceneObject("SaveNotice");
        o.KeepOnLoad();
        return o.AddComponent<SaveNotice>();
    }
}
