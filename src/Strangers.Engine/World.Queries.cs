namespace Strangers.Engine;

// Queries: objects by name or path, behaviours by type (see the summary in World.cs).
public sealed partial class World
{
    /// <summary>The first active object with this name among the roots and their descendants.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].Object, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>An object by slash path from the scene root ("Player/PhysicsBody"), active or not.</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        foreach (var r in roots)
        {
            if (r.IsDestroyed || !first.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var f = r.Transform.Find(path, slash + 1);
            if (f is not null) return f.Object;
        }
        return null;
    }

    /// <summary>
    /// One T on an active object of the loaded scenes (the first created), or null. While a scene
    /// (or a template) is being brought to life, the objects it made whose behaviours are not created
    /// yet count too, after the created ones: a behaviour's created call finds what its scene holds,
    /// whatever the order of the objects in it.
    /// </summary>
    public T? FindOne<T>() where T : class
    {
        var ofType = index.Of(typeof(T), all);
        for (int i = 0; i < ofType.Count; i++)
        {
            var b = ofType[i];
            if (!b.IsDestroyed && b.Object.ActiveInHierarchy) return (T)(object)b;
        }
        if (waking is null) return null;
        foreach (var o in waking)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T t && !list[i].IsCreated && !list[i].IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>Every T on active objects of the loaded scenes, in the order they were created (see <see cref="FindOne{T}"/>).</summary>
    public List<T> FindAll<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        var ofType = index.Of(typeof(T), all);
        for (int i = 0; i < ofType.Count; i++)
        {
            var b = ofType[i];
            if (!b.IsDestroyed && b.Object.ActiveInHierarchy) into.Add((T)(object)b);
        }
        if (waking is null) return into;
        foreach (var o in waking)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T t && !list[i].IsCreated && !list[i].IsDestroyed) into.Add(t);
        }
        return into;
    }
}
