using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Animation;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The new-best celebration: our figure, a burst and confetti, as one skeletal animation named "animation".</summary>
/// <remarks>
/// "animation" (2.6 s, played once by the new-best screen): the figure crouches, leaps with its arms flung up,
/// lands, hops again and settles with its arms raised in a V; the burst of rays swells in behind it, confetti
/// falls and spins through the picture, and the crown drops onto its head halfway. "idle" loops additively on
/// track 1 from the start: the rays turn, the body breathes, the crown rocks.
/// At rest the burst, the crown and the confetti are transparent, so none of them flashes up before the first update.
/// </remarks>
public static class Celebration
{
    public const string Animation = "animation";
    public const string Idle = "idle";

    const int ConfettiCount = 12;
    const float Length = 2.6f;
    // confetti starts above the element's top edge and lands on the ground line
    const float ConfettiTop = 560f, Ground = -220f;
    static readonly Vector2 size = new(520, 600);
    // when each piece sets off, in twelfths of its window: shuffled against their places so they do not fall in a line
    static readonly int[] departure = { 3, 9, 0, 6, 11, 2, 8, 5, 1, 10, 4, 7 };

    /// <summary>Builds it under a UI parent; returns the animation (its object carries a throttled animator).</summary>
    public static SkeletonAnimation Create(Transform parent)
    {
        var rect = UiKit.Element("Celebration", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var s = new SkeletonData();
        s.AddBone("root").At(0, Ground);
        s.AddBone("burst", "root").At(0, 250).Show(GameArt.Burst).Tinted(Color.Clear);
        for (int i = 0; i < ConfettiCount / 2; i++) AddConfettiBone(s, i);
        Mascot.AddFigure(s, "root", 86f);
        s.AddBone("crown", "head").At(0, 122).Show(GameArt.Crown, 0.5f, 0f, new Vector2(96, 96)).Tinted(Color.Clear);
        for (int i = ConfettiCount / 2; i < ConfettiCount; i++) AddConfettiBone(s, i);

        AddJump(s.AddAnimation(Animation));
        AddIdle(s.AddAnimation(Idle));

        var anim = Mascot.Drive(rect.Object, s);
        anim.SetAnimation(1, Idle, true).Additive = true;
        return anim;
    }

    // Half the pieces draw behind the figure, half in front; the order of the table mixes their places.
    static void AddConfettiBone(SkeletonData s, int i)
    {
        var slot = i * 7 % ConfettiCount;
        var x = -230f + slot * (460f / (ConfettiCount - 1));
        var grow = 1.5f + 0.25f * (i % 3);
        s.AddBone("confetti" + i, "root").At(x, ConfettiTop - Ground).Rotated(i * 37 % 90)
            .Show(GameArt.Confetti(i % 6)).Scaled(grow, grow).Tinted(Color.Clear);
    }

    static void AddJump(AnimationClip a)
    {
        a.Duration = Length;
        a.Translate("figure")
            .Key(0f, 0f, -16f).Key(0.18f, 0f, -16f, Ease.OutQuad).Key(0.5f, 0f, 150f, Ease.InQuad)
            .Key(0.82f, 0f, 0f, Ease.OutQuad).Key(0.92f, 0f, -14f, Ease.OutQuad).Key(1.02f, 0f, 0f, Ease.OutQuad)
            .Key(1.25f, 0f, 70f, Ease.InQuad).Key(1.48f, 0f, 0f, Ease.OutQuad).Key(1.56f, 0f, -8f, Ease.OutQuad)
            .Key(1.7f, 0f, 0f);
        a.Scale("body")
            .Key(0f, 1.12f, 0.86f).Key(0.18f, 1.12f, 0.86f, Ease.OutQuad).Key(0.3f, 0.92f, 1.1f, Ease.InOutSine)
            .Key(0.5f, 1f, 1f).Key(0.8f, 1f, 1f, Ease.OutQuad).Key(0.9f, 1.14f, 0.84f, Ease.InOutSine)
            .Key(1.05f, 1f, 1f, Ease.InOutSine).Key(1.15f, 0.96f, 1.05f, Ease.InOutSine).Key(1.45f, 1f, 1f, Ease.OutQuad)
            .Key(1.55f, 1.08f, 0.92f, Ease.OutBack).Key(1.75f, 1f, 1f);
        Arms(a, "armL", -1f);
        Arms(a, "armR", 1f);
        a.Rotate("legL").Key(0f, 0f).Key(0.18f, 0f, Ease.OutQuad).Key(0.4f, -18f, Ease.InOutSine)
            .Key(0.8f, 0f).Key(1.2f, -10f, Ease.InOutSine).Key(1.45f, 0f);
        a.Rotate("legR").Key(0f, 0f).Key(0.18f, 0f, Ease.OutQuad).Key(0.4f, 18f, Ease.InOutSine)
            .Key(0.8f, 0f).Key(1.2f, 10f, Ease.InOutSine).Key(1.45f, 0f);
        a.Rotate("head").Key(0f, 0f, Ease.InOutSine).Key(0.45f, 8f, Ease.InOutSine).Key(0.9f, -6f, Ease.InOutSine)
            .Key(1.3f, 5f, Ease.InOutSine).Key(1.7f, 0f);
        // a happy blink once it has settled
        a.Scale("head").Key(2.0f, 1f, 1f).Key(2.06f, 1.04f, 0.8f).Key(2.14f, 1f, 1f);

        a.Alpha("burst").Key(0.2f, 0f, Ease.OutQuad).Key(0.5f, 1f, Ease.InOutSine).Key(Length, 0.85f);
        a.Scale("burst").Key(0.2f, 0.2f, 0.2f, Ease.OutBack).Key(0.6f, 1.15f, 1.15f, Ease.InOutSine).Key(0.9f, 1f, 1f);

        a.Alpha("crown").Key(0.95f, 0f).Key(0.95f, 1f);
        a.Scale("crown").Key(0.95f, 0f, 0f, Ease.OutBack).Key(1.2f, 1.35f, 1.35f, Ease.InOutSine).Key(1.4f, 1f, 1f);
        a.Translate("crown").Key(0.95f, 0f, 60f, Ease.OutQuad).Key(1.2f, 0f, 0f);
        a.Rotate("crown").Key(0.95f, -20f, Ease.OutQuad).Key(1.2f, 10f, Ease.InOutSine)
            .Key(1.35f, -5f, Ease.InOutSine).Key(1.5f, 0f);

        for (int i = 0; i < ConfettiCount; i++) Confetti(a, i);
    }

    // side: −1 for the left arm, +1 for the right (an arm lifts away from the body)
    static void Arms(AnimationClip a, string bone, float side)
    {
        a.Rotate(bone)
            .Key(0f, 15f * side).Key(0.18f, 15f * side, Ease.OutBack).Key(0.42f, 155f * side, Ease.InOutSine)
            .Key(0.7f, 140f * side, Ease.InOutSine).Key(0.95f, 165f * side, Ease.InOutSine)
            .Key(1.2f, 135f * side, Ease.InOutSine).Key(1.45f, 160f * side, Ease.InOutSine)
            .Key(1.8f, 140f * side);
    }

    // Each piece starts at its own moment, sways as it falls, spins and fades out near the ground.
    static void Confetti(AnimationClip a, int i)
    {
        var bone = "confetti" + i;
        var begin = 0.15f + 0.07f * departure[i];
        var fall = 1.2f + 0.1f * (i % 4);
        var done = begin + fall;
        var sway = (i % 2 == 0 ? 1f : -1f) * (18f + 4f * (i % 3));
        var drop = Ground - ConfettiTop;
        a.Translate(bone)
            .Key(begin, 0f, 0f, Ease.InOutSine).Key(begin + fall / 3, sway, drop / 3, Ease.InOutSine)
            .Key(begin + fall * 2 / 3, -sway, drop * 2 / 3, Ease.InOutSine).Key(done, sway / 2, drop);
        var spin = (i % 2 == 0 ? -1f : 1f) * (360f + 90f * (i % 3));
        a.Rotate(bone).Key(begin, 0f).Key(done, spin);
        a.Alpha(bone).Key(begin, 0f).Key(begin + 0.08f, 1f).Key(done - 0.3f, 1f).Key(done, 0f);
    }

    // Five breaths over one turn of the rays, so the loop closes on itself.
    static void AddIdle(AnimationClip idle)
    {
        const float breath = 2.4f;
        idle.Duration = breath * 5;
        idle.Rotate("burst").Key(0f, 0f).Key(idle.Duration, -360f);
        var body = idle.Scale("body");
        var crown = idle.Rotate("crown");
        var glow = idle.Alpha("burst");
        for (int k = 0; k < 5; k++)
        {
            var t = k * breath;
            body.Key(t, 1f, 1f, Ease.InOutSine).Key(t + breath / 2, 1.03f, 0.97f, Ease.InOutSine);
            crown.Key(t, 0f, Ease.InOutSine).Key(t + breath / 4, 4f, Ease.InOutSine)
                .Key(t + breath / 2, 0f, Ease.InOutSine).Key(t + breath * 3 / 4, -4f, Ease.InOutSine);
            glow.Key(t, 1f, Ease.InOutSine).Key(t + breath / 2, 0.85f, Ease.InOutSine);
        }
        body.Key(idle.Duration, 1f, 1f);
        crown.Key(idle.Duration, 0f);
        glow.Key(idle.Duration, 1f);
    }
}
