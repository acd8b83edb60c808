using System.Diagnostics;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>
/// The real executable where things go wrong: a machine without a display or without GL, a picture to bring in that
/// is not there, a pictures folder that cannot be written. Each says why in one line, and the run's exit code says it.
/// </summary>
public sealed class StartAndSaveWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-" + Guid.NewGuid().ToString("N"));

    public StartAndSaveWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(work, "data");

    /// <summary>The game straight from dotnet, with no X server of its own: DISPLAY as given (null: unset).</summary>
    private static (int Code, string Stdout, string Stderr) Bare(string? display, string? xvfbServerArgs, params string[] args)
    {
        var result = BareOnce(display, xvfbServerArgs, args);
        // xvfb-run's own failure (two servers starting on one number) says nothing of the game: once more.
        if (xvfbServerArgs != null && result.Stderr.Contains("xvfb-run:", StringComparison.Ordinal)) result = BareOnce(display, xvfbServerArgs, args);
        return result;
    }

    private static (int Code, string Stdout, string Stderr) BareOnce(string? display, string? xvfbServerArgs, string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        if (xvfbServerArgs != null)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", xvfbServerArgs, "dotnet", exe }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(exe);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(null, null, "no display (DISPLAY is not set)")]
    [InlineData(":free", null, "cannot connect to the display \":")]
    [InlineData(null, "-screen 0 1080x1920x24 -extension GLX", "has no OpenGL (GLX)")]
    public void Without_a_usable_display_it_says_so_in_one_line_and_in_the_log_and_exits_1(string? display, string? xvfb, string why)
    {
        // A display number no server answers on.
        if (display == ":free") display = ":" + Enumerable.Range(7000, 1000).First(n => !File.Exists("/tmp/.X11-unix/X" + n));
        var (code, stdout, stderr) = Bare(display, xvfb, "--data-dir", Data, "--frames", "3");
        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        // The game's own lines (xvfb-run may add one about cleaning up its server).
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("xvfb-run:", StringComparison.Ordinal));
        Assert.StartsWith("cannot open a window: ", line);
        Assert.Contains(why, line);
        Assert.EndsWith(line, File.ReadAllText(Path.Combine(Data, "log.txt")).TrimEnd('\n'));
    }

    [Fact]
    public void A_picture_to_bring_in_that_is_not_there_stops_the_run_with_exit_2()
    {
        var (code, output) = GameProcess.Run(work, "--data-dir", Data, "--import", Path.Combine(work, "missing.png"));
        Assert.True(code == 2, $"exit {code}: {output}");
        Assert.Contains("--import: there is no file", output);
    }

    [Fact]
    public void Save_and_Export_into_a_pictures_folder_that_cannot_be_written_say_so_and_the_script_run_fails()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{ \"IsUserLearning\": 1 }");
        // A file where the pictures folder should be: no album can be made in it, whoever runs the game.
        File.WriteAllText(GameProcess.Pictures(work), "not a folder");
        var fills = string.Join("\n", Enumerable.Repeat("key B\nframes 2", 14));
        File.WriteAllText(Path.Combine(work, "s.txt"),
            $"frames 20\n{fills}\nframes 90\nclick savetoGallery\nframes 5\nclick export\nwait 4\nframes 60\nquit\n");
        var (code, output) = GameProcess.Run(work, "--data-dir", Data, "--scene", "Main", "--category", "0", "--model", "0",
            "--script", Path.Combine(work, "s.txt"));

        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains("the picture could not be saved: " + Path.Combine(GameProcess.Pictures(work), "Pixel Zoo") + " cannot be written", output);
        // The time-lapse is made off the frame; its failure is covered headless, here only that none was exported.
        Assert.DoesNotContain("exported ", output);
        Assert.Equal("not a folder", File.ReadAllText(GameProcess.Pictures(work)));
        // The same lines are in the run's log.
        var log = File.ReadAllText(Path.Combine(Data, "log.txt"));
        Assert.Contains("the picture could not be saved", log);
    }
}
