using System.Numerics;

namespace Strangers.Game.Crowd;

/// <summary>
/// A crowd member that flocks inside a rectangle of floor: always pushed along its own facing,
/// it turns at a capped rate towards a heading made of its neighbours' mean heading, the direction
/// to their centre, a push away from close ones and its own previous heading. Outside its
/// rectangle it turns back towards the world origin.
/// </summary>
public sealed class Boid : Behaviour, IParallelStep
{
    public RigidBody? body;
    /// <summary>Forward push; scaled once by a random factor in [0.8, 1.2] before the first frame.</summary>
    public float moveForce;
    /// <summary>Fastest turn, degrees per second.</summary>
    public float turnSpeed;
    /// <summary>Flocking values; the registry overwrites them with the scene's every frame.</summary>
    public float flockAlignment;
    public float flockCohesion;
    public float flockRange;
    public float flockSeparation;
    /// <summary>The rectangle of floor, in world coordinates, in which the member flocks.</summary>
    [NotAbove(nameof(maxX))] public float minX;
    public float maxX;
    [NotAbove(nameof(maxZ))] public float minZ;
    public float maxZ;

    private Vector3 direction;
    private Vector3 flockCenter;
    private Vector3 flockAvoidance;
    // Room for a dense flock from the start, so a member meeting more neighbours than ever before does not grow it mid-scene.
    private int[] found = new int[128];

    // The scene's registry, kept while it lives (the one its Instance answers meanwhile).
    private CrowdManager? registry;
    // What the parallel part of the step read and worked out, and from which state of the world;
    // crowd is the registry when this step's queries can find anything.
    private CrowdManager? crowd;
    private bool ready;
    private long readyStep, readySnapshot, readyDestructions;
    private Vector3 readyPosition;
    private float readyRange;
    private bool readyOutside;
    private int readyFound, readyCount;
    private Vector3 readyCenter, readyAvoidance;
    // The body's heading as the parallel part read it, and the step in which the member last turned
    // it (its heading then in direction), each with the body's count of pose writes then: while the
    // count is the same, the body's transform answers that heading.
    private Vector3 startForward;
    private long startWrites, startReported;
    private long turnedStep = -1, turnedWrites;

    /// <summary>The heading remembered from the previous physics step.</summary>
    public Vector3 Direction => direction;

    /// <summary>The last flocking sums (centre, separation push), for inspection.</summary>
    public Vector3 FlockCenter => flockCenter;
    public Vector3 FlockAvoidance => flockAvoidance;

    // Where the member stands in its registry's list.
    private int index = -1;

    protected override void OnCreated()
    {
        registry = CrowdManager.Instance(World);
        if (registry is null) return;
        index = registry.crowdBoids.Count;
        registry.AddBody(this);
    }

    protected override void OnStart()
    {
        Vector2 c = World.Random.InsideUnitCircle();
        direction = new Vector3(c.X, 0f, c.Y);
        Transform.Rotation = Mathx.LookRotation(direction, Mathx.Up);
        moveForce *= World.Random.Range(0.8f, 1.2f);
    }

    /// <summary>
    /// The part of the step that only reads: whether the member is outside its rectangle, its
    /// neighbours and their centre and separation push. Their headings are summed in the step
    /// itself, since members stepped before this one will have turned by then.
    /// </summary>
    void IParallelStep.RunParallelStep()
    {
        ready = false;
        // The registry made its snapshot before the parallel parts began. A member that finds it
        // gone, or not made for its range, has its step worked out afresh on the main thread.
        crowd = null;
        if (!registry.IsAlive()) return;
        switch (registry.BodiesPreparedFor(flockRange))
        {
            case null: return;
            case true: crowd = registry; break;
        }
        if (!body.IsAlive()) return;
        readyStep = World.Physics.StepCount;
        readySnapshot = crowd?.BodiesSnapshot ?? -1;
        readyDestructions = World.Destructions;
        readyRange = flockRange;
        startForward = body.Transform.Forward;
        startWrites = body.PoseWrites;
        startReported = crowd?.MovesReported ?? -1;
        Vector3 p = readyPosition = body.Position;
        readyOutside = Outside(p);
        readyFound = readyCount = 0;
        if (!readyOutside && crowd is not null)
        {
            readyFound = crowd.BodiesInRange(p, flockRange, ref found);
            if (readyFound >= 2) readyCount = SumSnapshot(p, crowd.crowdBoids, crowd.BodyPositions, out readyCenter, out readyAvoidance);
        }
        ready = true;
        crowd?.ShareHeading(index, this, startForward, readyStep);
    }

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        // The registry's tally counts the body's writes from here on; the member shares its heading once it does.
        if (body.WriteTally is null && registry.IsAlive()) body.WriteTally = registry.MemberWrites;
        float dt = World.Time.FixedDeltaTime;
        long step = World.Physics.StepCount;
        Vector3 forward = HeadingNow(step);
        body.AddForce(moveForce * forward);

        Vector3 p = body.Position;
        Vector3 w;
        if (!StillReady(p))
        {
            // Worked out afresh: the parallel part did not run, or something it read has changed.
            if (Outside(p))
            {
                w = new Vector3(-p.X, 0f, -p.Z);
            }
            else
            {
                // The same members GetBodiesWithinRange returns, gathered into the registry's reused list.
                if (Registry() is not { } crowdNow) w = direction;
                else
                {
                    var neighbours = crowdNow.ScratchNeighbours;
                    neighbours.Clear();
                    crowdNow.GetBodiesWithinRange(p, flockRange, neighbours);
                    if (neighbours.Count < 2) w = direction;
                    else
                    {
                        int n = SumPositions(p, neighbours, out flockCenter, out flockAvoidance);
                        w = Heading(p, n, SumForwards(neighbours, step));
                    }
                }
            }
        }
        else if (readyOutside)
        {
            w = new Vector3(-p.X, 0f, -p.Z);
        }
        else if (readyFound < 2)
        {
            w = direction;
        }
        else
        {
            (flockCenter, flockAvoidance) = (readyCenter, readyAvoidance);
            w = Heading(p, readyCount, SumReadyForwards(step, crowd!));
        }
        ready = false;

        float a = Mathx.SignedAngle(forward, w, Mathx.Up);
        float turn = MathF.Min(MathF.Abs(a), turnSpeed * dt) * Mathx.Sign(a);
        var tally = body.WriteTally;
        long counted = tally?.Count ?? 0, own = body.PoseWrites;
        body.Transform.Yaw(turn);
        direction = body.Transform.Forward;
        turnedStep = step;
        turnedWrites = body.PoseWrites;
        if (tally is not null && Registry() is { } r && ReferenceEquals(tally, r.MemberWrites)) r.Turned(turnedWrites - own, tally.Count - counted);
        crowd?.ShareHeading(index, this, direction, step);
    }

    /// <summary>
    /// The body's heading now: the one it turned to in this step or the one read at its start, while
    /// nothing has written the body since and no move of characters has been reported to the crowd
    /// (character roots stay put unless it is told); else read from the transform.
    /// </summary>
    private Vector3 HeadingNow(long step)
    {
        long writes = body!.PoseWrites;
        if (crowd is not null && crowd.MovesReported == startReported)
        {
            if (turnedStep == step && writes == turnedWrites) return direction;
            if (ready && readyStep == step && writes == startWrites) return startForward;
        }
        return body.Transform.Forward;
    }

    /// <summary>The scene's registry: the one kept while it lives, else the one its Instance answers now.</summary>
    private CrowdManager? Registry() => registry.IsAlive() ? registry : registry = CrowdManager.Instance(World);

    private bool Outside(Vector3 p) => p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ;

    /// <summary>
    /// Is the parallel part's work still what this step would work out now? It is while it belongs
    /// to this step, the member has not moved, the range is the same, the crowd's snapshot has not
    /// been rebuilt (it is whenever game code puts a body somewhere else or the crowd changes) and
    /// no neighbour has been destroyed since.
    /// </summary>
    private bool StillReady(Vector3 p)
    {
        if (!ready || readyStep != World.Physics.StepCount || p != readyPosition || readyRange != flockRange) return false;
        if (readyOutside) return true;
        var now = Registry();
        if (!ReferenceEquals(now, crowd)) return false;
        if (now is null) return true;
        if (!now.PrepareBodies(flockRange) || now.BodiesSnapshot != readySnapshot) return false;
        if (World.Destructions == readyDestructions) return true;
        var members = now.crowdBoids;
        for (int i = 0; i < readyFound; i++)
        {
            var m = members[found[i]];
            if (!m.IsAlive() || !m.body.IsAlive()) return false;
        }
        return true;
    }

    /// <summary>
    /// The centre of the neighbours and the push away from close ones; returns how many counted
    /// (the member itself and those without a body do not).
    /// </summary>
    private int SumPositions(Vector3 p, List<Boid> neighbours, out Vector3 center, out Vector3 avoidance)
    {
        center = Vector3.Zero;
        avoidance = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < neighbours.Count; i++)
        {
            var m = neighbours[i];
            if (ReferenceEquals(m, this) || !m.body.IsAlive()) continue;
            Add(p, m.body.Position, ref center, ref avoidance);
            n++;
        }
        return n;
    }

    /// <summary>Adds a neighbour at <paramref name="q"/> to the sums of <see cref="SumPositions"/>.</summary>
    private void Add(Vector3 p, Vector3 q, ref Vector3 center, ref Vector3 avoidance)
    {
        center += q;
        Vector3 d = p - q;
        float r = d.Length();
        // Two members on the same spot have no direction to push apart in: that pair adds no push.
        if (r > 0f) avoidance += (flockRange - r) / flockRange * (d / r) * 4f;
    }

    /// <summary>
    /// As <see cref="SumPositions"/>, from the registry's snapshot of the members' positions: the
    /// neighbours are <see cref="found"/>'s first <see cref="readyFound"/> indices into it, every one
    /// alive with its body, and each where the snapshot has it.
    /// </summary>
    private int SumSnapshot(Vector3 p, List<Boid> members, ReadOnlySpan<Vector3> positions, out Vector3 center, out Vector3 avoidance)
    {
        center = Vector3.Zero;
        avoidance = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < readyFound; i++)
        {
            if (ReferenceEquals(members[found[i]], this)) continue;
            Add(p, positions[found[i]], ref center, ref avoidance);
            n++;
        }
        return n;
    }

    /// <summary>The sum of the counted neighbours' headings now (see <see cref="HeadingNow"/>).</summary>
    private Vector3 SumForwards(List<Boid> neighbours, long step)
    {
        Vector3 forward = Vector3.Zero;
        for (int i = 0; i < neighbours.Count; i++)
        {
            var m = neighbours[i];
            if (ReferenceEquals(m, this) || !m.body.IsAlive()) continue;
            forward += m.HeadingNow(step);
        }
        return forward;
    }

    /// <summary>
    /// As <see cref="SumForwards"/>, over the neighbours the parallel part found (<see cref="found"/>'s
    /// indices into the registry's members): every one was alive with its body, and none has been
    /// destroyed since. Each heading is the one the neighbour shared with the registry while that
    /// still holds, else asked of the neighbour itself.
    /// </summary>
    private Vector3 SumReadyForwards(long step, CrowdManager crowd)
    {
        var members = crowd.crowdBoids;
        crowd.Headings(step, out var headings, out var steps);
        Vector3 forward = Vector3.Zero;
        for (int i = 0; i < readyFound; i++)
        {
            int k = found[i];
            if (ReferenceEquals(members[k], this)) continue;
            forward += (uint)k < (uint)steps.Length && steps[k] == step ? headings[k] : members[k].HeadingNow(step);
        }
        return forward;
    }

    /// <summary>The flocking heading from the sums over <paramref name="n"/> neighbours (the previous heading alone when none counted).</summary>
    private Vector3 Heading(Vector3 p, int n, Vector3 forwardSum)
    {
        if (n == 0) return direction;
        Vector3 flockForward = Mathx.Normalise(forwardSum);
        flockCenter /= n;
        flockAvoidance /= n;
        Vector3 toCenter = Mathx.Normalise(flockCenter - p);
        return toCenter * flockCohesion + flockForward * flockAlignment + flockAvoidance * flockSeparation + direction;
    }
}
