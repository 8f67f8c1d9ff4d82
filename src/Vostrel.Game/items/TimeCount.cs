using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>
/// The time-mode countdown. Its clock and bonuses arrive with the special items; the hooks the
/// dialogs and the controller call exist now and remember what was asked.
/// </summary>
public class TimeCount : Component
{
    public static TimeCount? instance;
    static TimeCount() => Statics.OnReset(() => instance = null);
    public float countTime;
    public bool isPaused;
    /// <summary>Calls made, for the record: "pause" / "resume" / "start:SECONDS".</summary>
    public readonly List<string> calls = new();

    public void SetActive(bool isActive, float seconds)
    {
        calls.Add(isActive ? "start:" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "stop");
        countTime = seconds;
        isPaused = !isActive;
    }

    public void PauseTime(bool isPause)
    {
        calls.Add(isPause ? "pause" : "resume");
        isPaused = isPause;
    }

    protected override void OnCreate()
    {
        if (Alive(instance)) { Object.Destroy(); return; }
        instance = this;
    }
}
