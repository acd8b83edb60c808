namespace PixelZoo.Platform;

/// <summary>
/// How background work runs: on a worker thread (the window); at once when started (tests, for repeatable frames); or
/// held until the host runs it (<see cref="BackgroundWork.RunQueued"/>), so a test can look at the frames in between.
/// </summary>
public enum WorkMode { Worker, Inline, Stepped }

/// <summary>
/// Work off the frame (encoding, writing, converting) whose result comes back on the frame thread. A job runs on a
/// worker and is done on a later frame than the one it began in; its <c>then</c> is called in step 4 of the first
/// frame that finds it done, and a routine can yield the job itself. Nothing of the job's own runs on the frame
/// thread except that hand-over, so the frame never waits on it.
/// </summary>
public sealed class BackgroundWork
{
    private readonly Func<long> frameClock;
    private readonly List<IDelivery> waiting = new();
    private readonly List<IDelivery> delivering = new();
    private readonly Queue<Action> held = new();
    private readonly object gate = new();
    private int running;

    /// <param name="frameClock">The engine's frame number (Engine.Time.FrameCount).</param>
    public BackgroundWork(Func<long> frameClock, WorkMode mode = WorkMode.Worker)
    {
        this.frameClock = frameClock;
        Mode = mode;
    }

    public WorkMode Mode { get; set; }

    /// <summary>Jobs begun whose result has not been handed over yet.</summary>
    public int Pending => waiting.Count;

    /// <summary>Jobs held for the host to run (stepped mode).</summary>
    public int Held
    {
        get { lock (gate) return held.Count; }
    }

    /// <summary>
    /// Starts <paramref name="work"/> off the frame; <paramref name="then"/> is called with the finished job on the frame
    /// thread. An exception in the work is caught and handed over as the job's <see cref="BackgroundJob{T}.Error"/>.
    /// </summary>
    public BackgroundJob<T> Run<T>(Func<T> work, Action<BackgroundJob<T>>? then = null)
    {
        var job = new BackgroundJob<T>(frameClock, then);
        job.Start();
        waiting.Add(job);
        void Body()
        {
            try { job.Complete(work(), null); }
            catch (Exception e) { job.Complete(default, e); }
        }
        switch (Mode)
        {
            case WorkMode.Inline:
                Body();
                break;
            case WorkMode.Stepped:
                lock (gate) held.Enqueue(Body);
                break;
            default:
                Interlocked.Increment(ref running);
                ThreadPool.UnsafeQueueUserWorkItem(_ =>
                {
                    try { Body(); }
                    finally { Interlocked.Decrement(ref running); }
                }, null);
                break;
        }
        return job;
    }

    /// <summary>Runs the held jobs on the calling thread, oldest first (stepped mode); returns how many ran.</summary>
    public int RunQueued()
    {
        int n = 0;
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (held.Count == 0) return n;
                next = held.Dequeue();
            }
            next();
            n++;
        }
    }

    /// <summary>
    /// Waits for every job begun to finish its work (running held ones here), then hands the results over: the end of
    /// a run, so nothing begun is cut off. False when the time ran out first.
    /// </summary>
    public bool Finish(TimeSpan timeout)
    {
        RunQueued();
        var deadline = DateTime.UtcNow + timeout;
        foreach (var job in waiting.ToArray())
            if (!job.WaitForWork(deadline - DateTime.UtcNow)) return false;
        foreach (var job in waiting.ToArray()) job.Hand(force: true);
        waiting.Clear();
        return true;
    }

    /// <summary>Step 4 of the frame: hands over every job found done, in the order they began.</summary>
    internal void Deliver()
    {
        if (waiting.Count == 0) return;
        // A hand-over may begin new jobs, which wait for a later frame. The copy is kept between frames: a save that
        // takes many frames to write must not make garbage on each of them.
        delivering.Clear();
        delivering.AddRange(waiting);
        try
        {
            foreach (var job in delivering)
                if (job.Hand(force: false)) waiting.Remove(job);
        }
        finally { delivering.Clear(); }
    }

    /// <summary>Forgets every job (a new run); work already running finishes unseen.</summary>
    internal void Clear()
    {
        waiting.Clear();
        lock (gate) held.Clear();
    }

    /// <summary>Worker jobs still running on their threads.</summary>
    public int Running => Volatile.Read(ref running);

    internal interface IDelivery
    {
        /// <summary>Calls the job's hand-over once it is done (or, forced, once its work has finished); true once handed.</summary>
        bool Hand(bool force);
        bool WaitForWork(TimeSpan timeout);
    }
}

/// <summary>One job of <see cref="BackgroundWork"/>: pending until a later frame finds its result in.</summary>
public sealed class BackgroundJob<T> : PendingOperation<BackgroundJob<T>.Result>, BackgroundWork.IDelivery
{
    private readonly Action<BackgroundJob<T>>? then;
    private readonly ManualResetEventSlim finished = new();
    private bool handed;

    internal BackgroundJob(Func<long> frameClock, Action<BackgroundJob<T>>? then) : base(frameClock) => this.then = then;

    public sealed record Result(T? Value, Exception? Error);

    /// <summary>What the work returned; default while pending or when it failed.</summary>
    public T? Value => Outcome is { } o ? o.Value : default;

    /// <summary>What the work threw; null while pending and on success.</summary>
    public Exception? Error => Outcome?.Error;

    internal void Start() => Begin();

    internal void Complete(T? value, Exception? error)
    {
        Finish(new Result(value, error));
        finished.Set();
    }

    bool BackgroundWork.IDelivery.WaitForWork(TimeSpan timeout) => finished.Wait(timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout);

    bool BackgroundWork.IDelivery.Hand(bool force)
    {
        if (handed) return true;
        if (!(force ? finished.IsSet && ObserveNow() : IsDone)) return false;
        handed = true;
        then?.Invoke(this);
        return true;
    }
}
