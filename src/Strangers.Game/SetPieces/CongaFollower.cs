using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// A stranger who can join the conga line. Loose, it stands still. Once it joins it walks to the slot
/// behind the last member of the line, steering around the members already in it, and from then on
/// keeps <see cref="followDistance"/> behind the one in front, braking when it gets too close.
/// The line itself (the leader's body, then each member's body in join order) belongs to the run.
/// </summary>
public sealed class CongaFollower : Behaviour
{
    /// <summary>The run's conga line; it outlives scene loads.</summary>
    public sealed class Line
    {
        public readonly List<Transform?> congaFollowers = new();
    }

    /// <summary>The member's physics body; its object is the member's entry in the line.</summary>
    public RigidBody? body;
    /// <summary>Push towards the target point, and the length of the steering force.</summary>
    public float moveForce;
    /// <summary>Fastest turn, degrees per second; also the swerve of the avoidance per step.</summary>
    public float turnSpeed;
    /// <summary>Braking force per unit of speed once in line.</summary>
    public float stopForce;
    public float maxStopForce;
    /// <summary>The line entry this member follows; unset while loose.</summary>
    public Transform? following;
    /// <summary>Distance kept behind the followed entry.</summary>
    public float followDistance;
    /// <summary>The latest alignment of the avoidance push with the push to the slot (for inspection).</summary>
    public float avoidanceDot;
    /// <summary>Set once the member has reached its slot behind the followed entry, and never cleared.</summary>
    private bool hasReachedBack;

    /// <summary>This run's conga line.</summary>
    public static List<Transform?> CongaFollowers(World world) => world.Run.Get<Line>().congaFollowers;

    /// <summary>Whether the member has once reached its slot and now keeps its distance.</summary>
    public bool HasReachedBack => hasReachedBack;

    /// <summary>
    /// Joins the end of the line: follows its last entry (the leader's body when nobody has joined
    /// yet), appends its own body, and has its head look at the one in front. A member already in the
    /// line stays where it is: joining again would make it follow itself.
    /// </summary>
    public void JoinCongaLine()
    {
        var line = CongaFollowers(World);
        if (body.IsAlive() && line.Contains(body.Transform)) return;
        following = line.Count > 0 ? line[^1] : null;
        if (body.IsAlive()) line.Add(body.Transform);
        // The mover sits on the character's root and the head look on its rig below it.
        var head = GetBehaviour<HeadIK>() ?? GetBehaviourInChildren<HeadIK>();
        if (head is not null) head.overrideTarget = following;
    }

    protected override void OnCreated()
    {
        if (body is null) throw SceneWiring.Error(this, nameof(body), "null", "expected the stranger's physics body (\"PhysicsBody\")");
    }

    protected override void OnPhysicsStep()
    {
        if (!following.IsAlive() || !body.IsAlive()) return;
        float dt = World.Time.FixedDeltaTime;
        float speed = body.Velocity.Length();

        Vector3 target = hasReachedBack ? following.Position : following.Position - following.Forward * followDistance;
        Vector3 own = body.Position;
        Vector3 toTarget = new(target.X - own.X, 0f, target.Z - own.Z);
        Vector3 force = Mathx.Normalise(toTarget) * moveForce;
        float q = toTarget.LengthSquared();

        if (hasReachedBack)
        {
            if (q > followDistance * followDistance)
            {
                body.AddForce(force);
            }
            else if (speed > 0f)
            {
                float s = MathF.Min(speed * stopForce, maxStopForce);
                body.AddForce(-s * body.Velocity / speed);
            }
        }
        else
        {
            force = AvoidTheLine(own, force, q, dt);
            body.AddForce(force);
            if (q < 0.3f) hasReachedBack = true;
        }

        float a = Mathx.SignedAngle(body.Transform.Forward, force, Mathx.Up);
        body.Transform.Yaw(MathF.Min(MathF.Abs(a), turnSpeed * dt) * Mathx.Sign(a));
    }

    /// <summary>
    /// The push to the slot bent away from the members nearer than 2 and nearer than the slot. From the
    /// first counted neighbour on, the blend runs once for that entry and once for every later one, so
    /// neighbours early in the line bend the push further. A push away from neighbours lying nearly
    /// straight ahead is first swung sideways. Gone entries, and one at the member's own position
    /// (no direction to push away in), are not counted.
    /// </summary>
    private Vector3 AvoidTheLine(Vector3 own, Vector3 force, float q, float dt)
    {
        var line = CongaFollowers(World);
        var self = body!.Transform;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < line.Count; i++)
        {
            var m = line[i];
            if (!m.IsAlive() || ReferenceEquals(m, self)) continue;
            Vector3 other = m.Position;
            float o2 = (other - own).LengthSquared();
            if (o2 < q && o2 < 4f)
            {
                float d = Vector3.Distance(own, other);
                if (d > 0f)
                {
                    float w = Mathx.Lerp(0.7f, 1f, (2f - d) * 0.5f);
                    sum += w * (own - other) / d;
                    n++;
                }
            }
            if (n < 1) continue;

            Vector3 away = sum / n * moveForce;
            avoidanceDot = Vector3.Dot(Mathx.Normalise(away), Mathx.Normalise(force));
            bool swerving = avoidanceDot < -0.7f;
            if (swerving) away = Mathx.Rotate(Mathx.AngleAxis(turnSpeed * dt, Mathx.Up), away);
            force = Mathx.Normalise(force + away) * moveForce;
            World.Debug.DrawRay(own, force, swerving ? Color.Blue : Color.Green, 99f);
        }
        return force;
    }
}
