using System.Reflection;

namespace Strangers.Engine.Content;

/// <summary>
/// The behaviour types scene files may name: the public, concrete <see cref="Behaviour"/> classes
/// with a parameterless constructor in the engine and in the assemblies handed over, by simple
/// name. Nothing else is reachable from a file: a name is looked up here and nowhere else.
/// </summary>
internal sealed class BehaviourTypes
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> clashes = new(StringComparer.Ordinal);

    public BehaviourTypes(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var asm in assemblies.Prepend(typeof(Behaviour).Assembly))
        {
            if (!seen.Add(asm)) continue;
            foreach (var t in asm.GetExportedTypes())
            {
                if (!IsAllowed(t)) continue;
                if (byName.TryGetValue(t.Name, out var other))
                {
                    if (!clashes.TryGetValue(t.Name, out var list)) clashes[t.Name] = list = new List<Type> { other };
                    list.Add(t);
                }
                else byName[t.Name] = t;
            }
        }
    }

    // A behaviour of each type as its constructor leaves it, for the defaults of fields a file does not set.
    private readonly Dictionary<Type, Behaviour> defaults = new();

    public IEnumerable<string> Names => byName.Keys;

    /// <summary>A behaviour of <paramref name="type"/> as made, never added to an object: its fields hold their defaults.</summary>
    public Behaviour Default(Type type)
    {
        if (!defaults.TryGetValue(type, out var b)) defaults[type] = b = (Behaviour)Activator.CreateInstance(type)!;
        return b;
    }

    /// <summary>The type named <paramref name="name"/>; false when unknown. A name two assemblies share is an error.</summary>
    public bool TryGet(string name, out Type type, out string? clash)
    {
        clash = clashes.TryGetValue(name, out var list) ? string.Join(", ", list.Select(t => t.FullName)) : null;
        return byName.TryGetValue(name, out type!);
    }

    private static bool IsAllowed(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Behaviour).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>A public instance field that a file may set: not static, not read-only, not a constant.</summary>
    public static FieldInfo? Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false, IsLiteral: false } f ? f : null;

    public static IEnumerable<string> FieldNames(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.Name);

    /// <summary>A public parameterless instance method of the behaviour (not a property accessor, not one of every object's, overridden ones such as ToString included).</summary>
    public static MethodInfo? Method(Type type, string name)
    {
        foreach (var m in Methods(type))
            if (m.Name == name) return m;
        return null;
    }

    public static IEnumerable<MethodInfo> Methods(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.GetParameters().Length == 0 && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetBaseDefinition().DeclaringType != typeof(object))
                yield return m;
    }
}
