using System.Collections;

namespace PixelZoo.Platform;

/// <summary>Something a routine can wait on.</summary>
public interface IWait
{
    bool KeepWaiting(Engine engine);
}

/// <summary>The small wait values a routine yields. Yielding null waits one frame.</summary>
public static class Wait
{
    public static IWait Seconds(float seconds) => new WaitSeconds(seconds);
    public static IWait Until(Func<bool> condition) => new WaitUntil(condition);
    public static IWait Frames(int frames) => new WaitFrames(frames);

    private sealed class WaitSeconds(float seconds) : IWait
    {
        private double start = double.NaN;
        public bool KeepWaiting(Engine engine)
        {
            if (double.IsNaN(start)) start = engine.Time.TimeAsDouble;
            return engine.Time.TimeAsDouble - start < seconds - 1e-6;
        }
    }

    private sealed class WaitUntil(Func<bool> condition) : IWait
    {
        public bool KeepWaiting(Engine engine) => !condition();
    }

    private sealed class WaitFrames(int frames) : IWait
    {
        private long start = -1;
        public bool KeepWaiting(Engine engine)
        {
            if (start < 0) start = engine.Time.FrameCount;
            return engine.Time.FrameCount - start < frames;
        }
    }
}

/// <summary>A running waiting routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Stack.Push(body); }
    internal readonly Stack<IEnumerator> Stack = new();
    internal IWait? Waiting;
    /// <summary>The frame it was started in; it first runs on the frame after.</summary>
    internal long StartFrame;
    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Waiting routines. A routine started during a frame first runs on the next frame's step 4;
/// a yielded IEnumerator runs as a nested routine; a yielded <see cref="IWait"/> is polled once a frame.
/// </summary>
public sealed class Routines
{
    private readonly List<Routine> running = new();
    // The step walks a copy kept between frames, so what a step adds waits and no frame allocates one.
    private readonly List<Routine> stepping = new();
    private readonly Engine engine;

    internal Routines(Engine engine) { this.engine = engine; }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { StartFrame = engine.Time.FrameCount };
        running.Add(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.IsDone = true;
    }

    public int Count => running.Count(r => !r.IsDone);

    internal void Advance(int frame)
    {
        stepping.Clear();
        stepping.AddRange(running);
        foreach (var r in stepping)
        {
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed) { r.IsDone = true; continue; }
            if (r.StartFrame >= engine.Time.FrameCount) continue;
            if (r.Waiting != null)
            {
                if (r.Waiting.KeepWaiting(engine)) continue;
                r.Waiting = null;
            }
            Step(r);
        }
        stepping.Clear();
        running.RemoveAll(r => r.IsDone);
    }

    private void Step(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IWait wait:
                    if (wait.KeepWaiting(engine)) { r.Waiting = wait; return; }
                    continue;
                default:
                    return;
            }
        }
        r.IsDone = true;
    }

    internal void Clear() => running.Clear();
}
