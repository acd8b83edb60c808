using System.Diagnostics;

namespace PixelZoo.Bench;

/// <summary>
/// Cold start (process launch to the first presented frame) and peak memory of the game, which opens every category
/// once after its title, against a bare Raylib-cs program opening the same window and drawing one sprite. Runs the
/// built executables, alternating which goes first; run it under xvfb-run.
/// </summary>
public static class StartBench
{
    /// <param name="startOnly">Quit each program after its first frame (`--frames 1`): the whole process, launch to
    /// exit, and the peak memory of the title alone.</param>
    /// <param name="gameEnv">NAME=VALUE settings for the game's runtime only, to try one without a rebuild.</param>
    public static int Run(int runs, bool startOnly = false, string[]? gameEnv = null)
    {
        var root = RepoRoot();
        var game = Path.Combine(root, "src/PixelZoo/bin/Release/net10.0/PixelZoo");
        var bare = Path.Combine(root, "bench/BareRaylib/bin/Release/net10.0/BareRaylib");
        foreach (var exe in new[] { game, bare })
            if (!File.Exists(exe)) throw new FileNotFoundException($"build it first (dotnet build -c Release): {exe}");
        var data = FinishedPictures.Folder(ThumbnailBench.Category);
        var work = Directory.CreateTempSubdirectory("pz-start-").FullName;
        var dump = Path.Combine(work, "dump.json");
        var script = Path.Combine(work, "all-categories.txt");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "all-categories.txt")).Replace("{DUMP}", dump));
        var sprite = Path.Combine(root, "assets/Category/0.png");

        var gameStart = new List<double>();
        var bareStart = new List<double>();
        var gameRss = new List<double>();
        var gameWhole = new List<double>();
        var bareWhole = new List<double>();
        var otherWhole = new List<double>();
        var bareRss = new List<double>();
        // Another build of the game to set beside this one in the same run (an earlier commit's), when named.
        var other = Environment.GetEnvironmentVariable("PZ_BENCH_BASE");
        var otherStart = new List<double>();
        var otherRss = new List<double>();
        for (int i = -1; i < runs; i++) // one warm-up of each, for the disk cache
        {
            bool gameFirst = i % 2 == 0;
            for (int k = 0; k < 2; k++)
            {
                bool isGame = (k == 0) == gameFirst;
                var (start, rss, whole) = isGame
                    ? Launch(game, gameEnv ?? [], startOnly ? ["--data-dir", data, "--frames", "1", "--report-start"] : ["--data-dir", data, "--script", script, "--report-start"], work)
                    : Launch(bare, [], [sprite, startOnly ? "1" : "120"], work);
                if (isGame && !startOnly && !File.ReadAllText(dump).Contains("\"Gallery\"", StringComparison.Ordinal))
                    throw new InvalidOperationException("the game did not reach the last picture list");
                if (isGame && !startOnly) File.Delete(dump);
                if (i < 0) continue;
                (isGame ? gameStart : bareStart).Add(start);
                (isGame ? gameRss : bareRss).Add(rss);
                (isGame ? gameWhole : bareWhole).Add(whole);
            }
            if (other != null)
            {
                var (start, rss, whole) = Launch(other, gameEnv ?? [], startOnly ? ["--data-dir", data, "--frames", "1", "--report-start"] : ["--data-dir", data, "--script", script, "--report-start"], work);
                if (File.Exists(dump)) File.Delete(dump);
                if (i < 0) continue;
                otherStart.Add(start);
                otherRss.Add(rss);
                otherWhole.Add(whole);
            }
        }
        if (!startOnly) Report("start to first frame (ms)", gameStart, bareStart);
        Report("peak RSS (MiB)", gameRss, bareRss);
        if (startOnly) Report("whole process, one frame (ms)", gameWhole, bareWhole);
        if (other != null)
        {
            if (!startOnly) Report("the other build: start to first frame (ms)", otherStart, bareStart);
            Report("the other build: peak RSS (MiB)", otherRss, bareRss);
            if (startOnly) Report("the other build: whole process, one frame (ms)", otherWhole, bareWhole);
        }
        Directory.Delete(work, true);
        return 0;
    }

    private static void Report(string what, List<double> game, List<double> bare)
    {
        double g = Stats.Median(game), b = Stats.Median(bare);
        Console.WriteLine($"{what}: game median {g:0.0} ({Stats.Range(game)}), bare median {b:0.0} ({Stats.Range(bare)}), ratio {g / b:0.00}");
    }

    /// <summary>Milliseconds from launch to the "first frame" line, the peak resident memory in MiB, and milliseconds
    /// from launch to the process's exit.</summary>
    private static (double Start, double PeakMiB, double Whole) Launch(string exe, string[] env, string[] args, string work)
    {
        var timeFile = Path.Combine(work, "time.txt");
        var psi = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
        foreach (var a in new[] { "-f", "%M", "-o", timeFile, exe }.Concat(args)) psi.ArgumentList.Add(a);
        foreach (var kv in env) psi.Environment[kv[..kv.IndexOf('=')]] = kv[(kv.IndexOf('=') + 1)..];
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double start = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (double.IsNaN(start) && line == "first frame") start = sw.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        double whole = sw.Elapsed.TotalMilliseconds;
        // A run of one frame ends before it could say its first frame was shown: only its whole process counts.
        bool oneFrame = args.Contains("--frames") && args[Array.IndexOf(args, "--frames") + 1] == "1";
        if (p.ExitCode != 0 || (double.IsNaN(start) && !oneFrame)) throw new InvalidOperationException($"{exe} failed (exit {p.ExitCode})");
        double kib = double.Parse(File.ReadAllLines(timeFile).Last(l => l.Trim().Length > 0), System.Globalization.CultureInfo.InvariantCulture);
        return (start, kib / 1024, whole);
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PixelZoo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("PixelZoo.slnx not found above the benchmark");
    }
}
