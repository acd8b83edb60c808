/*
 * Times a window-based game on a generated picture library and prints the figures as table rows.
 * Run drives it in a fixed order: Make prepares the files, Use swaps the static collection tables
 * in GlobalValues, and Game then builds a FrameLoop that reads them, so Use has to come before
 * Game. One game serves the scrolling and My works measurements; start-up comes last, with new
 * games on the same host. The frame-time loops start at round -1, whose timings are dropped as
 * warm-up. The exit code reflects blank thumbnails alone, while the targets are only printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>
/// A library of 5,000 pictures in 50 collections, made in code, in one real window: start-up to the first frame
/// against the shipped library, the largest list scrolled from top to bottom against it held still (and the longest
/// frame, and resident memory after its first screen and after the whole list), and My works opened with 500 started
/// pictures.
/// </summary>
public static class LibraryBench
{
    /// <summary>
    /// The counts must agree: 590 + 49 × 90 = 5,000 pictures, and 5,000 / 500 = 10 is the step at
    /// which Make starts one. Changing one of them without the others makes Make's final count
    /// check throw, or changes the total.
    /// </summary>
    public const int Collections = 50, Largest = 590, Others = 90, Started = 500;
    /// <summary>
    /// Frames in one scrolling stretch; half of it, 30, is the still stretch before it.
    /// </summary>
    private const int Block = 60;

    /// <summary>
    /// Held from before Use first overwrites the GlobalValues arrays, so the shipped tables can be
    /// put back.
    /// </summary>
    private static readonly string[] ShippedNames = GlobalValues.collections;
    private static readonly int[] ShippedCounts = GlobalValues.collectionModels;

    private static readonly string[] Names = Enumerable.Range(0, Collections).Select(i => "Collection " + (i + 1).ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// The large collection sits at index 0, which is why Run opens GlobalValues.FirstCollection to
    /// reach it.
    /// </summary>
    private static readonly int[] Counts = Enumerable.Range(0, Collections).Select(i => i == 0 ? Largest : Others).ToArray();

    /// <summary>Where the synthetic library lives: its assets and a data folder with 500 started pictures.</summary>
    private static string Root => Path.Combine(Path.GetTempPath(), "pz-bench-library-v1");

    /// <summary>
    /// Needs at least one round: with none the lists stay empty and Row throws on Min. Returns 0
    /// when no blank thumbnail was left in view after any pass, otherwise 1.
    /// </summary>
    public static int Run(int rounds)
    {
        var (assets, data) = Make();
        var shippedData = Pictures.Data(withProgress: false);
        var input = new ManualInput();
        using var host = BenchWindow.Open(input);
        Console.WriteLine($"library: {Counts.Sum()} pictures in {Collections} collections (the largest {Largest}), {Started} started; load {Load()}");

        // The largest list, on the synthetic library.
        Use(library: true);
        var game = Game(host, data, assets);
        var engine = game.Engine;
        game.Load(HomeScene.Name);
        for (int i = 0; i < 30; i++) game.RunFrame();
        int largest = GlobalValues.FirstCollection;
        Open(game, largest);
        var list = engine.Scenes.FindAll<RecyclingListView>().Single();
        // The pointer rests over the list so that the wheel input goes to it.
        input.Pointer = Automation.ScreenCentre(engine, list.GameObject);
        for (int i = 0; i < 60; i++) game.RunFrame();
        double rssFirst = Resident();
        // The wheel direction that moves down the list is found by trial, so the position is put
        // back to 0 afterwards and the passes begin at the top.
        float sign = ScrollBench.WheelSign(game, input, list);
        list.ScrollPosition = 0;
        for (int i = 0; i < 30; i++) game.RunFrame();

        var still = new List<double>();
        var scrolling = new List<double>();
        var longest = new List<double>();
        var stillMedians = new List<double>();
        List<double> gen2Frames = new(), stillLongest = new(), longestRender = new();
        List<TimedFrame> scrollFrames = new(), stillFrames = new();
        int blanksLeft = 0, passes = 0;
        double rssAfter = 0;
        // Round -1 warms up: its frame times stay out of still, scrolling and longest, but its
        // blanks count and rssAfter is taken from it.
        for (int r = -1; r < rounds; r++)
        {
            // Top to bottom a notch a frame, then back up to the top the same way, in stretches of 60 frames with 30
            // frames held still between them, so the machine's drift falls on both alike.
            var pass = new List<double>();
            var held = new List<double>();
            var passParts = new List<TimedFrame>();
            var stillParts = new List<TimedFrame>();
            foreach (bool down in new[] { true, false })
            {
                // Read again for each direction: the far end of the scroller's range going down, 0
                // coming back.
                float end = down ? list.Scroller.Range.Y : 0;
                // Half a unit of tolerance ends the pass, as the position need not land exactly on
                // the end. The cap of 20,000 frames stops a list that no longer moves from looping
                // forever; pass covers both directions, so they share it.
                while (Math.Abs(list.ScrollPosition - end) > 0.5f && pass.Count < 20000)
                {
                    // Still frames are taken just before each scrolling stretch, at whatever
                    // position the list has reached.
                    for (int i = 0; i < Block / 2; i++) held.Add(Keep(stillParts, TimedFrame.Of(game)));
                    for (int i = 0; i < Block && Math.Abs(list.ScrollPosition - end) > 0.5f; i++)
                    {
                        input.Scroll(down ? sign : -sign);
                        // The generation 2 count is read on both sides of the frame, so a rise
                        // ties a full collection to that very frame.
                        int g2 = GC.CollectionCount(2);
                        double f = Keep(passParts, TimedFrame.Of(game));
                        pass.Add(f);
                        if (GC.CollectionCount(2) > g2) gen2Frames.Add(f);
                    }
                }
                // Thirty untimed frames let pending thumbnails arrive before blanks are counted;
                // counting at once would report pictures still on their way.
                for (int i = 0; i < 30; i++) game.RunFrame();
                blanksLeft += Blanks(list);
                if (down && r == -1) rssAfter = Resident(); // after the first whole pass down
            }
            if (r < 0) continue;
            passes++;
            still.AddRange(held);
            stillMedians.Add(Stats.Median(held));
            stillLongest.Add(held.Max());
            scrolling.AddRange(pass);
            longest.Add(pass.Max());
            // Takes the renderer's share from the same frame that was the longest, not the highest
            // renderer time of the pass.
            longestRender.Add(passParts.MaxBy(f => f.Ms).RenderMs);
            scrollFrames.AddRange(passParts);
            stillFrames.AddRange(stillParts);
        }
        double rssEnd = Resident();
        // Read before My works opens, so the counters cover the largest list alone.
        int resident = ThumbnailCache.Resident(largest), read = ThumbnailCache.Requested, dropped = ThumbnailCache.Dropped;

        // My works with its 500 started pictures, opened from the title as the player does.
        game.Load(HomeScene.Name);
        for (int i = 0; i < 30; i++) game.RunFrame();
        var openTimes = new List<double>();
        var openWorst = new List<double>();
        var worksStill = new List<double>();
        for (int r = -1; r < rounds; r++)
        {
            var frames = new List<double>();
            var sw = Stopwatch.StartNew();
            game.Load(MyWorks.SceneName);
            while (engine.Scenes.Current.Name != GalleryScene.Name && frames.Count < 2000) frames.Add(ScrollBench.Timed(game));
            // Taken once the gallery is the current scene, so it includes the loader's frames but
            // not the 60 that follow. Those still go into frames and so into the longest-frame
            // figure.
            double t = sw.Elapsed.TotalMilliseconds;
            for (int i = 0; i < 60; i++) frames.Add(ScrollBench.Timed(game)); // the list's first second: the screens ahead come in
            var s = new List<double>();
            for (int i = 0; i < Block; i++) s.Add(ScrollBench.Timed(game));
            // Without this check, a list that loaded too few pictures would pass for a fast
            // opening.
            if (GlobalValues.works.Count != Started) throw new InvalidOperationException($"My works holds {GlobalValues.works.Count}");
            game.Load(HomeScene.Name);
            for (int i = 0; i < 30; i++) game.RunFrame();
            if (r < 0) continue;
            openTimes.Add(t);
            openWorst.Add(frames.Max());
            worksStill.Add(Stats.Median(s));
        }

        // Start-up, after the lists (so their memory figures are a single game's): a new game on each library in turn, from building the engine to its first frame presented.
        var startShipped = new List<double>();
        var startLibrary = new List<double>();
        // Twice the rounds, so that each of the two starting orders is timed equally often.
        for (int r = -1; r < 2 * rounds; r++)
        {
            for (int k = 0; k < 2; k++)
            {
                // Swaps which library starts first from round to round, so neither gains from
                // always going second. In round 0, k = 0 gives the library; in round 1, r % 2 is 1
                // and k = 0 gives the shipped one. Round -1 behaves like an odd round, as -1 % 2
                // is -1 in C#.
                bool library = (k == 0) == (r % 2 == 0);
                Use(library);
                // The clock starts after Use and stops after the first RunFrame, so it covers
                // building the game and loading the title, but not opening the window, which the
                // host did once.
                var sw = Stopwatch.StartNew();
                var loop = Game(host, library ? data : shippedData, library ? assets : null);
                loop.Load(HomeScene.Name);
                loop.RunFrame();
                double t = sw.Elapsed.TotalMilliseconds;
                for (int i = 0; i < 5; i++) loop.RunFrame();
                if (r >= 0) (library ? startLibrary : startShipped).Add(t);
            }
        }

        // Puts the shipped tables back, since they are static and outlive this run.
        Use(library: false);
        double ms = Stats.Median(still), mm = Stats.Median(scrolling);
        Console.WriteLine($"load average now: {Load()}");
        Console.WriteLine("| | min | median | max | ratio | target |");
        Console.WriteLine("|---|---:|---:|---:|---:|---|");
        Row("start to first frame, shipped library", startShipped, null, "");
        Row("start to first frame, 5,000 pictures", startLibrary, Stats.Median(startLibrary) / Stats.Median(startShipped), "≤ 1.05 × shipped");
        // Both lists gain one entry per counted round, so equal indexes belong to the same round
        // and drift between rounds cancels in the ratio.
        var pairs = startLibrary.Zip(startShipped, (l, sh) => l / sh).ToList();
        Console.WriteLine($"| the same, round by round (each round starts both) | {pairs.Min():0.00} | {Stats.Median(pairs):0.00} | {pairs.Max():0.00} | | |");
        Row("largest list held still, frame", still, null, "");
        Row("scrolling it top to bottom and back, frame", scrolling, mm / ms, "≤ 1.2 × still");
        Row("longest frame of a pass", longest, Stats.Median(longest) / ms, "≤ 2 × still frame");
        Row("longest still frame between its stretches", stillLongest, Stats.Median(stillLongest) / ms, "");
        Console.WriteLine($"| resident after its first screen | | {rssFirst:0.0} MiB | | | |");
        Console.WriteLine($"| resident after the whole list, first pass down | | {rssAfter:0.0} MiB | | {rssAfter / rssFirst:0.00} | ≤ 1.1 × first screen |");
        Console.WriteLine($"| resident after {passes + 1} passes down and up | | {rssEnd:0.0} MiB | | {rssEnd / rssFirst:0.00} | |");
        Row("My works opened (500 started): to the list", openTimes, null, "");
        Row("its longest frame (to the list's first second)", openWorst, Stats.Median(openWorst) / Stats.Median(worksStill), "≤ 1.5 × its still frame");
        Row("My works held still, frame", worksStill, null, "");
        Console.WriteLine($"thumbnails held at the end: {resident} of {Largest}; read {read}, let go {dropped} (on the largest list); " +
                          $"blank thumbnails in view after a pass settled: {blanksLeft}; still block medians {Stats.Range(stillMedians)} ms");
        Console.WriteLine($"scroll frames: p90 {Stats.Percentile(scrolling, 0.9):0.0} ms, p99 {Stats.Percentile(scrolling, 0.99):0.0} ms; still frames: p90 {Stats.Percentile(still, 0.9):0.0} ms, " +
                          $"p99 {Stats.Percentile(still, 0.99):0.0} ms; {gen2Frames.Count} scroll frames held a full collection (median {Stats.Median(gen2Frames):0.0} ms)");
        // What the long frames are: the renderer's part against the game's own, and the collections.
        Row("the game's part of a still frame (all but the renderer)", stillFrames.Select(f => f.GameMs).ToList(), null, "");
        // The ratio here is the single worst frame over the median still frame, not median over
        // median.
        Row("the game's part of a scroll frame", scrollFrames.Select(f => f.GameMs).ToList(), scrollFrames.Max(f => f.GameMs) / ms, "max / still frame");
        Row("the renderer's part of the longest frame of a pass", longestRender, null, "");
        Console.WriteLine($"scrolling: {TimedFrame.Long(scrollFrames, ms)}; {TimedFrame.Collections(scrollFrames)}");
        Console.WriteLine($"held still: {TimedFrame.Long(stillFrames, ms)}; {TimedFrame.Collections(stillFrames)}");
        // Only the shipped library's data folder goes; the generated library stays for the next
        // run.
        Pictures.Remove(shippedData);
        return blanksLeft == 0 ? 0 : 1;
    }

    /// <summary>
    /// Stores the whole frame record and hands back its milliseconds, so one call fills both the
    /// parts list and the plain list of times.
    /// </summary>
    private static double Keep(List<TimedFrame> into, TimedFrame f)
    {
        into.Add(f);
        return f.Ms;
    }

    /// <summary>
    /// A null ratio leaves its column empty. An empty list throws, from Min.
    /// </summary>
    private static void Row(string what, List<double> xs, double? ratio, string target) =>
        Console.WriteLine($"| {what} | {xs.Min():0.00} ms | {Stats.Median(xs):0.00} ms | {xs.Max():0.00} ms | {(ratio is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) : "")} | {target} |");

    /// <summary>
    /// The first three fields are the 1, 5 and 15 minute load averages; a system without that file
    /// shows a question mark.
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Collects and compacts first, so the figure shows memory still in use rather than garbage
    /// awaiting collection. The aggressive mode demands the highest generation with blocking and
    /// compacting both on.
    /// </summary>
    private static double Resident()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The collections of the library in use, before a game starts on it.</summary>
    private static void Use(bool library)
    {
        // Names and counts are parallel arrays and must be switched together.
        GlobalValues.collections = library ? Names : ShippedNames;
        GlobalValues.collectionModels = library ? Counts : ShippedCounts;
    }

    /// <summary>
    /// The window host is shared between games, while the engine is new each time. A null assets
    /// folder goes with the shipped library. The fixed frame time makes game time advance by 1/60 s
    /// a frame however long the frame really took, so runs do the same work.
    /// </summary>
    private static FrameLoop Game(RaylibHost host, string data, string? assets)
    {
        var loop = new FrameLoop(host, new PixelZooGame(), new EngineOptions { DataDirectory = data, AssetsDirectory = assets },
            e => DesktopServices.Register(e, new RaylibClipboard()))
        { FixedFrameTime = 1f / 60f };
        loop.Engine.Settings.SetInt("IsUserLearning", 1);
        return loop;
    }

    /// <summary>A category opened as its card opens it: the loader, then the list.</summary>
    private static void Open(FrameLoop game, int category)
    {
        // Must be set before the loader is called, and the title scene must be current, since the
        // loader sits on its Music object.
        GlobalValues.currentCategory = category;
        game.Engine.Scenes.Find("Music")!.GetComponent<LoadingScript>()!.loadAllSprites();
        for (int i = 0; i < 2000 && game.Engine.Scenes.Current.Name != GalleryScene.Name; i++) game.RunFrame();
        if (game.Engine.Scenes.Current.Name != GalleryScene.Name) throw new InvalidOperationException("the list did not open");
    }

    /// <summary>Pictures in view still showing their stand-in.</summary>
    private static int Blanks(RecyclingListView list) => list.ActiveRowViews
        .SelectMany(v => ((CellView)v).galleryImages)
        .Count(i => i.GameObject.Parent!.ActiveSelf && (i.Sprite == null || ThumbnailCache.IsPlaceholder(i.Sprite)));

    /// <summary>
    /// The library's assets (the shipped ones but for 50 collections of patterns made in code, each card with a
    /// shipped icon) and a data folder where 500 pictures across them are started, as a finished picture file each
    /// and a line of the library's record. Made once and kept in the temp folder.
    /// </summary>
    private static (string Assets, string Data) Make()
    {
        var assets = Path.Combine(Root, "assets");
        var data = Path.Combine(Root, "data");
        var done = Path.Combine(Root, "made");
        // The marker is written last, so its presence means a complete library and its absence has
        // any partial folder deleted and rebuilt. After a change to what is generated, an existing
        // folder would still be reused unless Root gets a new name.
        if (File.Exists(done)) return (assets, data);
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        Directory.CreateDirectory(assets);
        var real = GameResources.DefaultRoot();
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var name = Path.GetFileName(entry);
            // These two become real folders below, because generated entries are added beside the
            // links to shipped ones.
            if (name is "List" or "Category") continue;
            Directory.CreateSymbolicLink(Path.Combine(assets, name), entry);
        }
        Directory.CreateDirectory(Path.Combine(assets, "List"));
        Directory.CreateDirectory(Path.Combine(assets, "Category"));
        for (int c = 0; c < GlobalValues.categories.Length; c++)
        {
            Directory.CreateSymbolicLink(Path.Combine(assets, "List", N(c)), Path.Combine(real, "List", N(c)));
            File.CreateSymbolicLink(Path.Combine(assets, "Category", N(c) + ".png"), Path.Combine(real, "Category", N(c) + ".png"));
        }
        int[] sides = [24, 32, 40, 48];
        // Four widths by four heights give at most 16 patterns, each made once and reused.
        var patterns = new Dictionary<(int, int), byte[]>();
        Directory.CreateDirectory(Path.Combine(data, "List"));
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"IsUserLearning\": 1 }");
        var record = new StringBuilder("[");
        int started = 0, total = Counts.Sum();
        // A fixed moment, so a rebuild writes the same times.
        long now = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Local).Ticks;
        // Runs on across collections without resetting, so the started pictures fall evenly over
        // the whole library.
        int seen = 0;
        for (int i = 0; i < Collections; i++)
        {
            int c = GlobalValues.FirstCollection + i;
            // The icon index wraps round, as there are more generated collections than shipped
            // icons to borrow.
            File.CreateSymbolicLink(Path.Combine(assets, "Category", N(c) + ".png"),
                Path.Combine(real, "Category", N(GlobalValues.FirstCollection + i % ShippedNames.Length) + ".png"));
            var folder = Path.Combine(assets, "List", N(c));
            Directory.CreateDirectory(folder);
            for (int m = 0; m < Counts[i]; m++, seen++)
            {
                // Width changes with each picture and height with every fourth, so 16 pictures in
                // a row cover all the size pairs. In collection 0, m = 6 gives sides[2] ×
                // sides[1], 40 × 32.
                int w = sides[(m + i) % sides.Length], h = sides[(m / 4 + i) % sides.Length];
                if (!patterns.TryGetValue((w, h), out var texels)) patterns[(w, h)] = texels = Pictures.Make(w, h);
                File.WriteAllBytes(Path.Combine(folder, N(m) + ".png"), PngCodec.EncodeRaw(texels, w, h));
                // Every tenth picture is started, spread over the whole library.
                if (seen % (total / Started) != 0 || started >= Started) continue;
                int cells = 0;
                // Index 3 is the first alpha byte; only cells that are not transparent count as
                // paintable.
                for (int k = 3; k < texels.Length; k += 4) if (texels[k] != 0) cells++;
                // Shares step from a tenth to the whole and repeat every ten. With 400 cells, the
                // third started picture has 400 × 3 / 10 = 120 painted. Multiplying first keeps
                // the integer division from giving 0.
                int painted = cells * (started % 10 + 1) / 10;
                // Each cell becomes a 16 × 16 block, so a 24 × 32 picture makes a 384 × 512 file.
                // All cells are drawn in colour whatever the painted count says.
                var finished = new Texture2D(w * 16, h * 16);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int o = (y * w + x) * 4;
                        var colour = texels[o + 3] == 0 ? Color.White : new Color(texels[o] / 255f, texels[o + 1] / 255f, texels[o + 2] / 255f, 1f);
                        finished.FillRect(new RectInt(x * 16, y * 16, 16, 16), colour);
                    }
                var dir = Path.Combine(data, "List", N(c));
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, N(m) + ".png"), BoardFiles.FinishedFile(PngCodec.Encode(finished), painted, cells));
                if (started > 0) record.Append(',');
                float share = painted / (float)cells;
                // Painted steps back a minute per picture, so the times are all different.
                // Finished stays 0 unless the share is 1, which happens when painted equals cells.
                // Invariant formatting keeps the decimal point valid JSON under any locale.
                record.Append(CultureInfo.InvariantCulture, $"{{\"Category\":{c},\"Model\":{m},\"Share\":{share.ToString("R", CultureInfo.InvariantCulture)},\"Painted\":{now - started * TimeSpan.TicksPerMinute},\"Finished\":{(share >= 1f ? now : 0)},\"Cells\":{painted}}}");
                started++;
            }
        }
        record.Append(']');
        File.WriteAllText(Path.Combine(data, "library.json"), record.ToString());
        // Checked before the marker is written, so a wrong count is never taken for a finished
        // library next time.
        if (started != Started) throw new InvalidOperationException($"{started} started, not {Started}");
        File.WriteAllText(done, "");
        return (assets, data);
    }

    /// <summary>
    /// Folder, file and icon names all come from here, so links, pictures and saved files agree on
    /// the number's form.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
