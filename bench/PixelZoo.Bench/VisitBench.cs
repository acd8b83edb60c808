using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// Memory a visit of a large board leaves behind: the picture list of a 256 × 256 picture in a real window, its board
/// opened, half its colours painted with the bucket, left (both files written), back on the list; resident memory
/// (VmRSS) on the list before the first visit and after each, once the list has run 180 frames.
/// </summary>
public static class VisitBench
{
    public static int Run(int side, int visits)
    {
        var assets = Pictures.Assets(side, side);
        var data = Pictures.Data(withProgress: false);
        try
        {
            var input = new ManualInput();
            using var host = BenchWindow.Open(input);
            var loop = new FrameLoop(host, new PixelZooGame(), new EngineOptions { DataDirectory = data, AssetsDirectory = assets },
                e => e.Services.Add<IInstalledApps>(new DesktopInstalledApps()))
            { FixedFrameTime = FrameLoop.DefaultFrameTime };
            Pictures.Choose();
            loop.Load(GalleryScene.Name);
            loop.Run(180);
            double before = ResidentMiB();
            Console.WriteLine($"  managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MiB");
            Console.WriteLine($"{side} x {side} picture; on the list before any visit: {before:0.0} MiB resident, {host.LiveTextures} GPU textures");
            var after = new List<double>();
            for (int v = 0; v < visits; v++)
            {
                double onBoard = Visit(loop);
                loop.Run(180);
                if (loop.Engine.Scenes.Current.Name != GalleryScene.Name) throw new InvalidOperationException("not back on the list");
                double now = ResidentMiB();
                after.Add(now);
                Console.WriteLine("  GPU textures: " + string.Join(", ", host.LiveTextureNames));
                Console.WriteLine($"visit {v + 1}: on the board {onBoard:0.0} MiB; back on the list {now:0.0} MiB ({now / before:0.00} x before), " +
                                  $"{host.LiveTextures} GPU textures, thumbnail {GlobalValues.listofList[0][0]!.Texture.Width} px, " +
                                  $"managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MiB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MiB");
            }
            Console.WriteLine($"after {visits} visits: {after[^1]:0.0} MiB against {before:0.0} MiB before, ratio {after[^1] / before:0.00}");
            return 0;
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
    }

    /// <summary>Opens the board, paints half its colours and leaves it; in a method of its own, so the bench holds
    /// no reference to the board afterwards.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double Visit(FrameLoop loop)
    {
        Pictures.Choose();
        loop.Load(MainScene.Name);
        loop.Run(60);
        var board = loop.Engine.Scenes.FindAll<GameManager>().Single();
        if (board.resumePanel.ActiveSelf)
        {
            board.yes();
            loop.Run(30);
        }
        if (!board.IsReady) throw new InvalidOperationException("the board did not open");
        double onBoard = ResidentMiB();
        for (int i = 0; i < board.mapping.Count / 2; i++) board.paintbucket();
        loop.Run(10);
        board.back();
        return onBoard;
    }

    public static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }
}
