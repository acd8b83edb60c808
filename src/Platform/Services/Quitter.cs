namespace PixelZoo.Platform;

/// <summary>Quits the app; the frame in progress finishes first.</summary>
public interface IQuitter
{
    void Quit();
}

/// <summary>Asks the engine to end its frame loop.</summary>
public sealed class EngineQuitter(Engine engine) : IQuitter
{
    public void Quit() => engine.Quit();
}

/// <summary>Counts the requests to quit and leaves the run going.</summary>
public sealed class RecordingQuitter : IQuitter
{
    public int Requests { get; private set; }
    public void Quit() => Requests++;
}
