using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Animation;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The menu's character: a small skeletal figure of ours with an idle animation.</summary>
public static class Mascot
{
    public const string Idle = "idle";

    // the figure stands with its feet on its root; hips sit a leg's length above
    const float HipsHeight = Art.FigureLegHeight * 0.88f - 5f;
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
        // The art gives pivots and sockets from the picture's top; bones measure y upwards.
        var body = Pivot("body");
        s.AddBone("figure", parent).At(0, hipsHeight);
        var hipL = Socket("hip_left", body);
        var hipR = Socket("hip_right", body);
        var leg = Pivot("leg");
        s.AddBone("legL", "figure").At(hipL.X, hipL.Y).Show(GameArt.FigureLeg, leg.X, leg.Y);
        s.AddBone("legR", "figure").At(hipR.X, hipR.Y).Show(GameArt.FigureLeg, leg.X, leg.Y);
        s.AddBone("body", "figure").Show(GameArt.FigureBody, body.X, body.Y);
        var neck = Socket("neck", body);
        var head = Pivot("head");
        s.AddBone("head", "body").At(neck.X, neck.Y).Show(GameArt.FigureHead, head.X, head.Y);
        var arm = Pivot("arm");
        var shoulderL = Socket("shoulder_left", body);
        var shoulderR = Socket("shoulder_right", body);
        s.AddBone("armL", "body").At(shoulderL.X, shoulderL.Y).Show(GameArt.FigureArm, arm.X, arm.Y);
        s.AddBone("armR", "body").At(shoulderR.X, shoulderR.Y).Show(GameArt.FigureArm, arm.X, arm.Y);
    }

    static Vector2 Pivot(string part)
    {
        var (x, y) = Art.FigurePivot(part);
        return new Vector2(x, 1f - y);
    }

    /// <summary>A socket on the body, in canvas units from the body's own pivot.</summary>
    static Vector2 Socket(string name, Vector2 bodyPivot)
    {
        var (x, y) = Art.FigureSocket(name);
        return new Vector2((x - bodyPivot.X) * Art.FigureBodyWidth, (1f - y - bodyPivot.Y) * Art.FigureBodyHeight);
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
