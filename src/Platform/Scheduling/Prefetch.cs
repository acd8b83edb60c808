using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace PixelZoo.Platform;

/// <summary>
/// Loads started on the thread pool before they are needed (while the window opens) and handed, once, to the first
/// load that asks for the same thing. A load that asks before the work has begun does it itself; one that asks while
/// it runs waits for it, so a result is never made twice nor lost.
/// </summary>
public static class Prefetch
{
    private static readonly ConcurrentDictionary<string, Lazy<object?>> Waiting = new(StringComparer.Ordinal);

    /// <summary>Starts <paramref name="make"/> on the thread pool unless work under the same key is already waiting.</summary>
    public static void Start(string key, Func<object?> make)
    {
        var work = new Lazy<object?>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        if (!Waiting.TryAdd(key, work)) return;
        ThreadPool.UnsafeQueueUserWorkItem(static w => Run(w), work, preferLocal: false);
    }

    /// <summary>The early result under <paramref name="key"/>, taken so that no later load gets the same object;
    /// false when nothing was started or the early work failed (the caller then loads as usual and meets the fault
    /// itself).</summary>
    public static bool TryTake<T>(string key, [NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        if (Waiting.IsEmpty || !Waiting.TryRemove(key, out var work)) return false;
        value = Run(work) as T;
        return value != null;
    }

    /// <summary>Whether work under the key is waiting to be taken.</summary>
    public static bool IsPending(string key) => Waiting.ContainsKey(key);

    /// <summary>Whether work under the key has finished and waits to be taken, so taking it now does not wait.</summary>
    public static bool IsReady(string key) => Waiting.TryGetValue(key, out var work) && work.IsValueCreated;

    private static object? Run(Lazy<object?> work)
    {
        try { return work.Value; }
        // A failed early load is redone where it is needed, which meets the fault there.
        catch (Exception) { return null; }
    }
}
