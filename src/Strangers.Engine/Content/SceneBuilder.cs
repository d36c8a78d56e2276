namespace Strangers.Engine.Content;

/// <summary>
/// Makes objects from checked entries: every object and behaviour first, then every field in the
/// order the files give them (a template's own values before an instance's overrides), so that
/// references find the objects they name.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>A world's field list, emptied after each build and kept for the next (a spawner builds a template again and again).</summary>
    private sealed class FieldList
    {
        public List<(Behaviour Behaviour, FieldEntry Field, Scope Scope)>? Kept = new();
    }

    private readonly World world;
    private readonly FieldList kept;
    private readonly List<(Behaviour Behaviour, FieldEntry Field, Scope Scope)> fields;

    /// <summary>A builder with the world's kept field list (a fresh one while that is in use); <see cref="Done"/> gives it back.</summary>
    private SceneBuilder(World world)
    {
        this.world = world;
        kept = world.Run.Get<FieldList>();
        fields = kept.Kept ?? new();
        kept.Kept = null;
    }

    /// <summary>The most fields a kept list may have room for: a whole scene's list is let go rather than held for the run.</summary>
    private const int MostKept = 4096;

    private void Done()
    {
        fields.Clear();
        if (fields.Capacity <= MostKept) kept.Kept = fields;
    }

    public static void BuildScene(SceneEntry scene, World world)
    {
        var builder = new SceneBuilder(world);
        try
        {
            var scope = new Scope { Roots = new List<SceneObject>() };
            foreach (var o in scene.Objects) scope.Roots.Add(builder.Make(o, null, scope));
            builder.SetFields();
        }
        finally
        {
            builder.Done();
        }
    }

    public static SceneObject BuildTemplate(ObjectEntry root, World world, Transform? parent)
    {
        var builder = new SceneBuilder(world);
        try
        {
            var scope = new Scope();
            var made = builder.Make(root, parent?.Object, scope);
            scope.Root = made;
            builder.SetFields();
            return made;
        }
        finally
        {
            builder.Done();
        }
    }

    /// <summary>
    /// Makes the object of <paramref name="entry"/> and its subtree; <paramref name="moreBehaviours"/> and
    /// <paramref name="moreChildren"/> are what instances of it (a template's root) add, so its lists are
    /// made with room for all it gets.
    /// </summary>
    private SceneObject Make(ObjectEntry entry, SceneObject? parent, Scope scope, int moreBehaviours = 0, int moreChildren = 0)
    {
        SceneObject o;
        moreBehaviours += entry.Behaviours.Count;
        moreChildren += entry.Children.Count;
        if (entry.Template?.Root is { } templateRoot)
        {
            // The template's own paths start at its root; what the instance adds is read in the file's scope.
            var inner = new Scope();
            o = Make(templateRoot, parent, inner, moreBehaviours, moreChildren);
            inner.Root = o;
            o.Name = entry.Name;
        }
        else
        {
            o = world.CreateObject(entry.Name, parent);
            o.ReserveBehaviours(moreBehaviours);
            o.Transform.ReserveChildren(moreChildren);
        }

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
        for (int i = 0; i < fields.Count; i++)
        {
            var (behaviour, field, scope) = fields[i];
            field.Field.SetValue(behaviour, field.Value.Make(scope));
        }
    }
}
