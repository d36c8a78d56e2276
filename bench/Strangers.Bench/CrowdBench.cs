using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using RigidBody = Strangers.Engine.Physics.RigidBody;

namespace Strangers.Bench;

/// <summary>
/// What a crowd costs. For crowds of 100, 500 and 2,000 flocking characters (the shipped crowd member
/// template, on a floor at the crowd scene's density) it runs one physics step per frame headless
/// and reports the milliseconds of the physics part of a frame (the behaviours' physics steps with
/// their parallel reading parts, the engine and Jitter2: the frame phase the engine marks as physics), of the
/// whole frame without drawing, and of an honest baseline: the same
/// bodies in a bare Jitter2 world, pushed by the very forces the behaviours asked for, turned to the
/// very headings they were given and slowed by the same drag, step by step, so it is what Jitter2
/// alone costs for this crowd. What the behaviours asked for is recorded in a first run; a second
/// run of the same crowd from the same seed, without the recorder, is the one timed, and it must end
/// exactly where the first did. The bare world turns its bodies as the engine does, keeping their
/// contacts (Jitter2's own orientation setter drops them and re-inserts the body in the broad phase
/// every step, work the game does not do, which would make the baseline dearer than Jitter2 need be
/// and every ratio to it look better). Each figure is also given as a ratio to that baseline. Bytes are counted on every thread, and gen-0/1/2 collections are
/// reported. A throwaway crowd runs first so the JIT has settled before any size is measured.
/// Then it runs the Crowd scene for 60 s of game time and counts gen-0 collections.
/// Arguments: [--sizes 100,500,2000] [--warmup FRAMES] [--frames FRAMES] [--threads N[,N…]]
/// [--json] [--without Type,Type] [--scene-seconds S]. With --json one object a line per size and
/// thread count: characters, threads, bareStepMs, stepMs, frameNoDrawMs, bareMedianMs, frameMedianMs,
/// bytesPerFrame, gen0, gen1, gen2, poseMs (the parallel character work: heads turned and rigs solved,
/// with their writes) and simMs. The means are the figures; the medians of the single frames and bare steps
/// ("medians ×" is their ratio) show how much of a mean a busy machine's worst moments make.
/// simMs is Jitter2's own step inside the game's frame (the engine marks it), beside the bare step,
/// which also counts its replay of the turns and pushes: how much dearer the same simulation is
/// amid the game's work.
/// </summary>
public sealed class CrowdBench : IBenchCommand
{
    public string Name => "crowd";

    private const float Step = 0.02f;
    private string[] without = [];
    internal const float AreaPerMember = 4.3f; // the crowd scene: 58 members on 18 × 14 m

    public int Run(string[] args)
    {
        int[] sizes = [100, 500, 2000];
        int warmup = 150, frames = 300;
        float sceneSeconds = 60f;
        int[] threads = [1, Environment.ProcessorCount];
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--json") { json = true; continue; }
            if (i + 1 >= args.Length) { Console.WriteLine($"{args[i]} needs a value"); return 2; }
            switch (args[i])
            {
                case "--sizes": sizes = args[++i].Split(',').Select(int.Parse).ToArray(); break;
                case "--warmup": warmup = int.Parse(args[++i]); break;
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--without": without = args[++i].Split(','); break;
                case "--threads": threads = args[++i].Split(',').Select(int.Parse).ToArray(); break;
                case "--scene-seconds": sceneSeconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }
        string? content = ContentFolder.Find();
        if (content is null)
        {
            Console.WriteLine("No content folder found.");
            return 1;
        }
        if (threads.Any(t => t < 1))
        {
            Console.WriteLine("--threads takes whole numbers from 1.");
            return 2;
        }

        // The JIT settles on a throwaway crowd before anything is measured.
        Measure(content, 100, 100, 50, 1);
        if (!json)
        {
            Console.WriteLine("One physics step per frame. step: the physics part (behaviours' physics steps and their parallel parts + engine + Jitter2);");
            Console.WriteLine("frame: the whole frame without drawing; bare: Jitter2 alone, replaying the same forces, turns and drag;");
            Console.WriteLine("sim: Jitter2's own step inside the game's physics part (bare also counts its replay of the turns and pushes).");
        }
        foreach (int t in threads)
        {
            if (!json)
            {
                Console.WriteLine($"{t} thread{(t == 1 ? "" : "s")}:");
                Console.WriteLine($"{"members",8} {"bare ms",8} {"step ms",8} {"× bare",7} {"frame ms",9} {"× bare",7} {"medians ×",10} {"bytes/frame",12} {"gen0/1/2",10} {"pose ms",8} {"sim ms",7} {"× bare",7}");
            }
            foreach (int n in sizes)
            {
                var r = Measure(content, n, warmup, frames, t);
                if (json)
                    Console.WriteLine(System.FormattableString.Invariant($"{{\"characters\":{n},\"threads\":{t},\"bareStepMs\":{r.BareMs:0.###},\"stepMs\":{r.PhysicsMs:0.###},\"frameNoDrawMs\":{r.FrameMs:0.###},\"bareMedianMs\":{r.BareMedianMs:0.###},\"frameMedianMs\":{r.FrameMedianMs:0.###},\"bytesPerFrame\":{r.Bytes / (double)frames:0.#},\"gen0\":{r.Gen0},\"gen1\":{r.Gen1},\"gen2\":{r.Gen2},\"poseMs\":{r.PoseMs:0.###},\"simMs\":{r.SimMs:0.###}}}"));
                else
                    Console.WriteLine($"{n,8} {r.BareMs,8:0.00} {r.PhysicsMs,8:0.00} {r.PhysicsMs / r.BareMs,7:0.00} {r.FrameMs,9:0.00} {r.FrameMs / r.BareMs,7:0.00} {r.FrameMedianMs / r.BareMedianMs,10:0.00} {r.Bytes / (double)frames,12:0.#} {$"{r.Gen0}/{r.Gen1}/{r.Gen2}",10} {r.PoseMs,8:0.00} {r.SimMs,7:0.00} {r.SimMs / r.BareMs,7:0.00}");
            }
        }
        return json ? 0 : SceneCollections(sceneSeconds);
    }

    private readonly record struct Result(double FrameMs, double PhysicsMs, double BareMs, long Bytes, int Gen0, int Gen1, int Gen2, double PoseMs,
        double FrameMedianMs, double BareMedianMs, double SimMs);

    /// <summary>The median of <paramref name="ticks"/>, in milliseconds (the array is sorted).</summary>
    private static double MedianMs(long[] ticks)
    {
        if (ticks.Length == 0) return double.NaN;
        Array.Sort(ticks);
        return ticks[ticks.Length / 2] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>The milliseconds of each part of the frames, as the engine marks them.</summary>
    private sealed class PhaseTimes : IFrameTimer
    {
        private readonly long[] ticks = new long[Enum.GetValues<FramePhase>().Length];
        private FramePhase current;
        private long at;

        public void Enter(FramePhase phase)
        {
            long now = Stopwatch.GetTimestamp();
            if (at != 0) ticks[(int)current] += now - at;
            current = phase;
            at = now;
        }

        public void Clear()
        {
            Array.Clear(ticks);
            at = 0;
        }

        public double Ms(FramePhase phase) => ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>A crowd of <paramref name="n"/> at the crowd scene's density, loaded with the behaviours <c>--without</c> names switched off.</summary>
    private (Strangers.Engine.World World, HostFrame Frame, PhaseTimes Phases, float Half) Crowd(string content, int n, int threads, bool recorder)
    {
        var world = LoadCrowd(content, n, threads, recorder, out float half);
        world.Physics.MultiThreaded = threads > 1;
        // --without switches behaviours off by type name, to see what each costs.
        foreach (var b in world.Behaviours)
            if (Array.IndexOf(without, b.GetType().Name) >= 0) b.Enabled = false;
        var phases = new PhaseTimes();
        world.FrameTimer = phases;
        return (world, new HostFrame(world), phases, half);
    }

    private static RigidBody[] Bodies(Strangers.Engine.World world) => CrowdManager.Instance(world)!.crowdBoids.Select(b => b.body!).ToArray();

    private Result Measure(string content, int n, int warmup, int frames, int threads)
    {
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);

        // A first run records what the behaviours asked of the bodies, step by step, for the bare
        // baseline. A second run of the same crowd from the same seed, without the recorder, is the
        // one timed, so its figures are the game's own; it must end exactly where the first did.
        var (recorded, recordedFrame, _, half) = Crowd(content, n, threads, recorder: true);
        for (int i = 0; i < warmup; i++) recordedFrame.Run(Step);
        var bodies = Bodies(recorded);
        var start = bodies.Select(b => (b.Position, b.Rotation, b.Velocity)).ToArray();
        var times = recorded.Run.Get<StepTimes>();
        times.Recording = new Recording(bodies, frames);
        for (int i = 0; i < frames; i++) recordedFrame.Run(Step);
        var recording = times.Recording;
        times.Recording = null;

        var (world, frame, phases, _) = Crowd(content, n, threads, recorder: false);
        for (int i = 0; i < warmup; i++) frame.Run(Step);
        var each = new long[frames];
        // The set-up's garbage is collected first, so the measured frames start on an empty young
        // generation: a collection counted below is one these frames brought on, not the set-up's.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        phases.Clear();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long at = Stopwatch.GetTimestamp();
            frame.Run(Step);
            each[i] = Stopwatch.GetTimestamp() - at;
        }
        watch.Stop();
        phases.Enter(FramePhase.Input);
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;
        double frameMs = watch.Elapsed.TotalMilliseconds / frames;
        double simMs = phases.Ms(FramePhase.Simulation) / frames;
        double physicsMs = phases.Ms(FramePhase.Physics) / frames + simMs;

        var (bareMs, bareMedianMs) = (double.NaN, double.NaN);
        if (SamePoses(bodies, Bodies(world))) (bareMs, bareMedianMs) = BareSteps(recorded, half, bodies, start, recording, threads > 1);
        else Console.Error.WriteLine($"{n} members on {threads} thread(s): the timed run did not repeat the recorded one, so there is no bare baseline.");
        return new Result(frameMs, physicsMs, bareMs, bytes, gen0, gen1, gen2, phases.Ms(FramePhase.Pose) / frames, MedianMs(each), bareMedianMs, simMs);
    }

    private static bool SamePoses(RigidBody[] a, RigidBody[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i].Position != b[i].Position || a[i].Rotation != b[i].Rotation) return false;
        return true;
    }

    /// <summary>
    /// A world with the benchmark crowd of <paramref name="n"/> loaded, at the crowd scene's density, 50
    /// steps a second; <paramref name="half"/> is half the side of the square it stands in.
    /// </summary>
    internal static Strangers.Engine.World LoadCrowd(string content, int n, int threads, bool recorder, out float half)
    {
        var world = new Strangers.Engine.World(new WorldOptions { Seed = 11, FixedDeltaTime = Step, Threads = threads });
        world.Log.Keep = false;
        var files = new SceneFiles(content, typeof(GameManager).Assembly);
        world.Scenes.AddSource(files);
        float extent = half = MathF.Sqrt(n * AreaPerMember) / 2f;
        world.Scenes.Register("BenchCrowd", w => BuildCrowd(w, files, n, extent, recorder));
        world.Scenes.LoadNow("BenchCrowd");
        return world;
    }

    internal static void BuildCrowd(Strangers.Engine.World w, SceneFiles files, int n, float half, bool recorder = false)
    {
        var crowd = w.CreateObject("CrowdManager").AddBehaviour<CrowdManager>();
        crowd.flockRange = 2.5f;
        crowd.flockAlignment = 1f;
        crowd.flockCohesion = 0.5f;
        crowd.flockSeparation = 2.2f;
        var police = w.CreateObject("AudioPolice").AddBehaviour<AudioPolice>();
        police.limit = 10;
        police.cooldown = 0.35f;
        var floor = w.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var c = floor.AddBehaviour<Collider>();
        c.size = new Vector3(half * 2f + 40f, 1f, half * 2f + 40f);
        c.friction = 0f;

        var template = files.LoadTemplate("CrowdMember");
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        float spacing = half * 2f / side;
        for (int i = 0; i < n; i++)
        {
            float x = -half + spacing * (i % side + 0.5f), z = -half + spacing * (i / side + 0.5f);
            var member = w.Instantiate(template, new Vector3(x, 0f, z), Quaternion.Identity);
            var boid = member.GetBehaviour<Boid>()!;
            (boid.minX, boid.maxX, boid.minZ, boid.maxZ) = (-half, half, -half, half);
        }
        // Made last, so it runs after every other behaviour's physics step: it records what they asked for
        // (only the crowd bench's recorded run has it; the crowds the other benchmarks time carry none).
        if (recorder) w.CreateObject("BehavioursDone").AddBehaviour<BehavioursDoneProbe>();
    }

    /// <summary>
    /// The same bodies, from the same start, in a Jitter2 world of their own: every step each is turned
    /// to the heading the game gave it and pushed by the force the game added (as an impulse, as the
    /// engine applies forces), with the engine's gravity and drag; nothing else runs.
    /// </summary>
    private static (double MeanMs, double MedianMs) BareSteps(Strangers.Engine.World world, float half, RigidBody[] sources,
        (Vector3 Position, Quaternion Rotation, Vector3 Velocity)[] start, Recording? recording, bool multi)
    {
        if (recording is null || recording.Steps == 0) return (double.NaN, double.NaN);
        var sim = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = JVector.Zero,
            AllowDeactivation = false,
            SubstepCount = world.Physics.SubstepCount,
        };
        var floor = sim.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(half * 2f + 40f, 1f, half * 2f + 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.Friction = 0f;

        var bodies = new Jitter2.Dynamics.RigidBody[sources.Length];
        var shapes = new CapsuleShape[sources.Length];
        for (int i = 0; i < sources.Length; i++)
        {
            var source = sources[i];
            var b = sim.CreateRigidBody();
            shapes[i] = new CapsuleShape(0.25f, 1.0f);
            b.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(source.mass);
            b.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            b.Damping = (0f, 0f);
            b.Friction = 0f;
            b.Position = start[i].Position;
            b.Orientation = start[i].Rotation;
            b.Velocity = start[i].Velocity;
            bodies[i] = b;
        }
        var gravity = new JVector(0f, -9.81f, 0f);
        var each = new long[recording.Steps];
        var watch = Stopwatch.StartNew();
        for (int s = 0; s < recording.Steps; s++)
        {
            long at = Stopwatch.GetTimestamp();
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                var source = sources[i];
                // Turned where it stands, keeping its contacts, as the engine turns a body: the
                // orientation goes straight in, with its world inertia and broad-phase box, and the
                // shape is put back in the tree only when it leaves its enlarged box there (Jitter2's
                // orientation setter would drop the contacts and re-insert the shape every step).
                Quaternion q = recording.Rotations[s, i];
                if (q != (Quaternion)b.Orientation)
                {
                    b.Data.Orientation = q;
                    b.SetMassInertia(b.InverseInertia, 1f / source.mass, setAsInverse: true);
                    var shape = shapes[i];
                    shape.UpdateWorldBoundingBox(Step);
                    if (!sim.DynamicTree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) sim.DynamicTree.Update(shape, Step);
                }
                b.AngularVelocity = JVector.Zero;
                var f = recording.Forces[s, i];
                if (f != Vector3.Zero) b.ApplyImpulse(f * Step);
                if (source.useGravity) b.Velocity += gravity * Step;
                if (source.drag > 0f) b.Velocity *= 1f / (1f + source.drag * Step);
            }
            sim.Step(Step, multi);
            each[s] = Stopwatch.GetTimestamp() - at;
        }
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds / recording.Steps, MedianMs(each));
    }

    /// <summary>Runs the Crowd scene headless and counts the gen-0 collections after a warm-up.</summary>
    private static int SceneCollections(float seconds)
    {
        if (BenchScene.Load("Crowd") is not { } world) return 1;
        const float dt = 1f / 60f;
        var frame = new HostFrame(world);
        for (int i = 0; i < 120; i++) frame.Run(dt);
        int frames = (int)(seconds / dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame.Run(dt);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"Crowd scene, {seconds:0} s after a 2 s warm-up: {GC.CollectionCount(0) - gen0} gen-0 collections, " +
                          $"{bytes / (double)frames:0.#} bytes per frame, {watch.Elapsed.TotalMilliseconds / frames:0.###} ms per frame");
        return 0;
    }
}

/// <summary>What the behaviours of one world asked of the bodies, while it is being recorded.</summary>
public sealed class StepTimes
{
    public Recording? Recording;
}

/// <summary>Each step's heading and pushing force of every body, as the behaviours left them before the simulation.</summary>
public sealed class Recording(RigidBody[] bodies, int steps)
{
    public readonly RigidBody[] Bodies = bodies;
    public readonly Quaternion[,] Rotations = new Quaternion[steps, bodies.Length];
    public readonly Vector3[,] Forces = new Vector3[steps, bodies.Length];
    public int Steps;

    public void Take()
    {
        if (Steps >= Rotations.GetLength(0)) return;
        for (int i = 0; i < Bodies.Length; i++)
        {
            Rotations[Steps, i] = Bodies[i].Rotation;
            Forces[Steps, i] = Bodies[i].PendingForce;
        }
        Steps++;
    }
}

/// <summary>Records what the behaviours asked of the bodies: it runs after every other physics step, just before the simulation.</summary>
public sealed class BehavioursDoneProbe : Behaviour
{
    protected override void OnPhysicsStep() => World.Run.Get<StepTimes>().Recording?.Take();
}
