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

    /// <summary>
    /// Its instances can be used again by a later scene (<see cref="TemplatePool"/>): it builds only images, texts and
    /// buttons, and what a scene changes on them is theirs to change back to as built.
    /// </summary>
    public bool Reusable { get; init; }

    /// <summary>A new instance as the last child of <paramref name="parent"/> (or a root object when none).</summary>
    public GameObject Instantiate(Engine engine, GameObject? parent)
    {
        var obj = build(engine);
        if (parent != null) obj.SetParent(parent);
        return obj;
    }
}
