namespace PixelZoo.Platform;

/// <summary>A template of a scene object (a prefab): each instance is built fresh by the scene data's factory.</summary>
public sealed class Template
{
    private readonly Func<Engine, GameObject> build;

    public Template(string name, Func<Engine, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A new instance as the last child of <paramref name="parent"/> (or a root object when none).</summary>
    public GameObject Instantiate(Engine engine, GameObject? parent)
    {
        var obj = build(engine);
        if (parent != null) obj.SetParent(parent);
        return obj;
    }
}
