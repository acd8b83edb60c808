using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>A real window: a resizable portrait window sized to fit the monitor, with the 9:16 viewport letterboxed.</summary>
public sealed class RaylibHost : IWindowBackend, IDisposable
{
    private readonly Viewport viewport = new();
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudio audio;

    public RaylibHost(string title, IInputSource? inputOverride = null)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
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
        RL.SetTargetFPS(60);
        Fit();
        renderer = new RaylibRenderer(viewport);
        audio = new RaylibAudio();
        Input = inputOverride ?? new RaylibInput(viewport);
    }

    public IInputSource Input { get; }
    public IAudioDevice Audio => audio;
    public IRenderer Renderer => renderer;
    public (int Width, int Height) ViewportSize => (viewport.Width, viewport.Height);
    public int LastDrawCalls => renderer.LastDrawCalls;

    public bool WindowClosing => RL.WindowShouldClose();
    bool IWindowBackend.Closing => WindowClosing;
    void IWindowBackend.BeginFrame() => Fit();

    /// <summary>Seconds since the last frame, kept sane across stalls.</summary>
    public float FrameTime => Math.Clamp(RL.GetFrameTime(), 0f, 0.1f);

    /// <summary>Follows window resizes before each frame.</summary>
    public void Fit() => viewport.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());

    public void Dispose()
    {
        audio.Shutdown();
        (Input as IDisposable)?.Dispose();
        RL.CloseWindow();
    }
}
