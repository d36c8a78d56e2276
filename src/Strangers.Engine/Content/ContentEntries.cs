using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Strangers.Engine.Content;

// What a scene or template file says, read and checked: types found, values converted, every
// path and template checked. Building from it cannot fail.

/// <summary>One object of a file: its own keys, or a template instance with what it adds and changes.</summary>
internal sealed class ObjectEntry
{
    public required string Name { get; init; }
    public bool? Active { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public FileTemplate? Template { get; set; }
    public List<BehaviourEntry> Behaviours { get; } = new();
    public List<ObjectEntry> Children { get; } = new();
    public List<OverrideEntry> Overrides { get; } = new();

    /// <summary>The first child named <paramref name="name"/> of the object this makes (a template's own children come first).</summary>
    public ObjectEntry? Child(string name)
    {
        if (Template?.Root?.Child(name) is { } inner) return inner;
        foreach (var c in Children)
            if (c.Name == name) return c;
        return null;
    }

    public IEnumerable<string> ChildNames()
    {
        if (Template?.Root is { } root)
            foreach (var n in root.ChildNames()) yield return n;
        foreach (var c in Children) yield return c.Name;
    }

    /// <summary>The behaviour types of the object this makes, in the order they are added.</summary>
    public void BehaviourTypes(List<Type> into)
    {
        Template?.Root?.BehaviourTypes(into);
        foreach (var b in Behaviours) into.Add(b.Type);
    }

    /// <summary>A descendant by slash path ("" or "." is this object itself), or null.</summary>
    public ObjectEntry? Find(string path)
    {
        if (path is "" or ".") return this;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.Child(part);
            if (current is null) return null;
        }
        return current;
    }
}

internal sealed record BehaviourEntry(Type Type, List<FieldEntry> Values);

internal sealed record FieldEntry(FieldInfo Field, ValueEntry Value);

/// <summary>A change to an object of a template instance: its active flag, its local position, and field values of one of its behaviours.</summary>
internal sealed record OverrideEntry(string Path, bool? Active, Vector3? Position, Type? Behaviour, List<FieldEntry> Values);

internal sealed record SceneEntry(string Name, List<ObjectEntry> Objects);

/// <summary>Where the paths of a file are read from while building: the scene's roots, or a template's root.</summary>
internal sealed class Scope
{
    public List<SceneObject>? Roots { get; init; }
    public SceneObject? Root { get; set; }

    public SceneObject? Resolve(string path)
    {
        if (Root is not null) return path == "." ? Root : Root.Find(path);
        if (Roots is null) return null;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in Roots)
        {
            if (r.Name != first) continue;
            return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        }
        return null;
    }
}

/// <summary>A field value ready to be made: a fresh one for every object built.</summary>
internal abstract class ValueEntry
{
    public abstract object? Make(Scope scope);
}

/// <summary>A value that cannot change after it is made (numbers, strings, vectors, curves…): one copy serves all.</summary>
internal sealed class ConstantValue(object? value) : ValueEntry
{
    public object? Value => value;

    public override object? Make(Scope scope) => value;
}

/// <summary>A list or array, made anew each time so no two objects share one.</summary>
internal sealed class ListValue(Type type, Type element, ValueEntry[] items) : ValueEntry
{
    public ValueEntry[] Items => items;

    public override object? Make(Scope scope)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(scope), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item.Make(scope));
        return list;
    }
}

/// <summary>A reference to an object, its transform, or the first behaviour of a type on it.</summary>
internal sealed class ReferenceValue(string path, Type wanted, string where) : ValueEntry
{
    public string Path => path;
    public Type Wanted => wanted;
    public string Where => where;

    public override object? Make(Scope scope)
    {
        var o = scope.Resolve(path) ?? throw new ContentException($"{where}: no object at \"{path}\".");
        return Pick(o, wanted);
    }

    public static object? Pick(SceneObject o, Type wanted)
    {
        if (wanted == typeof(SceneObject)) return o;
        if (wanted == typeof(Transform)) return o.Transform;
        var behaviours = o.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (wanted.IsInstanceOfType(behaviours[i])) return behaviours[i];
        return null;
    }
}

/// <summary>One call of an event: a method of the first behaviour of a type on the target.</summary>
internal sealed class EventCall(string target, string method, string where)
{
    public string Target => target;
    public string Method => method;
    public string Where => where;

    /// <summary>Found when the file's paths are checked.</summary>
    public Type? On { get; set; }
    public MethodInfo? Info { get; set; }

    public Action Listener(Scope scope)
    {
        var o = scope.Resolve(target) ?? throw new ContentException($"{where}: no object at \"{target}\".");
        Behaviour? b = null;
        var behaviours = o.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i].GetType() == On) { b = behaviours[i]; break; }
        if (b is null || Info is null) throw new ContentException($"{where}: \"{target}\" has no behaviour with a method {method}().");
        if (Info.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), b, Info);
        var info = Info;
        return () => info.Invoke(b, null);
    }
}

internal sealed class EventValue(EventCall[] calls) : ValueEntry
{
    public override object? Make(Scope scope)
    {
        var e = new SceneEvent();
        foreach (var c in calls) e.AddListener(c.Listener(scope));
        return e;
    }
}
