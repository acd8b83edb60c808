/*
 * Plays the game with seeded random input and counts what goes wrong. Go draws one event at a
 * time; each event sets the manual input and advances through Step, which runs AfterFrame after
 * every frame to compare the scene and board with what the fields remember from the frame before.
 * An exception or a quit request replaces the host with a new one on the same data folder, while
 * the counters, faults and recent events carry on. Restart must run before anything else, since it
 * creates the host the other methods use.
 */
using System.Diagnostics;
using System.Numerics;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Harness;

/// <summary>
/// Restarts counts only quits, not the new starts after an exception. Faults is capped, so
/// Exceptions and Violations can be higher than its length.
/// </summary>
public sealed record MonkeyReport(
    int Events, long Frames, int Exceptions, int Violations, int Restarts, int CellsPainted,
    IReadOnlyDictionary<string, int> SceneLoads, IReadOnlyList<long> Memory, IReadOnlyList<string> Faults)
{
    /// <summary>
    /// A run shorter than one memory interval has no samples, and these three then give 0.
    /// </summary>
    public long FirstMemory => Memory.Count > 0 ? Memory[0] : 0;
    public long LastMemory => Memory.Count > 0 ? Memory[^1] : 0;
    public long PeakMemory => Memory.Count > 0 ? Memory.Max() : 0;

    public override string ToString() =>
        $"{Events} events over {Frames} frames: {Exceptions} exceptions, {Violations} broken invariants, {Restarts} restarts after a quit, " +
        $"{CellsPainted} cells painted; " +
        $"scenes loaded: {string.Join(", ", SceneLoads.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}; " +
        $"managed memory after a full collection: first {FirstMemory / 1048576.0:0.0} MiB, last {LastMemory / 1048576.0:0.0} MiB, " +
        $"peak {PeakMemory / 1048576.0:0.0} MiB";
}

/// <summary>
/// Random pointer, wheel and key events across every screen through the headless host, with the board's invariants
/// and the scene-load rule checked after every frame. The same seed gives the same run.
/// </summary>
public sealed class Monkey
{
    /// <summary>
    /// Keys are drawn by index, so changing the order or length changes what a given seed plays.
    /// </summary>
    private static readonly Key[] Keys =
    [
        Key.Escape, Key.Tab, Key.Plus, Key.Minus, Key.B, Key.H, Key.R, Key.P, Key.Space, Key.Enter, Key.F11,
        Key.D0, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.A, Key.Q,
    ];

    private readonly Random random;
    private readonly string data;
    private readonly List<string> faults = new();
    private readonly Dictionary<string, int> sceneLoads = new();
    private HeadlessHost host = null!;
    /// <summary>
    /// The scene seen at the last check; null after a restart, so the first frame counts as a load.
    /// </summary>
    private Scene? scene;
    private readonly List<GameObject> roots = new();
    private long frames;
    private int exceptions, violations, restarts, painted;
    /// <summary>
    /// The board that the unpainted count belongs to.
    /// </summary>
    private GameManager? board;
    // The last events, told with the first fault so it can be replayed by hand.
    private readonly Queue<string> recent = new();
    private bool toldRecent;

    /// <summary>
    /// Called before the input is applied, so an event is already listed when one of its own frames
    /// breaks something. Only the latest 40 notes are kept.
    /// </summary>
    private void Note(string what)
    {
        recent.Enqueue($"{host.Engine.Scenes.Current.Name} frame {frames}: {what}");
        if (recent.Count > 40) recent.Dequeue();
    }
    private int unpainted;

    private Monkey(int seed, string data)
    {
        random = new Random(seed);
        this.data = data;
    }

    /// <summary>
    /// memoryEvery must not be zero, as it is used as a divisor.
    /// </summary>
    public static MonkeyReport Run(int events, int seed, string data, int memoryEvery = 1000, TextWriter? log = null)
    {
        var m = new Monkey(seed, data);
        return m.Go(events, memoryEvery, log);
    }

    private MonkeyReport Go(int events, int memoryEvery, TextWriter? log)
    {
        var memory = new List<long>();
        Restart();
        var clock = Stopwatch.StartNew();
        for (int e = 0; e < events; e++)
        {
            try
            {
                OneEvent();
            }
            catch (Exception ex)
            {
                exceptions++;
                // The scene name has to be read before Restart replaces the host.
                Fault($"event {e} on {host.Engine.Scenes.Current.Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                Restart();
            }
            // Checked only once the event is over, so its remaining frames still run after a quit
            // is requested.
            if (host.Engine.QuitRequested)
            {
                restarts++;
                Restart();
            }
            // Counting from e + 1 puts the first sample after a full interval: 100,000 events at
            // 5,000 each give 20 samples.
            if ((e + 1) % memoryEvery == 0)
            {
                memory.Add(MeasureMemory());
                log?.WriteLine($"{e + 1} events, {frames} frames, {clock.Elapsed.TotalSeconds:0} s, {memory[^1] / 1048576.0:0.0} MiB " +
                               $"(of which thumbnails {ThumbnailBytes() / 1048576.0:0.0} MiB), {exceptions} exceptions, {violations} broken");
            }
        }
        return new MonkeyReport(events, frames, exceptions, violations, restarts, painted, sceneLoads, memory, faults);
    }

    // The picture list's thumbnails, kept for the run: they grow with every picture painted, not with time.
    private static long ThumbnailBytes() =>
        GlobalValues.listofList.SelectMany(l => l).OfType<Sprite>().Select(s => s.Texture).Distinct().Sum(t => (long)t.Data.Length);

    private static long MeasureMemory()
    {
        GC.Collect();
        // Finalizers run between the collections so that the next one can free what they released.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private void Fault(string what)
    {
        if (faults.Count < 50) faults.Add(what);
    }

    private void Restart()
    {
        host = HeadlessHost.Start(data, new PixelZooGame());
        // Forgetting the old scene and roots keeps objects of the previous host from being
        // reported as survivors of a load.
        scene = null;
        roots.Clear();
        host.Engine.Scenes.Load(HomeScene.Name);
        Step();
    }

    private ManualInput In => host.ManualInput;

    /// <summary>
    /// Advance frames through here rather than on the host directly, or they go uncounted and
    /// unchecked.
    /// </summary>
    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            host.Step();
            frames++;
            AfterFrame();
        }
    }

    private void AfterFrame()
    {
        var scenes = host.Engine.Scenes;
        // Must come before roots is refilled below: the survivors are looked for among the root
        // objects of the previous frame.
        if (!ReferenceEquals(scenes.Current, scene))
        {
            // Nothing of the scene left survives the load, unless it was kept alive.
            foreach (var root in roots)
                if (!root.KeepAlive && !root.IsDestroyed)
                {
                    violations++;
                    Fault($"\"{root.Name}\" of scene {scene?.Name} survived the load of {scenes.Current.Name}");
                }
            scene = scenes.Current;
            sceneLoads[scene.Name] = sceneLoads.GetValueOrDefault(scene.Name) + 1;
        }
        roots.Clear();
        roots.AddRange(scene.RootObjects);
        var gm = scenes.FindAll<GameManager>().FirstOrDefault();
        if (gm is { IsReady: true })
        {
            int left = gm.mapping.Sum(l => l.Count);
            // Only a drop on the same board counts as painting: 120 cells left, then 117, adds 3.
            // A new board or a rise, as when starting over, just sets a new baseline.
            if (ReferenceEquals(gm, board) && left < unpainted) painted += unpainted - left;
            board = gm;
            unpainted = left;
        }
        var broken = BoardInvariants.Check(host.Engine);
        if (broken != null)
        {
            // Counted per frame, so a break that lasts ten frames adds ten.
            violations++;
            Fault($"frame {frames} on {scene.Name}: {broken}");
            if (!toldRecent) { toldRecent = true; Fault("the events before it:\n  " + string.Join("\n  ", recent)); }
        }
    }

    private Vector2 RandomPoint()
    {
        var (w, h) = host.ViewportSize;
        return new Vector2(random.NextSingle() * w, random.NextSingle() * h);
    }

    private void OneEvent()
    {
        // Out of 20 draws on average, 7 tap an element, 2 tap anywhere, 4 drag (half of them after
        // a hold), 2 scroll, 4 press a key and 1 idles.
        switch (random.Next(20))
        {
            case < 7: TapSomething(); break;
            case < 9: Tap(RandomPoint()); break;
            case < 11: Drag(RandomPoint(), RandomPoint(), hold: false); break;
            case < 13: Drag(RandomPoint(), RandomPoint(), hold: true); break;
            case < 15:
                // Gives -3 to -1 or 1 to 3, never 0, so the wheel event does turn the wheel.
                int notches = random.Next(2) == 0 ? -1 - random.Next(3) : 1 + random.Next(3);
                Note($"wheel {notches}");
                In.Scroll(notches);
                Step();
                break;
            case < 19:
                var key = Keys[random.Next(Keys.Length)];
                Note($"key {key}");
                In.PressKey(key);
                Step(1 + random.Next(3));
                break;
            default:
                int idle = 5 + random.Next(40);
                Note($"frames {idle}");
                Step(idle);
                break;
        }
    }

    /// <summary>A press and release on the centre of a random interface element that takes presses.</summary>
    private void TapSomething()
    {
        var targets = host.Engine.Scenes.FindAll<Selectable>().Where(s => s.IsActiveAndEnabled).ToList();
        if (targets.Count == 0) { Tap(RandomPoint()); return; }
        var target = targets[random.Next(targets.Count)];
        Vector2 at;
        // A target whose centre cannot be found still gives a tap, at a random point, though the
        // note below names the target.
        try { at = host.ScreenCentre(target.GameObject); }
        catch (InvalidOperationException) { at = RandomPoint(); }
        Note($"tap on {target.GameObject.Name} ({target.GetType().Name})");
        Tap(at);
        // Now and then let the screen's transitions run out before the next event.
        if (random.Next(3) == 0) Step(30);
    }

    private void Tap(Vector2 at)
    {
        // Press and release get a frame each, so the game sees the pointer down before it goes up.
        Note($"tap {at.X:0} {at.Y:0}");
        In.Pointer = at;
        In.Held = true;
        Step();
        In.Held = false;
        Step();
    }

    private void Drag(Vector2 from, Vector2 to, bool hold)
    {
        Note($"{(hold ? "hold and drag" : "drag")} {from.X:0} {from.Y:0} to {to.X:0} {to.Y:0}");
        In.Pointer = from;
        In.Held = true;
        // A hold keeps the pointer still for 25 frames before the first move, against a single
        // frame for a plain drag.
        Step(hold ? 25 : 1);
        int n = 2 + random.Next(12);
        for (int i = 1; i <= n; i++)
        {
            // The cast avoids integer division. With n = 4 the pointer stops at 0.25, 0.5, 0.75
            // and 1 of the way, so it is exactly at the end point before the release.
            In.Pointer = Vector2.Lerp(from, to, i / (float)n);
            Step();
        }
        In.Held = false;
        Step();
    }
}
