using System.Diagnostics;
using System.Text.Json;

// One window at a time: two xvfb-run servers starting together can pick the same display and fail each other.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace PixelZoo.EndToEnd.Tests;

/// <summary>The real executable run in a real window (under Xvfb when there is no display), in a test's own folder.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game to the end of its script; saved pictures go to the test's own pictures folder.</summary>
    public static (int Code, string Output) Run(string work, params string[] gameArgs) => RunOn(work, "1080x1920", gameArgs);

    /// <summary>As <see cref="Run"/>, under Xvfb with a screen of that size (WIDTHxHEIGHT).</summary>
    public static (int Code, string Output) RunOn(string work, string screen, params string[] gameArgs)
    {
        var result = RunOnce(work, screen, gameArgs);
        // xvfb-run's own failure (starting or cleaning up its server) says nothing of the game: once more.
        if (result.Code != 0 && result.Output.Contains("xvfb-run: error", StringComparison.Ordinal)) result = RunOnce(work, screen, gameArgs);
        return result;
    }

    private static (int Code, string Output) RunOnce(string work, string screen, string[] gameArgs)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        Assert.True(File.Exists(exe), "the game was not built beside the tests: " + exe);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var config = Path.Combine(work, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{Pictures(work)}\"\n");
        psi.Environment["XDG_CONFIG_HOME"] = config;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "dotnet", exe }) psi.ArgumentList.Add(a);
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

    /// <summary>
    /// Runs a shell line under an Xvfb of its own (SERVER is Xvfb's screen arguments), for tests that drive the window
    /// with the X server's own pointer and keys; fails the test with the output when the line does not end with 0.
    /// </summary>
    public static async Task Shell(string server, string shell)
    {
        var psi = new ProcessStartInfo { FileName = "xvfb-run", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", server, "sh", "-c", shell }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the runs did not finish");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await output}{await errors}");
    }

    /// <summary>Mean difference of two screenshots of one size, 0 to 255, over every STEP-th pixel of every STEP-th row.</summary>
    public static double Difference(PixelZoo.Platform.Texture2D a, PixelZoo.Platform.Texture2D b, int step)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0;
        for (int y = 0; y < a.Height; y += step)
            for (int x = 0; x < a.Width; x += step)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum * 255 / 3 / ((a.Width / step) * (a.Height / step));
    }

    public static string Pictures(string work) => Path.Combine(work, "pictures");

    public static JsonElement Dump(string work, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, name)));
        return doc.RootElement.Clone();
    }
}

/// <summary>The real game started in a window and left running, for a test that signals it as the system would.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout, stderr;
    private readonly string marker;

    /// <param name="marker">An argument only this run has (its data folder), to find the game's own process.</param>
    public RunningGame(string work, string marker, params string[] gameArgs)
    {
        this.marker = marker;
        var exe = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        Assert.True(File.Exists(exe), "the game was not built beside the tests: " + exe);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var config = Path.Combine(work, "config");
        Directory.CreateDirectory(config);
        psi.Environment["XDG_CONFIG_HOME"] = config;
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
        process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The game's own process (under xvfb-run it is a child of the wrapper), found by its marker argument.</summary>
    public int GamePid()
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string cmd;
            try { cmd = File.ReadAllText(Path.Combine(dir, "cmdline")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var args = cmd.Split('\0');
            if (args.Length > 1 && args[0].EndsWith("dotnet", StringComparison.Ordinal) && args.Any(a => a.EndsWith("PixelZoo.dll", StringComparison.Ordinal)) && args.Contains(marker))
                return pid;
        }
        return -1;
    }

    /// <summary>Waits for the run to end; its exit code (the game's own, which xvfb-run passes on) and its output.</summary>
    public (int Code, string Output) Wait(int milliseconds = 60_000)
    {
        if (!process.WaitForExit(milliseconds))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
