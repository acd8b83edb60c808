using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>A stroke held down meets an undo, or a pointer flung far off the picture.</summary>
public class HeldStrokeTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 2.5f, 1.5f, "0,0 1,0 1,1 2,1")]                 // inside: the path as it is
    [InlineData(1.5f, 1.5f, 1e38f, 1.5f, "1,1 2,1 3,1 4,1")]                // far to the right: stops at the edge
    [InlineData(-1e38f, 0.5f, 1.5f, 0.5f, "0,0 1,0")]                       // from far to the left
    [InlineData(1e38f, 1e38f, 2e38f, 2e38f, "")]                            // never over the picture
    [InlineData(10f, 10f, 20f, 20f, "")]
    [InlineData(float.NaN, 1f, 2f, 1f, "")]
    [InlineData(1f, 1f, float.PositiveInfinity, 1f, "")]
    public void The_walk_over_a_picture_goes_no_further_than_its_edges(float x0, float y0, float x1, float y1, string cells)
    {
        var seen = new List<string>();
        foreach (var (x, y) in CellWalk.Cells(new Vector2(x0, y0), new Vector2(x1, y1), 4, 3)) seen.Add($"{x},{y}");
        Assert.Equal(cells, string.Join(' ', seen));
    }

    [Fact]
    public void A_corner_to_corner_fling_walks_about_the_picture_s_width_and_height()
    {
        int n = 0;
        foreach (var _ in CellWalk.Cells(new Vector2(-1e38f, -1e38f), new Vector2(1e38f, 1e38f), 40, 30)) n++;
        Assert.InRange(n, 1, 40 + 30 + 2);
    }

    private static BoardFixture HeldOver(params (int X, int Y)[] cells)
    {
        var f = Boards.Small();
        var from = f.CellOnScreen(cells[0].X, cells[0].Y);
        f.Host.Press(from.X, from.Y);
        f.Host.StepSeconds(GameManager.HoldSeconds + 0.05f);
        foreach (var (x, y) in cells.Skip(1))
        {
            var p = f.CellOnScreen(x, y);
            f.Host.Move(p.X, p.Y);
        }
        return f;
    }

    [Fact]
    public void Ctrl_Z_during_a_held_stroke_ends_it_and_takes_it_back_as_one_step()
    {
        // Colour 0 has the row (0,1) (1,1) (2,1) and (0,0) (2,0) (3,0).
        using var f = HeldOver((0, 1), (1, 1), (2, 1));
        var gm = f.Board;
        Assert.Equal(3, gm.mapping[0].Count);
        Assert.Equal(1, gm.history.UndoCount);

        f.Host.PressKey(Key.Z, shift: false, ctrl: true);
        Assert.Equal(6, gm.mapping[0].Count);
        Assert.Equal((0, 1), (gm.history.UndoCount, gm.history.RedoCount));
        Assert.Equal(3, gm.history.Redo[0].Cells.Count);

        // Still held, over more of the colour and back over the undone cells: nothing is painted, and redo stays.
        foreach (var (x, y) in new[] { (0, 0), (2, 0), (1, 1) })
        {
            var p = f.CellOnScreen(x, y);
            f.Host.Move(p.X, p.Y);
        }
        f.Host.Release().Step(2);
        Assert.Equal(6, gm.mapping[0].Count);
        Assert.Equal((0, 1), (gm.history.UndoCount, gm.history.RedoCount));

        f.Host.PressKey(Key.Z, shift: true, ctrl: true);
        Assert.Equal(3, gm.mapping[0].Count);
        Assert.Equal(1, gm.history.UndoCount);

        // The next stroke paints again, as its own step.
        var a = f.CellOnScreen(0, 0);
        f.Host.Press(a.X, a.Y).StepSeconds(GameManager.HoldSeconds + 0.05f);
        var b = f.CellOnScreen(3, 0);
        f.Host.Move(b.X, b.Y).Release();
        Assert.Equal(2, gm.history.UndoCount);
        Assert.Empty(gm.mapping[0]);
    }

    [Fact]
    public void A_held_stroke_flung_far_off_the_picture_paints_to_its_edge_and_plays_on()
    {
        using var f = HeldOver((0, 1));
        var gm = f.Board;
        var row = f.CellOnScreen(0, 1);
        f.Host.Move(1e38f, row.Y);
        f.Host.Move(-1e38f, -1e38f);
        f.Host.Release().Step(2);
        // The row to the right edge is painted (colour 0 has three cells there), one step for all of it.
        Assert.Equal(3, gm.mapping[0].Count);
        Assert.Equal(1, gm.history.UndoCount);
        Assert.True(gm.IsReady);
    }
}
