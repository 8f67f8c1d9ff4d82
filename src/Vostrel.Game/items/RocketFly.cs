using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Items;

/// <summary>One of the four rockets a launch sends out; it clears every filled cell it passes.</summary>
public class RocketFly : Component
{
    /// <summary>Where the flights end, beyond the board's edges: up, left, down, right.</summary>
    public const float END_Y = 7f, END_X = 5f;

    public int IRocket, JRocket;
    /// <summary>0 up, 1 left, 2 down, 3 right.</summary>
    public int ZRocket;
    public int PCurrent;
    /// <summary>The last row or column handled.</summary>
    public int PPre;
    public Transform mTransform = null!;

    Action clearCells = null!;
    Action landed = null!;

    bool Vertical => ZRocket == 0 || ZRocket == 2;

    protected override void OnCreate()
    {
        mTransform = Transform;
        clearCells = ClearCells;
        landed = Landed;
    }

    public void SetTranform(Vector3 position, int i, int j, int direction)
    {
        mTransform.Position = position;
        IRocket = i;
        JRocket = j;
        ZRocket = direction;
        mTransform.LocalScale = new Vector3(Data.scaleBlockTypeGame);
        mTransform.LocalRotation = 90f * direction;
        // the launch cell counts as handled: the line clear or flight that launched us has emptied it
        PPre = Vertical ? i : j;
        PCurrent = PPre;
    }

    public void Fly(float time)
    {
        var tween = ZRocket switch
        {
            0 => mTransform.MoveY(END_Y, time),
            1 => mTransform.MoveX(-END_X, time),
            2 => mTransform.MoveY(-END_Y, time),
            _ => mTransform.MoveX(END_X, time),
        };
        tween.SetEase(Ease.OutQuad).OnUpdate(clearCells).OnComplete(landed);
    }

    /// <summary>
    /// Clears every cell between the one handled last and the one under the rocket now: on a slow frame a
    /// flight crosses more than one cell, and none of them may be skipped.
    /// </summary>
    public void ClearCells()
    {
        var p = mTransform.Position;
        PCurrent = Vertical
            ? (int)MathF.Round((p.Y - Data.B_BOT) / Data.DISTANCE_BLOCK, MidpointRounding.ToEven)
            : (int)MathF.Round((p.X - Data.B_LEFT) / Data.DISTANCE_BLOCK, MidpointRounding.ToEven);
        var board = Live(Cells.instance);
        if (board == null || board.cells.Length == 0) return;
        var last = Data.MATRIX_N - 1;
        var to = Math.Clamp(PCurrent, 0, last);
        if (to == PPre) return;
        var step = to > PPre ? 1 : -1;
        for (int k = PPre + step; ; k += step)
        {
            if (Vertical) board.FlightReaches(k, JRocket);
            else board.FlightReaches(IRocket, k);
            if (k == to) break;
        }
        PPre = to;
    }

    void Landed()
    {
        ClearCells();
        Tweens.Kill(mTransform);
        Live(PoolsRocket.instance)?.PoolObject(this);
    }
}
