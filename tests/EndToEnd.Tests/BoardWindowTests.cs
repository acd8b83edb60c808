/*
 * Runs the game as a separate process and judges it by what it leaves behind: exit code, console
 * output, JSON dumps, screenshots and saved files. A test writes a script of input lines into its
 * own work folder, starts the game with Run or Board, then reads the dumps through Dump, Ints and
 * Floats. Runs that share a data folder continue the same painting, which is how leaving and
 * resuming are tested. Some tests need a first run to learn where the picture lies on the screen
 * before they can script taps at the right points.
 */
using System.Numerics;
using System.Text.Json;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>The real executable in a real window (under Xvfb when there is no display), driven by a script.</summary>
public sealed class BoardWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and cases cannot
    /// see one another's saves, scripts or dumps.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-" + Guid.NewGuid().ToString("N"));

    public BoardWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // only leaves the folder behind; other exceptions still surface.
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private (int Code, string Output) Run(params string[] gameArgs) => GameProcess.Run(work, gameArgs);

    private string Pictures => GameProcess.Pictures(work);

    private JsonElement Dump(string name) => GameProcess.Dump(work, name);

    /// <summary>A player who has seen the tutorial, on the first cat; the picture as shipped.</summary>
    private (string Data, Texture2D Picture) FirstCat()
    {
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"IsUserLearning\": 1 }");
        return (data, PngCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "List", "0", "0.png")))!);
    }

    /// <summary>Opens the first cat's board with a script of these lines.</summary>
    private (int Code, string Output) Board(string data, string script, params string[] lines)
    {
        // A line may itself hold several script lines parted by newlines, since they are only
        // joined here. Scripts share the work folder, so a second run using the same script name
        // overwrites the first.
        File.WriteAllText(Path.Combine(work, script), string.Join("\n", lines) + "\n");
        return Run("--data-dir", data, "--scene", "Main", "--category", "0", "--model", "0", "--script", Path.Combine(work, script));
    }

    private static int[] Ints(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(v => v.GetInt32()).ToArray();
    private static float[] Floats(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(v => v.GetSingle()).ToArray();

    /// <summary>Screen point of a cell's centre (or any fraction of it) from a dump's picture rectangle.</summary>
    private static Vector2 CellPoint(float[] rect, int w, int h, int x, int y, float fx = 0.5f, float fy = 0.5f) =>
        new(rect[0] + (x + fx) * rect[2] / w, rect[1] + (y + fy) * rect[3] / h);

    [Fact]
    public void A_picture_is_zoomed_painted_by_tap_and_drag_left_and_resumed_in_the_real_window()
    {
        var data = Path.Combine(work, "data");
        // A player who has seen the tutorial once.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"IsUserLearning\": 1 }");
        var picture = PngCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "List", "0", "0.png")))!;
        int W = picture.Width, H = picture.Height;

        // First look: the start view, to learn where the picture lies.
        File.WriteAllText(Path.Combine(work, "look.txt"), "frames 20\nscreenshot start.png\nframes 2\ndump start.json\n");
        var (code, output) = Run("--data-dir", data, "--scene", "Main", "--category", "0", "--model", "0", "--script", Path.Combine(work, "look.txt"));
        Assert.True(code == 0, output);
        var start = Dump("start.json");
        Assert.Equal("Main", start.GetProperty("scene").GetString());
        // Cells are numbered y * W + x from the bottom row up, so with W = 40 cell 83 is column 3
        // of row 2.
        var cells = Ints(start, "selectedCells");
        // Left, bottom, width and height in window pixels, with y growing upwards.
        var rect = Floats(start, "pictureRect");
        // The picture fills its free area, but for a small margin.
        var free = Floats(start, "freeArea");
        // The tighter side decides the scale, so only the larger of the two ratios has to come
        // near 1; the other may be much smaller for a wide or tall picture.
        Assert.InRange(Math.Max(rect[2] / free[2], rect[3] / free[3]), 0.9f, 0.95f);
        Assert.Equal((float)W / H, rect[2] / rect[3], 2);

        // At the start view the unpainted picture is seen muted: its own colours washed towards white, hue and
        // light-dark order kept (cells of other colours than the selected one).
        var shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "start.png")))!;
        var selected = new HashSet<int>(cells);
        int seen = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var g = picture.GetPixel(x, y);
                if (g.A < 0.5f || selected.Contains(y * W + x)) continue;
                // The point is up and to the left of the centre, outside the middle 0.3 to 0.7 of
                // the cell where the end of this test looks for the number, so dark digits are not
                // taken for the cell's colour.
                var p = CellPoint(rect, W, H, x, y, 0.2f, 0.8f);
                var c = shot.GetPixel((int)p.X, (int)p.Y);
                // Lerp moves a channel the Strength share of the way to white: at a share of 0.5,
                // 0.2 would become 0.6.
                var muted = Color.Lerp(g, Color.White, PatternWash.Strength);
                Assert.True(Math.Abs(c.R - muted.R) < 0.06f && Math.Abs(c.G - muted.G) < 0.06f && Math.Abs(c.B - muted.B) < 0.06f,
                    $"cell ({x},{y}) shows {c}, the picture muted is {muted}");
                seen++;
            }
        // Without this floor the loop could skip nearly all its cells and the test would pass
        // without comparing anything.
        Assert.True(seen > 20);

        // The cells to paint: the three closest to the middle for taps, and a run of three in a row for the drag.
        var world = (int i) => new Vector2(i % W - W / 2f + 0.5f, i / W - H / 2f + 0.5f);
        // world counts cells from the picture's centre, one unit a cell, so for W = 40 column 20
        // lies at 0.5.
        var byDistance = cells.OrderBy(i => world(i).LengthSquared()).ToArray();
        var taps = byDistance.Take(3).ToArray();
        // The column check keeps the run from wrapping into the next row, and cells already meant
        // for taps are refused, since the drag would then prove nothing about them. The default is
        // -1 because 0 is a valid cell number.
        var run = byDistance.FirstOrDefault(i => i % W + 2 < W && selected.Contains(i + 1) && selected.Contains(i + 2) &&
                                                 !taps.Contains(i) && !taps.Contains(i + 1) && !taps.Contains(i + 2), -1);
        Assert.True(run >= 0, "no three cells of the first colour in a row");
        // tapworld takes world coordinates, so the picture's own position is added to the cell's
        // offset. Unlike pixel points, these hold at any zoom.
        var holder = Floats(start, "picturePosition");
        string At(int i) => FormattableString.Invariant($"{holder[0] + world(i).X} {holder[1] + world(i).Y}");

        // The probe plays the same opening as the real run, taps included, so its dump gives the
        // picture's place at the moment the drag is to begin.
        var script = new System.Text.StringBuilder();
        script.AppendLine("frames 20");
        script.AppendLine("move 475 978").AppendLine("wheel 4");
        script.AppendLine("frames 5");
        foreach (var i in taps) script.AppendLine("tapworld " + At(i)).AppendLine("frames 3");
        script.AppendLine("dump zoomed.json");
        script.AppendLine("frames 1");
        script.AppendLine("screenshot zoomed.png");
        script.AppendLine("frames 1");
        File.WriteAllText(Path.Combine(work, "paint.txt"), script.ToString());
        // A probe run on its own data folder: where the cells lie once zoomed.
        Directory.CreateDirectory(Path.Combine(work, "probe"));
        // The settings go along to keep the tutorial away, and painting into a separate folder
        // leaves the real run's board untouched.
        File.Copy(Path.Combine(data, "settings.json"), Path.Combine(work, "probe", "settings.json"), overwrite: true);
        (code, output) = Run("--data-dir", Path.Combine(work, "probe"), "--scene", "Main", "--category", "0", "--model", "0", "--script", Path.Combine(work, "paint.txt"));
        Assert.True(code == 0, output);
        var zoomed = Dump("zoomed.json");
        var zrect = Floats(zoomed, "pictureRect");
        // The drag goes from the centre of the run's first cell to that of its third, two columns
        // on in the same row.
        var ddStart = CellPoint(zrect, W, H, run % W, run / W);
        var ddEnd = CellPoint(zrect, W, H, run % W + 2, run / W);
        string Px(Vector2 p) => FormattableString.Invariant($"{p.X:0.#} {p.Y:0.#}");

        // From here to the last tap the steps must stay the same as in the probe; another wheel or
        // frame count could put the pixel points on other cells.
        script.Clear();
        script.AppendLine("frames 20");
        script.AppendLine("move 475 978").AppendLine("wheel 4");
        script.AppendLine("frames 5");
        foreach (var i in taps) script.AppendLine("tapworld " + At(i)).AppendLine("frames 3");
        // Press still for half a second, then drag along the run.
        script.AppendLine("press " + Px(ddStart));
        script.AppendLine("frames 30");
        script.AppendLine("move " + Px(ddEnd) + " 20");
        script.AppendLine("frames 2");
        script.AppendLine("release");
        script.AppendLine("frames 3");
        script.AppendLine("dump painted.json");
        script.AppendLine("key Escape");
        script.AppendLine("frames 40");
        script.AppendLine("dump gallery.json");
        script.AppendLine("click thumbnail0");
        script.AppendLine("frames 40");
        script.AppendLine("dump asked.json");
        script.AppendLine("click yes");
        script.AppendLine("frames 40");
        script.AppendLine("move 475 978").AppendLine("wheel 8");
        script.AppendLine("frames 5");
        script.AppendLine("dump resumed.json");
        script.AppendLine("frames 1");
        script.AppendLine("screenshot resumed.png");
        script.AppendLine("frames 2");
        File.WriteAllText(Path.Combine(work, "play.txt"), script.ToString());
        (code, output) = Run("--data-dir", data, "--scene", "Main", "--category", "0", "--model", "0", "--script", Path.Combine(work, "play.txt"));
        Assert.True(code == 0, output);

        var painted = Dump("painted.json");
        // Six cells should be gone, three tapped and three dragged. Except keeps the order of
        // cells, so the comparison also holds the dump to its earlier order.
        var expectedLeft = cells.Except(taps).Except([run, run + 1, run + 2]).ToArray();
        Assert.Equal(expectedLeft, Ints(painted, "selectedCells"));
        Assert.True(File.Exists(Path.Combine(data, "List", "0", "0c.png")));
        Assert.True(File.Exists(Path.Combine(data, "List", "0", "0.png")));
        var gallery = Dump("gallery.json");
        Assert.Equal("Gallery", gallery.GetProperty("scene").GetString());
        Assert.Contains(0, Ints(gallery, "thumbnails"));
        var asked = Dump("asked.json");
        Assert.True(asked.GetProperty("resumePanel").GetBoolean());
        var resumed = Dump("resumed.json");
        Assert.False(resumed.GetProperty("resumePanel").GetBoolean());
        Assert.Equal(expectedLeft, Ints(resumed, "selectedCells"));

        // Zoomed in after resuming: painted cells show the picture's own colour, unpainted ones of the colour their number.
        shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "resumed.png")))!;
        var rrect = Floats(resumed, "pictureRect");
        bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.03f && Math.Abs(a.G - b.G) < 0.03f && Math.Abs(a.B - b.B) < 0.03f;
        foreach (var i in taps.Concat([run, run + 1, run + 2]))
        {
            var own = picture.GetPixel(i % W, i / W);
            int tinted = 0;
            // Eight steps each way give 64 points a cell, and more than 20 must show its own
            // colour.
            for (float fx = 0.15f; fx < 0.9f; fx += 0.1f)
                for (float fy = 0.15f; fy < 0.9f; fy += 0.1f)
                {
                    var p = CellPoint(rrect, W, H, i % W, i / W, fx, fy);
                    if (p.X < 0 || p.Y < 0 || p.X >= shot.Width || p.Y >= shot.Height) continue;
                    var c = shot.GetPixel((int)p.X, (int)p.Y);
                    if (Near(c, own)) tinted++;
                }
            Assert.True(tinted > 20, $"painted cell {i} shows {tinted} texels of its colour");
        }
        int numbered = 0;
        // The six nearest the point the wheel zoomed about, so all are in sight.
        var zoomedAbout = new Vector2(475, 978);
        foreach (var i in expectedLeft.OrderBy(i => Vector2.DistanceSquared(CellPoint(rrect, W, H, i % W, i / W), zoomedAbout)).Take(6))
        {
            bool ink = false;
            // Only the middle of the cell is searched, at 14 by 14 points. One dark point is
            // enough to count as ink, and darkness is judged by the red channel alone.
            for (float fx = 0.3f; fx <= 0.7f; fx += 0.03f)
                for (float fy = 0.3f; fy <= 0.7f; fy += 0.03f)
                {
                    var p = CellPoint(rrect, W, H, i % W, i / W, fx, fy);
                    if (p.X < 0 || p.Y < 0 || p.X >= shot.Width || p.Y >= shot.Height) continue;
                    ink |= shot.GetPixel((int)p.X, (int)p.Y).R < 0.5f;
                }
            if (ink) numbered++;
        }
        Assert.True(numbered >= 4, $"only {numbered} of 6 unpainted cells show a number");
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_and_a_fast_stroke_paints_every_cell_it_crosses()
    {
        var (data, picture) = FirstCat();
        int W = picture.Width, H = picture.Height;
        var (code, output) = Board(data, "look.txt", "frames 20", "screenshot start.png", "frames 2", "dump start.json");
        Assert.True(code == 0, output);
        var start = Dump("start.json");
        var rect = Floats(start, "pictureRect");
        var cells = new HashSet<int>(Ints(start, "selectedCells"));
        var viewport = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "start.png")))!;
        // FreeBottom and FreeTop are measured against the reference height, so they are scaled to
        // the real window, whose height the start screenshot gives: in a window half as high they
        // are halved.
        float scale = viewport.Height / Canvas.ReferenceHeight;
        float viewBottom = MainScene.FreeBottom * scale, viewTop = MainScene.FreeTop * scale;

        // The row with the longest run of the selected colour; the pointer rests on its middle while the wheel turns.
        var (row, from, to) = Enumerable.Range(0, H)
            .SelectMany(y => Enumerable.Range(0, W).Where(x => cells.Contains(y * W + x)).Select(x => (y, x)))
            .GroupBy(c => c.y).Select(g => (g.Key, g.Min(c => c.x), g.Max(c => c.x)))
            .OrderByDescending(r => r.Item3 - r.Item2).First();
        // from and to are the outermost selected cells of the row, with other colours possibly in
        // between, so the chosen row is the one with the widest span. The anchor lies off the
        // cell's centre, at 0.3 and 0.6 of it.
        var anchor = CellPoint(rect, W, H, (from + to) / 2, row, 0.3f, 0.6f);
        const int notches = 5;
        // If NotchShare were 0.1, five notches would enlarge the picture 1 / 0.9^5 = 1.69 times.
        // The point under the pointer stays put and distances from it are multiplied: with the
        // anchor at 400, a left edge at 100 and a growth of 2, the edge moves to -200.
        float grow = 1f / MathF.Pow(1f - CameraHandler.NotchShare, notches);
        // Where the picture must lie once zoomed about the pointer.
        var expected = new[] { anchor.X + (rect[0] - anchor.X) * grow, anchor.Y + (rect[1] - anchor.Y) * grow, rect[2] * grow, rect[3] * grow };
        // Of the row, the cells in sight once zoomed: the stroke runs across them in three frames.
        var inSight = Enumerable.Range(from, to - from + 1)
            .Where(x => { var p = CellPoint(expected, W, H, x, row); return p.X > 8 && p.X < viewport.Width - 8 && p.Y > viewBottom && p.Y < viewTop; })
            .ToArray();
        int first = inSight.Min(), last = inSight.Max();
        // Nine columns crossed in three frames make the pointer jump more than two cells at a
        // time, so cells are missed unless the game fills in the line between two positions.
        Assert.True(last - first >= 8, "the row is too short to stroke");
        static string Px(Vector2 p) => FormattableString.Invariant($"{p.X:0.##} {p.Y:0.##}");
        var script = new System.Text.StringBuilder()
            .AppendLine("frames 20")
            .AppendLine("move " + Px(anchor)).AppendLine("wheel " + notches).AppendLine("frames 3")
            .AppendLine("dump zoomed.json")
            .AppendLine("press " + Px(CellPoint(expected, W, H, first, row)))
            .AppendLine("wait 0.4")
            .AppendLine("move " + Px(CellPoint(expected, W, H, last, row)) + " 3")
            .AppendLine("release").AppendLine("frames 3")
            .AppendLine("dump stroked.json").AppendLine("frames 1")
            .AppendLine("screenshot stroked.png").AppendLine("frames 1");
        File.WriteAllText(Path.Combine(work, "stroke.txt"), script.ToString());
        (code, output) = Run("--data-dir", data, "--scene", "Main", "--category", "0", "--model", "0", "--script", Path.Combine(work, "stroke.txt"));
        Assert.True(code == 0, output);

        var zoomed = Floats(Dump("zoomed.json"), "pictureRect");
        // A precision of 0 compares after rounding to whole pixels.
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], zoomed[i], 0);
        var left = new HashSet<int>(Ints(Dump("stroked.json"), "selectedCells"));
        var shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "stroked.png")))!;
        for (int x = first; x <= last; x++)
        {
            int i = row * W + x;
            // Cells of other colours within the span are crossed too, but the stroke is not
            // expected to paint them.
            if (!cells.Contains(i)) continue;
            Assert.DoesNotContain(i, left);
            var own = picture.GetPixel(x, row);
            // zoomed was dumped before the stroke and is used on a later screenshot, so this also
            // relies on the stroke not having moved the view.
            var p = CellPoint(zoomed, W, H, x, row, 0.5f, 0.75f);
            var c = shot.GetPixel((int)p.X, (int)p.Y);
            Assert.True(Math.Abs(c.R - own.R) < 0.03f && Math.Abs(c.G - own.G) < 0.03f && Math.Abs(c.B - own.B) < 0.03f,
                $"cell ({x},{row}) shows {c}, the picture has {own}");
        }
    }

    [Fact]
    public void A_mis_stroke_is_undone_by_key_kept_over_a_leave_redone_and_the_finished_picture_exported()
    {
        var (data, picture) = FirstCat();
        int W = picture.Width, H = picture.Height;
        var (code, output) = Board(data, "look.txt", "frames 20", "dump start.json");
        Assert.True(code == 0, output);
        var start = Dump("start.json");
        var rect = Floats(start, "pictureRect");
        int first = Ints(start, "selectedCells")[0];
        static string Px(Vector2 p) => FormattableString.Invariant($"{p.X:0.##} {p.Y:0.##}");

        // Paint a cell and fill a colour, undo the fill with the key, leave.
        (code, output) = Board(data, "one.txt",
            "frames 20", "tap " + Px(CellPoint(rect, W, H, first % W, first / W)), "frames 3", "key B", "frames 3",
            "dump painted.json", "key Ctrl+Z", "frames 3", "dump undone.json", "key Escape", "frames 30", "quit");
        Assert.True(code == 0, output);
        var painted = Dump("painted.json");
        var undone = Dump("undone.json");
        // The tap is one step and the fill with B another, however many cells it covers; undo then
        // moves one step over to redo.
        Assert.Equal(2, painted.GetProperty("history").GetInt32());
        Assert.Equal(1, undone.GetProperty("history").GetInt32());
        Assert.Equal(1, undone.GetProperty("redo").GetInt32());
        Assert.True(undone.GetProperty("progress").GetSingle() < painted.GetProperty("progress").GetSingle());
        // The next run is a new process, so whatever it can redo must come from the data folder.
        Assert.True(File.Exists(Path.Combine(data, "List", "0", "0h.dat")));

        // The next day: resume, redo with the key, fill the rest, export the time-lapse.
        var fills = string.Join("\n", Enumerable.Repeat("key B\nframes 2", 12));
        (code, output) = Board(data, "two.txt",
            "frames 20", "click yes", "frames 30", "dump resumed.json", "key Ctrl+Shift+Z", "frames 3", "dump redone.json",
            fills, "frames 90", "dump finished.json", "click export", "wait 2", "frames 60", "quit");
        Assert.True(code == 0, output);
        // The redo step has to survive the restart with the progress still the undone one; only
        // after Ctrl+Shift+Z does it equal the painted one again.
        var resumed = Dump("resumed.json");
        Assert.Equal(1, resumed.GetProperty("redo").GetInt32());
        Assert.Equal(undone.GetProperty("progress").GetSingle(), resumed.GetProperty("progress").GetSingle(), 4);
        Assert.Equal(painted.GetProperty("progress").GetSingle(), Dump("redone.json").GetProperty("progress").GetSingle(), 4);
        Assert.True(Dump("finished.json").GetProperty("finished").GetBoolean());

        var line = output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("exported ", StringComparison.Ordinal));
        var file = line["exported ".Length..];
        Assert.StartsWith(Pictures, file);
        var bytes = File.ReadAllBytes(file);
        // An animated PNG: a frame count, then a frame control before each of the sixty frames, the first being the image.
        int frames = 0, at = 8, declared = 0;
        // A PNG starts with 8 signature bytes; a chunk is then a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum. An IHDR with 13 data bytes thus moves at from 8 to 33.
        while (at < bytes.Length)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            // acTL opens its data with the frame count, and the data starts 8 bytes into the
            // chunk.
            if (type == "acTL") declared = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 8));
            if (type == "fcTL") frames++;
            at += 12 + length;
        }
        Assert.Equal(GameManager.ExportFrames, declared);
        Assert.Equal(GameManager.ExportFrames, frames);
        var shown = PngCodec.Decode(bytes)!;
        // Cells are enlarged by a whole number, since the division drops the remainder: were
        // ExportSide 600, a longer side of 64 would give 9. The clamp keeps the result between 1
        // and 16.
        int s = Math.Clamp(GameManager.ExportSide / Math.Max(W, H), 1, 16);
        Assert.Equal((W * s, H * s), (shown.Width, shown.Height));
    }

    [Fact]
    public void A_plain_run_prints_nothing_beyond_one_line_when_there_is_no_sound_device()
    {
        var (code, output) = Run("--data-dir", Path.Combine(work, "data"), "--frames", "5");
        Assert.True(code == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // With a sound card the run is silent on the console; without one it says so once.
        Assert.True(lines.Length == 0 || (lines.Length == 1 && lines[0] == "no sound device: playing silently"), output);
    }

    [Fact]
    public void The_whole_road_from_the_title_to_a_painted_thumbnail()
    {
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"IsUserLearning\": 1 }");
        // The run below names no scene, so the game starts at its title and reaches the board by
        // clicks alone. The two list screenshots show the same gallery before and after painting,
        // to be compared pixel by pixel.
        File.WriteAllText(Path.Combine(work, "road.txt"), string.Join("\n",
            "frames 60", "dump title.json", "click play", "frames 20", "dump categories.json",
            "click category0", "frames 60", "dump list1.json", "screenshot list1.png", "frames 2",
            "click thumbnail0", "frames 60", "dump board.json",
            "key B", "frames 5", "key B", "frames 5", "dump painted.json",
            "key Escape", "frames 60", "dump list2.json", "screenshot list2.png", "frames 2", ""));
        var (code, output) = Run("--data-dir", data, "--script", Path.Combine(work, "road.txt"));
        Assert.True(code == 0, output);

        Assert.Equal("Home", Dump("title.json").GetProperty("scene").GetString());
        Assert.True(Dump("title.json").GetProperty("music").GetBoolean());
        Assert.Equal("Category", Dump("categories.json").GetProperty("scene").GetString());
        var list1 = Dump("list1.json");
        Assert.Equal("Gallery", list1.GetProperty("scene").GetString());
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Ints(list1, "thumbnails"));
        Assert.Equal("Main", Dump("board.json").GetProperty("scene").GetString());
        // These are counts of unpainted cells by colour; the two presses of B must have emptied
        // the first two.
        var remaining = Ints(Dump("painted.json"), "remaining");
        Assert.Equal(0, remaining[0]);
        Assert.Equal(0, remaining[1]);
        Assert.Equal("Gallery", Dump("list2.json").GetProperty("scene").GetString());
        Assert.True(File.Exists(Path.Combine(data, "List", "0", "0.png")));

        // The first thumbnail (top left) now shows how far it is painted; its painted cells keep the picture's colours.
        Assert.Equal(new[] { 0 }, Ints(Dump("list2.json"), "started"));
        var before = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "list1.png")))!;
        var after = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "list2.png")))!;
        var picture = PngCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "List", "0", "0.png")))!;
        // The search runs from the bottom row up and takes the first cell that is not transparent;
        // its colour stands for the picture's own in the counts below.
        var first = Enumerable.Range(0, picture.Width * picture.Height).Select(i => picture.GetPixel(i % picture.Width, i / picture.Width))
            .First(c => c.A >= 0.5f);
        var own = new Color(first.R, first.G, first.B, 1f);
        int changedLeft = 0, changedRight = 0, ownAfter = 0, ownBefore = 0;
        static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.04f && Math.Abs(a.G - b.G) < 0.04f && Math.Abs(a.B - b.B) < 0.04f;
        // Every second pixel in both directions is compared, a quarter of the screen. The first
        // thumbnail lies in the left half, so changes on the right would mean that other pictures
        // were redrawn.
        for (int y = 0; y < after.Height; y += 2)
            for (int x = 0; x < after.Width; x += 2)
            {
                var a = after.GetPixel(x, y);
                var b = before.GetPixel(x, y);
                if (!Near(a, b)) { if (x < after.Width / 2) changedLeft++; else changedRight++; }
                if (x < after.Width / 2 && Near(a, own)) ownAfter++;
                if (x < after.Width / 2 && Near(b, own)) ownBefore++;
            }
        Assert.True(changedLeft > 20, $"the first thumbnail did not change ({changedLeft} samples)");
        // A few stray changes on the right are allowed: with 300 changed samples on the left,
        // fewer than 30.
        Assert.True(changedRight < Math.Max(5, changedLeft / 10), $"the right column changed too ({changedRight} against {changedLeft})");
        Assert.True(ownAfter > ownBefore * 0.9f && ownAfter > 50, $"the painted colour is not the picture's ({ownBefore} → {ownAfter})");
    }

    [Theory]
    [InlineData("category-out")]
    [InlineData("model-out")]
    [InlineData("screenshot-empty")]
    [InlineData("screenshot-under-a-file")]
    [InlineData("data-dir-empty")]
    [InlineData("tap-words")]
    [InlineData("frames-too-many")]
    [InlineData("screenshot-folder")]
    [InlineData("script-empty")]
    [InlineData("script-device")]
    [InlineData("script-folder")]
    public void A_bad_command_line_or_script_stops_with_a_message_and_exit_code_2(string what)
    {
        // An ordinary file that one case uses as if it were a folder, so that the screenshot's
        // path cannot be created.
        var file = Path.Combine(work, "a-file");
        File.WriteAllText(file, "x");
        string Script(string text)
        {
            var path = Path.Combine(work, what + ".txt");
            File.WriteAllText(path, text);
            return path;
        }
        // Category 6 is kept for the player's own pictures, and category 3 has three pictures, 0
        // to 2, so model 3 is just past the end. /dev/zero never ends, so it has to be refused and
        // not read through. The last arm serves frames-too-many, whose number does not fit in 32
        // bits.
        string[] args = what switch
        {
            "screenshot-empty" => ["--screenshot", ""],
            "screenshot-under-a-file" => ["--screenshot", Path.Combine(file, "shot.png")],
            "screenshot-folder" => ["--screenshot", work],
            "data-dir-empty" => ["--data-dir", ""],
            "category-out" => ["--category", "6"],
            "model-out" => ["--category", "3", "--model", "3"],
            "tap-words" => ["--script", Script("frames 2\ntap abc def\n")],
            "script-empty" => ["--script", ""],
            "script-device" => ["--script", "/dev/zero"],
            "script-folder" => ["--script", work],
            _ => ["--script", Script("frames 99999999999\n")],
        };
        // The data-dir-empty case gives --data-dir twice, and the empty second one must still be
        // refused.
        var (code, output) = Run(["--data-dir", Path.Combine(work, "data"), .. args]);
        Assert.True(code == 2, $"{what}: exit {code}: {output}");
        // Three spaces and the word at begin a line of a .NET stack trace, so a raw exception dump
        // fails here even with the right exit code.
        Assert.DoesNotContain("   at ", output);
        Assert.False(string.IsNullOrWhiteSpace(output), what);
    }

    [Theory]
    [InlineData("/dev/full")]
    [InlineData("/proc/self/shot.png")]
    [InlineData("long")]
    public void A_screenshot_that_cannot_be_written_at_the_end_is_told_and_the_run_exits_1(string path)
    {
        // 5000 letters are more than common file systems accept in one name. The other two paths
        // fail in their own ways: /dev/full takes no data and /proc/self lets no file be made.
        if (path == "long") path = Path.Combine(work, new string('s', 5000) + ".png");
        var (code, output) = Run("--data-dir", Path.Combine(work, "data"), "--frames", "3", "--screenshot", path);
        // The code is 1 and not 2 because the arguments were accepted and the game ran; only the
        // final write failed.
        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains("screenshot could not be written", output);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void A_broken_script_is_reported_and_the_game_exits_with_an_error()
    {
        // fly is no script command, and the message has to name its line, counted from 1.
        File.WriteAllText(Path.Combine(work, "bad.txt"), "frames 2\nfly 3 4\n");
        var (code, output) = Run("--data-dir", Path.Combine(work, "data"), "--script", Path.Combine(work, "bad.txt"));
        Assert.Equal(2, code);
        Assert.Contains("line 2", output);
    }
}
