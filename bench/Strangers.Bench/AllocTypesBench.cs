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
/// [--autoplay-after S] (the player stands still for S seconds of game time, then the autopilot plays)
/// [--replay FILE] (a replay file's input) [--window on] (the scene in the game's window, which needs a
/// display: frames as the window runs them, its drawing and audio included).
/// </summary>
public sealed class AllocTypesBench : IBenchCommand
{
    public string Name => "alloc-types";

    public int Run(string[] args)
    {
        int size = 2000, threads = 1;
        double warmupSeconds = 5, seconds = 60, windowSeconds = 10, autoplayAfter = 0;
        bool samples = false, autoplay = false, window = false;
        string? scene = null, replayPath = null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            if (args[i] is "--size" or "--threads" or "--warmup-seconds" or "--seconds" or "--window-seconds" or "--autoplay-after"
                && !(double.TryParse(v, System.Globalization.NumberStyles.Float, inv, out double number) && number >= 0 && number < 1e6))
            {
                Console.WriteLine($"{args[i]}: expected a number from 0, found \"{v}\".");
                return 2;
            }
            switch (args[i])
            {
                case "--size": size = (int)double.Parse(v, inv); break;
                case "--threads": threads = (int)double.Parse(v, inv); break;
                case "--scene": scene = v; break;
                case "--warmup-seconds": warmupSeconds = double.Parse(v, inv); break;
                case "--seconds": seconds = double.Parse(v, inv); break;
                case "--window-seconds": windowSeconds = double.Parse(v, inv); break;
                case "--samples": samples = v == "on"; break;
                case "--autoplay": autoplay = v == "on"; break;
                case "--autoplay-after": autoplay = true; autoplayAfter = double.Parse(v, inv); break;
                case "--replay": replayPath = v; break;
                case "--window": window = v == "on"; break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }
        if (args.Length % 2 != 0)
        {
            Console.WriteLine($"{args[^1]} needs a value");
            return 2;
        }
        if (size < 1 || threads < 1 || !(seconds > 0) || !(windowSeconds > 0))
        {
            Console.WriteLine("--size and --threads take whole numbers from 1, --seconds and --window-seconds more than 0.");
            return 2;
        }
        if (autoplay && replayPath is not null)
        {
            Console.WriteLine("--autoplay and --replay exclude each other.");
            return 2;
        }

        if (window && scene is null)
        {
            Console.WriteLine("--window on needs --scene NAME.");
            return 2;
        }

        World world;
        float dt;
        if (window)
        {
            world = GameSetup.CreateWorld(new RunOptions { Scene = scene!, Threads = threads }, TextWriter.Null);
            try
            {
                GameSetup.LoadStartScene(world, scene!);
            }
            catch (Exception e) when (e is UnknownSceneException or ContentException)
            {
                Console.WriteLine(e.Message);
                return 1;
            }
            dt = 1f / 60f;
        }
        else if (scene is not null)
        {
            if (BenchScene.Load(scene, threads) is not { } w) return 1;
            world = w;
            dt = 1f / 60f;
        }
        else
        {
            string? content = ContentFolder.Find();
            if (content is null) return 1;
            world = CrowdBench.LoadCrowd(content, size, threads, recorder: false, out _);
            dt = 0.02f;
        }
        IInputScript? input = null;
        if (autoplay) input = autoplayAfter > 0 ? new StartingAt(autoplayAfter, new Autopilot(world)) : new Autopilot(world);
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
        var listener = samples ? new AllocationSamples() : null;
        var run = window ? Windowed(world, scene!, input, warmupSeconds, seconds) : Headless(world, input, dt, warmup, frames);
        listener?.Dispose();
        if (run is null) return 1;

        Report(scene ?? $"benchmark crowd of {size}", world, run, windowSeconds);
        if (listener is not null)
        {
            Console.WriteLine("samples by type (the listener's own allocations included):");
            lock (listener.Counts)
                foreach (var (type, n) in listener.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,5}  {type}");
        }
        return 0;
    }

    /// <summary>The measured frames: each one's game time (at its end) and bytes, how many there were, the parts' bytes, the collections.</summary>
    private sealed record Measured(double[] Time, long[] Bytes, int Frames, double From, PhaseProbe Probe, int Gen0, string How);

    /// <summary>Headless frames of exactly <paramref name="dt"/>: <paramref name="warmup"/> first, then <paramref name="frames"/> measured.</summary>
    private static Measured Headless(World world, IInputScript? input, float dt, int warmup, int frames)
    {
        var frame = new HostFrame(world) { Replay = input };
        for (int i = 0; i < warmup; i++) frame.Run(dt);
        var probe = new PhaseProbe(null);
        world.FrameTimer = probe;
        var time = new double[frames];
        var perFrame = new long[frames];
        int gen0 = GC.CollectionCount(0);
        double from = world.Time.TimeExact;
        probe.Start();
        long last = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < frames; i++)
        {
            frame.Run(dt);
            probe.Enter(FramePhase.Waiting);
            long now = GC.GetTotalAllocatedBytes(true);
            perFrame[i] = now - last;
            time[i] = world.Time.TimeExact;
            last = now;
        }
        world.FrameTimer = null;
        return new Measured(time, perFrame, frames, from, probe, GC.CollectionCount(0) - gen0, $"headless, {warmup} warm-up frames");
    }

    /// <summary>The scene in the game's window (1280 × 720) until <paramref name="warmupSeconds"/> + <paramref name="seconds"/> of game time; null without a display.</summary>
    private static Measured? Windowed(World world, string scene, IInputScript? input, double warmupSeconds, double seconds)
    {
        if (!WindowRunner.HasDisplay())
        {
            Console.WriteLine(WindowRunner.NoDisplayMessage);
            return null;
        }
        // Room for every frame at up to 1,000 a second: recording one allocates nothing.
        int room = (int)Math.Ceiling(seconds * 1000) + 16;
        var time = new double[room];
        var perFrame = new long[room];
        int n = 0, gen0 = 0;
        long last = 0;
        double from = double.NaN;
        PhaseProbe? probe = null;
        var options = new RunOptions { Scene = scene, Width = 1280, Height = 720, SizeGiven = true };
        WindowRunner.Run(world, options, input, null, _ =>
        {
            // The window sets its own frame timer as it opens: this one listens in beside it.
            if (probe is null) world.FrameTimer = probe = new PhaseProbe(world.FrameTimer);
            double t = world.Time.TimeExact;
            long now = GC.GetTotalAllocatedBytes(true);
            if (double.IsNaN(from))
            {
                if (t < warmupSeconds) return;
                from = t;
                gen0 = GC.CollectionCount(0);
                probe.Start();
            }
            else if (n < room)
            {
                time[n] = t;
                perFrame[n++] = now - last;
            }
            last = now;
            if (t >= from + seconds || n == room) world.App.Quit();
        });
        gen0 = GC.CollectionCount(0) - gen0;
        if (probe is null || n == 0)
        {
            Console.WriteLine("No frame was measured: the window closed before the warm-up ended.");
            return null;
        }
        return new Measured(time, perFrame, n, from, probe, gen0, "in the window");
    }

    private static void Report(string what, World world, Measured m, double windowSeconds)
    {
        int frames = m.Frames;
        long total = 0;
        for (int i = 0; i < frames; i++) total += m.Bytes[i];
        double span = m.Time[frames - 1] - m.From;
        Console.WriteLine($"{what}: {world.Workers.Count} thread(s), {m.How}, {frames} frames measured from {m.From:0.#} s to {m.Time[frames - 1]:0.#} s of game time, every thread counted");
        Console.WriteLine($"{total / (double)frames:0.##} bytes per frame ({total} bytes), {m.Gen0} gen-0 collections while measured");
        for (double w = m.From; w < m.From + span; w += windowSeconds)
        {
            long bytes = 0;
            int inWindow = 0, allocating = 0;
            for (int i = 0; i < frames; i++)
            {
                if (m.Time[i] <= w || m.Time[i] > w + windowSeconds) continue;
                inWindow++;
                bytes += m.Bytes[i];
                if (m.Bytes[i] != 0) allocating++;
            }
            if (inWindow == 0) continue;
            Console.WriteLine($"  {w,6:0.#} – {w + windowSeconds,6:0.#} s: {bytes / (double)inWindow,9:0.##} bytes per frame, {allocating} frame(s) allocated");
        }
        int count = 0, lastAt = -1, largestAt = -1;
        for (int i = 0; i < frames; i++)
        {
            if (m.Bytes[i] == 0) continue;
            count++;
            lastAt = i;
            if (largestAt < 0 || m.Bytes[i] > m.Bytes[largestAt]) largestAt = i;
        }
        if (count == 0) Console.WriteLine("no frame allocated");
        else
            Console.WriteLine($"{count} frame(s) allocated; the last at {m.Time[lastAt]:0.##} s ({m.Bytes[lastAt]} bytes), the largest at {m.Time[largestAt]:0.##} s ({m.Bytes[largestAt]} bytes)");
        Console.Write("by part of the frame:");
        for (int p = 0; p < m.Probe.Bytes.Length; p++)
            Console.Write($" {PhaseProbe.Names[p]} {m.Probe.Bytes[p]}");
        Console.WriteLine(" bytes");
    }

    /// <summary>Counts the bytes allocated on every thread in each part of the frame, as the world enters them.</summary>
    private sealed class PhaseProbe : IFrameTimer
    {
        private readonly IFrameTimer? inner;

        public PhaseProbe(IFrameTimer? inner) => this.inner = inner;

        // By FramePhase, in its order.
        public static readonly string[] Names = ["input", "physics", "behaviours", "pose", "drawing", "between frames", "simulation"];
        public readonly long[] Bytes = new long[Names.Length];
        private FramePhase current = FramePhase.Waiting;
        private long mark;

        /// <summary>Counting starts here, between frames.</summary>
        public void Start()
        {
            Array.Clear(Bytes);
            current = FramePhase.Waiting;
            mark = GC.GetTotalAllocatedBytes(true);
        }

        public void Enter(FramePhase phase)
        {
            long now = GC.GetTotalAllocatedBytes(true);
            Bytes[(int)current] += now - mark;
            mark = now;
            current = phase;
            inner?.Enter(phase);
        }
    }

    /// <summary>No input until <paramref name="from"/> seconds of game time, then <paramref name="inner"/>'s.</summary>
    private sealed class StartingAt(double from, IInputScript inner) : IInputScript
    {
        public void Apply(InputSnapshot input, double gameTime)
        {
            if (gameTime >= from) inner.Apply(input, gameTime);
        }
    }

    internal sealed class AllocationSamples : EventListener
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
