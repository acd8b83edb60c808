/*
 * Tests painting, undo and redo from the bare board model up to the whole game, and the files that
 * carry them between visits. Cells are numbered row by row from the bottom (y * width + x), and
 * the tests compare lists of those indices. The model and history tests call BoardModel and
 * BoardHistory directly; others drive a small board by taps, keys and buttons, leave it with
 * Escape, which saves, then open it again and answer the resume question. Several change or delete
 * a file between leaving and opening, so that order matters.
 */
using PixelZoo.Harness;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The board model alone, without textures: changes, undo and redo.</summary>
public class BoardModelTests
{
    /// <summary>A model of rows top first: digits are colour numbers, '.' background, a capital letter a painted cell of
    /// colour (letter - 'A').</summary>
    private static BoardModel Model(params string[] rowsTopDown)
    {
        int h = rowsTopDown.Length, w = rowsTopDown[0].Length;
        var model = new BoardModel(w, h);
        var painted = new List<int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The last string becomes y = 0, so indices count up from the bottom row: in {
                // "0011", "0.10" } the bottom row holds cells 0 to 3, with cell 1 background, and
                // the top row cells 4 to 7.
                char c = rowsTopDown[h - 1 - y][x];
                if (c == '.') continue;
                // 'A' gives 0 just as '0' does. Colours are then added until number n exists,
                // since the first cell met may have a high number.
                int n = char.IsUpper(c) ? c - 'A' : c - '0';
                while (model.Colours <= n) model.AddColour();
                model.Record(y * w + x, n);
                if (char.IsUpper(c)) painted.Add(y * w + x);
            }
        // Painted cells are recorded like the others first and marked here in one go, as when a
        // saved picture is resumed, so they have a colour but are missing from Remaining.
        model.Resume(painted);
        return model;
    }

    /// <summary>
    /// One comma list per colour, in the order the model holds it, so comparing two strings also
    /// catches a cell put back in the wrong place.
    /// </summary>
    private static string Lists(BoardModel m) => string.Join(" | ", m.Remaining.Select(l => string.Join(",", l)));

    /// <summary>
    /// The last argument is what remains per colour afterwards. In the stroke, cell 5 is painted
    /// already and cell 1 is background, so 4, 6, 7 and 0 change, across both colours: colour 0
    /// keeps 3 and colour 1 keeps 2.
    /// </summary>
    [Theory]
    // A tap, a stroke that crosses background, a painted cell and another colour, and a bucket of colour 1.
    [InlineData("tap", new[] { "0011", "0.10" }, new[] { 5 }, "0,3,4 | 2,6,7")]
    [InlineData("stroke", new[] { "0A11", "0.10" }, new[] { 4, 5, 6, 7, 1, 0 }, "3 | 2")]
    [InlineData("bucket", new[] { "0011", "0.10" }, new int[0], "0,3,4,5 | ")]
    public void A_change_paints_only_unpainted_cells_and_undo_puts_each_back_where_a_scan_would(string what, string[] rows, int[] cells, string after)
    {
        var m = Model(rows);
        string before = Lists(m);
        int paintedBefore = m.PaintedCells;
        var change = what == "bucket" ? m.Fill(1) : m.Paint(cells);
        Assert.Equal(after, Lists(m));
        Assert.Equal(paintedBefore + change.Cells.Count, m.PaintedCells);
        Assert.All(change.Cells, i => Assert.True(m.IsPainted(i)));

        // The cells need not come in ascending order (the stroke reaches 0 last), so each has to
        // find its own place in its colour's list.
        m.Unpaint(change.Cells);
        Assert.Equal(before, Lists(m));
        Assert.Equal(paintedBefore, m.PaintedCells);
        // Redo is the same change again.
        foreach (int i in change.Cells) Assert.Equal(new[] { i }, m.Paint(i).Cells);
        Assert.Equal(after, Lists(m));
    }

    [Fact]
    public void Undo_of_a_cell_painted_before_the_scan_gives_it_its_number_back()
    {
        // Cell 3 is the top right one, of colour 0 and painted by Resume, so it starts without a
        // number; NumbersBack must name it once it is unpainted.
        var m = Model("0A", "10");
        Assert.False(m.HasNumber(3));
        var change = m.Unpaint([3]);
        Assert.True(m.HasNumber(3));
        Assert.Equal(new[] { 3 }, change.NumbersBack);
        Assert.Equal("1,2,3 | 0", Lists(m));
    }

    [Fact]
    public void Each_change_says_which_colours_it_finished_or_reopened_and_whether_the_picture_is_done()
    {
        // Colour 0 is cells 0 and 2, colour 1 cells 1 and 3.
        var m = Model("01", "01");
        // Writes a change as painted/unpainted cells, then finished and reopened colours, then the
        // picture flags. Empty lists leave their spaces, which the expected strings keep.
        static string Said(BoardChange c) =>
            $"{string.Join(",", c.Cells)}/{string.Join(",", c.Unpainted)} finished {string.Join(",", c.Finished)} " +
            $"reopened {string.Join(",", c.Reopened)}{(c.PictureFinished ? " done" : "")}{(c.PictureReopened ? " undone" : "")}";
        Assert.Equal("0/ finished  reopened ", Said(m.Paint(0)));
        var refused = new BoardChange();
        // This form of Paint adds to a change the caller passes in and returns whether it painted;
        // a refusal must leave that change empty.
        Assert.False(m.Paint(1, 0, refused));
        Assert.True(refused.IsEmpty);
        Assert.Equal("2/ finished 0 reopened ", Said(m.Paint(2)));
        // The expected 3,1 pins the order too: the fill reports the higher cell first. Colour 0
        // was finished above, so this also completes the picture.
        Assert.Equal("3,1/ finished 1 reopened  done", Said(m.Fill(1)));
        // The bucket on a finished colour paints nothing and finishes it again, so play moves on as after any fill.
        Assert.Equal("/ finished 1 reopened ", Said(m.Fill(1)));
        Assert.Equal("/1,3 finished  reopened 1 undone", Said(m.Unpaint([1, 3])));
        Assert.Equal(0.5f, m.Progress);

        var opened = Model("01", "01");
        // Resume puts up with a flawed list: the second 2 is a duplicate and 7 is past the last
        // cell, 3, so the change names 0 and 2 once each.
        Assert.Equal("0,2/ finished 0 reopened ", Said(opened.Resume([0, 2, 2, 7])));
        Assert.False(opened.HasNumber(2));
        Assert.Equal(" | 1,3", Lists(opened));
    }

    [Fact]
    public void The_history_makes_a_tap_a_stroke_and_a_bucket_one_step_each_and_a_new_step_clears_redo()
    {
        var h = new BoardHistory();
        h.AddOne(4);
        h.Open(10);
        // An open stroke without cells does not count yet, so the total is still the one tap.
        Assert.Equal(1, h.UndoCount);
        h.Append(1);
        h.Append(2);
        h.Append(3);
        h.Close();
        var bucket = new BoardChange();
        bucket.Cells.AddRange([7, 8, 9]);
        h.Add(bucket);
        Assert.Equal(3, h.UndoCount);
        // Undo is ordered oldest first: index 0 is the tap, 1 the stroke and 2 the bucket.
        Assert.Equal(new[] { 1, 2, 3 }, h.Undo[1].Cells);

        Assert.Same(bucket, h.TakeUndo());
        Assert.Equal(1, h.RedoCount);
        h.AddOne(5);
        Assert.Equal(0, h.RedoCount);
        // A stroke that painted nothing is no step.
        h.Open(4);
        h.Close();
        Assert.Equal(3, h.UndoCount);
    }

    [Fact]
    public void Only_the_last_steps_are_kept()
    {
        var h = new BoardHistory();
        // Steps 0 to MaxSteps + 4 go in; the five oldest, 0 to 4, have to fall out, which leaves 5
        // at the front.
        for (int i = 0; i < BoardHistory.MaxSteps + 5; i++) h.AddOne(i);
        Assert.Equal(BoardHistory.MaxSteps, h.UndoCount);
        Assert.Equal(5, h.Undo[0].Cells[0]);
    }
}

/// <summary>Undo and redo as a player meets them, and the history kept between visits.</summary>
public class UndoTests
{
    private static void Undo(BoardFixture f) => f.Host.PressKey(Key.Z, shift: false, ctrl: true);
    private static void Redo(BoardFixture f, bool withY = false) => f.Host.PressKey(withY ? Key.Y : Key.Z, shift: !withY, ctrl: true);

    /// <summary>
    /// Gathers in one string what undo has to restore: a hash of the paint texture, the highlight
    /// of unpainted cells, the cells left per colour, the selected colour, the button labels and
    /// the finished flag. The 4 in the highlight lookup is the small board's width, so a board of
    /// another width needs it changed.
    /// </summary>
    private static string State(BoardFixture f)
    {
        var gm = f.Board;
        var texels = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(gm.colorTexture2D.Data));
        // The highlight as seen: a painted cell's highlight texel lies under its paint.
        var lit = string.Concat(Enumerable.Range(0, gm.model!.CellCount).Where(i => !gm.model.IsPainted(i))
            .Select(i => gm.highlightedTexture2D.GetPixel(i % 4, i / 4).A > 0 ? "1" : "0"));
        var buttons = string.Join(",", f.Buttons.Select(b => b.GetChild(0).GetComponent<Text>()!.Value));
        return $"{texels} {lit} {string.Join("|", gm.mapping.Select(l => string.Join(",", l)))} {gm.currentIndex} {buttons} {gm.isTextureComplete}";
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("stroke")]
    [InlineData("bucket")]
    public void Ctrl_Z_takes_back_one_step_and_redo_paints_it_again_exactly(string what)
    {
        using var f = Boards.Small();
        var gm = f.Board;
        // Puts a step below the one under test, so an undo that took back too much would show in
        // State.
        f.TapCell(0, 0);
        string before = State(f);
        switch (what)
        {
            case "tap": f.TapCell(1, 1); break;
            case "stroke":
                var a = f.CellOnScreen(0, 1);
                var b = f.CellOnScreen(3, 0);
                // Holding past HoldSeconds before moving turns the drag into a stroke, which
                // paints; without the wait it would pan the board.
                f.Host.Press(a.X, a.Y).StepSeconds(GameManager.HoldSeconds + 0.05f);
                f.Host.Move(b.X, b.Y, frames: 3).Release();
                break;
            case "bucket": gm.paintbucket(); break;
        }
        string after = State(f);
        Assert.NotEqual(before, after);
        Assert.Equal(2, gm.history.UndoCount);

        Undo(f);
        Assert.Equal(before, State(f));
        Assert.Equal(1, gm.history.RedoCount);
        Redo(f, withY: what == "tap");
        Assert.Equal(after, State(f));
        // The first undo takes the step back again and the second the opening tap, which returns
        // colour 0 to its full six cells.
        Undo(f);
        Undo(f);
        Assert.Equal(0, gm.history.UndoCount);
        Assert.Equal(6, gm.mapping[0].Count);
        Assert.Equal(0f, gm.progress);
    }

    [Fact]
    public void Undoing_the_last_cell_of_a_colour_and_of_the_picture_takes_back_the_check_mark_and_the_finish_view()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        // Each fill finishes the selected colour and play moves on to the next, so three calls
        // paint colours 0, 1 and 2 as three steps.
        for (int c = 0; c < 3; c++) gm.paintbucket();
        f.Host.StepSeconds(1.1f);
        Assert.True(gm.isTextureComplete);
        Assert.False(gm.colorButtonList.ActiveInHierarchy);
        Assert.Equal(gm.check, f.Buttons[2].GetChild(0).GetComponent<Text>()!.Value);

        // Takes back just the fill of colour 2: its button shows the number again and it is the
        // selected colour, while colour 0 keeps its check mark.
        gm.undo();
        Assert.False(gm.isTextureComplete);
        Assert.True(gm.colorButtonList.ActiveInHierarchy);
        Assert.True(gm.canvas.ActiveSelf);
        Assert.True(gm.grid.ActiveSelf);
        Assert.False(gm.confeti!.ActiveSelf);
        Assert.Equal("2", f.Buttons[2].GetChild(0).GetComponent<Text>()!.Value);
        Assert.Equal(gm.check, f.Buttons[0].GetChild(0).GetComponent<Text>()!.Value);
        Assert.Equal(2, gm.currentIndex);
        Assert.Equal(gm.highlightColor, gm.highlightedTexture2D.GetPixel(0, 2));
        // The undone cells show their numbers again: their blocks are clear.
        Assert.All(f.Block(0, 2), t => Assert.Equal(0f, t.A));

        int successes = Boards.Sounds(f, "success");
        gm.redo();
        Assert.True(gm.isTextureComplete);
        Assert.Equal(successes + 1, Boards.Sounds(f, "success"));

        // From the finish view, where the buttons are hidden, the key still undoes.
        f.Host.StepSeconds(1.1f);
        Assert.False(f.Find("undo")!.ActiveInHierarchy);
        Undo(f);
        Assert.False(gm.isTextureComplete);
        Assert.True(f.Find("undo")!.ActiveInHierarchy);
    }

    private static string HistoryFile(BoardFixture f) => f.DataFile("List/0/0h.dat");

    [Fact]
    public void The_history_survives_leaving_and_undo_works_the_next_day()
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.Board.paintbucket();
        // Copied to arrays because the board's own lists change with later steps.
        var after = f.Board.mapping.Select(l => l.ToArray()).ToArray();
        f.Host.PressKey(Key.Escape).Step(2);
        Assert.True(File.Exists(HistoryFile(f)));

        f.Open();
        f.Host.Click("yes");
        var gm = f.Board;
        Assert.Equal(after, gm.mapping.Select(l => l.ToArray()).ToArray());
        // The tap and the fill come back as separate steps, oldest first; the fill has five cells
        // because the tap had already painted one of colour 0's six.
        Assert.Equal(2, gm.history.UndoCount);
        Assert.Equal(new[] { 0 }, gm.history.Undo[0].Cells);
        Assert.Equal(5, gm.history.Undo[1].Cells.Count);
        Assert.True(gm.IsReady);
        Assert.True(gm.model!.IsPainted(gm.history.Undo[1].Cells[0]));
        // The mapping is the model's own list object, so a step applied to the model shows in it
        // without copying.
        Assert.Same(gm.model.Remaining, gm.mapping);
        gm.undo();
        Assert.Equal(1, gm.history.UndoCount);
        Assert.False(gm.model.IsPainted(gm.history.Redo[0].Cells[0]));
        Assert.Equal(new[] { 5, 3, 2 }, gm.mapping.Select(l => l.Count).ToArray());
        gm.undo();
        Assert.Equal(new[] { 6, 3, 2 }, gm.mapping.Select(l => l.Count).ToArray());
        // The cell painted before the resume shows its number again.
        var label = f.Find("Font")!.GetComponent<Text>()!.Value;
        Assert.Equal(NumberLabels.Field(0), label.Split('\n')[0][..NumberLabels.Field(0).Length]);

        // Leave with two steps to redo, come back, redo them.
        Assert.Equal(2, gm.history.RedoCount);
        f.Host.PressKey(Key.Escape).Step(2);
        Assert.Null(gm.LastSaveFailure);
        var kept = File.ReadAllBytes(HistoryFile(f));
        f.Open();
        f.Host.Click("yes");
        gm = f.Board;
        // Loads the bytes kept above against the progress picture beside them; true means that the
        // pair written on leaving fits together.
        Assert.True(gm.LoadHistory(kept, File.ReadAllBytes(f.DataFile("List/0/0c.png"))));
        Assert.Equal(2, gm.history.RedoCount);
        // Redo runs in the reverse of the order of the undos, first the tap and then the fill, and
        // ends at the state copied into after.
        gm.redo();
        gm.redo();
        Assert.Equal(after, gm.mapping.Select(l => l.ToArray()).ToArray());
    }

    /// <summary>
    /// Each case spoils the history file between two visits and leaves the progress picture as it
    /// was, so cells 0 and 5 have to stay painted while both step lists come back empty.
    /// </summary>
    [Theory]
    [InlineData("damaged")]
    [InlineData("cut short")]
    [InlineData("another picture's")]
    [InlineData("empty")]
    public void A_history_that_does_not_match_is_dropped_and_the_board_resumes_as_from_the_progress_file(string how)
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.TapCell(1, 1);
        f.Host.PressKey(Key.Escape).Step(2);
        var file = HistoryFile(f);
        var bytes = File.ReadAllBytes(file);
        switch (how)
        {
            case "damaged": bytes[bytes.Length / 2] ^= 0x40; break;
            case "cut short": bytes = bytes[..^7]; break;
            case "another picture's": File.Copy(file, f.DataFile("List/0/1h.dat")); bytes = File.ReadAllBytes(file); bytes[8] = 9; break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(file, bytes);
        f.Open();
        f.Host.Click("yes");
        var gm = f.Board;
        Assert.Equal(0, gm.history.UndoCount);
        Assert.Equal(0, gm.history.RedoCount);
        Assert.True(gm.IsReady);
        Assert.DoesNotContain(0, gm.mapping[0]);
        Assert.DoesNotContain(5, gm.mapping[0]);
        gm.undo();
        Assert.DoesNotContain(5, gm.mapping[0]);
    }

    /// <summary>
    /// The saved history holds steps for cells 0 and 5. If the next visit just paints 6, both cells
    /// are still painted on resume and both steps return; if it first undoes 5, that step no longer
    /// matches the progress picture and just 0 returns.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 5 })]
    [InlineData(true, new[] { 0 })]
    public void A_history_older_than_the_progress_file_gives_back_the_steps_that_still_fit(bool undoneSince, int[] kept)
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.TapCell(1, 1);
        f.Host.PressKey(Key.Escape).Step(2);
        var old = File.ReadAllBytes(HistoryFile(f));
        // The next visit paints more (and perhaps takes the last step back), and its history write is lost.
        f.Open();
        f.Host.Click("yes");
        f.Host.StepSeconds(0.5f);
        if (undoneSince) f.Board.undo();
        f.TapCell(2, 1);
        f.Host.PressKey(Key.Escape).Step(2);
        // Has to come after leaving, which writes a history of its own; put back earlier, the old
        // file would be overwritten.
        File.WriteAllBytes(HistoryFile(f), old);

        f.Open();
        f.Host.Click("yes");
        var gm = f.Board;
        Assert.Equal(kept, gm.history.Undo.Select(s => s.Cells.Single()).ToArray());
        Assert.Equal(0, gm.history.RedoCount);
        foreach (int _ in kept) gm.undo();
        Assert.All(kept, i => Assert.Contains(i, gm.mapping[0]));
        // The cell painted after the lost write stays painted; there is nothing more to take back.
        Assert.DoesNotContain(6, gm.mapping[0]);
        gm.undo();
        Assert.DoesNotContain(6, gm.mapping[0]);
        Assert.Null(BoardInvariants.Check(f.Engine));
    }

    [Fact]
    public void Paint_made_while_the_resume_question_closes_is_kept_by_an_escape_at_once()
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.Host.PressKey(Key.Escape).Step(2);
        f.Open();
        f.Host.Click("yes");
        // The panel is still closing: the answer is given, so this is painting like any other.
        Assert.True(f.Board.resumePanel.ActiveSelf);
        // Fills the five cells left of colour 0; the empty list at the end shows that leaving
        // saved them.
        f.Board.paintbucket();
        f.Host.PressKey(Key.Escape).Step(2);
        f.Open();
        f.Host.Click("yes");
        Assert.Empty(f.Board.mapping[0]);
    }

    [Fact]
    public void Start_over_deletes_the_history_with_the_two_other_files()
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.Host.PressKey(Key.Escape).Step(2);
        Assert.True(File.Exists(HistoryFile(f)));
        f.Open();
        f.Host.StepSeconds(0.4f).Click("no").StepSeconds(0.4f).Click("startOverYes");
        Assert.False(File.Exists(HistoryFile(f)));
        Assert.False(File.Exists(f.DataFile("List/0/0c.png")));
        Assert.Equal(0, f.Board.history.UndoCount);
    }

    [Fact]
    public void Selecting_hints_zoom_and_pan_are_no_steps()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        f.Click(gm.colorButtonList.GetChild(1));
        f.Click(f.Find("hint")!);
        f.Host.Scroll(3);
        var m = f.CellOnScreen(1, 1);
        // With no hold before the move, this drag pans and must not paint cell (1, 1), where it
        // starts.
        f.Host.Press(m.X, m.Y).Move(m.X + 60, m.Y, frames: 4).Release();
        Assert.Equal(0, gm.history.UndoCount);
        var before = gm.mapping.Select(l => l.Count).ToArray();
        f.Host.PressKey(Key.Z, shift: false, ctrl: true);
        Assert.Equal(before, gm.mapping.Select(l => l.Count).ToArray());
    }
}

/// <summary>
/// Feeds LoadHistory changed copies of a good history file. In both tests a refused file has to
/// leave undo and redo empty, even when steps were loaded before it, and a file that is taken may
/// hold just steps that fit the painted cells.
/// </summary>
public class HistoryFileFuzzTests
{
    /// <summary>A small board with steps to undo (two taps) and to redo (an undone fill), and its history file.</summary>
    private static (BoardFixture F, byte[] Good, byte[] Progress) WithHistory()
    {
        var f = Boards.Small();
        var gm = f.Board;
        f.TapCell(0, 0);
        f.TapCell(1, 1);
        gm.paintbucket();
        // The fill painted the four cells of colour 0 that the taps left; undoing it gives one
        // redo step of four cells beside two undo steps of one cell each.
        gm.undo();
        // Encoded after the undo, because the history is checked against this picture: it must
        // show cells 0 and 5 painted and the filled ones not.
        var progress = PngCodec.Encode(gm.colorTexture2D);
        var good = BoardFiles.HistoryFile(gm.model!.Width, gm.model.Height, progress, gm.history.Undo.Select(s => s.Cells).ToArray(), gm.history.Redo.Select(s => s.Cells).ToArray());
        // The unchanged file has to load, or the refusals in the tests would prove nothing. It
        // also leaves steps on the board, which the first refusal must clear.
        Assert.True(gm.LoadHistory(good, progress));
        return (f, good, progress);
    }

    [Fact]
    public void Every_single_flipped_bit_of_a_history_file_is_refused()
    {
        // Many flips still read as steps that fit the board (a redo cell turned into another unpainted cell, or the
        // checksum itself): only the checksum tells them from the file that was written.
        var (f, good, progress) = WithHistory();
        using var _ = f;
        var gm = f.Board;
        var taken = new List<string>();
        for (int at = 0; at < good.Length; at++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                var bytes = (byte[])good.Clone();
                bytes[at] ^= (byte)(1 << bit);
                // Collected instead of asserted at once, so a failure lists each position that got
                // through.
                if (gm.LoadHistory(bytes, progress)) taken.Add($"byte {at} bit {bit}");
                Assert.Equal(0, gm.history.UndoCount + gm.history.RedoCount);
            }
        }
        Assert.Empty(taken);
        Assert.True(gm.LoadHistory(good, progress));
    }

    [Fact]
    public void Damaged_history_files_never_throw_and_never_bring_back_a_step_that_does_not_fit_the_board()
    {
        var (f, good, progress) = WithHistory();
        using var _ = f;
        var gm = f.Board;
        var random = new Random(20261225);
        for (int n = 0; n < 3000; n++)
        {
            var bytes = (byte[])good.Clone();
            switch (n % 4)
            {
                case 0: bytes[random.Next(bytes.Length)] = (byte)random.Next(256); break;
                case 1: bytes = bytes[..random.Next(bytes.Length)]; break;
                case 2:
                    // Two flips may hit the same bit and cancel out, so this can give the good
                    // file back.
                    for (int k = 0; k < 4; k++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 3:
                    // Valid checksum over changed contents: only the checks of what the steps say can refuse it.
                    bytes[8 + 20 + random.Next(bytes.Length - 32)] = (byte)random.Next(256);
                    // The index above runs from 28 to Length - 5, so the first 28 bytes and the
                    // closing four stay as they were. Those four hold the checksum, worked out
                    // over everything before them and stored low byte first.
                    var crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4));
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), crc);
                    break;
            }
            if (!gm.LoadHistory(bytes, progress))
            {
                Assert.Equal(0, gm.history.UndoCount + gm.history.RedoCount);
                continue;
            }
            // Without a fitting checksum only the file as written is taken (a change that put a byte back, say).
            if (n % 4 != 3) Assert.Equal(good, bytes);
            // An undo step must name painted cells and a redo step unpainted ones; IsCell is asked
            // first because a changed file may name an index that is no cell.
            Assert.All(gm.history.Undo.SelectMany(s => s.Cells), i => Assert.True(gm.model!.IsPainted(i)));
            Assert.All(gm.history.Redo.SelectMany(s => s.Cells), i => Assert.True(gm.model!.IsCell(i) && !gm.model.IsPainted(i)));
        }
    }
}

/// <summary>
/// Checks that a resume writes the finished picture again from the progress picture when it is
/// missing or has the older file time.
/// </summary>
public class StaleFinishedPictureTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData("older")]
    public void A_finished_picture_left_behind_its_progress_file_is_made_again_at_the_next_resume(string how)
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.Board.paintbucket();
        f.Host.PressKey(Key.Escape).Step(2);
        var progress = f.DataFile("List/0/0c.png");
        var finished = f.DataFile("List/0/0.png");
        var right = File.ReadAllBytes(finished);
        if (how == "missing") File.Delete(finished);
        else
        {
            // An older finished picture from an earlier visit, as a leave killed between the two writes leaves it.
            File.WriteAllBytes(finished, PngCodec.EncodeRaw(new byte[64 * 48 * 4], 64, 48));
            // The blank file was written just now and would look newer than the progress picture,
            // so its time is set 30 seconds before that one's.
            File.SetLastWriteTimeUtc(finished, File.GetLastWriteTimeUtc(progress).AddSeconds(-30));
        }
        f.Open();
        f.Host.Click("yes");
        Assert.Equal(right, File.ReadAllBytes(finished));
        // The finished picture carries its painted share: the tap and the fill cover colour 0,
        // which is 6 of the board's 6 + 3 + 2 = 11 cells.
        Assert.Equal(6 / 11f, BoardFiles.ShareIn(File.ReadAllBytes(finished))!.Value, 4);
    }
}

public class StaleFinishedPictureListTests
{
    [Fact]
    public void The_picture_list_makes_a_missing_finished_picture_again_from_the_progress_file()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category0").Until(GalleryScene.Name);
        r.Click("thumbnail0").Until(MainScene.Name);
        var board = r.Get<GameManager>();
        board.paintbucket();
        float share = board.progress;
        r.Click("back").Until(GalleryScene.Name);
        var finished = Path.Combine(r.DataDir, "List", "0", "0.png");
        var right = File.ReadAllBytes(finished);
        File.Delete(finished);

        // Starts again on the same data folder, so the list has to work from the files and make
        // the missing picture without the board being opened.
        r.Start();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category0").Until(GalleryScene.Name);
        Assert.Equal(right, File.ReadAllBytes(finished));
        Assert.Equal(share, GlobalValues.ProgressOf(0, 0)!.Value, 4);
        // The list entry must not be the sprite at the pattern's path, which would mean that the
        // progress had not reached it.
        Assert.NotSame(r.Engine.Resources.LoadSprite(LoadingScript.PatternPath(0, 0)), GlobalValues.listofList[0][0]);
    }
}
