/*
 * Runs the game with a script that paints, signals its process from outside, then starts it again
 * on the same data directory and compares state dumps from the two runs. The data directory
 * carries the board across, so the first run must have exited before the second starts. The signal
 * is sent through the kill command, which ties the test to Unix-like systems.
 */
using System.Diagnostics;
using System.Text.Json;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>The real game ended by the system while a board is painted: it keeps the picture and exits 0.</summary>
public sealed class CloseWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-close-" + Guid.NewGuid().ToString("N"));

    public CloseWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGHUP", 1)]
    public async Task A_signal_while_painting_keeps_the_board_and_the_next_start_resumes_it(string name, int signal)
    {
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"IsUserLearning\": 1 }");
        // Paint a colour with the bucket and a cell by the keyboard's cursor, say how far it is, then play on.
        var script = Path.Combine(work, "paint.txt");
        // The dump tells the test that painting is done, and the wait after it keeps the script
        // from ending before the signal arrives.
        File.WriteAllText(script, "frames 20\nkey B\nframes 5\nkey Right\nkey Space\nframes 3\ndump painted.json\nwait 120\n");
        using var game = new RunningGame(work, data, "--data-dir", data, "--scene", "Main", "--category", "0", "--model", "0", "--script", script);
        var dump = Path.Combine(work, "painted.json");
        var clock = Stopwatch.StartNew();
        while (!File.Exists(dump) && clock.Elapsed < TimeSpan.FromSeconds(90)) await Task.Delay(50, TestContext.Current.CancellationToken);
        if (!File.Exists(dump)) Assert.Fail("the game never painted: " + game.Wait(1000).Output);
        int pid = game.GamePid();
        Assert.True(pid > 0, "the game's process was not found");
        var painted = await ReadDump(dump);
        // This waits for the kill command only; the game's own exit is awaited by the call after
        // it.
        using (var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        var (code, output) = game.Wait();
        Assert.True(code == 0, $"{name}: exit {code}: {output}");
        // Exit code 0 alone would not show that the picture was written.
        Assert.True(File.Exists(Path.Combine(data, "List", "0", "0c.png")), output);

        var resume = Path.Combine(work, "resume.txt");
        File.WriteAllText(resume, "frames 20\nclick yes\nframes 40\ndump resumed.json\n");
        var (code2, output2) = GameProcess.Run(work, "--data-dir", data, "--scene", "Main", "--category", "0", "--model", "0", "--script", resume);
        Assert.True(code2 == 0, output2);
        var resumed = GameProcess.Dump(work, "resumed.json");
        Assert.False(resumed.GetProperty("resumePanel").GetBoolean());
        Assert.Equal(painted.GetProperty("progress").GetSingle(), resumed.GetProperty("progress").GetSingle());
        Assert.Equal(painted.GetProperty("history").GetInt32(), resumed.GetProperty("history").GetInt32());
        // Two blank boards would also compare equal, so the painted one must have progress above
        // zero.
        Assert.True(painted.GetProperty("progress").GetSingle() > 0);
    }

    private static async Task<JsonElement> ReadDump(string path)
    {
        // The dump is written whole before it is renamed into place, but a reader may come in between tries.
        for (int i = 0; ; i++)
        {
            // Retries 50 times, 20 ms apart, so for about a second; after that the filter is false
            // and the exception fails the test.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                // The clone outlives the document, which is disposed on return.
                return doc.RootElement.Clone();
            }
            catch (Exception e) when ((e is IOException or JsonException) && i < 50) { await Task.Delay(20, TestContext.Current.CancellationToken); }
        }
    }
}
