using Raylib_cs;

namespace Strangers.Desktop.Input;

/// <summary>
/// The keys that went down during the last frame, from raylib's queue of key presses. A tap shorter
/// than a frame (pressed and released between two polls) never shows in <c>IsKeyPressed</c>, which
/// compares the state at two polls; the queue keeps it. Read once a frame with <see cref="Drain"/>.
/// </summary>
public sealed class KeyTaps
{
    private readonly HashSet<int> down = new();

    /// <summary>Empties raylib's queue into this frame's set (the set from the frame before is forgotten).</summary>
    public void Drain()
    {
        down.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) down.Add(key);
    }

    /// <summary>Whether <paramref name="key"/> went down during the last frame.</summary>
    public bool Pressed(KeyboardKey key) => down.Contains((int)key) || Raylib.IsKeyPressed(key);
}
