using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// The real engine and frame loop with a recording renderer, a recording audio device, manual input and a fixed frame time.
/// Tests say what a player does (press, move, release, click an object, step frames) and then read the scene.
/// Exceptions from components reach the test.
/// </summary>
public sealed class HeadlessHost : IBackend
{
    public const float DefaultFrameTime = FrameLoop.DefaultFrameTime;

    private FrameLoop loop = null!;

    private HeadlessHost(int width, int height)
    {
        ViewportSize = (width, height);
        AudioDevice = new RecordingAudioDevice(() => loop?.Engine.Time.FrameCount ?? 0, () => loop?.Engine.Time.TimeAsDouble ?? 0);
    }

    public ManualInput ManualInput { get; } = new();
    public RecordingAudioDevice AudioDevice { get; }
    /// <summary>What the last frame drew and which texture blocks it sent.</summary>
    public RecordingRenderer Renderer { get; } = new();
    public IInputSource Input => ManualInput;
    public IAudioDevice Audio => AudioDevice;
    IRenderer IBackend.Renderer => Renderer;
    public (int Width, int Height) ViewportSize { get; set; }
    /// <summary>The window's focus, as a test sets it (false: another window took it, or it was minimised).</summary>
    public bool Focused { get; set; } = true;
    public Engine Engine => loop.Engine;
    /// <summary>The recording services the run's engine hands out: what the game asked of them, and their answers.</summary>
    public RecordingServices Services { get; private set; } = null!;
    public FrameLoop Loop => loop;

    public float FrameTime
    {
        get => loop.FixedFrameTime ?? DefaultFrameTime;
        set => loop.FixedFrameTime = value;
    }

    /// <summary>
    /// Starts a run: a fresh engine on the data directory, the game's statics reset and its scenes registered. Background
    /// work runs inline by default, so each job's result comes the frame after it began; stepped holds it for
    /// <see cref="RunWork"/>.
    /// </summary>
    public static HeadlessHost Start(string dataDirectory, IGame game, int width = 1080, int height = 1920, string? assetsDirectory = null,
        WorkMode workMode = WorkMode.Inline, bool singleWriter = false, Action<Engine>? configure = null)
    {
        var host = new HeadlessHost(width, height);
        host.loop = new FrameLoop(host, game, new EngineOptions { DataDirectory = dataDirectory, AssetsDirectory = assetsDirectory, MissingTargetIsError = true, WorkMode = workMode, SingleWriter = singleWriter },
            e =>
            {
                host.Services = RecordingServices.Register(e);
                configure?.Invoke(e);
            })
        {
            FixedFrameTime = DefaultFrameTime,
        };
        return host;
    }

    /// <summary>Requests the scene and steps one frame, so it is loaded and its objects exist (not yet started).</summary>
    public HeadlessHost LoadScene(string name)
    {
        Engine.Scenes.Load(name);
        Step();
        return this;
    }

    /// <summary>The window takes a new size (as a player dragging its edge, or full screen), and a frame runs.</summary>
    public HeadlessHost Resize(int width, int height)
    {
        ViewportSize = (width, height);
        return Step();
    }

    public HeadlessHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) loop.RunFrame();
        return this;
    }

    /// <summary>The window's close button, as the backend reports it: the game ends at the end of the next frame.</summary>
    public HeadlessHost Close()
    {
        Engine.RequestClose();
        return Step();
    }

    /// <summary>Runs the background work held back (stepped mode), then a frame, which hands its results over.</summary>
    public HeadlessHost RunWork()
    {
        Engine.Work.RunQueued();
        return Step();
    }

    public HeadlessHost StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>
    /// What the pointer is: a mouse (the default, as on the desktop) or a finger on a touch screen. The board tells
    /// a stroke from a pan by a different rule for each.
    /// </summary>
    public PointerKind Pointer
    {
        get => ManualInput.TouchSupported ? PointerKind.Touch : PointerKind.Mouse;
        set => ManualInput.TouchSupported = value == PointerKind.Touch;
    }

    public HeadlessHost Press(float x, float y)
    {
        ManualInput.Pointer = new Vector2(x, y);
        ManualInput.Held = true;
        return Step();
    }

    /// <summary>A press of one of the mouse's buttons; the right and middle ones are not the primary pointer.</summary>
    public HeadlessHost Press(float x, float y, PointerButton button)
    {
        if (button == PointerButton.Left) return Press(x, y);
        ManualInput.Pointer = new Vector2(x, y);
        if (button == PointerButton.Right) ManualInput.RightHeld = true;
        else ManualInput.MiddleHeld = true;
        return Step();
    }

    public HeadlessHost Move(float x, float y, int frames = 1)
    {
        var from = ManualInput.Pointer;
        for (int i = 1; i <= frames; i++)
        {
            ManualInput.Pointer = Vector2.Lerp(from, new Vector2(x, y), i / (float)frames);
            Step();
        }
        return this;
    }

    /// <summary>Lets go of every button held.</summary>
    public HeadlessHost Release()
    {
        ManualInput.Held = ManualInput.RightHeld = ManualInput.MiddleHeld = false;
        return Step();
    }

    /// <summary>Press and release at a screen point, one frame apart.</summary>
    public HeadlessHost Tap(float x, float y) => Press(x, y).Release();

    public HeadlessHost Scroll(float notches)
    {
        ManualInput.Scroll(notches);
        return Step();
    }

    public HeadlessHost PressKey(Key key)
    {
        ManualInput.PressKey(key);
        return Step();
    }

    /// <summary>A key with Shift and/or Ctrl held for that frame.</summary>
    public HeadlessHost PressKey(Key key, bool shift, bool ctrl)
    {
        ManualInput.PressKey(key, shift, ctrl);
        return Step();
    }

    /// <summary>Drops a file onto the window, as a player dragging it from a file manager would, and steps a frame.</summary>
    public HeadlessHost Drop(string path)
    {
        Engine.Input.QueueDrop(path);
        return Step();
    }

    /// <summary>Clicks the active object with that name at the centre of its rectangle on screen.</summary>
    public HeadlessHost Click(string objectName)
    {
        var obj = Engine.Scenes.Find(objectName) ?? throw new InvalidOperationException($"no active object named \"{objectName}\"");
        var p = ScreenCentre(obj);
        return Tap(p.X, p.Y);
    }

    /// <summary>Screen point of an interface object's centre.</summary>
    public Vector2 ScreenCentre(GameObject obj) => Automation.ScreenCentre(Engine, obj);

    public GameObject? Find(string name) => Engine.Scenes.Find(name, includeInactive: true);

    public T Get<T>() where T : class =>
        Engine.Scenes.FindAll<T>().FirstOrDefault() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
}

/// <summary>A mouse, or a finger on a touch screen.</summary>
public enum PointerKind { Mouse, Touch }

/// <summary>Helpers shared by the headless host and automation scripts.</summary>
public static class Automation
{
    /// <summary>
    /// Where a click on the object lands: its centre, once its scroll view has brought it into view as the keyboard's
    /// focus would. False when a press there would not reach it (covered by a panel, or outside a view that cannot
    /// scroll to it); an object that is no control is pressed where it lies.
    /// </summary>
    public static bool BringIntoView(Engine engine, GameObject obj, out Vector2 point)
    {
        var control = obj.GetComponentInParent<Selectable>();
        var canvas = obj.GetComponentInParent<Canvas>();
        if (control is not null and not ScrollView && canvas is { Mode: CanvasMode.ScreenSpace }) EventSystem.ScrollIntoView(control);
        point = ScreenCentre(engine, obj);
        if (control == null || control is ScrollView || canvas is not { Mode: CanvasMode.ScreenSpace }) return true;
        return engine.Events.InteractiveAt(point) == control;
    }

    public static Vector2 ScreenCentre(Engine engine, GameObject obj)
    {
        var centreLocal = (new Vector2(0.5f, 0.5f) - obj.Pivot) * obj.Size;
        var canvas = obj.GetComponentInParent<Canvas>();
        var p = Vector2.Transform(centreLocal, obj.WorldMatrix);
        if (canvas == null || canvas.Mode == CanvasMode.WorldSpace)
        {
            var cam = engine.MainCamera ?? throw new InvalidOperationException("no camera");
            var s = cam.WorldToScreen(new Vector3(p, 0));
            return new Vector2(s.X, s.Y);
        }
        return p * canvas.ScaleFactor;
    }
}
