namespace PixelZoo.Platform;

/// <summary>What a backend gives the engine: input, sound, drawing and the viewport size.</summary>
public interface IBackend
{
    IInputSource Input { get; }
    IAudioDevice Audio { get; }
    IRenderer Renderer { get; }
    /// <summary>The game viewport in physical pixels: the 9:16 column in a tall window, the whole of a wide one.</summary>
    (int Width, int Height) ViewportSize { get; }
    /// <summary>The whole window in physical pixels.</summary>
    (int Width, int Height) WindowSize => ViewportSize;
    /// <summary>Physical pixels per logical pixel of the desktop.</summary>
    float DisplayScale => 1f;
    /// <summary>The window has the focus and is not minimised.</summary>
    bool Focused => true;
}

/// <summary>The game, as the host sees it.</summary>
public interface IGame
{
    /// <summary>Resets the run-wide state, so a new run starts from its initial values.</summary>
    void ResetRun(Engine engine);
    void RegisterScenes(Engine engine);
}

public sealed class EngineOptions
{
    public required string DataDirectory { get; init; }
    public string? AssetsDirectory { get; init; }
    /// <summary>A failing component step is reported and the frame goes on (the window); tests want the exception.</summary>
    public bool IsolateFailures { get; init; }
    public Action<Exception>? OnFailure { get; init; }
    /// <summary>How background work runs: on workers (the window), or at once when started (the headless host).</summary>
    public WorkMode WorkMode { get; init; } = WorkMode.Worker;
    /// <summary>Take the data folder's lock, so two games never write it at once (the window; a test that asks).</summary>
    public bool SingleWriter { get; init; }
    /// <summary>
    /// A call by name that finds no operation throws instead of returning false: a misspelt name is a fault to see at
    /// once while developing and under tests, and a quiet no-op for players.
    /// </summary>
    public bool MissingTargetIsError { get; init; } = DebugBuild;

#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif
}

/// <summary>
/// The engine and its frame. One frame, in order:
/// 1. input snapshot; 2. interface events; 3. start steps of components that became active, then per-frame steps
/// in scene order; 4. background work's results handed over, waiting routines, delayed and repeating calls, tweens; 5. a scene load requested during the
/// frame takes effect (kept-alive objects survive); 6. drawing: the engine builds the draw list and the renderer draws
/// only that, after sending the texture blocks it names (a window may leave a frame undrawn when the list is
/// unchanged, <see cref="DrawList.Unchanged"/>). Adds and removes made during the frame apply at its end.
/// </summary>
public sealed class Engine
{
    private readonly IBackend backend;

    public Engine(IBackend backend, EngineOptions options)
    {
        this.backend = backend;
        Options = options;
        Scenes = new SceneManager(this);
        Routines = new Routines(this);
        Tweens = new Tweens(this);
        Work = new BackgroundWork(() => Time.FrameCount, options.WorkMode);
        Events = new EventSystem(this);
        Pool = new TemplatePool(this);
        Files = new DataFiles(options.DataDirectory, Notices, options.SingleWriter);
        Settings = new Settings(Files);
        Resources = new GameResources(options.AssetsDirectory ?? GameResources.DefaultRoot(), Notices);
        // The frame's steps as delegates made once: a new delegate per step per frame was garbage every frame.
        processEvents = Events.Process;
        advanceRoutines = () => Routines.Advance(0);
        advanceTimers = () => Timers.Advance(frameSeconds);
        advanceTweens = () => Tweens.Advance(frameSeconds);
        deliverWork = Work.Deliver;
        applyPending = Scenes.ApplyPending;
        buildDrawList = () => DrawList.Build(this);
        relayout = () => LayoutSwitch.RelayoutAll(this);
        SyncScreen();
    }

    private readonly Action processEvents, advanceRoutines, advanceTimers, advanceTweens, deliverWork, applyPending, buildDrawList, relayout;
    private Scene? laidOutScene;
    private float frameSeconds;

    public EngineOptions Options { get; }
    /// <summary>One-line messages about quiet failures; the executable prints them, tests read them.</summary>
    public Notices Notices { get; } = new();
    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public SceneManager Scenes { get; }
    public Lifecycle Lifecycle { get; } = new();
    public Timers Timers { get; } = new();
    public Routines Routines { get; }
    public Tweens Tweens { get; }
    /// <summary>Work off the frame, its results handed over in step 4.</summary>
    public BackgroundWork Work { get; }
    public EventSystem Events { get; }
    /// <summary>Instances of reusable templates kept from one scene to the next.</summary>
    public TemplatePool Pool { get; }
    public DataFiles Files { get; }
    public Settings Settings { get; }
    public GameResources Resources { get; }
    public IAudioDevice Audio => backend.Audio;
    public IRenderer Renderer => backend.Renderer;
    /// <summary>The frame's drawing, built in step 6 and handed to the renderer; kept until the next frame's.</summary>
    public DrawList DrawList { get; } = new();
    public bool QuitRequested { get; private set; }

    /// <summary>Extra services a game or host registers (share sheet, gallery, …), by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The first active camera of the scene.</summary>
    public Camera? MainCamera => Scenes.FirstActiveCamera();

    /// <summary>Called when a scene is being replaced, before the new scene's objects are made.</summary>
    public event Action? SceneSwitching;
    internal void OnSceneSwitching() => SceneSwitching?.Invoke();

    /// <summary>Ends the run at the end of this frame, after every component has had <see cref="Component.OnApplicationQuit"/>.</summary>
    public void Quit() => QuitRequested = true;

    private volatile bool closeAsked;

    /// <summary>
    /// The window or the system asks the game to end (the close button, a signal); callable from any thread. The next
    /// frame takes it as <see cref="Quit"/>.
    /// </summary>
    public void RequestClose() => closeAsked = true;

    /// <summary>The end of the run has been carried out: components told, background work finished.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>How long the end of the run waits for background work (a save being written).</summary>
    public static readonly TimeSpan QuitWorkTimeout = TimeSpan.FromSeconds(20);

    private bool focused = true;

    /// <summary>The window has the focus and is not minimised, as of this frame's input step.</summary>
    public bool IsFocused => focused;

    private long collectAfterFrame = -1;

    /// <summary>
    /// Asks for one full collection that compacts the heap and gives the freed memory back to the system, once the
    /// next frame is drawn (by then a screen that was left is out of reach). A screen that held large pictures asks
    /// for it when it goes, so their hundreds of megabytes do not stay resident until the collector's own time.
    /// </summary>
    public void CollectGarbageSoon()
    {
        if (collectAfterFrame < 0) collectAfterFrame = Time.FrameCount + 1;
    }

    /// <summary>A collection was asked for and waits for its frame.</summary>
    internal bool CollectionPending => collectAfterFrame >= 0;

    /// <summary>
    /// What a screen leaves when it goes (its textures' texels, the pictures it decoded) is large and lies on the
    /// large object heap, which only a full collection sweeps, and whose swept space stays in the process until it is
    /// compacted: a player going from screen to screen would grow the process by the screens' garbage until the
    /// collector's own time. After a switch with this much on the managed heap, some of it the left screen's, a full
    /// collection gives it back.
    /// </summary>
    internal void CollectAfterSwitch()
    {
        if (GC.GetTotalMemory(forceFullCollection: false) >= CollectAfterSwitchBytes) CollectGarbageSoon();
    }

    private const long CollectAfterSwitchBytes = 8L << 20;
    // About one face's atlas with its levels.
    private const long CollectAfterLetGoBytes = 4L << 20;
    private long letGoSinceCollect;

    private bool prepared;

    /// <summary>
    /// Builds the scene asked for, lays it out and builds its draw list once, before the first frame: on a worker while
    /// the window opens, before the window is handed over. The first frame then draws it as it draws a scene that took
    /// over in it today: the scene's components start and first run in the frame after, and what the build started
    /// (tweens, routines, work) first moves then too. Nothing goes to the GPU here; the first frame sends it.
    /// </summary>
    public void PrepareFirstFrame()
    {
        if (Time.FrameCount > 0) throw new InvalidOperationException("a scene is prepared only before the first frame");
        Guard(applyPending);
        SyncScreen();
        laidOutScene = Scenes.Current;
        Lifecycle.LayoutPending = false;
        Guard(relayout);
        Guard(() => DrawList.Build(this, ahead: false));
        prepared = true;
    }

    /// <summary>Runs one whole frame of <paramref name="dt"/> seconds.</summary>
    /// <summary>
    /// How long the last frame's hand-over to the renderer took (its uploads, GL calls and the buffer swap): the bench
    /// tells a frame's drawing from the game's own work with it.
    /// </summary>
    public TimeSpan LastRenderTime { get; private set; }

    public void Frame(float dt)
    {
        // The first frame after a prepared scene only draws it: its build stood for this frame's steps 2 to 5.
        bool drawOnly = prepared;
        prepared = false;
        // A resize or a switch of layout re-lays out the screen before anything reads a position this frame.
        if (SyncScreen()) Guard(relayout);
        Time.Advance(dt);
        Input.Snapshot(backend.Input);                 // 1
        if (Input.QuitRequested || closeAsked) QuitRequested = true;
        if (backend.Focused != focused)
        {
            focused = backend.Focused;
            bool now = focused;
            Lifecycle.Tell(this, c => c.OnApplicationFocus(now));
        }
        // F11 belongs to the window on every screen, whether the key came from the keyboard or a script.
        if (Input.GetKeyDown(Key.F11)) Services.Get<IWindowControl>()?.ToggleFullscreen();
        frameSeconds = dt;
        if (!drawOnly)
        {
            Guard(processEvents);                      // 2
            Lifecycle.StartAndUpdate(this);            // 3
            Guard(deliverWork);                        // 4
            Guard(advanceRoutines);
            Guard(advanceTimers);
            Guard(advanceTweens);
            Lifecycle.Flush();
            Guard(applyPending);                       // 5
        }
        // A new screen is laid out for the window before its first drawing, and so is whatever joined it after its
        // layout (the share sheet and the import panel are built by the title's first start step).
        bool joined = Lifecycle.LayoutPending;
        Lifecycle.LayoutPending = false;
        if (!ReferenceEquals(laidOutScene, Scenes.Current) || joined)
        {
            laidOutScene = Scenes.Current;
            Guard(relayout);
        }
        Audio.Update();
        // A fault while building (a damaged font, a component's bad geometry) is isolated like the other steps: the
        // frame draws what was built.
        Guard(buildDrawList);                          // 6
        DrawList.TakeUploads();
        long drawing = System.Diagnostics.Stopwatch.GetTimestamp();
        backend.Renderer.Render(DrawList);
        LastRenderTime = System.Diagnostics.Stopwatch.GetElapsedTime(drawing);
        // Texels the GPU now holds alone (the title's faces, a board's pattern) are given back to the system.
        if (Texture2D.TakeLetGo() is var letGo && letGo > 0 && (letGoSinceCollect += letGo) >= CollectAfterLetGoBytes)
        {
            letGoSinceCollect = 0;
            CollectGarbageSoon();
        }
        if (QuitRequested) End();
        if (collectAfterFrame >= 0 && Time.FrameCount >= collectAfterFrame)
        {
            collectAfterFrame = -1;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }

    /// <summary>
    /// The end of the run, once: every component keeps what it must, then the work off the frame is finished. A frame
    /// that quits calls it itself; a host whose run stops otherwise (a frame limit, the end of a script) calls it.
    /// </summary>
    public void End()
    {
        if (HasQuit) return;
        HasQuit = true;
        QuitRequested = true;
        Lifecycle.Tell(this, c => c.OnApplicationQuit());
        if (!Work.Finish(QuitWorkTimeout)) Notices.Tell("work off the frame was still running when the game ended");
    }

    internal void Guard(Action step)
    {
        if (!Options.IsolateFailures) { step(); return; }
        try { step(); }
        catch (Exception e)
        {
            Options.OnFailure?.Invoke(e);
        }
    }

    /// <summary>A component's start or per-frame step, isolated like the frame's other steps.</summary>
    internal void Guard(Component c, bool start)
    {
        if (!Options.IsolateFailures) { Run(c, start); return; }
        try { Run(c, start); }
        catch (Exception e)
        {
            Options.OnFailure?.Invoke(e);
        }

        static void Run(Component c, bool start)
        {
            if (start) c.Start(); else c.Update();
        }
    }

    /// <summary>Takes the backend's sizes; true when the screen's size or layout changed.</summary>
    private bool SyncScreen()
    {
        var (w, h) = backend.ViewportSize;
        var (ww, wh) = backend.WindowSize;
        w = Math.Max(1, w); h = Math.Max(1, h);
        ww = Math.Max(1, ww); wh = Math.Max(1, wh);
        var layout = Platform.Screen.LayoutFor(ww, wh);
        Screen.DisplayScale = Math.Max(1f, backend.DisplayScale);
        if (w == Screen.Width && h == Screen.Height && ww == Screen.WindowWidth && wh == Screen.WindowHeight && layout == Screen.Layout)
            return false;
        Screen.Width = w;
        Screen.Height = h;
        Screen.WindowWidth = ww;
        Screen.WindowHeight = wh;
        Screen.Layout = layout;
        Screen.Version++;
        return true;
    }

    /// <summary>Drops every scene object, routine, call and tween: the start of a new run.</summary>
    public void ResetRun()
    {
        foreach (var root in Scenes.AllRoots()) Lifecycle.DestroyNow(root);
        Pool.Clear();
        Lifecycle.Flush();
        Lifecycle.Clear();
        Scenes.Reset();
        Routines.Clear();
        Timers.Clear();
        Tweens.Clear();
        Work.Clear();
        Events.Reset();
        Input.Reset();
        Time.Reset();
        QuitRequested = false;
        HasQuit = false;
        closeAsked = false;
    }
}

public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();
    public void Add<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>Every service, for the automation dump's run-wide fields.</summary>
    public IEnumerable<object> All => services.Values;
}
