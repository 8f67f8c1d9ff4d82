using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The running score and the mode's best, counted up on screen; owns the in-game settings action.</summary>
public class GamePlayUI : Component
{
    public UIText txtScore = null!;
    public UIText txtBest = null!;
    /// <summary>Which mode is being played, under the score.</summary>
    public UIText txtMode = null!;
    public static GamePlayUI? instance { get => GameSession.Current.gameUi; set => GameSession.Current.gameUi = value; }

    const float BestWidth = 360f;
    /// <summary>Half the height of a line of digits and capitals, as a share of the font size.</summary>
    public const float GLYPH_HALF = 0.4f;
    const float ScoreSize = 96f;
    const float ScoreWidth = 520f;
    const float WideModeSize = 40f, WideBestScale = 1.25f;
    const float ModeSize = 30f;
    const float MinModeSize = 16f;
    public static readonly Color ModeColor = Color.FromBytes(176, 190, 235);

    UIRect bestGroup = null!, scoreRect = null!, modeRect = null!;
    CountedNumber scoreShown = null!, bestShown = null!;

    /// <summary>The score shown now.</summary>
    public int score => scoreShown.Value;
    /// <summary>The best shown now (or about to be, after a reset).</summary>
    public int bestScore => bestShown.Value;

    public int Score
    {
        get => scoreShown.Value;
        set => scoreShown.Value = value;
    }

    public int Best
    {
        get => bestShown.Value;
        set => bestShown.Value = value;
    }

    protected override void OnCreate() => Claim(ref GameSession.Current.gameUi, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.gameUi, this);

    public void SetScore(int score, float seconds = CountedNumber.COUNT_TIME) => scoreShown.To(score, seconds);

    public void SetBest(int bestScore) => bestShown.To(bestScore);

    public void ResetScore()
    {
        // The best takes the stored best now; the count to itself writes it on its first step.
        bestShown.Hold(Manager.StoredBest());
        scoreShown.To(0);
        bestShown.To(bestShown.Value);
    }

    public void SettingClick()
    {
        if (Data.isPauseGame || Data.isPlayEffect) return;
        Data.isPlayEffect = true;
        Data.isPauseGame = true;
        Live(Setting.instance)?.SetActive(true);
    }

    /// <summary>
    /// Lays the display out for the screen: the best display's left end (crown first) at <paramref name="bestLeft"/>,
    /// the score's middle at height <paramref name="scoreY"/>, both in canvas units.
    /// </summary>
    public void Place(Vector2 bestLeft, float scoreY, float boardTop)
    {
        // all hang from the canvas's top edge
        var half = Canvas.Size / 2;
        bestGroup.AnchoredPosition = new Vector2(bestLeft.X + half.X, bestLeft.Y - half.Y);
        scoreRect.AnchoredPosition = new Vector2(0, scoreY - half.Y);
        scoreRect.Size = new Vector2(ScoreWidth, scoreRect.Size.Y);
        // the mode's name in the band between the score and the board, clear of the best and the settings
        // button above and of the time mode's clock, which sits under the board
        var band = scoreY - GLYPH_HALF * ScoreSize - boardTop;
        var modeY = boardTop + band / 2;
        modeRect.AnchoredPosition = new Vector2(0, modeY - half.Y);
        // a low window leaves a narrow band: the name gets smaller rather than touch the score or the board
        txtMode.FontSize = Math.Clamp(band * 0.7f / (2 * GLYPH_HALF), MinModeSize, ModeSize);
        modeRect.Size = new Vector2(ScoreWidth, txtMode.FontSize);
        txtMode.MaxLines = 1;
        bestGroup.Transform.LocalScale = Vector3.One;
    }

    /// <summary>What is being played, under the score: the mode, or for the day's game "DAILY · 8×8 · 4 Jan".</summary>
    public static string ModeLine()
    {
        if (!Data.isDaily) return Art.ModeName(Data.idTypeGame);
        var day = Data.dailyDay.Length > 0 ? Data.dailyDay : Online.VerifiedRuns.Today;
        if (!DateTime.TryParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out var date))
            date = Online.Install.Clock().UtcDateTime;
        return T("daily.in_play", ("mode", T(Online.RankBoard.TabKey(Manager.RulesMode))), ("day", date.Day), ("month", T("month.short." + date.Month)));
    }

    /// <summary>
    /// Lays the display out as a column beside the board of a wide window, in canvas units from the middle: the
    /// best display's left end, the score's middle and the mode's middle, within <paramref name="width"/>.
    /// </summary>
    public void PlaceColumn(Vector2 bestLeft, Vector2 score, Vector2 mode, float width)
    {
        var half = Canvas.Size / 2;
        bestGroup.AnchoredPosition = new Vector2(bestLeft.X + half.X, bestLeft.Y - half.Y);
        scoreRect.AnchoredPosition = new Vector2(score.X, score.Y - half.Y);
        scoreRect.Size = new Vector2(width, scoreRect.Size.Y);
        txtScore.FitWidth = true;
        modeRect.AnchoredPosition = new Vector2(mode.X, mode.Y - half.Y);
        // the column has room to spare: its lines are drawn larger than under a tall window's score
        modeRect.Size = new Vector2(width, WideModeSize);
        txtMode.FitWidth = true;
        txtMode.FontSize = WideModeSize;
        // a long line (a lesson's step) breaks in two in the narrow column rather than shrink past reading
        txtMode.MaxLines = 2;
        bestGroup.Transform.LocalScale = new Vector3(WideBestScale);
    }

    /// <summary>Builds the score display under the game scene's canvas.</summary>
    public static GamePlayUI Create(Transform canvas)
    {
        var root = ScreenKit.Layer("GamePlayUI", canvas);
        var ui = root.Object.AddComponent<GamePlayUI>();
        if (ui != instance) return instance!;

        var top = new Vector2(0.5f, 1f);
        ui.txtScore = UiKit.Text("Score", root.Transform, "", ScoreSize, top, new Vector2(0, -120), ScreenKit.Ink);
        ui.txtScore.OutlineColor = ScreenKit.Shadow;
        ui.txtScore.Outline = 4;
        ui.scoreRect = ScreenKit.Widen(ui.txtScore, ScoreWidth);

        // The crown and the best form one group, its left end at the board's left on every screen shape.
        var left = new Vector2(0f, 0.5f);
        var group = UiKit.Element("BestGroup", root.Transform, new Vector2(0f, 1f), new Vector2(40, -60), new Vector2(BestWidth, 56));
        group.Pivot = left;
        ui.bestGroup = group;
        var crown = UiKit.Image("Crown", group.Transform, GameArt.Crown, left, Vector2.Zero, new Vector2(56, 56));
        crown.Object.GetComponent<UIRect>()!.Pivot = left;
        ui.txtBest = UiKit.Text("Best", group.Transform, "", 50, left, new Vector2(66, 0), ScreenKit.Gold, TextAlign.Left);
        ui.txtBest.OutlineColor = ScreenKit.Shadow;
        ui.txtBest.Outline = 3;
        var bestRect = ScreenKit.Widen(ui.txtBest, BestWidth - 66);
        bestRect.Pivot = left;

        ui.txtMode = UiKit.Text("Mode", root.Transform, ModeLine(), ModeSize, top, new Vector2(0, -200), ModeColor)
            .Local(ModeLine);
        ui.txtMode.OutlineColor = ScreenKit.Shadow;
        ui.txtMode.Outline = 2;
        ui.modeRect = ScreenKit.Widen(ui.txtMode, ScoreWidth);

        ui.scoreShown = new CountedNumber(ui.Object, ui.txtScore);
        ui.bestShown = new CountedNumber(ui.Object, ui.txtBest);
        return ui;
    }
}
