using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Items;

/// <summary>
/// The clock of time mode: 120 s that count down once a second. It stands still while a dialog asks it to, while
/// the window is away, and once time is up; a resume waits 2 s before the next tick.
/// </summary>
public class TimeCount : Component
{
    public const float BAR_WIDTH = 2.52f, BAR_HEIGHT = 0.32f;
    /// <summary>Where a rising "+N" starts and ends, inside the display.</summary>
    public static readonly Vector3 ADD_TIME_POS = new(1.35f, 0.05f, -0.2f);
    public const float ADD_TIME_TOP = 0.52f;
    /// <summary>
    /// Where the clock sits when the board is in place: midway in the strip between the board's frame and the tray's
    /// panel, the display centred under the board. The bonuses fly to the display itself.
    /// </summary>
    public static readonly Vector3 CLOCK_POINT = new(-1.09f, -2.92f, -5f);
    /// <summary>The display is drawn a little smaller than its art so it keeps clear of both frames.</summary>
    public const float CLOCK_SCALE = 0.75f;

    public static TimeCount? instance { get => GameSession.Current.clock; set => GameSession.Current.clock = value; }
    public SceneObject frame = null!;
    public WorldText txtTime = null!;
    public Template addTime = null!;
    public SpriteRenderer sprRender = null!;
    /// <summary>Seconds left: the game's own clock, which the rules keep.</summary>
    public float countTimeLeft => Game?.TimeLeft ?? ownTimeLeft;
    // what a display with no game to show counts (a bare copy of the template)
    float ownTimeLeft;

    static GameModel? Game => Live(Manager.instance)?.model;
    public float maxTime = GameModes.CLOCK_SECONDS;
    public int countPlaySound;

    /// <summary>Local x of the bar's left end in the display.</summary>
    public float barLeft;

    bool isActive, isPause, isAway, isTimeUp;
    Action stepTime = null!;

    /// <summary>The world point of the display, where collected bonuses go.</summary>
    public static Vector3 ClockPoint =>
        Live(instance)?.frame is { } frame ? frame.Transform.Position : CLOCK_POINT;

    /// <summary>Whether the one-second tick is running.</summary>
    public bool IsTicking => Scheduler.IsRepeating(Object, stepTime);

    protected override void OnCreate()
    {
        if (!Claim(ref GameSession.Current.clock, this)) return;
        stepTime = StepTime;
    }

    protected override void OnDestroy() => Release(ref GameSession.Current.clock, this);

    public void SetActive(bool isActive, float countTimeLeft)
    {
        this.isActive = isActive;
        if (frame != null) frame.SetActive(isActive);
        StopTick();
        isPause = false;
        isTimeUp = false;
        ownTimeLeft = countTimeLeft;
        Show();
        if (isActive) StartTick();
    }

    /// <summary>True stops the tick; false starts it again, first tick 2 s later. A resume while running changes nothing.</summary>
    public void PauseTime(bool isPause)
    {
        this.isPause = isPause;
        if (isPause) StopTick();
        else StartTick();
    }

    protected override void OnPause(bool paused)
    {
        isAway = paused;
        if (paused) StopTick();
        else StartTick();
    }

    void StartTick()
    {
        // a watched game's clock ticks when its record says
        if (!isActive || isPause || isAway || isTimeUp || IsTicking || GameSession.Current.IsWatching) return;
        Scheduler.Repeat(Object, stepTime, 2f, 1f);
    }

    void StopTick() => Scheduler.Cancel(Object, stepTime);

    public void StepTime()
    {
        // a tick that comes through while a game is over (a resume from a dialog) counts nothing
        if (Data.isGameOver || Game is not { } game) return;
        var o = game.Tick();
        if (!o.Ok) return;
        ShowTick(o);
    }

    /// <summary>Plays a tick the rules took: the display, the countdown's sounds, the bonuses' numbers; at time up the end.</summary>
    public void ShowTick(Outcome o)
    {
        if (o.TimeUp)
        {
            StopTick();
            isTimeUp = true;
            Live(Manager.instance)?.EndByItem();
            return;
        }
        Show();
        if (countTimeLeft > 10) SoundManager.PlaySound("ReliveCountdown", 0.3f);
        else if (countTimeLeft == 10)
        {
            SoundManager.PlaySound("Countdown", 0.3f);
            countPlaySound = 0;
        }
        else if (++countPlaySound >= 4)
        {
            SoundManager.PlaySound("Countdown", 0.3f);
            countPlaySound = 0;
        }
        Live(Cells.instance)?.ShowBonusCounts(o);
    }

    /// <summary>"+N" rises inside the display; once it is up the seconds count, unless the game has ended meanwhile.</summary>
    public void AddTime(int seconds) => AddTime(seconds, -1);

    /// <summary>
    /// The same for a collected bonus: its seconds reach the clock as the rules' bonus <paramref name="bonusId"/>,
    /// which the rules add, or refuse once the game has ended.
    /// </summary>
    public void AddTime(int seconds, int bonusId)
    {
        if (frame == null || addTime == null) return;
        // the game the bonus was collected in, even if a new one has begun by the time its seconds arrive
        var collectedIn = Game;
        var text = addTime.Instantiate<WorldText>(frame.Transform);
        text.Text = ItemText.Plus(seconds);
        var rise = text.Transform;
        rise.LocalPosition = ADD_TIME_POS;
        rise.LocalMoveY(ADD_TIME_TOP, 0.5f).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            if (bonusId >= 0 && collectedIn != null)
            {
                // a watched game's seconds arrive when its record says
                if (!GameSession.Current.IsWatching && collectedIn.TimeArrives(bonusId).Ok && collectedIn == Game) Show();
            }
            else if (collectedIn == null && !isTimeUp)
            {
                ownTimeLeft = MathF.Min(ownTimeLeft + seconds, maxTime);
                Show();
            }
            text.Object.Destroy();
        });
    }

    /// <summary>Shows the game's clock as it stands.</summary>
    public void Show()
    {
        if (txtTime != null) txtTime.Text = ItemText.Number((int)MathF.Ceiling(countTimeLeft));
        if (sprRender == null) return;
        var width = Math.Clamp(countTimeLeft / maxTime, 0f, 1f) * BAR_WIDTH;
        sprRender.Size = new Vector2(width, BAR_HEIGHT);
        var p = sprRender.Transform.LocalPosition;
        sprRender.Transform.LocalPosition = new Vector3(barLeft + width / 2, p.Y, p.Z);
        sprRender.Color = BarColour(countTimeLeft);
    }

    /// <summary>Calm while there is time, amber under 30 s, red under 10 s; the number says the same.</summary>
    static Color BarColour(float seconds) =>
        seconds > 30 ? Color.FromBytes(96, 214, 120) : seconds > 10 ? Color.FromBytes(255, 190, 60) : Color.FromBytes(240, 80, 70);
}
