using Tessera.Game.Platform;

namespace Tessera.Game.Board;

/// <summary>A board coordinate or tile offset: x is the column, y the row. Copied by value.</summary>
public struct Point
{
    public int x;
    public int y;

    public Point(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override readonly string ToString() => $"({x}, {y})";
}
