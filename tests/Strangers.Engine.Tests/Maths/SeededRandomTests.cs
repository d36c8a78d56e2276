/*
 * Pins down what callers may rely on from SeededRandom: a sequence fixed by its seed, float ranges
 * that include both ends, whole-number ranges that exclude the upper one, and points spread evenly
 * over the unit disc. The statistical tests run on fixed seeds, so they give the same verdict on
 * each run until the generator itself changes.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Maths;

public class SeededRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        var sa = Enumerable.Range(0, 100).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 100).Select(_ => b.NextUInt()));
        Assert.NotEqual(sa, Enumerable.Range(0, 100).Select(_ => c.NextUInt()));
        a.Reseed(42);
        Assert.Equal(sa[0], a.NextUInt());
        // Seed 0 is a seed like any other.
        Assert.NotEqual(0u, new SeededRandom(0).NextUInt() | new SeededRandom(0).NextUInt());
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3f, 11.3f)]
    [InlineData(5f, 5f)]
    [InlineData(2f, -2f)]
    public void Both_ends_of_a_float_range_are_possible(float lo, float hi)
    {
        // 0xFF still maps to exactly 0, so the low eight bits alone do not lift the result, while
        // the largest uint reaches exactly 1.
        Assert.Equal(0f, SeededRandom.ToUnit(0u));
        Assert.Equal(0f, SeededRandom.ToUnit(0xFFu));
        Assert.Equal(1f, SeededRandom.ToUnit(uint.MaxValue));
        Assert.Equal(lo, SeededRandom.Between(lo, hi, SeededRandom.ToUnit(0u)));
        // Compared without tolerance: computing lo + (hi - lo) can round to a neighbour of hi.
        Assert.Equal(hi, SeededRandom.Between(lo, hi, SeededRandom.ToUnit(uint.MaxValue)));
        var r = new SeededRandom(5);
        for (int i = 0; i < 10000; i++)
        {
            float v = r.Range(lo, hi);
            Assert.InRange(v, MathF.Min(lo, hi), MathF.Max(lo, hi));
        }
    }

    [Fact]
    public void Values_spread_evenly_and_whole_numbers_stay_below_the_upper_bound()
    {
        var r = new SeededRandom(9);
        var buckets = new int[10];
        var ints = new int[3];
        for (int i = 0; i < 100000; i++)
        {
            // Min puts a value of exactly 1, which would index bucket 10, into the last bucket.
            buckets[System.Math.Min(9, (int)(r.Value() * 10))]++;
            ints[r.Range(0, 3)]++;
        }
        Assert.All(buckets, n => Assert.InRange(n, 9500, 10500));
        Assert.All(ints, n => Assert.InRange(n, 32000, 34700));
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void Points_in_the_unit_disc_are_uniform_over_its_area()
    {
        var r = new SeededRandom(3);
        int inner = 0, n = 40000;
        var quadrants = new int[4];
        for (int i = 0; i < n; i++)
        {
            Vector2 p = r.InsideUnitCircle();
            Assert.True(p.LengthSquared() <= 1.0001f);
            // Drawing the radius itself evenly would put half the points in here instead of a
            // quarter.
            if (p.Length() < 0.5f) inner++;
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
        }
        // The inner half radius holds a quarter of the area.
        Assert.InRange(inner / (double)n, 0.24, 0.26);
        Assert.All(quadrants, q => Assert.InRange(q / (double)n, 0.24, 0.26));
    }
}
