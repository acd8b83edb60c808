/*
 * Times opening a category against decoding the same files directly, and prints medians, ranges
 * and the ratio of the two. Run finds the files and hands them to a headless or a windowed loop;
 * both warm up first, tap the category's cell, step frames until the picture list is the current
 * scene, and run the decode loop before or after by turns. Check then throws unless the load
 * filled the shared static thumbnail list, so a failed load yields no figures. Stats holds the
 * arithmetic, which the start benchmark uses as well.
 */
using System.Diagnostics;
using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>
/// The thumbnails of the 46-model category loaded from finished picture files (tap on its cell until the picture list
/// is in), against reading and decoding the same files in a tight loop. Headless, and in a real window where every
/// frame of the load is timed too.
/// </summary>
public static class ThumbnailBench
{
    /// <summary>
    /// Selects the picture folder here and in the start benchmark, the index into the per-category
    /// lists and the cell to tap, "category5"; the four have to agree.
    /// </summary>
    public const int Category = 5;
    private const int Reps = 15;

    /// <param name="asPlayed">The window as the game runs it: capped at 60 frames a second, unchanged frames undrawn.</param>
    public static int Run(bool window, bool asPlayed = false)
    {
        var folder = FinishedPictures.Folder(Category);
        var files = FinishedPictures.Files(folder, Category);
        Console.WriteLine($"{files.Length} finished pictures, {files.Sum(f => new FileInfo(f).Length) / 1024} KiB, " +
                          $"{PngCodec.Decode(File.ReadAllBytes(files[0]))!.Width} px wide (model 0)");
        // asPlayed matters to the window only; a headless run ignores it.
        return window ? RunWindow(folder, files, asPlayed) : RunHeadless(folder, files);
    }

    /// <summary>Read and decode every file, as the loader would at best.</summary>
    public static double DecodeAll(string[] files)
    {
        // The clock covers the disk reads as well as the decoding. A file that does not decode
        // throws, since skipping it would make the loop look faster than the work it stands for.
        var sw = Stopwatch.StartNew();
        foreach (var f in files)
            if (PngCodec.Decode(File.ReadAllBytes(f)) == null) throw new InvalidDataException(f);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Every round starts a fresh host and game, so nothing held by the engine carries over from
    /// one round to the next.
    /// </summary>
    private static int RunHeadless(string folder, string[] files)
    {
        var load = new List<double>();
        var decode = new List<double>();
        int frames = 0;
        for (int rep = -2; rep < Reps; rep++) // two warm-ups
        {
            var host = HeadlessHost.Start(folder, new PixelZooGame());
            host.Engine.Settings.SetInt("IsUserLearning", 1);
            host.LoadScene(HomeScene.Name).Step(2).LoadScene(CategoryScene.Name).Step(2);
            // The cell and its place on screen are looked up before the clock starts, which keeps
            // the search out of the load time.
            var cell = host.Find("category" + Category)!;
            var p = host.ScreenCentre(cell);
            // Alternate which side goes first, so drift in the machine's load falls on both.
            double d1 = rep % 2 == 0 ? DecodeAll(files) : 0;
            var sw = Stopwatch.StartNew();
            host.Tap(p.X, p.Y);
            int n = 2;
            // The limit of 1000 keeps a list that never opens from hanging the benchmark; Check
            // then looks at whatever was loaded.
            while (host.Engine.Scenes.Current.Name != GalleryScene.Name && n < 1000) { host.Step(); n++; }
            double t = sw.Elapsed.TotalMilliseconds;
            double d2 = rep % 2 != 0 ? DecodeAll(files) : 0;
            // Runs after the clock was read, so it costs the result nothing, and before the
            // warm-ups are dropped, so they are checked too.
            Check(host.Engine, folder);
            if (rep < 0) continue;
            load.Add(t);
            // Just one of the two ran in this round and the other is 0, so the sum is that one's
            // time. Rounds 0 to 14 decode first 8 times and last 7 times.
            decode.Add(d1 + d2);
            frames = n;
        }
        double ml = Stats.Median(load), md = Stats.Median(decode);
        Console.WriteLine($"headless load: median {ml:0.0} ms over {frames} frames (runs {Stats.Range(load)})");
        Console.WriteLine($"decode loop:   median {md:0.0} ms (runs {Stats.Range(decode)})");
        Console.WriteLine($"ratio load / decode: {ml / md:0.00}");
        return 0;
    }

    /// <summary>
    /// One window and one engine serve all rounds, unlike the headless run, so each round has to
    /// bring the game back to the same starting state itself.
    /// </summary>
    private static int RunWindow(string folder, string[] files, bool asPlayed)
    {
        var input = new ManualInput();
        using var host = BenchWindow.Open(input);
        if (asPlayed)
        {
            host.SetFrameCap(60);
            host.SkipUnchangedFrames = true;
        }
        var loop = BenchWindow.Game(host, folder);
        var engine = loop.Engine;
        loop.Load(HomeScene.Name);
        for (int i = 0; i < 30; i++) loop.RunFrame();

        var load = new List<double>();
        var decode = new List<double>();
        var still = new List<double>();
        var during = new List<double>();
        var worst = new List<double>();
        var firstList = new List<double>();
        var stillList = new List<double>();
        var panelFrames = new List<double>();
        var loadParts = new List<TimedFrame>();
        var worstParts = new List<TimedFrame>();
        int frames = 0;
        for (int rep = -1; rep < Reps; rep++)
        {
            // Each round is a first visit of the category in its run.
            GlobalValues.listofList[Category].Clear();
            loop.Load(CategoryScene.Name);
            for (int i = 0; i < 90; i++) loop.RunFrame(); // the screen settles: its panels have finished moving
            var stillFrames = new List<double>();
            for (int i = 0; i < 60; i++) stillFrames.Add(Timed(loop));
            // The same screen with its loading panel up and nothing loading: what the panel costs to draw.
            var panel = engine.Scenes.Find("loadingPanel", includeInactive: true)!;
            panel.SetActive(true);
            // These untimed frames let the switch of the panel pass, so its cost stays out of the
            // samples; the same is done after hiding it.
            for (int i = 0; i < 4; i++) loop.RunFrame();
            for (int i = 0; i < 30; i++) panelFrames.Add(Timed(loop));
            panel.SetActive(false);
            for (int i = 0; i < 4; i++) loop.RunFrame();
            double d1 = rep % 2 == 0 ? DecodeAll(files) : 0;

            var p = Automation.ScreenCentre(engine, engine.Scenes.Find("category" + Category)!);
            var frameTimes = new List<double>();
            loadParts.Clear();
            var sw = Stopwatch.StartNew();
            // The tap spans two frames: the pointer is down for the first and up from the second
            // on. Both are timed as part of the load.
            input.Pointer = p;
            input.Held = true;
            frameTimes.Add(Keep(loadParts, TimedFrame.Of(loop)));
            input.Held = false;
            while (engine.Scenes.Current.Name != GalleryScene.Name && frameTimes.Count < 5000) frameTimes.Add(Keep(loadParts, TimedFrame.Of(loop)));
            double t = sw.Elapsed.TotalMilliseconds;
            double first = Timed(loop); // the list's first frame, which uploads the visible thumbnails
            for (int i = 0; i < 60; i++) loop.RunFrame(); // the list settles: it scrolls to the model opened last
            var stillListFrames = new List<double>();
            for (int i = 0; i < 60; i++) stillListFrames.Add(Timed(loop));
            double d2 = rep % 2 != 0 ? DecodeAll(files) : 0;
            Check(engine, folder);
            if (rep < 0) continue;
            load.Add(t);
            decode.Add(d1 + d2);
            still.AddRange(stillFrames);
            // One median per load goes in here, while the still frames are pooled one by one, so
            // the figure printed for the load is a median of medians.
            during.Add(Stats.Median(frameTimes));
            worst.Add(frameTimes.Max());
            // loadParts is cleared and reused each round; the frame kept here is a struct, hence a
            // copy that outlives the clearing.
            worstParts.Add(loadParts.MaxBy(f => f.Ms));
            firstList.Add(first);
            stillList.AddRange(stillListFrames);
            frames = frameTimes.Count;
        }
        double ml = Stats.Median(load), md = Stats.Median(decode);
        Console.WriteLine($"window load: median {ml:0.0} ms over {frames} frames (runs {Stats.Range(load)})");
        Console.WriteLine($"decode loop: median {md:0.0} ms (runs {Stats.Range(decode)})");
        Console.WriteLine($"ratio load / decode: {ml / md:0.00}");
        Console.WriteLine($"category screen still: median frame {Stats.Median(still):0.00} ms, p90 {Stats.Percentile(still, 0.9):0.00} ms");
        Console.WriteLine($"during the load: median frame {Stats.Median(during):0.00} ms; longest frame per load median {Stats.Median(worst):0.00} ms, " +
                          $"worst {worst.Max():0.00} ms");
        Console.WriteLine($"first frame of the list: median {Stats.Median(firstList):0.00} ms");
        double sl = Stats.Median(stillList);
        Console.WriteLine($"picture list still: median frame {sl:0.00} ms; longest frame of a load / that: median {Stats.Median(worst) / sl:0.00}, " +
                          $"worst {worst.Max() / sl:0.00}");
        Console.WriteLine($"category screen with its loading panel up, nothing loading: median frame {Stats.Median(panelFrames):0.00} ms " +
                          $"({Stats.Median(panelFrames) / Stats.Median(still):0.00} × the screen without it, {Stats.Median(panelFrames) / sl:0.00} × the still list)");
        Console.WriteLine($"the longest frame of each load: the renderer's part median {Stats.Median(worstParts.Select(f => f.RenderMs)):0.00} ms, " +
                          $"the game's part median {Stats.Median(worstParts.Select(f => f.GameMs)):0.00} ms, max {worstParts.Max(f => f.GameMs):0.00} ms; " +
                          $"{worstParts.Count(f => f.Gen0 + f.Gen1 + f.Gen2 > 0)} of {worstParts.Count} held a collection");
        return 0;
    }

    /// <summary>
    /// Stores the frame with its parts and passes on its total, so one measured frame feeds both
    /// lists.
    /// </summary>
    private static double Keep(List<TimedFrame> into, TimedFrame f)
    {
        into.Add(f);
        return f.Ms;
    }

    /// <summary>
    /// Wall time alone, without the collector counts that TimedFrame.Of reads around a frame.
    /// </summary>
    private static double Timed(FrameLoop loop)
    {
        var sw = Stopwatch.StartNew();
        loop.RunFrame();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The load really took the files: the list's first screen is decoded finished pictures, the rest stand-ins.</summary>
    private static void Check(Engine engine, string folder)
    {
        // Three things must hold: one entry per model, the whole first screen in the cache, and no
        // entry that is null or anything but a placeholder or a texture named "thumbnail…". The
        // folder only serves the message.
        var list = GlobalValues.listofList[Category];
        var (from, to) = ThumbnailCache.FirstScreen(engine, Category);
        if (list.Count != GlobalValues.totalModels[Category] || !ThumbnailCache.HasAll(Category, from, to) ||
            list.Any(s => s == null || !(ThumbnailCache.IsPlaceholder(s) || s.Name.StartsWith("thumbnail", StringComparison.Ordinal))))
            throw new InvalidOperationException($"the first screen's thumbnails were not loaded from {folder}");
    }
}

public static class Stats
{
    public static double Median(IEnumerable<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Interpolates between the two nearest sorted values; q must lie in 0 to 1. For 1, 2, 3, 10
    /// and q = 0.9 the position is 2.7, giving 3 + 7 × 0.7 = 7.9. An empty input gives NaN.
    /// </summary>
    public static double Percentile(IEnumerable<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        double at = q * (s.Length - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return s[lo] + (s[hi] - s[lo]) * (at - lo);
    }

    /// <summary>
    /// Throws on an empty collection, where Median gives NaN, so callers need at least one counted
    /// run.
    /// </summary>
    public static string Range(IReadOnlyCollection<double> xs) => $"{xs.Min():0.0} to {xs.Max():0.0}";
}
