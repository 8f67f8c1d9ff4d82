using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Screens;

/// <summary>
/// The first classic game of an install teaches itself, in three short steps shown where the mode's name stands
/// (so nothing covers the board and play never waits): how to move a piece, what clears, what ends the game. Each
/// step gives way to the next as the player does it; SKIP ends it at once. Once seen through or skipped it is not
/// given again, until "tips again" in the display settings.
/// </summary>
public class Lesson : Component
{
    public static Lesson? instance { get => GameSession.Current.lesson; set => GameSession.Current.lesson = value; }

    /// <summary>The step on show, 0–2; 3 once the lesson is over.</summary>
    public int step;
    public UIButton skipButton = null!;
    GamePlayUI ui = null!;
    int dropsInStep;

    static readonly Color StepColor = Color.FromBytes(255, 214, 110);
    /// <summary>Drops after which the second step gives way even without a clear.</summary>
    const int DropsToLearnLines = 6;
    /// <summary>Seconds the last step stays before the mode's name comes back.</summary>
    const float LastStepSeconds = 8f;

    protected override void OnCreate() => Claim(ref GameSession.Current.lesson, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.lesson, this);

    /// <summary>Whether this game teaches: a classic game, not the daily, with the lesson not yet done.</summary>
    public static bool IsDue() => !Data.isTipFirst && !Data.isDaily && Data.idTypeGame is TypeGame.Classic8 or TypeGame.Classic10;

    /// <summary>A drop was played: the step it taught gives way to the next.</summary>
    public void Dropped(Outcome o)
    {
        if (step >= Art.TeachKeys.Length) return;
        dropsInStep++;
        if (step == 0 || (step == 1 && (o.Lines > 0 || dropsInStep >= DropsToLearnLines))) Show(step + 1);
    }

    void Show(int next)
    {
        step = next;
        dropsInStep = 0;
        if (step >= Art.TeachKeys.Length)
        {
            Finish();
            return;
        }
        // a step is longer than a mode's name: it shrinks to stay within the line rather than run off the screen
        ui.txtMode.FitWidth = true;
        ui.txtMode.Local(() => T(Art.TeachKeys[step]));
        ui.txtMode.Color = StepColor;
        if (step == Art.TeachKeys.Length - 1) Tweens.DelayedCall(LastStepSeconds, () => Show(Art.TeachKeys.Length), unscaled: true, owner: Object);
    }

    /// <summary>The lesson is over (seen through or skipped): the mode's name comes back and it is not given again.</summary>
    public void Finish()
    {
        step = Art.TeachKeys.Length;
        ui.txtMode.Local(() => Art.ModeName(Data.idTypeGame));
        ui.txtMode.Color = GamePlayUI.ModeColor;
        skipButton.Object.SetActive(false);
        if (Data.isTipFirst) return;
        Data.isTipFirst = true;
        PreferencesStore.SetBool(Data.KEY_TIP_FIRST, true);
        PreferencesStore.Flush();
    }

    /// <summary>Gives the lesson and both special modes' tips again, from the next game on.</summary>
    public static void GiveAgain()
    {
        Data.isTipFirst = Data.isTipBoomb = Data.isTipTime = false;
        PreferencesStore.SetBool(Data.KEY_TIP_FIRST, false);
        PreferencesStore.SetBool(Data.KEY_TIP_BOOMB, false);
        PreferencesStore.SetBool(Data.KEY_TIP_TIME, false);
        PreferencesStore.Flush();
    }

    public static Lesson Create(Transform canvas, GamePlayUI ui)
    {
        var root = ScreenKit.Layer("Lesson", canvas);
        var lesson = root.Object.AddComponent<Lesson>();
        if (lesson != instance) return instance!;
        lesson.ui = ui;
        lesson.skipButton = ScreenKit.Pill("Skip", root.Transform, "tip.skip", ScreenKit.Slate, Vector2.Zero, lesson.Finish, width: 110, height: 48);
        var rect = lesson.skipButton.Object.GetComponent<UIRect>()!;
        rect.Anchor = new Vector2(1f, 1f);
        rect.AnchoredPosition = new Vector2(-75, -128);
        lesson.Show(0);
        return lesson;
    }
}
