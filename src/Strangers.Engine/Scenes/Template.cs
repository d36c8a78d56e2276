namespace Strangers.Engine.Scenes;

/// <summary>
/// Something objects are made from: it builds a fresh object tree (behaviours set up but not yet
/// created); the world then places it and brings it to life.
/// </summary>
public abstract class Template
{
    protected Template(string name) => Name = name;

    public string Name { get; }

    /// <summary>Builds the tree under <paramref name="parent"/> (or as a root) and returns its root.</summary>
    public abstract SceneObject Build(World world, Transform? parent);

    /// <summary>
    /// Whether the root this template makes carries a behaviour of <paramref name="type"/> (or of a
    /// type derived from it); null when the template cannot tell without being built.
    /// </summary>
    public virtual bool? RootCarries(Type type) => null;

    public override string ToString() => Name;
}

/// <summary>A template written in code: handy for tests and for built-in props.</summary>
public sealed class CodeTemplate : Template
{
    private readonly Action<SceneObject> fill;

    public CodeTemplate(string name, Action<SceneObject> fill) : base(name) => this.fill = fill;

    public override SceneObject Build(World world, Transform? parent)
    {
        var root = world.CreateObject(Name, parent?.Object);
        fill(root);
        return root;
    }
}
