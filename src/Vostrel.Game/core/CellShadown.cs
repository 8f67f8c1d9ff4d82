using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>A pooled jewel picture laid just in front of a cell: the preview and the clear flash.</summary>
public class CellShadown : Component
{
    public SpriteRenderer spr = null!;
    public Transform mTransform = null!;

    public void SetSprite(int idSprite, Color color) => throw new NotImplementedException();
    public void SetTranform(float scale, Vector3 position) => throw new NotImplementedException();
    public void SetTranform(float scale, Vector3 position, int delta) => throw new NotImplementedException();
}
