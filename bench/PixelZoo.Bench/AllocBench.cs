using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>
/// Bytes allocated per steady frame of the 64 × 64 board, headless and in a real window: still, drag painting one
/// cell a frame, and panning zoomed in; then every screen of the game on the shipped assets, each after its opening:
/// the title, the categories, the picture list still and with a wheel notch a frame, and the finish view. Counted with
/// the thread's allocation counter across many frames after a warm-up, so a frame like the one before should add
/// nothing.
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
                    e => e.Services.Add<IInstalledApps>(new DesktopInstalledApps()))
                { FixedFrameTime = FrameLoop.DefaultFrameTime };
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
            Screens(window);
            return 0;
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
    }

    /// <summary>The screens on the shipped assets, the way a player reaches them.</summary>
    private static void Screens(bool window)
    {
        var data = Directory.CreateTempSubdirectory("pz-alloc-").FullName;
        try
        {
            var input = new ManualInput();
            RaylibHost? host = window ? BenchWindow.Open(input) : null;
            using (host)
            {
                IBackend backend = host != null ? host : new InputBackend(input);
                var loop = new FrameLoop(backend, new PixelZooGame(), new EngineOptions { DataDirectory = data },
                    e => e.Services.Add<IInstalledApps>(new DesktopInstalledApps()))
                { FixedFrameTime = FrameLoop.DefaultFrameTime };
                loop.Engine.Settings.SetInt("IsUserLearning", 1);
                var d = new BoardDriver(loop, input);
                var e = loop.Engine;
                // Each screen after its opening (the title's spin and rock take 8 s, the finish view's 7 s).
                const int Opening = 600;
                Console.WriteLine("  screens on the shipped assets, each after its opening:");
                loop.Load(HomeScene.Name);
                d.Frames(Opening);
                Report("title", Count(d, () => { }));
                Click(d, "play", CategoryScene.Name);
                Report("categories", Count(d, () => { }));
                Click(d, "category5", GalleryScene.Name);
                d.Frames(60);
                Report("picture list", Count(d, () => { }));
                input.Pointer = Automation.ScreenCentre(e, e.Scenes.Find("pictureList")!);
                int n = 0;
                Report("picture list, a wheel notch a frame", Count(d, () => input.Scroll(n++ / 20 % 2 == 0 ? -1 : 1)));
                GlobalValues.currentCategory = 0;
                GlobalValues.currentModel = 0;
                loop.Load(MainScene.Name);
                d.Frames(3);
                while (!d.Board.isTextureComplete) d.Board.paintbucket();
                d.Frames(Opening);
                Report("finish view", Count(d, () => { }));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>A click on the named object, then frames until the scene named has opened.</summary>
    private static void Click(BoardDriver d, string name, string scene)
    {
        var e = d.Engine;
        d.Input.Pointer = Automation.ScreenCentre(e, e.Scenes.Find(name) ?? throw new InvalidOperationException($"no {name}"));
        d.Input.Held = true;
        d.Frame();
        d.Input.Held = false;
        for (int i = 0; i < 600 && e.Scenes.Current.Name != scene; i++) d.Frame();
        if (e.Scenes.Current.Name != scene) throw new InvalidOperationException($"{scene} did not open");
        d.Frames(120);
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
