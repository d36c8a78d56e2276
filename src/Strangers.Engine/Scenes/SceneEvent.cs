namespace Strangers.Engine.Scenes;

/// <summary>
/// An event wired in scene data: a list of calls of public parameterless methods, each on a
/// behaviour of a target object. Code can add listeners too. Invoking an empty event does nothing.
/// </summary>
public sealed class SceneEvent
{
    // The listeners in order, the first count slots. Most events of a character have one or none,
    // so room is made as they come, twice over from one.
    private Action[] listeners = [];
    private int count;

    public int Count => count;

    public void AddListener(Action listener)
    {
        if (count == listeners.Length) Array.Resize(ref listeners, Math.Max(1, 2 * count));
        listeners[count++] = listener;
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/> (the same method on the same target), if any.</summary>
    public void RemoveListener(Action listener)
    {
        int at = Array.IndexOf(listeners, listener, 0, count);
        if (at < 0) return;
        count--;
        Array.Copy(listeners, at + 1, listeners, at, count - at);
        listeners[count] = null!;
    }

    /// <summary>Calls the listeners in the order they were added.</summary>
    public void Invoke()
    {
        for (int i = 0; i < count; i++) listeners[i]();
    }
}
