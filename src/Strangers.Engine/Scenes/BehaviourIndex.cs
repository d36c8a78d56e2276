namespace Strangers.Engine.Scenes;

/// <summary>
/// The created behaviours of a world by the type they are looked up as (a class, a base class or an
/// interface), each list in creation order. A type's list is made on its first look-up and kept up
/// as behaviours are created and destroyed, so finding one or all of a type costs the same in a
/// scene of ten objects or ten thousand, and a type the scene lacks is answered at once.
/// </summary>
internal sealed class BehaviourIndex
{
    private readonly Dictionary<Type, List<Behaviour>> byType = new();
    // Which of the lists above a concrete behaviour type goes into; worked out once per type.
    private readonly Dictionary<Type, List<Behaviour>[]> listsOf = new();

    /// <summary>The created, not yet removed behaviours that are <paramref name="type"/>, oldest first.</summary>
    public List<Behaviour> Of(Type type, List<Behaviour> created)
    {
        if (byType.TryGetValue(type, out var list)) return list;
        list = new List<Behaviour>();
        foreach (var b in created)
            if (!b.IsDestroyed && type.IsInstanceOfType(b)) list.Add(b);
        byType.Add(type, list);
        listsOf.Clear();
        return list;
    }

    /// <summary>A behaviour was created: it joins the list of every type it is looked up as.</summary>
    public void Added(Behaviour b)
    {
        var type = b.GetType();
        if (!listsOf.TryGetValue(type, out var lists))
        {
            var found = new List<List<Behaviour>>();
            foreach (var (t, l) in byType)
                if (t.IsAssignableFrom(type)) found.Add(l);
            lists = found.ToArray();
            listsOf.Add(type, lists);
        }
        for (int i = 0; i < lists.Length; i++) lists[i].Add(b);
    }

    /// <summary>Drops destroyed behaviours from every list.</summary>
    public void Compact()
    {
        foreach (var list in byType.Values) list.RemoveAll(static b => b.IsDestroyed);
    }
}
