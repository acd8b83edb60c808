/*
 * Drives the painting board through a simulated host by clicking buttons, tapping cells or
 * pressing keys, then checks the board's state, textures, camera and sound counts. Glides are
 * advanced with StepSeconds, so a test can look at the halfway point and again just after the end.
 * Sound checks usually compare a count taken before the action with one taken after it, which
 * leaves out whatever played while the board opened. The tools are worked first through their
 * buttons and then through keys, and the scripted JSON dump is compared with the same fixture's
 * camera.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

public class ToolTests
{
    /// <summary>30 × 20 cells: the first 65 in reading order are colour 0, the rest colour 1.</summary>
    private static BoardFixture HintBoard()
    {
        var f = new BoardFixture();
        var data = new byte[30 * 20 * 4];
        for (int i = 0; i < 30 * 20; i++)
        {
            // With 30 cells to a row, 65 cells are rows 0 and 1 whole plus the first five of row
            // 2. The first cell of colour 1 is therefore index 65, at column 65 % 30 = 5 and row
            // 65 / 30 = 2, which is where the (5, 2) in the tests comes from.
            uint rgba = i < 65 ? 0xCC2222FF : 0x2244CCFF;
            // The colour is split from its top byte down: 0xCC2222FF gives CC, 22, 22.
            data[i * 4] = (byte)(rgba >> 24); data[i * 4 + 1] = (byte)(rgba >> 16); data[i * 4 + 2] = (byte)(rgba >> 8); data[i * 4 + 3] = 0xFF;
        }
        f.Picture(0, 0, 30, 20, data);
        f.Open();
        // Colour 1 is left selected, so a test about colour 0 has to pick it first. The caller
        // owns the fixture and disposes it.
        f.Click(f.Buttons[1]);
        return f;
    }

    [Fact]
    public void The_hint_glides_the_first_remaining_cell_to_the_centre_zooms_in_and_tints_it()
    {
        using var f = HintBoard();
        var gm = f.Board;
        Assert.Equal(65, gm.currentList[0]);
        int clicks = Boards.Sounds(f, "click");
        f.Click(f.Find("hint")!);
        Assert.Equal(clicks + 1, Boards.Sounds(f, "click"));
        // The tint is there straight after the click, before any time has been stepped.
        var tint = gm.highlightedTexture2D.GetPixel(5, 2);
        Assert.Equal(0.4f, tint.A, 2);
        // The tint is the selected colour with only its alpha lowered, so alpha is put back to 1
        // before the keys are compared.
        Assert.Equal(ColourKeys.Key(gm.currentColor), ColourKeys.Key(tint with { A = 1 }));

        // Halfway the zoom is halfway (linear), and the picture fades with it.
        f.Host.StepSeconds(MainScene.HintSeconds / 2);
        float mid = (gm.initialZoom + CameraHandler.MinSize) / 2;
        Assert.InRange(f.Camera.OrthographicSize, mid - 1.5f, mid + 1.5f);
        // The extra 0.05 s carries the clock past the end of the glide. The exact comparisons
        // below then hold only if the glide lands on its target and does not overshoot.
        f.Host.StepSeconds(MainScene.HintSeconds / 2 + 0.05f);
        // The offset is half the picture less the cell's centre: 30 / 2 - 5.5 = 9.5 across and 20
        // / 2 - 2.5 = 7.5 along the other axis.
        Assert.Equal(new Vector3(9.5f, 7.5f, gm.spriteController.Position.Z), gm.spriteController.Position);
        Assert.Equal(CameraHandler.MinSize, f.Camera.OrthographicSize);
        Assert.Equal(0f, gm.cameraHandler!.ReferenceImage.Color.A);
        // The target cell sits in the middle of the free area.
        var (rectMin, rectSize) = f.Camera.PixelRect;
        var centre = f.CellOnScreen(5, 2);
        // A float as third argument is an absolute tolerance, here one pixel; an int, as in the
        // alpha check above, is a number of decimal places.
        Assert.Equal(rectMin.X + rectSize.X / 2, centre.X, 1f);
        Assert.Equal(rectMin.Y + rectSize.Y / 2, centre.Y, 1f);

        // Again without painting: the same cell; after painting it, the next one.
        f.Click(f.Find("hint")!);
        f.Host.StepSeconds(MainScene.HintSeconds + 0.05f);
        Assert.Equal(new Vector3(9.5f, 7.5f, gm.spriteController.Position.Z), gm.spriteController.Position);
        f.TapCell(5, 2);
        f.Click(f.Find("hint")!);
        f.Host.StepSeconds(MainScene.HintSeconds + 0.05f);
        // The next cell is (6, 2), so only x changes: 15 - 6.5 = 8.5.
        Assert.Equal(new Vector3(8.5f, 7.5f, gm.spriteController.Position.Z), gm.spriteController.Position);
    }

    [Fact]
    public void The_bucket_paints_every_remaining_cell_of_the_colour_and_moves_on()
    {
        using var f = HintBoard();
        var gm = f.Board;
        f.Click(f.Buttons[0]);
        f.TapCell(3, 0);
        // One cell is painted by hand first, leaving 64 for the bucket. Its pixels are kept to
        // show that the bucket leaves a painted cell as it was.
        var paintedBefore = f.Block(3, 0);
        gm.colorTexture2D.Apply();
        int completions = Boards.Sounds(f, "completion");

        f.Click(f.Find("paintbucket")!);

        Assert.Empty(gm.mapping[0]);
        for (int i = 0; i < 65; i++) Assert.True(Boards.Painted(f, i % 30, i / 30), $"cell {i} not painted");
        // Cell 65 belongs to colour 1 and comes right after the last bucket cell, so it catches a
        // fill that runs one too far.
        Assert.False(Boards.Painted(f, 5, 2));
        Assert.Equal(paintedBefore, f.Block(3, 0));
        var label = f.Buttons[0].GetChild(0).GetComponent<Text>()!;
        Assert.Equal(gm.check, label.Value);
        Assert.Equal(40, label.FontSize);
        Assert.Equal(1, gm.currentIndex);
        // One sound for the whole colour, not one for each of the 64 cells filled.
        Assert.Equal(completions + 1, Boards.Sounds(f, "completion"));

        // On the last colour the picture is finished.
        f.Click(f.Find("paintbucket")!);
        // The first fill moved the selection to colour 1, so this second press paints the other
        // 535 cells.
        Assert.True(gm.isTextureComplete);
        Assert.Equal(1, Boards.Sounds(f, "success"));
    }

    [Fact]
    public void Reset_glides_back_to_the_start_view_and_cannot_restart_while_it_runs()
    {
        using var f = HintBoard();
        var gm = f.Board;
        // Taken before the hint moves the picture; the NotEqual below makes sure there is a
        // distance for reset to glide back.
        var start = gm.spriteController.Position;
        f.Click(f.Find("hint")!);
        f.Host.StepSeconds(MainScene.HintSeconds + 0.05f);
        Assert.NotEqual(start, gm.spriteController.Position);

        int clicks = Boards.Sounds(f, "click");
        f.Click(f.Find("reset")!);
        Assert.False(gm.canReset);
        f.Host.StepSeconds(MainScene.ResetSeconds / 2);
        var halfway = gm.spriteController.Position;
        // A second press only clicks.
        f.Click(f.Find("reset")!);
        Assert.Equal(clicks + 2, Boards.Sounds(f, "click"));
        // Had the second press restarted the glide, it would be only a little over half done here
        // and the position check would fail.
        f.Host.StepSeconds(MainScene.ResetSeconds / 2 + 0.05f);
        Assert.Equal(start, gm.spriteController.Position);
        Assert.Equal(gm.initialZoom, f.Camera.OrthographicSize);
        Assert.True(gm.canReset);
        // Shows that the picture was still under way when the second press came; without this the
        // test could pass on a glide that had already ended.
        Assert.NotEqual(start, halfway);
        Assert.Equal(gm.cameraHandler!.default_maxX, gm.cameraHandler.maxX, 4);
    }

    [Fact]
    public void Preview_shows_the_finish_view_without_confetti_and_back_returns_to_painting()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        int clicks = Boards.Sounds(f, "click");
        f.Click(f.Find("preview")!);

        // isDone stands for the finish view being shown, not for a finished picture: no cell has
        // been painted here.
        Assert.True(gm.isDone);
        Assert.Equal(clicks + 1, Boards.Sounds(f, "click"));
        Assert.False(gm.middleIcons!.ActiveSelf);
        Assert.False(gm.colorButtonList.ActiveInHierarchy);
        Assert.True(gm.bottomIcons!.ActiveSelf);
        Assert.False(gm.confeti!.ActiveSelf);
        Assert.True(gm.grid.ActiveSelf);
        Assert.True(gm.canvas.ActiveSelf);
        Assert.True(gm.topIcons!.GetChild(0).ActiveSelf);
        // Home rides on back, the first child, so the finish view keeps it.
        Assert.True(f.Find("home")!.ActiveInHierarchy);

        f.Host.StepSeconds(1.1f);
        f.Click(f.Find("back")!);
        Assert.False(gm.isDone);
        Assert.True(gm.middleIcons.ActiveSelf);
        Assert.True(gm.colorButtonList.ActiveInHierarchy);
        Assert.False(gm.bottomIcons.ActiveSelf);
        Assert.True(f.Find("home")!.ActiveSelf);
        Assert.Equal(MainScene.Name, f.Engine.Scenes.Current.Name);
        // The same board object is still there, so back switched the view without loading the
        // scene again.
        Assert.Same(gm, f.Board);
    }

    [Fact]
    public void The_finish_bar_shares_the_picture_and_saves_it_to_the_gallery()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "a" }, Boards.Legend);
        f.Open();
        // The picture has a single cell, so this tap finishes it and brings up the bar with share
        // and save.
        f.TapCell(0, 0);
        f.Host.StepSeconds(1.1f);
        int clicks = Boards.Sounds(f, "click");
        f.Click(f.Find("share")!);
        Assert.Single(f.Host.Services.ShareSheet.Shares);
        f.Host.Step();
        f.Click(f.Find("closeShare")!);
        f.Host.Step();
        f.Click(f.Find("savetoGallery")!);
        Assert.Single(f.Host.Services.Gallery.Saves);
        // Share, close and save each click once.
        Assert.Equal(clicks + 3, Boards.Sounds(f, "click"));
    }
}

public class ShortcutTests
{
    [Fact]
    public void Keys_pick_colours_and_use_the_tools_as_their_buttons_would()
    {
        using var f = Boards.Zoomable();
        var gm = f.Board;
        var host = f.Host;
        int sounds = Boards.Sounds(f, "colorbutton");

        host.PressKey(Key.D2);
        // Number keys are zero-based like the colour indexes, so D2 picks index 2, the third
        // colour.
        Assert.Equal(2, gm.currentIndex);
        host.PressKey(Key.Tab);
        // Index 2 is the last colour here, so Tab wraps to 0 and Shift+Tab below wraps back to 2.
        Assert.Equal(0, gm.currentIndex);
        host.ManualInput.ShiftHeld = true;
        host.PressKey(Key.Tab);
        host.ManualInput.ShiftHeld = false;
        Assert.Equal(2, gm.currentIndex);
        host.PressKey(Key.D9); // no colour 9: nothing changes
        Assert.Equal(2, gm.currentIndex);
        // D2, Tab and Shift+Tab each sounded; D9 made no sound.
        Assert.Equal(sounds + 3, Boards.Sounds(f, "colorbutton"));

        float size = f.Camera.OrthographicSize;
        host.PressKey(Key.Plus);
        // A smaller orthographic size shows less of the world, so this is zooming in.
        Assert.True(f.Camera.OrthographicSize < size);
        host.PressKey(Key.Minus);
        Assert.Equal(size, f.Camera.OrthographicSize, 4);

        host.PressKey(Key.H);
        Assert.Equal(0.4f, gm.highlightedTexture2D.GetPixel(0, 2).A, 2);
        // The hint's glide has to finish before R is pressed, and the reset's before B.
        host.StepSeconds(MainScene.HintSeconds + 0.05f);
        host.PressKey(Key.R);
        Assert.False(gm.canReset);
        host.StepSeconds(MainScene.ResetSeconds + 0.05f);

        host.PressKey(Key.B);
        Assert.Empty(gm.mapping[2]);
        // With colour 2 filled, the selection goes on past the end to colour 0.
        Assert.Equal(0, gm.currentIndex);

        host.PressKey(Key.P);
        Assert.True(gm.isDone);
        host.PressKey(Key.D1); // the palette is hidden in the finish view
        Assert.Equal(0, gm.currentIndex);
        host.PressKey(Key.P);
        Assert.False(gm.isDone);
        Assert.True(gm.middleIcons!.ActiveSelf);
    }
}

public class DumpTests
{
    [Fact]
    public void The_dump_tells_the_scene_the_cells_left_of_the_colour_and_where_the_picture_lies()
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        using var doc = System.Text.Json.JsonDocument.Parse(Script.Dump(f.Engine));
        var root = doc.RootElement;
        Assert.Equal(MainScene.Name, root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("selectedColor").GetInt32());
        // Cells are numbered row by row, four to a row. Cell 0 has just been painted and cell 1 is
        // of another colour, so the list starts at 2; 4 to 6 are the first three cells of row 1.
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, root.GetProperty("selectedCells").EnumerateArray().Select(e => e.GetInt32()));
        Assert.False(root.GetProperty("resumePanel").GetBoolean());
        var rect = root.GetProperty("pictureRect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var corner = f.CellOnScreen(0, 0);
        float cell = f.Camera.PixelsPerUnit;
        // CellOnScreen gives a cell's centre, so half a cell is taken off to reach the picture's
        // corner. The tolerance is two pixels.
        Assert.Equal(corner.X - cell / 2, rect[0], 2f);
        Assert.Equal(corner.Y - cell / 2, rect[1], 2f);
        Assert.Equal(4 * cell, rect[2], 2f);
        Assert.Equal(3 * cell, rect[3], 2f);
    }
}
