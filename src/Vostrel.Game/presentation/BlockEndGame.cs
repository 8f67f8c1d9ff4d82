using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Presentation;

/// <summary>A cover laid behind a cell at the end of a game.</summary>
public class BlockEndGame : Component
{
    public SpriteRenderer spriteRenderer = null!;

    /// <summary>Sits 0.1 behind the cell at the cell's size and goes with it.</summary>
    public void SetTranform(Transform cell)
    {
        Transform.Position = cell.Position + new Vector3(0, 0, 0.1f);
        Transform.LocalScale = new Vector3(Data.scaleBlockTypeGame);
        Transform.SetParent(cell, keepWorld: true);
    }

    public void SetSprite(Sprite sprite) => spriteRenderer.Sprite = sprite;
}
