using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// The latest few velocity samples of a leg root, in a ring, with their running sum, so the mean
/// costs one add and one subtract a sample. The sum is worked out afresh each time the ring comes
/// round, so rounding never piles up.
/// </summary>
public sealed class VelocityHistory
{
    private readonly Vector3[] samples;
    private int next;
    private Vector3 sum;

    public VelocityHistory(int length) => samples = new Vector3[Math.Max(1, length)];

    /// <summary>How many samples are held (at most the ring's length).</summary>
    public int Count { get; private set; }

    /// <summary>The mean of the samples held; zero when there are none.</summary>
    public Vector3 Mean => Count == 0 ? Vector3.Zero : sum / Count;

    /// <summary>Adds a sample, dropping the oldest once the ring is full.</summary>
    public void Add(Vector3 v)
    {
        if (Count == samples.Length) sum -= samples[next];
        else Count++;
        samples[next] = v;
        sum += v;
        next = (next + 1) % samples.Length;
        if (next == 0 && Count == samples.Length)
        {
            // Oldest first, as the samples came.
            sum = Vector3.Zero;
            for (int i = 0; i < samples.Length; i++) sum += samples[i];
        }
    }

    public void Clear()
    {
        Count = 0;
        next = 0;
        sum = Vector3.Zero;
    }
}
