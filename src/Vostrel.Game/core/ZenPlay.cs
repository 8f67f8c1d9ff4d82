using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

/// <summary>
/// Zen's own two helps, offered in no other mode: take the last drop back (as far back as the game goes) and show
/// a good drop. Buttons under the top row, Z (or Ctrl+Z) and Backspace to take back, H for a hint; on a pad X and Y.
/// Taking back replays the game's record without its last drop, so the board, the tray, the score and what the
/// dealer draws next are exactly as they were.
/// </summary>
public class ZenPlay : Component
{
    public static ZenPlay? instance { get => GameSession.Current.zen; set => GameSession.Current.zen = value; }

    public UIButton undoButton = null!, hintButton = null!;
    HintSearch? search;

    protected override void OnCreate() => Claim(ref GameSession.Current.zen, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.zen, this);

    /// <summary>Whether the mode being played has them: only a game that never ends may be taken back or helped.</summary>
    public static bool Offered => GameModes.Of(Data.idTypeGame).NeverEnds;

    static bool InPlay(Manager m) =>
        Offered && m.isGameLoaded && !m.isBlockTouched && !Data.isPauseGame && !Data.isGameOver && !Data.isPlayEffect
        && !Data.isHaveRocketFly && Data.idPopup == PopupId.None && Live(KeyboardPlay.instance)?.held == null;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Keys.Z) || Input.GetKeyDown(Keys.Backspace)) TakeBack();
        else if (Input.GetKeyDown(Keys.H)) ShowHint();
    }

    /// <summary>Takes the last drop back; false (with a dull sound) when there is none or play is busy.</summary>
    public bool TakeBack()
    {
        var m = Live(Manager.instance);
        if (m == null || !InPlay(m)) return false;
        var back = Undo.BeforeLastDrop(m.model.Record);
        if (back == null)
        {
            SoundManager.PlaySound("move_bad", 0.8f);
            return false;
        }
        Live(Cells.instance)?.ResetUnique();
        // a drop taken back is not a count: the score goes straight back
        m.PutGame(back, scoreSeconds: 0.15f);
        m.combo = 0;
        foreach (var block in m.blocks) block.SetColors(back.FitsAtLastCheck(block.idPosInBot));
        SoundManager.PlaySound("move", 0.8f);
        return true;
    }

    /// <summary>Marks a good drop on the board (the cells pulse) and returns it; null when no piece fits.</summary>
    public Hint? ShowHint()
    {
        var m = Live(Manager.instance);
        if (m == null || !InPlay(m)) return null;
        var board = Live(Cells.instance);
        search ??= HintSearch.For(m.model);
        var hint = search.Best(m.model);
        var block = hint is { } h ? m.blocks.Find(b => b.idPosInBot == h.Slot) : null;
        if (board == null || hint == null || block == null)
        {
            SoundManager.PlaySound("move_bad", 0.8f);
            return null;
        }
        board.ResetUnique();
        board.SetUnique(block.GetMatrixWorld(hint.Value.Row, hint.Value.Column));
        block.mTransform.Scale(Data.SCALE_BOT * (PlayerOptions.reduceMotion ? 1.05f : 1.15f), 0.25f).SetLoops(2, LoopType.Yoyo);
        SoundManager.PlaySound("btn", 0.6f);
        return hint;
    }

    /// <summary>Puts the two buttons' middles at <paramref name="undo"/> and <paramref name="hint"/>, canvas units from the canvas's middle.</summary>
    public void Place(Vector2 undo, Vector2 hint)
    {
        var half = Canvas.Size / 2;
        Rect(undoButton).AnchoredPosition = new Vector2(undo.X, undo.Y - half.Y);
        Rect(hintButton).AnchoredPosition = new Vector2(hint.X, hint.Y - half.Y);

        static UIRect Rect(UIButton b) => b.Object.GetComponent<UIRect>()!;
    }

    /// <summary>The two buttons, under the top row left of the settings button, each with its word beneath.</summary>
    public static ZenPlay Create(Transform canvas)
    {
        var root = ScreenKit.Layer("ZenPlay", canvas);
        var zen = root.Object.AddComponent<ZenPlay>();
        if (zen != instance) return instance!;
        var top = new Vector2(0.5f, 1f);
        const float size = 84;
        (zen.undoButton, _) = Button(root.Transform, "ButtonUndo", "undo", "zen.undo", new Vector2(60, -62), size, () => zen.TakeBack());
        (zen.hintButton, _) = Button(root.Transform, "ButtonHint", "hint", "zen.hint", new Vector2(168, -62), size, () => zen.ShowHint());
        return zen;

        (UIButton, UIText) Button(Transform parent, string name, string icon, string word, Vector2 at, float size, Action press)
        {
            var button = ScreenKit.Button(name, parent, GameArt.RoundButton(icon), top, at, press, new Vector2(size, size));
            var label = ScreenKit.Label(button.Transform, word, 22, new Vector2(0, -size / 2 - 14));
            label.OutlineColor = ScreenKit.Shadow;
            return (button, label);
        }
    }
}
