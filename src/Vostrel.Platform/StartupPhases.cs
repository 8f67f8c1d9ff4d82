using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vostrel.Platform;

/// <summary>
/// When each step of the start was done, counted from the process's start: the runtime up to the program's first
/// line, the window and its graphics, the first scene built, the first frame shown, every picture made and up.
/// Written to the log once, as one line, so the start-up bench (and a player's log) shows where a start went.
/// </summary>
public static class StartupPhases
{
    // the few steps of one start, by the time each was done
    static readonly List<(string Phase, double Ms)> marks = new();
    static long origin;
    static double beforeMain;
    static bool reported;

    /// <summary>The program's first line: the runtime's share is what the process took to get here.</summary>
    public static void Begin()
    {
        origin = Stopwatch.GetTimestamp();
        marks.Clear();
        reported = false;
        try
        {
            using var self = Process.GetCurrentProcess();
            beforeMain = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            beforeMain = 0;
        }
        marks.Add(("runtime", beforeMain));
    }

    /// <summary>Notes that <paramref name="phase"/> is done now (a phase already noted keeps its first time).</summary>
    public static void Mark(string phase)
    {
        if (origin == 0 || reported || marks.Exists(m => m.Phase == phase)) return;
        marks.Add((phase, beforeMain + Stopwatch.GetElapsedTime(origin).TotalMilliseconds));
    }

    /// <summary>The phases so far as "phase N ms" from the process start, in the order they were done.</summary>
    public static string Summary()
    {
        var s = new StringBuilder("Start-up (ms from the process start):");
        foreach (var (phase, ms) in marks) s.Append(CultureInfo.InvariantCulture, $" {phase} {ms:0}");
        return s.ToString();
    }

    /// <summary>Marks the last phase and logs the line, once a start.</summary>
    public static void Report(string lastPhase)
    {
        if (origin == 0 || reported) return;
        Mark(lastPhase);
        reported = true;
        Log.Info(Summary());
    }
}
