/*
 * Prints a table of encode time and total size for every pairing of four PNG filters with three
 * zlib levels. Run opens a headless board on a generated 64 × 64 picture, paints half its colours,
 * and takes the board's colour texture and combined texture as the fixed input for all pairings.
 * Encode hands each texture's bytes to Skia and returns only the encoded size. The temporary
 * folders are removed even when a step throws.
 */
using System.Diagnostics;
using PixelZoo.Game;
using PixelZoo.Platform;
using SkiaSharp;

namespace PixelZoo.Bench;

/// <summary>Encode time and size of the board's two leave files under each PNG filter and zlib level.</summary>
public static class PngLevels
{
    public static int Run()
    {
        var assets = Pictures.Assets(64, 64);
        var data = Pictures.Data(withProgress: false);
        try
        {
            var host = HeadlessHost.Start(data, new PixelZooGame(), 1080, 1920, assets);
            Pictures.Choose();
            host.LoadScene(MainScene.Name).Step(2);
            var board = host.Get<GameManager>();
            for (int i = 0; i < board.mapping.Count / 2; i++) board.paintbucket();
            var textures = new[] { board.colorTexture2D, board.combineTwoTexture() };
            var filters = new[] { SKPngEncoderFilterFlags.NoFilters, SKPngEncoderFilterFlags.Sub, SKPngEncoderFilterFlags.Up, SKPngEncoderFilterFlags.AllFilters };
            Console.WriteLine("filter        level   ms (median of 9)   bytes");
            foreach (var filter in filters)
                foreach (var level in new[] { 1, 3, 6 })
                {
                    var times = new List<double>();
                    long bytes = 0;
                    // The first two of the eleven rounds only warm up, which leaves nine times and
                    // a median at index 4. The byte count restarts each round, so it covers the
                    // two textures once.
                    for (int r = 0; r < 11; r++)
                    {
                        var sw = Stopwatch.StartNew();
                        bytes = 0;
                        foreach (var t in textures) bytes += Encode(t, new SKPngEncoderOptions(filter, level));
                        sw.Stop();
                        if (r >= 2) times.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    times.Sort();
                    Console.WriteLine($"{filter,-12} {level,5} {times[times.Count / 2],10:0.00} {bytes,14:N0}");
                }
            return 0;
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
    }

    private static unsafe long Encode(Texture2D t, SKPngEncoderOptions options)
    {
        var info = new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Skia reads the managed array through a raw pointer, so it must stay pinned until the
        // pixmap is disposed at the end of this block.
        fixed (byte* p = t.Data)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, t.Width * 4);
            using var encoded = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed");
            return encoded.Size;
        }
    }
}
