using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>The real executable in a real window (under Xvfb when there is no display), driven by a script.</summary>
public sealed class BoardWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-" + Guid.NewGuid().ToString("N"));

    public BoardWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private (int Code, string Output) Run(params string[] gameArgs)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        Assert.True(File.Exists(exe), "the game was not built beside the tests: " + exe);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1080x1920x24", "dotnet", exe }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(exe);
        }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its script");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private JsonElement Dump(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, name)));
        return doc.RootElement.Clone();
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
        Assert.Equal(MainScene.StartCameraSize, start.GetProperty("cameraSize").GetSingle());
        var cells = Ints(start, "selectedCells");
        var rect = Floats(start, "pictureRect");
        Assert.Equal((float)W / H, rect[2] / rect[3], 2);

        // At the start view the picture is seen in its own colours (cells of other colours than the selected one).
        var shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "start.png")))!;
        var selected = new HashSet<int>(cells);
        int seen = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var g = picture.GetPixel(x, y);
                if (g.A < 0.5f || selected.Contains(y * W + x)) continue;
                var p = CellPoint(rect, W, H, x, y, 0.2f, 0.8f);
                var c = shot.GetPixel((int)p.X, (int)p.Y);
                Assert.True(Math.Abs(c.R - g.R) < 0.12f && Math.Abs(c.G - g.G) < 0.12f && Math.Abs(c.B - g.B) < 0.12f,
                    $"cell ({x},{y}) shows {c}, the picture has {g}");
                seen++;
            }
        Assert.True(seen > 20);

        // The cells to paint: the three closest to the middle for taps, and a run of three in a row for the drag.
        var world = (int i) => new Vector2(i % W - W / 2f + 0.5f, i / W - H / 2f + 0.5f);
        var byDistance = cells.OrderBy(i => world(i).LengthSquared()).ToArray();
        var taps = byDistance.Take(3).ToArray();
        var run = byDistance.FirstOrDefault(i => i % W + 2 < W && selected.Contains(i + 1) && selected.Contains(i + 2) &&
                                                 !taps.Contains(i) && !taps.Contains(i + 1) && !taps.Contains(i + 2), -1);
        Assert.True(run >= 0, "no three cells of the first colour in a row");
        var holder = Floats(start, "picturePosition");
        string At(int i) => FormattableString.Invariant($"{holder[0] + world(i).X} {holder[1] + world(i).Y}");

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
        File.Copy(Path.Combine(data, "settings.json"), Path.Combine(work, "probe", "settings.json"), overwrite: true);
        (code, output) = Run("--data-dir", Path.Combine(work, "probe"), "--scene", "Main", "--category", "0", "--model", "0", "--script", Path.Combine(work, "paint.txt"));
        Assert.True(code == 0, output);
        var zoomed = Dump("zoomed.json");
        var zrect = Floats(zoomed, "pictureRect");
        var ddStart = CellPoint(zrect, W, H, run % W, run / W);
        var ddEnd = CellPoint(zrect, W, H, run % W + 2, run / W);
        string Px(Vector2 p) => FormattableString.Invariant($"{p.X:0.#} {p.Y:0.#}");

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

        // Zoomed in after resuming: painted cells show their colour, unpainted ones of the colour their number.
        shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "resumed.png")))!;
        var rrect = Floats(resumed, "pictureRect");
        var key = ColourKeys.Key(picture.GetPixel(taps[0] % W, taps[0] / W));
        var (light, dark) = (ColourKeys.LightTint(key), ColourKeys.DarkTint(key));
        bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.08f && Math.Abs(a.G - b.G) < 0.08f && Math.Abs(a.B - b.B) < 0.08f;
        foreach (var i in taps.Concat([run, run + 1, run + 2]))
        {
            int tinted = 0;
            for (float fx = 0.15f; fx < 0.9f; fx += 0.1f)
                for (float fy = 0.15f; fy < 0.9f; fy += 0.1f)
                {
                    var p = CellPoint(rrect, W, H, i % W, i / W, fx, fy);
                    if (p.X < 0 || p.Y < 0 || p.X >= shot.Width || p.Y >= shot.Height) continue;
                    var c = shot.GetPixel((int)p.X, (int)p.Y);
                    if (Near(c, light) || Near(c, dark)) tinted++;
                }
            Assert.True(tinted > 20, $"painted cell {i} shows {tinted} texels of its colour");
        }
        int numbered = 0;
        foreach (var i in expectedLeft.Take(6))
        {
            bool ink = false;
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
        var remaining = Ints(Dump("painted.json"), "remaining");
        Assert.Equal(0, remaining[0]);
        Assert.Equal(0, remaining[1]);
        Assert.Equal("Gallery", Dump("list2.json").GetProperty("scene").GetString());
        Assert.True(File.Exists(Path.Combine(data, "List", "0", "0.png")));

        // The first thumbnail (top left) now shows the painted cells: the two painted colours' dark tint appears there.
        var before = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "list1.png")))!;
        var after = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "list2.png")))!;
        var picture = PngCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "List", "0", "0.png")))!;
        var first = Enumerable.Range(0, picture.Width * picture.Height).Select(i => picture.GetPixel(i % picture.Width, i / picture.Width))
            .First(c => c.A >= 0.5f);
        var dark = ColourKeys.DarkTint(ColourKeys.Key(first));
        int changedLeft = 0, changedRight = 0, darkAfter = 0, darkBefore = 0;
        static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.04f && Math.Abs(a.G - b.G) < 0.04f && Math.Abs(a.B - b.B) < 0.04f;
        for (int y = 0; y < after.Height; y += 2)
            for (int x = 0; x < after.Width; x += 2)
            {
                var a = after.GetPixel(x, y);
                var b = before.GetPixel(x, y);
                if (!Near(a, b)) { if (x < after.Width / 2) changedLeft++; else changedRight++; }
                if (x < after.Width / 2 && Near(a, dark)) darkAfter++;
                if (x < after.Width / 2 && Near(b, dark)) darkBefore++;
            }
        Assert.True(changedLeft > 500, $"the first thumbnail did not change ({changedLeft} samples)");
        Assert.True(changedRight < changedLeft / 10, $"the right column changed too ({changedRight} against {changedLeft})");
        Assert.True(darkAfter > darkBefore + 50, $"no painted cells in the thumbnail ({darkBefore} → {darkAfter})");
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
        var file = Path.Combine(work, "a-file");
        File.WriteAllText(file, "x");
        string Script(string text)
        {
            var path = Path.Combine(work, what + ".txt");
            File.WriteAllText(path, text);
            return path;
        }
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
        var (code, output) = Run(["--data-dir", Path.Combine(work, "data"), .. args]);
        Assert.True(code == 2, $"{what}: exit {code}: {output}");
        Assert.DoesNotContain("   at ", output);
        Assert.False(string.IsNullOrWhiteSpace(output), what);
    }

    [Theory]
    [InlineData("/dev/full")]
    [InlineData("/proc/self/shot.png")]
    [InlineData("long")]
    public void A_screenshot_that_cannot_be_written_at_the_end_is_told_and_the_run_exits_1(string path)
    {
        if (path == "long") path = Path.Combine(work, new string('s', 5000) + ".png");
        var (code, output) = Run("--data-dir", Path.Combine(work, "data"), "--frames", "3", "--screenshot", path);
        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains("screenshot could not be written", output);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void A_broken_script_is_reported_and_the_game_exits_with_an_error()
    {
        File.WriteAllText(Path.Combine(work, "bad.txt"), "frames 2\nfly 3 4\n");
        var (code, output) = Run("--data-dir", Path.Combine(work, "data"), "--script", Path.Combine(work, "bad.txt"));
        Assert.Equal(2, code);
        Assert.Contains("line 2", output);
    }
}
