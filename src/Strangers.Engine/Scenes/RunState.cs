namespace Strangers.Engine.Scenes;

/// <summary>
/// Values that belong to one run of the game (one <see cref="World"/>): class-wide registries and
/// stored values that outlive scene loads. Each value is an object of its own small holder class,
/// made on first use and kept until the world is gone, so two worlds in one process never see each
/// other's values.
/// </summary>
/// <example><c>World.Run.Get&lt;CongaLine&gt;().members</c></example>
public sealed class RunState
{
    private readonly Dictionary<Type, object> values = new();

    /// <summary>This run's T, made with its parameterless constructor the first time it is asked for.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (values)
        {
            if (values.TryGetValue(typeof(T), out var v)) return (T)v;
            var made = new T();
            values.Add(typeof(T), made);
            return made;
        }
    }
}
