using System.Runtime.InteropServices;

namespace PixelZoo.Platform.Raylib;

/// <summary>
/// Asks the X display, before raylib does, whether a GL window can be had there: raylib goes on after a failed start
/// and its next step crashes the process, so a machine without a display or without GL must be told apart first.
/// Only the X protocol is asked (the GL library keeps state per display that a closed connection would leave behind).
/// </summary>
internal static partial class DisplayCheck
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>
    /// Why no window can open here, or null when the display looks usable. The connection asked through is handed
    /// back open (<paramref name="held"/>), to be closed once the window has its own: a server whose last client
    /// leaves resets itself, and a window opened during that reset fails.
    /// </summary>
    public static string? Problem(out nint held)
    {
        held = 0;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // A Wayland desktop without X: left to the window system itself.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display (DISPLAY is not set)" : null;
        }
        nint d;
        try { d = XOpenDisplay(0); }
        catch (DllNotFoundException) { return "the X library (libX11) is missing"; }
        if (d == 0) return $"cannot connect to the display \"{display}\"";
        if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(d);
            return $"the display \"{display}\" has no OpenGL (GLX)";
        }
        held = d;
        return null;
    }

    /// <summary>Closes a connection <see cref="Problem"/> handed back.</summary>
    public static void Release(nint held)
    {
        if (held != 0) XCloseDisplay(held);
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
}
