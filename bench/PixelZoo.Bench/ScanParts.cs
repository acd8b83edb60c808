using System.Diagnostics;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// A rough Stopwatch breakdown of the scan: the whole scan on fresh boards, then each kind of work it does, repeated
/// as often as the scan does it for the same picture. Shows which part to look at when the scan is slow.
/// </summary>
public static class ScanParts
{
    private const int Runs = 7, WarmupRuns = 40;

    public static int Run(int side)
    {
        var assets = Pictures.Assets(side, side);
        var data = Pictures.Data(withProgress: true);
        try
        {
            int p = MainScene.PixelPerInch;
            var rgba = Pictures.Make(side, side);
            int opaque = 0;
            for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] >= 128) opaque++;
            int colours = 0;

            // The game scans once per picture opened, so the first scan of a process is the one players wait for.
            var first = Open(assets, data, out _);
            var cold = Stopwatch.StartNew();
            first.texutreReading();
            double firstScan = cold.Elapsed.TotalMilliseconds;

            var whole = Time(() => { var b = Open(assets, data, out _); return () => { b.texutreReading(); colours = b.mapping.Count; }; });

            // Page faults per scan: the colour texture's memory is only touched for the first time by the scan when
            // the runtime hands out freshly mapped (already zero) pages for it.
            var faults = new List<string>();
            for (int i = 0; i < 9; i++)
            {
                var b = Open(assets, data, out _);
                GC.Collect();
                long f0 = MinorFaults();
                var sw = Stopwatch.StartNew();
                b.texutreReading();
                faults.Add($"{sw.Elapsed.TotalMilliseconds:0.0} ms/{MinorFaults() - f0} faults");
            }

            var highlight = Time(() =>
            {
                var t = new Texture2D(side, side);
                return () => { for (int y = 0; y < side; y++) for (int x = 0; x < side; x++) t.SetPixel(x, y, Color.Clear); };
            });
            var reads = Time(() =>
            {
                var g = new Texture2D(side, side); g.LoadRaw(rgba);
                var c = new Texture2D(p * side, p * side);
                return () =>
                {
                    float sum = 0;
                    for (int y = 0; y < side; y++) for (int x = 0; x < side; x++) sum += g.GetPixel(x, y).A + c.GetPixel(x * p, y * p).A;
                    GC.KeepAlive(sum);
                };
            });
            var keys = Time(() =>
            {
                var g = new Texture2D(side, side); g.LoadRaw(rgba);
                return () =>
                {
                    float sum = 0;
                    for (int y = 0; y < side; y++) for (int x = 0; x < side; x++)
                    {
                        var c = g.GetPixel(x, y);
                        if (c.A >= 0.5f) sum += ColourKeys.Key(c).R + ColourKeys.PaintedMarker(ColourKeys.Key(c)).R;
                    }
                    GC.KeepAlive(sum);
                };
            });
            var blocks = Time(() =>
            {
                var c = new Texture2D(p * side, p * side);
                return () => { for (int y = 0; y < side; y++) for (int x = 0; x < side; x++) c.FillRect(new RectInt(x * p, y * p, p, p), Color.Clear); };
            });
            var blocksTouched = Time(() =>
            {
                var c = new Texture2D(p * side, p * side);
                c.Data.AsSpan().Fill(1);
                return () => { for (int y = 0; y < side; y++) for (int x = 0; x < side; x++) c.FillRect(new RectInt(x * p, y * p, p, p), Color.Clear); };
            });
            var fillFresh = Time(() =>
            {
                var c = new Texture2D(p * side, p * side);
                return () => c.Data.AsSpan().Fill(0);
            });
            var fillTouched = Time(() =>
            {
                var c = new Texture2D(p * side, p * side);
                c.Data.AsSpan().Fill(1);
                return () => c.Data.AsSpan().Fill(0);
            });
            var labels = Time(() =>
            {
                var b = Open(assets, data, out var e);
                return () =>
                {
                    var l = new NumberLabels(side, y => b.textPrefab.Instantiate(e, b.canvas));
                    int n = 0;
                    for (int y = 0; y < side; y++)
                    {
                        l.RowStart(y);
                        for (int x = 0; x < side; x++, n++) { if (rgba[n * 4 + 3] < 128) l.Blank(); else l.Number(n % 14); }
                        l.RowEnd(y);
                    }
                    l.Finish();
                };
            });
            var buttons = Time(() =>
            {
                var b = Open(assets, data, out var e);
                return () => { for (int i = 0; i < colours; i++) b.colorButtonPrefab.Instantiate(e, b.colorButtonList); };
            });

            Console.WriteLine($"picture {side}x{side}: {opaque} opaque cells, {colours} colours; medians of {Runs} runs after {WarmupRuns} warm-up runs");
            Console.WriteLine($"first scan of the process (code not yet optimised) {firstScan,9:0.000} ms");
            Console.WriteLine($"whole scan                                   {whole,9:0.000} ms");
            Console.WriteLine($"  single scans: {string.Join(", ", faults)}");
            Console.WriteLine($"highlight SetPixel, every cell               {highlight,9:0.000} ms");
            Console.WriteLine($"two GetPixel reads, every cell               {reads,9:0.000} ms");
            Console.WriteLine($"colour keys and painted marker, opaque cells {keys,9:0.000} ms");
            Console.WriteLine($"FillRect {p}x{p} block, every cell            {blocks,9:0.000} ms");
            Console.WriteLine($"  same blocks, texture already written once  {blocksTouched,9:0.000} ms");
            Console.WriteLine($"Span.Fill of a new colour texture's bytes    {fillFresh,9:0.000} ms");
            Console.WriteLine($"Span.Fill of a written colour texture        {fillTouched,9:0.000} ms");
            Console.WriteLine($"number label text and label objects          {labels,9:0.000} ms");
            Console.WriteLine($"{colours} colour buttons                            {buttons,9:0.000} ms");
            return 0;
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
    }

    /// <summary>Minor page faults of this process so far (Linux); 0 where unknown.</summary>
    private static long MinorFaults()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The process name, in brackets, may itself contain spaces or brackets, so splitting
            // starts after the last closing one. Index 0 is then the state, the third field of the
            // line, and index 7 the tenth, the minor fault count.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[7], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return 0; }
    }

    private static HeadlessHost? host;

    /// <summary>A board stopped at the resume question, its scan not yet run; opened in the same run as the boards
    /// before it, as a player opens picture after picture.</summary>
    private static GameManager Open(string assets, string data, out Engine engine)
    {
        if (host == null)
        {
            host = HeadlessHost.Start(data, new PixelZooGame(), 1080, 1920, assets);
            Pictures.Choose();
        }
        host.LoadScene(MainScene.Name).Step(2);
        engine = host.Engine;
        return host.Get<GameManager>();
    }

    /// <summary>Median over fresh set-ups, after enough warm-up runs for the code to reach its optimised form; the set-up is not timed.</summary>
    private static double Time(Func<Action> setUp)
    {
        for (int i = 0; i < WarmupRuns; i++)
        {
            setUp()();
            // A pause lets the tiered JIT swap in the optimised code between warm-up rounds.
#pragma warning disable RS0030
            if (i % 10 == 9) Thread.Sleep(150);
#pragma warning restore RS0030
        }
        var t = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            var act = setUp();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = Stopwatch.StartNew();
            act();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        return t[Runs / 2];
    }
}
