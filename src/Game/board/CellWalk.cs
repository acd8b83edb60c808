using System.Numerics;

namespace PixelZoo.Game.Board;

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

    /// <summary>
    /// The cells of the part of the path that lies over a picture of <paramref name="width"/> × <paramref name="height"/>
    /// cells, and none when it misses it or is not a number: however far off the picture a point lies, the walk is no
    /// longer than the picture is wide and high.
    /// </summary>
    public static CellWalk Cells(Vector2 from, Vector2 to, int width, int height)
    {
        if (!Clip(ref from, ref to, width, height)) return None();
        return new CellWalk(from, to);
    }

    private static CellWalk None()
    {
        var walk = new CellWalk(Vector2.Zero, Vector2.Zero);
        walk.started = true;
        return walk;
    }

    /// <summary>Cuts the segment to the rectangle from (0, 0) to (width, height); false when nothing of it is inside.</summary>
    private static bool Clip(ref Vector2 from, ref Vector2 to, int width, int height)
    {
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y) || !float.IsFinite(to.X) || !float.IsFinite(to.Y)) return false;
        if (width <= 0 || height <= 0) return false;
        double dx = (double)to.X - from.X, dy = (double)to.Y - from.Y;
        double t0 = 0, t1 = 1;
        int enters = -1, leaves = -1;
        // The four sides: x = 0, x = width, y = 0, y = height.
        ReadOnlySpan<double> p = [-dx, dx, -dy, dy];
        ReadOnlySpan<double> q = [from.X, width - (double)from.X, from.Y, height - (double)from.Y];
        for (int i = 0; i < 4; i++)
        {
            if (p[i] == 0)
            {
                if (q[i] < 0) return false;
                continue;
            }
            double r = q[i] / p[i];
            if (p[i] < 0)
            {
                if (r > t1) return false;
                if (r > t0) { t0 = r; enters = i; }
            }
            else
            {
                if (r < t0) return false;
                if (r < t1) { t1 = r; leaves = i; }
            }
        }
        if (t0 > t1) return false;
        // A cut end is worked out on its side from the nearer end, so a point 1e38 away costs no precision.
        var (a, b) = (from, to);
        if (enters >= 0) from = Inside(OnSide(enters, a, b, width, height), width, height);
        if (leaves >= 0) to = Inside(OnSide(leaves, a, b, width, height), width, height);
        return true;
    }

    private static Vector2 OnSide(int side, Vector2 a, Vector2 b, int width, int height)
    {
        if (side < 2)
        {
            double x = side == 0 ? 0 : width;
            var near = Math.Abs(a.X - x) <= Math.Abs(b.X - x) ? a : b;
            double y = near.Y + (x - near.X) * (((double)b.Y - a.Y) / ((double)b.X - a.X));
            return new Vector2((float)x, (float)y);
        }
        else
        {
            double y = side == 2 ? 0 : height;
            var near = Math.Abs(a.Y - y) <= Math.Abs(b.Y - y) ? a : b;
            double x = near.X + (y - near.Y) * (((double)b.X - a.X) / ((double)b.Y - a.Y));
            return new Vector2((float)x, (float)y);
        }
    }

    // Rounding at a far point can leave a clipped end a hair outside; the walk's ends stay on the picture.
    private static Vector2 Inside(Vector2 p, int width, int height) =>
        new(Math.Clamp(p.X, 0f, width), Math.Clamp(p.Y, 0f, height));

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
