namespace Strangers.Bench;

/// <summary>What the scene benchmarks share: a shipped scene loaded headless and silent, and frames measured after a warm-up.</summary>
internal static class BenchScene
{
    /// <summary>The scene loaded in a new headless world with silent audio (and <paramref name="threads"/> workers); null (the reason printed) when it cannot load.</summary>
    public static World? Load(string scene, int threads = 1)
    {
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Scene = scene, Threads = threads }, TextWriter.Null);
        try
        {
            GameSetup.LoadStartScene(world, scene);
        }
        catch (Exception e) when (e is UnknownSceneException or ContentException)
        {
            Console.WriteLine(e.Message);
            return null;
        }
        world.Audio.Backend = new SilentAudio();
        return world;
    }

    /// <summary>As <see cref="Measure"/>, for headless frames of <paramref name="dt"/> seconds fed by <paramref name="replay"/>.</summary>
    public static (long Bytes, double MsPerFrame) MeasureReplayed(World world, ReplayFile replay, float dt, int warmup, int frames)
    {
        var frame = new HostFrame(world) { Replay = replay };
        return Measure(warmup, frames, () => frame.Run(dt));
    }

    /// <summary>Runs <paramref name="warmup"/> frames, then <paramref name="frames"/> measured ones: the bytes they allocated on every thread and their milliseconds per frame.</summary>
    public static (long Bytes, double MsPerFrame) Measure(int warmup, int frames, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long before = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < frames; i++) frame();
        watch.Stop();
        long bytes = GC.GetTotalAllocatedBytes(true) - before;
        return (bytes, watch.Elapsed.TotalMilliseconds / Math.Max(1, frames));
    }
}
