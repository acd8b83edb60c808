using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The board as a desktop player meets it: fast strokes, the wheel, the pan room, what is done and what is left.</summary>
public class DesktopPlayTests
{
    /// <summary>A 40 × 3 picture: the middle row colour a, with b at every fifth column; a above and below.</summary>
    private static BoardFixture Rows(int width = 40)
    {
        var f = new BoardFixture();
        // Columns 4, 9 and so on up to 39 are b: 8 cells of the 40, which leaves 120 - 8 = 112 for
        // a. The counts in the stroke tests rest on these figures.
        var middle = new string(Enumerable.Range(0, width).Select(x => x % 5 == 4 ? 'b' : 'a').ToArray());
        var plain = new string('a', width);
        f.Picture(0, 0, new[] { plain, middle, plain }, Boards.Legend);
        return f.Open();
    }

    /// <summary>
    /// The pointer must rest for longer than HoldSeconds before it moves, or the drag would pan.
    /// The button is left down, so a caller can look at the stroke while it is under way and
    /// release it itself.
    /// </summary>
    private static void HoldThenDrag(BoardFixture f, Vector2 from, IEnumerable<Vector2> through)
    {
        f.Host.Press(from.X, from.Y);
        f.Host.StepSeconds(GameManager.HoldSeconds + 0.05f);
        foreach (var p in through) f.Host.Move(p.X, p.Y);
    }

    private static int Unpainted(BoardFixture f, int x, int y) =>
        f.Board.mapping.Sum(l => l.Count(i => i == y * (int)f.Board.textureSize.X + x));

    /// <summary>
    /// The path lists x, y pairs, and first and last bound the columns to be painted. In the third
    /// case the pointer leaves the picture towards column -6 and comes back to 12, so columns 0 to
    /// 12 are covered.
    /// </summary>
    [Theory]
    // A whole row in one frame, then across the row over two frames, then out of the picture and back in.
    [InlineData(new[] { 0, 1, 39, 1 }, 0, 39)]
    [InlineData(new[] { 0, 1, 20, 1, 39, 1 }, 0, 39)]
    [InlineData(new[] { 2, 1, -6, 1, 12, 1 }, 0, 12)]
    public void A_stroke_paints_every_cell_of_the_colour_it_crosses_whatever_its_speed(int[] path, int first, int last)
    {
        using var f = Rows();
        f.Host.Scroll(2);
        var gm = f.Board;
        // Screen points are worked out after the zoom, because the zoom moves the cells on screen.
        var points = Enumerable.Range(0, path.Length / 2).Select(i => f.CellOnScreen(path[2 * i], path[2 * i + 1])).ToArray();
        HoldThenDrag(f, points[0], points.Skip(1));
        f.Host.Release();

        for (int x = first; x <= last; x++)
        {
            bool ownColour = x % 5 != 4;
            Assert.True(ownColour == Boards.Painted(f, x, 1), $"column {x}");
        }
        // Cells of the other colour were passed over, and nothing off the path was painted.
        Assert.Equal(8, gm.mapping[1].Count);
        Assert.False(Boards.Painted(f, 3, 0));
        Assert.False(Boards.Painted(f, 3, 2));
    }

    /// <summary>
    /// Button changes as a real mouse delivers them, several between two frames: "p3" presses over column 3 of the
    /// middle row, "m8" moves over column 8, "r" releases, "|" is a frame.
    /// </summary>
    [Theory]
    // Quick clicks, each down and up again before the next frame, one after another.
    [InlineData("p0 r | p2 r | p6 r | p10 r | p12 r |", "0 2 6 10 12", 5)]
    // The press and the first move share a frame: the stroke starts where the button went down.
    [InlineData("p0 m8 | m12 | r |", "0 1 2 3 5 6 7 8 10 11 12", 1)]
    [InlineData("p3 m8 | r |", "3 5 6 7 8", 1)]
    // Down, across and up between two frames: a stroke, not a tap where it came up.
    [InlineData("p0 m8 r |", "0 1 2 3 5 6 7 8", 1)]
    // A click, then a quick stroke, then a click on a cell the stroke passed over.
    [InlineData("p13 r | p15 m18 r | p16 r |", "13 15 16 17 18", 2)]
    public void Presses_moves_and_releases_between_two_frames_paint_as_they_happened(string changes, string painted, int steps)
    {
        using var f = Rows();
        var input = f.Host.ManualInput;
        foreach (var token in changes.Split(' '))
        {
            if (token == "|") { f.Host.Step(); continue; }
            if (token == "r") { input.QueueRelease(); continue; }
            input.Pointer = f.CellOnScreen(int.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture), 1);
            if (token[0] == 'p') input.QueuePress();
        }
        // The changes are played one a frame, each where it happened, however many came between two frames.
        f.Host.Step(10);

        var seen = Enumerable.Range(0, 40).Where(x => Boards.Painted(f, x, 1));
        Assert.Equal(painted, string.Join(' ', seen));
        Assert.Equal(steps, f.Board.history.UndoCount);
        Assert.DoesNotContain(Enumerable.Range(0, 40), x => Boards.Painted(f, x, 0) || Boards.Painted(f, x, 2));
        Assert.False(f.Board.brush!.ActiveSelf);
    }

    [Fact]
    public void A_stroke_frame_sends_the_colour_texture_once()
    {
        using var f = Rows();
        var gm = f.Board;
        HoldThenDrag(f, f.CellOnScreen(0, 1), new[] { f.CellOnScreen(30, 1) });
        Assert.Single(f.Host.Renderer.Uploads, u => u.Texture == gm.colorTexture2D);
        // Columns 0 to 30 are 31 cells, of which 4, 9, 14, 19, 24 and 29 are b; the other 25 leave
        // the list of 112.
        Assert.Equal(112 - 25, gm.mapping[0].Count);
    }

    /// <summary>
    /// A point belongs to the cell of its floor, so x = -1.5 lies in column -2. From (0.5, 0.5) to
    /// (2.5, 1.5) the path meets x = 1 at y = 0.75, then y = 1 at x = 1.5, then x = 2, which gives
    /// 0,0 1,0 1,1 2,1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 3.5f, 0.5f, "0,0 1,0 2,0 3,0")]
    [InlineData(3.5f, 0.5f, 0.5f, 0.5f, "3,0 2,0 1,0 0,0")]
    [InlineData(0.5f, 0.5f, 2.5f, 1.5f, "0,0 1,0 1,1 2,1")]
    [InlineData(0.2f, 0.7f, 0.9f, 3.1f, "0,0 0,1 0,2 0,3")]
    // Through an exact corner the path takes the horizontal neighbour first.
    [InlineData(0.5f, 0.5f, 2.5f, 2.5f, "0,0 1,0 1,1 2,1 2,2")]
    [InlineData(1.5f, 1.5f, 1.7f, 1.2f, "1,1")]
    [InlineData(-1.5f, 0.5f, 1.5f, 0.5f, "-2,0 -1,0 0,0 1,0")]
    public void The_walk_visits_the_cells_a_path_crosses_in_order(float x0, float y0, float x1, float y1, string cells)
    {
        var seen = new List<string>();
        foreach (var (x, y) in CellWalk.Cells(new Vector2(x0, y0), new Vector2(x1, y1))) seen.Add($"{x},{y}");
        Assert.Equal(cells, string.Join(' ', seen));
    }

    [Fact]
    public void A_diagonal_stroke_leaves_no_gap_between_its_cells()
    {
        var f = new BoardFixture();
        f.Solid(0, 0, 20, 20, 0xCC2222FF);
        using (f.Open())
        {
            HoldThenDrag(f, f.CellOnScreen(1, 1), new[] { f.CellOnScreen(17, 12) });
            f.Host.Release();
            // The whole picture is one colour, so currentList holds the unpainted cells and
            // whatever is missing from it was painted. Index 43 is cell (3, 2).
            var painted = Enumerable.Range(0, 400).Where(i => !f.Board.currentList.Contains(i)).Select(i => (i % 20, i / 20)).ToHashSet();
            // Each painted cell but the last touches the next one along an edge: the stroke is one connected line.
            Assert.Contains((1, 1), painted);
            Assert.Contains((17, 12), painted);
            // Going from (1, 1) to (17, 12) crosses 16 column edges and 11 row edges; with the
            // start cell that makes at least 28 cells.
            Assert.True(painted.Count >= 16 + 11 + 1);
            var (cx, cy) = (1, 1);
            var visited = new HashSet<(int, int)> { (cx, cy) };
            // A flood fill from the start cell over edge neighbours. Add returns false for a cell
            // already seen, so no cell is queued twice. Equal counts at the end mean that no
            // painted cell is cut off from the start.
            var frontier = new Queue<(int, int)>(visited);
            while (frontier.TryDequeue(out var c))
                foreach (var n in new[] { (c.Item1 + 1, c.Item2), (c.Item1 - 1, c.Item2), (c.Item1, c.Item2 + 1), (c.Item1, c.Item2 - 1) })
                    if (painted.Contains(n) && visited.Add(n)) frontier.Enqueue(n);
            Assert.Equal(painted.Count, visited.Count);
        }
    }

    /// <summary>
    /// Taking off the holder's position gives a point fixed to the picture, one unit per cell, so
    /// the same point can be recognised after a pan or a zoom.
    /// </summary>
    private static Vector2 PicturePointUnder(BoardFixture f, Vector2 screen)
    {
        var w = f.Camera.ScreenToWorld(new Vector3(screen, 100));
        var holder = f.Board.spriteController.Position;
        return new Vector2(w.X - holder.X, w.Y - holder.Y);
    }

    [Theory]
    // Over the picture's corners and centre on a 40 x 40 picture, zooming in by steps and out again.
    [InlineData(0.5f, 0.5f)]
    [InlineData(39.5f, 39.5f)]
    [InlineData(0.5f, 39.5f)]
    [InlineData(20f, 20f)]
    public void The_wheel_keeps_the_picture_point_under_the_pointer(float cellX, float cellY)
    {
        var f = new BoardFixture();
        f.Solid(0, 0, 40, 40);
        using (f.Open())
        {
            var gm = f.Board;
            var handler = gm.cameraHandler!;
            // CellOnScreen(0, 0) is the centre of the first cell, picture point (0.5, 0.5), so
            // that half is taken off before scaling to pixels. For 39.5 the pointer goes 39 cells
            // along.
            var pointer = f.CellOnScreen(0, 0) + (new Vector2(cellX, cellY) - new Vector2(0.5f)) * f.Camera.PixelsPerUnit;
            f.Host.ManualInput.Pointer = pointer;
            var anchor = PicturePointUnder(f, pointer);
            for (int notch = 0; notch < 12; notch++)
            {
                f.Host.Scroll(1);
                var (min, max) = handler.ReferenceImage.Bounds;
                // A thousandth is allowed for rounding. The upper figure lies a thousand units
                // further on, so in effect this line tests the left limit, and the next one tests
                // the other three sides.
                Assert.InRange(min.X, handler.minX - 1e-3f, handler.minX + 1e3f);
                Assert.True(max.X <= handler.maxX + 1e-3f && min.Y >= handler.minY - 1e-3f && max.Y <= handler.maxY + 1e-3f);
                // Kept where the limits allow it; the limits of a zoom about a corner at most push it back.
                var now = PicturePointUnder(f, pointer);
                Assert.Equal(anchor.X, now.X, 2);
                Assert.Equal(anchor.Y, now.Y, 2);
            }
            // Twenty notches out undo the twelve in and run on, so the view must stop at
            // default_OrthSize with the picture back at its initial position.
            for (int notch = 0; notch < 20; notch++) f.Host.Scroll(-1);
            Assert.Equal(handler.default_OrthSize, f.Camera.OrthographicSize, 3);
            Assert.Equal(gm.initialPosition.X, gm.spriteController.Position.X, 3);
            Assert.Equal(gm.initialPosition.Y, gm.spriteController.Position.Y, 3);
        }
    }

    [Fact]
    public void Near_a_pan_limit_the_wheel_pushes_the_picture_back_inside_it()
    {
        var f = new BoardFixture();
        f.Solid(0, 0, 40, 40);
        using (f.Open())
        {
            var handler = f.Board.cameraHandler!;
            // Zoom in about the picture's lower-left corner, then out about a point far outside it.
            f.Host.ManualInput.Pointer = f.CellOnScreen(0, 0);
            f.Host.Scroll(10);
            var (rectMin, rectSize) = f.Camera.PixelRect;
            f.Host.ManualInput.Pointer = rectMin + rectSize - new Vector2(2, 2);
            f.Host.Scroll(-3);
            // The point under the pointer is not compared here, because the pan limits take
            // precedence over keeping it.
            var (min, max) = handler.ReferenceImage.Bounds;
            Assert.True(min.X >= handler.minX - 1e-3f && max.X <= handler.maxX + 1e-3f);
            Assert.True(min.Y >= handler.minY - 1e-3f && max.Y <= handler.maxY + 1e-3f);
        }
    }

    [Fact]
    public void Plus_and_minus_zoom_about_the_middle_of_the_view()
    {
        var f = new BoardFixture();
        f.Solid(0, 0, 40, 40);
        using (f.Open())
        {
            var (rectMin, rectSize) = f.Camera.PixelRect;
            var middle = rectMin + rectSize / 2;
            var anchor = PicturePointUnder(f, middle);
            f.Host.PressKey(Key.Plus).PressKey(Key.Plus);
            float start = f.Board.initialZoom;
            Assert.Equal(start * MathF.Pow(1 - CameraHandler.NotchShare, 2), f.Camera.OrthographicSize, 3);
            Assert.Equal(anchor.X, PicturePointUnder(f, middle).X, 3);
            f.Host.PressKey(Key.Minus);
            Assert.Equal(start * (1 - CameraHandler.NotchShare), f.Camera.OrthographicSize, 3);
        }
    }

    [Fact]
    public void At_the_close_up_every_column_of_a_wide_picture_can_be_panned_into_view()
    {
        var f = new BoardFixture();
        f.Solid(0, 0, 64, 40);
        using (f.Open())
        {
            var gm = f.Board;
            f.Host.Scroll(100);
            Assert.Equal(CameraHandler.MinSize, f.Camera.OrthographicSize);
            var (rectMin, rectSize) = f.Camera.PixelRect;
            var middle = rectMin + rectSize / 2;
            // Drag right (with the right button, which pans) as far as the limits allow, then check the first column;
            // then left for the last.
            foreach (var (direction, column) in new[] { (1f, 0), (-1f, 63) })
            {
                // Long drags first, then short ones: a step that would pass a limit is refused whole.
                foreach (var (reach, times) in new[] { (400f, 30), (20f, 30) })
                    for (int i = 0; i < times; i++)
                    {
                        f.Host.Press(middle.X, middle.Y, PointerButton.Right);
                        f.Host.Move(middle.X + direction * reach, middle.Y, frames: 8);
                        f.Host.Release();
                    }
                var cell = f.CellOnScreen(column, 20);
                Assert.InRange(cell.X, rectMin.X, rectMin.X + rectSize.X);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Home_is_there_in_both_finish_views_and_leaves_the_board(bool preview)
    {
        using var f = Boards.Small();
        var gm = f.Board;
        if (preview)
        {
            f.Click(f.Find("preview")!);
        }
        else
        {
            // Three calls finish a picture of three colours with no selecting in between, so the
            // selection has to move on by itself once a colour is filled.
            for (int c = 0; c < 3; c++) gm.paintbucket();
            Assert.True(gm.isTextureComplete);
        }
        f.Host.StepSeconds(1.1f);
        Assert.False(gm.middleIcons!.ActiveSelf);
        var home = f.Find("home")!;
        Assert.True(home.ActiveInHierarchy);
        f.Click(home);
        f.Host.Step(2);
        Assert.Equal(GameManager.HomeScene, f.Engine.Scenes.Current.Name);
    }

    [Fact]
    public void Painted_cells_keep_the_pictures_colours_even_where_their_keys_lie_side_by_side()
    {
        // Today's tints of the first two are the third and fourth colours: the painted picture must not merge them.
        var legend = new Dictionary<char, uint> { ['a'] = 0xCC664DFF, ['b'] = 0xCC8066FF, ['c'] = 0x661A00FF, ['d'] = 0x80331AFF };
        var f = new BoardFixture();
        f.Picture(0, 0, new[] { "abcd", "dcba" }, legend);
        using (f.Open())
        {
            var gm = f.Board;
            for (int c = 0; c < 4; c++) gm.paintbucket();
            Assert.True(gm.isTextureComplete);
            var combined = gm.combineTwoTexture();
            int p = gm.pixelPerInch;
            var seen = new HashSet<Color>();
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 4; x++)
                {
                    // The grey texture has one texel per cell and the colour texture a block of p
                    // by p, so cell (x, y) starts at texel (x * p, y * p). The samples below come
                    // from the middle of the block and from its top edge.
                    var original = gm.greyTexture2D.GetPixel(x, y);
                    // What the board shows and what the finished-picture file keeps: the picture's own colour.
                    Assert.Equal(original, gm.colorTexture2D.GetPixel(x * p + p / 2, y * p + p / 2));
                    Assert.Equal(original, combined.GetPixel(x * p + p / 2, y * p + p - 1));
                    seen.Add(combined.GetPixel(x * p + p / 2, y * p + p / 2));
                }
            Assert.Equal(4, seen.Count);
        }
    }

    [Fact]
    public void The_progress_bar_and_the_counts_follow_the_paint()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        var fill = f.Find("progress")!.FindInTree("fill")!.GetComponent<Image>()!;
        string Count(int colour) => gm.colorButtonList.GetChild(colour).FindInTree("value")!.GetComponent<Text>()!.Value;
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(11, gm.totalCells);
        Assert.Equal(("6", "3", "2"), (Count(0), Count(1), Count(2)));

        f.TapCell(1, 1);
        Assert.Equal(1 / 11f, fill.FillAmount, 4);
        Assert.Equal("5", Count(0));

        // The tap took one of the six cells of colour 0 and the bucket takes the other five. 6 /
        // 11 is 54.5%, which the label rounds down; rounding to the nearest would give 55%.
        gm.paintbucket();
        Assert.Equal(6 / 11f, gm.progress, 4);
        Assert.Equal(6 / 11f, fill.FillAmount, 4);
        Assert.Equal("54%", f.Find("progress")!.FindInTree("label")!.GetComponent<Text>()!.Value);
        // A finished colour shows its check mark and no count.
        Assert.False(gm.colorButtonList.GetChild(0).FindInTree("count")!.ActiveSelf);
        Assert.True(gm.colorButtonList.GetChild(1).FindInTree("count")!.ActiveSelf);
    }

    [Fact]
    public void Unpainted_cells_are_muted_at_the_start_view_and_painted_ones_drawn_above_the_wash()
    {
        using var f = Boards.Zoomable();
        var gm = f.Board;
        f.TapCell(1, 1);
        f.Host.Step();
        var commands = f.Host.Renderer.Commands;
        int Index(Texture2D t) => commands.Select((c, i) => (c, i)).Single(x => x.c.Kind == DrawKind.Quad && x.c.Texture == t).i;
        var wash = f.Find("wash")!.GetComponent<SpriteRenderer>()!;
        // The wash is the quad of its texture that covers the picture exactly.
        var picture = commands[Index(gm.greyTexture2D)];
        static (Vector2, Vector2) Box(DrawCommand c) => (Vector2.Min(c.P0, c.P2), Vector2.Max(c.P0, c.P2));
        int washAt = commands.Select((c, i) => (c, i))
            .Single(x => x.c.Kind == DrawKind.Quad && x.c.Texture == wash.Sprite!.Texture && Box(x.c) == Box(picture)).i;
        Assert.True(Index(gm.greyTexture2D) < washAt && washAt < Index(gm.colorTexture2D));
        Assert.Equal(PatternWash.Strength, commands[washAt].Color.A, 3);

        // Zoomed in, the picture and its wash are gone together.
        f.Host.Scroll(20).Step();
        Assert.Equal(0f, wash.Color.A);
    }

    [Fact]
    public void The_selected_colour_has_a_ring_and_the_hinted_cell_pulses_until_it_is_painted()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        bool Ring(int colour) => gm.colorButtonList.GetChild(colour).FindInTree("ring")!.ActiveSelf;
        Assert.True(Ring(0));
        Assert.False(Ring(1));
        f.Click(gm.colorButtonList.GetChild(1));
        Assert.False(Ring(0));
        Assert.True(Ring(1));

        f.Click(f.Find("hint")!);
        var pulse = f.Find("hintPulse")!;
        Assert.True(pulse.ActiveSelf);
        int cell = gm.hintPulse!.cell;
        Assert.Equal(gm.currentList[0], cell);
        float first = pulse.LocalScale.X;
        f.Host.StepSeconds(0.15f);
        Assert.NotEqual(first, pulse.LocalScale.X);
        // Large enough to find at the close-up and at the start view alike.
        Assert.True(pulse.LocalScale.X * Look.Ring.Size.X * f.Camera.PixelsPerUnit >= HintPulse.MinPixels * 0.75f);

        f.Host.StepSeconds(1f);
        // The picture is four cells wide, so dividing by 4 splits an index into column and row: 6
        // is (2, 1).
        f.TapCell(cell % 4, cell / 4);
        f.Host.Step();
        Assert.False(pulse.ActiveSelf);
    }

    [Fact]
    public void A_digit_is_at_least_nearly_half_a_cell_tall()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, ["ab" + new string('a', 18)], Boards.Legend);
        f.Open();
        f.Host.Scroll(10).Step();
        float cell = f.Camera.PixelsPerUnit;
        var digits = f.Host.Renderer.Commands
            .Where(c => c.Kind == DrawKind.Text && c.Text?.GameObject.Name == "Font" && c.Glyphs != null)
            .SelectMany(c => c.Glyphs!.Glyphs.Where(g => g.Codepoint is >= '0' and <= '9').Select(g => c.OnScreen(g)))
            .ToArray();
        Assert.NotEmpty(digits);
        Assert.All(digits, d => Assert.True(d.Max.Y - d.Min.Y >= 0.45f * cell, $"{d.Max.Y - d.Min.Y} of {cell}"));
        Assert.All(digits, d => Assert.True(d.Max.X - d.Min.X <= cell / 3f + 1, "two digits side by side overlap"));
    }

    /// <summary>Up to 16 colours whose keys all differ.</summary>
    private static Dictionary<char, uint> Distinct(int n) => Enumerable.Range(0, n).ToDictionary(
        i => (char)('a' + i),
        i => ((uint)((i & 1) * 200 + 20) << 24) | ((uint)(((i >> 1) & 1) * 200 + 20) << 16) | ((uint)((i >> 2) * 70 + 20) << 8) | 0xFF);

    /// <summary>
    /// Eight buttons still fit in one row; with more, they split into two rows as even as possible,
    /// the first taking the odd one: 9 gives 5 and 4.
    /// </summary>
    [Theory]
    [InlineData(9, new[] { 5, 4 })]
    [InlineData(8, new[] { 8 })]
    [InlineData(12, new[] { 6, 6 })]
    [InlineData(16, new[] { 8, 8 })]
    public void The_palette_wraps_into_rows_of_equal_length(int colours, int[] rows)
    {
        var f = new BoardFixture();
        var legend = Distinct(colours);
        f.Picture(0, 0, new[] { new string(legend.Keys.ToArray()) }, legend);
        using (f.Open())
        {
            f.Host.Step();
            // Rounding gives the buttons of one row the same key in spite of float error. GroupBy
            // keeps the order of first appearance, so the counts come out in button order.
            var ys = f.Buttons.Select(b => MathF.Round(b.LocalPosition.Y)).ToArray();
            Assert.Equal(rows, ys.GroupBy(y => y).Select(g => g.Count()).ToArray());
        }
    }

    [Fact]
    public void Shift_with_a_digit_selects_the_colours_past_nine()
    {
        var f = new BoardFixture();
        var legend = Distinct(12);
        f.Picture(0, 0, new[] { new string(legend.Keys.ToArray()) }, legend);
        using (f.Open())
        {
            // A digit selects the colour of that index and Shift adds ten: Shift+1 is 11, the last
            // of twelve. Shift+5 would be 15, beyond the palette, so the selection stays.
            f.Host.ManualInput.ShiftHeld = true;
            f.Host.PressKey(Key.D1);
            Assert.Equal(11, f.Board.currentIndex);
            f.Host.PressKey(Key.D5);
            Assert.Equal(11, f.Board.currentIndex);
            f.Host.ManualInput.ShiftHeld = false;
            f.Host.PressKey(Key.D5);
            Assert.Equal(5, f.Board.currentIndex);
        }
    }
}

public class ProgressMarkTests
{
    /// <summary>
    /// Null stands for three cases: no such thumbnail, no mark in it, or a mark that is hidden.
    /// </summary>
    private static string? Mark(GameRun r, int model)
    {
        var cell = r.Engine.Scenes.Find("thumbnail" + model);
        var mark = cell?.FindInTree("mark");
        return mark is { ActiveSelf: true } ? mark.FindInTree("value")!.GetComponent<Text>()!.Value : null;
    }

    [Fact]
    public void The_picture_list_marks_started_and_finished_pictures_and_still_does_in_the_next_run()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category0").Until(GalleryScene.Name);
        Assert.Null(Mark(r, 0));
        Assert.Null(Mark(r, 1));

        // Model 0: one colour filled, left. Model 1: every colour filled, left from the finish view.
        r.Click("thumbnail0").Until(MainScene.Name);
        var board = r.Get<GameManager>();
        board.paintbucket();
        // Read before going back, while the board is still loaded, to be compared with the mark
        // later.
        float share = board.progress;
        Assert.InRange(share, 0.01f, 0.99f);
        r.Click("back").Until(GalleryScene.Name);
        r.Click("thumbnail1").Until(MainScene.Name);
        board = r.Get<GameManager>();
        while (!board.isTextureComplete) board.paintbucket();
        r.Host.StepSeconds(1.2f);
        r.Click("back").Until(GalleryScene.Name);

        // The mark rounds down, so a share of 0.547 reads 54%.
        string started = ((int)MathF.Floor(share * 100)) + "%";
        Assert.Equal(started, Mark(r, 0));
        Assert.Equal(char.ConvertFromUtf32(Look.IconCheck), Mark(r, 1));
        Assert.Null(Mark(r, 2));

        // A new run reads the marks from the saved pictures.
        r.Start();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category0").Until(GalleryScene.Name);
        Assert.Equal(started, Mark(r, 0));
        Assert.Equal(char.ConvertFromUtf32(Look.IconCheck), Mark(r, 1));
        Assert.Equal(new[] { 1 }, ((dynamic)r.Get<SimpleDemo>().DumpState()).finished);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f / 3000, 1)] // one cell of a big picture: started, so not "0%"
    [InlineData(0.5f, 50)]
    [InlineData(0.019999f, 1)]
    [InlineData(2999f / 3000, 99)] // the last cell left: not "100%" yet
    [InlineData(1f, 100)]
    public void A_started_picture_never_shows_0_and_an_unfinished_one_never_100(float share, int shown) =>
        Assert.Equal(shown, BoardModel.ShownPercent(share));

    [Theory]
    [InlineData("12/480", 0.025f)]
    [InlineData("480/480", 1f)]
    [InlineData("481/480", null)]
    [InlineData("12/0", null)]
    [InlineData("twelve/480", null)]
    [InlineData("-1/480", null)]
    public void A_finished_picture_file_says_its_share_or_nothing(string said, float? share)
    {
        var png = PngCodec.EncodeRaw(new byte[4 * 4 * 4], 4, 4);
        var file = PngText.With(png, BoardFiles.ProgressKeyword, said);
        Assert.Equal(share, BoardFiles.ShareIn(file));
        // The picture itself is untouched, and a file without the text says nothing.
        Assert.NotNull(PngCodec.Decode(file));
        Assert.Null(BoardFiles.ShareIn(png));
        // A damaged text chunk is not believed.
        file[8 + 25 + 8 + BoardFiles.ProgressKeyword.Length + 1] ^= 0x01;
        Assert.Null(BoardFiles.ShareIn(file));
    }
}
