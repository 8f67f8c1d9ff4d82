using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>A piece: a group of cells that moves as one, learns its shape from its cells, and is dragged onto the board.</summary>
public class Block : Component
{
    public const float DISTANCE_BLOCK_ROOT = 0.85f;

    public int id;
    public Transform[] trans = Array.Empty<Transform>();
    public float posY;
    public SpriteRenderer[] sprsBlockFront = Array.Empty<SpriteRenderer>();
    public BPoint bPointFirstCurent = new();
    public BPoint bPointFirst = new();
    public BPoint[] matrixLocal = Array.Empty<BPoint>();
    public BPoint[] matrixWorld = Array.Empty<BPoint>();
    public bool isVisible = true;
    public int idPosInBot;
    public int idSprite;
    public Transform mTranform = null!;
    public bool isEffectMove;

    public void SetMatrix() => throw new NotImplementedException();
    public void ScaleChild(float scale) => throw new NotImplementedException();
    public BPoint LocalToWorld(int k, int i0, int j0) => throw new NotImplementedException();
    public BPoint[] GetMatrixWorld(int i0, int j0) => throw new NotImplementedException();
    public bool CheckAbilitiInMatrixChild(int k, int i0, int j0) => throw new NotImplementedException();
    public bool CheckAbilitiInMatrixBlock(int i0, int j0) => throw new NotImplementedException();
    public void SetColors(bool isVisible) => throw new NotImplementedException();
    public void SetSprites() => throw new NotImplementedException();
    public void SetTransform(Vector3 position, Vector3 scale) => throw new NotImplementedException();
    public void SetTransform(float x, Vector3 scale) => throw new NotImplementedException();
    public GameData.BlockData GetBlockData() => throw new NotImplementedException();

    // drag and drop
    public void Down(Vector2 touch) => throw new NotImplementedException();
    public void Drag(Vector2 touch) => throw new NotImplementedException();
    public void SetMove() => throw new NotImplementedException();
    public void Up() => throw new NotImplementedException();
}
