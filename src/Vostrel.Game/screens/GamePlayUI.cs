using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The running score and the mode's best, counted up on screen; owns the in-game settings action.</summary>
public class GamePlayUI : Component
{
    public UIText txtScore = null!;
    public UIText txtBest = null!;
    public int score;
    public int bestScore;
    public static GamePlayUI? instance;

    public int Score { get => score; set => throw new NotImplementedException(); }
    public int Best { get => bestScore; set => throw new NotImplementedException(); }

    public void SetScore(int score) => throw new NotImplementedException();
    public void SetBest(int bestScore) => throw new NotImplementedException();
    public void ResetScore() => throw new NotImplementedException();
    public void SettingClick() => throw new NotImplementedException();

    /// <summary>Builds the score display under the game scene's canvas.</summary>
    public static GamePlayUI Create(Transform canvas) => new SceneObject("GamePlayUI", canvas).AddComponent<GamePlayUI>(); // stand-in
}
