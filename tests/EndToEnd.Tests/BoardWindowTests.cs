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

    [Fact]
    public void The_board_shows_the_picture_its_numbers_and_the_palette()
    {
        // The first picture of the first category, as shipped.
        var picture = PngCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "List", "0", "0.png")))!;
        File.WriteAllText(Path.Combine(work, "look.txt"), "frames 20\nscreenshot shot.png\nframes 2\ndump state.json\n");
        var (code, output) = Run("--data-dir", Path.Combine(work, "data"), "--scene", "Main", "--category", "0", "--model", "0",
            "--script", Path.Combine(work, "look.txt"));
        Assert.True(code == 0, output);

        using var state = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, "state.json")));
        var root = state.RootElement;
        Assert.Equal(0, root.GetProperty("selectedColor").GetInt32());
        float camera = root.GetProperty("cameraSize").GetSingle();
        Assert.Equal(MainScene.StartCameraSize, camera);

        var shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "shot.png")))!;
        int W = picture.Width, H = picture.Height;
        var position = root.GetProperty("picturePosition");
        var picturePosition = new Vector2(position[0].GetSingle(), position[1].GetSingle());
        // The camera sees the free area between the bars; the camera's centre is that area's centre.
        float scale = shot.Height / Canvas.ReferenceHeight;
        float viewHeight = (MainScene.FreeTop - MainScene.FreeBottom) * scale;
        float ppu = viewHeight / (2 * camera);
        var centre = new Vector2(shot.Width / 2f, MainScene.FreeBottom * scale + viewHeight / 2);
        Vector2 Screen(float wx, float wy) => centre + (picturePosition + new Vector2(wx, wy)) * ppu;
        Vector2 CellPoint(int x, int y, float fx, float fy) => Screen(x - W / 2f + fx, y - H / 2f + fy);
        Color At(Vector2 p) => shot.GetPixel((int)p.X, (int)p.Y);

        var key0 = ColourKeys.Key(FirstCellColour(picture));
        var highlight = new GameManager().highlightColor * Look.HighlightTint;
        int checkedCells = 0, numbers = 0;
        for (int y = 0; y < H; y += 3)
            for (int x = 0; x < W; x += 3)
            {
                var g = picture.GetPixel(x, y);
                // A quarter into the cell: clear of the grid line and of the number.
                var quarter = At(CellPoint(x, y, 0.22f, 0.78f));
                if (g.A < 0.5f)
                {
                    Assert.True(quarter.R > 0.97f && quarter.G > 0.97f && quarter.B > 0.97f, $"background cell ({x},{y}) is {quarter}");
                }
                else if (ColourKeys.Key(g) == key0)
                {
                    Assert.True(Near(quarter, highlight, 0.03f), $"cell ({x},{y}) of the selected colour is {quarter}, not the highlight {highlight}");
                }
                else
                {
                    // At the start size the pattern layer shows the picture itself, in its true colours.
                    Assert.True(Near(quarter, g, 0.04f), $"cell ({x},{y}) is {quarter}, not the picture's {g}");
                }
                if (g.A >= 0.5f)
                {
                    // The cell's number: some dark ink near the middle of the cell.
                    bool ink = false;
                    for (float fx = 0.3f; fx <= 0.7f; fx += 0.02f)
                        for (float fy = 0.3f; fy <= 0.7f; fy += 0.02f)
                            ink |= At(CellPoint(x, y, fx, fy)).R < 0.7f;
                    if (ink) numbers++;
                }
                checkedCells++;
            }
        Assert.True(checkedCells > 50);
        int opaque = 0;
        for (int y = 0; y < H; y += 3) for (int x = 0; x < W; x += 3) if (picture.GetPixel(x, y).A >= 0.5f) opaque++;
        Assert.Equal(opaque, numbers);

        // The palette: the first button, drawn smaller, is the first colour of the picture.
        var paletteProbe = FindColour(shot, key0, belowY: shot.Height * 0.2f);
        Assert.True(paletteProbe, $"no palette button of colour {key0} at the bottom of the screen");
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static Color FirstCellColour(Texture2D picture)
    {
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (picture.GetPixel(x, y).A >= 0.5f) return picture.GetPixel(x, y);
        throw new InvalidOperationException("empty picture");
    }

    private static bool FindColour(Texture2D shot, Color key, float belowY)
    {
        for (int y = 0; y < belowY; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Abs(c.R - key.R) < 0.03f && Math.Abs(c.G - key.G) < 0.03f && Math.Abs(c.B - key.B) < 0.03f) return true;
            }
        return false;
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
