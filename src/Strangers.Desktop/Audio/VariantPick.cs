namespace Strangers.Desktop.Audio;

/// <summary>Which variant of a sound plays next: any of them at random, but never the last one again.</summary>
public static class VariantPick
{
    /// <param name="last">The variant played last, or −1 before the first play.</param>
    /// <param name="count">How many variants there are.</param>
    /// <param name="random">A random number from 0 to 1.</param>
    public static int Next(int last, int count, float random)
    {
        if (count <= 1) return 0;
        bool skip = last >= 0 && last < count;
        int choices = skip ? count - 1 : count;
        int v = Math.Min(choices - 1, (int)(random * choices));
        return skip && v >= last ? v + 1 : v;
    }
}
