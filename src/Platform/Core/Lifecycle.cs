namespace PixelZoo.Platform;

/// <summary>Keeps the update list and holds adds and removes until the frame ends.</summary>
public sealed class Lifecycle
{
    private readonly List<Component> live = new();
    private readonly List<Component> pendingAdd = new();
    private readonly List<object> pendingDestroy = new();
    // Reused each frame: the frame walks a copy, so components added or removed during it wait for its end.
    private readonly List<Component> snapshot = new();
    private readonly List<object> destroying = new();
    private readonly List<Component> adding = new();

    internal void Pending(Component c) => pendingAdd.Add(c);

    /// <summary>
    /// Something that is laid out for the screen (a canvas, a stretched shade, a card that shrinks, a screen's
    /// placement) joined after the screen was laid out: an overlay built in a start step, say. It has the tall
    /// reference size until it is laid out too.
    /// </summary>
    internal bool LayoutPending { get; set; }

    public IReadOnlyList<Component> Live => live;

    internal void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        pendingDestroy.Add(obj);
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        pendingDestroy.Add(c);
    }

    /// <summary>Calls <paramref name="call"/> on every started, live component, each isolated like a frame step.</summary>
    internal void Tell(Engine engine, Action<Component> call)
    {
        foreach (var c in live.ToArray())
        {
            if (!c.Started || c.IsDestroyed) continue;
            engine.Guard(() => call(c));
        }
    }

    /// <summary>Frame step 3: start steps of components that became active, then per-frame steps in scene order.</summary>
    internal void StartAndUpdate(Engine engine)
    {
        snapshot.Clear();
        // Scene order is the hierarchy's, walked depth-first: roots of the scene, then the kept-alive ones. The list of
        // live components is in the order they were added, which is not that.
        var roots = engine.Scenes.Current.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        var kept = engine.Scenes.KeptAlive;
        for (int i = 0; i < kept.Count; i++) Collect(kept[i]);
        try
        {
            foreach (var c in snapshot)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                engine.Guard(c, start: true);
            }
            foreach (var c in snapshot)
            {
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                engine.Guard(c, start: false);
            }
        }
        finally
        {
            snapshot.Clear();
        }
    }

    // Nothing below an inactive object runs, so its subtree is not walked.
    private void Collect(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].IsLive) snapshot.Add(components[i]);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Frame end: apply held adds and removes.</summary>
    internal void Flush()
    {
        for (int guard = 0; guard < 8 && (pendingAdd.Count > 0 || pendingDestroy.Count > 0); guard++)
        {
            destroying.Clear();
            destroying.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            foreach (var item in destroying)
            {
                if (item is GameObject obj) DestroyNow(obj);
                else if (item is Component comp) DestroyNow(comp);
            }
            destroying.Clear();
            adding.Clear();
            adding.AddRange(pendingAdd);
            pendingAdd.Clear();
            foreach (var c in adding)
                if (!c.IsDestroyed && !c.IsLive)
                {
                    live.Add(c);
                    c.IsLive = true;
                    if (c is Canvas or Stretch or ShrinkToFit or LayoutSwitch) LayoutPending = true;
                }
            adding.Clear();
        }
    }

    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            foreach (var c in o.Components.ToArray()) DestroyNow(c);
            o.IsDestroyed = true;
            o.Engine.Tweens.StopAll(o);
            o.Engine.Events.Forget(o);
            o.DisposeOwned();
        }
        obj.DetachFromParentForDestroy();
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.GameObject.Engine.Timers.Cancel(c, null);
        c.GameObject.Engine.Routines.StopAll(c);
        c.GameObject.Engine.Events.Forget(c);
        try { c.OnDestroy(); }
        finally
        {
            if (c.IsLive) live.Remove(c);
            c.IsLive = false;
            pendingAdd.Remove(c);
            c.GameObject.DetachComponent(c);
        }
    }

    internal void Clear()
    {
        foreach (var c in live) c.IsLive = false;
        live.Clear();
        pendingAdd.Clear();
        LayoutPending = false;
        pendingDestroy.Clear();
    }
}
