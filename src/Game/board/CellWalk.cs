using System.Numerics;

namespace PixelZoo.Game;

/// <summary>
/// The cells a straight pointer path crosses, in the order it crosses them, the start cell first. Through an exact
/// corner the path takes the horizontal neighbour first. A struct enumerator, so a stroke frame allocates nothing.
/// </summary>
public struct CellWalk
{
    private int x, y;
    private readonly int endX, endY, stepX, stepY;
    private float nextX, nextY;
    private readonly float perX, perY;
    private int left;
    private bool started;

    public CellWalk(Vector2 from, Vector2 to)
    {
        x = (int)MathF.Floor(from.X);
        y = (int)MathF.Floor(from.Y);
        endX = (int)MathF.Floor(to.X);
        endY = (int)MathF.Floor(to.Y);
        var d = to - from;
        stepX = Math.Sign(endX - x);
        stepY = Math.Sign(endY - y);
        // Path parameter at which the next vertical and horizontal cell edges are crossed, and per whole cell.
        nextX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? x + 1 : x) - from.X) / d.X;
        nextY = stepY == 0 ? float.PositiveInfinity : ((stepY > 0 ? y + 1 : y) - from.Y) / d.Y;
        perX = stepX == 0 ? float.PositiveInfinity : MathF.Abs(1f / d.X);
        perY = stepY == 0 ? float.PositiveInfinity : MathF.Abs(1f / d.Y);
        left = Math.Abs(endX - x) + Math.Abs(endY - y);
        started = false;
    }

    public static CellWalk Cells(Vector2 from, Vector2 to) => new(from, to);

    public readonly (int X, int Y) Current => (x, y);

    public readonly CellWalk GetEnumerator() => this;

    public bool MoveNext()
    {
        if (!started) return started = true;
        if (left == 0) return false;
        left--;
        // Once one axis has reached the end cell only the other may step, whatever rounding says.
        bool alongX = y == endY || (x != endX && nextX <= nextY);
        if (alongX)
        {
            x += stepX;
            nextX += perX;
        }
        else
        {
            y += stepY;
            nextY += perY;
        }
        return true;
    }
}
