using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The continue dialog: a rewarded video clears part of the board, or the game ends.</summary>
public class SaveMe : Component
{
    public static SaveMe? instance;
    public UIImage imageShadow = null!;
    public SceneObject Frame = null!;

    public void Show() => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void ButtonOK() => throw new NotImplementedException();
    public void ButtonNoThank() => throw new NotImplementedException();

    public static SaveMe Create(Transform canvas) => new SceneObject("SaveMe", canvas).AddComponent<SaveMe>(); // stand-in
}
