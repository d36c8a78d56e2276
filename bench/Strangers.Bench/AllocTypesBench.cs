using System.Diagnostics.Tracing;

namespace Strangers.Bench;

/// <summary>
/// Which types a steady crowd allocates: runs the crowd benchmark's crowd (or a shipped scene with
/// --scene) and prints the runtime's allocation samples (one about every 100 KB) by type, with
/// the stack-free count of each. Arguments: [--size N] [--scene NAME] [--frames F] [--threads T]
/// [--samples off] (bytes and collections only: the listener allocates as it hears) [--autoplay on]
/// (the autopilot plays, so handshakes happen).
/// </summary>
public sealed class AllocTypesBench : IBenchCommand
{
    public string Name => "alloc-types";

    public int Run(string[] args)
    {
        int size = 2000, frames = 3000, threads = 1;
        bool samples = true, autoplay = false;
        string? scene = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size": size = int.Parse(args[i + 1]); break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--threads": threads = int.Parse(args[i + 1]); break;
                case "--scene": scene = args[i + 1]; break;
                case "--samples": samples = args[i + 1] != "off"; break;
                case "--autoplay": autoplay = args[i + 1] == "on"; break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }
        World world;
        if (scene is not null)
        {
            if (BenchScene.Load(scene) is not { } w) return 1;
            world = w;
        }
        else
        {
            string? content = ContentFolder.Find();
            if (content is null) return 1;
            world = new World(new WorldOptions { Seed = 11, FixedDeltaTime = 0.02f, Threads = threads });
            world.Log.Keep = false;
            var files = new SceneFiles(content, typeof(GameManager).Assembly);
            world.Scenes.AddSource(files);
            float half = MathF.Sqrt(size * CrowdBench.AreaPerMember) / 2f;
            world.Scenes.Register("BenchCrowd", w => CrowdBench.BuildCrowd(w, files, size, half));
            world.Scenes.LoadNow("BenchCrowd");
        }
        float dt = scene is null ? 0.02f : 1f / 60f;
        // --autoplay on: the autopilot plays the scene through the pointer, as a player would.
        var frame = new HostFrame(world) { Replay = autoplay ? new Autopilot(world) : null };
        for (int i = 0; i < 300; i++) frame.Run(dt);
        // The listener allocates on its own thread as it hears: "--samples off" counts the bytes alone.
        using var listener = samples ? new AllocationSamples() : null;
        long before = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < frames; i++) frame.Run(dt);
        long bytes = GC.GetTotalAllocatedBytes(true) - before;
        int gen0 = GC.CollectionCount(0);
        Console.WriteLine($"{bytes / (double)frames:0.#} bytes per frame over {frames} frames (all threads), {gen0} gen-0 collections in the process{(samples ? "; samples by type:" : "")}");
        if (listener is not null)
            foreach (var (type, n) in listener.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,5}  {type}");
        return 0;
    }

    private sealed class AllocationSamples : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            int at = e.PayloadNames.IndexOf("TypeName");
            string type = at >= 0 ? e.Payload![at]?.ToString() ?? "?" : "?";
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }
}
