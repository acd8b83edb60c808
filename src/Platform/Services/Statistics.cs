namespace PixelZoo.Platform;

/// <summary>Usage statistics: started once per run; on the desktop it stays on the machine.</summary>
public interface IStatistics
{
    bool IsStarted { get; }

    /// <summary>Starts the service; a second start in the same run is ignored.</summary>
    void Start();

    /// <summary>Counts one event; events before the start are not taken.</summary>
    void Record(string eventName);
}

/// <summary>Counts events in memory and sends nothing anywhere.</summary>
public sealed class LocalStatistics : IStatistics
{
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);

    public bool IsStarted { get; private set; }
    public IReadOnlyDictionary<string, int> Counts => counts;

    public void Start() => IsStarted = true;

    public void Record(string eventName)
    {
        if (!IsStarted) return;
        counts[eventName] = counts.GetValueOrDefault(eventName) + 1;
    }
}

/// <summary>Keeps every call: how often a start was asked for, and each event in order, taken or not.</summary>
public sealed class RecordingStatistics : IStatistics
{
    private readonly List<(string Name, bool Taken)> events = new();

    public bool IsStarted { get; private set; }
    public int StartRequests { get; private set; }
    public IReadOnlyList<(string Name, bool Taken)> Events => events;

    public void Start()
    {
        StartRequests++;
        IsStarted = true;
    }

    public void Record(string eventName) => events.Add((eventName, IsStarted));
}
