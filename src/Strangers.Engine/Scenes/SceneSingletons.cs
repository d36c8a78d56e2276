namespace Strangers.Engine.Scenes;

/// <summary>
/// Marks a scene singleton whose object is marked to survive scene loads when a look-up first
/// finds it (the game manager, the ad bridge).
/// </summary>
public interface ISurvivingSingleton;

/// <summary>
/// The one look-up every scene singleton's <c>Instance</c> goes through: the first call finds one
/// active T in the loaded scenes and caches it; later calls answer from the cache until the cached
/// object is destroyed (a scene change), when the next call searches again. Nothing is ever made.
/// The cache belongs to its world.
/// </summary>
public sealed class SceneSingletons
{
    private readonly World world;
    private readonly Dictionary<Type, Behaviour> cache = new();

    internal SceneSingletons(World world) => this.world = world;

    /// <summary>The world's T, or null when the loaded scenes hold none.</summary>
    public T? Get<T>() where T : Behaviour
    {
        lock (cache)
        {
            if (cache.TryGetValue(typeof(T), out var cached) && cached.IsAlive()) return (T)cached;
            var found = world.FindOne<T>();
            if (found is null)
            {
                cache.Remove(typeof(T));
                return null;
            }
            if (found is ISurvivingSingleton) found.Object.SurviveSceneLoads();
            cache[typeof(T)] = found;
            return found;
        }
    }

    /// <summary>Drops the cached T: the next <see cref="Get{T}"/> searches again.</summary>
    public void Forget<T>() where T : Behaviour
    {
        lock (cache) cache.Remove(typeof(T));
    }
}
