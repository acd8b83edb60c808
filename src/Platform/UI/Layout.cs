using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// A screen's placement for the wide layout. Screens are built for the tall layout; in the wide one this moves and
/// resizes their objects through a <see cref="Placer"/>, which keeps the tall value of everything it touches, so going
/// back to tall puts back exactly what was built. Objects and names stay; only where they sit and how large they are
/// changes. The engine re-applies it when the screen's size or layout changes.
/// </summary>
public sealed class LayoutSwitch : Component
{
    /// <summary>Places the screen for the wide layout (run again on each size change while wide).</summary>
    public Action<Placer>? Wide;
    /// <summary>After each re-layout, either way: what follows from the new rectangles (the board's view, a list's rows).</summary>
    public Action<ScreenLayout>? Changed;

    private readonly Placer placer = new();
    private int appliedVersion = -1;

    /// <summary>The layout last applied, and how often the screen was laid out (the first placement counts).</summary>
    public ScreenLayout Applied { get; private set; }
    public int Applications { get; private set; }

    protected internal override void Start() => Apply();

    /// <summary>Lays the screen out for the engine's current layout, once per change of the screen.</summary>
    public void Apply()
    {
        var screen = Engine.Screen;
        if (appliedVersion == screen.Version) return;
        appliedVersion = screen.Version;
        placer.Restore();
        placer.Canvas = screen.CanvasSize;
        if (screen.IsWide) Wide?.Invoke(placer);
        Applied = screen.Layout;
        Applications++;
        Changed?.Invoke(screen.Layout);
    }

    /// <summary>Sizes every screen-space canvas and every <see cref="Stretch"/> to the screen, then re-lays out each screen.</summary>
    internal static void RelayoutAll(Engine engine)
    {
        var canvasSize = engine.Screen.CanvasSize;
        foreach (var root in engine.Scenes.AllRoots())
        {
            var canvas = root.GetComponent<Canvas>();
            if (canvas != null && canvas.Mode == CanvasMode.ScreenSpace) root.Size = canvasSize;
        }
        foreach (var s in engine.Scenes.FindAll<Stretch>().ToArray()) s.Fit();
        foreach (var s in engine.Scenes.FindAll<ShrinkToFit>().ToArray()) s.Fit();
        foreach (var s in engine.Scenes.FindAll<LayoutSwitch>().ToArray()) s.Apply();
    }
}

/// <summary>Keeps its object over the whole of its parent's rectangle (the shade of a panel, a loading cover).</summary>
public sealed class Stretch : Component
{
    protected internal override void Start() => Fit();

    public void Fit()
    {
        var parent = GameObject.Parent;
        if (parent == null) return;
        var o = GameObject;
        o.Size = parent.Size;
        var centre = -parent.Pivot * parent.Size + parent.Size / 2 + (o.Pivot - new Vector2(0.5f, 0.5f)) * o.Size;
        o.LocalPosition = new Vector3(centre, o.LocalPosition.Z);
    }
}

/// <summary>Scales its object down, never up, so it fits inside its parent with a margin (a tall card on a wide screen).</summary>
public sealed class ShrinkToFit : Component
{
    public float Margin = 40f;

    protected internal override void Start() => Fit();

    public void Fit()
    {
        var parent = GameObject.Parent;
        if (parent == null) return;
        var o = GameObject;
        var room = parent.Size - new Vector2(2 * Margin);
        float k = Math.Min(1f, Math.Min(room.X / Math.Max(1f, o.Size.X), room.Y / Math.Max(1f, o.Size.Y)));
        o.LocalScale = new Vector3(Math.Max(0.1f, k), Math.Max(0.1f, k), o.LocalScale.Z);
    }
}

/// <summary>Moves and resizes objects for the wide layout, remembering the first value it replaced of each.</summary>
public sealed class Placer
{
    private readonly Dictionary<(object Owner, string What), Action> tall = new();

    /// <summary>The canvas rectangle in reference units.</summary>
    public Vector2 Canvas { get; internal set; }

    /// <summary>Sets a value, keeping the one it replaces the first time.</summary>
    public void Set<T>(object owner, string what, Func<T> get, Action<T> set, T value)
    {
        if (!tall.ContainsKey((owner, what)))
        {
            var before = get();
            tall[(owner, what)] = () => set(before);
        }
        set(value);
    }

    /// <summary>Puts the object's centre at <paramref name="anchor"/> of its parent's rectangle, moved by <paramref name="offset"/>, at that size.</summary>
    public void Place(GameObject o, Vector2 size, Vector2 anchor, Vector2 offset = default)
    {
        Resize(o, size);
        var parent = o.Parent;
        var p = parent == null ? anchor * Canvas + offset : -parent.Pivot * parent.Size + anchor * parent.Size + offset;
        // The centre lands there whatever the object's pivot.
        p += (o.Pivot - new Vector2(0.5f, 0.5f)) * size;
        Move(o, p);
    }

    public void Move(GameObject o, Vector2 localPosition) =>
        Set(o, "position", () => o.LocalPosition, v => o.LocalPosition = v, new Vector3(localPosition, o.LocalPosition.Z));

    public void Resize(GameObject o, Vector2 size) => Set(o, "size", () => o.Size, v => o.Size = v, size);

    public void Scale(GameObject o, float scale) =>
        Set(o, "scale", () => o.LocalScale, v => o.LocalScale = v, new Vector3(scale, scale, o.LocalScale.Z));

    /// <summary>Puts back every tall value, newest first.</summary>
    internal void Restore()
    {
        foreach (var undo in tall.Values.Reverse()) undo();
        tall.Clear();
    }
}
