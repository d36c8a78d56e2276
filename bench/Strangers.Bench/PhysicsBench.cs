using System.Diagnostics;
using System.Numerics;

namespace Strangers.Bench;

/// <summary>
/// Cost of one physics step for a crowd of upright capsules on a box floor, each pushed towards the
/// middle every step (so they end up in a packed crowd) and turned by setting its rotation, on one
/// thread and on several; and the bytes the steps allocate on this thread once the crowd has settled
/// (the target is 0; a crowd still packing together makes new contacts, which Jitter2 allocates).
/// Arguments: [--count N] [--steps N] [--warmup N] [--substeps N] [--no-turn].
/// </summary>
public sealed class PhysicsBench : IBenchCommand
{
    public string Name => "physics";

    public int Run(string[] args)
    {
        int count = 1000, steps = 500, warmup = 1000, substeps = 0;
        bool turn = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--count" when i + 1 < args.Length: count = int.Parse(args[++i]); break;
                case "--steps" when i + 1 < args.Length: steps = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i]); break;
                case "--substeps" when i + 1 < args.Length: substeps = int.Parse(args[++i]); break;
                case "--no-turn": turn = false; break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }
        foreach (bool multi in new[] { false, true })
        {
            var (ms, bytes) = Measure(count, steps, warmup, multi, turn, substeps);
            Console.WriteLine($"{count} upright capsules, {(multi ? "multi-threaded " : "single-threaded")}: {ms:0.00} ms per step, {bytes:0} bytes allocated per step");
        }
        return 0;
    }

    private static (double Ms, double Bytes) Measure(int count, int steps, int warmup, bool multi, bool turn, int substeps)
    {
        const float dt = 0.02f;
        var world = new World();
        world.Physics.MultiThreaded = multi;
        if (substeps > 0) world.Physics.SubstepCount = substeps;
        var frame = new HostFrame(world);
        var floor = world.CreateObject("Floor").At(new Vector3(0f, -0.5f, 0f)).AddBehaviour<Collider>();
        floor.size = new Vector3(400f, 1f, 400f);

        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        const float spacing = 0.8f;
        var centre = new Vector3(side * spacing / 2f, 0f, side * spacing / 2f);
        var bodies = new RigidBody[count];
        for (int i = 0; i < count; i++)
        {
            var o = world.CreateObject("Stranger").At(new Vector3(i % side * spacing, 0f, i / side * spacing));
            var body = o.AddBehaviour<RigidBody>();
            body.mass = 1.5f;
            body.upright = true;
            body.drag = 2f;
            var c = o.AddBehaviour<Collider>();
            c.shape = ColliderShape.Capsule;
            c.radius = 0.3f;
            c.height = 1.8f;
            c.center = new Vector3(0f, 0.9f, 0f);
            bodies[i] = body;
        }

        void Step(int n)
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                var towards = centre - b.Position;
                towards.Y = 0f;
                b.AddForce(Mathx.Normalise(towards) * 20f);
                if (turn) b.Rotation = Mathx.AngleAxis(n % 360, Vector3.UnitY);
            }
            frame.Run(dt);
        }

        for (int n = 0; n < warmup; n++) Step(n);
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < steps; n++) Step(warmup + n);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds / steps, bytes / (double)steps);
    }
}
