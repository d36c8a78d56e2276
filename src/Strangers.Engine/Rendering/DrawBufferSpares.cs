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

    private readonly Stack<(DrawItem[] Items, ShadowItem[] Shadows, CompoundColours[] Compounds)> kept = new(Most);

    /// <summary>How many sets of arrays are kept now.</summary>
    public int Count
    {
        get
        {
            lock (kept) return kept.Count;
        }
    }

    /// <summary>The last set given, if one is kept.</summary>
    internal bool TryTake(out DrawItem[] items, out ShadowItem[] shadows, out CompoundColours[] compounds)
    {
        lock (kept)
        {
            if (kept.TryPop(out var set))
            {
                (items, shadows, compounds) = set;
                return true;
            }
        }
        items = [];
        shadows = [];
        compounds = [];
        return false;
    }

    internal void Give(DrawItem[] items, ShadowItem[] shadows, CompoundColours[] compounds)
    {
        lock (kept)
            if (kept.Count < Most) kept.Push((items, shadows, compounds));
    }
}
