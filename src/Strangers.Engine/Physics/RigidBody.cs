using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Strangers.Engine.Physics;

/// <summary>
/// A rigid body in the simulation, shaped by the <see cref="Collider"/> on its object. The object's
/// transform is the body's pose: writing the transform moves the body, and after each physics step
/// the body's pose is copied back to the transform. The body rotates about the object's origin.
/// Deactivating the object or disabling the body takes it out of the simulation (it comes back at
/// rest); changed values take effect at the next physics step. Bodies never fall asleep.
/// </summary>
public sealed class RigidBody : Behaviour, IPoseListener
{
    [Positive] public float mass = 1f;
    /// <summary>Loss of linear velocity per second (see <see cref="PhysicsWorld"/> for the formula).</summary>
    [NonNegative] public float drag;
    /// <summary>Loss of angular velocity per second.</summary>
    [NonNegative] public float angularDrag = 0.05f;
    /// <summary>Keeps the body upright: it moves freely but turns only about world y.</summary>
    public bool upright;
    /// <summary>Moved only by game code, never by forces or contacts.</summary>
    public bool kinematic;
    public bool useGravity = true;

    private const float MinMass = 1e-3f;

    private JBody? sim;
    private RigidBodyShape? builtShape;
    private Collider? shapeSource;
    private ShapeKey builtKey;
    private bool hasShape;
    private float appliedMass;
    private bool appliedUpright, appliedKinematic;
    private bool leaving;

    // The transform pose last exchanged with the simulation, to tell game code's writes apart.
    private Vector3 syncedPosition;
    private Quaternion syncedRotation = Quaternion.Identity;

    // The simulation's pose as the step began, and whether the step changed it.
    private Vector3 startPosition;
    private Quaternion startRotation;
    private bool moved;

    private Vector3 force;
    // Made with the first force at a point (most bodies never get one).
    private List<(Vector3 Force, Vector3 Point)>? pointForces;
    // Velocities set while out of the simulation, taken along when the body enters it.
    private Vector3 pendingVelocity, pendingAngularVelocity;

    /// <summary>The body's physics position (the same as its transform's world position).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public Vector3 Velocity
    {
        get => sim is null ? pendingVelocity : sim.Velocity;
        set { if (sim is null) pendingVelocity = value; else sim.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => sim is null ? pendingAngularVelocity : sim.AngularVelocity;
        set { if (sim is null) pendingAngularVelocity = value; else sim.AngularVelocity = value; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// The pose just before the last physics step (game code's writes included), for drawing between
    /// steps: lerp from it to the current pose by the clock's interpolation alpha.
    /// </summary>
    public Vector3 PreviousPosition { get; internal set; }
    public Quaternion PreviousRotation { get; internal set; } = Quaternion.Identity;

    /// <summary>A body that moved farther than this in one physics step jumped (a teleport): it is drawn where it is.</summary>
    public const float TeleportDistance = 1f;

    /// <summary>Where to draw the body this frame: <see cref="GetDrawPose(float, out Vector3, out Quaternion)"/> at the clock's interpolation alpha.</summary>
    public void GetDrawPose(out Vector3 position, out Quaternion rotation) => GetDrawPose(World.Time.InterpolationAlpha, out position, out rotation);

    /// <summary>
    /// The render interpolation rule, the one every drawn thing follows: a moving body is drawn
    /// between its pose before the last physics step and its pose now, <paramref name="alpha"/> of
    /// the way (the frame's time lies that far between the last step and the next, so motion looks
    /// smooth at any frame rate). Drawn where it is: before the first step, at alpha 1, and when it
    /// jumped farther than <see cref="TeleportDistance"/> in the step.
    /// </summary>
    public void GetDrawPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
        Vector3 previous = PreviousPosition;
        if (alpha >= 1f || World.Time.PhysicsStepCount == 0) return;
        if (Vector3.DistanceSquared(previous, position) > TeleportDistance * TeleportDistance) return;
        position = Vector3.Lerp(previous, position, alpha);
        rotation = Quaternion.Normalize(Quaternion.Slerp(PreviousRotation, rotation, alpha));
    }

    /// <summary>Is the body in the simulation now (enabled on an active object)?</summary>
    public bool IsSimulated => sim is not null;

    /// <summary>The collider that shapes this body, if any.</summary>
    public Collider? Collider => hasShape ? shapeSource : null;

    /// <summary>
    /// A continuous force for the current physics step: forces added during a step change the
    /// velocity by F / mass × step length in that same step's simulation, then clear. A body out of
    /// the simulation ignores forces.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (sim is not null) this.force += force;
    }

    /// <summary>The sum of the forces added so far this step (not those at points); what the step will apply.</summary>
    public Vector3 PendingForce => force;

    /// <summary>A continuous force applied at a world point (it may also turn the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (sim is not null) (pointForces ??= new()).Add((force, worldPoint));
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        World.Physics.AddBody(this);
        GetBehaviour<Collider>()?.Refresh();
    }

    protected internal override void OnDisabled() => World.Physics.RemoveBody(this);

    protected internal override void OnDestroyed()
    {
        leaving = true;
        // A collider left behind becomes a fixed part of the world.
        GetBehaviour<Collider>()?.Refresh();
    }

    /// <summary>The body on an object (one being destroyed counts as none).</summary>
    internal static RigidBody? OnObject(SceneObject o)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RigidBody b && !b.IsDestroyed && !b.leaving) return b;
        return null;
    }

    internal JBody? Sim => sim;

    internal void CreateSimBody(Jitter2.World world)
    {
        var b = world.CreateRigidBody();
        b.Tag = this;
        b.Damping = (0f, 0f);
        sim = b;
        hasShape = false;
        shapeSource = null;
        appliedMass = -1f;
        appliedKinematic = appliedUpright = false;
        syncedPosition = Transform.Position;
        syncedRotation = Transform.Rotation;
        b.Position = syncedPosition;
        b.Orientation = syncedRotation;
        PreviousPosition = syncedPosition;
        PreviousRotation = syncedRotation;
        Sync();
        b.Velocity = pendingVelocity;
        b.AngularVelocity = pendingAngularVelocity;
        Transform.PoseListener = this;
    }

    internal void DestroySimBody()
    {
        if (sim is null) return;
        sim.World.Remove(sim);
        sim = null;
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
        force = Vector3.Zero;
        pointForces?.Clear();
        if (ReferenceEquals(Transform.PoseListener, this)) Transform.PoseListener = null;
    }

    /// <summary>The collider on the object was added, removed, enabled or disabled.</summary>
    internal void ShapeChanged()
    {
        if (sim is not null) SyncShape();
    }

    // ---- per step -------------------------------------------------------------------------------

    /// <summary>Takes up changed values and a transform moved by other means (a moved parent).</summary>
    internal void Sync()
    {
        var b = sim!;
        SyncShape();
        if (shapeSource is not null && hasShape) shapeSource.ApplyMaterial(b);

        float m = mass >= MinMass ? mass : MinMass;
        if (m != appliedMass)
        {
            appliedMass = m;
            b.SetMassInertia(m);
        }
        if (kinematic != appliedKinematic)
        {
            appliedKinematic = kinematic;
            b.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }
        if (upright != appliedUpright)
        {
            appliedUpright = upright;
            b.AllowedMotion = upright ? MotionAxes.Linear | MotionAxes.AngularY : MotionAxes.All;
        }
        PushPose();
    }

    private void SyncShape()
    {
        var b = sim!;
        var c = GetBehaviour<Collider>();
        if (c is not null && !c.ShapeAvailable) c = null;
        if (c is null)
        {
            if (hasShape) { b.ClearShapes(MassInertiaUpdateMode.Preserve); hasShape = false; builtShape = null; appliedMass = -1f; }
            shapeSource = null;
            return;
        }
        var key = ShapeKey.Of(c);
        if (hasShape && ReferenceEquals(c, shapeSource) && key == builtKey) return;
        if (hasShape) b.ClearShapes(MassInertiaUpdateMode.Preserve);
        builtShape = PhysicsShapes.Build(key, c);
        b.AddShape(builtShape, MassInertiaUpdateMode.Preserve);
        hasShape = true;
        shapeSource = c;
        builtKey = key;
        appliedMass = -1f; // inertia follows the new shape
    }

    /// <summary>Before the solver: remembers the pose, then applies forces, gravity and drag.</summary>
    internal void BeginStep(float dt, Vector3 gravity)
    {
        var b = sim!;
        PreviousPosition = syncedPosition;
        PreviousRotation = syncedRotation;
        startPosition = b.Position;
        startRotation = b.Orientation;
        if (b.MotionType == MotionType.Dynamic)
        {
            if (force != Vector3.Zero) b.ApplyImpulse(force * dt);
            if (pointForces is not null)
            {
                for (int i = 0; i < pointForces.Count; i++)
                {
                    var (f, p) = pointForces[i];
                    b.ApplyImpulse(f * dt, p);
                }
            }
            if (useGravity) b.Velocity += (Jitter2.LinearMath.JVector)(gravity * dt);
            float d = drag > 0f ? drag : 0f;
            float ad = angularDrag > 0f ? angularDrag : 0f;
            if (d > 0f) b.Velocity *= 1f / (1f + d * dt);
            if (ad > 0f) b.AngularVelocity *= 1f / (1f + ad * dt);
        }
        force = Vector3.Zero;
        if (pointForces is { Count: > 0 }) pointForces.Clear();
    }

    /// <summary>
    /// After the solver: a pose the simulation changed goes to the transform. A body the step left
    /// where it was (a kinematic body without velocity, say) leaves its transform alone, so one
    /// carried by a moving parent follows it.
    /// </summary>
    internal bool WritePose()
    {
        var b = sim!;
        Vector3 p = b.Position;
        Quaternion q = b.Orientation;
        if (p == startPosition && q == startRotation) return moved = false;
        Transform.SetPoseFromBody(p, q);
        return moved = true;
    }

    /// <summary>
    /// Writes a moved body's pose again once every parent body has taken its own. Only a body under a
    /// body that moved needs it: any other parent is where it was when the pose was first written.
    /// </summary>
    internal void RewritePose()
    {
        if (moved && UnderMovedBody()) Transform.SetPoseFromBody(sim!.Position, sim.Orientation);
    }

    /// <summary>Whether this body hangs under another body, or its transform or one above it is posed on demand.</summary>
    internal bool HangsOnOthers()
    {
        if (Transform.PosedBy is not null) return true;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.PoseListener is RigidBody || t.PosedBy is not null) return true;
        return false;
    }

    private bool UnderMovedBody()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.PoseListener is RigidBody b && b.moved) return true;
        return false;
    }

    internal void RecordPose()
    {
        if (!moved) return;
        syncedPosition = Transform.Position;
        syncedRotation = Transform.Rotation;
    }

    /// <summary>
    /// Counts the times game code has written the body's own transform (a move or a turn; not the
    /// simulation's own motion): while it is unchanged and no parent has moved, the body's pose reads
    /// as it did.
    /// </summary>
    public long PoseWrites { get; private set; }

    /// <summary>The group whose tally also counts this body's pose writes, if any (one at a time).</summary>
    public PoseWriteTally? WriteTally { get; set; }

    void IPoseListener.PoseWritten()
    {
        PoseWrites++;
        if (WriteTally is { } tally) tally.Count++;
        PushPose();
    }

    private void PushPose()
    {
        if (sim is null) return;
        var p = Transform.Position;
        var q = Transform.Rotation;
        bool moved = p != syncedPosition, turned = q != syncedRotation;
        if (!moved && !turned) return;
        syncedPosition = p;
        syncedRotation = q;
        if (moved)
        {
            World.Physics.BodyMoves++;
            // A body put somewhere else starts its contacts afresh.
            if (turned) sim.Data.Orientation = q;
            sim.Position = p;
        }
        else
        {
            Turn(q);
        }
        // Contact friction would otherwise leave an upright body spinning after game code turns it.
        if (turned && upright) sim.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
    }

    /// <summary>
    /// Turns the body where it stands, keeping its contacts, as a turn made by the solver itself
    /// would (Jitter2's orientation setter drops them, and rebuilding them every step costs more than
    /// the step). The world inertia and the broad phase follow the new orientation.
    /// </summary>
    private void Turn(Quaternion q)
    {
        var b = sim!;
        b.Data.Orientation = q;
        if (appliedMass > 0f) b.SetMassInertia(b.InverseInertia, 1f / appliedMass, setAsInverse: true);
        if (builtShape is not null)
        {
            var tree = b.World.DynamicTree;
            float dt = World.Physics.LastStepLength;
            builtShape.UpdateWorldBoundingBox(dt);
            // Pairs are found from each shape's enlarged box in the tree; only a shape that leaves it needs re-inserting.
            if (!tree.Nodes[((IDynamicTreeProxy)builtShape).NodePtr].ExpandedBox.Contains(builtShape.WorldBoundingBox)) tree.Update(builtShape, dt);
        }
        if (!b.IsActive) b.SetActivationState(true);
    }
}
