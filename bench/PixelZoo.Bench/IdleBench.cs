using System.Diagnostics;
using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>
/// What a still screen costs, and how soon an input shows.
/// "idle-cpu [RUNS] [board|title|finish]": the built game left alone on a screen (a still board, the title, the finish
/// view of a picture just completed) against the bare Raylib-cs program, both at the 60 fps cap, as processes: CPU
/// seconds (user and system, every thread) over a window of wall time once each has settled. The title and the
/// finish view are measured from 10 s of game time after they open, past their opening decorations.
/// "idle-latency": in one window, the board at the cap with unchanged frames left undrawn against drawing every frame;
/// a key press arrives at a random moment and is timed until the frame showing it is presented.
/// </summary>
public static class IdleBench
{
    private const double SettleSeconds = 4, MeasureSeconds = 10;

    public static int Cpu(int runs, string[] gameArgs)
    {
        string screen = "board";
        if (gameArgs.Length > 0 && gameArgs[0] is "board" or "title" or "finish")
        {
            screen = gameArgs[0];
            gameArgs = gameArgs[1..];
        }
        var root = StartBench.RepoRoot();
        var game = Path.Combine(root, "src/PixelZoo/bin/Release/net10.0/PixelZoo");
        var bare = Path.Combine(root, "bench/BareRaylib/bin/Release/net10.0/BareRaylib");
        foreach (var exe in new[] { game, bare })
            if (!File.Exists(exe)) throw new FileNotFoundException($"build it first (dotnet build -c Release): {exe}");
        var data = Directory.CreateTempSubdirectory("pz-idle-").FullName;
        // A player who has seen the tutorial, so the board opens still.
        File.WriteAllText(Path.Combine(data, Settings.FileName), "{\"IsUserLearning\": 1}");
        var sprite = Path.Combine(root, "assets/Category/0.png");
        string[] boardArgs = ["--data-dir", data, "--scene", "Main", "--category", "5", "--model", "30", "--frames", "100000000", .. gameArgs];
        // The title and the finish view are measured once their opening has played in game time (a scripted run's
        // frames are 1/60 s of game time each, however long they take on a busy machine): the script writes a dump
        // then, and the window of measuring starts at that file.
        var settled = Path.Combine(data, "settled.json");
        var script = Path.Combine(data, "screen.txt");
        if (screen == "title")
        {
            File.WriteAllLines(script, ["wait 10", "dump " + settled]);
            boardArgs = ["--data-dir", data, "--scene", "Home", "--frames", "100000000", "--script", script, .. gameArgs];
        }
        if (screen == "finish")
        {
            // The bucket on every colour in turn finishes the picture; the finish view then plays its opening.
            File.WriteAllLines(script, ["wait 1", .. Enumerable.Range(0, 80).Select(k => k % 2 == 0 ? "key B" : "frames 2"), "wait 10", "dump " + settled]);
            boardArgs = [.. boardArgs, "--script", script];
        }
        double settle = SettleSeconds;
        string? settledFile = screen == "board" ? null : settled;
        var g = new List<double>();
        var b = new List<double>();
        // Another build of the game to set beside this one in the same run (an earlier commit's), when named.
        var other = Environment.GetEnvironmentVariable("PZ_BENCH_BASE");
        var o = new List<double>();
        Console.WriteLine($"{screen}: CPU over {MeasureSeconds} s after {settle} s settling; game {string.Join(' ', boardArgs)}");
        for (int i = 0; i < runs; i++)
        {
            bool gameFirst = i % 2 == 0;
            for (int k = 0; k < 2; k++)
            {
                bool isGame = (k == 0) == gameFirst;
                double share = isGame ? CpuShare(game, boardArgs, settle, settledFile) : CpuShare(bare, [sprite, "100000000"], settle, null);
                (isGame ? g : b).Add(share);
                Console.WriteLine($"  run {i + 1} {(isGame ? "game" : "bare")}: {share * 100:0.00} % of a core");
            }
            if (other != null)
            {
                double share = CpuShare(other, boardArgs, settle, settledFile);
                o.Add(share);
                Console.WriteLine($"  run {i + 1} other build: {share * 100:0.00} % of a core");
            }
        }
        double gm = Stats.Median(g), bm = Stats.Median(b);
        Console.WriteLine($"idle CPU: game median {gm * 100:0.00} % of a core ({Range(g)}), bare median {bm * 100:0.00} % ({Range(b)}), ratio {gm / bm:0.000}");
        if (other != null)
            Console.WriteLine($"  other build: median {Stats.Median(o) * 100:0.00} % of a core ({Range(o)}), ratio {Stats.Median(o) / bm:0.000}");
        Directory.Delete(data, true);
        return 0;
    }

    private static string Range(List<double> xs) => $"{xs.Min() * 100:0.00} to {xs.Max() * 100:0.00}";

    /// <summary>The process's CPU time over the measured window, as a share of one core.</summary>
    private static double CpuShare(string exe, string[] args, double settle, string? settledFile)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        // The game runs in its own process; this one only waits out the settling and the measured seconds.
#pragma warning disable RS0030
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            if (settledFile != null)
            {
                var until = Stopwatch.StartNew();
                while (!File.Exists(settledFile) && !p.HasExited && until.Elapsed.TotalSeconds < 180) Thread.Sleep(100);
                if (!File.Exists(settledFile)) throw new InvalidOperationException("the screen's opening never ended");
                File.Delete(settledFile);
                Thread.Sleep(500);
            }
            if (p.HasExited) throw new InvalidOperationException($"{exe} ended early (exit {p.ExitCode})");
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
#pragma warning restore RS0030
            p.Refresh();
            var cpu1 = p.TotalProcessorTime;
            return (cpu1 - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
    }

    // ---- latency of the first frame after an input ----

    public static int Latency(int presses)
    {
        var assets = Pictures.Assets(64, 64);
        var data = Pictures.Data(withProgress: false);
        try
        {
            var input = new ManualInput();
            using var host = new RaylibHost("Pixel Zoo bench", input); // the game's own window: capped at 60, vsync on
            var loop = new FrameLoop(host, new PixelZooGame(), new EngineOptions { DataDirectory = data, AssetsDirectory = assets },
                e => e.Services.Add<IInstalledApps>(new DesktopInstalledApps()));
            Pictures.Choose();
            loop.Load(MainScene.Name);
            loop.Run(120);
            var gm = loop.Engine.Scenes.FindAll<GameManager>().Single();
            if (!gm.IsReady) throw new InvalidOperationException("the board did not open");
            var random = new Random(13);
            var skip = new List<double>();
            var draw = new List<double>();
            long skippedBefore = host.FramesSkipped;
            for (int i = 0; i < presses; i++)
            {
                bool skipping = i % 2 == 0;
                host.SkipUnchangedFrames = skipping;
                // Let the selection settle, so the screen is still again (and, when skipping, left undrawn).
                loop.Run(30);
                var at = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * 0.1 * Stopwatch.Frequency);
                while (Stopwatch.GetTimestamp() < at) loop.RunFrame();
                // The press arrived at 'at'; the first frame to start after it reads it.
                long presented = host.FramesPresented;
                input.PressKey(Key.Tab);
                loop.RunFrame();
                double ms = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                if (host.FramesPresented == presented) throw new InvalidOperationException("the frame after the press was not drawn");
                (skipping ? skip : draw).Add(ms);
            }
            Console.WriteLine($"frames left undrawn while still: {host.FramesSkipped - skippedBefore}");
            Report("unchanged frames undrawn", skip);
            Report("every frame drawn", draw);
            Console.WriteLine($"ratio of medians {Stats.Median(skip) / Stats.Median(draw):0.00}");
            return 0;
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
    }

    private static void Report(string what, List<double> ms) =>
        Console.WriteLine($"{what}: press to presented, median {Stats.Median(ms):0.00} ms, p90 {Stats.Percentile(ms, 0.9):0.00}, max {ms.Max():0.00} ({ms.Count} presses)");
}
