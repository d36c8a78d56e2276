namespace Strangers.Engine.Platform;

/// <summary>
/// Notices of what happened between objects, for a host that records a run (the trace): the game
/// tells of a handshake, say, as the kind "handshake" with the two objects. Nothing in the game reads
/// them; with no listener a notice costs nothing.
/// </summary>
public sealed class Notices
{
    /// <summary>Told of every notice: its kind and the two objects it names.</summary>
    public event Action<string, SceneObject, SceneObject>? Pair;

    public void Notify(string kind, SceneObject a, SceneObject b) => Pair?.Invoke(kind, a, b);
}
