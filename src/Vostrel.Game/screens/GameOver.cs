using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The game-over screen: mode title, counted-up score and best, five buttons.</summary>
public class GameOver : Component
{
    public static GameOver? instance;
    public UIText txtScore = null!;
    public UIText txtHighScore = null!;
    public int score;
    public int bestScore;
    public SceneObject frame = null!;
    public Sprite title88 = null!, title1010 = null!, titleBomb = null!, titleTime = null!;
    public UIImage title = null!;

    public int Score { get => score; set => throw new NotImplementedException(); }
    public int Best { get => bestScore; set => throw new NotImplementedException(); }

    public void SetActive(bool isActive, bool isHigh) => throw new NotImplementedException();
    public void SetScore(int score) => throw new NotImplementedException();
    public void SetBest(int bestScore) => throw new NotImplementedException();
    public void ResetScore() => throw new NotImplementedException();
    public void StepTime() => throw new NotImplementedException();
    public void RankButton() => throw new NotImplementedException();
    public void HomeButton() => throw new NotImplementedException();
    public void RateButton() => throw new NotImplementedException();
    public void ReSetButton() => throw new NotImplementedException();
    public void ShareButton() => throw new NotImplementedException();

    public static GameOver Create(Transform canvas) => new SceneObject("GameOver", canvas).AddComponent<GameOver>(); // stand-in
}
