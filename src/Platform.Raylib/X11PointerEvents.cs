using System.Numerics;
using System.Runtime.InteropServices;

namespace PixelZoo.Platform.Raylib;

/// <summary>
/// Left-button presses and releases as the X server sends them, on a connection of our own.
/// raylib keeps only the button state of the last two frames, so a click that falls between two frames
/// (a quick click, or a slow frame) never shows in it. Raw input events on the root window reach every
/// client that asks, so this connection sees them beside the window's own.
/// Keys likewise: raylib queues the keys that went down but not which modifiers were held then, so a quick
/// Ctrl+Z (both keys down and up within one frame) would read as a plain Z. This keeps, for each key that went
/// down, whether Shift and Ctrl were down at that moment; the window's own queue still decides which keys count.
/// The window's own pointer motion comes here too (any number of programs may watch a window's motion), so a press
/// is known to be over the window, and where, in the same order as the press itself (<see cref="PointerTracker"/>).
/// Where there is no X server or no XInput 2 (Wayland, no libXi) it reports that and the window's state serves.
/// </summary>
internal sealed unsafe partial class X11PointerEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawKeyPress = 13;
    private const int XIRawKeyRelease = 14;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;
    private const int MotionNotify = 6, EnterNotify = 7, LeaveNotify = 8;
    private const int EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, PointerMotionMask = 1 << 6;
    // An XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    private nint display;
    private readonly int opcode;
    private readonly nuint window;
    private readonly PointerTracker pointer = new();
    private bool leftShift, rightShift, leftCtrl, rightCtrl;

    /// <summary>A key that went down, with the modifiers held at that moment; kept a few polls for the window's queue.</summary>
    private struct KeyDown
    {
        public Key Key;
        public bool Shift, Ctrl;
        public int Age;
    }

    // A fixed ring: a frame sees a handful of keys at most, and nothing is allocated per event.
    private readonly KeyDown[] recent = new KeyDown[32];
    private int recentCount;
    /// <summary>Polls a key waits for the window's queue to report it, which may run a frame behind this connection.</summary>
    private const int KeyWaitPolls = 4;

    private X11PointerEvents(nint display, int opcode, nuint window)
    {
        this.display = display;
        this.opcode = opcode;
        this.window = window;
    }

    /// <summary>A connection that delivers raw button events and the motion over the game's window, or null where none can be had.</summary>
    public static X11PointerEvents? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint d = 0;
        try
        {
            d = XOpenDisplay(0);
            if (d == 0) return null;
            if (!XQueryExtension(d, "XInputExtension", out int opcode, out _, out _)) { XCloseDisplay(d); return null; }
            // Raw events to the root window for more than one client came with XInput 2.1.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { XCloseDisplay(d); return null; }
            byte* mask = stackalloc byte[4];
            mask[XIRawKeyPress >> 3] |= 1 << (XIRawKeyPress & 7);
            mask[XIRawKeyRelease >> 3] |= 1 << (XIRawKeyRelease & 7);
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(d, XDefaultRootWindow(d), &em, 1) != 0) { XCloseDisplay(d); return null; }
            // Only this connection's own interest in the window: the window keeps its own events as they were.
            nuint window = FindOwnWindow(d);
            if (window != 0) XSelectInput(d, window, EnterWindowMask | LeaveWindowMask | PointerMotionMask);
            XFlush(d);
            return new X11PointerEvents(d, opcode, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != 0) XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>
    /// The game's window: the largest of this process's windows (by the process id the window library puts on them;
    /// its helper window is a single pixel). raylib hands out its own handle, not the X window, so it is looked up.
    /// Other programs' windows may go while the tree is walked: the errors that makes are ignored meanwhile.
    /// </summary>
    private static nuint FindOwnWindow(nint d)
    {
        nint pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            nuint best = 0;
            ulong bestArea = 0;
            Walk(d, XDefaultRootWindow(d), 0);
            XSync(d, 0);
            return best;

            void Walk(nint d, nuint w, int depth)
            {
                if (OwnPid(d, w, pidAtom) && XGetGeometry(d, w, out _, out _, out _, out uint width, out uint height, out _, out _) != 0
                    && (ulong)width * height > bestArea)
                {
                    best = w;
                    bestArea = (ulong)width * height;
                }
                // A top-level window, the frame a window manager put round it, and the window inside.
                if (depth >= 3 || XQueryTree(d, w, out _, out _, out nuint* children, out uint count) == 0) return;
                try
                {
                    for (uint i = 0; i < count; i++) Walk(d, children[i], depth + 1);
                }
                finally
                {
                    if (children != null) XFree(children);
                }
            }
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    private static bool OwnPid(nint d, nuint w, nint pidAtom)
    {
        const nint XA_CARDINAL = 6;
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return false;
        try
        {
            return data != null && format == 32 && items == 1 && *(nuint*)data == (nuint)Environment.ProcessId;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    /// <summary>
    /// Moves every button change that has arrived into <paramref name="into"/>, without waiting, each press with the
    /// window point it went down at (pixels, origin upper left). A press counts only while the pointer is over our
    /// window; its release counts wherever it happens. The window's own pointer state, a frame old, serves only
    /// where this connection has seen nothing newer.
    /// </summary>
    public void Drain(List<PointerEvent> into, bool windowSaysOver, Vector2 windowPlace)
    {
        if (display == 0) return;
        // Keys the window never reported (typed into another window) are dropped after a few polls.
        int kept = 0;
        for (int i = 0; i < recentCount; i++)
            if (++recent[i].Age <= KeyWaitPolls) recent[kept++] = recent[i];
        recentCount = kept;
        byte* ev = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var crossing = (XPointerEvent*)ev;
            if (crossing->Type is MotionNotify or EnterNotify or LeaveNotify)
            {
                if (crossing->Window != window) continue;
                if (crossing->Type == LeaveNotify) pointer.Left();
                else pointer.Moved(new Vector2(crossing->X, crossing->Y));
                continue;
            }
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (!XGetEventData(display, cookie)) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                if (cookie->EvType is XIRawKeyPress or XIRawKeyRelease)
                {
                    KeyChange(raw->Detail, cookie->EvType == XIRawKeyPress);
                    continue;
                }
                if (raw->Detail != LeftButton) continue;
                if (cookie->EvType == XIRawButtonPress) pointer.Pressed(into, windowSaysOver, windowPlace);
                else if (cookie->EvType == XIRawButtonRelease) pointer.Released(into);
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    /// <summary>
    /// The modifiers held when this key last went down, if it went down lately; the key is then taken, so a second
    /// press of it waits for its own event.
    /// </summary>
    public bool TakeModifiers(Key key, out bool shift, out bool ctrl)
    {
        shift = ctrl = false;
        for (int i = 0; i < recentCount; i++)
        {
            if (recent[i].Key != key) continue;
            shift = recent[i].Shift;
            ctrl = recent[i].Ctrl;
            for (int j = i + 1; j < recentCount; j++) recent[j - 1] = recent[j];
            recentCount--;
            return true;
        }
        return false;
    }

    private void KeyChange(int keycode, bool down)
    {
        ulong sym = (ulong)XkbKeycodeToKeysym(display, (byte)keycode, 0, 0);
        switch (sym)
        {
            case 0xffe1: leftShift = down; return;
            case 0xffe2: rightShift = down; return;
            case 0xffe3: leftCtrl = down; return;
            case 0xffe4: rightCtrl = down; return;
        }
        if (!down || KeyOf(sym) is not { } key) return;
        if (recentCount == recent.Length)
        {
            Array.Copy(recent, 1, recent, 0, recent.Length - 1);
            recentCount--;
        }
        recent[recentCount++] = new KeyDown { Key = key, Shift = leftShift || rightShift, Ctrl = leftCtrl || rightCtrl };
    }

    /// <summary>The game's key for an unshifted keysym, as the window's key table names them.</summary>
    internal static Key? KeyOf(ulong sym) => sym switch
    {
        >= 0x61 and <= 0x7a => Key.A + (int)(sym - 0x61),
        >= 0x30 and <= 0x39 => Key.D0 + (int)(sym - 0x30),
        >= 0xffb0 and <= 0xffb9 => Key.D0 + (int)(sym - 0xffb0),
        >= 0xffbe and <= 0xffc9 => Key.F1 + (int)(sym - 0xffbe),
        0xff1b => Key.Escape,
        0x20 => Key.Space,
        0xff0d or 0xff8d => Key.Enter,
        0xff08 => Key.Backspace,
        0xff09 => Key.Tab,
        0x3d or 0x2b or 0xffab => Key.Plus,
        0x2d or 0xffad => Key.Minus,
        0xff51 => Key.Left,
        0xff52 => Key.Up,
        0xff53 => Key.Right,
        0xff54 => Key.Down,
        _ => null,
    };

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The head of a motion or crossing event, which the two share up to the window point.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XPointerEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint Root;
        public nuint Subwindow;
        public nuint Time;
        public int X, Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(LibX11)] private static partial int XFlush(nint display);
    [LibraryImport(LibX11)] private static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(LibX11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(LibX11)] private static partial int XFree(void* data);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(LibX11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(LibX11)]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width,
        out uint height, out uint border, out uint depth);
    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nint property, nint offset, nint length, int delete,
        nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [LibraryImport(LibX11)] private static partial int XPending(nint display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(LibX11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11)] private static partial nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
