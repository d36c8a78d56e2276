using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Strangers.Engine.Loop;

/// <summary>
/// A hint that an object is about to be read: the processor starts fetching its first lines from
/// memory while the work before it runs. A walk over behaviours or bodies, each in a place of its
/// own on the heap, so waits on the fetches of several at once instead of on each in turn. It reads
/// nothing of the object (a reference is the object's address), so it never waits itself, and it
/// changes nothing; where the processor has no such instruction it does nothing.
/// </summary>
public static class Prefetch
{
    /// <summary>
    /// How many items ahead of the one it steps a walk hints at: far enough that the fetch has
    /// arrived when the walk gets there, near enough that it is still in the cache.
    /// </summary>
    public const int Ahead = 4;

    /// <summary>The lines hinted at for an object: its header and the fields that follow it.</summary>
    private const int Lines = 2;

    /// <summary>Hints that <paramref name="o"/>'s first lines are about to be read.</summary>
    public static void Object(object? o) => Object(o, Lines * 64);

    /// <summary>Hints that the first <paramref name="bytes"/> of <paramref name="o"/> are about to be read (none for null).</summary>
    public static unsafe void Object(object? o, int bytes)
    {
        if (!Sse.IsSupported || o is null) return;
        // The reference's own value, not anything it points at: should the collector move the object
        // meanwhile, the hint only misses.
        byte* at = (byte*)Unsafe.As<object, nint>(ref o);
        for (int offset = 0; offset < bytes; offset += 64) Sse.Prefetch0(at + offset);
    }

    /// <summary>Hints at the item <see cref="Ahead"/> of <paramref name="index"/> in <paramref name="items"/>, if there is one.</summary>
    public static void Next<T>(List<T> items, int index) where T : class
    {
        int ahead = index + Ahead;
        if ((uint)ahead < (uint)items.Count) Object(items[ahead]);
    }
}
