namespace Strangers.Engine.Content;

/// <summary>
/// A template read from <c>content/templates/&lt;Name&gt;.json</c>: one root object with its
/// behaviours and children. Paths inside it are relative to its root. It is read once per loader.
/// </summary>
public sealed class FileTemplate : Template
{
    internal FileTemplate(string name, string file) : base(name) => File = file;

    /// <summary>The file, relative to the content root ("templates/Character.json").</summary>
    public string File { get; }

    internal ObjectEntry? Root { get; set; }

    public bool IsLoaded => Root is not null;

    public override bool? RootCarries(Type type)
    {
        if (Root is null) return null;
        var types = new List<Type>();
        Root.BehaviourTypes(types);
        return types.Exists(type.IsAssignableFrom);
    }

    public override SceneObject Build(World world, Transform? parent) =>
        Root is null
            ? throw new ContentException($"{File}: the template was named but never read")
            : SceneBuilder.BuildTemplate(Root, world, parent);
}
