using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>A cover laid behind a cell at the end of a game.</summary>
public class BlockEndGame : Component
{
    public SpriteRenderer spriteRenderer = null!;

    public void SetTranform(Transform cell) => throw new NotImplementedException();
    public void SetSprite(Sprite sprite) => throw new NotImplementedException();
}
