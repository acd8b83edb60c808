using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>A real window: a resizable portrait window sized to fit the monitor, with the 9:16 viewport letterboxed.</summary>
public sealed class RaylibHost : IWindowBackend, IDisposable
{
    private readonly Viewport viewport = new();
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudio audio;

    /// <param name="multisample">Four samples a pixel. Off by default: the textures antialias their own edges, and a
    /// software rasteriser pays more than double for every frame with it.</param>
    public RaylibHost(string title, IInputSource? inputOverride = null, bool multisample = false)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(540, 960, title);
        int monitor = RL.GetCurrentMonitor();
        int mh = RL.GetMonitorHeight(monitor), mw = RL.GetMonitorWidth(monitor);
        if (mh > 0 && mw > 0)
        {
            int h = Math.Min((int)(mh * 0.88), 1920);
            int w = h * 9 / 16;
            if (w > mw) { w = (int)(mw * 0.9); h = w * 16 / 9; }
            RL.SetWindowSize(w, h);
            RL.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
        }
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null);
        Fit();
        renderer = new RaylibRenderer(viewport);
        SetFrameCap(60);
        audio = new RaylibAudio();
        Input = inputOverride ?? new RaylibInput(viewport);
    }

    public IInputSource Input { get; }
    public IAudioDevice Audio => audio;
    public IRenderer Renderer => renderer;
    public (int Width, int Height) ViewportSize => (viewport.Width, viewport.Height);
    public int LastDrawCalls => renderer.LastDrawCalls;
    /// <summary>Frames drawn and presented, and frames left undrawn because nothing on screen changed.</summary>
    public long FramesPresented => renderer.FramesPresented;
    public long FramesSkipped => renderer.FramesSkipped;
    /// <summary>GPU copies of textures alive now.</summary>
    public int LiveTextures => renderer.LiveTextures;
    public IEnumerable<string> LiveTextureNames => renderer.LiveTextureNames;

    /// <summary>Leave a frame undrawn when it would show what the last one showed (on by default).</summary>
    public bool SkipUnchangedFrames
    {
        get => renderer.SkipUnchangedFrames;
        set => renderer.SkipUnchangedFrames = value;
    }

    /// <summary>The frame cap; 0 lifts it (and vsync), so a frame takes what it costs.</summary>
    public void SetFrameCap(int fps)
    {
        RL.SetTargetFPS(fps);
        if (fps <= 0) RL.ClearWindowState(ConfigFlags.VSyncHint);
        renderer.TargetFrameSeconds = fps > 0 ? 1.0 / fps : 0;
    }

    public bool WindowClosing => RL.WindowShouldClose();
    bool IWindowBackend.Closing => WindowClosing;

    private double lastBegin = double.NaN;
    private float frameTime;

    void IWindowBackend.BeginFrame()
    {
        Fit();
        // Our own clock from frame start to frame start: an undrawn frame does not pass through raylib's timing,
        // whose next reading would then span every undrawn frame at once.
        double now = RL.GetTime();
        frameTime = double.IsNaN(lastBegin) ? RL.GetFrameTime() : (float)(now - lastBegin);
        lastBegin = now;
        renderer.FrameStart = now;
    }

    /// <summary>Seconds since the last frame, kept sane across stalls.</summary>
    public float FrameTime => Math.Clamp(frameTime, 0f, 0.1f);

    /// <summary>Follows window resizes before each frame.</summary>
    public void Fit() => viewport.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());

    public void Dispose()
    {
        audio.Shutdown();
        (Input as IDisposable)?.Dispose();
        RL.CloseWindow();
    }
}
