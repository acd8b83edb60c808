using System.Numerics;

namespace PixelZoo.Platform.Raylib;

/// <summary>
/// Which left-button presses belong to the window, and where each went down, from the X server's events in the order
/// they came: raw presses and releases from anywhere, and the pointer's motion into, over and out of the window.
/// A press counts while the pointer is over the window by these events, which are as fresh as the press itself; the
/// window's own idea of it is a frame old and is asked only while these have said nothing yet. While the button is
/// held the window has the pointer to itself and no motion reaches this connection, so after a release the place is
/// taken from the window again until the pointer moves.
/// </summary>
internal sealed class PointerTracker
{
    private bool? over;
    private Vector2? place;
    private bool pressCounted;

    /// <summary>The pointer moved over the window, or came into it, at this window point (pixels, origin upper left).</summary>
    public void Moved(Vector2 at)
    {
        over = true;
        place = at;
    }

    /// <summary>The pointer left the window (into another one, onto the desktop, or taken by another program's grab).</summary>
    public void Left() => over = false;

    /// <summary>A press of the left button anywhere; one over the window is added with where it went down.</summary>
    /// <param name="windowSaysOver">The window's own word, used while no motion has told otherwise.</param>
    /// <param name="windowPlace">The window's own pointer place, used while no motion since the last release has told it.</param>
    public void Pressed(List<PointerEvent> into, bool windowSaysOver, Vector2 windowPlace)
    {
        if (pressCounted || !(over ?? windowSaysOver)) return;
        pressCounted = true;
        into.Add(new PointerEvent(PointerChange.Press, place ?? windowPlace));
    }

    /// <summary>A release of the left button; it ends a counted press wherever it happens.</summary>
    public void Released(List<PointerEvent> into)
    {
        // Where the held pointer went is unknown here; leaving the window meanwhile comes as its own event once let go.
        place = null;
        if (!pressCounted) return;
        pressCounted = false;
        into.Add(new PointerEvent(PointerChange.Release));
    }
}
