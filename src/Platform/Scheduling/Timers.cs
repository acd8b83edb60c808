namespace PixelZoo.Platform;

/// <summary>Delayed and repeating calls by operation name.</summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Operation;
        /// <summary>Game time at which the call is due; kept absolute so summed frame times cannot drift it.</summary>
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();
    // The step walks a copy kept between frames, so what a step adds waits and no frame allocates one.
    private readonly List<Entry> stepping = new();

    internal void Schedule(Component target, string operation, float delay, float rate) =>
        entries.Add(new Entry
        {
            Target = target,
            Operation = operation,
            Rate = rate,
            Due = target.Engine.Time.TimeAsDouble + Math.Max(0, delay),
        });

    internal void Cancel(Component target, string? operation)
    {
        foreach (var e in entries)
            if (e.Target == target && (operation == null || e.Operation == operation)) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsScheduled(Component target, string operation) =>
        entries.Any(e => !e.Cancelled && e.Target == target && e.Operation == operation);

    /// <summary>Frame step 4; a call is due once its delay has passed.</summary>
    internal void Advance(float dt)
    {
        stepping.Clear();
        stepping.AddRange(entries);
        foreach (var e in stepping)
        {
            if (e.Cancelled) continue;
            if (e.Target.Engine.Time.TimeAsDouble < e.Due - 1e-6) continue;
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // A disabled or inactive component still receives its delayed calls, as the scene expects.
            Messages.Call(e.Target, e.Operation);
        }
        stepping.Clear();
        entries.RemoveAll(e => e.Cancelled);
    }

    internal void Clear() => entries.Clear();
}
