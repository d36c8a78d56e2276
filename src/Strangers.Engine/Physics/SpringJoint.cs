using System.Numerics;

namespace Strangers.Engine.Physics;

/// <summary>
/// A spring added to a body's object at run time: it pulls <see cref="anchor"/> (in the local space
/// of this body's object) towards <see cref="connectedAnchor"/> (in the local space of the connected
/// body's object, or in world space with no connected body) with rest length 0, a spring and a
/// damper. Each step, before the solver, F = −spring × (a − b) − damper × (va − vb) acts on this body
/// at a, and −F on the connected body at b, as impulses F × dt (a, b the two anchors in the world,
/// va, vb their velocities). The connected anchor is configured automatically at the joint's first
/// step (and again if the connected body changes) when <see cref="autoConfigureConnectedAnchor"/> is on.
/// Such a spring is stable while dt² × spring × Ks + 2 × dt × damper × Kd stays below 4, Ks and Kd
/// being the anchors' combined inverse mass (turning included) along a − b and along va − vb; one too
/// stiff for its light bodies has both values scaled down, for that step, to where this sum is 1, so
/// it never blows up.
/// </summary>
public sealed class SpringJoint : Behaviour
{
    public RigidBody? connectedBody;
    public Vector3 anchor;
    public Vector3 connectedAnchor;
    /// <summary>When on, the connected anchor is set from where the anchor lies when the joint starts.</summary>
    public bool autoConfigureConnectedAnchor = true;
    [NonNegative] public float spring = 10f;
    [NonNegative] public float damper = 0.2f;

    // Which connected body the anchor was configured for (null: the world).
    private RigidBody? configuredFor;
    private bool configured;

    protected internal override void OnEnabled() => World.Physics.AddJoint(this);

    protected internal override void OnDisabled() => World.Physics.RemoveJoint(this);

    /// <summary>The anchor's world position.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>The connected anchor's world position.</summary>
    public Vector3 WorldConnectedAnchor =>
        connectedBody.IsAlive() ? connectedBody.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    internal void Apply(float dt)
    {
        var own = RigidBody.OnObject(Object);
        if (own?.Sim is null) return;
        var other = connectedBody;
        if (other is not null && !other.IsAlive()) return; // its body is gone: the spring holds nothing
        if (autoConfigureConnectedAnchor && (!configured || !ReferenceEquals(configuredFor, other)))
        {
            var w = WorldAnchor;
            connectedAnchor = other is null ? w : other.Transform.InverseTransformPoint(w);
        }
        configured = true;
        configuredFor = other;

        var a = WorldAnchor;
        var b = WorldConnectedAnchor;
        var va = PointVelocity(own, a);
        var vb = other is null ? Vector3.Zero : PointVelocity(other, b);
        float k = spring, c = damper;
        var stretch = Mathx.Normalise(a - b);
        var slide = Mathx.Normalise(va - vb);
        float kFree = InverseMassAlong(own, a, stretch) + InverseMassAlong(other, b, stretch);
        float cFree = InverseMassAlong(own, a, slide) + InverseMassAlong(other, b, slide);
        float load = dt * dt * MathF.Abs(k) * kFree + 2f * dt * MathF.Abs(c) * cFree;
        if (load > 1f)
        {
            float scale = 1f / load;
            k *= scale;
            c *= scale;
        }
        var f = -k * (a - b) - c * (va - vb);
        var impulse = f * dt;
        if (!own.kinematic) own.Sim.ApplyImpulse(impulse, a);
        var os = other?.Sim;
        if (os is not null && !other!.kinematic) os.ApplyImpulse(-impulse, b);
    }

    /// <summary>The inverse mass the body shows at a point along a direction of length 1, turning included.</summary>
    private static float InverseMassAlong(RigidBody? body, Vector3 point, Vector3 n)
    {
        if (body is null || body.kinematic || body.Sim is null || n == Vector3.Zero) return 0f;
        ref var d = ref body.Sim.Data;
        var m = d.InverseMassVector;
        var i = d.InverseInertiaWorld;
        var t = Vector3.Cross(point - (Vector3)d.Position, n);
        var it = new Vector3(
            i.M11 * t.X + i.M12 * t.Y + i.M13 * t.Z,
            i.M12 * t.X + i.M22 * t.Y + i.M23 * t.Z,
            i.M13 * t.X + i.M23 * t.Y + i.M33 * t.Z);
        return n.X * n.X * m.X + n.Y * n.Y * m.Y + n.Z * n.Z * m.Z + Vector3.Dot(t, it);
    }

    private static Vector3 PointVelocity(RigidBody body, Vector3 point) =>
        body.Velocity + Vector3.Cross(body.AngularVelocity, point - body.Position);
}
