/*
 * Measures the paint bucket, undo and redo on a headless board, then the time-lapse export, and
 * prints medians. Run drives one GameManager through a cycle that ends with the board unpainted,
 * as the next cycle needs, and checks this each time. Export needs no board: it builds the colour
 * and order arrays from a decoded picture and calls GameManager.TimeLapse directly. Median and Pct
 * serve both.
 */
using System.Diagnostics;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// Undo and redo of a paint bucket fill against the fill itself, timed interleaved on one headless board: fill, undo,
/// redo, undo, and again, so each is measured on the same cells in the same state. Then the time-lapse export of the
/// largest shipped picture, its time and its size.
/// </summary>
public static class HistoryBench
{
    private const int Cycles = 300, Warmup = 30;
    // 40 × 25 cells of one colour: a fill of exactly 1,000 cells.
    private const int W = 40, H = 25;

    public static int Run()
    {
        var assets = Pictures.Solid(W, H);
        var data = Pictures.Data(withProgress: false);
        try
        {
            var host = HeadlessHost.Start(data, new PixelZooGame(), 1080, 1920, assets);
            host.Engine.Settings.SetInt("IsUserLearning", 1);
            Pictures.Choose();
            host.LoadScene(MainScene.Name).Step(2);
            var gm = host.Get<GameManager>();
            // One colour holding all 1,000 cells is what lets a single paintbucket call fill the
            // whole board; any other picture would make the three timings cover different work.
            if (gm.mapping.Count != 1 || gm.mapping[0].Count != W * H) throw new InvalidOperationException("the board did not open on the picture");
            var times = new[] { new List<double>(), new List<double>(), new List<double>() };
            var sw = new Stopwatch();
            void Time(int kind, Action act)
            {
                sw.Restart();
                act();
                sw.Stop();
                times[kind].Add(sw.Elapsed.TotalMilliseconds);
            }
            for (int c = 0; c < Warmup + Cycles; c++)
            {
                // Each step sends its changed texels, as a frame would, so the next starts clean.
                Time(0, gm.paintbucket);
                host.Step();
                Time(1, gm.undo);
                host.Step();
                Time(2, gm.redo);
                host.Step();
                // Not timed: it only takes back the redo, so the next fill again finds 1,000
                // unpainted cells.
                gm.undo();
                host.Step();
                if (gm.mapping[0].Count != W * H) throw new InvalidOperationException("undo did not bring every cell back");
                // At c = 29 the 30 warm-up cycles are over and their times are thrown away,
                // leaving exactly 300 samples of each kind.
                if (c == Warmup - 1) foreach (var t in times) t.Clear();
            }
            double fill = Median(times[0]), undo = Median(times[1]), redo = Median(times[2]);
            Console.WriteLine($"{W * H}-cell paint bucket fill on a {W}x{H} board, {Cycles} interleaved cycles (medians):");
            Console.WriteLine($"  fill  {fill,7:0.000} ms  (p10 {Pct(times[0], 0.1):0.000}, p90 {Pct(times[0], 0.9):0.000})");
            Console.WriteLine($"  undo  {undo,7:0.000} ms  (p10 {Pct(times[1], 0.1):0.000}, p90 {Pct(times[1], 0.9):0.000})  {undo / fill:0.00} x the fill (target 1.5 x: {(undo / fill <= 1.5 ? "met" : "missed")})");
            Console.WriteLine($"  redo  {redo,7:0.000} ms  (p10 {Pct(times[2], 0.1):0.000}, p90 {Pct(times[2], 0.9):0.000})  {redo / fill:0.00} x the fill (target 1.5 x: {(redo / fill <= 1.5 ? "met" : "missed")})");
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
        Export();
        return 0;
    }

    /// <summary>The time-lapse of the largest shipped picture, every cell painted in reading order.</summary>
    private static void Export()
    {
        // Decodes every picture under List and keeps the one with the largest area, counting
        // transparent pixels too.
        var (path, picture) = Directory.EnumerateFiles(Path.Combine(GameResources.DefaultRoot(), "List"), "*.png", SearchOption.AllDirectories)
            .Select(p => (p, PngCodec.Decode(File.ReadAllBytes(p))!))
            .MaxBy(t => t.Item2.Width * t.Item2.Height);
        int w = picture.Width, h = picture.Height;
        var colours = new uint[w * h];
        var order = new List<int>();
        // Reading order starts at the highest y, the top row. For a 3 × 2 picture the indexes come
        // out as 3, 4, 5, 0, 1, 2.
        for (int y = h - 1; y >= 0; y--)
            for (int x = 0; x < w; x++)
            {
                var c = picture.GetPixel(x, y);
                // Pixels under half alpha are not cells: they stay 0 in colours and never enter
                // the order.
                if (c.A < 0.5f) continue;
                // Packed as red, green, blue, alpha from the high byte down, with alpha forced to
                // full: pure red becomes 0xFF0000FF.
                colours[y * w + x] = ((uint)Color.ToByte(c.R) << 24) | ((uint)Color.ToByte(c.G) << 16) | ((uint)Color.ToByte(c.B) << 8) | 0xFF;
                order.Add(y * w + x);
            }
        var cells = order.ToArray();
        // An untimed first call, so that one-time costs such as JIT compilation do not land in the
        // first of the 9 runs.
        GameManager.TimeLapse(w, h, colours, cells);
        var runs = new List<double>();
        byte[] bytes = [];
        var sw = new Stopwatch();
        for (int i = 0; i < 9; i++)
        {
            sw.Restart();
            bytes = GameManager.TimeLapse(w, h, colours, cells);
            sw.Stop();
            runs.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Worked out here only for the printed line; TimeLapse is not given it. The division is
        // whole, and the clamp turns a quotient of 0 into 1 and anything above 16 into 16.
        int s = Math.Clamp(GameManager.ExportSide / Math.Max(w, h), 1, 16);
        Console.WriteLine($"time-lapse export of the largest picture ({Path.GetRelativePath(GameResources.DefaultRoot(), path)}, {w}x{h} cells, " +
                          $"{cells.Length} painted, {s} px a cell, {GameManager.ExportFrames} frames): median {Median(runs):0.0} ms over 9 runs, " +
                          $"{bytes.Length / 1024.0:0.0} KiB");
    }

    private static double Median(List<double> v) => Pct(v, 0.5);

    /// <summary>
    /// Picks the nearest sample of a sorted copy: index 4 for the median of 9 runs, and 150 for 300
    /// samples, as 149.5 rounds to even.
    /// </summary>
    private static double Pct(List<double> v, double q)
    {
        var s = v.Order().ToArray();
        return s[(int)Math.Round(q * (s.Length - 1))];
    }
}
