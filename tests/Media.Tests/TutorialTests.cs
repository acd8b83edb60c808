/*
 * Checks the animated tutorial clip for each board layout, both as committed files and as the
 * script that produces it. TutorialScript's static members hold the timeline, meaning when cells
 * fill, colours change and buttons go down, while an instance places that timeline on one layout
 * and answers where the view and pointer are at a given time. Some tests reason on the script
 * alone; others draw a frame through Render or cut frames out of the committed sheet. The sheet
 * holds its frames row by row, so index, column count and frame size together locate a frame.
 * Times are in seconds.
 */
using System.Buffers.Binary;
using System.Text.Json;
using PixelZoo.Media.Tutorial;
using SkiaSharp;
using S = PixelZoo.Media.Tutorial.TutorialScript;

namespace PixelZoo.Media.Tests;

public class TutorialTests
{
    /// <summary>
    /// Filled from the layout's JSON by name. A number missing there is left at 0, which the
    /// positive checks in the sheet test then catch.
    /// </summary>
    private sealed record Descriptor(int FrameWidth, int FrameHeight, int Columns, int FrameCount, int Fps, bool Loop);

    /// <summary>Each layout's clip: the tall board's and the wide board's.</summary>
    public static TheoryData<string> Layouts => new(TutorialLayout.All.Select(l => l.Name));

    /// <summary>
    /// Single throws unless exactly one layout has the name, so names have to stay unique, and
    /// those written out in InlineData have to exist.
    /// </summary>
    private static TutorialLayout Layout(string name) => TutorialLayout.All.Single(l => l.Name == name);

    private static Descriptor LoadDescriptor(string layout) =>
        JsonSerializer.Deserialize<Descriptor>(File.ReadAllText(Assets.Path("Tutorial", layout + ".json")),
            new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Descriptor_matches_the_sheet(string layout)
    {
        var d = LoadDescriptor(layout);
        var png = File.ReadAllBytes(Assets.Path("Tutorial", layout + ".png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG opens with an 8-byte signature, then a 4-byte length and the 4-byte type of its
        // header chunk. The width therefore starts at byte 16 and the height at byte 20, both
        // big-endian, and neither needs the image to be decoded.
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));

        Assert.True(d.FrameWidth > 0 && d.FrameHeight > 0 && d.Columns > 0 && d.Fps > 0);
        // Rounds up so that a partly filled last row counts: 10 frames in 4 columns give (10 + 3)
        // / 4 = 3 rows.
        int rows = (d.FrameCount + d.Columns - 1) / d.Columns;
        Assert.Equal(d.Columns * d.FrameWidth, width);
        Assert.Equal(rows * d.FrameHeight, height);
        Assert.InRange(d.FrameCount, (rows - 1) * d.Columns + 1, rows * d.Columns);
        // Frames divided by frames per second: the clip has to last 10 to 15 seconds.
        Assert.InRange(d.FrameCount / (double)d.Fps, 10.0, 15.0);
        Assert.True(d.Loop);
        // Each clip has the shape of the board it shows.
        if (Layout(layout) == TutorialLayout.Wide) Assert.True(d.FrameWidth > d.FrameHeight, "the wide clip is landscape like the wide board");
        else Assert.True(d.FrameHeight > d.FrameWidth, "the tall clip is portrait like the tall board");
        Assert.InRange(Math.Max(width, height), 1, 4096);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Committed_descriptor_is_what_the_tool_writes(string layout)
    {
        var clip = new TutorialClip(Assets.Root, Layout(layout));
        // The comparison is of the whole text, so a change in spacing or property order also calls
        // for the files to be written again.
        Assert.Equal(clip.Descriptor, File.ReadAllText(Assets.Path("Tutorial", layout + ".json")));
        // And where the game writes the tool buttons' words: on the buttons the frames draw.
        Assert.Equal(clip.Captions, File.ReadAllText(Assets.Path("Tutorial", layout + ".captions.json")));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Last_frame_melts_back_into_the_first(string layout)
    {
        var d = LoadDescriptor(layout);
        using var sheet = SKBitmap.Decode(Assets.Path("Tutorial", layout + ".png"));
        // Mean colour difference between two frames of the sheet, as the sum of the red, green and
        // blue gaps per pixel, from 0 to 765. Every second pixel is read in both directions, a
        // quarter of them, hence the division by 4.0 at the end.
        double Diff(int a, int b)
        {
            long sum = 0;
            for (int y = 0; y < d.FrameHeight; y += 2)
                for (int x = 0; x < d.FrameWidth; x += 2)
                {
                    // The remainder gives the frame's column and the quotient its row: with 10
                    // columns, frame 23 starts 3 frame widths across and 2 frame heights down.
                    var p = sheet.GetPixel((a % d.Columns) * d.FrameWidth + x, (a / d.Columns) * d.FrameHeight + y);
                    var q = sheet.GetPixel((b % d.Columns) * d.FrameWidth + x, (b / d.Columns) * d.FrameHeight + y);
                    sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                }
            return sum / (d.FrameWidth * d.FrameHeight / 4.0);
        }
        double joint = Diff(d.FrameCount - 1, 0);
        double midway = Diff(d.FrameCount / 2, 0);
        // The joint is judged relative to the middle of the clip, so the middle has to differ
        // clearly first; in a clip that hardly moved, the ratio would say nothing.
        Assert.True(midway > 20, "the middle of the clip should look different from its start");
        Assert.True(joint < midway * 0.1, $"loop joint differs by {joint:0.0} per pixel, mid-clip by {midway:0.0}");
    }

    [Fact]
    public void Every_painted_cell_is_painted_with_the_colour_selected_at_that_moment()
    {
        // An empty timeline would let the loop below pass without checking a cell.
        Assert.NotEmpty(S.FillTimes);
        foreach (var ((r, c), at) in S.FillTimes)
            Assert.Equal(TutorialPicture.ColorAt(r, c), S.SelectedColorAt(at));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Hand_is_on_each_cell_it_paints_by_tap_or_drag(string layout)
    {
        var s = new S(Layout(layout));
        // Cells filled from the bucket press onward are left out, because the bucket fills them
        // without the finger being on them.
        var byHand = S.FillTimes.Where(f => f.Value < S.BucketPress).ToList();
        Assert.Contains(byHand, f => f.Key == S.TapCell);
        // Both ends of the drag are painted, hence the + 1: a drag from column 2 to column 5
        // covers 4 cells.
        Assert.Equal(S.DragTo - S.DragFrom + 1, byHand.Count(f => f.Key.Row == S.DragRow));
        foreach (var ((r, c), at) in byHand)
        {
            Assert.True(S.PressedAt(at), $"cell ({r},{c}) fills while the finger is up");
            var cell = s.ViewAt(at).CellCenter(r, c);
            // The view moves during the clip, so cell and pointer are both taken at the moment of
            // the fill. Being nearer than half a cell to the centre means the finger is inside
            // this cell and not on a neighbour.
            Assert.True(SKPoint.Distance(cell, s.PointerAt(at)) < s.ViewAt(at).CellPx / 2, $"cell ({r},{c}) fills away from the finger");
        }
    }

    [Fact]
    public void Colours_are_numbered_from_0_in_the_order_the_boards_scan_meets_them()
    {
        // Collects each colour the first time the scan meets it. The list has to come out as 0, 1,
        // 2 and so on, which also proves that every colour number occurs in the picture.
        var seen = new List<int>();
        foreach (var (r, c) in TutorialPicture.ScanOrder())
            if (!seen.Contains(TutorialPicture.ColorAt(r, c))) seen.Add(TutorialPicture.ColorAt(r, c));
        Assert.Equal(Enumerable.Range(0, TutorialPicture.ColorCount), seen);
        // The board opens with its first colour selected.
        Assert.Equal(0, S.SelectedColorAt(0));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Hint_points_at_the_first_unpainted_cell_of_the_selected_colour_and_the_fill_completes_that_colour(string layout)
    {
        var s = new S(Layout(layout));
        var (hr, hc) = S.HintCell;
        // The colour is read at the moment of the press, since the selection changes during the
        // clip.
        int colour = S.SelectedColorAt(S.HintPress);
        Assert.Equal(colour, TutorialPicture.ColorAt(hr, hc));
        // The board's hint takes the first cell left in its scan order.
        var firstLeft = TutorialPicture.ScanOrder()
            .First(c => TutorialPicture.ColorAt(c.Row, c.Col) == colour && !S.IsPainted(c.Row, c.Col, S.HintPress));
        Assert.Equal(firstLeft, S.HintCell);
        // The bucket must still have something to fill when it is pressed, and must be done before
        // the view starts to zoom out.
        Assert.False(S.ColorComplete(S.SecondColor, S.BucketPress));
        Assert.True(S.ColorComplete(S.SecondColor, S.OutStart));
        // The first colour stays unfinished to the end. The frame test depends on this, as it
        // looks for an unpainted cell of that colour.
        Assert.False(S.ColorComplete(S.FirstColor, S.Duration));

        // After the glide the hinted cell is in sight.
        var centre = s.ViewAt(S.GlideEnd).CellCenter(hr, hc);
        Assert.True(s.Board.Contains(centre));
    }

    [Fact]
    public void Once_a_colour_is_done_the_next_colour_with_cells_left_is_selected()
    {
        // A hundredth of a second earlier the finished colour is still selected, which pins the
        // change to NextSelectAt.
        Assert.Equal(S.SecondColor, S.SelectedColorAt(S.NextSelectAt - 0.01));
        int n = TutorialPicture.ColorCount;
        // The search starts just after the finished colour and wraps round: with 5 colours and
        // colour 3 finished it tries 4, 0, 1, 2 and then 3. First throws if no colour has cells
        // left.
        int next = Enumerable.Range(1, n).Select(i => (S.SecondColor + i) % n).First(c => S.CellsLeft(c, S.NextSelectAt) > 0);
        Assert.Equal(next, S.SelectedColorAt(S.NextSelectAt));
        Assert.True(S.NextSelectAt < S.OutStart, "the new selection should be seen before the view zooms out");
    }

    [Fact]
    public void Counts_and_progress_follow_the_painted_cells()
    {
        int total = TutorialPicture.Size * TutorialPicture.Size;
        int lastPercent = 0;
        // Steps through the clip one frame at a time, so the counts are tested at the moments that
        // get drawn.
        for (double t = 0; t <= S.Duration; t += 1.0 / TutorialClip.Fps)
        {
            int painted = TutorialPicture.Cells().Count(c => S.IsPainted(c.Row, c.Col, t));
            Assert.Equal(total - painted, Enumerable.Range(0, TutorialPicture.ColorCount).Sum(c => S.CellsLeft(c, t)));
            // Integer division rounds down: 10 cells of 64 would be 1000 / 64 = 15 percent.
            Assert.Equal(painted * 100 / total, S.PercentAt(t));
            Assert.True(S.PercentAt(t) >= lastPercent, $"progress went back at {t:0.00}s");
            lastPercent = S.PercentAt(t);
        }
        Assert.Equal(0, S.PercentAt(0));
        // The total is the whole second colour, the drag's cells and the single tapped cell. The +
        // 2 is one for the drag's inclusive end and one for the tap.
        Assert.Equal(TutorialPicture.CellCount(S.SecondColor) + S.DragTo - S.DragFrom + 2,
            TutorialPicture.Cells().Count(c => S.IsPainted(c.Row, c.Col, S.Duration)));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_frame_shows_painted_cells_in_their_own_colour_unpainted_muted_and_the_selected_colour_tinted(string layout)
    {
        var s = new S(Layout(layout));
        // Just after the zoom out has ended, when the bucket's fill and the new selection are both
        // in place.
        double t = S.OutEnd + 0.1;
        using var frame = Render(s, t);
        var view = s.ViewAt(t);
        // A corner of the cell, clear of its number and of the grid.
        SKColor At(int row, int col)
        {
            // ToScreen takes x before y, so the column goes first, the reverse of the row and
            // column order used for cells.
            var tl = view.ToScreen(col, row);
            return frame.GetPixel((int)(tl.X + view.CellPx * 0.2), (int)(tl.Y + view.CellPx * 0.2));
        }
        var painted = S.FillTimes.Keys.First(k => TutorialPicture.ColorAt(k.Row, k.Col) == S.SecondColor);
        // The tolerance is 3 levels in each channel.
        AssertNear(TutorialPicture.Palette[S.SecondColor], At(painted.Row, painted.Col), 3);

        var sky = TutorialPicture.Palette[S.FirstColor];
        var unpainted = TutorialPicture.Cells().First(c => TutorialPicture.ColorAt(c.Row, c.Col) == S.FirstColor && !S.IsPainted(c.Row, c.Col, t));
        var muted = At(unpainted.Row, unpainted.Col);
        // Washed towards white: each channel between the colour and white, and lighter than the colour.
        Assert.True(muted.Red >= sky.Red && muted.Green >= sky.Green && muted.Blue >= sky.Blue && muted.Red > sky.Red + 40, $"muted {muted}");

        var selected = TutorialPicture.Cells().First(c => TutorialPicture.ColorAt(c.Row, c.Col) == S.SelectedColorAt(t));
        var tinted = At(selected.Row, selected.Col);
        // Tests only the lean towards blue, not an exact shade, so the tint can be adjusted a
        // little without breaking this.
        Assert.True(tinted.Blue > tinted.Red + 20, $"the selected colour's cells should be grey-blue, got {tinted}");
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Progress_bar_fills_with_the_painted_share(string layout)
    {
        var s = new S(Layout(layout));
        var track = s.ProgressTrack;
        int y = (int)track.MidY;
        // Counts the filled pixels along the middle line of the track at time t, leaving out 2
        // pixels at each end.
        int Filled(double t)
        {
            using var frame = Render(s, t);
            int n = 0;
            for (int x = (int)track.Left + 2; x < (int)track.Right - 2; x++)
            {
                var p = frame.GetPixel(x, y);
                if (p.Red > 200 && p.Green < 170) n++; // the warm accent, not the grey track
            }
            return n;
        }
        Assert.Equal(0, Filled(0));
        double end = S.OutEnd;
        int filled = Filled(end);
        // The window reaches further down than up because the pixels skipped at the left are never
        // counted. A 200-pixel track that is a quarter full expects 50 and accepts 46 to 51.
        Assert.InRange(filled, (int)(track.Width * S.PaintedFraction(end)) - 4, (int)(track.Width * S.PaintedFraction(end)) + 1);
        Assert.True(filled > Filled(S.BucketPress), "the fill should move the bar on");
    }

    /// <summary>
    /// Frame indexes count from 0 and have to lie within the layout's clip.
    /// </summary>
    [Theory]
    [InlineData("tutorial", 0)]
    [InlineData("tutorial", 40)]
    [InlineData("tutorial", 100)]
    [InlineData("tutorial", 155)]
    [InlineData("tutorial-wide", 0)]
    [InlineData("tutorial-wide", 30)]
    [InlineData("tutorial-wide", 84)]
    [InlineData("tutorial-wide", 155)]
    public void Committed_sheet_holds_what_the_tool_draws_now(string layout, int index)
    {
        var d = LoadDescriptor(layout);
        using var sheet = SKBitmap.Decode(Assets.Path("Tutorial", layout + ".png"));
        using var fresh = SKBitmap.Decode(new TutorialClip(Assets.Root, Layout(layout)).RenderFramePng(index));
        // Top left corner of the frame within the sheet; the freshly drawn frame starts at 0, 0,
        // so only the sheet's coordinates are shifted.
        int ox = (index % d.Columns) * d.FrameWidth, oy = (index / d.Columns) * d.FrameHeight;
        int worst = 0;
        for (int y = 0; y < d.FrameHeight; y++)
            for (int x = 0; x < d.FrameWidth; x++)
            {
                var p = sheet.GetPixel(ox + x, oy + y);
                var q = fresh.GetPixel(x, y);
                // Keeps the largest gap found in any one channel, so a single wrong pixel is
                // enough to fail, where an average would hide it.
                worst = Math.Max(worst, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
            }
        Assert.True(worst <= 2, $"frame {index} of the committed clip differs from a fresh render by {worst}: run the tool's tutorial command");
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Picture_is_never_panned_out_of_sight_and_zooms_in_between(string layout)
    {
        var s = new S(Layout(layout));
        double maxCell = 0;
        var area = s.Board;
        for (double t = 0; t <= S.Duration; t += 1.0 / TutorialClip.Fps)
        {
            var v = s.ViewAt(t);
            var topLeft = v.ToScreen(0, 0);
            var bottomRight = v.ToScreen(TutorialPicture.Size, TutorialPicture.Size);
            // Along each side the picture either covers the board's area or lies whole inside it.
            bool coversX = topLeft.X <= area.Left + 0.01 && bottomRight.X >= area.Right - 0.01;
            // Take an area from 0 to 300: a picture from -50 to 350 covers it and one from 20 to
            // 280 lies inside, but one from 50 to 350 does neither and fails. The 0.01 pixel of
            // slack absorbs rounding.
            bool insideX = topLeft.X >= area.Left - 0.01 && bottomRight.X <= area.Right + 0.01;
            bool coversY = topLeft.Y <= area.Top + 0.01 && bottomRight.Y >= area.Bottom - 0.01;
            bool insideY = topLeft.Y >= area.Top - 0.01 && bottomRight.Y <= area.Bottom + 0.01;
            Assert.True(coversX || insideX, $"picture half out of sight across at {t:0.00}s");
            Assert.True(coversY || insideY, $"picture half out of sight down at {t:0.00}s");
            maxCell = Math.Max(maxCell, v.CellPx);
        }
        Assert.True(maxCell >= 1.5 * s.Overview.CellPx, "the clip should show zooming in");
        // The clip has to end exactly on the start view, or the loop would jump.
        Assert.Equal(s.Overview, s.ViewAt(S.Duration));
        Assert.True(area.Contains(s.Viewport), "the start view shows the whole picture");
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pointer_presses_the_buttons_it_means_and_every_part_sits_in_its_place(string layout)
    {
        var s = new S(Layout(layout));
        var frame = new SKRect(0, 0, s.Width, s.Height);
        // The palette's buttons, whole inside the palette, none over another.
        var buttons = Enumerable.Range(0, TutorialPicture.ColorCount).Select(s.PaletteButton).ToList();
        // A button is given by its centre, so the square around it, one radius each way, has to
        // fit in the palette.
        foreach (var b in buttons)
            Assert.True(s.PaletteArea.Contains(SKRect.Create(b.X - s.PaletteRadius, b.Y - s.PaletteRadius, 2 * s.PaletteRadius, 2 * s.PaletteRadius)), $"colour button at {b} leaves the palette");
        // Starting j after i compares each pair once and never a button with itself. Two circles
        // are apart when their centres are more than two radii from each other.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.True(SKPoint.Distance(buttons[i], buttons[j]) > 2 * s.PaletteRadius, $"colour buttons {i} and {j} overlap");
        SKRect[] tools = [s.HintButton, s.FillButton, s.ResetButton];
        foreach (var tool in tools) Assert.True(s.ToolsRow.Contains(tool), $"tool {tool} leaves its row");
        Assert.False(s.HintButton.IntersectsWith(s.FillButton) || s.FillButton.IntersectsWith(s.ResetButton));
        foreach (var area in new[] { s.TopBar, s.Board, s.ToolsRow, s.PaletteArea }) Assert.True(frame.Contains(area));
        Assert.True(s.Board.Contains(s.Rest), "the pointer waits over the picture's area");

        // Each press lands where it means to: the second colour's button, Hint, then Fill.
        Assert.True(SKPoint.Distance(s.PointerAt(S.SelectAt), s.PaletteButton(S.SecondColor)) < s.PaletteRadius);
        // Halfway between press and release the button is sure to be down, away from either edge
        // of the press.
        Assert.True(s.ButtonPressed(s.HintButton, (S.HintPress + S.HintRelease) / 2));
        Assert.True(s.ButtonPressed(s.FillButton, (S.BucketPress + S.BucketRelease) / 2));
        // Reset at the same moment must not read as pressed, which shows that the answer depends
        // on the button and not just on the finger being down.
        Assert.False(s.ButtonPressed(s.ResetButton, (S.BucketPress + S.BucketRelease) / 2));
    }

    private static SKBitmap Render(S s, double t)
    {
        // The caller owns the returned bitmap and disposes it; the canvas and renderer are needed
        // only while drawing and are released here.
        var bitmap = new SKBitmap(new SKImageInfo(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var renderer = new TutorialRenderer(Assets.Root, s.Layout);
        renderer.Draw(canvas, t);
        return bitmap;
    }

    /// <summary>
    /// Compares red, green and blue separately, with the tolerance itself still allowed; alpha is
    /// not looked at.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual, int tolerance) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected {expected}, got {actual}");
}
