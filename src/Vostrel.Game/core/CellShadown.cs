using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Core;

/// <summary>A pooled jewel picture laid just in front of a cell: the preview and the clear flash.</summary>
public class CellShadown : Component
{
    public SpriteRenderer spr = null!;
    public Transform mTransform = null!;

    public void SetSprite(int idSprite, Color color)
    {
        spr.Sprite = Live(MyResources.instance)!.spriteCellFront[idSprite];
        spr.Color = color;
    }

    public void SetTranform(float scale, Vector3 position)
    {
        mTransform.LocalScale = new Vector3(scale * Data.scaleBlockTypeGame);
        mTransform.Position = position - new Vector3(0, 0, 0.1f);
    }

    /// <summary>Shown until |delta| × 0.1 s, then handed back (a delayed hand-back destroys it).</summary>
    public void SetTranform(float scale, Vector3 position, int delta)
    {
        SetTranform(scale, position);
        Live(PoolsCellShadown.instance)?.PoolObject(this, Math.Abs(delta) * 0.1f);
    }
}
