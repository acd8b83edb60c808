using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>
/// Mouse, wheel and keys from the window, in viewport pixels with the origin at the lower left.
/// Button changes and key presses are taken as they arrived, not from the frame's state, so a quick
/// click or tap between two frames still counts. F11 is passed on like any key; the engine gives it to the window.
/// </summary>
internal sealed class RaylibInput(Viewport viewport) : IInputSource, IDisposable
{
    // Before the key table, which reads it as the type starts.
    private static readonly (KeyboardKey, Key)[] Arrows =
        [(KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down)];
    private static readonly Dictionary<KeyboardKey, Key> Keys = BuildKeys();
    private readonly X11PointerEvents? pointerEvents = OpenPointerEvents();
    private readonly KeyPresses keyPresses = new();

    public const string NoPointerEventsNotice = "no XInput 2 events from this display: a click quicker than a frame may be missed";

    /// <summary>The X server's own button events; an X display without them is told once, as it loses quick clicks.</summary>
    private static X11PointerEvents? OpenPointerEvents()
    {
        var events = X11PointerEvents.TryOpen();
        if (events == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Console.Error.WriteLine(NoPointerEventsNotice);
        return events;
    }

    public void Poll(RawInput into)
    {
        var m = RL.GetMousePosition();
        into.PointerPosition = viewport.WindowToViewport(m * viewport.PointerScale);
        into.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        into.RightHeld = RL.IsMouseButtonDown(MouseButton.Right);
        into.MiddleHeld = RL.IsMouseButtonDown(MouseButton.Middle);
        into.PointerChanges.Clear();
        pointerEvents?.Drain(into.PointerChanges, RL.IsCursorOnScreen(), m);
        // Where a change happened, from window pixels to the viewport's, as the pointer itself is.
        for (int i = 0; i < into.PointerChanges.Count; i++)
            if (into.PointerChanges[i].Position is { } at)
                into.PointerChanges[i] = into.PointerChanges[i] with { Position = viewport.WindowToViewport(at * viewport.PointerScale) };
        into.Wheel = RL.GetMouseWheelMove();
        keyPresses.Begin(into.KeysPressed);
        bool shiftWithKey = false, ctrlWithKey = false;
        // raylib queues the keys pressed since the last frame, even those already released again, but not the
        // modifiers held then: those come with each key from the X server's own events.
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            if (!Keys.TryGetValue(k, out var key)) continue;
            keyPresses.Add(into.KeysPressed, key);
            if (pointerEvents != null && pointerEvents.TakeModifiers(key, out bool shift, out bool ctrl))
            {
                shiftWithKey |= shift;
                ctrlWithKey |= ctrl;
            }
        }
        // Held arrows repeat, so the board's cursor and the interface's focus keep going.
        foreach (var (rk, key) in Arrows)
            if (RL.IsKeyPressedRepeat(rk)) into.KeysPressed.Add(key);
        // A modifier counts for the frame when it is down now or was down as one of the frame's keys went down.
        into.ShiftHeld = shiftWithKey || RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        into.CtrlHeld = ctrlWithKey || RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        into.SpaceHeld = RL.IsKeyDown(KeyboardKey.Space);
        into.Touches.Clear();
        // The desktop reports no touch support; the mouse is the primary pointer.
        into.TouchSupported = false;
        into.QuitRequested = RL.WindowShouldClose();
        TakeDroppedFiles(into.DroppedFiles);
    }

    private static void TakeDroppedFiles(List<string> into)
    {
        if (!RL.IsFileDropped()) return;
        var files = RL.LoadDroppedFiles();
        try
        {
            unsafe
            {
                for (int i = 0; i < files.Count; i++)
                {
                    var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]);
                    if (!string.IsNullOrEmpty(path)) into.Add(path);
                }
            }
        }
        finally { RL.UnloadDroppedFiles(files); }
    }

    public void Dispose() => pointerEvents?.Dispose();

    private static Dictionary<KeyboardKey, Key> BuildKeys()
    {
        var keys = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Escape] = Key.Escape,
            [KeyboardKey.Space] = Key.Space,
            [KeyboardKey.Enter] = Key.Enter,
            [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Backspace] = Key.Backspace,
            [KeyboardKey.Tab] = Key.Tab,
            // "+" shares its key with "=" on most layouts.
            [KeyboardKey.Equal] = Key.Plus,
            [KeyboardKey.KpAdd] = Key.Plus,
            [KeyboardKey.Minus] = Key.Minus,
            [KeyboardKey.KpSubtract] = Key.Minus,
        };
        foreach (var (rk, key) in Arrows) keys[rk] = key;
        for (int i = 0; i < 26; i++) keys[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            keys[KeyboardKey.Zero + i] = Key.D0 + i;
            keys[KeyboardKey.Kp0 + i] = Key.D0 + i;
        }
        for (int i = 0; i < 12; i++) keys[KeyboardKey.F1 + i] = Key.F1 + i;
        return keys;
    }
}

/// <summary>The window's full-screen switch: borderless on the monitor, so the letterboxed viewport keeps its shape.</summary>
internal static class Window
{
    public static void ToggleFullScreen() => RL.ToggleBorderlessWindowed();
}

/// <summary>The game viewport inside the window: the 9:16 column letterboxed in a tall window, the whole of a wide one.</summary>
internal sealed class Viewport
{
    public int X, Y, Width = 1, Height = 1;
    /// <summary>The window in physical pixels.</summary>
    public int WindowWidth = 1, WindowHeight = 1;
    /// <summary>Physical pixels per pointer unit: the desktop reports the pointer in logical pixels on a scaled display.</summary>
    public float PointerScale = 1f;

    public void Fit(int windowWidth, int windowHeight)
    {
        // A minimised window has no area; keep the last fit rather than shrink the game to nothing.
        if (windowWidth <= 0 || windowHeight <= 0) return;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        if (Screen.LayoutFor(windowWidth, windowHeight) == ScreenLayout.Wide)
        {
            X = Y = 0;
            Width = windowWidth;
            Height = windowHeight;
            return;
        }
        int w = Math.Min(windowWidth, windowHeight * 9 / 16);
        int h = w * 16 / 9;
        if (h > windowHeight) { h = windowHeight; w = h * 9 / 16; }
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        X = (windowWidth - Width) / 2;
        Y = (windowHeight - Height) / 2;
    }

    public Vector2 WindowToViewport(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>Viewport pixels (origin lower left) to raylib's window pixels (origin upper left).</summary>
    public Vector2 ToWindow(Vector2 p) => new(X + p.X, Y + Height - p.Y);
}
