namespace PixelZoo.Platform.Tests;

/// <summary>A game made of the scenes a test hands it.</summary>
public sealed class TestGame(params (string Name, Action<Engine> Build)[] scenes) : IGame
{
    public void ResetRun(Engine engine) { }

    public void RegisterScenes(Engine engine)
    {
        foreach (var (name, build) in scenes) engine.Scenes.Register(name, build);
    }
}

/// <summary>A fresh temporary folder, removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pz-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A headless host on a temporary data folder, with the given scenes; the first one is loaded.</summary>
public sealed class Harness : IDisposable
{
    private readonly TempDir data = new();

    public Harness(params (string Name, Action<Engine> Build)[] scenes) : this(1080, 1920, scenes) { }

    public Harness(int width, int height, params (string Name, Action<Engine> Build)[] scenes)
    {
        try
        {
            // No assets folder: the engine's resource index stays empty.
            Host = HeadlessHost.Start(data.Path, new TestGame(scenes), width, height, assetsDirectory: data["no-assets"]);
            if (scenes.Length > 0) Host.LoadScene(scenes[0].Name);
        }
        catch
        {
            data.Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public long Frame => Engine.Time.FrameCount;
    public float Dt => Host.FrameTime;

    public HeadlessHost Step(int frames = 1) => Host.Step(frames);
    public HeadlessHost StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose() => data.Dispose();
}

/// <summary>Writes what happens, with the frame, into a shared log.</summary>
public class Recorder : Component
{
    public List<string> Log { get; set; } = new();
    public string Tag { get; set; } = "";
    public long Frame => Engine.Time.FrameCount;
    public int Starts { get; private set; }
    public int Updates { get; private set; }
    public Action<Recorder>? OnUpdate { get; set; }
    public Action<Recorder>? OnStart { get; set; }

    protected internal override void Start()
    {
        Starts++;
        Log.Add($"{Tag}.start@{Frame}");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
        Log.Add($"{Tag}.update@{Frame}");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDestroy() => Log.Add($"{Tag}.destroy@{Frame}");
}
