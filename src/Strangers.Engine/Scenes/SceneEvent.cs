namespace Strangers.Engine.Scenes;

/// <summary>
/// An event wired in scene data: a list of calls of public parameterless methods, each on a
/// behaviour of a target object. Code can add listeners too. Invoking an empty event does nothing.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
