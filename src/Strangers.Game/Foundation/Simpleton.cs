namespace Strangers.Game.Foundation;

/// <summary>
/// Base of the behaviours a scene holds one of (the crowd registry, the audio limiter).
/// <see cref="Instance"/> finds the scene's object on first use, caches it, and finds the new one
/// after a scene change. It never makes or destroys one.
/// </summary>
public abstract class Simpleton<T> : Behaviour where T : Simpleton<T>
{
    /// <summary>Per run and per T. Nothing sets it: while it were set, <see cref="Instance"/> would answer none without searching.</summary>
    private sealed class Quitting
    {
#pragma warning disable CS0649 // kept for the rule above; nothing assigns it
        public bool applicationIsQuitting;
#pragma warning restore CS0649
    }

    /// <summary>The T of <paramref name="world"/>'s loaded scenes, or null when they hold none.</summary>
    public static T? Instance(World world) =>
        world.Run.Get<Quitting>().applicationIsQuitting ? null : world.Singletons.Get<T>();
}
