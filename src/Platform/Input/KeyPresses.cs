namespace PixelZoo.Platform;

/// <summary>
/// The key presses of a frame as a set, each key once: a key pressed again before the frame ran waits for the next
/// frame, so four quick presses of an arrow move four steps, not one.
/// </summary>
public sealed class KeyPresses
{
    private readonly List<Key> waiting = new();

    /// <summary>Presses still waiting for a frame of their own.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Starts a frame's set in <paramref name="into"/> with the presses that waited from the last one.</summary>
    public void Begin(HashSet<Key> into)
    {
        into.Clear();
        for (int i = 0; i < waiting.Count;)
        {
            if (into.Add(waiting[i])) waiting.RemoveAt(i);
            else i++;
        }
    }

    /// <summary>A press that arrived since the last frame, in the order they came.</summary>
    public void Add(HashSet<Key> into, Key key)
    {
        if (!into.Add(key)) waiting.Add(key);
    }
}
