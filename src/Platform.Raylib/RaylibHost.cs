using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>The window could not be made (no display, no GL, refused by the window system); the message says why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>Where and how large the window is, in physical pixels of the desktop.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>
/// A real window: resizable, sized to fit the monitor (portrait on a portrait monitor, about 80 % of a landscape
/// one), with the 9:16 viewport letterboxed in a tall window and the whole window as the viewport in a wide one.
/// </summary>
public sealed class RaylibHost : IWindowBackend, IWindowControl, IDisposable
{
    private readonly Viewport viewport = new();
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudio audio;
    private readonly float forcedScale;

    /// <param name="size">The window's size in logical pixels (the command line's --window), or null for the default.</param>
    /// <param name="scale">A display scale to use instead of the one the desktop reports, or null.</param>
    /// <param name="multisample">Four samples a pixel. Off by default: the textures antialias their own edges, and a
    /// software rasteriser pays more than double for every frame with it.</param>
    /// <param name="windowClass">The window's class (X11 WM_CLASS), which a desktop entry's StartupWMClass names.</param>
    /// <param name="iconPng">The window's icon as PNG bytes, or null for the desktop's default.</param>
    public RaylibHost(string title, IInputSource? inputOverride = null, (int Width, int Height)? size = null, bool fullscreen = false,
        float? scale = null, bool multisample = false, string? windowClass = null, byte[]? iconPng = null)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        // The window system takes its class from the title the window is made with, once: made under the class's
        // name, the window is then given the title the player reads.
        OpenWindow(windowClass ?? title);
        if (windowClass != null) RL.SetWindowTitle(title);
        if (iconPng != null) SetIcon(iconPng);
        forcedScale = scale ?? 0f;
        // A size asked for is in the desktop's logical pixels; the window is made in physical ones.
        float sizeScale = forcedScale >= 1f ? forcedScale : Math.Max(1f, RL.GetWindowScaleDPI().X);
        var (w, h) = size is { } s ? (Scaled(s.Width, sizeScale), Scaled(s.Height, sizeScale)) : DefaultSize();
        var (mw, mh) = Monitor();
        RL.SetWindowSize(w, h);
        if (mw > 0 && mh > 0) RL.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null);
        if (fullscreen) ToggleFullscreen();
        Fit();
        renderer = new RaylibRenderer(viewport);
        SetFrameCap(60);
        audio = new RaylibAudio();
        Input = inputOverride ?? new RaylibInput(viewport);
    }

    /// <summary>
    /// Makes the window, or throws <see cref="WindowUnavailableException"/> saying why. raylib carries on after a
    /// failed start and crashes the process, so the display is asked first; what that misses is caught by asking
    /// raylib whether the window is ready.
    /// </summary>
    private static void OpenWindow(string title)
    {
        if (DisplayCheck.Problem(out var held) is { } problem) throw new WindowUnavailableException(problem);
        try { RL.InitWindow(540, 960, title); }
        finally { DisplayCheck.Release(held); }
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("the window system refused it (no usable OpenGL?)");
    }

    private static unsafe void SetIcon(byte[] png)
    {
        // A damaged icon file leaves the desktop's default icon; the game itself is not held up by it.
        if (PngCodec.Decode(png, "icon") is not { } icon) return;
        int w = icon.Width, h = icon.Height;
        var topDown = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(icon.Data, (h - 1 - y) * w * 4, topDown, y * w * 4, w * 4);
        fixed (byte* pixels = topDown)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(image);
        }
    }

    private static int Scaled(int logical, float scale) => Math.Max(1, (int)MathF.Round(logical * scale));

    private static (int Width, int Height) Monitor()
    {
        int m = RL.GetCurrentMonitor();
        return (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
    }

    /// <summary>A portrait column on a portrait monitor; about 80 % of a landscape one, which opens wide.</summary>
    public static (int Width, int Height) DefaultSizeFor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 960);
        if (monitorWidth > monitorHeight)
            return ((int)(monitorWidth * 0.8f), (int)(monitorHeight * 0.8f));
        int h = Math.Min((int)(monitorHeight * 0.88), 1920);
        int w = h * 9 / 16;
        if (w > monitorWidth) { w = (int)(monitorWidth * 0.9); h = w * 16 / 9; }
        return (w, h);
    }

    private static (int Width, int Height) DefaultSize()
    {
        var (mw, mh) = Monitor();
        return DefaultSizeFor(mw, mh);
    }

    public IInputSource Input { get; }
    public IAudioDevice Audio => audio;
    public IRenderer Renderer => renderer;
    public (int Width, int Height) ViewportSize => (viewport.Width, viewport.Height);
    public (int Width, int Height) WindowSize => (viewport.WindowWidth, viewport.WindowHeight);
    public float DisplayScale { get; private set; } = 1f;
    public bool Focused => RL.IsWindowFocused() && !RL.IsWindowMinimized();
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

    private long framesBegun;

    void IWindowBackend.BeginFrame()
    {
        // Sound starts once the first frame is on the screen.
        if (framesBegun++ == 1) audio.Open();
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

    /// <summary>Follows window resizes before each frame, at physical pixels.</summary>
    public void Fit()
    {
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight();
        viewport.Fit(rw, rh);
        // The pointer comes in logical pixels where the desktop scales the window.
        int sw = RL.GetScreenWidth();
        viewport.PointerScale = sw > 0 && rw > 0 ? rw / (float)sw : 1f;
        var dpi = RL.GetWindowScaleDPI();
        DisplayScale = forcedScale >= 1f ? forcedScale : Math.Max(1f, Math.Max(dpi.X, viewport.PointerScale));
    }

    /// <summary>Where the window is now (its windowed place while full screen is on).</summary>
    public WindowPlacement Placement
    {
        get
        {
            var p = RL.GetWindowPosition();
            bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();
            return full && lastWindowed is { } w ? w with { Fullscreen = true }
                : new WindowPlacement((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), full);
        }
    }

    private WindowPlacement? lastWindowed;

    /// <summary>
    /// Puts the window where it was last time. A place that is damaged or no longer on the monitor is refused and the
    /// default stays; returns whether it was taken.
    /// </summary>
    public bool Restore(WindowPlacement place)
    {
        var (mw, mh) = Monitor();
        if (!Fits(place, mw, mh)) return false;
        RL.SetWindowSize(place.Width, place.Height);
        RL.SetWindowPosition(place.X, place.Y);
        lastWindowed = place with { Fullscreen = false };
        if (place.Fullscreen && !RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullscreen();
        Fit();
        return true;
    }

    /// <summary>A stored place the window can take: a sane size, with most of it on the monitor.</summary>
    public static bool Fits(WindowPlacement p, int monitorWidth, int monitorHeight)
    {
        if (p.Width < 180 || p.Height < 180) return false;
        if (monitorWidth <= 0 || monitorHeight <= 0) return true;
        if (p.Width > 2L * monitorWidth || p.Height > 2L * monitorHeight) return false;
        // At least half of the window, and its top edge, on the monitor. In long: a stored place near the integer
        // limit must not wrap round onto the screen.
        long visibleW = Math.Min((long)p.X + p.Width, monitorWidth) - Math.Max(p.X, 0L);
        long visibleH = Math.Min((long)p.Y + p.Height, monitorHeight) - Math.Max(p.Y, 0L);
        return p.Y >= 0 && p.Y < monitorHeight && visibleW * 2 >= p.Width && visibleH * 2 >= p.Height;
    }

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void ToggleFullscreen()
    {
        // The place to come back to, and to remember if the game is left full screen.
        if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) lastWindowed = Placement with { Fullscreen = false };
        Window.ToggleFullScreen();
    }

    public void Resize(int width, int height)
    {
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) Window.ToggleFullScreen();
        RL.SetWindowSize(Math.Max(180, width), Math.Max(180, height));
    }

    public void Dispose()
    {
        audio.Shutdown();
        (Input as IDisposable)?.Dispose();
        RL.CloseWindow();
    }
}
