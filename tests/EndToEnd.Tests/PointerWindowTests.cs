using System.Numerics;
using System.Text.Json;
using PixelZoo.Platform;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>The X server's own pointer into the real window: clicks and strokes faster than a frame.</summary>
public sealed class PointerWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-pointer-" + Guid.NewGuid().ToString("N"));

    public PointerWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private const int Width = 1536, Height = 864;

    private string Data()
    {
        var dir = Path.Combine(work, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Settings.FileName), "{\"IsUserLearning\":1}");
        return dir;
    }

    private (int Code, string Output) Scripted(string data, params string[] lines)
    {
        var script = Path.Combine(work, "script" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, lines);
        return GameProcess.RunOn(work, "1920x1080", "--data-dir", data, "--scene", "Main", "--category", "0", "--model", "0",
            "--window", $"{Width}x{Height}", "--script", script);
    }

    private static int[] Ints(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(v => v.GetInt32()).ToArray();

    /// <summary>
    /// xdotool's click is down and up again within a frame, and its moves in one line come faster than a frame, so
    /// the press, the stroke's first moves and often its release come between the same two frames. Five clicks on
    /// cells one after another, pressed as the pointer gets there; a stroke down, across and up at once; one whose
    /// press and first moves share a frame. Then the picture, resumed, has lost exactly those cells.
    /// </summary>
    [Fact]
    public async Task Quick_clicks_and_fast_strokes_of_the_real_pointer_paint_from_where_the_button_went_down()
    {
        var data = Data();
        var look = Path.Combine(work, "look.json");
        var (code, output) = Scripted(data, "frames 20", $"dump {look}", "frames 2");
        Assert.True(code == 0, output);
        var start = JsonDocument.Parse(File.ReadAllText(look)).RootElement;
        var rect = start.GetProperty("pictureRect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var picture = PngCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "List", "0", "0.png")))!;
        int w = picture.Width, h = picture.Height;
        var cells = new HashSet<int>(Ints(start, "selectedCells"));

        // The viewport is the whole wide window; the window's rows run top down.
        string At(int i)
        {
            var p = new Vector2(rect[0] + (i % w + 0.5f) * rect[2] / w, rect[1] + (i / w + 0.5f) * rect[3] / h);
            return FormattableString.Invariant($"{p.X:0} {Height - p.Y:0}");
        }
        // Two runs of five cells of the selected colour in rows of their own, and five cells elsewhere for the clicks.
        var runs = cells.Where(i => i % w + 4 < w && Enumerable.Range(0, 5).All(k => cells.Contains(i + k)))
            .GroupBy(i => i / w).Select(g => g.Min()).Take(2).ToArray();
        Assert.True(runs.Length == 2, "no two rows with five cells of the first colour side by side");
        var stroked = runs.SelectMany(r => Enumerable.Range(r, 5)).ToHashSet();
        var clicks = cells.Where(i => !stroked.Contains(i) && runs.All(r => i / w != r / w)).Where((_, k) => k % 7 == 3).Take(5).ToArray();
        Assert.Equal(5, clicks.Length);

        string Stroke(int run) => $"mousedown 1 mousemove --window $W {At(run + 2)} mousemove --window $W {At(run + 4)}";
        var exe = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        var shell =
            $"dotnet '{exe}' --data-dir '{data}' --scene Main --category 0 --model 0 --window {Width}x{Height} --frames 900 & " +
            "W=$(xdotool search --sync --name 'Pixel Zoo' | head -1); xdotool mousemove 0 0; sleep 3; " +
            string.Concat(clicks.Select(i => $"xdotool mousemove --window $W {At(i)} click 1; sleep 0.3; ")) +
            $"xdotool mousemove --window $W {At(runs[0])}; sleep 0.3; xdotool {Stroke(runs[0])} mouseup 1; sleep 0.3; " +
            $"xdotool mousemove --window $W {At(runs[1])}; sleep 0.3; xdotool {Stroke(runs[1])}; sleep 0.1; xdotool mouseup 1; " +
            "wait";
        await GameProcess.Shell("-screen 0 1920x1080x24", shell);

        var resumed = Path.Combine(work, "resumed.json");
        (code, output) = Scripted(data, "frames 20", "click yes", "frames 20", $"dump {resumed}", "frames 2");
        Assert.True(code == 0, output);
        var left = Ints(JsonDocument.Parse(File.ReadAllText(resumed)).RootElement, "selectedCells");
        Assert.Equal(cells.Except(clicks).Except(stroked).Order(), left.Order());
    }
}
