namespace Coil.Engine;

/// <summary>A named factory of objects: builds a fresh object tree each time it is instantiated.</summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Build(Scene scene, GameObject? parent)
    {
        var root = scene.CreateObject(Name, parent);
        build(root);
        return root;
    }
}
