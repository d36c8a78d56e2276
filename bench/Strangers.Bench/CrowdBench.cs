using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Strangers.Bench;

/// <summary>
/// What a crowd costs per physics step. For crowds of 100, 500 and 2,000 flocking characters (the
/// shipped crowd member template, on a floor at the crowd scene's density) it runs one physics
/// step per frame headless and reports, side by side, the milliseconds of a whole frame (the
/// behaviours, the rigs and the engine around the simulation) and of a bare Jitter2 step of the same
/// bodies (same shapes, poses, velocities, pushes and solver settings, no engine at all), the
/// share the game adds on top of the bare step, and the bytes allocated per frame. The step splits
/// into the behaviours' physics steps and the engine's physics (Jitter2 included). It runs on one
/// thread, then with the Jitter2 step multithreaded (the bare step then multithreaded too). Then it
/// runs the Crowd scene for 60 s of game time and counts gen-0 collections.
/// Arguments: [--sizes 100,500,2000] [--warmup FRAMES] [--frames FRAMES] [--threads single|multi|both]
/// [--without Type,Type] [--scene-seconds S].
/// </summary>
public sealed class CrowdBench : IBenchCommand
{
    public string Name => "crowd";

    private const float Step = 0.02f;
    private string[] without = [];
    private const float AreaPerMember = 4.3f; // the crowd scene: 58 members on 18 × 14 m

    public int Run(string[] args)
    {
        int[] sizes = [100, 500, 2000];
        int warmup = 150, frames = 300;
        float sceneSeconds = 60f;
        string threads = "both";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--sizes": sizes = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--warmup": warmup = int.Parse(args[i + 1]); break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--without": without = args[i + 1].Split(','); break;
                case "--threads": threads = args[i + 1]; break;
                case "--scene-seconds": sceneSeconds = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }
        string? content = ContentFolder.Find();
        if (content is null)
        {
            Console.WriteLine("No content folder found.");
            return 1;
        }

        bool[] modes = threads switch
        {
            "single" => [false],
            "multi" => [true],
            "both" => [false, true],
            _ => [],
        };
        if (modes.Length == 0)
        {
            Console.WriteLine($"--threads takes single, multi or both, not \"{threads}\".");
            return 2;
        }

        Console.WriteLine("One physics step per frame. step: behaviours' physics steps + the engine's physics + Jitter2");
        Console.WriteLine("(split into behav and engine); bare: Jitter2 alone with the same bodies and threading;");
        Console.WriteLine("frame: the whole frame (legs, heads, rigs drawing included).");
        foreach (bool multi in modes)
        {
            Console.WriteLine(multi ? $"Jitter2 step multithreaded ({Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion} threads):" : "Single-threaded:");
            Console.WriteLine($"{"members",8} {"step ms",9} {"behav",7} {"engine",7} {"bare ms",9} {"added",7} {"frame ms",10} {"added",7} {"bytes/frame",12}");
            foreach (int n in sizes)
            {
                var r = Measure(content, n, warmup, frames, multi);
                Console.WriteLine($"{n,8} {r.PhysicsMs,9:0.000} {r.BehavioursMs,7:0.00} {r.PhysicsMs - r.BehavioursMs,7:0.00} {r.BareMs,9:0.000} {(r.PhysicsMs - r.BareMs) / r.BareMs * 100,6:0}% " +
                                  $"{r.FrameMs,10:0.000} {(r.FrameMs - r.BareMs) / r.BareMs * 100,6:0}% {r.Bytes / (double)frames,12:0.#}");
            }
        }
        return SceneCollections(sceneSeconds);
    }

    private readonly record struct Result(double FrameMs, double PhysicsMs, double BehavioursMs, double BareMs, long Bytes);

    private Result Measure(string content, int n, int warmup, int frames, bool multi)
    {
        var world = new Strangers.Engine.World(new WorldOptions { Seed = 11, FixedDeltaTime = Step });
        world.Log.Keep = false;
        world.Physics.MultiThreaded = multi;
        var files = new SceneFiles(content, typeof(GameManager).Assembly);
        world.Scenes.AddSource(files);
        float half = MathF.Sqrt(n * AreaPerMember) / 2f;
        world.Scenes.Register("BenchCrowd", w => BuildCrowd(w, files, n, half));
        world.Scenes.LoadNow("BenchCrowd");
        // --without switches behaviours off by type name, to see what each costs.
        foreach (var b in world.Behaviours)
            if (Array.IndexOf(without, b.GetType().Name) >= 0) b.Enabled = false;

        var frame = new HostFrame(world);
        for (int i = 0; i < warmup; i++) frame.Run(Step);
        var times = world.Run.Get<StepTimes>();
        times.PhysicsTicks = times.BehaviourTicks = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame.Run(Step);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double frameMs = watch.Elapsed.TotalMilliseconds / frames;
        double physicsMs = times.PhysicsTicks * 1000.0 / Stopwatch.Frequency / frames;
        double behavioursMs = times.BehaviourTicks * 1000.0 / Stopwatch.Frequency / frames;

        double bareMs = BareStep(world, half, frames, multi);
        return new Result(frameMs, physicsMs, behavioursMs, bareMs, bytes);
    }

    private static void BuildCrowd(Strangers.Engine.World w, SceneFiles files, int n, float half)
    {
        // Made first, so it is the first to run both in the physics step and in the frame step.
        w.CreateObject("Probe").AddBehaviour<StepProbe>();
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
        // Made last, so it runs after every other behaviour's physics step.
        w.CreateObject("BehavioursDone").AddBehaviour<BehavioursDoneProbe>();
    }

    /// <summary>
    /// The same bodies in a Jitter2 world of their own, stepped bare: each body pushed along its
    /// heading with its own force (as an impulse, as the engine applies forces), nothing else.
    /// </summary>
    private static double BareStep(Strangers.Engine.World world, float half, int frames, bool multi)
    {
        var sim = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            AllowDeactivation = false,
            SubstepCount = world.Physics.SubstepCount,
        };
        var floor = sim.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(half * 2f + 40f, 1f, half * 2f + 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.Friction = 0f;

        var bodies = new List<(Jitter2.Dynamics.RigidBody Body, float Force)>();
        foreach (var boid in CrowdManager.Instance(world)!.crowdBoids)
        {
            var source = boid.body!;
            var b = sim.CreateRigidBody();
            b.AddShape(new CapsuleShape(0.25f, 1.0f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(source.mass);
            b.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            b.Damping = (0f, 0f);
            b.Friction = 0f;
            b.Position = source.Position;
            b.Orientation = source.Rotation;
            b.Velocity = source.Velocity;
            bodies.Add((b, boid.moveForce));
        }
        for (int i = 0; i < 20; i++) BareFrame(sim, bodies, multi);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) BareFrame(sim, bodies, multi);
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    private static void BareFrame(JWorld sim, List<(Jitter2.Dynamics.RigidBody Body, float Force)> bodies, bool multi)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var (b, f) = bodies[i];
            JVector forward = JVector.Transform(JVector.UnitZ, b.Orientation);
            b.ApplyImpulse(forward * (f * Step));
        }
        sim.Step(Step, multi);
    }

    /// <summary>Runs the Crowd scene headless and counts the gen-0 collections after a warm-up.</summary>
    private static int SceneCollections(float seconds)
    {
        if (BenchScene.Load("Crowd") is not { } world) return 1;
        const float dt = 1f / 60f;
        var frame = new HostFrame(world);
        for (int i = 0; i < 120; i++) frame.Run(dt);
        int frames = (int)(seconds / dt);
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

/// <summary>The probes' sums of one world's frames, in stopwatch ticks.</summary>
public sealed class StepTimes
{
    public long PhysicsTicks, BehaviourTicks;
    /// <summary>When this frame's first physics step began (0 outside the physics part).</summary>
    public long Started;
}

/// <summary>Times the physics part of each frame: from the first physics step call to the first frame step call.</summary>
public sealed class StepProbe : Behaviour
{
    private long started;

    protected override void OnPhysicsStep() => World.Run.Get<StepTimes>().Started = started = Stopwatch.GetTimestamp();

    protected override void OnFrame()
    {
        if (started != 0) World.Run.Get<StepTimes>().PhysicsTicks += Stopwatch.GetTimestamp() - started;
        started = 0;
    }
}

/// <summary>Times the behaviours' share of the physics part: it runs after every other physics step.</summary>
public sealed class BehavioursDoneProbe : Behaviour
{
    protected override void OnPhysicsStep()
    {
        var times = World.Run.Get<StepTimes>();
        if (times.Started != 0) times.BehaviourTicks += Stopwatch.GetTimestamp() - times.Started;
    }
}
