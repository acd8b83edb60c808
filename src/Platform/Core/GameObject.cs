using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// A scene object: name, active flag, transform, children and components.
/// Hierarchy changes are immediate; joining or leaving the frame's update list waits for the frame's end.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private GameObject? parent;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private Vector3 localEuler;
    private Matrix4x4 worldCache;
    // Each transform's own flag: a shared counter let one engine's moves (on another thread) hide this one's.
    private bool worldDirty = true;

    public GameObject(Engine engine, string name = "GameObject", GameObject? parent = null)
    {
        Engine = engine;
        Name = name;
        if (parent != null) SetParent(parent);
        else engine.Scenes.AdoptRoot(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Kept alive across scene changes (only meaningful on a root object).</summary>
    public bool KeepAlive { get; internal set; }
    internal Scene? OwnerScene { get; set; }

    /// <summary>Size and pivot of the object's rectangle, used by interface elements (canvas units or world units).</summary>
    public Vector2 Size { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public int ChildCount => children.Count;
    public IReadOnlyList<Component> Components => components;

    public GameObject GetChild(int index) => children[index];

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (parent == null || parent.ActiveInHierarchy);

    public void SetActive(bool value) => activeSelf = value;

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : Engine.Scenes.RootIndex(this);
        set
        {
            if (parent == null) { Engine.Scenes.MoveRoot(this, value); return; }
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Reparents, keeping local values (as an interface element would).</summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        if (parent != null) parent.children.Remove(this);
        else Engine.Scenes.ReleaseRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Engine.Scenes.AdoptRoot(this);
        Touch();
    }

    // ---- transform ----
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }
    /// <summary>Euler angles in degrees, applied z last.</summary>
    public Vector3 LocalEulerAngles { get => localEuler; set { localEuler = value; Touch(); } }

    // A dirty transform has only dirty descendants (reading a world matrix cleans its ancestors first), so the push
    // stops at the first child already dirty.
    private void Touch()
    {
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale)
        * Matrix4x4.CreateRotationX(localEuler.X * MathF.PI / 180f)
        * Matrix4x4.CreateRotationY(localEuler.Y * MathF.PI / 180f)
        * Matrix4x4.CreateRotationZ(localEuler.Z * MathF.PI / 180f)
        * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world (row-vector convention: p' = p × M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!worldDirty) return worldCache;
            worldCache = parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
            worldDirty = false;
            return worldCache;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        components.Add(component);
        Engine.Lifecycle.Pending(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class =>
        GetComponent<T>() ?? parent?.GetComponentInParent<T>();

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    internal void DetachComponent(Component c) => components.Remove(c);

    /// <summary>Direct child by name, or a path "a/b/c" of names.</summary>
    public GameObject? FindChild(string path)
    {
        GameObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Depth-first search of the subtree (self included) by name.</summary>
    public GameObject? FindInTree(string name, bool activeOnly = false)
    {
        if (IsDestroyed || (activeOnly && !activeSelf)) return null;
        if (Name == name) return this;
        foreach (var child in children)
        {
            var found = child.FindInTree(name, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Sends an operation by name to every component of this object.</summary>
    public bool SendMessage(string operation, object? argument = null) =>
        Messages.Send(this, operation, argument);

    public void Destroy() => Engine.Lifecycle.Destroy(this);

    private List<IDisposable>? owned;

    /// <summary>
    /// Makes this object the owner of <paramref name="resource"/> (a texture made for it): disposed when the object is
    /// destroyed, with its screen at the latest, instead of waiting for the collector.
    /// </summary>
    public T Own<T>(T resource) where T : IDisposable
    {
        (owned ??= new List<IDisposable>()).Add(resource);
        return resource;
    }

    internal void DisposeOwned()
    {
        if (owned == null) return;
        var list = owned;
        owned = null;
        foreach (var d in list) d.Dispose();
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent != null) parent.children.Remove(this);
        else Engine.Scenes.ReleaseRoot(this);
        parent = null;
    }

    public override string ToString() => Name;
}
