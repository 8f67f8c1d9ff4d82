namespace Vostrel.Game.Core;

/// <summary>A board cell: x = row (0 at the bottom), y = column (0 at the left), and a status tag.</summary>
public struct BPoint
{
    public int x;
    public int y;
    public CellStatus status;

    public BPoint(int x, int y, CellStatus status)
    {
        this.x = x;
        this.y = y;
        this.status = status;
    }
}
