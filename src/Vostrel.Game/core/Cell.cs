using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>One square of the board.</summary>
public class Cell : Component
{
    public SpriteRenderer sprFront = null!;
    public int status;
    public SpriteMask spriteMask = null!;
    public bool IsAbilityEat;
    public int IdSprite;
    public bool isAbilityFull;

    /// <summary>An inactive cell can hold nothing.</summary>
    public int Status
    {
        get => status;
        set
        {
            status = value;
            if (!Object.ActiveSelf) status = 0;
        }
    }

    /// <summary>A filled cell never loses the flag through the setter.</summary>
    public bool IsAbilityFull
    {
        get => isAbilityFull;
        set => isAbilityFull = status != 0 || value;
    }

    public void SetActive(bool isActive, int idSprite, int status) => throw new NotImplementedException();
    public void EatEffect(int idSprite, int delta, int i, int j, bool isReset) => throw new NotImplementedException();
    public void Effect(Color color, int index) => throw new NotImplementedException();
    public void Clear() => throw new NotImplementedException();
    public void Clear(float delta) => throw new NotImplementedException();
    public void Reset() => throw new NotImplementedException();
    public void SetSpriteMask(bool isActive, float time) => throw new NotImplementedException();
    public void ChangeSprite(int idSprite, int i, int j) => throw new NotImplementedException();
    public void ResetSprite(int i, int j) => throw new NotImplementedException();
}
