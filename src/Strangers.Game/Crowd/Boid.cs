using System.Numerics;

namespace Strangers.Game.Crowd;

/// <summary>
/// A crowd member that flocks inside a rectangle of floor: always pushed along its own facing,
/// it turns at a capped rate towards a heading made of its neighbours' mean heading, the direction
/// to their centre, a push away from close ones and its own previous heading. Outside its
/// rectangle it turns back towards the world origin.
/// </summary>
public sealed class Boid : Behaviour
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
    private Vector3 flockForward;
    private Vector3 flockCenter;
    private Vector3 flockAvoidance;
    // Room for a dense flock from the start, so a member meeting more neighbours than ever before does not grow it mid-scene.
    private readonly List<Boid> neighbours = new(128);

    /// <summary>The heading remembered from the previous physics step.</summary>
    public Vector3 Direction => direction;

    /// <summary>The last flocking sums (centre, separation push), for inspection.</summary>
    public Vector3 FlockCenter => flockCenter;
    public Vector3 FlockAvoidance => flockAvoidance;

    protected override void OnCreated() => CrowdManager.Instance(World)?.AddBody(this);

    protected override void OnStart()
    {
        Vector2 c = World.Random.InsideUnitCircle();
        direction = new Vector3(c.X, 0f, c.Y);
        Transform.Rotation = Mathx.LookRotation(direction, Mathx.Up);
        moveForce *= World.Random.Range(0.8f, 1.2f);
    }

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        float dt = World.Time.FixedDeltaTime;
        body.AddForce(moveForce * body.Transform.Forward);

        Vector3 p = body.Position;
        Vector3 w;
        if (p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ)
        {
            w = new Vector3(-p.X, 0f, -p.Z);
        }
        else
        {
            // The same members GetBodiesWithinRange returns, gathered into a reused list.
            neighbours.Clear();
            CrowdManager.Instance(World)?.GetBodiesWithinRange(p, flockRange, neighbours);
            w = neighbours.Count < 2 ? direction : Flock(p);
        }

        float a = Mathx.SignedAngle(body.Transform.Forward, w, Mathx.Up);
        float turn = MathF.Min(MathF.Abs(a), turnSpeed * dt) * Mathx.Sign(a);
        body.Transform.Yaw(turn);
        direction = body.Transform.Forward;
    }

    private Vector3 Flock(Vector3 p)
    {
        flockForward = Vector3.Zero;
        flockCenter = Vector3.Zero;
        flockAvoidance = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < neighbours.Count; i++)
        {
            var m = neighbours[i];
            if (ReferenceEquals(m, this) || !m.body.IsAlive()) continue;
            flockForward += m.body.Transform.Forward;
            Vector3 q = m.body.Position;
            flockCenter += q;
            Vector3 d = p - q;
            float r = d.Length();
            // Two members on the same spot have no direction to push apart in: that pair adds no push.
            if (r > 0f) flockAvoidance += (flockRange - r) / flockRange * (d / r) * 4f;
            n++;
        }
        if (n == 0) return direction;
        flockForward = Mathx.Normalise(flockForward);
        flockCenter /= n;
        flockAvoidance /= n;
        Vector3 toCenter = Mathx.Normalise(flockCenter - p);
        return toCenter * flockCohesion + flockForward * flockAlignment + flockAvoidance * flockSeparation + direction;
    }
}
