namespace Strangers.Engine.Rendering;

/// <summary>
/// The arrays of draw buffers whose owners are gone, kept for the next buffer that needs room: a
/// character made as another is removed draws into the removed one's arrays instead of making its
/// own. A buffer's arrays are its own alone (what it holds is copied into the frame's buffer), so
/// no one else holds them when they are handed on. Buffers on worker threads may take at once.
/// </summary>
public sealed class DrawBufferSpares
{
    /// <summary>The most kept at once: more than a set piece removes between two it makes; more go to the collector.</summary>
    public const int Most = 16;

    private readonly Stack<(DrawItem[] Items, ShadowItem[] Shadows)> kept = new(Most);

    /// <summary>How many pairs of arrays are kept now.</summary>
    public int Count
    {
        get
        {
            lock (kept) return kept.Count;
        }
    }

    /// <summary>The last pair given, if one is kept.</summary>
    internal bool TryTake(out DrawItem[] items, out ShadowItem[] shadows)
    {
        lock (kept)
        {
            if (kept.TryPop(out var pair))
            {
                (items, shadows) = pair;
                return true;
            }
        }
        items = [];
        shadows = [];
        return false;
    }

    internal void Give(DrawItem[] items, ShadowItem[] shadows)
    {
        lock (kept)
            if (kept.Count < Most) kept.Push((items, shadows));
    }
}
