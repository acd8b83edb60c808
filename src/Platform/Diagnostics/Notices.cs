namespace PixelZoo.Platform;

/// <summary>
/// Short messages for the player about things that went wrong quietly (a damaged sound, a data folder that keeps
/// nothing). Each distinct message is told once; a listener added late still hears the earlier ones. A notice may be
/// told from a worker (a save off the frame), so listeners must not touch the scene.
/// </summary>
public sealed class Notices
{
    private readonly List<string> told = new();
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<Action<string>> listeners = new();

    private readonly object gate = new();

    public IReadOnlyList<string> Told
    {
        get { lock (gate) return told.ToArray(); }
    }

    /// <summary>Hears every notice: the ones already told, then each new one as it comes.</summary>
    public void Listen(Action<string> listener)
    {
        lock (gate)
        {
            foreach (var n in told) listener(n);
            listeners.Add(listener);
        }
    }

    private int failures;

    /// <summary>Things the player asked for that could not be done this run (a save, an export); a scripted run
    /// that had any ends with a failing exit code.</summary>
    public int Failures => Volatile.Read(ref failures);

    /// <summary>Tells that something the player asked for failed, and counts it every time (though it is told once).</summary>
    public bool Fail(string message)
    {
        Interlocked.Increment(ref failures);
        return Tell(message);
    }

    /// <summary>Tells a one-line message, unless the same message was told before; true if it was new.</summary>
    public bool Tell(string message)
    {
        var line = message.ReplaceLineEndings(" ");
        lock (gate)
        {
            if (!seen.Add(line)) return false;
            told.Add(line);
            foreach (var l in listeners) l(line);
            return true;
        }
    }
}
