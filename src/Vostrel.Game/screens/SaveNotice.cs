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
    /// <summary>The folder takes files, but some of the game's files are not kept (unreadable, or a folder in their place).</summary>
    public const string PART_MESSAGE = "notice.part_not_saved";

    /// <summary>The crash report the last run left, set by the host before the first frame; shown once, then cleared.</summary>
    public static string? crashReport;
    static bool crashShowing;

    public static SaveNotice? instance;

    static SaveNotice() => Statics.OnReset(ResetStatics);

    /// <summary>The notice has been shown in this run of the app.</summary>
    public static bool isShown;

    // the files the player has been told of, and the list's version then
    static readonly HashSet<string> told = new(StringComparer.Ordinal);
    static int toldVersion;

    static void ResetStatics()
    {
        instance = null;
        isShown = false;
        told.Clear();
        toldVersion = 0;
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
        if (AppFiles.CanSave)
        {
            if (AppFiles.NotKeptVersion != toldVersion) TellNotKept();
            return;
        }
        if (isShown) return;
        isShown = true;
        Log.Warning("Progress cannot be saved: the player has been told.");
        Notice.Show(T(MESSAGE));
    }

    /// <summary>Names, once each, the files that are not kept while the rest of the progress is.</summary>
    static void TellNotKept()
    {
        toldVersion = AppFiles.NotKeptVersion;
        var files = AppFiles.NotKept;
        if (Array.TrueForAll(files, told.Contains)) return;
        told.UnionWith(files);
        var what = string.Join(", ", files.Select(WhatIsIn).Distinct());
        Log.Warning($"Not kept on this computer: {what} ({string.Join(", ", files)}): the player has been told.");
        Notice.Show(T(PART_MESSAGE), T("notice.not_kept", ("what", what)));
    }

    /// <summary>What a file of the game holds, in the player's words.</summary>
    public static string WhatIsIn(string file) => file switch
    {
        "PlayerPrefs.txt" => T("notice.file_saves"),
        Persistence.Statistics.FILE_NAME => T("notice.file_statistics"),
        VerifiedRuns.FILE_NAME => T("notice.file_runs"),
        Install.FILE_NAME or Device.IdFileName => T("notice.file_identity"),
        KeyValuePrefs.FileName => T("notice.file_name"),
        _ => file,
    };

    /// <summary>The watcher lives for the whole run; the message itself is the shared notice.</summary>
    public static SaveNotice Create()
    {
        var o = new SceneObject("SaveNotice");
        o.KeepOnLoad();
        return o.AddComponent<SaveNotice>();
    }
}
