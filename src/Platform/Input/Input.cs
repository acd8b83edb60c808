using System.Numerics;

namespace PixelZoo.Platform;

public enum Key
{
    Escape, Space, Enter, Backspace, Tab, Plus, Minus,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Left, Right, Up, Down,
}

/// <summary>Key names as scripts and the README write them: "a", "7", "F11", "+", "-", "Tab", "Escape".</summary>
public static class KeyNames
{
    public static bool TryParse(string name, out Key key)
    {
        key = default;
        if (string.IsNullOrEmpty(name)) return false;
        if (name == "+") { key = Key.Plus; return true; }
        if (name == "-") { key = Key.Minus; return true; }
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { key = Key.A + (char.ToUpperInvariant(name[0]) - 'A'); return true; }
        // Only names, never numbers: "5" above is the digit key, not the fifth member.
        if (!char.IsAsciiLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key);
    }

    /// <summary>The digit key for 0 to 9.</summary>
    public static Key Digit(int d) => Key.D0 + d;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime);

/// <summary>A change of the primary pointer button, as the backend saw it arrive.</summary>
public enum PointerChange { Press, Release }

/// <summary>
/// A button change and where the pointer was when it happened (viewport pixels, origin lower left), when the backend
/// knows it: a press and the first move of a stroke can fall between the same two frames, and the stroke starts where
/// the button went down, not where the pointer is by the frame.
/// </summary>
public readonly record struct PointerEvent(PointerChange Change, Vector2? Position = null);

/// <summary>The mouse's buttons, numbered as <c>GetMouseButton</c> takes them.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a backend reports once a frame; positions are viewport pixels, origin lower left.</summary>
public sealed class RawInput
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>
    /// Button changes since the last poll, oldest first, from a backend that sees them as they arrive.
    /// A quick click can fall between two polls, where <see cref="PointerHeld"/> alone would miss it.
    /// </summary>
    public readonly List<PointerEvent> PointerChanges = new();
    public float Wheel;
    public readonly HashSet<Key> KeysPressed = new();
    public readonly List<Touch> Touches = new();
    public bool TouchSupported;
    public bool QuitRequested;
    /// <summary>
    /// Either shift key is held, or was held as one of this frame's keys went down (Shift+Tab walks the palette
    /// backwards; a quick Shift+digit whose keys are up again by the frame still counts).
    /// </summary>
    public bool ShiftHeld;
    /// <summary>Either control key is held, or was held as one of this frame's keys went down (Ctrl+Z undoes).</summary>
    public bool CtrlHeld;
    /// <summary>The space bar is held (with the left button it drags the view).</summary>
    public bool SpaceHeld;
    /// <summary>The right and the middle mouse buttons are held.</summary>
    public bool RightHeld, MiddleHeld;
    /// <summary>Full paths of the files dropped onto the window since the last poll.</summary>
    public readonly List<string> DroppedFiles = new();
}

/// <summary>A source of input, polled at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(RawInput into);
}

/// <summary>Input driven by hand: tests and automation scripts set it between frames.</summary>
public sealed class ManualInput : IInputSource
{
    private readonly HashSet<Key> keys = new();
    private readonly List<PointerEvent> changes = new();
    private float wheel;

    public Vector2 Pointer { get; set; }
    public bool Held { get; set; }
    public List<Touch> Touches { get; } = new();
    public bool TouchSupported { get; set; }
    public bool ShiftHeld { get; set; }
    public bool CtrlHeld { get; set; }
    public bool SpaceHeld { get; set; }
    public bool RightHeld { get; set; }
    public bool MiddleHeld { get; set; }

    /// <summary>A key pressed with modifiers held for that frame only (a script's "key Ctrl+Shift+Z").</summary>
    public void PressKey(Key key, bool shift, bool ctrl)
    {
        keys.Add(key);
        shiftOnce |= shift;
        ctrlOnce |= ctrl;
    }

    private bool shiftOnce, ctrlOnce;

    public void PressKey(Key key) => keys.Add(key);
    public void Scroll(float notches) => wheel += notches;

    /// <summary>
    /// A press at the pointer as it is now, arriving before the next frame as a real button press would; the pointer
    /// may move on before that frame, as a real one does.
    /// </summary>
    public void QueuePress()
    {
        changes.Add(new PointerEvent(PointerChange.Press, Pointer));
        Held = true;
    }

    /// <summary>A release that arrives before the next frame; after a <see cref="QueuePress"/>, a click between two frames.</summary>
    public void QueueRelease()
    {
        changes.Add(new PointerEvent(PointerChange.Release, Pointer));
        Held = false;
    }

    public void Poll(RawInput into)
    {
        into.PointerPosition = Pointer;
        into.PointerHeld = Held;
        into.PointerChanges.Clear();
        into.PointerChanges.AddRange(changes);
        changes.Clear();
        into.Wheel = wheel;
        into.KeysPressed.Clear();
        foreach (var k in keys) into.KeysPressed.Add(k);
        into.Touches.Clear();
        into.Touches.AddRange(Touches);
        into.TouchSupported = TouchSupported;
        into.ShiftHeld = ShiftHeld || shiftOnce;
        into.CtrlHeld = CtrlHeld || ctrlOnce;
        into.SpaceHeld = SpaceHeld;
        into.RightHeld = RightHeld;
        into.MiddleHeld = MiddleHeld;
        shiftOnce = ctrlOnce = false;
        keys.Clear();
        wheel = 0;
    }
}

/// <summary>
/// The input snapshot of the current frame (frame step 1). Button changes the backend queued are replayed
/// one a frame, so a press and release between two frames still give a press frame and then a release frame.
/// </summary>
public sealed class InputState
{
    private readonly RawInput raw = new();
    private readonly Queue<PointerEvent> pending = new();
    private bool wasHeld;

    public Vector2 MousePosition { get; private set; }
    public Vector3 MousePosition3 => new(MousePosition, 0);
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public bool TouchSupported => raw.TouchSupported;
    public int TouchCount => raw.Touches.Count;
    public bool QuitRequested => raw.QuitRequested;
    /// <summary>Wheel notches this frame.</summary>
    public float WheelNotches => raw.Wheel;

    /// <summary>
    /// The player did something this frame: moved, pressed or released a pointer or a button, turned the wheel,
    /// pressed a key or touched the screen (before any handler took the keys).
    /// </summary>
    public bool Active { get; private set; }

    public Touch GetTouch(int index) => raw.Touches[index];

    /// <summary>0 is the primary pointer (a single touch counts as it), 1 the right button, 2 the middle one.</summary>
    public bool GetMouseButtonDown(int button) => button switch { 0 => PointerDown, 1 => Edge(1) == 1, 2 => Edge(2) == 1, _ => false };
    public bool GetMouseButton(int button) => button switch { 0 => PointerHeld, 1 => raw.RightHeld, 2 => raw.MiddleHeld, _ => false };
    public bool GetMouseButtonUp(int button) => button switch { 0 => PointerUp, 1 => Edge(1) == -1, 2 => Edge(2) == -1, _ => false };

    // The other buttons' changes this frame: 1 pressed, -1 released, 0 neither.
    private int rightEdge, middleEdge;
    private bool wasRight, wasMiddle;
    private int Edge(int button) => button == 1 ? rightEdge : middleEdge;

    /// <summary>The space bar is held.</summary>
    public bool SpaceHeld => raw.SpaceHeld;

    public bool GetKeyDown(Key key) => raw.KeysPressed.Contains(key);
    /// <summary>How many keys went down this frame.</summary>
    public int KeysPressed => raw.KeysPressed.Count;
    /// <summary>Takes a key press for one handler: the interface's focus moves on Tab, and the screen's own Tab must not act too.</summary>
    public void UseKey(Key key) => raw.KeysPressed.Remove(key);
    /// <summary>Takes every key press of the frame: an open panel's keys reach nothing behind it.</summary>
    public void UseAllKeys() => raw.KeysPressed.Clear();
    public bool ShiftHeld => raw.ShiftHeld;
    public bool CtrlHeld => raw.CtrlHeld;

    private readonly List<string> dropped = new();
    private readonly List<string> droppedQueue = new();

    /// <summary>
    /// Files dropped onto the window and not yet taken, oldest first. They wait for whoever takes them, so a file
    /// dropped while nothing listens (the first frames) is not lost.
    /// </summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    /// <summary>The dropped files waiting, which are then no longer waiting.</summary>
    public string[] TakeDroppedFiles()
    {
        var files = dropped.ToArray();
        dropped.Clear();
        return files;
    }

    /// <summary>
    /// A file handed to the window as if dropped onto it, seen from the next frame: the command line and scripts
    /// bring files in this way, and so does a test.
    /// </summary>
    public void QueueDrop(string path)
    {
        lock (droppedQueue) droppedQueue.Add(path);
    }

    /// <summary>
    /// The "Mouse ScrollWheel" axis of one wheel notch. Four makes a notch zoom the board by about two cells of
    /// camera size, so a dozen and a half notches take it from the start view to the close-up.
    /// </summary>
    public const float ScrollAxisPerNotch = 4f;

    /// <summary>"Mouse ScrollWheel": <see cref="ScrollAxisPerNotch"/> per wheel notch, positive away from the player.</summary>
    public float GetAxis(string axis) => axis == "Mouse ScrollWheel" ? raw.Wheel * ScrollAxisPerNotch : 0f;

    internal void Snapshot(IInputSource source)
    {
        source.Poll(raw);
        dropped.AddRange(raw.DroppedFiles);
        raw.DroppedFiles.Clear();
        lock (droppedQueue)
        {
            dropped.AddRange(droppedQueue);
            droppedQueue.Clear();
        }
        foreach (var change in raw.PointerChanges) pending.Enqueue(change);
        // The frame of a queued change sees the pointer where that change happened, when the backend knows it.
        bool held = NextHeld(out var at);
        var position = at ?? raw.PointerPosition;
        if (raw.Touches.Count == 1)
        {
            var t = raw.Touches[0];
            held = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            position = t.Position;
        }
        Active = position != MousePosition || held != wasHeld || held || raw.Wheel != 0 || raw.KeysPressed.Count > 0 ||
                 raw.Touches.Count > 0 || raw.RightHeld != wasRight || raw.MiddleHeld != wasMiddle || raw.PointerChanges.Count > 0;
        MousePosition = position;
        rightEdge = raw.RightHeld == wasRight ? 0 : raw.RightHeld ? 1 : -1;
        middleEdge = raw.MiddleHeld == wasMiddle ? 0 : raw.MiddleHeld ? 1 : -1;
        wasRight = raw.RightHeld;
        wasMiddle = raw.MiddleHeld;
        PointerDown = held && !wasHeld;
        PointerUp = !held && wasHeld;
        PointerHeld = held;
        wasHeld = held;
    }

    /// <summary>
    /// The next queued change that actually changes the button, and where it happened; once the queue is spent the
    /// backend's held state decides, so a change the queue and the state disagree on never sticks.
    /// </summary>
    private bool NextHeld(out Vector2? at)
    {
        at = null;
        while (pending.TryDequeue(out var change))
        {
            bool held = change.Change == PointerChange.Press;
            if (held == wasHeld) continue;
            at = change.Position;
            return held;
        }
        return raw.PointerHeld;
    }

    internal void Reset()
    {
        pending.Clear();
        dropped.Clear();
        wasHeld = wasRight = wasMiddle = false;
        rightEdge = middleEdge = 0;
        PointerDown = PointerUp = PointerHeld = Active = false;
    }
}
