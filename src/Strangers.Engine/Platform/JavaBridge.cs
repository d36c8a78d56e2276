namespace Strangers.Engine.Platform;

/// <summary>An object of a platform host class, made through the bridge.</summary>
public interface IHostObject
{
    /// <summary>Calls a static method of the host class with string arguments.</summary>
    void CallStatic(string method, params string[] arguments);
}

/// <summary>
/// The stand-in for the phone's Java bridge: it makes objects of host classes by their fully
/// qualified name, from the hosts this platform knows, and calls their static methods. Hosts answer
/// through <see cref="Messages"/> (named-method calls to a named scene object between frames).
/// </summary>
public sealed class JavaBridge
{
    private readonly Dictionary<string, Func<IHostObject>> classes = new(StringComparer.Ordinal);

    /// <summary>Makes a host class known under its fully qualified name.</summary>
    public void Register(string className, Func<IHostObject> create) => classes[className] = create;

    /// <summary>Makes an object of the named class; throws <see cref="HostException"/> when the class is unknown.</summary>
    public IHostObject Create(string className)
    {
        if (!classes.TryGetValue(className, out var create))
            throw new HostException($"java.lang.ClassNotFoundException: {className}");
        return create();
    }
}

/// <summary>A failure reported by the platform bridge.</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
}
