namespace PixelZoo.Platform;

/// <summary>
/// Instances of reusable templates kept from one scene to the next, so a screen that makes many of the same objects
/// each time it opens makes them once a run. An instance taken with <see cref="Take"/> comes back when its scene is
/// left (instead of being destroyed with it): it is forgotten by the interface events, its tweens, calls and routines
/// stop, it is put back as the template builds it (transforms, active flags, names, the interface elements' state;
/// what was added to it since goes) and waits, off every scene, for the next <see cref="Take"/>.
/// </summary>
public sealed class TemplatePool
{
    private readonly Engine engine;
    private readonly Dictionary<Template, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Entry Entry, GameObject Instance)> lent = new();
    private GameObject? holder;

    internal TemplatePool(Engine engine) { this.engine = engine; }

    private sealed class Entry
    {
        /// <summary>An instance as the template builds it, never lent: what a returned one is put back to.</summary>
        public required GameObject Pristine;
        /// <summary>False when the template builds something the pool cannot put back; it is then always built anew.</summary>
        public required bool CanReuse;
        public readonly Stack<GameObject> Spare = new();
    }

    /// <summary>Instances waiting to be taken again.</summary>
    public int SpareCount(Template template) => entries.TryGetValue(template, out var e) ? e.Spare.Count : 0;

    /// <summary>Every instance waiting to be taken again, of every template.</summary>
    public IEnumerable<GameObject> Spares => entries.Values.SelectMany(e => e.Spare).ToArray();

    /// <summary>
    /// An instance of <paramref name="template"/> as the last child of <paramref name="parent"/>: one left by an earlier
    /// scene when the template is <see cref="Template.Reusable"/> and one is waiting, else a new one.
    /// </summary>
    public GameObject Take(Template template, GameObject parent)
    {
        if (!template.Reusable) return template.Instantiate(engine, parent);
        if (!entries.TryGetValue(template, out var entry))
        {
            var pristine = template.Instantiate(engine, Holder);
            entry = new Entry { Pristine = pristine, CanReuse = Reusable(pristine) };
            entries.Add(template, entry);
        }
        if (!entry.CanReuse) return template.Instantiate(engine, parent);
        GameObject obj;
        if (entry.Spare.Count > 0)
        {
            obj = entry.Spare.Pop();
            obj.SetParent(parent);
        }
        else
        {
            obj = template.Instantiate(engine, parent);
        }
        lent.Add((entry, obj));
        return obj;
    }

    /// <summary>The scene is being left: every instance lent to it that is still whole comes back.</summary>
    internal void Reclaim()
    {
        if (lent.Count == 0) return;
        foreach (var (entry, obj) in lent)
        {
            if (obj.IsDestroyed) continue;
            Forget(obj);
            obj.SetParent(Holder);
            if (Restore(obj, entry.Pristine)) entry.Spare.Push(obj);
            else engine.Lifecycle.DestroyNow(obj);
        }
        lent.Clear();
    }

    /// <summary>A new run: nothing is kept.</summary>
    internal void Clear()
    {
        lent.Clear();
        entries.Clear();
        if (holder != null) engine.Lifecycle.DestroyNow(holder);
        holder = null;
    }

    /// <summary>Where the pristine and spare instances wait: an inactive object in no scene, so nothing walks it.</summary>
    private GameObject Holder
    {
        get
        {
            if (holder != null) return holder;
            holder = new GameObject(engine, "pool");
            holder.SetActive(false);
            engine.Scenes.ReleaseRoot(holder);
            return holder;
        }
    }

    private void Forget(GameObject obj)
    {
        foreach (var o in obj.SelfAndDescendants())
        {
            engine.Tweens.StopAll(o);
            engine.Events.Forget(o);
            foreach (var c in o.Components)
            {
                engine.Timers.Cancel(c, null);
                engine.Routines.StopAll(c);
                engine.Events.Forget(c);
                if (c is Selectable s) s.IsPressed = false;
            }
        }
    }

    /// <summary>Only objects whose components the pool knows how to put back.</summary>
    private static bool Reusable(GameObject pristine) =>
        pristine.SelfAndDescendants().All(o => o.Components.All(c => c is Image or Text or Button));

    /// <summary>
    /// Puts <paramref name="used"/> back as <paramref name="pristine"/> is: children and components added since are
    /// destroyed, the rest takes the pristine state. False when it lost part of what the template built.
    /// </summary>
    private bool Restore(GameObject used, GameObject pristine)
    {
        if (used.ChildCount < pristine.ChildCount || used.Components.Count < pristine.Components.Count) return false;
        for (int i = used.ChildCount - 1; i >= pristine.ChildCount; i--) engine.Lifecycle.DestroyNow(used.GetChild(i));
        for (int i = used.Components.Count - 1; i >= pristine.Components.Count; i--) engine.Lifecycle.DestroyNow(used.Components[i]);
        for (int i = 0; i < pristine.Components.Count; i++)
            if (!Restore(used.Components[i], pristine.Components[i], used, pristine)) return false;
        used.Name = pristine.Name;
        used.SetActive(pristine.ActiveSelf);
        used.LocalPosition = pristine.LocalPosition;
        used.LocalScale = pristine.LocalScale;
        used.LocalEulerAngles = pristine.LocalEulerAngles;
        used.Size = pristine.Size;
        used.Pivot = pristine.Pivot;
        for (int i = 0; i < pristine.ChildCount; i++)
            if (!Restore(used.GetChild(i), pristine.GetChild(i))) return false;
        return true;
    }

    private static bool Restore(Component used, Component pristine, GameObject usedObject, GameObject pristineObject)
    {
        if (used.GetType() != pristine.GetType()) return false;
        used.Enabled = pristine.Enabled;
        switch (used, pristine)
        {
            case (Image u, Image p):
                u.Color = p.Color;
                u.RaycastTarget = p.RaycastTarget;
                u.Sprite = p.Sprite;
                u.FillAmount = p.FillAmount;
                u.FillMethod = p.FillMethod;
                u.PreserveAspect = p.PreserveAspect;
                u.Sliced = p.Sliced;
                u.UvRect = p.UvRect;
                return true;
            case (Text u, Text p):
                u.Color = p.Color;
                u.RaycastTarget = p.RaycastTarget;
                u.Value = p.Value;
                u.FontSize = p.FontSize;
                if (!ReferenceEquals(u.Font, p.Font)) u.Font = p.Font;
                u.Alignment = p.Alignment;
                u.LineSpacing = p.LineSpacing;
                u.DigitAdvance = p.DigitAdvance;
                u.LinesUpward = p.LinesUpward;
                u.WordWrap = p.WordWrap;
                // The glyphs of a long text laid out before are not kept waiting with it.
                u.Layout = null;
                return true;
            case (Button u, Button p):
                u.RemoveAllListeners();
                if (p.ListenerCount > 0) return false;
                u.Interactable = p.Interactable;
                u.Round = p.Round;
                u.Tooltip = p.Tooltip;
                u.IsPressed = false;
                if (p.TargetGraphic == null) { u.TargetGraphic = null; return true; }
                // The target is an image of the same tree: the one at the same place in the returned instance.
                var target = Find(usedObject, pristineObject, p.TargetGraphic) as Image;
                u.TargetGraphic = target;
                return target != null;
            default:
                return false;
        }
    }

    /// <summary>The component of <paramref name="used"/>'s tree at the place <paramref name="wanted"/> holds in <paramref name="pristine"/>'s.</summary>
    private static Component? Find(GameObject used, GameObject pristine, Component wanted)
    {
        int at = pristine.Components.ToList().IndexOf(wanted);
        if (at >= 0) return at < used.Components.Count ? used.Components[at] : null;
        for (int i = 0; i < pristine.ChildCount && i < used.ChildCount; i++)
            if (Find(used.GetChild(i), pristine.GetChild(i), wanted) is { } found) return found;
        return null;
    }
}
