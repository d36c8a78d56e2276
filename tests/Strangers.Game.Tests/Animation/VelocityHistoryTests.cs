/*
 * Compares VelocityHistory's mean with one worked out afresh from a plain list after every added
 * sample, far past the ten it holds, then checks clearing and the longest length.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Animation;

public class VelocityHistoryTests
{
    [Fact]
    public void The_mean_is_that_of_the_latest_samples_however_long_it_runs()
    {
        var history = new VelocityHistory(10);
        var all = new List<Vector3>();
        Assert.Equal(Vector3.Zero, history.Mean);
        for (int i = 0; i < 1003; i++)
        {
            // The large z makes rounding errors show if they build up over the run.
            var v = new Vector3(MathF.Sin(i * 0.7f) * 3f, i % 3 - 1, 1000f + MathF.Cos(i * 0.3f));
            history.Add(v);
            all.Add(v);
            // Before ten samples are in, the mean is over those present, not over ten.
            var latest = all.Skip(Math.Max(0, all.Count - 10)).ToList();
            Vector3 mean = latest.Aggregate(Vector3.Zero, (s, x) => s + x) / latest.Count;
            Assert.Equal(latest.Count, history.Count);
            Assert.True(Vector3.Distance(mean, history.Mean) < 1e-3f, $"after {i + 1}: {history.Mean} vs {mean}");
        }
        history.Clear();
        Assert.Equal(0, history.Count);
        Assert.Equal(Vector3.Zero, history.Mean);
        // The ring is kept in the value itself, so it has a longest length.
        Assert.Throws<ArgumentOutOfRangeException>(() => new VelocityHistory(VelocityHistory.MaxLength + 1));
    }
}
