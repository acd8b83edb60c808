/*
 * Compares frame times of the picture list while it scrolls and while it stands still. Run opens
 * the gallery, finds which wheel direction leads to the list's end, and scrolls once down and once
 * back so that the rows have been shown before anything is timed. It then alternates still and
 * scrolling blocks around the middle and prints their medians and ratio. Scrolling drives the two
 * passes and counts their work, while Timed clocks the single frames of the blocks. Decodes are
 * read as differences of a static counter, uploads from the engine's draw list after each frame.
 */
using System.Diagnostics;
using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>
/// The 46-model picture list in a real window: frames while the wheel turns a notch every frame, against the list
/// held still, in alternating blocks; and what those frames decode and upload.
/// </summary>
public static class ScrollBench
{
    /// <summary>
    /// Twelve pairs of 60 frames give 720 timed frames for each side of the comparison.
    /// </summary>
    private const int Category = ThumbnailBench.Category, Pairs = 12, Block = 60;

    public static int Run()
    {
        var folder = FinishedPictures.Folder(Category);
        var input = new ManualInput();
        using var host = BenchWindow.Open(input);
        var loop = BenchWindow.Game(host, folder);
        var engine = loop.Engine;
        GlobalValues.currentCategory = Category;
        loop.Load(HomeScene.Name);
        for (int i = 0; i < 10; i++) loop.RunFrame();
        // Set again after the home scene has run, so the load started below finds this category
        // whatever those frames left in it.
        GlobalValues.currentCategory = Category;
        engine.Scenes.Find("Music")!.GetComponent<LoadingScript>()!.loadAllSprites();
        // Loading goes on across frames, so frames are run until the gallery is current, 2,000 at
        // most.
        for (int i = 0; i < 2000 && engine.Scenes.Current.Name != GalleryScene.Name; i++) loop.RunFrame();
        for (int i = 0; i < 60; i++) loop.RunFrame(); // the jump to the last model and the first uploads

        // Single throws unless the scene holds exactly one such list, so a gallery that did not
        // open stops the run here.
        var list = engine.Scenes.FindAll<RecyclingListView>().Single();
        input.Pointer = Automation.ScreenCentre(engine, list.GameObject);
        float range = list.Scroller.Range.Y;
        Console.WriteLine($"list: scroll range {range:0} units, {list.Scroller.Content!.ChildCount} row views, window {engine.Screen.Width}x{engine.Screen.Height}");

        // First pass over the whole list: rows never seen before bring their thumbnails to the GPU once.
        list.ScrollPosition = 0;
        for (int i = 0; i < 10; i++) loop.RunFrame();
        float sign = WheelSign(loop, input, list);
        // Finding the wheel's direction moved the list by a notch; the first pass has to start
        // from the top.
        list.ScrollPosition = 0;
        for (int i = 0; i < 10; i++) loop.RunFrame();
        var cold = Scrolling(loop, input, list, sign, 400, towardEnd: true);
        Console.WriteLine($"first pass to the end: {cold.Frames} frames, {cold.Uploads} uploads ({cold.UploadedTexels / 1e6:0.0} M texels), {cold.Decodes} decodes on the frame thread and the workers");
        var back = Scrolling(loop, input, list, sign, 400, towardEnd: false);
        // The whole list has shown once and fits in what the list keeps: every thumbnail is a finished picture.
        if (GlobalValues.listofList[Category].Any(s => s?.Name.StartsWith("thumbnail", StringComparison.Ordinal) != true))
            throw new InvalidOperationException("the thumbnails did not come from the finished pictures");
        Console.WriteLine($"back to the top: {back.Frames} frames, {back.Uploads} uploads, {back.Decodes} decodes");

        // Alternating blocks in the middle of the list, 30 notches one way and 30 back.
        list.ScrollPosition = range / 2;
        for (int i = 0; i < 30; i++) loop.RunFrame();
        var still = new List<double>();
        var moving = new List<double>();
        long uploads = 0, decodes = 0;
        var stillMedians = new List<double>();
        var movingMedians = new List<double>();
        // Pair -1 is a warm-up whose frame times are dropped by the continue below. Still and
        // scrolling blocks take turns so that a slow drift of the machine falls on both alike.
        for (int pair = -1; pair < Pairs; pair++)
        {
            var s = new List<double>();
            for (int i = 0; i < Block; i++) s.Add(Timed(loop));
            var m = new List<double>();
            long d0 = PngCodec.Decodes;
            float from = list.ScrollPosition, travelled = 0;
            for (int i = 0; i < Block; i++)
            {
                // Thirty notches one way and thirty back keep the list near the middle, away from
                // its ends, where a notch would move nothing.
                input.Scroll(i < Block / 2 ? sign : -sign);
                float before = list.ScrollPosition;
                m.Add(Timed(loop));
                travelled += Math.Abs(list.ScrollPosition - before);
                uploads += engine.DrawList.Uploads.Count;
            }
            decodes += PngCodec.Decodes - d0;
            // The distance adds up absolute steps, since the way out and the way back would
            // cancel. Below 60 units a frame on average, 3,600 for the block, the figures would
            // describe a list almost at rest.
            if (travelled < Block * 60) throw new InvalidOperationException($"the list hardly moved ({travelled:0} units)");
            if (pair < 0) continue;
            still.AddRange(s);
            moving.AddRange(m);
            stillMedians.Add(Stats.Median(s));
            movingMedians.Add(Stats.Median(m));
        }
        double ms = Stats.Median(still), mm = Stats.Median(moving);
        // The median and p90 pool the frames of the counted blocks; the range of block medians
        // shows how much the blocks differ among themselves.
        Console.WriteLine($"still:     median {ms:0.00} ms, p90 {Stats.Percentile(still, 0.9):0.00} (block medians {Stats.Range(stillMedians)})");
        Console.WriteLine($"scrolling: median {mm:0.00} ms, p90 {Stats.Percentile(moving, 0.9):0.00} (block medians {Stats.Range(movingMedians)})");
        Console.WriteLine($"ratio scrolling / still: {mm / ms:0.00}; during {Pairs * Block} scrolling frames: {uploads} uploads, {decodes} decodes");
        return 0;
    }

    private readonly record struct Pass(int Frames, long Uploads, long UploadedTexels, long Decodes);

    /// <summary>
    /// Turns one notch per frame until the list is within half a unit of the chosen end, or
    /// maxFrames is used up. The end is read once at the start, so the range must not change during
    /// the pass.
    /// </summary>
    private static Pass Scrolling(FrameLoop loop, ManualInput input, RecyclingListView list, float sign, int maxFrames, bool towardEnd)
    {
        long d0 = PngCodec.Decodes, uploads = 0, texels = 0;
        int frames = 0;
        float end = towardEnd ? list.Scroller.Range.Y : 0;
        while (frames < maxFrames && Math.Abs(list.ScrollPosition - end) > 0.5f)
        {
            input.Scroll(towardEnd ? sign : -sign);
            loop.RunFrame();
            frames++;
            uploads += loop.Engine.DrawList.Uploads.Count;
            // The cast makes the product a long, so a large rectangle cannot overflow an int; a 64
            // x 64 upload adds 4,096.
            texels += loop.Engine.DrawList.Uploads.Sum(u => (long)u.Rect.Width * u.Rect.Height);
        }
        return new Pass(frames, uploads, texels, PngCodec.Decodes - d0);
    }

    /// <summary>The wheel direction that moves toward the list's end.</summary>
    internal static float WheelSign(FrameLoop loop, ManualInput input, RecyclingListView list)
    {
        float before = list.ScrollPosition;
        // Tries one notch of -1 and looks whether the position grew. The list must not stand at
        // its end already: it could not move further, and the answer would be 1 whatever the
        // direction.
        input.Scroll(-1);
        loop.RunFrame();
        return list.ScrollPosition > before ? -1 : 1;
    }

    /// <summary>
    /// Callers set the input before and read the counters after, so only the frame itself is inside
    /// the measured time.
    /// </summary>
    internal static double Timed(FrameLoop loop)
    {
        var sw = Stopwatch.StartNew();
        loop.RunFrame();
        return sw.Elapsed.TotalMilliseconds;
    }
}
