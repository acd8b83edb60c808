using System.Numerics;
using PixelZoo.Platform;
using Gesture = PixelZoo.Game.View.CameraHandler.MouseGesture;

namespace PixelZoo.Game.Tests;

/// <summary>Small pictures for the play tests; colours are numbered in reading order from the bottom row.</summary>
internal static class Boards
{
    public static readonly Dictionary<char, uint> Legend = new()
    {
        ['a'] = 0xCC2222FF,
        ['b'] = 0x22AA44FF,
        ['c'] = 0x2244CCFF,
        ['d'] = 0xE0C020FF,
        ['e'] = 0x8040A0FF,
        ['f'] = 0x20A0A0FF,
    };

    /// <summary>Colour 0 (a) has six cells, colour 1 (b) three, colour 2 (c) two; one background texel.</summary>
    public static BoardFixture Small(int width = 1080, int height = 1920)
    {
        // The rows are written from the top down while y counts from the bottom, so y = 0 is
        // "abaa". Cell (3, 1) is therefore a b, (3, 2) the background and (2, 0) an a, which the
        // tests below rely on.
        var f = new BoardFixture();
        f.Picture(0, 0, new[]
        {
            "ccb.",
            "aaab",
            "abaa",
        }, Legend);
        return f.Open(width: width, height: height);
    }

    /// <summary>
    /// <see cref="Small"/>'s cells at the same places, with background to the right and above: large enough that
    /// the start view, fitted to it, lies farther out than the close-up and the view can zoom.
    /// </summary>
    public static BoardFixture Zoomable(int width = 1080, int height = 1920)
    {
        var f = new BoardFixture();
        var pad = new string('.', 12);
        f.Picture(0, 0, [.. Enumerable.Repeat("...." + pad, 8), "ccb." + pad, "aaab" + pad, "abaa" + pad], Legend);
        return f.Open(width: width, height: height);
    }

    /// <summary>
    /// The colour texture has a block of pixelPerInch by pixelPerInch texels for each cell, and the
    /// block's first texel carries the painted marker. It is enough to look at that one: it must be
    /// opaque and its key must not be white.
    /// </summary>
    public static bool Painted(BoardFixture f, int x, int y) =>
        f.Board.colorTexture2D.GetPixel(x * f.Board.pixelPerInch, y * f.Board.pixelPerInch).A > 0.5f &&
        ColourKeys.Key(f.Board.colorTexture2D.GetPixel(x * f.Board.pixelPerInch, y * f.Board.pixelPerInch)) != Color.White;

    /// <summary>
    /// Counts plays since the host started, so a test that expects one more has to take the number
    /// beforehand.
    /// </summary>
    public static int Sounds(BoardFixture f, string clip) => f.Host.AudioDevice.Plays(clip).Count();
}

public class PaintingTests
{
    [Fact]
    public void A_tap_on_a_cell_of_the_selected_colour_paints_its_block_and_takes_it_off_the_list()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        Assert.Equal(0, gm.currentIndex);
        Assert.Equal(gm.highlightColor, gm.highlightedTexture2D.GetPixel(1, 1));

        f.TapCell(1, 1);

        // Cells are listed by number, x + y * width: (1, 1) in a picture 4 wide is 5.
        Assert.DoesNotContain(1 + 1 * 4, gm.currentList);
        Assert.Equal(5, gm.currentList.Count);
        Assert.Equal(Color.Clear, gm.highlightedTexture2D.GetPixel(1, 1));
        Assert.True(gm.IsUserColorTheTexture);
        // The block is the picture's own colour of that cell, with the painted marker in its first texel only.
        var own = gm.greyTexture2D.GetPixel(1, 1);
        var block = f.Block(1, 1);
        Assert.Equal(ColourKeys.PaintedMarker(gm.currentColor), ColourKeys.Key(block[0]));
        Assert.All(block.Skip(1), t => Assert.Equal(new Color(own.R, own.G, own.B, 1f), t));
        // The neighbour has the same colour and is still clear, so the paint did not run over the
        // edge of the block.
        Assert.All(f.Block(0, 1), t => Assert.Equal(0f, t.A));
    }

    /// <summary>
    /// Points outside the picture must be turned away before a cell number is made of them: at 4
    /// wide, (4, 1) would come out as 8, which is the cell at (0, 2), and (-1, 0) as -1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "a cell of another colour")]
    [InlineData(3, 2, "a background texel")]
    [InlineData(4, 1, "just right of the picture")]
    [InlineData(-1, 0, "just left of the picture")]
    [InlineData(0, 3, "just above the picture")]
    public void A_tap_anywhere_else_changes_nothing(int x, int y, string where)
    {
        using var f = Boards.Small();
        var gm = f.Board;
        // A copy is needed because painting changes this array in place; the reference alone would
        // compare the data with itself.
        var before = (byte[])gm.colorTexture2D.Data.Clone();
        var list = gm.currentList.ToArray();
        f.TapCell(x, y);
        Assert.True(before.AsSpan().SequenceEqual(gm.colorTexture2D.Data), where);
        Assert.Equal(list, gm.currentList);
        Assert.False(gm.IsUserColorTheTexture, where);
    }

    [Fact]
    public void A_painted_cell_tapped_again_is_not_drawn_again()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        f.TapCell(0, 0);
        var after = (byte[])gm.colorTexture2D.Data.Clone();
        int remaining = gm.currentList.Count;
        f.TapCell(0, 0);
        Assert.True(after.AsSpan().SequenceEqual(gm.colorTexture2D.Data));
        Assert.Equal(remaining, gm.currentList.Count);
    }

    [Fact]
    public void A_still_press_of_a_third_of_a_second_drag_paints_the_matching_cells_it_passes_and_shows_the_brush()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        var start = f.CellOnScreen(0, 1);
        f.Host.Press(start.X, start.Y);
        // Stops a tenth of a second short of the hold, then goes on to 0.05 seconds past it, so
        // the change is pinned between the two.
        f.Host.StepSeconds(GameManager.HoldSeconds - 0.1f);
        Assert.Equal(Gesture.nothing, gm.cameraHandler!.mouseGesture);
        Assert.False(gm.brush!.ActiveSelf);
        f.Host.StepSeconds(0.15f);
        Assert.Equal(Gesture.consectiveColoring, gm.cameraHandler.mouseGesture);
        Assert.True(gm.brush.ActiveSelf);

        // Along row 1: a a a b — the b at the end stays.
        var end = f.CellOnScreen(3, 1);
        // Three cells in 12 frames is a quarter of a cell a frame, so the pointer is seen on each
        // cell on the way.
        f.Host.Move(end.X, end.Y, frames: 12);
        Assert.True(Boards.Painted(f, 0, 1) && Boards.Painted(f, 1, 1) && Boards.Painted(f, 2, 1));
        Assert.False(Boards.Painted(f, 3, 1));
        f.Host.Release();
        Assert.False(gm.brush.ActiveSelf);
        Assert.Equal(Gesture.nothing, gm.cameraHandler.mouseGesture);

        // The pointer moving after the release paints nothing more.
        var other = f.CellOnScreen(0, 0);
        f.Host.Move(other.X, other.Y, frames: 3);
        Assert.False(Boards.Painted(f, 0, 0));
    }

    [Fact]
    public void The_wheel_ends_drag_painting_but_a_tap_after_zooming_still_paints()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        f.Host.Scroll(2);
        Assert.Equal(Gesture.nothing, gm.cameraHandler!.mouseGesture);
        f.TapCell(0, 0);
        Assert.True(Boards.Painted(f, 0, 0));

        var p = f.CellOnScreen(2, 0);
        f.Host.Press(p.X, p.Y);
        f.Host.StepSeconds(GameManager.HoldSeconds + 0.05f);
        Assert.True(gm.brush!.ActiveSelf);
        // The wheel turns while the button is still down, which takes the press over as a view
        // gesture and puts the brush away.
        f.Host.ManualInput.Scroll(1);
        f.Host.Step();
        Assert.False(gm.brush.ActiveSelf);
        Assert.Equal(Gesture.gesture, gm.cameraHandler.mouseGesture);
        f.Host.Release();
    }

    [Fact]
    public void A_finger_that_moves_before_the_hold_is_a_view_gesture_and_paints_nothing_on_release()
    {
        using var f = Boards.Small();
        f.Host.Pointer = PointerKind.Touch;
        var gm = f.Board;
        var p = f.CellOnScreen(0, 0);
        f.Host.Press(p.X, p.Y);
        f.Host.Move(p.X + f.Engine.Screen.Width * 0.01f, p.Y, frames: 3);
        Assert.Equal(Gesture.gesture, gm.cameraHandler!.mouseGesture);
        f.Host.Move(p.X, p.Y, frames: 3);
        f.Host.Release();
        Assert.False(Boards.Painted(f, 0, 0));
        Assert.Equal(6, gm.currentList.Count);
    }

    [Fact]
    public void A_left_drag_paints_every_matching_cell_from_the_press_on_as_one_step()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, ["aabaaaba", "bbbbbbbb"], Boards.Legend);
        f.Open();
        var gm = f.Board;
        // Colour 0 is b (the bottom row); pick a, whose cells share the top row with two of b's.
        f.Click(f.Buttons[1]);
        var from = f.CellOnScreen(0, 1);
        var to = f.CellOnScreen(7, 1);
        f.Host.Press(from.X, from.Y);
        Assert.False(Boards.Painted(f, 0, 1));
        // Fast: the whole row in two frames, and no hold first.
        f.Host.Move(to.X, to.Y, frames: 2);
        Assert.Equal(Gesture.consectiveColoring, gm.cameraHandler!.mouseGesture);
        Assert.True(gm.brush!.ActiveSelf);
        f.Host.Release();
        // Every a is painted (so b is selected again), the b between them is not.
        Assert.Empty(gm.mapping[1]);
        Assert.Equal(0, gm.currentIndex);
        Assert.False(Boards.Painted(f, 2, 1));
        Assert.False(gm.brush.ActiveSelf);
        Assert.Equal(1, gm.history.UndoCount);
        f.Click(f.Find("undo")!);
        Assert.Equal(6, gm.mapping[1].Count);
    }

    /// <summary>The ways a mouse drags the picture rather than paints: the right or middle button, or Space with the left.</summary>
    [Theory]
    [InlineData("right")]
    [InlineData("middle")]
    [InlineData("space")]
    public void The_other_buttons_and_space_drag_the_zoomed_picture_and_paint_nothing(string how)
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 30, 30);
        f.Open();
        var gm = f.Board;
        f.Host.Scroll(8);
        var holder = gm.spriteController;
        var before = holder.Position;
        var p = f.CellOnScreen(15, 15);
        if (how == "space")
        {
            // The key goes down first, as a player's does: alone it paints nothing where no cursor shows.
            f.Host.ManualInput.SpaceHeld = true;
            f.Host.PressKey(Key.Space);
        }
        f.Host.Press(p.X, p.Y, how switch { "right" => PointerButton.Right, "middle" => PointerButton.Middle, _ => PointerButton.Left });
        f.Host.Move(p.X - 60, p.Y - 40, frames: 6);
        f.Host.Release();
        f.Host.ManualInput.SpaceHeld = false;
        Assert.Equal(before.X - 60 / f.Camera.PixelsPerUnit, holder.Position.X, 2);
        Assert.Equal(before.Y - 40 / f.Camera.PixelsPerUnit, holder.Position.Y, 2);
        Assert.Equal(0, gm.model!.PaintedCells);
        Assert.Equal(Gesture.nothing, gm.cameraHandler!.mouseGesture);
    }

    [Fact]
    public void A_second_finger_during_drag_painting_hides_the_brush_and_the_release_paints_nothing()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        var input = f.Host.ManualInput;
        input.TouchSupported = true;
        var a = f.CellOnScreen(0, 0);
        input.Touches.Add(new Touch(0, a, Vector2.Zero, TouchPhase.Began, 0));
        f.Host.Step();
        // A touch stays as it was set until the test changes it, so Began is replaced after one
        // frame; otherwise the finger would seem to land anew in each.
        input.Touches[0] = input.Touches[0] with { Phase = TouchPhase.Stationary };
        f.Host.StepSeconds(GameManager.HoldSeconds + 0.05f);
        Assert.True(gm.brush!.ActiveSelf);
        Assert.True(Boards.Painted(f, 0, 0));

        input.Touches.Add(new Touch(1, a + new Vector2(200, 200), Vector2.Zero, TouchPhase.Began, 0));
        f.Host.Step();
        Assert.False(gm.brush.ActiveSelf);
        Assert.Equal(Gesture.gesture, gm.cameraHandler!.mouseGesture);
        // Both fingers lift over an unpainted cell of the colour: nothing is painted.
        var b = f.CellOnScreen(2, 0);
        // Leaves a single ended touch over (2, 0), an unpainted a, where a release would paint if
        // it counted as a tap. The list is cleared again after one frame so that the finger does
        // not go on lifting.
        input.Touches.Clear();
        input.Touches.Add(new Touch(0, b, Vector2.Zero, TouchPhase.Ended, 0));
        f.Host.Step();
        input.Touches.Clear();
        f.Host.Step(2);
        Assert.False(Boards.Painted(f, 2, 0));
    }

    [Fact]
    public void The_last_cell_of_a_colour_marks_its_button_and_selects_the_next_colour_onward_with_cells_left()
    {
        using var f = new BoardFixture();
        // Six colours in the bottom row; colours 4 and 5 will be finished, 0 stays open.
        f.Picture(0, 0, new[] { "abcdef" }, Boards.Legend);
        f.Open();
        var gm = f.Board;
        foreach (int c in new[] { 4, 5 })
        {
            f.Click(f.Buttons[c]);
            f.TapCell(c, 0);
        }
        f.Click(f.Buttons[3]);
        // Finishing colours 4 and 5 has already played this sound, so the test looks for one more.
        int completions = Boards.Sounds(f, "completion");

        f.TapCell(3, 0);

        Assert.Equal(gm.check, f.Buttons[3].GetChild(0).GetComponent<Text>()!.Value);
        Assert.Equal(40, f.Buttons[3].GetChild(0).GetComponent<Text>()!.FontSize);
        // The search goes on from 3, passes the finished 4 and 5 and wraps round to 0, which still
        // has its cell.
        Assert.Equal(0, gm.currentIndex);
        Assert.Same(f.Buttons[0], gm.currentColorButton);
        Assert.Equal(completions + 1, Boards.Sounds(f, "completion"));
        Assert.False(gm.isTextureComplete);
    }

    [Fact]
    public void Whether_a_cell_is_painted_is_the_models_to_say_not_the_texels()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        int p = gm.pixelPerInch;
        // A block that looks painted (its first texel holds the marker) is still painted by a tap.
        gm.colorColorTexture2D(0, 0, gm.currentColor, true);
        f.TapCell(0, 0);
        Assert.True(gm.model!.IsPainted(0));
        Assert.DoesNotContain(0, gm.currentList);
        // A painted cell whose texels were cleared is refused, and the undo step stays the one tap.
        f.TapCell(1, 1);
        gm.colorColorTexture2D(1, 1, Color.Clear, false);
        f.TapCell(1, 1);
        Assert.Equal(2, gm.history.UndoCount);
        Assert.Equal(Color.Clear, gm.colorTexture2D.GetPixel(p, p));
    }

    /// <summary>What the board shows and has played, but for the highlight under paint, which the bucket leaves.</summary>
    private static string Shown(BoardFixture f, int completionsBefore)
    {
        var gm = f.Board;
        var m = gm.model!;
        int w = m.Width;
        var texels = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(gm.colorTexture2D.Data));
        var lit = string.Concat(Enumerable.Range(0, m.CellCount).Where(i => m.IsCell(i) && !m.IsPainted(i))
            .Select(i => gm.highlightedTexture2D.GetPixel(i % w, i / w).A > 0 ? "1" : "0"));
        var buttons = string.Join(",", f.Buttons.Select(b =>
            b.GetChild(0).GetComponent<Text>()!.Value + (b.FindInTree("count")!.ActiveSelf ? "#" + b.FindInTree("value")!.GetComponent<Text>()!.Value : "")));
        var bar = gm.progressBar!.FindInTree("label")!.GetComponent<Text>()!.Value;
        return $"{texels} lit {lit} lists {string.Join("|", gm.mapping.Select(l => string.Join(",", l)))} selected {gm.currentIndex} " +
               $"buttons {buttons} bar {bar} completion {Boards.Sounds(f, "completion") - completionsBefore} success {Boards.Sounds(f, "success")} " +
               $"finished {gm.isTextureComplete} saves {gm.IsUserColorTheTexture}";
    }

    // Every way of painting a colour's last cells ends on the same board: its check mark, the counts and the bar, the
    // next colour selected with the completion sound. Only a tap, a stroke and the keys play the note of a paint.
    [Theory]
    [InlineData("tap", true)]
    [InlineData("stroke", true)]
    [InlineData("keys", true)]
    [InlineData("bucket", false)]
    [InlineData("redo", false)]
    public void Every_way_of_finishing_a_colour_shows_the_same_board(string how, bool note)
    {
        string expected;
        using (var reference = Boards.Small())
        {
            reference.Click(reference.Buttons[2]);
            reference.Board.paintbucket();
            expected = Shown(reference, 0);
        }
        using var f = Boards.Small();
        var gm = f.Board;
        // Colour 2 is the two cells at the top left.
        f.Click(f.Buttons[2]);
        int completions = 0;
        switch (how)
        {
            case "tap":
                f.TapCell(0, 2);
                f.TapCell(1, 2);
                break;
            case "stroke":
                var from = f.CellOnScreen(0, 2);
                var to = f.CellOnScreen(1, 2);
                f.Host.Press(from.X, from.Y);
                f.Host.Move(to.X, to.Y);
                f.Host.Release();
                f.Host.Step();
                break;
            case "keys":
                var keys = f.Host.Get<KeyboardPlay>();
                f.Host.PressKey(Key.Left);
                for (int i = 0; i < 8 && keys.cell != (0, 2); i++)
                    f.Host.PressKey(keys.cell!.Value.X > 0 ? Key.Left : Key.Up);
                Assert.Equal((0, 2), keys.cell);
                f.Host.PressKey(Key.Right, shift: true, ctrl: false);
                f.Host.Step();
                break;
            case "bucket":
                gm.paintbucket();
                break;
            case "redo":
                gm.paintbucket();
                gm.undo();
                Assert.Equal(new[] { 8, 9 }, gm.mapping[2]);
                completions = Boards.Sounds(f, "completion");
                gm.redo();
                break;
        }
        Assert.Equal(expected, Shown(f, completions));
        Assert.Equal(note, Boards.Sounds(f, "paint") > 0);
        Assert.Equal(1, gm.history.UndoCount - (how == "tap" ? 1 : 0));
    }

    [Fact]
    public void The_last_cell_of_the_picture_opens_the_finish_view_with_the_success_sound()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "ab" }, Boards.Legend);
        f.Open();
        var gm = f.Board;
        f.TapCell(0, 0);
        Assert.False(gm.isTextureComplete);
        // Needs no click on a button: finishing colour 0 has selected colour 1.
        f.TapCell(1, 0);

        Assert.True(gm.isTextureComplete);
        // A complete picture and a board that is done are separate states; painting the last cell
        // sets the first one alone.
        Assert.False(gm.isDone);
        Assert.Equal(1, Boards.Sounds(f, "success"));
        Assert.False(gm.middleIcons!.ActiveSelf);
        Assert.False(gm.colorButtonList.ActiveInHierarchy);
        Assert.True(gm.bottomIcons!.ActiveSelf);
        Assert.False(gm.grid.ActiveSelf);
        Assert.False(gm.canvas.ActiveSelf);
        Assert.True(gm.confeti!.ActiveSelf);
        Assert.True(gm.topIcons!.GetChild(0).ActiveSelf);
        // The first icon stays for the finish view; the loop starts at 1 to check that the others
        // are hidden.
        for (int i = 1; i < gm.topIcons.ChildCount; i++) Assert.False(gm.topIcons.GetChild(i).ActiveSelf);

        // The bar springs to its place within its second; the view glides back in half a second.
        f.Host.StepSeconds(1.1f);
        Assert.Equal(gm.bottomIconsPosition!.Position.Y, gm.bottomIcons.Position.Y, 1f);
        Assert.Equal(gm.initialZoom, f.Camera.OrthographicSize, 3);
    }
}

public class ViewTests
{
    [Fact]
    public void At_the_start_size_a_drag_does_not_move_the_picture()
    {
        using var f = Boards.Small();
        var holder = f.Board.spriteController;
        var start = holder.Position;
        var p = f.CellOnScreen(1, 1);
        f.Host.Press(p.X, p.Y);
        f.Host.Move(p.X + 300, p.Y - 200, frames: 10);
        f.Host.Release();
        Assert.Equal(start, holder.Position);
    }

    [Fact]
    public void The_wheel_zooms_between_the_close_up_and_the_start_size()
    {
        using var f = Boards.Zoomable();
        float startSize = f.Camera.OrthographicSize;
        Assert.Equal(f.Board.initialZoom, startSize);
        // One notch takes the same share of the size wherever the zoom stands.
        f.Host.Scroll(1);
        Assert.Equal(startSize * (1 - CameraHandler.NotchShare), f.Camera.OrthographicSize, 3);
        f.Host.Scroll(3);
        Assert.Equal(startSize * MathF.Pow(1 - CameraHandler.NotchShare, 4), f.Camera.OrthographicSize, 3);
        f.Host.Scroll(-1);
        Assert.Equal(startSize * MathF.Pow(1 - CameraHandler.NotchShare, 3), f.Camera.OrthographicSize, 3);
        f.Host.Scroll(100);
        Assert.Equal(CameraHandler.MinSize, f.Camera.OrthographicSize);
        f.Host.Scroll(-100);
        Assert.Equal(startSize, f.Camera.OrthographicSize);
    }

    [Fact]
    public void The_wheel_over_the_palette_or_an_open_panel_leaves_the_board_as_it_is()
    {
        using var f = Boards.Zoomable();
        float size = f.Camera.OrthographicSize;
        var boardPoint = f.Host.ManualInput.Pointer;
        f.Host.ManualInput.Pointer = f.ScreenOf(f.Buttons[0]);
        f.Host.Scroll(3);
        Assert.Equal(size, f.Camera.OrthographicSize);

        f.Host.ManualInput.Pointer = boardPoint;
        f.Click(f.Find("help")!);
        f.Host.StepSeconds(0.4f);
        f.Host.ManualInput.Pointer = boardPoint;
        f.Host.Scroll(3);
        Assert.Equal(size, f.Camera.OrthographicSize);

        f.Click(f.Find("closeTutorial")!);
        f.Host.StepSeconds(0.3f);
        f.Host.ManualInput.Pointer = boardPoint;
        f.Host.Scroll(3);
        Assert.True(f.Camera.OrthographicSize < size);
    }

    /// <summary>Sizes as shares of the start size, and the picture's opacity there.</summary>
    [Theory]
    [InlineData(21f / 38, 0f)]
    [InlineData(29.5f / 38, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 0f)]
    public void The_picture_fades_out_as_the_camera_zooms_in(float share, float alpha)
    {
        // The same shares of the zoom in a tall and a wide window, whose start views differ in pixels a cell.
        foreach (var (w, h) in new[] { (1080, 1920), (1536, 864) })
        {
            using var f = Boards.Zoomable(w, h);
            var view = f.Board.cameraHandler!;
            view.smoothTransition(share * f.Board.initialZoom);
            Assert.Equal(alpha, view.ReferenceImage.Color.A, 4);
        }
    }

    [Fact]
    public void Zoomed_in_the_picture_pans_within_its_limits_and_zooming_out_pushes_it_back()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 30, 30);
        f.Open();
        var handler = f.Board.cameraHandler!;
        var holder = f.Board.spriteController;
        var start = holder.Position;
        f.Host.Scroll(40);
        Assert.Equal(CameraHandler.MinSize, f.Camera.OrthographicSize);

        // A slow drag right with the right button moves the picture right, up to the limit and no further.
        var p = new Vector2(540, 1000);
        f.Host.Press(p.X, p.Y, PointerButton.Right);
        f.Host.Move(p.X + 20, p.Y, frames: 2);
        f.Host.Move(p.X + 900, p.Y, frames: 60);
        f.Host.Release();
        Assert.True(holder.Position.X > start.X + 1, $"the picture did not move: {holder.Position}");
        Assert.True(handler.ReferenceImage.Bounds.Max.X <= handler.maxX + 1e-3f);

        // Back to the start size: the picture sits on its start bounds again.
        f.Host.Scroll(-100);
        Assert.Equal(start.X, holder.Position.X, 3);
        Assert.Equal(start.Y, holder.Position.Y, 3);
        Assert.Equal(handler.default_maxX, handler.maxX, 4);
    }

    [Fact]
    public void The_boards_own_animated_zoom_fades_and_limits_but_does_not_push_the_picture()
    {
        using var f = Boards.Zoomable();
        var gm = f.Board;
        var moved = gm.spriteController.Position + new Vector3(3, 0, 0);
        gm.spriteController.Position = moved;
        gm.changeOrthographicSize(gm.initialZoom * 21f / 38);
        Assert.Equal(moved, gm.spriteController.Position);
        Assert.Equal(0f, gm.cameraHandler!.ReferenceImage.Color.A, 4);
        Assert.True(gm.cameraHandler.maxX > gm.cameraHandler.default_maxX);
    }

    [Fact]
    public void Every_shipped_picture_fits_its_start_view_inside_the_free_area()
    {
        // The widest and the tallest shipped shapes, and a small one.
        foreach (var (w, h) in new[] { (63, 63), (45, 60), (20, 20), (50, 40) })
        {
            using var f = new BoardFixture();
            f.Solid(0, 0, w, h);
            f.Open();
            var (rectMin, rectSize) = f.Camera.PixelRect;
            // CellOnScreen gives a cell's centre, so half a cell is added outward on both corners
            // to get the picture's true edge.
            var lo = f.CellOnScreen(0, 0) - new Vector2(f.Camera.PixelsPerUnit / 2);
            var hi = f.CellOnScreen(w - 1, h - 1) + new Vector2(f.Camera.PixelsPerUnit / 2);
            Assert.True(lo.X >= rectMin.X && lo.Y >= rectMin.Y, $"{w}x{h} starts at {lo}, the free area at {rectMin}");
            Assert.True(hi.X <= rectMin.X + rectSize.X && hi.Y <= rectMin.Y + rectSize.Y, $"{w}x{h} ends at {hi}");
        }
    }
}
