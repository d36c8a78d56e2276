using System.Diagnostics.Tracing;

namespace Strangers.Bench;

/// <summary>
/// Where and when a steady scene allocates: runs a shipped scene (--scene NAME) or the crowd
/// benchmark's crowd (--size N) headless, warms up, then counts the bytes allocated on every thread
/// frame by frame. It prints the bytes per frame in windows of the measured time (so a list that
/// keeps growing shows as growth, not as warm-up), the frames that allocated (how many, the last,
/// the largest), the bytes of each part of the frame (input, physics, behaviours with the
/// audio update, pose) and the gen-0 collections of the measured time; with --samples on, the
/// runtime's allocation samples by type (one about every 100 KB: large or repeated allocations show,
/// a few bytes now and then need a long run).
/// Arguments: [--scene NAME | --size N] [--threads T] [--warmup-seconds S] [--seconds S]
/// [--window-seconds S] [--samples on|off] (the listener allocates as it hears, so its run's bytes
/// include its own) [--autoplay on] (the autopilot plays, so handshakes happen and scenes end)
/// [--replay FILE] (a replay file's input).
/// </summary>
public sealed class AllocTypesBench : IBenchCommand
{
    public string Name => "alloc-types";

    public int Run(string[] args)
    {
        int size = 2000, threads = 1;
        double warmupSeconds = 5, seconds = 60, windowSeconds = 10;
        bool samples = false, autoplay = false;
        string? scene = null, replayPath = null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--size": size = int.Parse(v, inv); break;
                case "--threads": threads = int.Parse(v, inv); break;
                case "--scene": scene = v; break;
                case "--warmup-seconds": warmupSeconds = double.Parse(v, inv); break;
                case "--seconds": seconds = double.Parse(v, inv); break;
                case "--window-seconds": windowSeconds = double.Parse(v, inv); break;
                case "--samples": samples = v == "on"; break;
                case "--autoplay": autoplay = v == "on"; break;
                case "--replay": replayPath = v; break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }
        if (args.Length % 2 != 0)
        {
            Console.WriteLine($"{args[^1]} needs a value");
            return 2;
        }
        if (autoplay && replayPath is not null)
        {
            Console.WriteLine("--autoplay and --replay exclude each other.");
            return 2;
        }

        World world;
        float dt;
        if (scene is not null)
        {
            if (BenchScene.Load(scene, threads) is not { } w) return 1;
            world = w;
            dt = 1f / 60f;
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
            dt = 0.02f;
        }
        IInputScript? input = null;
        if (autoplay) input = new Autopilot(world);
        else if (replayPath is not null)
        {
            try
            {
                input = ReplayFile.Load(replayPath);
            }
            catch (ReplayFormatException e)
            {
                Console.WriteLine(e.Message);
                return 2;
            }
        }

        int warmup = (int)Math.Round(warmupSeconds / dt);
        int frames = Math.Max(1, (int)Math.Round(seconds / dt));
        int perWindow = Math.Max(1, (int)Math.Round(windowSeconds / dt));
        var frame = new HostFrame(world) { Replay = input };
        for (int i = 0; i < warmup; i++) frame.Run(dt);

        using var listener = samples ? new AllocationSamples() : null;
        var probe = new PhaseProbe();
        world.FrameTimer = probe;
        var perFrame = new long[frames];
        int gen0 = GC.CollectionCount(0);
        probe.Start();
        long start = GC.GetTotalAllocatedBytes(true), last = start;
        for (int i = 0; i < frames; i++)
        {
            frame.Run(dt);
            probe.Enter(FramePhase.Waiting);
            long now = GC.GetTotalAllocatedBytes(true);
            perFrame[i] = now - last;
            last = now;
        }
        gen0 = GC.CollectionCount(0) - gen0;
        world.FrameTimer = null;

        Report(scene ?? $"benchmark crowd of {size}", world, perFrame, warmup, dt, perWindow, probe, gen0, last - start);
        if (listener is not null)
        {
            Console.WriteLine("samples by type (the listener's own allocations included):");
            lock (listener.Counts)
                foreach (var (type, n) in listener.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,5}  {type}");
        }
        return 0;
    }

    private static void Report(string what, World world, long[] perFrame, int warmup, float dt, int perWindow, PhaseProbe probe, int gen0, long total)
    {
        int frames = perFrame.Length;
        Console.WriteLine($"{what}: {world.Workers.Count} thread(s), {warmup} warm-up frames ({warmup * dt:0.#} s), {frames} measured ({frames * dt:0.#} s), every thread counted");
        Console.WriteLine($"{total / (double)frames:0.##} bytes per frame ({total} bytes), {gen0} gen-0 collections while measured");
        for (int w = 0; w < frames; w += perWindow)
        {
            int end = Math.Min(frames, w + perWindow);
            long bytes = 0;
            int allocating = 0;
            for (int i = w; i < end; i++)
            {
                bytes += perFrame[i];
                if (perFrame[i] != 0) allocating++;
            }
            Console.WriteLine($"  {(warmup + w) * dt,6:0.#} – {(warmup + end) * dt,6:0.#} s: {bytes / (double)(end - w),9:0.##} bytes per frame, {allocating} frame(s) allocated");
        }
        int count = 0, lastAt = -1, largestAt = -1;
        for (int i = 0; i < frames; i++)
        {
            if (perFrame[i] == 0) continue;
            count++;
            lastAt = i;
            if (largestAt < 0 || perFrame[i] > perFrame[largestAt]) largestAt = i;
        }
        if (count == 0) Console.WriteLine("no frame allocated");
        else
            Console.WriteLine($"{count} frame(s) allocated; the last at {(warmup + lastAt) * dt:0.##} s ({perFrame[lastAt]} bytes), the largest at {(warmup + largestAt) * dt:0.##} s ({perFrame[largestAt]} bytes)");
        Console.Write("by part of the frame:");
        for (int p = 0; p < probe.Bytes.Length; p++)
            Console.Write($" {PhaseProbe.Names[p]} {probe.Bytes[p]}");
        Console.WriteLine(" bytes");
    }

    /// <summary>Counts the bytes allocated on every thread in each part of the frame, as the world enters them.</summary>
    private sealed class PhaseProbe : IFrameTimer
    {
        public static readonly string[] Names = ["input", "physics", "behaviours", "pose", "drawing", "between frames"];
        public readonly long[] Bytes = new long[Names.Length];
        private FramePhase current = FramePhase.Waiting;
        private long mark;

        /// <summary>Counting starts here, between frames.</summary>
        public void Start()
        {
            current = FramePhase.Waiting;
            mark = GC.GetTotalAllocatedBytes(true);
        }

        public void Enter(FramePhase phase)
        {
            long now = GC.GetTotalAllocatedBytes(true);
            Bytes[(int)current] += now - mark;
            mark = now;
            current = phase;
        }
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
