/*
 * Times frames of a loaded board in a real window and prints medians and ratios beside their
 * targets. Run makes the picture and data folders, opens the window, loads the board and passes
 * one BoardDriver to the method for the chosen mode. That method describes its variants as Scene
 * records and hands them to Interleave, which enters them in turn, steps and times frames, and
 * returns one array of milliseconds per scene. The scenes share one window, so an Enter has to
 * clear what the previous scene left switched off or held down. Results are matched to scenes by
 * position, so reordering a scene array means changing the indices that read it.
 */
using System.Diagnostics;
using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>
/// Frame times of the 64 × 64 board in a real window. Every figure compares scenes of the same board, timed
/// interleaved: block after block of frames, one scene after the other, so the shared machine's slow spells fall on
/// all of them alike; then the median per scene.
/// </summary>
public static class FrameBench
{
    private const int Side = 64;
    /// <summary>
    /// Each entry into a scene runs 4 + 30 = 34 frames, and 20 blocks give 600 timed samples per
    /// scene. The settle frames keep the cost of switching scenes out of the samples.
    /// </summary>
    private const int Blocks = 20, BlockFrames = 30, SettleFrames = 4;

    /// <summary>A scene: what to switch on before its block, and what to do before each of its frames.</summary>
    private sealed record Scene(string Name, Action Enter, Action Step);

    /// <param name="mode">"board" (still board against its sprite alone), "stroke" (a fast drag stroke against the still board), "paint" (one cell against a whole
    /// upload) or "gestures" (drag painting and panning against the still board).</param>
    /// <param name="multisample">Four samples a pixel, as the window was before they became an option.</param>
    public static int Run(string mode, bool multisample = false)
    {
        var assets = mode == "stroke" ? Pictures.Stripes(Side, Side) : Pictures.Assets(Side, Side);
        var data = Pictures.Data(withProgress: false);
        try
        {
            var input = new ManualInput();
            // Declared inside the try, so the window is disposed before the finally block deletes
            // the folders the game reads from. BenchWindow lifts the frame cap and draws unchanged
            // frames too; otherwise a still scene would time waiting or skipping instead of
            // drawing.
            using var host = BenchWindow.Open(input, multisample);
            // The fixed frame time set here keeps game time independent of how fast the uncapped
            // frames run. BoardDriver relies on it when it turns the hold time of a press into a
            // number of frames.
            var loop = new FrameLoop(host, new PixelZooGame(), new EngineOptions { DataDirectory = data, AssetsDirectory = assets },
                e => e.Services.Add<IInstalledApps>(new DesktopInstalledApps()))
            { FixedFrameTime = FrameLoop.DefaultFrameTime };
            var d = new BoardDriver(loop, input);
            // The picture has to be chosen before the load, because the main scene opens whichever
            // one is current.
            Pictures.Choose();
            loop.Load(MainScene.Name);
            d.Frames(60);
            var gm = d.Board;
            if (!gm.IsReady || gm.mapping.Count == 0) throw new InvalidOperationException("the board did not open");
            var engine = loop.Engine;
            Console.WriteLine($"window {engine.Screen.Width}x{engine.Screen.Height}, picture {Side}x{Side}, {gm.mapping.Count} colours, " +
                              $"camera size {d.Camera.OrthographicSize:0.##}, {engine.DrawList.Commands.Count} draw commands");
            Console.WriteLine($"{Blocks} blocks of {BlockFrames} timed frames per scene, interleaved ({SettleFrames} untimed frames on entering a scene)");
            // A missed target is only printed: the modes return 0 either way, and failures of the
            // bench itself surface as exceptions.
            return mode switch
            {
                "board" => Board(d),
                "paint" => Paint(d),
                "gestures" => Gestures(d),
                "stroke" => Stroke(d, loop),
                "layout" => Layout(d, host),
                _ => throw new ArgumentException($"no frame bench named \"{mode}\"", nameof(mode)),
            };
        }
        finally
        {
            Pictures.Remove(assets, data);
        }
    }

    // ---- the still board against its picture's sprite alone ----

    private static int Board(BoardDriver d)
    {
        var gm = d.Board;
        var pattern = gm.spriteController.GetComponent<SpriteRenderer>()!;
        // Everything the board draws besides the camera: its sprites and its canvases.
        var drawn = d.Engine.Scenes.AllObjects().SelectMany(o => o.Components)
            .Where(c => c is SpriteRenderer or Canvas && c.Enabled).ToList();
        void Only(params Component[] on)
        {
            // Writes the state of all listed components, on as well as off, so the result does not
            // depend on the scene before. Called with no arguments it switches them all off, which
            // leaves the bare camera frame.
            foreach (var c in drawn) c.Enabled = on.Contains(c);
        }
        void AllBut(Component off)
        {
            foreach (var c in drawn) c.Enabled = c != off;
        }
        var labels = gm.canvas.GetComponent<Canvas>()!;
        var grid = gm.grid.GetComponent<SpriteRenderer>()!;
        // The two layers are found by child order under the picture's sprite: 0 is taken as the
        // paint layer, 1 as the highlight. Changing that order would swap the labels on the
        // results without any error.
        var paint = gm.spriteController.GetChild(0).GetComponent<SpriteRenderer>()!;
        var highlight = gm.spriteController.GetChild(1).GetComponent<SpriteRenderer>()!;
        var ui = gm.background!.GetComponent<Canvas>()!;
        var wash = gm.spriteController.FindInTree("wash")!.GetComponent<SpriteRenderer>()!;
        var progress = gm.progressBar!;
        Action still = () => { };
        var scenes = new[]
        {
            new Scene("board", () => Only([.. drawn]), still),
            new Scene("sprite only", () => Only(pattern), still),
            new Scene("camera only", () => Only(), still),
            new Scene("board without number labels", () => AllBut(labels), still),
            new Scene("board without grid", () => AllBut(grid), still),
            new Scene("board without interface", () => AllBut(ui), still),
            new Scene("board without paint layer", () => AllBut(paint), still),
            new Scene("board without highlight", () => AllBut(highlight), still),
            new Scene("board, no wash nor progress", () => { Only([.. drawn]); wash.Enabled = false; progress.SetActive(false); }, still),
        };
        var times = Interleave(d, scenes, after: (i, _) => { if (i == scenes.Length - 1) progress.SetActive(true); });
        Only([.. drawn]);
        progress.SetActive(true);
        double board = Median(times[0]), sprite = Median(times[1]);
        double plain = Median(times[^1]);
        Console.WriteLine($"ratio board / board without the muted wash and the progress bar  {board / plain:0.00} x  (target 1.1 x: {(board / plain <= 1.1 ? "met" : "missed")})");
        Console.WriteLine($"ratio board / sprite only  {board / sprite:0.00} x  (target 1.5 x: {(board / sprite <= 1.5 ? "met" : "missed")})");
        // Indices 3 to 7 are the scenes that leave out a single component, so the whole board's
        // median minus theirs is what that component costs. A small negative figure is noise
        // between medians.
        for (int i = 3; i < scenes.Length - 1; i++)
            Console.WriteLine($"  {scenes[i].Name,-30} saves {board - Median(times[i]),6:0.000} ms");
        return 0;
    }

    // ---- painting one cell against uploading the whole colour texture ----

    private static int Paint(BoardDriver d)
    {
        var gm = d.Board;
        var colour = gm.colorTexture2D;
        var uploads = d.Engine.DrawList.Uploads;
        long paintBytes = 0, wholeBytes = 0;
        int paints = 0, wholes = 0;
        void Count(ref long bytes, ref int frames)
        {
            // Counts only uploads to the colour texture, at 4 bytes a pixel: a 1 x 1 rectangle
            // adds 4 bytes, a 64 x 64 one 16384. It must run after the frame and before the next,
            // while the list still describes that frame.
            foreach (var u in uploads)
                if (ReferenceEquals(u.Texture, colour)) bytes += (long)u.Rect.Width * u.Rect.Height * 4;
            frames++;
        }
        var scenes = new[]
        {
            new Scene("still board", () => { }, () => { }),
            new Scene("paint one cell", () => { }, () =>
            {
                // One cell is painted in each of the 34 frames of a block, settle frames included,
                // so 680 over the run. NextCell throws if the selected colour runs out.
                var (x, y) = d.NextCell();
                // A refused cell has to stop the run, since its frame would be timed as a paint
                // while costing no more than a still one.
                if (!gm.PaintCell(x, y)) throw new InvalidOperationException($"cell ({x}, {y}) was not painted");
            }),
            new Scene("whole colour texture", () => { }, () =>
            {
                // Marks the full area dirty without changing a pixel, so the frame pays for a
                // whole upload while the board's progress stays as it was.
                colour.MarkDirty(new RectInt(0, 0, colour.Width, colour.Height));
                colour.Apply();
            }),
        };
        var times = Interleave(d, scenes, after: (i, timed) =>
        {
            if (!timed) return;
            if (i == 1) Count(ref paintBytes, ref paints);
            if (i == 2) Count(ref wholeBytes, ref wholes);
        });
        // Averages over the timed frames alone, as the callback ignores settle frames for both the
        // bytes and the frame counts.
        double perPaint = paintBytes / (double)paints, perWhole = wholeBytes / (double)wholes;
        Console.WriteLine($"colour texture {colour.Width}x{colour.Height}: a paint uploads {perPaint:0} B, the whole texture {perWhole:0} B " +
                          $"({perWhole / perPaint:0} x fewer; target at least 100 x: {(perWhole / perPaint >= 100 ? "met" : "missed")})");
        // Subtracting the still frame removes the drawing cost common to both, leaving what the
        // paint or the upload adds.
        Console.WriteLine($"paint frame - still frame {Median(times[1]) - Median(times[0]):0.000} ms; " +
                          $"whole-upload frame - still frame {Median(times[2]) - Median(times[0]):0.000} ms");
        return 0;
    }

    // ---- drag painting and panning against the still board at the same zoom ----

    private const int ZoomNotches = 24;

    private static int Gestures(BoardDriver d)
    {
        bool zoomed = false;
        void ZoomTo(bool inside)
        {
            // Comes before the early return because the previous scene may have left a button held
            // even when the zoom is already right. For example, the still scene at start size
            // follows drag panning from the block before.
            d.Release();
            if (zoomed == inside) return;
            // One notch and one frame at a time, so a change of zoom takes 24 frames. They run
            // inside Enter and are not timed.
            for (int i = 0; i < ZoomNotches; i++) d.Zoom(inside ? 1 : -1);
            zoomed = inside;
        }
        var scenes = new[]
        {
            new Scene("still, start size", () => ZoomTo(false), () => { }),
            new Scene("drag painting, start size", () => { ZoomTo(false); d.StartDragPainting(); }, d.DragPaintStep),
            new Scene("still, zoomed in", () => ZoomTo(true), () => { }),
            new Scene("panning, zoomed in", () => { ZoomTo(true); d.StartPanning(); }, d.PanStep),
        };
        float startSize = d.Camera.OrthographicSize, zoomedSize = 0;
        var times = Interleave(d, scenes, after: (i, _) =>
        {
            // Has to be read while scene 2 is running: at the end of the run the camera would only
            // show whatever zoom the last scene used.
            if (i == 2) zoomedSize = d.Camera.OrthographicSize;
        });
        d.Release();
        // Guards the comparison: without a real zoom, the two zoomed scenes would repeat the start
        // size under another name.
        if (zoomedSize > 20) throw new InvalidOperationException("the board did not zoom in");
        Console.WriteLine($"camera size {startSize:0.##} at the start, {zoomedSize:0.##} zoomed in ({ZoomNotches} wheel notches)");
        Ratio("drag painting / still, start size", Median(times[1]) / Median(times[0]));
        Ratio("panning / still, zoomed in", Median(times[3]) / Median(times[2]));
        return 0;
    }

    // ---- a drag stroke that crosses about 20 cells a frame against the still board ----

    private const int StrokeCells = 20;

    private static int Stroke(BoardDriver d, FrameLoop loop)
    {
        int next = 0;
        long painted = 0, frames = 0;
        var scenes = new[]
        {
            new Scene("still board", () => { d.Release(); }, () => { }),
            new Scene($"stroke, {StrokeCells} cells a frame", () =>
            {
                // A fresh board for each block, so the stroke always crosses unpainted cells.
                d.Release();
                // The load replaces the board, so the steps ask the driver for it again instead of
                // holding on to a reference.
                loop.Load(MainScene.Name);
                d.Frames(10);
                d.StartDragPainting();
                next = d.Board.currentList[0];
            }, () =>
            {
                // Walks cell indices row by row, wrapping at the right edge. With a width of 64,
                // index 50 is column 50 of row 0, and the next step, 70, is column 6 of row 1. The
                // row also wraps at the width, which suits the square picture used here.
                next += StrokeCells;
                var gm = d.Board;
                int w = (int)gm.textureSize.X;
                var p = d.CellOnScreen(next % w, next / w % w);
                d.Input.Pointer = p;
            }),
        };
        var times = Interleave(d, scenes, after: (i, timed) =>
        {
            if (i != 1 || !timed) return;
            frames++;
            // The mapping lists hold the cells still unpainted, so the total minus their sum is
            // what has been painted. It is overwritten on each timed frame, so the value printed
            // is the one from the end of the last block.
            painted = d.Board.totalCells - d.Board.mapping.Sum(l => l.Count);
        });
        d.Release();
        Console.WriteLine($"cells painted in the last stroke block: {painted} over {BlockFrames + SettleFrames} frames");
        Ratio("stroke / still board", Median(times[1]) / Median(times[0]));
        return 0;
    }

    // ---- the board in the wide layout against the tall one, and the re-layout on a resize ----

    private static int Layout(BoardDriver d, RaylibHost host)
    {
        var engine = d.Engine;
        var sw = new Stopwatch();
        var relayoutMs = new List<double>();
        var framesToLayout = new List<int>();
        // A resize, then frames until the window reports it; the frame that sees the new size must also show the new
        // layout (the camera's rectangle and the controls placed), so the re-layout takes that one frame.
        void Resize(int w, int h, bool record)
        {
            host.Resize(w, h);
            int version = engine.Screen.Version;
            // The window may take several frames to report its new size. The stopwatch restarts on
            // each, so it ends up holding only the frame in which the version changed. After 120
            // frames the wait ends and the size check decides.
            for (int i = 0; i < 120 && engine.Screen.Version == version; i++)
            {
                sw.Restart();
                d.Frame();
                sw.Stop();
            }
            if (engine.Screen.Width != w || engine.Screen.Height != h)
                throw new InvalidOperationException($"the window did not take {w}x{h}: {engine.Screen.Width}x{engine.Screen.Height}");
            var layout = engine.Scenes.FindAll<LayoutSwitch>().First();
            bool wide = engine.Screen.IsWide;
            float rectWidth = d.Camera.Rect.Z;
            // The layout switch must have applied the screen's current layout and the camera must
            // agree with it: narrower than the full width when wide, exactly 1 when tall.
            bool placed = layout.Applied == engine.Screen.Layout && (wide ? rectWidth < 1f : rectWidth == 1f);
            if (record)
            {
                relayoutMs.Add(sw.Elapsed.TotalMilliseconds);
                framesToLayout.Add(placed ? 1 : 2);
            }
            if (!placed) throw new InvalidOperationException("the frame that saw the new size did not show the new layout");
        }
        var scenes = new[]
        {
            new Scene("tall 1080x1920", () => Resize(1080, 1920, record: true), () => { }),
            new Scene("wide 1920x1080", () => Resize(1920, 1080, record: true), () => { }),
        };
        var times = Interleave(d, scenes);
        double tall = Median(times[0]), wide = Median(times[1]);
        Console.WriteLine($"ratio wide / tall  {wide / tall:0.00} x  (target 1.1 x: {(wide / tall <= 1.1 ? "met" : "missed")})");
        var r = relayoutMs.ToArray();
        Console.WriteLine($"re-layout on a resize: {framesToLayout.Max()} frame (of {framesToLayout.Count} resizes); that frame median {Median(r):0.000} ms " +
                          $"(p90 {Pct(r, 0.9):0.000}) against the still board's {Math.Min(tall, wide):0.000} to {Math.Max(tall, wide):0.000} ms");
        return 0;
    }

    /// <summary>
    /// Judges the unrounded ratio: 1.204 prints as 1.20 x and still counts as missed.
    /// </summary>
    private static void Ratio(string what, double r) =>
        Console.WriteLine($"{what,-36} {r:0.00} x  (target 1.2 x: {(r <= 1.2 ? "met" : "missed")})");

    // ---- timing ----

    private static double[][] Interleave(BoardDriver d, Scene[] scenes, Action<int, bool>? after = null)
    {
        var times = scenes.Select(_ => new List<double>()).ToArray();
        var sw = new Stopwatch();
        for (int b = 0; b < Blocks; b++)
            for (int s = 0; s < scenes.Length; s++)
            {
                // Runs outside the stopwatch, so reloading, zooming or resizing on entry never
                // reaches the samples.
                scenes[s].Enter();
                for (int i = 0; i < SettleFrames + BlockFrames; i++)
                {
                    bool timed = i >= SettleFrames;
                    // The step is timed together with its frame, so work done directly in it, such
                    // as painting a cell, counts towards the scene.
                    sw.Restart();
                    scenes[s].Step();
                    d.Frame();
                    sw.Stop();
                    if (timed) times[s].Add(sw.Elapsed.TotalMilliseconds);
                    // Called after the clock has stopped, for settle frames too, so a callback can
                    // do its counting for free but must check the flag if it wants timed frames
                    // only.
                    after?.Invoke(s, timed);
                }
            }
        var result = times.Select(t => t.ToArray()).ToArray();
        for (int s = 0; s < scenes.Length; s++)
            Console.WriteLine($"  {scenes[s].Name,-30} median {Median(result[s]),7:0.000} ms  (p10 {Pct(result[s], 0.1):0.000}, p90 {Pct(result[s], 0.9):0.000})");
        return result;
    }

    private static double Median(double[] v) => Pct(v, 0.5);

    private static double Pct(double[] v, double q)
    {
        // Sorts a copy, leaving the caller's array in the order the frames ran.
        var s = v.Order().ToArray();
        // Picks the nearest actual sample and does not interpolate. With 600 samples the 0.9
        // quantile is 539.1, so index 539; the median is 299.5, which Math.Round takes to the even
        // 300. An empty array throws.
        return s[(int)Math.Round(q * (s.Length - 1))];
    }
}
