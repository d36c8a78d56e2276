/*
 * Keeps a rigid body's pose in its transform and its velocities in two fields, beside a physics
 * world whose step is empty, so neither velocity nor gravity changes a pose here.
 */
using System.Numerics;

namespace Strangers.Engine;

// Placeholder bodies until the Jitter2 adapter lands.
public sealed partial class RigidBody
{
    /// <summary>
    /// Position and rotation go straight through to the transform, so no second copy can drift from
    /// it.
    /// </summary>
    private Vector3 GetPosition() => Transform.Position;
    private void SetPosition(Vector3 p) => Transform.Position = p;
    private Quaternion GetRotation() => Transform.Rotation;
    private void SetRotation(Quaternion q) => Transform.Rotation = q;
    private Vector3 velocity, angularVelocity;
    private Vector3 GetVelocity() => velocity;
    private void SetVelocity(Vector3 v) => velocity = v;
    private Vector3 GetAngularVelocity() => angularVelocity;
    private void SetAngularVelocity(Vector3 v) => angularVelocity = v;
    private void AddForceCore(Vector3 force, Vector3? at) => throw new NotImplementedException();
}

public sealed partial class SpringJoint { }

/// <summary>The rigid-body simulation of a world.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world) { }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        // An out parameter must be assigned before returning; callers go by the false result.
        hit = default;
        return false;
    }

    internal void Step(float dt) { }
}
