using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// The mouse resting over a control: the element a press there would select, while no button is held. Worked out
/// when the pointer moves (and a few times a second, for a panel opening under a still pointer), walking the screen
/// canvases by index so a frame allocates nothing. Touch has no hover.
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>The element under the resting mouse, drawn lit; null while a button is held or over nothing.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>How long the mouse has been over <see cref="Hovered"/>, in seconds (tooltips wait for it).</summary>
    public float HoverSeconds { get; private set; }

    /// <summary>How much of its colour the target graphic of the hovered element keeps (a little darker, as pressed is more).</summary>
    public const float HoverShade = 0.93f;

    private Vector2 hoverPoint = new(float.NaN);
    private int hoverFrame;
    private readonly List<Canvas> hoverCanvases = new();
    private Graphic? hoverHit;

    private void UpdateHover()
    {
        var input = engine.Input;
        if (input.TouchCount > 0 || input.PointerHeld || input.PointerUp)
        {
            Hovered = null;
            HoverSeconds = 0;
            hoverPoint = new Vector2(float.NaN);
            return;
        }
        var p = input.MousePosition;
        bool moved = p != hoverPoint;
        if (moved || ++hoverFrame % 8 == 0)
        {
            hoverPoint = p;
            var now = HoverAt(p);
            if (now != Hovered) HoverSeconds = 0;
            Hovered = now;
        }
        if (Hovered != null && (Hovered.IsDestroyed || !Hovered.IsActiveAndEnabled)) Hovered = null;
        if (Hovered != null) HoverSeconds += engine.Time.DeltaTime;
    }

    /// <summary>What <see cref="InteractiveAt"/> answers, found without allocating.</summary>
    private Selectable? HoverAt(Vector2 screenPoint)
    {
        hoverCanvases.Clear();
        var roots = engine.Scenes.Current.Roots;
        for (int i = 0; i < roots.Count; i++) AddCanvas(roots[i]);
        var kept = engine.Scenes.KeptAlive;
        for (int i = 0; i < kept.Count; i++) AddCanvas(kept[i]);
        // By sorting order, the first of equals first (an insertion sort keeps them stable).
        for (int i = 1; i < hoverCanvases.Count; i++)
        {
            var c = hoverCanvases[i];
            int j = i - 1;
            while (j >= 0 && hoverCanvases[j].SortingOrder > c.SortingOrder) { hoverCanvases[j + 1] = hoverCanvases[j]; j--; }
            hoverCanvases[j + 1] = c;
        }
        hoverHit = null;
        for (int i = 0; i < hoverCanvases.Count; i++)
        {
            var canvas = hoverCanvases[i];
            Walk(canvas.GameObject, screenPoint / canvas.ScaleFactor);
        }
        hoverCanvases.Clear();
        for (var o = hoverHit?.GameObject; o != null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled)
                return s.Interactable && s is not ScrollView && GroupInteractable(o) ? s : null;
        }
        return null;
    }

    private void AddCanvas(GameObject root)
    {
        if (!root.ActiveSelf || root.IsDestroyed) return;
        var c = root.GetComponent<Canvas>();
        if (c != null && c.Mode == CanvasMode.ScreenSpace && c.IsActiveAndEnabled) hoverCanvases.Add(c);
    }

    // The last graphic hit in tree order is the one on top, as the ray cast finds it.
    private void Walk(GameObject o, Vector2 canvasPoint)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (!BlocksRaycasts(o) || !Contains(o, canvasPoint) || Clipped(o, canvasPoint)) continue;
            hoverHit = g;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvasPoint);
    }
}
