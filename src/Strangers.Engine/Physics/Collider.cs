using System.Numerics;

namespace Strangers.Engine;

/// <summary>Collision shapes. Capsules and cylinders stand along local y.</summary>
public enum ColliderShape { Box, Sphere, Capsule, Cylinder }

/// <summary>
/// The collision shape of an object. With a <see cref="RigidBody"/> on the same object it is that
/// body's shape; without one it is a fixed part of the world (floors, walls).
/// </summary>
public sealed class Collider : Behaviour
{
    public ColliderShape shape = ColliderShape.Box;
    /// <summary>Box size (full extents).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Sphere, capsule and cylinder radius.</summary>
    public float radius = 0.5f;
    /// <summary>Capsule and cylinder height, end to end.</summary>
    public float height = 2f;
    /// <summary>Offset of the shape from the object's origin, in its local frame.</summary>
    public Vector3 center;
    /// <summary>Friction coefficient; between two bodies the larger one counts.</summary>
    public float friction = 0.5f;
    public float restitution;
}
