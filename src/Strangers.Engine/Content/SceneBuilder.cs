namespace Strangers.Engine.Content;

/// <summary>
/// Makes objects from checked entries: every object and behaviour first, then every field in the
/// order the files give them (a template's own values before an instance's overrides), so that
/// references find the objects they name.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly World world;
    private readonly List<(Behaviour Behaviour, FieldEntry Field, Scope Scope)> fields = new();

    private SceneBuilder(World world) => this.world = world;

    public static void BuildScene(SceneEntry scene, World world)
    {
        var builder = new SceneBuilder(world);
        var scope = new Scope { Roots = new List<SceneObject>() };
        foreach (var o in scene.Objects) scope.Roots.Add(builder.Make(o, null, scope));
        builder.SetFields();
    }

    public static SceneObject BuildTemplate(ObjectEntry root, World world, Transform? parent)
    {
        var builder = new SceneBuilder(world);
        var scope = new Scope();
        var made = builder.Make(root, parent?.Object, scope);
        scope.Root = made;
        builder.SetFields();
        return made;
    }

    private SceneObject Make(ObjectEntry entry, SceneObject? parent, Scope scope)
    {
        SceneObject o;
        if (entry.Template?.Root is { } templateRoot)
        {
            // The template's own paths start at its root; what the instance adds is read in the file's scope.
            var inner = new Scope();
            o = Make(templateRoot, parent, inner);
            inner.Root = o;
            o.Name = entry.Name;
        }
        else o = world.CreateObject(entry.Name, parent);

        var t = o.Transform;
        if (entry.Position is { } p) t.LocalPosition = p;
        if (entry.Rotation is { } r) t.LocalRotation = r;
        if (entry.Scale is { } s) t.LocalScale = s;
        if (entry.Active is { } active) o.SetActive(active);

        foreach (var b in entry.Behaviours)
        {
            var behaviour = o.AddBehaviour(b.Type);
            foreach (var f in b.Values) fields.Add((behaviour, f, scope));
        }
        foreach (var c in entry.Children) Make(c, o, scope);
        foreach (var change in entry.Overrides)
        {
            var target = change.Path is "" or "." ? o : o.Find(change.Path)!;
            if (change.Active is { } a) target.SetActive(a);
            if (change.Position is { } local) target.Transform.LocalPosition = local;
            if (change.Behaviour is null) continue;
            var behaviour = (Behaviour)ReferenceValue.Pick(target, change.Behaviour)!;
            foreach (var f in change.Values) fields.Add((behaviour, f, scope));
        }
        return o;
    }

    private void SetFields()
    {
        foreach (var (behaviour, field, scope) in fields)
            field.Field.SetValue(behaviour, field.Value.Make(scope));
    }
}
