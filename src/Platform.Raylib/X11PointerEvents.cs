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
    // An XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    private nint display;
    private readonly int opcode;
    private bool pressCounted;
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

    private X11PointerEvents(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A connection that delivers raw button events, or null where none can be had.</summary>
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
            XFlush(d);
            return new X11PointerEvents(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != 0) XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>
    /// Moves every button change that has arrived into <paramref name="into"/>, without waiting.
    /// A press counts only while the pointer is over our window; its release counts wherever it happens.
    /// </summary>
    public void Drain(List<PointerChange> into, bool pointerOverWindow)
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
                if (cookie->EvType == XIRawButtonPress && pointerOverWindow && !pressCounted)
                {
                    pressCounted = true;
                    into.Add(PointerChange.Press);
                }
                else if (cookie->EvType == XIRawButtonRelease && pressCounted)
                {
                    pressCounted = false;
                    into.Add(PointerChange.Release);
                }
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
