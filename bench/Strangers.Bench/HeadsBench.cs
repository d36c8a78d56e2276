using System.Diagnostics;

namespace Strangers.Bench;

/// <summary>
/// What the heads' pass costs alone: builds the crowd benchmark's crowd (one thread), plays it for
/// a while so the heads have looked about, then runs the pass on which every head searches for the
/// nearest head in view and turns its neck (before, at once, after) over and over on that frozen
/// crowd, and prints the milliseconds of one pass (least, tenth-fastest share, median). The pass
/// runs by itself on memory it has just read, so it shows the work of the search and the turn with
/// little of the noise a whole frame on a busy machine carries; the whole frame is `crowd`'s.
/// Arguments: [--size N] [--warmup FRAMES] [--passes N].
/// </summary>
public sealed class HeadsBench : IBenchCommand
{
    public string Name => "heads";

    public int Run(string[] args)
    {
        int n = 2000, warmup = 150, passes = 400;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size": n = int.Parse(args[i + 1]); break;
                case "--warmup": warmup = int.Parse(args[i + 1]); break;
                case "--passes": passes = int.Parse(args[i + 1]); break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }
        if (n < 1 || passes < 1)
        {
            Console.WriteLine("--size and --passes take whole numbers from 1.");
            return 2;
        }
        string? content = ContentFolder.Find();
        if (content is null)
        {
            Console.WriteLine("No content folder found.");
            return 1;
        }

        // The JIT settles on a smaller crowd first.
        Measure(content, Math.Min(n, 200), 50, 100);
        var ms = Measure(content, n, warmup, passes);
        Array.Sort(ms);
        Console.WriteLine($"{n} heads, {passes} passes after {warmup} frames: one pass {ms[0]:0.000} ms least, {ms[passes / 10]:0.000} at a tenth, {ms[passes / 2]:0.000} median");
        return 0;
    }

    private static double[] Measure(string content, int n, int warmup, int passes)
    {
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(1);
        var world = CrowdBench.LoadCrowd(content, n, threads: 1, recorder: false, out _);
        var frame = new HostFrame(world);
        for (int i = 0; i < warmup; i++) frame.Run(0.02f);

        var heads = new List<IParallelFrame>();
        foreach (var b in world.Behaviours)
            if (b is HeadIK h) heads.Add(h);
        var ms = new double[passes];
        for (int p = 0; p < passes; p++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < heads.Count; i++) heads[i].BeforeParallel();
            for (int i = 0; i < heads.Count; i++) heads[i].RunParallel();
            for (int i = 0; i < heads.Count; i++) heads[i].AfterParallel();
            ms[p] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return ms;
    }
}
