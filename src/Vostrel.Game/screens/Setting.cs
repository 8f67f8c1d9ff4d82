using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The settings dialog, in the menu and in the game.</summary>
public class Setting : Component
{
    public static Setting? instance;
    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    public UIButton S = null!;
    public UIButton M = null!;
    public Sprite onS = null!, offS = null!, onM = null!, offM = null!;

    public void SetActive(bool isActive) => throw new NotImplementedException();
    public void SoundButton() => throw new NotImplementedException();
    public void MusicButton() => throw new NotImplementedException();
    public void ResumeButton() => throw new NotImplementedException();
    public void RankButton() => throw new NotImplementedException();
    public void HomeButton() => throw new NotImplementedException();
    public void RateButton() => throw new NotImplementedException();
    public void ReSetButton() => throw new NotImplementedException();
    public void ExitButton() => throw new NotImplementedException();
    public void Policy() => throw new NotImplementedException();

    /// <summary>Builds the dialog; <paramref name="inGame"/> adds home and replay.</summary>
    public static Setting Create(Transform canvas, bool inGame) => new SceneObject("Setting", canvas).AddComponent<Setting>(); // stand-in
}
