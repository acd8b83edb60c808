/*
 * Checks the number labels drawn over the board: the width and centring of a field, the rows a
 * label holds, its place, and when it is made. The first two tests lay out the label template
 * directly, and the third drives NumberLabels row by row with a factory that records where labels
 * start. The last two open real pictures through BoardFixture and read the Text children of the
 * board's canvas. One cell is one unit wide and high throughout, so glyph positions compare
 * directly with cell indices.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

public class LabelTests
{
    [Fact]
    public void Fields_span_one_cell_and_centre_their_number_in_it()
    {
        // A row as the board lays it out: one, two and three digits and a blank, then a marker digit.
        using var f = new BoardFixture();
        f.Host = HeadlessHost.Start(f.DataDir, new PixelZooGame(), 1080, 1920, f.AssetsDir);
        int[] numbers = [0, 7, 42, -1, 123, 5, 99];
        var row = string.Concat(numbers.Select(n => n < 0 ? NumberLabels.BlankField : NumberLabels.Field(n))) + "8";
        var label = MainScene.NumberLabelTemplate().Instantiate(f.Engine, null).GetComponent<Text>()!;
        label.Value = row;
        // Sorted left to right because the loop below hands the digits out to the cells in order.
        var glyphs = TextLayout.For(label).Glyphs.OrderBy(g => g.Origin.X).ToList();

        // The marker follows seven fields, so its origin is at 7 only if the fields, the blank
        // included, add up to one unit apiece.
        Assert.Equal(numbers.Length, glyphs[^1].Origin.X, 3);
        int at = 0;
        for (int cell = 0; cell < numbers.Length; cell++)
        {
            // A blank has no glyphs, so `at` stays put: 0, 7 and 42 use glyphs 0 to 3, and 123
            // starts at glyph 4.
            if (numbers[cell] < 0) continue;
            var digits = glyphs.Skip(at).Take(numbers[cell].ToString(System.Globalization.CultureInfo.InvariantCulture).Length).ToList();
            at += digits.Count;
            Assert.All(digits, g => Assert.InRange(g.Origin.X, cell, cell + 1));
            // Half way between the first digit's origin and the end of the last digit's advance,
            // so the number is centred as a whole however many digits it has.
            float middle = (digits[0].Origin.X + digits[^1].Origin.X + digits[^1].Advance) / 2;
            Assert.Equal(cell + 0.5f, middle, 3);
        }
    }

    [Fact]
    public void A_number_stands_in_the_middle_of_its_cells_height_on_every_row()
    {
        using var f = new BoardFixture();
        f.Host = HeadlessHost.Start(f.DataDir, new PixelZooGame(), 1080, 1920, f.AssetsDir);
        var label = MainScene.NumberLabelTemplate().Instantiate(f.Engine, null).GetComponent<Text>()!;
        label.Value = NumberLabels.Field(4) + "\n" + NumberLabels.Field(10) + "\n" + NumberLabels.Field(7);
        // The label's point stands this far above the bottom of its first row.
        float above = NumberLabels.Position(0, Vector2.Zero).Y;
        foreach (var line in TextLayout.For(label).Glyphs.GroupBy(g => g.Line))
        {
            float low = line.Min(g => g.Min.Y), high = line.Max(g => g.Max.Y);
            float cellMiddle = line.Key - above + 0.5f;
            Assert.InRange((low + high) / 2, cellMiddle - 0.06f, cellMiddle + 0.06f);
        }
    }

    /// <summary>
    /// The limit counts cells from the picture's first row, not from the label's. At width 50, row
    /// 50 starts at exactly 2500 cells and stays in the first label; row 51 starts at 2550 and
    /// opens the second. The third opens at row 101 (5050 cells), where a count restarted at each
    /// label would give 102.
    /// </summary>
    [Theory]
    [InlineData(40, 100, new[] { 0, 63 })]
    [InlineData(50, 51, new[] { 0 })]
    [InlineData(50, 120, new[] { 0, 51, 101 })]
    [InlineData(64, 64, new[] { 0, 40 })]
    public void Labels_start_where_the_rows_pass_each_2500_cells(int w, int h, int[] startRows)
    {
        var starts = new List<int>();
        var b = new NumberLabels(w, y => { starts.Add(y); var o = new GameObject(Headless(), "Font"); o.AddComponent<Text>(); return o; });
        for (int y = 0; y < h; y++)
        {
            b.RowStart(y);
            for (int x = 0; x < w; x++) b.Number(1);
            b.RowEnd(y);
        }
        b.Finish();
        Assert.Equal(startRows, starts);
    }

    /// <summary>
    /// Started on first use and then shared by the theory's cases, which need an engine only to
    /// create their label objects.
    /// </summary>
    private static Engine? engine;
    private static Engine Headless() => engine ??= HeadlessHost.Start(Path.Combine(Path.GetTempPath(), "pz-labels"), new PixelZooGame()).Engine;

    [Fact]
    public void Board_labels_hold_whole_rows_placed_on_the_left_edge()
    {
        using var f = new BoardFixture();
        var w = 40; var h = 100;
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Two colours split at column 20 give numbers 0 and 1, and row 70 is clear so that
                // a blank row falls inside the second label.
                int i = (y * w + x) * 4;
                bool background = y == 70;
                data[i] = (byte)(x < 20 ? 200 : 20); data[i + 1] = 80; data[i + 2] = 80; data[i + 3] = (byte)(background ? 0 : 255);
            }
        f.Picture(0, 0, w, h, data);
        f.Open();
        var labels = f.Board.canvas.Children;
        Assert.Equal(2, labels.Count);
        Assert.All(labels, l => Assert.Equal("Font", l.Name));
        // The picture is centred on the origin, so its left edge is at -40 / 2 and its bottom at
        // -100 / 2; a label adds its first row to that.
        Assert.Equal(new Vector3(-20, 0 - 50 + 0.285f, 0), labels[0].Position);
        Assert.Equal(new Vector3(-20, 63 - 50 + 0.285f, 0), labels[1].Position);
        var first = labels[0].GetComponent<Text>()!.Value.Split('\n');
        var second = labels[1].GetComponent<Text>()!.Value.Split('\n');
        Assert.Equal(63 + 1, first.Length);   // 63 lines, each ending with "\n"
        Assert.Equal(37 + 1, second.Length);
        var row0 = string.Concat(Enumerable.Repeat("  0  ", 20)) + string.Concat(Enumerable.Repeat("  1  ", 20));
        Assert.Equal(row0, first[0]);
        Assert.Equal(string.Concat(Enumerable.Repeat(NumberLabels.BlankField, 40)), second[70 - 63]);
        Assert.Equal("", second[^1]);
    }

    /// <summary>A 160 × 160 picture of stripes of five colours with a clear column: about 6 pixels a cell at the start view.</summary>
    private static void SmallCells(BoardFixture f)
    {
        const int side = 160;
        var data = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Blocks 7 cells wide and 5 high, shifted by one colour per block both ways: cell
                // (7, 5) gets c = 2, which is red 140 and green 120.
                int i = (y * side + x) * 4, c = (x / 7 + y / 5) % 5;
                data[i] = (byte)(40 + c * 50); data[i + 1] = (byte)(200 - c * 40); data[i + 2] = 90; data[i + 3] = (byte)(x == 3 ? 0 : 255);
            }
        f.Picture(0, 0, side, side, data);
    }

    private static string[] Texts(BoardFixture f) => f.Board.canvas.Children.Select(l => l.GetComponent<Text>()!.Value).ToArray();

    [Fact]
    public void Numbers_too_small_to_read_are_made_in_the_first_frame_that_shows_them_with_the_text_the_scan_gives()
    {
        // With the numbers shown at the start view (the default) the scan makes them; a painted cell keeps its number.
        string[] expected;
        using (var shown = new BoardFixture())
        {
            SmallCells(shown);
            shown.Open();
            shown.Board.PaintCell(0, 0);
            expected = Texts(shown);
            // 25,600 cells pass a multiple of 2500 ten times, which makes ten labels after the
            // first.
            Assert.Equal(11, expected.Length);
        }

        using var f = new BoardFixture { StartNumbers = false };
        SmallCells(f);
        f.Open();
        var group = f.Board.canvas.GetComponent<CanvasGroup>()!;
        // Guards the premise: were the cells larger at the start view, the numbers would show at
        // once and the late making would go untested.
        Assert.True(f.Camera.PixelsPerUnit < LabelFade.GoneBelowPixels, $"{f.Camera.PixelsPerUnit} pixels a cell");
        Assert.Equal(0f, group.Alpha);
        Assert.Empty(f.Board.canvas.Children);
        // Painted before any label exists, to match the cell painted in the expected run: labels
        // made late must still number it.
        f.Board.PaintCell(0, 0);

        // Wheel notches right after opening: no frame shows the labels' canvas without its labels.
        for (int notch = 0; notch < 40 && group.Alpha < 1f; notch++)
        {
            f.Host.Scroll(1);
            // Checked after each notch, so labels that arrive later than the canvas's first
            // visible alpha fail here, as do labels made while it is still hidden.
            if (group.Alpha > 0f) Assert.Equal(expected, Texts(f));
            else Assert.Empty(f.Board.canvas.Children);
        }
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(expected, Texts(f));
        Assert.All(f.Board.canvas.Children, l => Assert.Equal("Font", l.Name));
    }
}
