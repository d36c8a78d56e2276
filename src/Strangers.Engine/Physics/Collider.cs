using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Strangers.Engine.Physics;

/// <summary>Collision shapes. Capsules and cylinders stand along local y.</summary>
public enum ColliderShape { Box, Sphere, Capsule, Cylinder }

/// <summary>
/// The collision shape of an object. With a <see cref="RigidBody"/> on the same object it is that
/// body's shape (a body takes the first collider on its object); without one it is a fixed part of
/// the world (floors, walls). Sizes are scaled by the object's world scale. Changed values take
/// effect at the next physics step or ray cast.
/// </summary>
public sealed class Collider : Behaviour, IPoseListener
{
    public ColliderShape shape = ColliderShape.Box;
    /// <summary>Box size (full extents).</summary>
    [Positive] public Vector3 size = Vector3.One;
    /// <summary>Sphere, capsule and cylinder radius.</summary>
    [Positive] public float radius = 0.5f;
    /// <summary>Capsule and cylinder height, end to end.</summary>
    [Positive] public float height = 2f;
    /// <summary>Offset of the shape from the object's origin, in its local frame.</summary>
    public Vector3 center;
    /// <summary>Friction coefficient; between two bodies the larger one counts.</summary>
    [NonNegative] public float friction = 0.5f;
    [Within(0, 1)] public float restitution;

    // The fixed body while this collider stands alone.
    private JBody? fixedBody;
    private ShapeKey builtKey;
    private Vector3 syncedPosition;
    private Quaternion syncedRotation;
    private bool leaving;

    /// <summary>Is this collider a fixed part of the world (no rigid body on its object)?</summary>
    public bool IsStatic => fixedBody is not null;

    /// <summary>Can a body on this object take its shape from this collider?</summary>
    internal bool ShapeAvailable => Enabled && !leaving && !IsDestroyed;

    protected internal override void OnEnabled() => Refresh();

    protected internal override void OnDisabled() => Refresh();

    protected internal override void OnDestroyed()
    {
        leaving = true;
        Refresh();
    }

    /// <summary>Re-decides whether this collider shapes a body or stands alone as a fixed part of the world.</summary>
    internal void Refresh()
    {
        var body = RigidBody.OnObject(Object);
        bool standAlone = body is null && IsLiveEnabled && !leaving;
        if (standAlone && fixedBody is null) World.Physics.AddStatic(this);
        else if (!standAlone && fixedBody is not null) World.Physics.RemoveStatic(this);
        body?.ShapeChanged();
    }

    internal void CreateFixedBody(Jitter2.World sim)
    {
        var b = sim.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Tag = this;
        fixedBody = b;
        builtKey = ShapeKey.Of(this);
        b.AddShape(PhysicsShapes.Build(builtKey, this), MassInertiaUpdateMode.Preserve);
        ApplyMaterial(b);
        syncedPosition = Transform.Position;
        syncedRotation = Transform.Rotation;
        b.Position = syncedPosition;
        b.Orientation = syncedRotation;
        Transform.PoseListener = this;
    }

    internal void DestroyFixedBody()
    {
        if (fixedBody is null) return;
        fixedBody.World.Remove(fixedBody);
        fixedBody = null;
        if (ReferenceEquals(Transform.PoseListener, this)) Transform.PoseListener = null;
    }

    /// <summary>Takes up changed values and a moved transform (a parent may have moved it).</summary>
    internal void SyncFixedBody()
    {
        if (fixedBody is null) return;
        var key = ShapeKey.Of(this);
        if (key != builtKey)
        {
            builtKey = key;
            fixedBody.ClearShapes(MassInertiaUpdateMode.Preserve);
            fixedBody.AddShape(PhysicsShapes.Build(key, this), MassInertiaUpdateMode.Preserve);
        }
        ApplyMaterial(fixedBody);
        PushPose();
    }

    internal void ApplyMaterial(JBody b)
    {
        float f = friction >= 0f ? friction : 0f;
        float r = Mathx.Clamp01(restitution);
        if (b.Friction != f) b.Friction = f;
        if (b.Restitution != r) b.Restitution = r;
    }

    void IPoseListener.PoseWritten() => PushPose();

    private void PushPose()
    {
        if (fixedBody is null) return;
        var p = Transform.Position;
        var q = Transform.Rotation;
        if (p != syncedPosition) { syncedPosition = p; fixedBody.Position = p; }
        if (q != syncedRotation) { syncedRotation = q; fixedBody.Orientation = q; }
    }
}
