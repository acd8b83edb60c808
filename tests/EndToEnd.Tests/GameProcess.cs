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

    public static string Pictures(string work) => Path.Combine(work, "pictures");

    public static JsonElement Dump(string work, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, name)));
        return doc.RootElement.Clone();
    }
}
