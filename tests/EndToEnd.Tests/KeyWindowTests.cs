using System.Diagnostics;
using PixelZoo.Platform;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>Real keys from the X server into the real window: chords typed faster than a frame.</summary>
public sealed class KeyWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-keys-" + Guid.NewGuid().ToString("N"));

    public KeyWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private string Data(string name)
    {
        var dir = Path.Combine(work, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Settings.FileName), "{\"IsUserLearning\":1}");
        return dir;
    }


    /// <summary>
    /// xdotool types each chord with its keys 12 ms apart, so Ctrl (or Shift) is often down and up again before the
    /// next frame reads the keyboard. Eight fills, eight undos, four redos: the screen is the one a script's keys
    /// make, nearer to it than the smallest fault (one redo lost) is.
    /// </summary>
    [Fact]
    public async Task Quick_undo_and_redo_chords_from_the_keyboard_all_count()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        string Shot(string name) => Path.Combine(work, name + ".png");
        string Game(string data, string args) =>
            $"dotnet '{exe}' --data-dir '{Data(data)}' --scene Main --category 0 --model 0 --window 1536x864 {args}";
        string Reference(string name, int redos)
        {
            var lines = new List<string> { "frames 20", "hover 10 854" };
            var keys = Enumerable.Repeat("B", 8).Concat(Enumerable.Repeat("Ctrl+Z", 8)).Concat(Enumerable.Repeat("Ctrl+Shift+Z", redos));
            foreach (var k in keys) { lines.Add("key " + k); lines.Add("frames 5"); }
            lines.AddRange(["frames 200", $"screenshot {Shot(name)}", "frames 2"]);
            var path = Path.Combine(work, name + ".txt");
            File.WriteAllLines(path, lines);
            return Game(name, $"--script '{path}'");
        }
        var shell =
            Game("real", $"--frames 900 --screenshot '{Shot("real")}'") + " & " +
            "W=$(xdotool search --sync --name 'Pixel Zoo' | head -1); xdotool windowfocus $W; xdotool mousemove --window $W 10 10; sleep 2; " +
            "for k in b b b b b b b b ctrl+z ctrl+z ctrl+z ctrl+z ctrl+z ctrl+z ctrl+z ctrl+z ctrl+shift+z ctrl+shift+z ctrl+shift+z ctrl+shift+z; " +
            "do xdotool key $k; sleep 0.25; done; wait; " +
            Reference("counted", 4) + "; " + Reference("oneLost", 3);
        await GameProcess.Shell("-screen 0 1920x1080x24", shell);

        Texture2D Load(string name) => PngCodec.Decode(File.ReadAllBytes(Shot(name)))!;
        var real = Load("real");
        var counted = Load("counted");
        double off = GameProcess.Difference(real, counted, 2), fault = GameProcess.Difference(counted, Load("oneLost"), 2);
        Assert.True(off * 3 < fault, $"the real keys' screen is {off:0.00} from the counted chords; one redo lost is {fault:0.00}");
    }
}
