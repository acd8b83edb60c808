namespace PixelZoo.Platform;

/// <summary>
/// Work the platform carries out for the game (a file read, a store request) that finishes on a later frame than the
/// one it began in, so a routine waiting on it always yields at least once, as on the phone. The outcome may arrive
/// from a worker thread; the game sees it only when it polls, on its own thread. A routine can yield the operation.
/// </summary>
public abstract class PendingOperation<TOutcome> : IWait where TOutcome : class
{
    private readonly Func<long> frameClock;
    private long beganFrame = -1;
    private TOutcome? arrived;
    private TOutcome? observed;

    /// <param name="frameClock">The engine's frame number (Engine.Time.FrameCount).</param>
    protected PendingOperation(Func<long> frameClock) => this.frameClock = frameClock;

    /// <summary>True once the operation has begun (a request has been sent).</summary>
    public bool IsStarted => beganFrame >= 0;

    /// <summary>True from the first poll, on a frame after the one it began in, that finds its outcome in.</summary>
    public bool IsDone
    {
        get
        {
            if (observed != null) return true;
            if (beganFrame < 0 || frameClock() <= beganFrame) return false;
            observed = Volatile.Read(ref arrived);
            return observed != null;
        }
    }

    /// <summary>The outcome, or null while the operation is not done.</summary>
    protected TOutcome? Outcome => IsDone ? observed : null;

    /// <summary>
    /// Takes the outcome in now, even in the frame the operation began in: the end of a run, when no later frame comes.
    /// True when there is one.
    /// </summary>
    protected bool ObserveNow()
    {
        observed ??= Volatile.Read(ref arrived);
        return observed != null;
    }

    protected void Begin()
    {
        if (beganFrame < 0) beganFrame = frameClock();
    }

    /// <summary>Hands in the outcome; callable from any thread, and only the first outcome counts.</summary>
    protected void Finish(TOutcome outcome) => Interlocked.CompareExchange(ref arrived, outcome, null);

    bool IWait.KeepWaiting(Engine engine) => !IsDone;
}
