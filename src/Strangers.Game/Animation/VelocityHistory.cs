using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strangers.Game.Animation;

/// <summary>
/// The latest few velocity samples of a leg root (at most <see cref="MaxLength"/>), in a ring, with
/// their running sum, so the mean costs one add and one subtract a sample. The sum is worked out
/// afresh each time the ring comes round, so rounding never piles up. A value kept in its owner's
/// own memory (a leg walks its history every physics step): hold it in a field and call it there.
/// What every sample reads and writes (the counts and the sum) lies together ahead of the samples.
/// </summary>
public struct VelocityHistory
{
    /// <summary>The longest ring.</summary>
    public const int MaxLength = 10;

    private int length;
    private int next;
    private int count;
    private Vector3 sum;
    private Samples samples;

    /// <param name="length">How many samples are kept, at most <see cref="MaxLength"/> (1 for less than 1).</param>
    public VelocityHistory(int length)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, MaxLength);
        this.length = Math.Max(1, length);
    }

    /// <summary>How many samples are held (at most the ring's length).</summary>
    public readonly int Count => count;

    /// <summary>The mean of the samples held; zero when there are none.</summary>
    public readonly Vector3 Mean => count == 0 ? Vector3.Zero : sum / count;

    /// <summary>Adds a sample, dropping the oldest once the ring is full.</summary>
    public void Add(Vector3 v)
    {
        int n = Math.Max(length, 1);
        if (count == n) sum -= samples[next];
        else count++;
        samples[next] = v;
        sum += v;
        if (++next < n) return;
        next = 0;
        if (count == n)
        {
            // Oldest first, as the samples came.
            sum = Vector3.Zero;
            for (int i = 0; i < n; i++) sum += samples[i];
        }
    }

    public void Clear()
    {
        count = 0;
        next = 0;
        sum = Vector3.Zero;
    }

    [InlineArray(MaxLength)]
    private struct Samples
    {
        private Vector3 first;
    }
}
