using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// Something that takes the navigation keys (arrows, Tab, Enter, Space) for itself while it says so, e.g. a board
/// whose cell cursor moves with the arrows. A claim made by a component lapses once the component is gone.
/// </summary>
public interface IKeyboardClaim
{
    bool ClaimsKeys { get; }
}

/// <summary>
/// Keyboard focus: Tab and Shift+Tab walk the pressable elements in reading order, the arrows move to the nearest one
/// that way, Enter or Space presses the focused one as a click would. Only elements a click could reach take focus:
/// active, interactable, not faded out and not covered (an open panel keeps the focus inside itself).
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>The element the keyboard acts on; null until a navigation key is pressed, and again after a press of the pointer.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>While it claims the keys, the focus leaves arrows, Tab, Enter and Space alone.</summary>
    public IKeyboardClaim? KeyboardClaim { get; set; }

    /// <summary>The ring round the focused element, in reference units of its canvas.</summary>
    public const float RingGap = 6f, RingOuter = 7f, RingInner = 3f;
    public static readonly Color RingDark = new(0.08f, 0.09f, 0.14f, 1f), RingLight = new(1f, 1f, 1f, 1f);

    // Set once a navigation key has been used, cleared by the pointer: a lost focus then comes back on its own.
    private bool keyboardNavigating;
    private int refocusFrames, checkFrame;
    private const int RefocusFrames = 30;
    private readonly List<(Selectable S, Vector2 Min, Vector2 Max)> candidates = new();

    /// <summary>Focuses an element (null clears), scrolling it into view inside its scroll view.</summary>
    public void Focus(Selectable? element)
    {
        Focused = element;
        if (element != null)
        {
            keyboardNavigating = true;
            ScrollIntoView(element);
        }
    }

    /// <summary>Whether the keyboard may focus the element now.</summary>
    public bool CanFocus(Selectable s)
    {
        if (s is ScrollView || s.IsDestroyed || !s.IsActiveAndEnabled || !s.Interactable) return false;
        if (s is Button { ListenerCount: 0 }) return false;
        var o = s.GameObject;
        if (!GroupInteractable(o) || !BlocksRaycasts(o) || Faded(o)) return false;
        if (!TryScreenRect(s, out var min, out var max) || max.X - min.X < 1 || max.Y - min.Y < 1) return false;
        // Reachable: what a click at its centre would press (inside a scroll view, at the nearest point of the view).
        var centre = (min + max) / 2;
        var view = o.Parent?.GetComponentInParent<ScrollView>();
        if (view != null && TryScreenRect(view, out var vmin, out var vmax)) centre = Vector2.Clamp(centre, vmin + Vector2.One, vmax - Vector2.One);
        var hit = InteractiveAt(centre);
        if (hit == s) return true;
        if (hit == null || view == null) return false;
        return hit == view || hit.GameObject.Parent?.GetComponentInParent<ScrollView>() == view;
    }

    /// <summary>Every element the keyboard can focus now, in reading order: rows from the top, each from the left.</summary>
    public IReadOnlyList<Selectable> FocusOrder()
    {
        CollectCandidates();
        var order = candidates.Select(c => c.S).ToList();
        candidates.Clear();
        return order;
    }

    /// <summary>The focused element's rectangle on the screen (pixels, origin lower left), for drawing its ring.</summary>
    public bool TryFocusRect(out Vector2 min, out Vector2 max, out float scale)
    {
        min = max = Vector2.Zero;
        scale = 1f;
        if (Focused == null || !Focused.IsActiveAndEnabled || !TryScreenRect(Focused, out min, out max)) return false;
        scale = Focused.GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        return true;
    }

    private void Navigate(Modal? modal)
    {
        try { NavigateNow(modal); }
        // The candidates are this frame's: kept, they would hold a left screen's buttons.
        finally { candidates.Clear(); }
    }

    private void NavigateNow(Modal? modal)
    {
        var input = engine.Input;
        // The full check casts a ray through the canvases: done a few times a second, the cheap one every frame.
        bool fullCheck = ++checkFrame % 8 == 0 || input.KeysPressed > 0;
        if (Focused != null && (Focused.IsDestroyed || !Focused.IsActiveAndEnabled || !Focused.Interactable || (fullCheck && !CanFocus(Focused))))
        {
            // Covered by a panel that opened, or gone with its screen: for one who plays by keys, the focus comes back
            // on the first element within a few frames (a panel still growing has nothing to focus yet).
            Focused = null;
            refocusFrames = keyboardNavigating ? RefocusFrames : 0;
        }
        bool tab = input.GetKeyDown(Key.Tab);
        Key? arrow = input.GetKeyDown(Key.Left) ? Key.Left : input.GetKeyDown(Key.Right) ? Key.Right
            : input.GetKeyDown(Key.Up) ? Key.Up : input.GetKeyDown(Key.Down) ? Key.Down : null;
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        bool anyKey = tab || arrow != null || press;
        // A frame without navigation keys asks nothing more (the claim's own checks would cost every frame).
        if (!anyKey && refocusFrames == 0) return;
        if (refocusFrames > 0) refocusFrames--;
        if (modal == null && KeyboardClaim is { } claim && (claim is not Component c || (!c.IsDestroyed && c.IsActiveAndEnabled)) && claim.ClaimsKeys)
        {
            Focused = null;
            refocusFrames = 0;
            return;
        }
        if (input.CtrlHeld) return;

        if (!anyKey)
        {
            CollectCandidates();
            if (candidates.Count > 0)
            {
                Focus(candidates[0].S);
                refocusFrames = 0;
            }
            return;
        }

        // A focused slider takes Left and Right for its value; Up and Down still move the focus.
        if (arrow is Key.Left or Key.Right && Focused is Slider slider && slider.IsActiveAndEnabled)
        {
            input.UseKey(arrow.Value);
            slider.Value += arrow == Key.Left ? -slider.Step : slider.Step;
            return;
        }
        if (tab || arrow != null)
        {
            CollectCandidates();
            if (candidates.Count == 0) return;
            if (tab) input.UseKey(Key.Tab);
            if (arrow is { } a) input.UseKey(a);
            int at = Focused == null ? -1 : candidates.FindIndex(x => x.S == Focused);
            if (at < 0) Focus(candidates[tab && input.ShiftHeld ? candidates.Count - 1 : 0].S);
            else if (tab) Focus(candidates[((at + (input.ShiftHeld ? -1 : 1)) % candidates.Count + candidates.Count) % candidates.Count].S);
            else Focus(Toward(at, Direction(arrow!.Value)) ?? Focused);
            return;
        }
        if (press && Focused != null)
        {
            input.UseKey(Key.Enter);
            input.UseKey(Key.Space);
            var f = Focused;
            CurrentSelected = f.GameObject;
            clearNextFrame = true;
            if (f is Button b) b.Click();
            else if (f is Toggle t) t.IsOn = !t.IsOn;
        }
    }

    private static Vector2 Direction(Key k) => k switch
    {
        Key.Left => -Vector2.UnitX,
        Key.Right => Vector2.UnitX,
        Key.Up => Vector2.UnitY,
        _ => -Vector2.UnitY,
    };

    /// <summary>
    /// The nearest element that way. Inside a scroll view the view's own elements come first, and at its end the view
    /// moves on to bring in more; only a view that cannot move that way lets the focus leave it.
    /// </summary>
    private Selectable? Toward(int at, Vector2 dir)
    {
        var focused = candidates[at].S;
        var view = focused.GameObject.Parent?.GetComponentInParent<ScrollView>();
        if (view == null) return Nearest(at, dir, null);
        var inside = Nearest(at, dir, view);
        if (inside != null) return inside;
        var (min, max) = (candidates[at].Min, candidates[at].Max);
        var before = view.ScrollOffset;
        float scale = view.GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var step = (max - min) / scale;
        view.StopMovement();
        view.ScrollOffset = before + new Vector2(dir.X * step.X, -dir.Y * step.Y);
        if (view.ScrollOffset != before)
        {
            CollectCandidates();
            at = candidates.FindIndex(x => x.S == focused);
            if (at < 0) return null;
            inside = Nearest(at, dir, view);
            if (inside != null) return inside;
        }
        return Nearest(at, dir, null);
    }

    private Selectable? Nearest(int at, Vector2 dir, ScrollView? within)
    {
        var from = (candidates[at].Min + candidates[at].Max) / 2;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == at) continue;
            if (within != null && candidates[i].S.GameObject.Parent?.GetComponentInParent<ScrollView>() != within) continue;
            var d = (candidates[i].Min + candidates[i].Max) / 2 - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along <= 1f || across > along * 2.5f) continue;
            float score = along + across * 3f;
            if (score < bestScore) { bestScore = score; best = candidates[i].S; }
        }
        return best;
    }

    private void CollectCandidates()
    {
        candidates.Clear();
        foreach (var canvas in ScreenCanvases())
            foreach (var o in canvas.GameObject.SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy) continue;
                var s = o.GetComponent<Selectable>();
                if (s != null && CanFocus(s) && TryScreenRect(s, out var min, out var max)) candidates.Add((s, min, max));
            }
        // Rows from the top: an element whose middle lies within the height of a row's first element joins that row.
        var byTop = candidates.OrderByDescending(c => c.Max.Y).ToList();
        var ordered = new List<(Selectable, Vector2, Vector2)>(byTop.Count);
        var used = new bool[byTop.Count];
        for (int i = 0; i < byTop.Count; i++)
        {
            if (used[i]) continue;
            var head = byTop[i];
            var row = new List<(Selectable S, Vector2 Min, Vector2 Max)>();
            for (int j = i; j < byTop.Count; j++)
            {
                if (used[j]) continue;
                float mid = (byTop[j].Min.Y + byTop[j].Max.Y) / 2;
                if (mid < head.Min.Y || mid > head.Max.Y) continue;
                used[j] = true;
                row.Add(byTop[j]);
            }
            ordered.AddRange(row.OrderBy(c => c.Min.X));
        }
        candidates.Clear();
        candidates.AddRange(ordered);
    }

    /// <summary>An element's rectangle on the screen, in pixels (its bounds when turned).</summary>
    private static bool TryScreenRect(Selectable s, out Vector2 min, out Vector2 max)
    {
        min = max = Vector2.Zero;
        var o = s.GameObject;
        var canvas = o.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.Mode != CanvasMode.ScreenSpace) return false;
        var m = o.WorldMatrix;
        var lo = -o.Pivot * o.Size;
        var hi = lo + o.Size;
        float k = canvas.ScaleFactor;
        Span<Vector2> corners = [lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y)];
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = new Vector2(c.X * m.M11 + c.Y * m.M21 + m.M41, c.X * m.M12 + c.Y * m.M22 + m.M42) * k;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return true;
    }

    private static bool Faded(GameObject o)
    {
        float alpha = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled) alpha *= g.Alpha;
        }
        return alpha <= 0.01f;
    }

    /// <summary>Moves the scroll view round the element so the whole element shows.</summary>
    public static void ScrollIntoView(Selectable s)
    {
        var view = s.GameObject.Parent?.GetComponentInParent<ScrollView>();
        if (view == null || !TryScreenRect(s, out var min, out var max) || !TryScreenRect(view, out var vmin, out var vmax)) return;
        float scale = view.GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        const float margin = 12f;
        var offset = view.ScrollOffset;
        // y of the offset runs down the content, x along it.
        if (min.Y < vmin.Y) offset.Y += (vmin.Y - min.Y) / scale + margin;
        else if (max.Y > vmax.Y) offset.Y -= (max.Y - vmax.Y) / scale + margin;
        if (max.X > vmax.X) offset.X += (max.X - vmax.X) / scale + margin;
        else if (min.X < vmin.X) offset.X -= (vmin.X - min.X) / scale + margin;
        if (offset != view.ScrollOffset)
        {
            view.StopMovement();
            view.ScrollOffset = offset;
        }
    }
}
