using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Strangers.Engine.Physics;

/// <summary>
/// The rigid-body simulation of a world, over Jitter2 in its deterministic solver mode: the same
/// inputs give bit-identical runs, on one thread or several.
/// <para>
/// One step of length dt, in this order: changed body and collider values are taken up; springs
/// apply their impulses; each dynamic body's velocity v takes the step's forces and gravity,
/// v ← v + (ΣF / mass + g) × dt (forces at a point also turn the body), then loses its drag,
/// v ← v / (1 + drag × dt) and ω ← ω / (1 + angularDrag × dt) — about e^(−drag × t) over a time t
/// whatever the step length; then the solver moves the bodies and resolves contacts; then every
/// pose the solver changed is copied to its transform (a body the step left in place keeps its
/// transform, so a kinematic body carried by a moving parent follows it). Jitter2's own damping is off.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private JWorld? sim;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<SpringJoint> joints = new();
    private int substeps = 1;
    // The thread whose contact-search scratch was made (the world may be built on one thread and stepped on another).
    private int warmedThread = -1;

    // A ray that starts inside a shape does not hit it.
    private static readonly DynamicTree.RayCastFilterPost SkipStartingInside = static r => r.Lambda > 0f;

    internal PhysicsWorld(World world) => this.world = world;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Steps the solver on several threads (the results stay identical).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Solver substeps per physics step; 1 by default. Forces, gravity, drag and springs act once per
    /// step whatever the count. At 0.02 s steps a single substep stands crowds of capsules and box
    /// stacks as calmly as two (calmer, in a pushed crowd) at about two thirds of the cost.
    /// </summary>
    public int SubstepCount
    {
        get => substeps;
        set
        {
            substeps = Math.Max(1, value);
            if (sim is not null) sim.SubstepCount = substeps;
        }
    }

    /// <summary>Physics steps taken so far (the first is step 1).</summary>
    public long StepCount { get; private set; }

    /// <summary>The length of the last step taken (0 before the first).</summary>
    internal float LastStepLength { get; private set; }

    /// <summary>
    /// Counts the times game code put a body somewhere else (a write of its position, not a turn and
    /// not the simulation's own motion). Caches of body positions compare it to know they are stale.
    /// </summary>
    public long BodyMoves { get; internal set; }

    /// <summary>Bodies in the simulation now, in the order they entered it.</summary>
    public IReadOnlyList<RigidBody> Bodies => bodies;

    // The Jitter2 world comes into being with the first body or collider.
    private JWorld Sim => sim ??= CreateSim();

    private JWorld CreateSim()
    {
        var w = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = Jitter2.LinearMath.JVector.Zero,
            AllowDeactivation = false,
            SubstepCount = substeps,
        };
        return w;
    }

    /// <summary>
    /// Jitter2 makes the scratch of its deepest contact search (EPA) on the first deep overlap a
    /// thread meets, tens of kilobytes mid-scene. The simulation steps on the thread that calls
    /// <see cref="Step"/>: one deep overlap there, at its first step, makes that scratch before
    /// play needs it. It is a pure query.
    /// </summary>
    private static void WarmUpNarrowPhase()
    {
        var a = new SupportPrimitives.Box(new JVector(0.5f, 0.5f, 0.5f));
        var b = new SupportPrimitives.Box(new JVector(0.5f, 0.5f, 0.5f));
        NarrowPhase.MprEpa(a, b, JQuaternion.Identity, new JVector(0.1f, 0.2f, 0.05f), out _, out _, out _, out _, 0f);
    }

    internal void AddBody(RigidBody b)
    {
        if (b.Sim is not null) return;
        bodies.Add(b);
        b.CreateSimBody(Sim);
    }

    internal void RemoveBody(RigidBody b)
    {
        if (b.Sim is null) return;
        bodies.Remove(b);
        b.DestroySimBody();
    }

    internal void AddStatic(Collider c)
    {
        statics.Add(c);
        c.CreateFixedBody(Sim);
    }

    internal void RemoveStatic(Collider c)
    {
        statics.Remove(c);
        c.DestroyFixedBody();
    }

    internal void AddJoint(SpringJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void RemoveJoint(SpringJoint j) => joints.Remove(j);

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> (along the normalised
    /// direction). A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = ray.Direction.Length();
        if (sim is null || !(len > 0f) || !(maxDistance > 0f)) return false;
        var dir = ray.Direction / len;
        SyncAll();
        if (!sim.DynamicTree.RayCast(ray.Origin, dir, maxDistance, null, SkipStartingInside, out var proxy, out var normal, out float lambda))
            return false;
        var owner = (proxy as RigidBodyShape)?.RigidBody?.Tag;
        var body = owner as RigidBody;
        var collider = body is not null ? body.Collider : owner as Collider;
        hit = new RaycastHit(ray.Origin + dir * lambda, normal, lambda, collider, body);
        return true;
    }

    private void SyncAll()
    {
        for (int i = 0; i < statics.Count; i++) statics[i].SyncFixedBody();
        for (int i = 0; i < bodies.Count; i++) bodies[i].Sync();
    }

    /// <summary>A body whose state is not finite or has left <see cref="PhysicsBounds"/> stops the run, named (the first such in the bodies' order).</summary>
    private void CheckBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Prefetch.Next(bodies, i);
            CheckBody(bodies[i]);
        }
    }

    private void CheckBody(RigidBody b)
    {
        if (b.Sim is not { } s || PhysicsBounds.IsSane(s.Position, s.Velocity, s.AngularVelocity)) return;
        throw Fault($"{b.Transform.GetPath()} is at {PhysicsBounds.Describe(s.Position)} moving at {PhysicsBounds.Describe(s.Velocity)} m/s; " +
                    $"a body stays finite, within {PhysicsBounds.MaxDistance:0e0} m of the origin and below {PhysicsBounds.MaxSpeed:0e0} m/s");
    }

    internal PhysicsFaultException Fault(string what)
    {
        string scene = world.Scenes.ActiveSceneName;
        string file = world.Scenes.FileOf(scene) is { } f ? $" ({f})" : "";
        return new($"Physics fault in scene \"{scene}\"{file} at physics step {StepCount}: {what}.");
    }

    internal void Step(float dt)
    {
        if (sim is null || !(dt > 0f)) return;
        if (Environment.CurrentManagedThreadId != warmedThread)
        {
            WarmUpNarrowPhase();
            warmedThread = Environment.CurrentManagedThreadId;
        }
        var g = Gravity;
        bool apart = !BodiesHangOnOthers();
        if (apart && joints.Count == 0)
        {
            // Nothing acts between one body's values and another's forces: one walk does both.
            for (int i = 0; i < statics.Count; i++) statics[i].SyncFixedBody();
            for (int i = 0; i < bodies.Count; i++)
            {
                // The body a few places on is fetched while this one is synced (see Prefetch).
                Prefetch.Next(bodies, i);
                var b = bodies[i];
                b.Sync();
                b.BeginStep(dt, g);
            }
        }
        else
        {
            SyncAll();
            for (int i = 0; i < joints.Count; i++) joints[i].Apply(dt);
            for (int i = 0; i < bodies.Count; i++) bodies[i].BeginStep(dt, g);
        }
        StepCount++;
        var timer = world.FrameTimer;
        timer?.Enter(FramePhase.Simulation);
        try
        {
            sim.Step(dt, MultiThreaded);
        }
        catch (ArgumentException e)
        {
            // Jitter2 refuses a bounding box it cannot keep (a body flung far away): name the body.
            CheckBodies();
            throw Fault($"the simulation refused a step ({e.Message.Split('\n')[0]})");
        }
        finally
        {
            timer?.Enter(FramePhase.Physics);
        }
        LastStepLength = dt;
        if (apart)
        {
            // No body's pose depends on another's: each is checked, written and recorded in one walk
            // (a fault stops the run, so the poses of the bodies before it go nowhere).
            for (int i = 0; i < bodies.Count; i++)
            {
                Prefetch.Next(bodies, i);
                var b = bodies[i];
                CheckBody(b);
                if (b.WritePose()) b.RecordPose();
            }
            return;
        }
        CheckBodies();
        bool anyMoved = false;
        for (int i = 0; i < bodies.Count; i++) anyMoved |= bodies[i].WritePose();
        if (!anyMoved) return;
        for (int i = 0; i < bodies.Count; i++) bodies[i].RewritePose();
        for (int i = 0; i < bodies.Count; i++) bodies[i].RecordPose();
    }

    // Whether some body's pose hangs on others', as of the world's count of transform layout changes.
    private int layoutChecked = -1;
    private bool hangOnOthers;

    /// <summary>
    /// Whether some body hangs under another body, or under (or on) a transform posed on demand:
    /// then the poses are written, and read back, body after body in separate walks, each once
    /// every body has had the walk before. Worked out again only when the transforms' layout changes
    /// (a body entering or leaving the simulation changes it too).
    /// </summary>
    private bool BodiesHangOnOthers()
    {
        int layout = world.TransformLayoutChanges;
        if (layout == layoutChecked) return hangOnOthers;
        hangOnOthers = false;
        for (int i = 0; i < bodies.Count && !hangOnOthers; i++) hangOnOthers = bodies[i].HangsOnOthers();
        layoutChecked = layout;
        return hangOnOthers;
    }
}
