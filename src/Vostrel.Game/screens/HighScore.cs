using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The new-best celebration over the game-over screen.</summary>
public class HighScore : Component
{
    public static HighScore? instance;
    public SceneObject frame = null!;
    public SceneObject buttonShare = null!;
    public SceneObject buttonClose = null!;
    public SceneObject txt = null!;
    public UIImage blackImage = null!;
    public UIText txtScore = null!;
    public int bestScore;

    public int Best { get => bestScore; set => throw new NotImplementedException(); }

    public void SetActive(bool isActive, int bestScore) => throw new NotImplementedException();
    public void ShareButton() => throw new NotImplementedException();
    public void CloseButton() => throw new NotImplementedException();
    public void StepTime() => throw new NotImplementedException();

    public static HighScore Create(Transform canvas) => new SceneObject("HighScore", canvas).AddComponent<HighScore>(); // stand-in
}
