using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Animation;

namespace Vostrel.Game;

/// <summary>The menu's character: a small skeletal figure of ours with an idle animation.</summary>
public static class Mascot
{
    public const string Idle = "idle";

    // the figure stands with its feet on its root; hips sit a leg's length above
    const float HipsHeight = 86f;
    static readonly Vector2 size = new(280, 420);

    /// <summary>Builds it under a UI parent; returns its element (the menu animates it as `character`).</summary>
    public static UIRect Create(Transform parent)
    {
        var rect = UiKit.Element("Mascot", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var skeleton = new SkeletonData();
        skeleton.AddBone("root").At(0, -size.Y / 2);
        AddFigure(skeleton, "root", HipsHeight);
        AddIdle(skeleton);
        var anim = Drive(rect.Object, skeleton);
        anim.SetAnimation(0, Idle, true);
        return rect;
    }

    /// <summary>
    /// Puts the skeletal animation and its 24-steps-a-second driver on a UI object. The driver alone moves it,
    /// and it keeps its tracks while hidden, so a panel that closes and opens again finds its idle still there.
    /// </summary>
    internal static SkeletonAnimation Drive(SceneObject o, SkeletonData skeleton)
    {
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.Skeleton = skeleton;
        anim.AutoUpdate = false;
        anim.KeepStateWhenDisabled = true;
        o.AddComponent<ThrottledAnimatorUI>().animation = anim;
        anim.Initialize();
        return anim;
    }

    /// <summary>
    /// The gem creature: bones "figure" (hips), "legL", "legR", "body", "head", "armL", "armR". Legs draw
    /// behind the body, arms in front of it; an arm hangs straight down at rotation 0 and the left one
    /// lifts with negative angles, the right one with positive.
    /// </summary>
    internal static void AddFigure(SkeletonData s, string parent, float hipsHeight)
    {
        s.AddBone("figure", parent).At(0, hipsHeight);
        s.AddBone("legL", "figure").At(-38, 4).Show(GameArt.FigureLeg, 0.5f, 1f);
        s.AddBone("legR", "figure").At(38, 4).Show(GameArt.FigureLeg, 0.5f, 1f);
        s.AddBone("body", "figure").At(0, -8).Show(GameArt.FigureBody, 0.5f, 0f);
        s.AddBone("head", "body").At(0, 166).Show(GameArt.FigureHead, 0.5f, 0f);
        s.AddBone("armL", "body").At(-74, 150).Show(GameArt.FigureArm, 0.5f, 1f);
        s.AddBone("armR", "body").At(74, 150).Show(GameArt.FigureArm, 0.5f, 1f);
    }

    // Breathes twice, blinks once and waves the right hand, then comes back to where it began.
    static void AddIdle(SkeletonData s)
    {
        var idle = s.AddAnimation(Idle);
        idle.Duration = 3.6f;
        var breath = idle.Scale("body");
        for (int k = 0; k < 2; k++)
            breath.Key(k * 1.8f, 1f, 1f, Ease.InOutSine).Key(k * 1.8f + 0.9f, 1.03f, 0.97f, Ease.InOutSine);
        breath.Key(3.6f, 1f, 1f);

        idle.Rotate("head")
            .Key(0f, 0f, Ease.InOutSine).Key(0.9f, 3f, Ease.InOutSine).Key(1.8f, 0f, Ease.InOutSine)
            .Key(2.7f, -3f, Ease.InOutSine).Key(3.6f, 0f);
        idle.Scale("head")
            .Key(2.9f, 1f, 1f).Key(2.96f, 1.03f, 0.82f).Key(3.04f, 1f, 1f);

        idle.Rotate("armR")
            .Key(0f, 12f).Key(0.4f, 12f, Ease.OutQuad).Key(0.8f, 150f, Ease.InOutSine)
            .Key(1.05f, 122f, Ease.InOutSine).Key(1.3f, 150f, Ease.InOutSine)
            .Key(1.55f, 122f, Ease.InOutSine).Key(1.8f, 150f, Ease.InOutQuad)
            .Key(2.3f, 12f).Key(3.6f, 12f);
        idle.Rotate("armL")
            .Key(0f, -12f, Ease.InOutSine).Key(1.8f, -17f, Ease.InOutSine).Key(3.6f, -12f);
    }
}
