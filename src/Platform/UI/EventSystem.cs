using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// Interface events (frame step 2). An element is currently selected from a press that began on an interactive element
/// (button, toggle, scroll view) until the end of the frame in which that press is released; a click handler sees the
/// element clicked. A press that begins elsewhere selects nothing.
/// </summary>
public sealed partial class EventSystem
{
    private readonly Engine engine;
    private Selectable? pressed;
    private ScrollView? dragging;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool clearNextFrame;

    internal EventSystem(Engine engine) { this.engine = engine; }

    /// <summary>Pointer travel (in reference units) after which a press inside a scroll view becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    public GameObject? CurrentSelected { get; private set; }
    public bool IsSelected => CurrentSelected != null;

    /// <summary>The element held down right now, shown pressed; null between presses and once a press scrolls.</summary>
    public Selectable? PressedElement => pressed is { IsPressed: true } p && p.IsActiveAndEnabled ? p : null;

    internal void Process()
    {
        var input = engine.Input;
        if (clearNextFrame)
        {
            CurrentSelected = null;
            clearNextFrame = false;
        }

        var canvasPoint = ToCanvas(input.MousePosition);
        if (input.WheelNotches != 0)
        {
            var sv = Raycast(input.MousePosition)?.GameObject.GetComponentInParent<ScrollView>();
            if (sv != null) sv.DragBy(new Vector2(0, -input.WheelNotches * sv.WheelStep));
        }

        if (input.PointerDown)
        {
            // The pointer takes over: the keyboard's focus ring goes until a key moves it again.
            Focused = null;
            keyboardNavigating = false;
            refocusFrames = 0;
            if (pressed != null) pressed.IsPressed = false;
            pressed = InteractiveAt(input.MousePosition);
            dragging = null;
            pressPosition = lastPosition = canvasPoint;
            CurrentSelected = pressed?.GameObject;
            if (pressed is Slider slider) slider.PointTo(canvasPoint);
            if (pressed != null)
            {
                pressed.IsPressed = true;
                (pressed as ScrollView ?? pressed.GameObject.GetComponentInParent<ScrollView>())?.StopMovement();
            }
        }
        else if (input.PointerHeld && pressed != null)
        {
            var scroll = pressed as ScrollView ?? pressed.GameObject.GetComponentInParent<ScrollView>();
            if (dragging == null && scroll != null && scroll.Interactable && Vector2.Distance(canvasPoint, pressPosition) > DragThreshold)
            {
                // The press turns into a scroll: the element under it will not be clicked.
                pressed.IsPressed = false;
                dragging = scroll;
                CurrentSelected = scroll.GameObject;
                // Catch up with the travel before the drag was recognised, so the content stays under the finger.
                scroll.DragBy(lastPosition - pressPosition);
                scroll.BeginDrag();
            }
            dragging?.DragBy(canvasPoint - lastPosition);
            if (pressed is Slider { IsPressed: true } held && canvasPoint != lastPosition) held.PointTo(canvasPoint);
        }

        if (input.PointerUp)
        {
            var released = pressed;
            pressed = null;
            if (released != null)
            {
                released.IsPressed = false;
                if (dragging == null && released.IsActiveAndEnabled && InteractiveAt(input.MousePosition) == released)
                {
                    CurrentSelected = released.GameObject;
                    if (released is Button b) b.Click();
                    else if (released is Toggle t) t.IsOn = !t.IsOn;
                }
            }
            dragging?.EndDrag();
            dragging = null;
            clearNextFrame = CurrentSelected != null;
        }
        lastPosition = canvasPoint;
        UpdateHover();
        // An open panel owns the keys: its own go to it, and none reaches the screen behind.
        var modal = input.KeysPressed > 0 ? OpenModal() : null;
        if (modal != null) RouteToModal(modal);
        Navigate(modal);
        if (modal != null) input.UseAllKeys();
    }

    /// <summary>The interactive element a press at this screen point would select.</summary>
    public Selectable? InteractiveAt(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        for (var o = hit?.GameObject; o != null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s.Interactable && GroupInteractable(o) ? s : null;
        }
        return null;
    }

    /// <summary>Topmost graphic under the point that takes presses, over all screen-space canvases. Walked without
    /// allocating: the wheel asks it every notch, on the list and on the board.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        CollectScreenCanvases(rayCanvases);
        Graphic? best = null;
        try
        {
            for (int i = 0; i < rayCanvases.Count; i++)
            {
                var canvas = rayCanvases[i];
                HitIn(canvas.GameObject, screenPoint / canvas.ScaleFactor, ref best);
            }
        }
        finally { rayCanvases.Clear(); }
        return best;
    }

    private readonly List<Canvas> rayCanvases = new();

    // Tree order, so the last hit is the one drawn on top; nothing below an inactive object is active.
    private static void HitIn(GameObject o, Vector2 p, ref Graphic? best)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || g.IsDestroyed) continue;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || !BlocksRaycasts(o)) continue;
            if (!Contains(o, p) || Clipped(o, p)) continue;
            best = g;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) HitIn(children[i], p, ref best);
    }

    internal IEnumerable<Canvas> ScreenCanvases()
    {
        var list = new List<Canvas>();
        CollectScreenCanvases(list);
        return list;
    }

    /// <summary>The active screen-space canvases in drawing order (sorting order, then scene order).</summary>
    private void CollectScreenCanvases(List<Canvas> into)
    {
        into.Clear();
        var roots = engine.Scenes.Current.Roots;
        for (int i = 0; i < roots.Count; i++) CanvasesIn(roots[i], into);
        var kept = engine.Scenes.KeptAlive;
        for (int i = 0; i < kept.Count; i++) CanvasesIn(kept[i], into);
        // A stable insertion sort: a handful of canvases, and no comparer to allocate.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    private static void CanvasesIn(GameObject o, List<Canvas> into)
    {
        if (o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas { Mode: CanvasMode.ScreenSpace } c && c.IsActiveAndEnabled) into.Add(c);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CanvasesIn(children[i], into);
    }

    /// <summary>Screen pixels to reference units of a screen-space canvas.</summary>
    public Vector2 ToCanvas(Vector2 screenPoint)
    {
        return screenPoint / engine.Screen.CanvasScale;
    }

    internal static bool Contains(GameObject o, Vector2 canvasPoint)
    {
        // Flat elements: only the x-y part matters (a z scale of 0 must not make the element unpressable).
        var m = o.WorldMatrix;
        var flat = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(flat, out var inv)) return false;
        var local = Vector2.Transform(canvasPoint, inv);
        var min = -o.Pivot * o.Size;
        var max = min + o.Size;
        return local.X >= min.X && local.Y >= min.Y && local.X <= max.X && local.Y <= max.Y;
    }

    private static bool Clipped(GameObject o, Vector2 canvasPoint)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() != null && !Contains(p, canvasPoint)) return true;
        return false;
    }

    private static bool BlocksRaycasts(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.BlocksRaycasts) return false;
        }
        return true;
    }

    private static bool GroupInteractable(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>
    /// A component that is destroyed lets go of what the events held of it: the claim of the keys, the focus, the
    /// press and the drag. Otherwise a left screen stays in memory through the one element it last touched.
    /// </summary>
    internal void Forget(Component c)
    {
        if (ReferenceEquals(KeyboardClaim, c)) KeyboardClaim = null;
        if (ReferenceEquals(Focused, c)) Focused = null;
        if (ReferenceEquals(pressed, c)) pressed = null;
        if (ReferenceEquals(dragging, c)) dragging = null;
    }

    /// <summary>An object destroyed: it is no longer the selected one.</summary>
    internal void Forget(GameObject o)
    {
        if (ReferenceEquals(CurrentSelected, o)) CurrentSelected = null;
    }

    internal void Reset()
    {
        if (pressed != null) pressed.IsPressed = false;
        pressed = null;
        dragging?.EndDrag();
        dragging = null;
        CurrentSelected = null;
        clearNextFrame = false;
        Hovered = null;
        HoverSeconds = 0;
        Focused = null;
        KeyboardClaim = null;
        keyboardNavigating = false;
    }
}
