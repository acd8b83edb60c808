using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace PixelZoo.Bench;

public static class Program
{
    /// <summary>
    /// No arguments: the scan benchmarks. "frames [board|paint|gestures]": frame times in a real window.
    /// "alloc [window]": bytes allocated per steady frame.
    /// "scan-parts [side]": a Stopwatch breakdown of the scan. "import": a 4,000 × 4,000 photo to a 64-cell pattern. Anything else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameBench.Run(args.Length > 1 ? args[1] : "board", args.Contains("msaa"));
        if (args.Length > 0 && args[0] == "alloc") return AllocBench.Run(window: args.Length > 1 && args[1] == "window");
        if (args.Length > 0 && args[0] is "thumbnails" or "thumbnails-window") return ThumbnailBench.Run(args[0] == "thumbnails-window", args.Length > 1 && args[1] == "as-played");
        if (args.Length > 0 && args[0] == "scroll") return ScrollBench.Run();
        if (args.Length > 0 && args[0] == "library") return LibraryBench.Run(args.Length > 1 ? int.Parse(args[1]) : 6);
        if (args.Length > 0 && args[0] == "history") return HistoryBench.Run();
        if (args.Length > 0 && args[0] is "start" or "start-only") return StartBench.Run(args.Length > 1 ? int.Parse(args[1]) : 12, args[0] == "start-only", args.Skip(2).ToArray());
        if (args.Length > 0 && args[0] == "idle-cpu") return IdleBench.Cpu(args.Length > 1 ? int.Parse(args[1]) : 6, args.Skip(2).ToArray());
        if (args.Length > 0 && args[0] == "idle-latency") return IdleBench.Latency(args.Length > 1 ? int.Parse(args[1]) : 60);
        if (args.Length > 0 && args[0] == "visit") return VisitBench.Run(args.Length > 1 ? int.Parse(args[1]) : 256, args.Length > 2 ? int.Parse(args[2]) : 3);
        if (args.Length > 0 && args[0] == "play-memory")
            return PlayMemoryBench.Run(args.Length > 1 ? int.Parse(args[1]) : 2000, args.Length > 2 ? int.Parse(args[2]) : 1, args.Length > 3 ? int.Parse(args[3]) : 100);
        if (args.Length > 0 && args[0] == "png-levels") return PngLevels.Run();
        if (args.Length > 0 && args[0] == "import") return ImportBench.Run();
        if (args.Length > 0 && args[0] == "scan-parts") return ScanParts.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
        // Reports stay beside the build output, not in whatever folder the run started from.
        var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
        // The machine is shared: the load beside the figures says how quiet it was.
        Console.WriteLine("load average before: " + LoadAverage());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length == 0 ? ["--filter", "*"] : args, config);
        Console.WriteLine("load average after: " + LoadAverage());
        return 0;
    }

    /// <summary>The 1, 5 and 15 minute load averages (Linux), or "unknown".</summary>
    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }
}
