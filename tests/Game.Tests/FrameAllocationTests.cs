using System.Numerics;
using PixelZoo.Platform;
using Gesture = PixelZoo.Game.View.CameraHandler.MouseGesture;

namespace PixelZoo.Game.Tests;

/// <summary>
/// Whole frames of the real board allocate nothing once warmed up: the still board, drag painting a cell or more a frame and
/// panning zoomed in. Garbage made every frame turns into collector pauses while the player paints.
/// </summary>
public class FrameAllocationTests
{
    private const int Side = 40, WarmupFrames = 60, CountedFrames = 100;

    /// <summary>Two colours: b on every third diagonal (533 cells, colour 0, selected first), a elsewhere.</summary>
    private static BoardFixture Board()
    {
        var f = new BoardFixture();
        var rows = new string[Side];
        for (int r = 0; r < Side; r++)
        {
            var row = new char[Side];
            for (int x = 0; x < Side; x++) row[x] = (x + (Side - 1 - r)) % 3 == 0 ? 'b' : 'a';
            rows[r] = new string(row);
        }
        f.Picture(0, 0, rows, Boards.Legend);
        return f.Open();
    }

    private static Vector2 Middle(BoardFixture f) => f.CellOnScreen(Side / 2, Side / 2);

    [Theory]
    [InlineData("still")]
    [InlineData("drag painting")]
    [InlineData("panning zoomed in")]
    [InlineData("the mouse moving over a tool, its tooltip up")]
    public void A_steady_board_frame_allocates_nothing(string what)
    {
        using var f = Board();
        var gm = f.Board;
        // Not a steady frame: the one every two seconds that takes a copy of the picture for the autosave.
        gm.autosave!.Enabled = false;
        var input = f.Host.ManualInput;
        Action step = () => { };
        switch (what)
        {
            case "drag painting":
                {
                    var first = gm.currentList[0];
                    f.Host.Press(f.CellOnScreen(first % Side, first / Side).X, f.CellOnScreen(first % Side, first / Side).Y);
                    f.Host.StepSeconds(GameManager.HoldSeconds + 0.05f);
                    Assert.Equal(Gesture.consectiveColoring, gm.cameraHandler!.mouseGesture);
                    // Each frame the pointer lands on the next unpainted cell of the selected colour (found without a
                    // scene search, which would be the test's own garbage).
                    var camera = f.Camera;
                    step = () =>
                    {
                        int i = gm.currentList[0];
                        var holder = gm.spriteController.Position;
                        var s = camera.WorldToScreen(new Vector3(holder.X + i % Side - gm.offset.X + 0.5f, holder.Y + i / Side - gm.offset.Y + 0.5f, 0));
                        input.Pointer = new Vector2(s.X, s.Y);
                    };
                    break;
                }
            case "panning zoomed in":
                {
                    for (int i = 0; i < 6; i++) { input.Pointer = Middle(f); f.Host.Scroll(1); }
                    var p = Middle(f);
                    f.Host.Press(p.X, p.Y, PointerButton.Right).Move(p.X + 40, p.Y, frames: 2);
                    Assert.True(gm.cameraHandler!.isPanning);
                    int n = 0;
                    step = () => input.Pointer += new Vector2(n++ / 8 % 2 == 0 ? 6 : -6, 0);
                    break;
                }
            case "the mouse moving over a tool, its tooltip up":
                {
                    var hint = f.Host.ScreenCentre(f.Find("hint")!);
                    input.Pointer = hint;
                    f.Host.StepSeconds(Tooltips.DelaySeconds + 0.1f);
                    int n = 0;
                    step = () => input.Pointer = hint + new Vector2(n++ % 2 == 0 ? 3 : -3, 0);
                    break;
                }
        }
        for (int i = 0; i < WarmupFrames; i++) { step(); f.Host.Step(); }
        int cellsBefore = gm.currentList.Count;
        var pictureBefore = gm.spriteController.Position;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < CountedFrames; i++) { step(); f.Host.Step(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames did what they say: a cell painted each, or the picture moved with the pointer.
        // The stroke also paints the cells of the colour it crosses on its way to the next one.
        if (what == "drag painting") Assert.True(cellsBefore - gm.currentList.Count >= CountedFrames);
        if (what == "panning zoomed in") Assert.NotEqual(pictureBefore, gm.spriteController.Position);
        if (what == "still") Assert.Equal(pictureBefore, gm.spriteController.Position);
        if (what.StartsWith("the mouse", StringComparison.Ordinal))
        {
            Assert.Equal("hint", f.Engine.Events.Hovered?.GameObject.Name);
            Assert.True(f.Engine.Scenes.FindAll<Tooltips>().Single().label.ActiveSelf);
        }
    }
}
