using System.Numerics;

namespace Strangers.Engine;

/// <summary>
/// A rigid body in the simulation, shaped by the <see cref="Collider"/> on its object. The object's
/// transform is the body's pose: writing the transform moves the body, and after each physics step
/// the body's pose is copied back to the transform.
/// </summary>
public sealed partial class RigidBody : Behaviour
{
    public float mass = 1f;
    /// <summary>Loss of linear velocity per second (see <see cref="PhysicsWorld"/> for the formula).</summary>
    public float drag;
    /// <summary>Loss of angular velocity per second.</summary>
    public float angularDrag = 0.05f;
    /// <summary>Keeps the body upright: it moves freely but turns only about world y.</summary>
    public bool upright;
    /// <summary>Moved only by game code, never by forces or contacts.</summary>
    public bool kinematic;
    public bool useGravity = true;

    /// <summary>The body's physics position (the same as its transform's world position).</summary>
    public Vector3 Position { get => GetPosition(); set => SetPosition(value); }
    public Quaternion Rotation { get => GetRotation(); set => SetRotation(value); }
    public Vector3 Velocity { get => GetVelocity(); set => SetVelocity(value); }
    public Vector3 AngularVelocity { get => GetAngularVelocity(); set => SetAngularVelocity(value); }
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The pose at the physics step before the last one, for drawing between steps.</summary>
    public Vector3 PreviousPosition { get; internal set; }
    public Quaternion PreviousRotation { get; internal set; } = Quaternion.Identity;

    /// <summary>
    /// A continuous force for the current physics step: forces added during a step change the
    /// velocity by F / mass × step length in that same step's simulation, then clear.
    /// </summary>
    public void AddForce(Vector3 force) => AddForceCore(force, null);

    /// <summary>A continuous force applied at a world point (it may also turn the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => AddForceCore(force, worldPoint);
}
