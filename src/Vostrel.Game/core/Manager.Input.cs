/*
 * Runs the controller's frame: play time goes to the statistics, the back key is routed, then the
 * first touch is followed. The back key acts through a table keyed by Data.idPopup. A touch lasts
 * over several frames, held in isBlockTouched and blockTouched: Pick sets both when a press hits a
 * piece, and TouchStep then drags that piece and lets it go on release. Relayout clears the same
 * pair, so a drag can end between two frames.
 */
using System.Numerics;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

// Per frame: the back key, the touch and what it picks, the development keys.
public partial class Manager
{
    // ---- per frame ----------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!Data.isPauseGame && !Data.isGameOver && Data.idPopup == PopupId.None) Statistics.Played(Clock.UnscaledDeltaTime);
        // The checks short-circuit: keyboard play is asked about the key only when the advert
        // layer has not taken it, and BackKey runs only when both decline.
        if (Input.GetKeyDown(Keys.Back) && !AdController.TakesBackKey() && !KeyboardPlay.TakesBackKey()) BackKey();
        TouchStep();
    }

    /// <summary>What the back key does in the game scene, by the popup on top; an id missing here acts as none.</summary>
    static readonly Dictionary<PopupId, Action<Manager>> backKeyActions = new()
    {
        [PopupId.None] = static _ => Live(GamePlayUI.instance)?.SettingClick(),
        [PopupId.Setting] = static _ => Live(Setting.instance)?.ResumeButton(),
        [PopupId.GameOver] = static _ => Live(GameOver.instance)?.ReSetButton(),
        [PopupId.LeaderBoard] = static _ => Live(LeaderBoard.instance)?.Hide(),
        [PopupId.LeaderBoardNoti] = static _ => Live(LeaderBoard.instance)?.SetActiveNoti(false),
        [PopupId.LeaderBoardRename] = static _ => Live(LeaderBoard.instance)?.SetActiveRename(false),
        [PopupId.Reserved6] = static _ => { },
        [PopupId.SaveMe] = static m => m.DeclineSaveMe(),
        [PopupId.Reserved8] = static _ => { },
        [PopupId.Reserved9] = static _ => { },
        [PopupId.HighScore] = static _ => Live(HighScore.instance)?.CloseButton(),
        [PopupId.Tip] = static _ => Live(TipController.instance)?.SetActive(false),
        [PopupId.Options] = static _ => Live(Options.instance)?.SetActive(false),
        [PopupId.Language] = static _ => Live(LanguageScreen.instance)?.SetActive(false),
        [PopupId.Statistics] = static _ => Live(StatisticsScreen.instance)?.SetActive(false),
        [PopupId.Rate] = static _ => Live(Rate.instance)?.ClickButton(1),
    };

    void BackKey()
    {
        // A popup listed with an empty action swallows the key; only an id absent from the table
        // falls back to None's action.
        if (!backKeyActions.TryGetValue(Data.idPopup, out var action)) action = backKeyActions[PopupId.None];
        action(this);
    }

    void DeclineSaveMe()
    {
        Live(SaveMe.instance)?.ButtonNoThank();
    }

    void TouchStep()
    {
        if (Input.TouchCount == 0)
        {
            // Clearing the flag alone is enough, as blockTouched is read only while the flag is
            // set.
            isBlockTouched = false;
            return;
        }
        var touch = Input.GetTouch(0);
        DevelopmentKeys();
        var world = cameraMain.ScreenToWorld(touch.Position, 0);
        var point = new Vector2(world.X, world.Y);
        // A pause blocks new picks only: a piece already in hand still gets its Drag and Up below.
        if (touch.Phase == TouchPhase.Began && !Data.isPauseGame)
        {
            // the pointer takes over from the keys
            Live(KeyboardPlay.instance)?.PutBack();
            Pick(point);
        }
        if (!isBlockTouched) return;
        // The piece can be destroyed while held, for instance when the tray is rebuilt, so it is
        // checked before each use.
        if (!Alive(blockTouched))
        {
            isBlockTouched = false;
            blockTouched = null;
            return;
        }
        if (touch.Phase == TouchPhase.Moved) blockTouched!.Drag(point);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            blockTouched!.Up();
            isBlockTouched = false;
            blockTouched = null;
        }
    }

    /// <summary>The ray runs from the controller, high above the scene, down to the finger: the first thing under it counts.</summary>
    void Pick(Vector2 point)
    {
        var from = Transform.Position;
        var origin = new Vector2(from.X, from.Y);
        var direction = point - origin;
        // The vector's own length limits the ray, so it stops at the finger: from (0, 20) to (3,
        // 16) the direction is (3, -4) and the distance 5.
        var hit = Physics2D.Raycast(origin, direction, direction.Length(), layerMask);
        if (hit is not { } h) return;
        var obj = h.Object;
        if (obj.Tag.Contains("ButtonSetting"))
        {
            PressSetting(obj.Transform);
            return;
        }
        var block = obj.GetComponent<Block>();
        // With no piece hit the flag stays false, and TouchStep ignores the rest of this touch.
        if (block == null) return;
        isBlockTouched = true;
        blockTouched = block;
        block.Down(point);
    }

    static void PressSetting(Transform button)
    {
        // a press while the last one still animates is ignored
        if (button.LocalScale.Y != 1f) return;
        SoundManager.PlaySound("btn", 0.6f);
        // Two yoyo loops go to 1.1 and back to 1 in 0.4 s; the guard above accepts the next press
        // only at exactly 1.
        button.Scale(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo);
        Live(GamePlayUI.instance)?.SettingClick();
    }

    /// <summary>
    /// Reached from TouchStep after its no-touch return, so these keys respond only while a touch
    /// is present.
    /// </summary>
    void DevelopmentKeys()
    {
        // X fakes a new best and T writes files: never for players
        if (!GameApp.DevMode) return;
        if (Input.GetKeyDown(Keys.T)) SaveFile(FILE_HELP);
        if (Input.GetKeyDown(Keys.X)) ShowNewBest();
        if (Input.GetKeyDown(Keys.P)) Live(TipController.instance)?.SetActive(true);
    }

    /// <summary>
    /// Follows ShowGameOver's order, the new best over the game-over screen, but leaves
    /// Data.isGameOver unset and the tray in place; RePlayButton clears that tray.
    /// </summary>
    void ShowNewBest()
    {
        Live(GameOver.instance)?.SetActive(true, true);
        EffectScore();
        Live(HighScore.instance)?.SetActive(true, bestScore);
    }
}
