using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The main menu.</summary>
public class Menu : Component
{
    public UIRect top = null!, title = null!, bottom = null!, character = null!;
    public UIRect button88 = null!, buttonBomb = null!, buttonRotate = null!, button1010 = null!;
    public UIRect buttonRank = null!, buttonRate = null!, buttonShare = null!, buttonSetting = null!;
    public UIImage blackIn = null!;

    public void GotoGame(int typeBlock) => throw new NotImplementedException();
    public void EffectIn() => throw new NotImplementedException();
    public void EffectOut() => throw new NotImplementedException();
    public void SettingClick() => throw new NotImplementedException();
    public void RateClick() => throw new NotImplementedException();
    public void LeaderBoardClick() => throw new NotImplementedException();
    public void ShareClick() => throw new NotImplementedException();
}
