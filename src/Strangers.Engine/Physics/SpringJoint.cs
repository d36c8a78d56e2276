using System.Numerics;

namespace Strangers.Engine;

/// <summary>
/// A spring added to a body's object at run time: it pulls <see cref="anchor"/> (in the local space
/// of this body's object) towards <see cref="connectedAnchor"/> (in the local space of the connected
/// body's object, or in world space with no connected body) with rest length 0, a spring and a damper. Each step, before
/// the solver, F = −spring × (a − b) − damper × (va − vb) acts on this body at a, and −F on the
/// connected body at b, as impulses F × dt (a, b the two anchors in the world, va, vb their velocities).
/// </summary>
public sealed class SpringJoint : Behaviour
{
    public RigidBody? connectedBody;
    public Vector3 anchor;
    public Vector3 connectedAnchor;
    /// <summary>When on, the connected anchor is set from where the anchor lies when the joint starts.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public float spring = 10f;
    public float damper = 0.2f;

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
        var f = -spring * (a - b) - damper * (va - vb);
        var impulse = f * dt;
        if (!own.kinematic) own.Sim.ApplyImpulse(impulse, a);
        var os = other?.Sim;
        if (os is not null && !other!.kinematic) os.ApplyImpulse(-impulse, b);
    }

    private static Vector3 PointVelocity(RigidBody body, Vector3 point) =>
        body.Velocity + Vector3.Cross(body.AngularVelocity, point - body.Position);
}
