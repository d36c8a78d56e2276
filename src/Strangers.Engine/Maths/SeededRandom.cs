using System.Numerics;

namespace Strangers.Engine.Maths;

/// <summary>
/// The run's one source of randomness (xoshiro128**), seeded so that a headless run with a
/// given seed repeats exactly.
/// </summary>
public sealed class SeededRandom
{
    private uint s0, s1, s2, s3;

    public SeededRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // splitmix64 spreads the seed over the state.
        ulong z = seed;
        s0 = (uint)Next64(ref z); s1 = (uint)Next64(ref z); s2 = (uint)Next64(ref z); s3 = (uint)Next64(ref z);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong Next64(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public float Value() => ToUnit(NextUInt());

    /// <summary>Uniform float in [lo, hi], both ends possible.</summary>
    public float Range(float lo, float hi) => Between(lo, hi, Value());

    /// <summary>The top 24 bits as one of 2^24 evenly spaced values from 0 to 1, both included.</summary>
    internal static float ToUnit(uint bits) => (bits >> 8) / 16777215f;

    /// <summary>lo + (hi − lo) × u, giving exactly hi at u = 1 (rounding could otherwise miss it or step past it).</summary>
    internal static float Between(float lo, float hi, float u) => u >= 1f ? hi : lo + (hi - lo) * u;

    /// <summary>Uniform int in [lo, hi).</summary>
    public int Range(int lo, int hi) => hi <= lo ? lo : lo + (int)(NextUInt() % (uint)(hi - lo));

    /// <summary>A point uniformly distributed over the unit disc.</summary>
    public Vector2 InsideUnitCircle()
    {
        float r = MathF.Sqrt(Value());
        float a = Value() * MathF.Tau;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
