/*
 * Measures resident memory while seeded random input plays the game in a real window. Run copies
 * the data folder, opens the window and starts a FrameLoop through Start, then draws one random
 * event per turn and acts it out through the local functions. All of them advance the game through
 * Step, which also samples memory, counts scene entries and swaps in a new loop when the old one
 * has stopped. The variable loop may therefore refer to a different engine after any Step, so code
 * reads loop.Engine afresh instead of keeping it. The closing report compares the peak of the
 * first minute with the peak after it.
 */
using System.Numerics;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// Resident memory of the game in a real window while random events play it: presses on its buttons, taps and drags
/// anywhere, held drags (painting), wheel notches and keys, across every screen, from the title on, on a copy of a data
/// folder where category 5 is painted to the end. Frames are 1/60 s of game time, drawn as fast as the window draws
/// them; the first minute is the first 3,600 frames. A quit (the title's leave question answered) starts a new run in
/// the same window. The same seed gives the same events.
/// </summary>
public static class PlayMemoryBench
{
    private const int FramesAMinute = 3600;

    private static readonly Key[] Keys =
    [
        Key.Escape, Key.Tab, Key.Plus, Key.Minus, Key.B, Key.H, Key.R, Key.P, Key.Space, Key.Enter,
        Key.D0, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.A, Key.Q,
    ];

    /// <summary>
    /// The value of every must not be zero, since it divides the event number to pick the rows to
    /// print.
    /// </summary>
    public static int Run(int events, int seed, int every)
    {
        var data = Directory.CreateTempSubdirectory("pz-play-").FullName;
        CopyFolder(FinishedPictures.Folder(ThumbnailBench.Category), data);
        var random = new Random(seed);
        var input = new ManualInput();
        using var host = BenchWindow.Open(input);
        FrameLoop loop = Start(host, data);
        long frames = 0;
        int restarts = 0;
        double firstMinutePeak = 0, laterPeak = 0;
        var scenes = new Dictionary<string, int>();
        string lastScene = "";

        // Memory is read once per 60 frames, one second of game time, so the first minute's peak
        // comes from 60 samples and a shorter spike between two samples goes unseen.
        void Step(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                loop.RunFrame();
                frames++;
                if (frames % 60 == 0)
                {
                    double rss = VisitBench.ResidentMiB();
                    if (frames <= FramesAMinute) firstMinutePeak = Math.Max(firstMinutePeak, rss);
                    else laterPeak = Math.Max(laterPeak, rss);
                }
                var name = loop.Engine.Scenes.Current.Name;
                // Counts entries, not frames: a name adds one only when it differs from the frame
                // before. lastScene outlives a restart, so quitting and starting again in the same
                // scene adds nothing.
                if (name != lastScene) scenes[name] = scenes.GetValueOrDefault(name) + 1;
                lastScene = name;
                // Checked after the scene name is read, so the last frame of a stopped run still
                // counts. The remaining frames of n go on in the new loop.
                if (loop.Stopped)
                {
                    restarts++;
                    loop = Start(host, data);
                }
            }
        }

        Vector2 Anywhere()
        {
            var (w, h) = host.ViewportSize;
            return new Vector2(random.NextSingle() * w, random.NextSingle() * h);
        }

        // Press and release each get a frame of their own; set within one frame, the press would
        // be gone before the game ran.
        void Tap(Vector2 at)
        {
            input.Pointer = at;
            input.Held = true;
            Step();
            input.Held = false;
            Step();
        }

        void Drag(Vector2 from, Vector2 to, bool hold)
        {
            input.Pointer = from;
            input.Held = true;
            // A held drag rests 25 frames, about 0.42 s of game time, before it moves; a plain
            // drag moves after one.
            Step(hold ? 25 : 1);
            int n = 2 + random.Next(12);
            for (int i = 1; i <= n; i++)
            {
                // The cast keeps the division fractional. With n = 4 the pointer stands at 0.25,
                // 0.5, 0.75 and then exactly at the target.
                input.Pointer = Vector2.Lerp(from, to, i / (float)n);
                Step();
            }
            input.Held = false;
            Step();
        }

        Console.WriteLine($"{events} random events, seed {seed}; resident memory (VmRSS) after every {every}:");
        Console.WriteLine("events  frames  game s  resident MiB  scene");
        Step(30);
        double start = VisitBench.ResidentMiB();
        Console.WriteLine($"{0,6} {frames,7} {frames / 60.0,7:0} {start,13:0.0}  {loop.Engine.Scenes.Current.Name}");
        for (int e = 1; e <= events; e++)
        {
            // Out of 20 equal draws, 7 press a button, 2 tap anywhere, 2 drag, 2 drag after a
            // hold, 2 turn the wheel, 4 press a key and 1 only waits.
            switch (random.Next(20))
            {
                case < 7:
                    // Gathered anew for each press, because the event before may have changed the
                    // scene or replaced the loop.
                    var targets = loop.Engine.Scenes.FindAll<Selectable>().Where(s => s.IsActiveAndEnabled).ToList();
                    if (targets.Count == 0) { Tap(Anywhere()); break; }
                    Vector2 at;
                    try { at = Automation.ScreenCentre(loop.Engine, targets[random.Next(targets.Count)].GameObject); }
                    catch (InvalidOperationException) { at = Anywhere(); }
                    Tap(at);
                    if (random.Next(3) == 0) Step(30);
                    break;
                case < 9: Tap(Anywhere()); break;
                case < 11: Drag(Anywhere(), Anywhere(), hold: false); break;
                case < 13: Drag(Anywhere(), Anywhere(), hold: true); break;
                case < 15:
                    // One to three notches either way, never zero.
                    input.Scroll(random.Next(2) == 0 ? -1 - random.Next(3) : 1 + random.Next(3));
                    Step();
                    break;
                case < 19:
                    input.PressKey(Keys[random.Next(Keys.Length)]);
                    Step(1 + random.Next(3));
                    break;
                default: Step(5 + random.Next(40)); break;
            }
            if (e % every == 0)
                Console.WriteLine($"{e,6} {frames,7} {frames / 60.0,7:0} {VisitBench.ResidentMiB(),13:0.0}  {loop.Engine.Scenes.Current.Name}");
        }
        loop.Engine.End();
        Console.WriteLine($"screens entered: {string.Join(", ", scenes.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}; {restarts} restarts after a quit");
        // Up to 3,600 frames there is no later peak to divide, so the ratio is left out.
        if (frames <= FramesAMinute) Console.WriteLine($"the run lasted {frames / 60.0:0} s of game time, under a minute: give it more events");
        else Console.WriteLine($"peak resident in the first minute {firstMinutePeak:0.0} MiB, after it {laterPeak:0.0} MiB: {laterPeak / firstMinutePeak:0.00} x");
        Directory.Delete(data, true);
        return 0;
    }

    /// <summary>
    /// Used for the first run and for each restart. The data folder stays the same, so a new run
    /// finds what earlier ones saved there.
    /// </summary>
    private static FrameLoop Start(PixelZoo.Platform.Raylib.RaylibHost host, string data)
    {
        var loop = new FrameLoop(host, new PixelZooGame(), new EngineOptions { DataDirectory = data, IsolateFailures = true })
        { FixedFrameTime = FrameLoop.DefaultFrameTime };
        // Set before the load, so the home scene already sees it when it starts.
        loop.Engine.Settings.SetInt("IsUserLearning", 1);
        loop.Load(HomeScene.Name);
        return loop;
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so the target must start empty.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (!file.EndsWith(".lock", StringComparison.Ordinal)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
