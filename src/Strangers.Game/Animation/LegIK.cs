using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Makes a character's legs walk under its rigid body. Each foot stays planted until it falls too
/// far from its goal (a point ahead of its leg root, leading by the root's recent speed), is twisted
/// too far against the body's facing, or is left stretched out to the side or behind; then that
/// foot lifts, swings to its goal and lands, with a footstep when the audio limiter allows. One
/// foot is in the air at a time, and the body target rises with it. This behaviour only moves the
/// foot targets and the body target's height; the rig bends the legs to follow them.
/// A character that has come to rest settles: with <see cref="settleDistance"/> above 0, once both
/// roots move slower than <see cref="settleSpeed"/>, a foot left farther than that from its goal
/// takes one last step (the farther foot first), so he ends standing with his feet side by side.
/// </summary>
public sealed class LegIK : Behaviour
{
    /// <summary>Draw a debug line when the left leg starts a step.</summary>
    public bool debugRays;
    public RigidBody? body;
    /// <summary>Footstep emitter, found at "PhysicsBody/Audio" below this object's parent when created.</summary>
    public AudioEmitter? footstepEmitter;
    public float audioPriority;
    public Transform? bodyTarget;
    public Transform? leftTarget;
    public Transform? rightTarget;
    public Transform? leftRoot;
    public Transform? rightRoot;
    /// <summary>World height of the ground the feet are planted on.</summary>
    public float floorHeight;
    /// <summary>A foot at least this far from its root counts as stretched.</summary>
    public float legLength;
    /// <summary>Distance from its goal at which a foot steps; also the unit of the catch-up speed-up.</summary>
    public float minStepDistance;
    /// <summary>The same distance for the leg that landed last.</summary>
    public float minDoubleStepDistance;
    /// <summary>Longest lead of a foot goal ahead of its root.</summary>
    public float maxStepRadius;
    /// <summary>Step speed per unit of root speed.</summary>
    public float stepVelocityScale;
    public float minStepSpeed;
    /// <summary>Lead of the foot goal per unit of root speed, seconds.</summary>
    public float velocityFactor;
    /// <summary>Lift of the foot's aim point during the first half of a step.</summary>
    public float stepHeight;
    /// <summary>Share of the stepping foot's lift passed on to the body target.</summary>
    public float bodyStepHeightScale;
    /// <summary>Largest allowed angle, degrees, between a foot's forward and the body's forward.</summary>
    public float maxFootTwistAngle;
    /// <summary>Goal of the stepping foot, recomputed every frame.</summary>
    public Vector3 targetPosition;
    /// <summary>The axis, in each foot target's own frame, that points forward for that foot.</summary>
    public Vector3 targetForwardLeft;
    public Vector3 targetForwardRight;
    /// <summary>At rest a foot at least this far from its goal takes a settling step; 0 never settles.</summary>
    public float settleDistance;
    /// <summary>Both roots slower than this (metres per second) count as at rest.</summary>
    public float settleSpeed = 0.25f;

    private const int QueueLength = 10;
    private const float OverreachAngle = 60f;
    private const float OverreachCosine = 0.5f;

    private Transform? steppingLegTarget;
    private Transform? lastSteppedLeg;
    // What a physics step reads and writes, declared together so it lies together: the roots'
    // last positions and mean velocities, then each leg's history (its counts and sum ahead of
    // its samples), kept in the behaviour itself.
    private Vector3 lastLeftPosition;
    private Vector3 lastRightPosition;
    private Vector3 averageVelocityLeft;
    private Vector3 averageVelocityRight;
    private VelocityHistory velocityQueueLeft = new(QueueLength);
    private VelocityHistory velocityQueueRight = new(QueueLength);
    private Vector3 stepStartPosition;
    private float bodyTargetLocalHeight;
    private Quaternion leftFootLocalRotation = Quaternion.Identity;
    private Quaternion rightFootLocalRotation = Quaternion.Identity;
    private float stepSpeed;
    // The twist limit the cosine below was worked out for.
    private float twistLimit = float.NaN, twistLimitCosine;

    /// <summary>The foot target in the air, or null while both are planted.</summary>
    public Transform? SteppingLeg => steppingLegTarget.OrNone();

    /// <summary>The foot target that landed last, or null.</summary>
    public Transform? LastSteppedLeg => lastSteppedLeg.OrNone();

    /// <summary>Where the stepping foot was when its step began.</summary>
    public Vector3 StepStartPosition => stepStartPosition;

    public int LeftQueueCount => velocityQueueLeft.Count;
    public int RightQueueCount => velocityQueueRight.Count;
    public Vector3 AverageVelocityLeft => averageVelocityLeft;

    protected override void OnCreated()
    {
        var parent = Object.Parent;
        footstepEmitter = parent?.Find("PhysicsBody/Audio")?.GetBehaviour<AudioEmitter>();
        if (footstepEmitter is null) World.Log.Write(parent?.Name ?? Object.Name);
    }

    protected override void OnStart()
    {
        if (!AllSet()) return;
        bodyTargetLocalHeight = bodyTarget!.LocalPosition.Y;
        lastLeftPosition = leftRoot!.Position;
        lastRightPosition = rightRoot!.Position;
        Quaternion inverseBody = Quaternion.Inverse(body!.Transform.Rotation);
        leftFootLocalRotation = inverseBody * leftTarget!.Rotation;
        rightFootLocalRotation = inverseBody * rightTarget!.Rotation;
        leftTarget.Position = leftTarget.Position.withY(floorHeight);
        rightTarget!.Position = rightTarget.Position.withY(floorHeight);
    }

    protected override void OnPhysicsStep()
    {
        if (!leftRoot.IsAlive() || !rightRoot.IsAlive()) return;
        float dt = World.Time.FixedDeltaTime;
        Vector3 left = leftRoot.Position;
        UpdateAverageVelocity((left - lastLeftPosition) / dt, ref velocityQueueLeft, ref averageVelocityLeft);
        lastLeftPosition = left;
        Vector3 right = rightRoot.Position;
        UpdateAverageVelocity((right - lastRightPosition) / dt, ref velocityQueueRight, ref averageVelocityRight);
        lastRightPosition = right;
    }

    protected override void OnFrame()
    {
        if (!AllSet()) return;
        if (!steppingLegTarget.IsAlive())
        {
            steppingLegTarget = null;
            ChooseLeg();
        }
        if (steppingLegTarget.IsAlive()) MoveSteppingFoot(World.Time.FrameDuration);
    }

    /// <summary>The goal of a foot whose leg root is at <paramref name="rootPosition"/> and moves with <paramref name="averageVelocity"/>.</summary>
    public Vector3 GetTargetPosition(Vector3 rootPosition, Vector3 averageVelocity)
    {
        float s = averageVelocity.Length();
        if (s > 0f)
        {
            float lead = MathF.Min(s * velocityFactor, maxStepRadius);
            Vector3 d = averageVelocity / s;
            return new Vector3(rootPosition.X + lead * d.X, floorHeight + lead * d.Y, rootPosition.Z + lead * d.Z);
        }
        return new Vector3(rootPosition.X, floorHeight, rootPosition.Z);
    }

    /// <summary>Adds one sample to a leg's history (keeping the latest 10) and takes the mean.</summary>
    public void UpdateAverageVelocity(Vector3 currentVelocity, ref VelocityHistory velocityQueue, ref Vector3 averageVelocity)
    {
        velocityQueue.Add(currentVelocity);
        averageVelocity = velocityQueue.Mean;
    }

    /// <summary>Moves the character and its feet at once; the body keeps its height.</summary>
    public void Teleport(Vector3 targetPosition, Quaternion rotation)
    {
        if (!AllSet()) return;
        body!.Position = new Vector3(targetPosition.X, body.Position.Y, targetPosition.Z);
        body.Rotation = rotation;
        Quaternion bodyRotation = body.Transform.Rotation;
        leftTarget!.Rotation = bodyRotation * leftFootLocalRotation;
        rightTarget!.Rotation = bodyRotation * rightFootLocalRotation;
        leftTarget.Position = leftRoot!.Position.withY(floorHeight);
        rightTarget.Position = rightRoot!.Position.withY(floorHeight);
        lastLeftPosition = leftRoot.Position;
        lastRightPosition = rightRoot.Position;
        velocityQueueLeft.Clear();
        velocityQueueRight.Clear();
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        CrowdManager.Instance(World)?.BodiesMoved();
    }

    private bool AllSet() =>
        body.IsAlive() && bodyTarget.IsAlive() && leftTarget.IsAlive() && rightTarget.IsAlive()
        && leftRoot.IsAlive() && rightRoot.IsAlive();

    private void ChooseLeg()
    {
        Vector3 bodyPosition = body!.Position;
        Vector3 bodyForward = body.Transform.Forward;
        bool leftNeeds = NeedsStep(leftTarget!, leftRoot!, averageVelocityLeft, targetForwardLeft, bodyPosition, bodyForward, out bool leftTwisted, out bool leftOverreach);
        bool rightNeeds = NeedsStep(rightTarget!, rightRoot!, averageVelocityRight, targetForwardRight, bodyPosition, bodyForward, out _, out _);

        Transform? chosen = null;
        if (leftNeeds && (!rightNeeds || !lastSteppedLeg.IsSame(leftTarget))) chosen = leftTarget;
        else if (rightNeeds) chosen = rightTarget;
        chosen ??= SettlingFoot();
        if (chosen is null) return;

        steppingLegTarget = chosen;
        stepStartPosition = chosen.Position;
        if (ReferenceEquals(chosen, leftTarget) && debugRays)
        {
            Color color = leftOverreach ? Color.Green : leftTwisted ? Color.Blue : Color.Red;
            World.Debug.DrawLine(chosen.Position, chosen.Position + Vector3.UnitY, color, 99f);
        }
    }

    /// <summary>At rest, the foot (the farther one) that is at least <see cref="settleDistance"/> from its goal; else none.</summary>
    private Transform? SettlingFoot()
    {
        if (!(settleDistance > 0f)) return null;
        if (averageVelocityLeft.Length() >= settleSpeed || averageVelocityRight.Length() >= settleSpeed) return null;
        float left = FlatDistance(leftTarget!.Position, GetTargetPosition(leftRoot!.Position, averageVelocityLeft));
        float right = FlatDistance(rightTarget!.Position, GetTargetPosition(rightRoot!.Position, averageVelocityRight));
        if (left < settleDistance && right < settleDistance) return null;
        return left >= right ? leftTarget : rightTarget;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private bool NeedsStep(Transform foot, Transform root, Vector3 averageVelocity, Vector3 forwardAxis,
        Vector3 bodyPosition, Vector3 bodyForward, out bool twisted, out bool overreach)
    {
        Vector3 footPosition = foot.Position;
        Vector3 rootPosition = root.Position;
        if (maxFootTwistAngle != twistLimit) (twistLimit, twistLimitCosine) = (maxFootTwistAngle, MathF.Cos(maxFootTwistAngle * Mathx.Deg2Rad));
        twisted = AngleAbove(bodyForward, Mathx.Flat(Vector3.Transform(forwardAxis, foot.Rotation)), twistLimit, twistLimitCosine);
        Vector3 goal = GetTargetPosition(rootPosition, averageVelocity);
        overreach = AngleAbove(Mathx.Flat(footPosition - bodyPosition), bodyForward, OverreachAngle, OverreachCosine)
            && Vector3.Distance(footPosition, rootPosition) >= legLength;
        float threshold = lastSteppedLeg.IsSame(foot) ? minDoubleStepDistance : minStepDistance;
        bool far = Vector3.Distance(footPosition, goal) >= threshold;
        return twisted || overreach || far;
    }

    /// <summary>
    /// Whether <see cref="Mathx.Angle"/> between <paramref name="a"/> and <paramref name="b"/> is
    /// above <paramref name="degrees"/>, whose cosine is about <paramref name="cosine"/>: the angle
    /// itself is worked out only when its cosine lies too near the limit's to tell.
    /// </summary>
    private static bool AngleAbove(Vector3 a, Vector3 b, float degrees, float cosine)
    {
        const float Margin = 1e-4f;
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f > degrees;
        float c = Mathx.Clamp(Vector3.Dot(a, b) / d, -1f, 1f);
        if (c < cosine - Margin) return true;
        if (c > cosine + Margin) return false;
        return Mathx.Angle(a, b) > degrees;
    }

    private void MoveSteppingFoot(float dt)
    {
        Transform foot = steppingLegTarget!;
        bool left = ReferenceEquals(foot, leftTarget);
        Transform root = left ? leftRoot! : rightRoot!;
        Vector3 averageVelocity = left ? averageVelocityLeft : averageVelocityRight;

        stepSpeed = MathF.Max(averageVelocity.Length() * stepVelocityScale, minStepSpeed);
        targetPosition = GetTargetPosition(root.Position, averageVelocity);
        // The foot turns with the body as it moves; its position does not depend on its own turn, so
        // both are written together below.
        Quaternion rotation = body!.Transform.Rotation * (left ? leftFootLocalRotation : rightFootLocalRotation);

        Vector3 p = foot.Position;
        Vector3 flat = new(p.X, floorHeight, p.Z);
        float remaining = Vector3.Distance(flat, targetPosition);
        if (remaining <= stepSpeed * dt)
        {
            targetPosition.Y = floorHeight;
            SetBodyTargetHeight(bodyTargetLocalHeight);
            foot.SetPositionAndRotation(targetPosition, rotation);
            lastSteppedLeg = foot;
            steppingLegTarget = null;
            if (footstepEmitter.IsAlive())
            {
                var police = AudioPolice.Instance(World);
                if (police is not null && police.RequestAudio(Object, audioPriority)) footstepEmitter.Play();
            }
            return;
        }

        float fromStart = Vector3.Distance(flat, stepStartPosition);
        targetPosition.Y = fromStart < remaining ? floorHeight + stepHeight : floorHeight;
        float speedUp = MathF.Max(remaining / minStepDistance, 1f);
        Vector3 moved = Mathx.MoveTowards(p, targetPosition, speedUp * stepSpeed * dt);
        foot.SetPositionAndRotation(moved, rotation);
        SetBodyTargetHeight(bodyTargetLocalHeight + (moved.Y - floorHeight) * bodyStepHeightScale);
    }

    private void SetBodyTargetHeight(float height)
    {
        Vector3 local = bodyTarget!.LocalPosition;
        bodyTarget.LocalPosition = new Vector3(local.X, height, local.Z);
    }
}
