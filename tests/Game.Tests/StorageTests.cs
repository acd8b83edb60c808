/*
 * Checks what leaving a board writes to disk and what coming back makes of it. Tests open a small
 * picture, paint by tap or bucket, leave, and often go through Reopened to load the same board
 * again in the same run. A picture has two files: the progress file with the colour texture, and
 * the finished picture, which also carries the painting time and share. The picture list's
 * thumbnails are read from the static GlobalValues, so they show what the last board left there.
 */
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

public class StorageTests
{
    /// <summary>
    /// Relative to the data folder, as category folder then model number; the trailing c tells the
    /// progress file from the finished picture.
    /// </summary>
    private const string Progress = "List/0/0c.png";
    private const string Finished = "List/0/0.png";

    /// <summary>
    /// Rows are written top first while cells count from the bottom left, so cell (0, 0) is the
    /// first letter of the last row and the gap is cell (3, 2). There are eleven cells: six a,
    /// three b and two c. The counts in the tests below rest on this layout.
    /// </summary>
    private static BoardFixture Picture(BoardFixture f)
    {
        f.Picture(0, 0, new[]
        {
            "ccb.",
            "aaab",
            "abaa",
        }, Boards.Legend);
        return f;
    }

    /// <summary>The board again after leaving: the picture list, then the same picture's board, in the same run.</summary>
    private static GameManager Reopened(BoardFixture f)
    {
        // The board must already have been left: these frames only let the picture list come up.
        // Callers go on with the returned manager, not one taken before the load.
        f.Host.Step(3);
        Assert.Equal(GalleryScene.Name, f.Engine.Scenes.Current.Name);
        f.Engine.Scenes.Load(MainScene.Name);
        f.Host.Step(3);
        return f.Board;
    }

    [Fact]
    public void Leaving_after_painting_writes_the_progress_and_the_finished_picture()
    {
        using var f = Picture(new BoardFixture()).Open();
        var gm = f.Board;
        f.TapCell(1, 1);
        // Cloned before leaving, so the comparison does not depend on what leaving does to the
        // live texture.
        var colour = (byte[])gm.colorTexture2D.Data.Clone();
        int p = gm.pixelPerInch;
        var grey = gm.greyTexture2D;

        f.Click(f.Find("back")!);

        Assert.Null(gm.LastSaveFailure);
        var progress = PngCodec.Decode(File.ReadAllBytes(f.DataFile(Progress)))!;
        Assert.True(colour.AsSpan().SequenceEqual(progress.Data));
        var finished = PngCodec.Decode(File.ReadAllBytes(f.DataFile(Finished)))!;
        // The finished picture has p by p pixels for each cell, while the grey texture has one
        // texel a cell; hence the scaling in the loop below.
        Assert.Equal((4 * p, 3 * p), (finished.Width, finished.Height));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
            {
                // One pixel inside the block's corner stands for the cell. The painted cell must
                // match the progress file, a gap must be white, and an unpainted cell keeps its
                // colour from the grey texture.
                var corner = finished.GetPixel(x * p + 1, y * p + 1);
                if (x == 1 && y == 1) Assert.Equal(progress.GetPixel(x * p + 1, y * p + 1), corner);
                else if (grey.GetPixel(x, y).A < 0.5f) Assert.Equal(Color.White, corner);
                else Assert.Equal(grey.GetPixel(x, y), corner);
            }
        // The picture list's thumbnail shows the painted cell in colour and the rest muted, one texel a cell.
        var thumbnail = GlobalValues.listofList[0][0]!.Texture;
        Assert.Equal(grey.GetPixel(1, 1) with { A = 1 }, thumbnail.GetPixel(1, 1));
        // The last argument is a precision of two decimals, which allows for the rounding of
        // colours to bytes.
        Assert.Equal(PatternWash.Lighter(grey.GetPixel(0, 0), PatternWash.Strength).R, thumbnail.GetPixel(0, 0).R, 2);
    }

    [Fact]
    public void Leaving_without_painting_on_a_first_visit_writes_nothing()
    {
        using var f = Picture(new BoardFixture()).Open();
        Assert.False(f.Board.resumePanel.ActiveSelf);
        f.Click(f.Find("back")!);
        Assert.False(File.Exists(f.DataFile(Progress)));
        Assert.False(File.Exists(f.DataFile(Finished)));
        // The list must still hold a thumbnail that was not made from a board.
        Assert.NotEqual(ProgressThumbnails.FromBoard, GlobalValues.listofList[0][0]!.Name);
    }

    [Fact]
    public void Coming_back_offers_to_resume_and_resume_shows_every_cell_painted_before()
    {
        using var f = Picture(new BoardFixture()).Open();
        f.TapCell(0, 0);
        f.TapCell(2, 1);
        f.Click(f.Find("back")!);

        var gm = Reopened(f);
        Assert.True(gm.resumePanel.ActiveSelf);
        Assert.Empty(gm.mapping); // the scan waits for the answer
        f.Host.StepSeconds(0.5f);
        f.Click(f.Find("yes")!);
        f.Host.StepSeconds(0.5f);

        Assert.True(Boards.Painted(f, 0, 0) && Boards.Painted(f, 2, 1));
        Assert.False(Boards.Painted(f, 1, 1));
        // Both taps hit cells of the first colour, so four of its six are left.
        Assert.Equal(4, gm.mapping[0].Count);
        // Cells are numbered y * width + x, so the painted cell (0, 0) is number 0.
        Assert.DoesNotContain(0, gm.mapping[0]);
        Assert.Equal(0, gm.currentIndex);

        // Leaving at once keeps the same cells (the time painted it says moves on).
        var before = File.ReadAllBytes(f.DataFile(Finished));
        f.Click(f.Find("back")!);
        var after = File.ReadAllBytes(f.DataFile(Finished));
        Assert.Equal(PngCodec.Decode(before)!.Data, PngCodec.Decode(after)!.Data);
        // The share painted is read from the file's own bytes, so it is compared apart from the
        // decoded pixels.
        Assert.Equal(BoardFiles.ShareIn(before), BoardFiles.ShareIn(after));
    }

    [Fact]
    public void The_time_spent_painting_is_kept_over_a_leave_and_the_finish_view_tells_it()
    {
        using var f = Picture(new BoardFixture()).Open();
        f.TapCell(0, 0);
        f.Host.StepSeconds(20f);
        f.Click(f.Find("back")!);
        // The upper bound leaves a second for the frames that the tap and click take around the 20
        // seconds.
        Assert.InRange(BoardFiles.SecondsIn(File.ReadAllBytes(f.DataFile(Finished)))!.Value, 20, 21);
        var gm = Reopened(f);
        f.Host.StepSeconds(0.5f);
        f.Click(f.Find("yes")!);
        f.Host.StepSeconds(0.5f);
        // The kept time is where the new count starts; a count begun again from zero would be far
        // below 20.
        Assert.InRange(gm.paintingSeconds, 20, 22);
        f.Host.StepSeconds(10f);
        // The picture has three colours, so three presses of the bucket must be enough to finish
        // it. The limit keeps a bucket that does nothing from looping for ever.
        for (int i = 0; i < 3 && !gm.isTextureComplete; i++)
        {
            f.Click(f.Find("paintbucket")!);
            f.Host.StepSeconds(0.2f);
        }
        Assert.True(gm.isTextureComplete);
        // The 20 seconds kept, 10 waited and about one more around the clicks come to some 31.
        // Were the clock still running, these 5 would push it past the bound of 32.
        f.Host.StepSeconds(5f);
        // The time stopped with the last cell.
        Assert.InRange(gm.paintingSeconds, 30, 32);
        Assert.True(f.Find("celebration")!.ActiveInHierarchy);
        Assert.Equal("Well done!", gm.celebration!.Value);
        Assert.Equal("Cat 1 \u00b7 painted in " + GameManager.Duration(gm.paintingSeconds), gm.celebrationDetail!.Value);

        // A finished picture opened again shows its finish view at once, with the time it was painted in.
        string told = gm.celebrationDetail.Value;
        // The file keeps whole seconds, so the live count is rounded before it is compared with
        // what comes back.
        int kept = (int)MathF.Round(gm.paintingSeconds);
        f.Click(f.Find("back")!);
        var again = Reopened(f);
        // No answer is clicked here, unlike after the other returns: a finished picture goes
        // straight to its finish view.
        f.Host.StepSeconds(1f);
        Assert.True(again.isTextureComplete);
        Assert.Equal(kept, (int)again.paintingSeconds);
        Assert.Equal(told, again.celebrationDetail!.Value);
        Assert.Equal(kept, BoardFiles.SecondsIn(File.ReadAllBytes(f.DataFile(Finished))));
    }

    [Fact]
    public void A_time_an_older_version_kept_in_the_settings_is_read_and_moves_into_the_files_at_the_next_save()
    {
        using var f = Picture(new BoardFixture()).Open();
        f.TapCell(0, 0);
        f.Click(f.Find("back")!);
        // The finished picture of an older version said no time; its settings did.
        var finished = File.ReadAllBytes(f.DataFile(Finished));
        // Decoding and encoding again leaves only the pixels, and FinishedFile is called without a
        // time. The 1 and 11 match the one cell painted out of eleven.
        File.WriteAllBytes(f.DataFile(Finished), BoardFiles.FinishedFile(PngCodec.Encode(PngCodec.Decode(finished)!), 1, 11));
        // Stored under the key for category 0, model 0, the only place the 300 seconds can now
        // come from.
        f.Engine.Settings.SetInt(GameManager.SecondsKey(0, 0), 300);

        var gm = Reopened(f);
        f.Host.StepSeconds(0.5f);
        f.Click(f.Find("yes")!);
        Assert.InRange(gm.paintingSeconds, 300, 301);
        gm.paintbucket();
        // Back is not pressed: the file is read with the board still open, so the save has to come
        // from the painting itself or within these 2.5 seconds.
        f.Host.StepSeconds(2.5f);
        Assert.InRange(BoardFiles.SecondsIn(File.ReadAllBytes(f.DataFile(Finished)))!.Value, 300, 304);
        // Once the file holds the time, the settings entry must be gone, leaving one place that
        // tells it.
        Assert.False(f.Engine.Settings.HasKey(GameManager.SecondsKey(0, 0)));
    }

    /// <summary>
    /// The cases show the rules: 0.2 is raised to a least time of 1 s, 59.4 loses its fraction, 245
    /// is 4 × 60 + 5, and from an hour on the seconds are dropped, as 3725 is 1 h 2 min 5 s.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "1 s")]
    [InlineData(59.4f, "59 s")]
    [InlineData(245f, "4 min 5 s")]
    [InlineData(3725f, "1 h 2 min")]
    public void Painting_times_read_as_a_player_says_them(float seconds, string told) =>
        Assert.Equal(told, GameManager.Duration(seconds));

    [Fact]
    public void Starting_over_deletes_both_files_and_scans_a_blank_board()
    {
        using var f = Picture(new BoardFixture()).Open();
        f.TapCell(0, 0);
        f.Click(f.Find("back")!);
        var gm = Reopened(f);
        f.Host.StepSeconds(0.5f);
        f.Click(f.Find("no")!);
        f.Host.StepSeconds(0.5f);
        // Starting over takes two answers: "no" to resuming, then this confirmation. The files are
        // checked only after both.
        f.Click(f.Find("startOverYes")!);
        f.Host.StepSeconds(0.5f);

        Assert.False(File.Exists(f.DataFile(Progress)));
        Assert.False(File.Exists(f.DataFile(Finished)));
        Assert.False(Boards.Painted(f, 0, 0));
        // All six cells of the first colour are to be painted again.
        Assert.Equal(6, gm.mapping[0].Count);
        f.Click(f.Find("back")!);
        // Leaving the blank board must not bring back the files just deleted.
        Assert.False(File.Exists(f.DataFile(Progress)));
        Assert.NotEqual(ProgressThumbnails.FromBoard, GlobalValues.listofList[0][0]!.Name);
    }

    /// <summary>
    /// Each case fails at a different point. The cut one has the 64 × 48 size of a 4 × 3 board at
    /// 16 pixels a cell, but its 60 bytes hold little beyond the 8 byte signature and 25 byte
    /// header chunk. The last is a valid picture of opaque pixels that does not fit the board, so
    /// its size has to be checked, not just whether it decodes.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedProgress() => new()
    {
        { "empty", [] },
        { "not a PNG", "this is not a picture"u8.ToArray() },
        { "cut short", PngCodec.EncodeRaw(new byte[64 * 48 * 4], 64, 48)[..60] },
        { "the wrong size", PngCodec.EncodeRaw(Enumerable.Repeat((byte)200, 32 * 32 * 4).ToArray(), 32, 32) },
    };

    [Theory]
    [MemberData(nameof(DamagedProgress))]
    public void Resuming_a_damaged_progress_file_starts_blank(string what, byte[] bytes)
    {
        using var f = Picture(new BoardFixture());
        f.Open();
        // Nothing has been saved yet, so the folder may not be there.
        Directory.CreateDirectory(Path.GetDirectoryName(f.DataFile(Progress))!);
        File.WriteAllBytes(f.DataFile(Progress), bytes);
        // The board is loaded again directly, without going back, so that it starts with the
        // damaged file already in place.
        f.Engine.Scenes.Load(MainScene.Name);
        f.Host.Step(3);
        var gm = f.Board;
        // Even an empty file brings up the question; the damage shows only in the board that
        // follows the answer.
        Assert.True(gm.resumePanel.ActiveSelf, what);
        f.Host.StepSeconds(0.5f);
        f.Click(f.Find("yes")!);
        f.Host.StepSeconds(0.5f);

        Assert.Equal(6, gm.mapping[0].Count);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++) Assert.False(Boards.Painted(f, x, y), $"{what}: ({x},{y})");
        Assert.True(gm.colorTexture2D.GetPixel(0, 0).A == 0, what);

        // Leaving with something painted replaces the damaged file with a good one.
        f.TapCell(0, 0);
        f.Click(f.Find("back")!);
        var progress = PngCodec.Decode(File.ReadAllBytes(f.DataFile(Progress)));
        Assert.NotNull(progress);
        // A width equal to the board's shows that the 32 pixel wide case was replaced and not
        // painted over.
        Assert.Equal(gm.colorTexture2D.Width, progress.Width);
    }

    [Fact]
    public void Escape_on_the_resume_panel_leaves_without_touching_the_files()
    {
        using var f = Picture(new BoardFixture()).Open();
        f.TapCell(0, 0);
        f.Click(f.Find("back")!);
        var progress = File.ReadAllBytes(f.DataFile(Progress));
        var finished = File.ReadAllBytes(f.DataFile(Finished));
        var thumbnail = GlobalValues.listofList[0][0];
        var first = Reopened(f);
        Assert.True(first.resumePanel.ActiveSelf);

        f.Host.PressKey(Key.Escape);
        f.Host.Step(2);

        Assert.Equal(GalleryScene.Name, f.Engine.Scenes.Current.Name);
        // The bytes are compared, not the pixels, so the painting time inside must not have moved
        // either.
        Assert.Equal(progress, File.ReadAllBytes(f.DataFile(Progress)));
        Assert.Equal(finished, File.ReadAllBytes(f.DataFile(Finished)));
        // The very same sprite object: leaving from the panel must not build a new thumbnail.
        Assert.Same(thumbnail, GlobalValues.listofList[0][0]);
    }

    [Fact]
    public void Escape_while_painting_leaves_as_back_does()
    {
        using var f = Picture(new BoardFixture()).Open();
        f.TapCell(0, 0);
        f.Host.PressKey(Key.Escape);
        Assert.True(File.Exists(f.DataFile(Progress)));
        Assert.True(File.Exists(f.DataFile(Finished)));
    }

    [Theory]
    [InlineData(0.49f, false)]
    // Alpha 0.5 is kept as byte 128, which reads 128/255, just over one half.
    [InlineData(0.5f, true)]
    [InlineData(0.51f, true)]
    public void The_combined_picture_copies_a_block_only_when_its_corner_reads_more_than_half_opaque(float alpha, bool copied)
    {
        using var f = Picture(new BoardFixture()).Open();
        var gm = f.Board;
        int p = gm.pixelPerInch;
        var paint = new Color(0.1f, 0.9f, 0.3f, alpha);
        // Fills the whole block of cell (1, 1) with the one colour.
        gm.colorTexture2D.FillRect(new RectInt(p, p, p, p), paint);
        var combined = gm.combineTwoTexture();
        var expected = copied ? gm.colorTexture2D.GetPixel(p, p) : gm.greyTexture2D.GetPixel(1, 1);
        // Read three pixels in from the corner, to show that the corner's alpha decides for the
        // block as a whole. When the block is not copied, the cell shows its colour from the grey
        // texture.
        Assert.Equal(expected, combined.GetPixel(p + 3, p + 3));
        // A non-cell is white in the colour texture, and white it stays.
        Assert.Equal(Color.White, combined.GetPixel(3 * p + 2, 2 * p + 2));
    }

    [Fact]
    public void The_file_names_follow_the_category_and_model()
    {
        using var f = new BoardFixture();
        f.Solid(5, 12, 3, 3);
        f.Open(5, 12);
        Assert.Equal(f.DataFile("List/5/12c.png"), f.Board.fileName);
        Assert.Equal(f.DataFile("List/5/12.png"), f.Board.Files.FinishedPath);
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_the_files_still_lets_the_player_paint_and_leave()
    {
        using var f = Picture(new BoardFixture());
        // A plain file where the picture folders should go: nothing can be written under it.
        File.WriteAllText(f.DataFile("List"), "in the way");
        f.Open();
        var gm = f.Board;
        f.TapCell(0, 0);
        Assert.True(Boards.Painted(f, 0, 0));

        f.Click(f.Find("back")!);

        // The failure is kept on the manager and not thrown, which lets the leaving go on.
        Assert.NotNull(gm.LastSaveFailure);
        Assert.Equal("in the way", File.ReadAllText(f.DataFile("List")));
        // The loading panel does not hold the player: the picture list opens all the same.
        f.Host.Step(3);
        Assert.Equal(GalleryScene.Name, f.Engine.Scenes.Current.Name);
        // Either word in any case will do, so the notice can be reworded as long as it tells the
        // player about the saving.
        Assert.Contains(f.Engine.Notices.Told, n => n.Contains("kept", StringComparison.OrdinalIgnoreCase) ||
                                                     n.Contains("saved", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_failed_progress_write_does_not_replace_the_finished_picture()
    {
        using var f = Picture(new BoardFixture()).Open();
        f.TapCell(0, 0);
        f.Click(f.Find("back")!);
        var finished = File.ReadAllBytes(f.DataFile(Finished));
        var gm = Reopened(f);
        f.Host.StepSeconds(0.5f);
        f.Click(f.Find("yes")!);
        f.Host.StepSeconds(0.5f);
        // One more cell is painted so that a finished picture written now would differ from the
        // one kept above.
        f.TapCell(2, 0);
        // The progress file cannot be replaced: a folder stands in its place.
        File.Delete(f.DataFile(Progress));
        Directory.CreateDirectory(f.DataFile(Progress));
        // With a file in it the folder is not empty, so a plain delete of the folder fails too.
        File.WriteAllText(Path.Combine(f.DataFile(Progress), "keep"), "x");

        f.Click(f.Find("back")!);

        Assert.NotNull(gm.LastSaveFailure);
        // The finished picture must not run ahead of a progress file that could not be written.
        Assert.Equal(finished, File.ReadAllBytes(f.DataFile(Finished)));
    }
}
