using System.Globalization;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Screens;

/// <summary>The points popup of a clear (one per jewel) and the praise picture of multi-line clears.</summary>
public class ScoreAndEffect : Component
{
    public Transform[] scores = Array.Empty<Transform>();
    public Sprite[] effects = Array.Empty<Sprite>();
    public SpriteRenderer sprEffect = null!;
    public WorldText[] txtScores = Array.Empty<WorldText>();
    public Transform effect = null!;
    /// <summary>"COMBO ×N" over the points when drops clear lines several times in a row.</summary>
    public WorldText txtCombo = null!;
    public Transform combo = null!;
    public static ScoreAndEffect? instance { get => GameSession.Current.scoreEffects; set => GameSession.Current.scoreEffects = value; }

    const float Depth = -3f;
    const float GrowTime = 1f;

    // one hide per popup and one for the praise node, made once so a clear allocates only its text
    Action[] hideScores = Array.Empty<Action>();
    Action hideEffect = null!, hideCombo = null!;
    int comboShown;

    // Light jewel tints: the numbers must read over jewels of the same colour.
    static readonly Color[] tints =
    {
        Color.FromBytes(150, 215, 255), Color.FromBytes(150, 240, 165), Color.FromBytes(255, 170, 215),
        Color.FromBytes(255, 145, 140), Color.FromBytes(200, 160, 255), Color.FromBytes(255, 200, 120),
    };

    protected override void OnCreate() => Claim(ref GameSession.Current.scoreEffects, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.scoreEffects, this);

    public void SetActive(int row, int typeBlockID, Vector3 po, int score)
    {
        txtScores[typeBlockID].Text = score.ToString(CultureInfo.InvariantCulture);
        var popup = scores[typeBlockID];
        ShowCombo(Live(Manager.instance)?.combo ?? 0, po, row);
        if (row <= 1)
        {
            popup.Position = po + new Vector3(0, 0.1f, 0);
            Grow(popup, 0f);
            Tweens.DelayedCall(1.2f, hideScores[typeBlockID], owner: Object);
            return;
        }

        var x = PosXLimit(row - 2, po.X);
        // Six or more lines share the last picture rather than run off the end of the list.
        // asked at the moment, so praise follows a language chosen mid-game
        sprEffect.Sprite = GameArt.Praise(Math.Min(row - 2, effects.Length - 1));
        var at = KeepInside(new Vector3(x, po.Y + 0.6f, po.Z));
        effect.Position = at;
        Grow(effect, 0f);
        Tweens.DelayedCall(1.2f, hideEffect, owner: Object);

        // the points stay under the picture wherever it was moved to
        popup.Position = new Vector3(at.X, at.Y - 0.6f, po.Z);
        Grow(popup, 0.4f);
        Tweens.DelayedCall(1.6f, hideScores[typeBlockID], owner: Object);
    }

    /// <summary>Drops clearing lines <paramref name="count"/> times in a row (2 and up) say so above their points or praise.</summary>
    void ShowCombo(int count, Vector3 po, int row)
    {
        if (count < 2) return;
        if (count != comboShown)
        {
            comboShown = count;
            txtCombo.Text = T("combo", ("count", count));
        }
        var at = KeepInside(new Vector3(PosXLimit(2, po.X), po.Y + (row <= 1 ? 0.75f : 1.35f), po.Z));
        combo.Position = at;
        Grow(combo, 0.15f);
        Tweens.DelayedCall(1.5f, hideCombo, owner: Object);
    }

    public float PosXLimit(int id, float PosX)
    {
        var limit = id switch { 0 => 2.52f, 1 => 2.4f, _ => 1.9f };
        return Math.Clamp(PosX, -limit, limit);
    }

    /// <summary>Room kept between a praise picture and the window's edge or the score, in world units.</summary>
    public const float EDGE_ROOM = 0.15f;

    /// <summary>
    /// The praise picture's centre moved, when it must be, so the whole picture lies inside the view and below
    /// the running score: the clamp above was made for a narrower picture, and a clear of the top rows would
    /// put the praise over the score.
    /// </summary>
    public Vector3 KeepInside(Vector3 centre)
    {
        var cam = Camera.Main;
        if (!Alive(cam)) return centre;
        var half = sprEffect.DrawSize / 2;
        var view = cam!.Transform.Position;
        var halfHeight = cam.OrthographicSize;
        var halfWidth = halfHeight * cam.Aspect;
        var left = view.X - halfWidth + EDGE_ROOM + half.X;
        var right = view.X + halfWidth - EDGE_ROOM - half.X;
        var x = left <= right ? Math.Clamp(centre.X, left, right) : view.X;
        var top = MathF.Min(view.Y + halfHeight, ScoreBottom(cam)) - EDGE_ROOM - half.Y;
        var bottom = view.Y - halfHeight + EDGE_ROOM + half.Y;
        var y = bottom <= top ? Math.Clamp(centre.Y, bottom, top) : MathF.Min(centre.Y, top);
        return new Vector3(x, y, centre.Z);
    }

    /// <summary>
    /// The world height of the lower edge of the score and the mode's name under it; above the view when there
    /// is no score display.
    /// </summary>
    static float ScoreBottom(Camera cam)
    {
        var ui = Live(GamePlayUI.instance);
        if (ui == null) return float.MaxValue;
        return MathF.Min(BottomOf(ui.txtScore, cam), ui.txtMode == null ? float.MaxValue : BottomOf(ui.txtMode, cam));
    }

    static float BottomOf(UIText text, Camera cam)
    {
        if (text.Object.GetComponent<UIRect>() is not { } rect) return float.MaxValue;
        var canvas = Vector2.Transform(new Vector2(0, -rect.EffectiveSize.Y / 2), rect.ToCanvas());
        return cam.ScreenToWorld(Canvas.CanvasToScreen(canvas)).Y;
    }

    static void Grow(Transform node, float delay)
    {
        node.Object.SetActive(true);
        node.Scale(1f, GrowTime).SetEase(Ease.OutBounce).SetDelay(delay);
    }

    static void Hide(Transform node)
    {
        node.LocalScale = Vector3.Zero;
        node.Object.SetActive(false);
    }

    /// <summary>Builds the popups in the world.</summary>
    public static ScoreAndEffect Create()
    {
        var root = new SceneObject("ScoreAndEffect");
        var fx = root.AddComponent<ScoreAndEffect>();
        if (fx != instance) return instance!;

        // Made before the popups: at equal depth the points then draw over the picture.
        // praise pictures for 2, 3, 4 and 5 or more lines
        fx.effects = new[] { GameArt.Praise(0), GameArt.Praise(1), GameArt.Praise(2), GameArt.Praise(3) };
        fx.effect = HiddenNode("Effect", root.Transform);
        fx.sprEffect = fx.effect.Object.AddComponent<SpriteRenderer>();
        fx.sprEffect.Sprite = fx.effects[0];
        var praise = fx.effect;
        fx.hideEffect = () => Hide(praise);

        fx.scores = new Transform[tints.Length];
        fx.txtScores = new WorldText[tints.Length];
        fx.hideScores = new Action[tints.Length];
        for (int i = 0; i < tints.Length; i++)
        {
            var popup = HiddenNode("Score" + i, root.Transform);
            var text = popup.Object.AddComponent<WorldText>();
            text.Size = 0.7f;
            text.Color = tints[i];
            text.OutlineColor = Color.FromBytes(10, 14, 36, 230);
            text.Outline = 0.05f;
            fx.scores[i] = popup;
            fx.txtScores[i] = text;
            fx.hideScores[i] = () => Hide(popup);
        }

        fx.combo = HiddenNode("Combo", root.Transform);
        fx.txtCombo = fx.combo.Object.AddComponent<WorldText>();
        fx.txtCombo.Size = 0.5f;
        fx.txtCombo.Color = Color.FromBytes(255, 214, 110);
        fx.txtCombo.OutlineColor = Color.FromBytes(58, 26, 92, 235);
        fx.txtCombo.Outline = 0.05f;
        var comboNode = fx.combo;
        fx.hideCombo = () => Hide(comboNode);
        return fx;
    }

    static Transform HiddenNode(string name, Transform parent)
    {
        var node = new SceneObject(name, parent).Transform;
        node.LocalPosition = new Vector3(0, 0, Depth);
        node.LocalScale = Vector3.Zero;
        node.Object.SetActive(false);
        return node;
    }
}
