using System.Diagnostics;
using System.Text.Json;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>The real window in both layouts: sizes from the command line, resizes and F11 mid-game, the window remembered.</summary>
public sealed class LayoutWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-layout-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(work, "data");

    public LayoutWindowTests()
    {
        Directory.CreateDirectory(Data);
        // The how-to-play clip has been seen: the board opens straight on the picture.
        File.WriteAllText(Path.Combine(Data, Settings.FileName), "{\"IsUserLearning\":1}");
    }

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    /// <summary>Runs the game under Xvfb with a screen of that size (or on the display there is).</summary>
    private (int Code, string Output) Run(string screen, params string[] gameArgs) => GameProcess.RunOn(work, screen, gameArgs);

    private string Script(params string[] lines)
    {
        var path = Path.Combine(work, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private JsonElement Dump(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, name)));
        return doc.RootElement.Clone();
    }

    private static int[] Window(JsonElement d) => d.GetProperty("window").EnumerateArray().Select(v => v.GetInt32()).ToArray();
    private static int Remaining(JsonElement d) => d.GetProperty("remaining").EnumerateArray().Sum(v => v.GetInt32());

    [Theory]
    [InlineData("1920x1080", "wide")]
    [InlineData("1080x1920", "tall")]
    public void The_window_opens_at_the_size_asked_and_every_dump_tells_its_layout(string size, string layout)
    {
        var w = size.Split('x').Select(int.Parse).ToArray();
        foreach (var scene in new[] { "Home", "Category", "Gallery", "Main" })
        {
            var dump = scene + ".json";
            var (code, output) = Run(size, "--data-dir", Data, "--scene", scene, "--window", size,
                "--script", Script("frames 20", $"dump {Path.Combine(work, dump)}"));
            Assert.True(code == 0, $"exit {code}: {output}");
            var d = Dump(dump);
            Assert.Equal(layout, d.GetProperty("layout").GetString());
            Assert.Equal(w, Window(d));
        }
    }

    [Fact]
    public void Resizing_and_F11_while_painting_switch_the_layout_and_keep_the_paint_and_the_zoom()
    {
        string D(string n) => Path.Combine(work, n);
        // The hint brings a cell of the selected colour to the middle of the free area, where the tap paints it.
        var script = Script(
            "frames 30", $"dump {D("start.json")}",
            "key H", "frames 60", "tap 540 1112", "frames 5", $"dump {D("tall.json")}",
            "window 1920x1080", "frames 10", $"dump {D("wide.json")}",
            "key H", "frames 60", "tap 680 540", "frames 5", $"dump {D("wide-painted.json")}",
            "key F11", "frames 10", $"dump {D("full.json")}",
            "key F11", "frames 10", $"dump {D("windowed.json")}",
            "window 1080x1920", "frames 10", $"dump {D("tall-again.json")}");
        var (code, output) = Run("2400x2000", "--data-dir", Data, "--scene", "Main", "--window", "1080x1920", "--script", script);
        Assert.True(code == 0, $"exit {code}: {output}");

        var start = Dump("start.json");
        var tall = Dump("tall.json");
        var wide = Dump("wide.json");
        var painted = Dump("wide-painted.json");
        var full = Dump("full.json");
        var windowed = Dump("windowed.json");
        var back = Dump("tall-again.json");
        Assert.Equal("tall", tall.GetProperty("layout").GetString());
        Assert.Equal(Remaining(start) - 1, Remaining(tall));
        float zoom = tall.GetProperty("cameraSize").GetSingle();
        Assert.True(zoom < start.GetProperty("cameraSize").GetSingle());

        Assert.Equal("wide", wide.GetProperty("layout").GetString());
        Assert.Equal([1920, 1080], Window(wide));
        Assert.Equal(Remaining(tall), Remaining(wide));
        Assert.Equal(zoom, wide.GetProperty("cameraSize").GetSingle(), 3);
        Assert.Equal(Remaining(wide) - 1, Remaining(painted));

        // Full screen takes the whole 2400 x 2000 screen (no wider than 4:3, so tall); F11 again gives the window back.
        Assert.Equal([2400, 2000], Window(full));
        Assert.Equal("tall", full.GetProperty("layout").GetString());
        Assert.Equal([1920, 1080], Window(windowed));
        Assert.Equal("wide", windowed.GetProperty("layout").GetString());
        Assert.Equal(Remaining(painted), Remaining(back));
        Assert.Equal("tall", back.GetProperty("layout").GetString());
        Assert.Equal(zoom, back.GetProperty("cameraSize").GetSingle(), 3);
    }

    [Fact]
    public void The_window_is_remembered_between_runs_and_a_damaged_place_falls_back_to_the_default()
    {
        // A landscape screen: the first run opens wide at about 80 % of it.
        var (code, output) = Run("1600x1000", "--data-dir", Data, "--frames", "5", "--scene", "Category");
        Assert.True(code == 0, $"exit {code}: {output}");
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, Settings.FileName))).RootElement;
        Assert.Equal(1280, settings.GetProperty("WindowWidth").GetInt32());
        Assert.Equal(800, settings.GetProperty("WindowHeight").GetInt32());
        Assert.Equal(1, settings.GetProperty("WindowLayout").GetInt32());

        // A size the player left: the next run opens there. (A scripted run neither reads nor keeps the place, so the
        // dump comes from a run with frames and a screenshot; its size is read from the stored place it rewrites.)
        File.WriteAllText(Path.Combine(Data, Settings.FileName),
            "{\"IsUserLearning\":1,\"WindowX\":10,\"WindowY\":20,\"WindowWidth\":700,\"WindowHeight\":900,\"WindowFullscreen\":0}");
        (code, output) = Run("1600x1000", "--data-dir", Data, "--frames", "5", "--scene", "Category", "--screenshot", Path.Combine(work, "kept.png"));
        Assert.True(code == 0, $"exit {code}: {output}");
        var shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "kept.png")))!;
        // Tall: the 9:16 column of a 900 high window (in whole pixels).
        Assert.Equal((506, 899), (shot.Width, shot.Height));

        // Off the screen: the default again.
        File.WriteAllText(Path.Combine(Data, Settings.FileName),
            "{\"IsUserLearning\":1,\"WindowX\":5000,\"WindowY\":4000,\"WindowWidth\":700,\"WindowHeight\":900,\"WindowFullscreen\":0}");
        (code, output) = Run("1600x1000", "--data-dir", Data, "--frames", "5", "--scene", "Category", "--screenshot", Path.Combine(work, "default.png"));
        Assert.True(code == 0, $"exit {code}: {output}");
        shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "default.png")))!;
        Assert.Equal((1280, 800), (shot.Width, shot.Height));
    }

    [Theory]
    [InlineData(700, 900, 10, 20, true)]
    [InlineData(700, 900, -100, 20, true)]     // partly off the left, most of it showing
    [InlineData(700, 900, 5000, 20, false)]    // off the right
    [InlineData(700, 900, 10, -50, false)]     // its top edge above the screen
    [InlineData(100, 900, 10, 20, false)]      // too small to use
    [InlineData(9000, 900, 0, 0, false)]       // far larger than the screen
    [InlineData(700, 900, int.MaxValue - 100, 20, false)]  // near the integer limit: x + width must not wrap round
    [InlineData(700, 900, int.MinValue + 100, 20, false)]
    [InlineData(700, 900, 10, int.MaxValue - 100, false)]
    public void A_stored_place_is_taken_only_when_it_is_usable_on_the_monitor(int w, int h, int x, int y, bool taken) =>
        Assert.Equal(taken, RaylibHost.Fits(new WindowPlacement(x, y, w, h, false), 1600, 1000));

    [Theory]
    [InlineData(1920, 1080, 1536, 864)]
    [InlineData(1080, 1920, 950, 1689)]
    [InlineData(0, 0, 540, 960)]
    public void The_default_window_is_wide_on_a_landscape_monitor_and_a_column_on_a_portrait_one(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), RaylibHost.DefaultSizeFor(mw, mh));
        if (mw > mh) Assert.Equal(ScreenLayout.Wide, Screen.LayoutFor(w, h));
    }


    /// <summary>
    /// At a display scale of two (forced, or told by the desktop as Xft.dpi 192) a 960 x 540 window is made
    /// 1920 x 1080 physical pixels and drawn at that size; a real click of the X pointer on the Owl card, where it is
    /// drawn, opens the Owl list. Runs under its own Xvfb, so the desktop's resources are never touched.
    /// </summary>
    [Theory]
    [InlineData("forced")]
    [InlineData("desktop")]
    public async Task At_display_scale_two_the_window_is_drawn_in_physical_pixels_and_a_real_click_lands_where_it_is_drawn(string how)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        string Shot(string name) => Path.Combine(work, name + ".png");
        var scale = how == "forced" ? "--scale 2" : "";
        var xres = Path.Combine(work, "xres");
        File.WriteAllText(xres, "Xft.dpi:\t192\n");
        var desktop = how == "desktop" ? $"xrdb -nocpp -merge '{xres}'; " : "";
        string Game(string args) => $"dotnet '{exe}' --data-dir '{Data}' --window 960x540 {scale} {args}";
        // The Owl card's middle, in the wide card screen's physical pixels from the window's top left.
        var shell = desktop +
            Game($"--scene Category --frames 600 --screenshot '{Shot("clicked")}'") + " & " +
            "W=$(xdotool search --sync --name 'Pixel Zoo' | head -1); sleep 2; xdotool mousemove --window $W 1520 395 click 1; wait; " +
            Game($"--scene Category --frames 120 --screenshot '{Shot("cards")}'") + "; " +
            Game($"--scene Gallery --category 3 --frames 120 --screenshot '{Shot("owls")}'");
        await GameProcess.Shell("-screen 0 2000x1200x24 -noreset", shell);

        var clicked = PngCodec.Decode(File.ReadAllBytes(Shot("clicked")))!;
        var cards = PngCodec.Decode(File.ReadAllBytes(Shot("cards")))!;
        var owls = PngCodec.Decode(File.ReadAllBytes(Shot("owls")))!;
        Assert.Equal((1920, 1080), (clicked.Width, clicked.Height));
        double toOwls = GameProcess.Difference(clicked, owls, 4), toCards = GameProcess.Difference(clicked, cards, 4);
        Assert.True(toOwls * 4 < toCards, $"after the click the screen is {toOwls:0.0} from the Owl list and {toCards:0.0} from the cards");
    }

    [Fact]
    public void A_forced_scale_of_two_draws_the_window_at_twice_its_size_in_physical_pixels()
    {
        var shot = Path.Combine(work, "scaled.png");
        var (code, output) = Run("2000x1200", "--data-dir", Data, "--scene", "Main", "--window", "960x540", "--scale", "2",
            "--script", Script("frames 30", $"dump {Path.Combine(work, "s.json")}", $"screenshot {shot}", "frames 2"));
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Equal([1920, 1080], Window(Dump("s.json")));
        var png = PngCodec.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((1920, 1080), (png.Width, png.Height));
    }
}
