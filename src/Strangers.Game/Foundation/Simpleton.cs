namespace Strangers.Game.Foundation;

/// <summary>
/// Base of the behaviours a scene holds one of (the crowd registry, the audio limiter). Instance
/// finds the scene's object on first use, caches it, and finds the new one after a scene change.
/// It never makes or destroys one.
/// </summary>
public abstract class Simpleton<T> : Behaviour where T : Simpleton<T>
{
    private static readonly ClassWide<bool> applicationIsQuitting = new(static () => false);
    private static readonly ClassWide<T?> _instance = new(static () => null);
    private static readonly object _lock = new();

    /// <summary>The scene's T, or null when the scene has none.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting.Value) return null;
            lock (_lock)
            {
                if (!_instance.Value.IsAlive()) _instance.Value = World.Current?.FindOne<T>();
                return _instance.Value;
            }
        }
    }
}
