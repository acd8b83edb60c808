using System.Diagnostics;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// One frame timed with its parts: the renderer's (uploads, GL calls and the buffer swap, which a software renderer
/// spreads over the machine's cores), the rest (the game's own work), the collections that ran in it and the
/// collector's pauses.
/// </summary>
public readonly record struct TimedFrame(double Ms, double RenderMs, int Gen0, int Gen1, int Gen2, double PauseMs)
{
    public double GameMs => Ms - RenderMs;

    public static TimedFrame Of(FrameLoop loop)
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        long t0 = Stopwatch.GetTimestamp();
        loop.RunFrame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // A collection of a generation counts in the younger ones too.
        int d2 = GC.CollectionCount(2) - g2, d1 = GC.CollectionCount(1) - g1 - d2, d0 = GC.CollectionCount(0) - g0 - d1 - d2;
        return new TimedFrame(ms, loop.Engine.LastRenderTime.TotalMilliseconds, d0, d1, d2, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds);
    }

    /// <summary>The collections of the frames, by generation, and the longest pause of one.</summary>
    public static string Collections(IReadOnlyCollection<TimedFrame> frames) =>
        $"{frames.Count(f => f.Gen0 > 0)} frames with a gen0, {frames.Count(f => f.Gen1 > 0)} with a gen1, {frames.Count(f => f.Gen2 > 0)} with a gen2 " +
        $"(of {frames.Count}); longest pause in a frame {frames.Max(f => f.PauseMs):0.0} ms";

    /// <summary>Frames over twice <paramref name="normal"/>, and how many of them held a collection.</summary>
    public static string Long(IReadOnlyCollection<TimedFrame> frames, double normal)
    {
        var over = frames.Where(f => f.Ms > 2 * normal).ToList();
        return $"{over.Count} of {frames.Count} ({100.0 * over.Count / frames.Count:0.0} %) over 2 × {normal:0.00} ms, " +
               $"{over.Count(f => f.Gen0 + f.Gen1 + f.Gen2 > 0)} of them with a collection; their game's part at most {(over.Count > 0 ? over.Max(f => f.GameMs) : 0):0.00} ms";
    }
}
