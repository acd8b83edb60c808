using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>
/// Bytes allocated per steady frame of the 64 × 64 board, headless and in a real window: still, drag painting one
/// cell a frame, and panning zoomed in. Counted with the thread's allocation counter across many frames after a
/// warm-up, so a frame like the one before should add nothing.
/// </summary>
public static class AllocBench
{
    private const int Side = 64, Warmup = 120, Measured = 600;

    public static int Run(bool window)
    {
        var assets = Pictures.Assets(Side, Side);
        var data = Pictures.Data(withProgress: false);
        try
        {
            var input = new ManualInput();
            var options = new EngineOptions { DataDirectory = data, AssetsDirectory = assets };
            IBackend backend;
            RaylibHost? host = null;
            if (window)
            {
                host = BenchWindow.Open(input);
                backend = host;
            }
            else
            {
                backend = new InputBackend(input);
            }
            using (host)
            {
                var loop = new FrameLoop(backend, new PixelZooGame(), options,
                    e => e.Services.Add<IInstalledApps>(new DesktopInstalledApps())) { FixedFrameTime = FrameLoop.DefaultFrameTime };
                var d = new BoardDriver(loop, input);
                Pictures.Choose();
                loop.Load(MainScene.Name);
                d.Frames(3);
                if (!d.Board.IsReady) throw new InvalidOperationException("the board did not open");

                Console.WriteLine($"{(window ? "window" : "headless")}: bytes allocated per frame, {Warmup} warm-up + {Measured} counted frames");
                Report("still board", Count(d, () => { }));
                d.StartDragPainting();
                Report("drag painting (a cell a frame)", Count(d, d.DragPaintStep));
                d.Release();
                // Pan zoomed in: the labels readable and the pattern faded out.
                for (int i = 0; i < 24; i++) d.Zoom(1);
                Report("still board zoomed in", Count(d, () => { }));
                d.StartPanning();
                Report("panning zoomed in", Count(d, d.PanStep));
                d.Release();
            }
            return 0;
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
    }

    private static void Report(string what, (long Total, int Frames, long Most) r) =>
        Console.WriteLine($"  {what,-32} {r.Total / (double)Measured,8:0.0} B/frame  ({r.Total} B over {Measured} frames; " +
                          $"{r.Frames} frames allocated, the most {r.Most} B)");

    /// <summary>Bytes over the counted frames, how many frames allocated anything, and the most one frame did.</summary>
    private static (long Total, int Frames, long Most) Count(BoardDriver d, Action step)
    {
        for (int i = 0; i < Warmup; i++) { step(); d.Frame(); }
        long total = 0, most = 0;
        int frames = 0;
        for (int i = 0; i < Measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            d.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) frames++;
            most = Math.Max(most, bytes);
        }
        return (total, frames, most);
    }

    /// <summary>A headless backend whose pointer the bench drives: the headless host's parts, our own input.</summary>
    private sealed class InputBackend(ManualInput input) : IBackend
    {
        public IInputSource Input => input;
        public IAudioDevice Audio { get; } = new RecordingAudioDevice(() => 0);
        public IRenderer Renderer { get; } = new RecordingRenderer();
        public (int Width, int Height) ViewportSize => (1080, 1920);
    }
}
