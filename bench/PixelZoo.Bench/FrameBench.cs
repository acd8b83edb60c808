using System.Diagnostics;
using System.Numerics;
using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>
/// Frame time in a real window: the board of a 64 × 64 picture at its start size, against the same window drawing
/// only that picture's sprite. Each frame is timed whole (update, draw list, GL calls, buffer swap).
/// </summary>
public static class FrameBench
{
    private const string SpriteScene = "BenchSpriteOnly", EmptyScene = "BenchCameraOnly";
    private const int Side = 64, Warmup = 60, Measured = 600;

    public static int Run()
    {
        var assets = Pictures.Assets(Side, Side);
        var data = Pictures.Data(withProgress: false);
        try
        {
            using var host = new RaylibHost("Pixel Zoo bench");
            // Lift the 60 fps cap and vsync, so a frame takes what it costs and no more.
            Raylib_cs.Raylib.SetTargetFPS(0);
            Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);

            var loop = new FrameLoop(host, new PixelZooGame(), new EngineOptions { DataDirectory = data, AssetsDirectory = assets },
                e => e.Services.Add<IInstalledApps>(new DesktopInstalledApps())) { FixedFrameTime = 1f / 60f };
            var engine = loop.Engine;

            // The sprite-only frame copies the board's camera and picture placement once the board has sized them.
            float cameraSize = 0;
            Vector3 cameraPosition = default, picturePosition = default, pictureScale = Vector3.One;
            Color background = default;
            engine.Scenes.Register(SpriteScene, e =>
            {
                var cam = new GameObject(e, "Main Camera") { LocalPosition = cameraPosition }.AddComponent<Camera>();
                cam.OrthographicSize = cameraSize;
                cam.Background = background;
                var picture = new GameObject(e, "picture") { LocalPosition = picturePosition, LocalScale = pictureScale };
                var r = picture.AddComponent<SpriteRenderer>();
                r.Sprite = e.Resources.LoadSprite("list/0/0");
            });

            // The floor of any frame in this window: clearing it and presenting it.
            engine.Scenes.Register(EmptyScene, e =>
            {
                var cam = new GameObject(e, "Main Camera") { LocalPosition = cameraPosition }.AddComponent<Camera>();
                cam.OrthographicSize = cameraSize;
                cam.Background = background;
            });

            Pictures.Choose();
            engine.Scenes.Load(MainScene.Name);
            var board = Measure(loop, "board", out _);
            var gm = engine.Scenes.FindAll<GameManager>().Single();
            if (!gm.IsReady || gm.mapping.Count == 0) throw new InvalidOperationException("the board did not open");
            var camera = engine.MainCamera!;
            cameraSize = camera.OrthographicSize;
            cameraPosition = camera.GameObject.Position;
            background = camera.Background;
            picturePosition = gm.spriteController.Position;
            pictureScale = gm.spriteController.LocalScale;
            int boardCommands = Commands(engine);
            int boardTextCalls = host.LastDrawCalls;
            double boardBuild = DrawListBuild(engine);
            Console.WriteLine($"board: {gm.mapping.Count} colours, camera size {cameraSize:0.##}, " +
                              $"{boardCommands} draw commands, {boardTextCalls} text mesh draws, draw list build {boardBuild:0.000} ms");

            // Where the board's frame goes: the same board with one layer switched off at a time.
            var layers = new (string Name, GameObject Obj)[]
            {
                ("number labels", gm.canvas), ("grid", gm.grid),
                ("highlight", gm.spriteController.GetChild(1)), ("paint", gm.spriteController.GetChild(0)),
                ("interface", gm.background!),
            };
            var without = new List<(string, double)>();
            foreach (var (name, obj) in layers)
            {
                obj.SetActive(false);
                without.Add((name, Median(Measure(loop, "board without " + name, out _))));
                obj.SetActive(true);
            }

            engine.Scenes.Load(SpriteScene);
            var sprite = Measure(loop, "sprite only", out _);
            int spriteCommands = Commands(engine);
            engine.Scenes.Load(EmptyScene);
            var empty = Measure(loop, "camera only", out _);

            double mb = Median(board), ms = Median(sprite);
            Console.WriteLine();
            Console.WriteLine($"window {engine.Screen.Width}x{engine.Screen.Height}, picture {Side}x{Side}, " +
                              $"{Warmup} warm-up + {Measured} timed frames each");
            Console.WriteLine($"board frame median        {mb,8:0.000} ms  (p10 {Pct(board, 0.1):0.000}, p90 {Pct(board, 0.9):0.000})");
            Console.WriteLine($"sprite-only frame median  {ms,8:0.000} ms  (p10 {Pct(sprite, 0.1):0.000}, p90 {Pct(sprite, 0.9):0.000}), {spriteCommands} draw commands");
            Console.WriteLine($"camera-only frame median  {Median(empty),8:0.000} ms  (clear and present, nothing drawn)");
            Console.WriteLine($"ratio board / sprite-only {mb / ms,8:0.00} x  (target 1.5 x: {(mb / ms <= 1.5 ? "met" : "missed")})");
            Console.WriteLine();
            foreach (var (name, median) in without)
                Console.WriteLine($"board without {name,-14} {median,8:0.000} ms  ({mb - median,7:0.000} ms of the board's frame)");
            return 0;
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
    }

    private static double[] Measure(FrameLoop loop, string what, out int frames)
    {
        var times = new double[Measured];
        var sw = new Stopwatch();
        for (int i = 0; i < Warmup + Measured; i++)
        {
            sw.Restart();
            loop.RunFrame();
            sw.Stop();
            if (i >= Warmup) times[i - Warmup] = sw.Elapsed.TotalMilliseconds;
            if (loop.Stopped) throw new InvalidOperationException("the window was closed");
        }
        frames = Measured;
        Console.WriteLine($"  {what}: median {Median(times):0.000} ms");
        return times;
    }

    /// <summary>Commands of the frame last drawn.</summary>
    private static int Commands(Engine engine) => engine.DrawList.Commands.Count;

    /// <summary>The CPU part of drawing that happens before any GL call: turning the scene into commands.</summary>
    private static double DrawListBuild(Engine engine)
    {
        var list = new DrawList();
        var times = new double[200];
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            sw.Restart();
            list.Build(engine);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return Median(times);
    }

    private static double Median(double[] v) => Pct(v, 0.5);

    private static double Pct(double[] v, double q)
    {
        var s = v.Order().ToArray();
        return s[(int)Math.Round(q * (s.Length - 1))];
    }
}
