namespace PixelZoo.Platform;

/// <summary>A loaded screen: its root objects in scene order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    public Scene(string name) { Name = name; }
    public string Name { get; }
    public IReadOnlyList<GameObject> RootObjects => Roots;
}

/// <summary>A pollable scene load.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(string name) { SceneName = name; }
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.5f;
    bool IWait.KeepWaiting(Engine engine) => !IsDone;
}

/// <summary>Scenes by name; a requested load replaces the current scene at the frame's end (frame step 5).</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Engine>> builders = new(StringComparer.Ordinal);
    private readonly List<GameObject> keptAlive = new();
    private string? pendingName;
    private SceneLoadOperation? pendingAsync;
    private int asyncDelay;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Current = new Scene("");
    }

    public Scene Current { get; private set; }
    public IReadOnlyList<GameObject> KeptAlive => keptAlive;
    public IEnumerable<string> Registered => builders.Keys;

    /// <summary>Registers the scene data: a builder that makes the scene's objects.</summary>
    public void Register(string name, Action<Engine> builder) => builders[name] = builder;

    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        pendingName = name;
    }

    /// <summary>Loads in the background: the scene takes over at the end of the next frame; poll the operation.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        pendingAsync = new SceneLoadOperation(name);
        asyncDelay = 1;
        return pendingAsync;
    }

    /// <summary>Marks a root object to survive scene changes.</summary>
    public void KeepAlive(GameObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.KeepAlive) return;
        Current.Roots.Remove(root);
        root.KeepAlive = true;
        keptAlive.Add(root);
    }

    /// <summary>First active object with that name, in the current scene or among the kept-alive ones.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in AllRoots())
        {
            var found = root.FindInTree(name, activeOnly: !includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<GameObject> AllRoots() => Current.Roots.Concat(keptAlive).ToArray();

    public IEnumerable<GameObject> AllObjects() => AllRoots().SelectMany(r => r.SelfAndDescendants());

    public IEnumerable<T> FindAll<T>() where T : class =>
        AllObjects().SelectMany(o => o.GetComponents<T>());

    /// <summary>The first enabled camera on an active object, in scene order; walked without allocating, as the board
    /// asks for it several times a frame.</summary>
    internal Camera? FirstActiveCamera()
    {
        var roots = Current.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (FirstActiveCamera(roots[i]) is { } c) return c;
        for (int i = 0; i < keptAlive.Count; i++)
            if (FirstActiveCamera(keptAlive[i]) is { } c) return c;
        return null;
    }

    private static Camera? FirstActiveCamera(GameObject o)
    {
        // Nothing below an inactive object is active in the hierarchy.
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera { IsDestroyed: false } cam && cam.IsActiveAndEnabled) return cam;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstActiveCamera(children[i]) is { } c) return c;
        return null;
    }

    internal void AdoptRoot(GameObject obj)
    {
        if (obj.KeepAlive) { if (!keptAlive.Contains(obj)) keptAlive.Add(obj); }
        else Current.Roots.Add(obj);
    }

    internal void ReleaseRoot(GameObject obj)
    {
        if (!Current.Roots.Remove(obj)) keptAlive.Remove(obj);
    }

    internal int RootIndex(GameObject obj)
    {
        int i = Current.Roots.IndexOf(obj);
        return i >= 0 ? i : keptAlive.IndexOf(obj);
    }

    internal void MoveRoot(GameObject obj, int index)
    {
        var list = Current.Roots.Contains(obj) ? Current.Roots : keptAlive;
        list.Remove(obj);
        list.Insert(Math.Clamp(index, 0, list.Count), obj);
    }

    /// <summary>Frame step 5.</summary>
    internal void ApplyPending()
    {
        string? name = pendingName;
        pendingName = null;
        if (pendingAsync != null)
        {
            if (asyncDelay-- <= 0)
            {
                name = pendingAsync.SceneName;
                var op = pendingAsync;
                pendingAsync = null;
                Switch(name);
                op.IsDone = true;
                return;
            }
        }
        if (name != null) Switch(name);
    }

    private void Switch(string name)
    {
        // What the leaving scene took from the pool goes back to it, rather than being destroyed with the scene.
        engine.Pool.Reclaim();
        foreach (var root in Current.Roots.ToArray()) engine.Lifecycle.DestroyNow(root);
        engine.Lifecycle.Flush();
        Current = new Scene(name);
        engine.OnSceneSwitching();
        builders[name](engine);
        engine.Lifecycle.Flush();
        engine.CollectAfterSwitch();
    }

    internal void Reset()
    {
        Current = new Scene("");
        keptAlive.Clear();
        pendingName = null;
        pendingAsync = null;
    }
}
