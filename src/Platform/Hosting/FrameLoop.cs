namespace PixelZoo.Platform;

/// <summary>A backend with a window of its own: the loop follows its size and clock and stops when it is closed.</summary>
public interface IWindowBackend : IBackend
{
    /// <summary>Called before every frame, so the viewport follows the window's size.</summary>
    void BeginFrame();
    /// <summary>The player asked the window to close.</summary>
    bool Closing { get; }
    /// <summary>Seconds since the last frame.</summary>
    float FrameTime { get; }
}

/// <summary>
/// The start of a run and its frames, the same for the window, the benchmarks and the headless host: a fresh engine
/// on the backend, the game's run-wide state reset and its scenes registered, then frames until the game quits, the
/// window closes or a frame limit is reached.
/// </summary>
public sealed class FrameLoop
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly IWindowBackend? window;

    /// <param name="configure">Services the game may need while it resets (installed apps, share sheet, …).</param>
    public FrameLoop(IBackend backend, IGame game, EngineOptions options, Action<Engine>? configure = null)
    {
        window = backend as IWindowBackend;
        Engine = new Engine(backend, options);
        configure?.Invoke(Engine);
        game.ResetRun(Engine);
        game.RegisterScenes(Engine);
    }

    public Engine Engine { get; }
    /// <summary>Frames run since the start.</summary>
    public long FramesRun { get; private set; }
    /// <summary>Seconds per frame whatever the clock says (tests, scripts, benchmarks); null follows the window's clock.</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>Called before each frame with its number (the first is 1), once the viewport has its size.</summary>
    public Action<long>? BeforeFrame { get; set; }
    /// <summary>Called after each frame with its number, once it is drawn and shown.</summary>
    public Action<long>? AfterFrame { get; set; }

    /// <summary>The run has ended: the game quit or the window was closed, and the game has had its last word.</summary>
    public bool Stopped => Engine.HasQuit;

    /// <summary>Requests a scene; it takes over at the end of the next frame.</summary>
    public void Load(string scene) => Engine.Scenes.Load(scene);

    /// <summary>
    /// The first scene, built, laid out and its draw list built now, before the first frame (while the window opens):
    /// the first frame only sends and draws it.
    /// </summary>
    public void Prepare(string scene)
    {
        Load(scene);
        Engine.PrepareFirstFrame();
    }

    /// <summary>One frame of <paramref name="seconds"/>, or of the fixed frame time, or of the window's clock.</summary>
    public void RunFrame(float? seconds = null)
    {
        window?.BeginFrame();
        // A close asked of the window is the game's to carry out: it keeps the open picture before the loop ends.
        if (window is { Closing: true }) Engine.RequestClose();
        FramesRun++;
        BeforeFrame?.Invoke(FramesRun);
        Engine.Frame(seconds ?? FixedFrameTime ?? window?.FrameTime ?? DefaultFrameTime);
        AfterFrame?.Invoke(FramesRun);
    }

    /// <summary>Runs frames until the game quits, the window closes, <paramref name="frameLimit"/> frames have run, or
    /// <paramref name="until"/> holds after a frame. Returns the number of frames run.</summary>
    public long Run(long? frameLimit = null, Func<bool>? until = null)
    {
        long ran = 0;
        while (frameLimit is not long n || ran < n)
        {
            RunFrame();
            ran++;
            if (Stopped || until?.Invoke() == true) break;
        }
        return ran;
    }
}

/// <summary>
/// The window while it is still opening: an engine and its game can be made on another thread meanwhile, and the
/// window is handed over with <see cref="Opened"/> before the first frame. Until then the sizes are the ones
/// expected, nothing is drawn or read, and sounds asked for are kept and played once the window's device is there.
/// </summary>
public sealed class OpeningWindow : IWindowBackend
{
    private (int Width, int Height) expected;
    private readonly KeptSounds kept = new();
    private IWindowBackend? window;

    public OpeningWindow((int Width, int Height) expectedViewport) => expected = expectedViewport;

    /// <summary>The size the window will have, when it is known better than at the start (its size last time).</summary>
    public void Expect((int Width, int Height) size)
    {
        if (window == null && size.Width > 0 && size.Height > 0) expected = size;
    }

    /// <summary>The window is open: from now on everything is its own. Call it before the first frame.</summary>
    public void Opened(IWindowBackend opened)
    {
        window = opened;
        kept.HandOver(opened.Audio);
    }

    private IWindowBackend Window => window ?? throw new InvalidOperationException("the window is not open yet");

    public IInputSource Input => Window.Input;
    public IAudioDevice Audio => window?.Audio ?? kept;
    public IRenderer Renderer => Window.Renderer;
    public (int Width, int Height) ViewportSize => window?.ViewportSize ?? expected;
    public (int Width, int Height) WindowSize => window?.WindowSize ?? expected;
    public float DisplayScale => window?.DisplayScale ?? 1f;
    public bool Focused => window?.Focused ?? true;
    public void BeginFrame() => Window.BeginFrame();
    public bool Closing => window?.Closing ?? false;
    public float FrameTime => window?.FrameTime ?? FrameLoop.DefaultFrameTime;

    /// <summary>Sounds asked for before the window's device is there.</summary>
    private sealed class KeptSounds : IAudioDevice
    {
        private readonly List<AudioSource> asked = new();
        public bool IsReady => false;
        public void Play(AudioSource source) { if (!asked.Contains(source)) asked.Add(source); }
        public void Stop(AudioSource source) => asked.Remove(source);
        public void Refresh(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => asked.Contains(source);
        public void Update() { }
        public void Shutdown() => asked.Clear();

        public void HandOver(IAudioDevice device)
        {
            foreach (var s in asked) device.Play(s);
            asked.Clear();
        }
    }
}
