using System.Numerics;

namespace Vostrel.Game.Core;

/// <summary>
/// Where a mode's board lies in the board's frame: its size (the rules'), the pitch between cell centres, the
/// centre of cell (0, 0), and the scales of the tray's pieces and of the board's own pictures.
/// </summary>
public readonly record struct BoardGeometry(int N, float Pitch, float Left, float Bottom, float TrayScale, float PieceScale)
{
    /// <summary>No board: what a session holds before any mode was chosen.</summary>
    public static readonly BoardGeometry Unset = new(0, 0f, -2.94f, -2.15f, 0f, 1.0f);

    /// <summary>The geometry of <paramref name="mode"/>; an unknown mode plays as bomb mode.</summary>
    public static BoardGeometry Of(TypeGame mode)
    {
        var n = GameModes.Of(mode).BoardSize;
        // 0.796 on purpose, not the pitch ratio 0.67 / 0.84
        return n == 10 ? new BoardGeometry(n, 0.67f, -3.01f, -2.23f, 0.5f, 0.796f) : new BoardGeometry(n, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f);
    }

    /// <summary>Centre of cell (i = row, j = column).</summary>
    public Vector3 MatrixToPos(int i, int j) => new(Left + Pitch * j, Bottom + Pitch * i, 0f);

    /// <summary>The cell whose centre is nearest to p (z ignored); not clamped, callers check the range.</summary>
    public BPoint PosToMatrix(Vector3 p)
    {
        int i = (int)MathF.Round((p.Y - Bottom) / Pitch, MidpointRounding.ToEven);
        int j = (int)MathF.Round((p.X - Left) / Pitch, MidpointRounding.ToEven);
        return new BPoint(i, j, CellStatus.Filled);
    }

    /// <summary>The board's middle.</summary>
    public Vector2 Middle
    {
        get
        {
            var half = (N - 1) * Pitch / 2;
            return new Vector2(Left + half, Bottom + half);
        }
    }

    public bool Contains(int row, int column) => row >= 0 && row < N && column >= 0 && column < N;
}
