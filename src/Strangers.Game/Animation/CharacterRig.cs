using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Turns a character's goal points into a drawn person every frame, in two steps. <see cref="Solve"/>
/// bends two-bone legs from the hips (carried by the body, raised with the body target) to the foot
/// targets and two-bone arms from the shoulders to the hand targets, turns the head with the neck,
/// writes the solved elbow and hand bones (what handshakes read) and leaves the rest in
/// <see cref="Pose"/>; then <see cref="RigDrawing"/> emits the body, head, eyes, cap and blob shadows
/// from that pose to the frame's draw buffer. Poses carried by the body are solved between the last
/// two physics steps. Walking cues come from each leg's swing phase: a free hand swings against the
/// opposite foot, the swinging hip drops, the shoulders counter-twist and the toes roll. It never
/// moves a goal point and never touches the physics.
/// </summary>
public sealed class CharacterRig : Behaviour
{
    public RigidBody? body;
    /// <summary>The legs whose foot targets, roots, body target and floor this rig follows.</summary>
    public LegIK? legs;
    /// <summary>The neck bone (its position carries the head, its rotation turns it).</summary>
    public Transform? neck;
    public Transform? leftShoulder, rightShoulder;
    /// <summary>Bones written by the rig: elbows and hands (each hand under its elbow).</summary>
    public Transform? leftElbow, rightElbow, leftHand, rightHand;
    /// <summary>What each arm reaches for: the right hand's target and the left (off) hand's.</summary>
    public Transform? handTarget, offhandTarget;
    /// <summary>Rest points of the hands; a hand within reach of its rest point counts as free and swings.</summary>
    public Transform? handRest, offhandRest;

    public Color shirtColor = new(0.85f, 0.35f, 0.30f);
    public Color skinColor = new(0.93f, 0.76f, 0.62f);
    public Color capColor = new(0.22f, 0.22f, 0.26f);
    public Color shoeColor = new(0.18f, 0.17f, 0.17f);
    public Color eyeColor = new(0.08f, 0.07f, 0.07f);

    public float thighLength = 0.3f;
    public float shinLength = 0.3f;
    public float upperArmLength = 0.26f;
    public float forearmLength = 0.24f;
    /// <summary>Height of the ankle above its foot target.</summary>
    public float ankleHeight = 0.08f;
    public float legRadius = 0.065f;
    public float armRadius = 0.05f;
    public float handRadius = 0.08f;
    public float headRadius = 0.22f;
    /// <summary>Height of the head's centre above the neck bone.</summary>
    public float headHeight = 0.25f;
    /// <summary>How far a free hand swings per metre of the opposite foot's lead.</summary>
    public float armSwing = 0.6f;
    /// <summary>Drop of the swinging side's hip at mid-step, metres.</summary>
    public float hipDrop = 0.035f;
    /// <summary>Toe roll at lift-off and before landing, degrees.</summary>
    public float toeRoll = 25f;
    /// <summary>Shoulder counter-twist per metre of the feet's fore–aft spread, degrees.</summary>
    public float shoulderTwist = 30f;

    private const float FreeHandDistance = 0.06f;

    private Quaternion neckToHead = Quaternion.Identity;
    private float bodyTargetRest;
    private Vector3 leftKneeBend = Vector3.UnitZ, rightKneeBend = Vector3.UnitZ;
    private Vector3 leftElbowBend = -Vector3.UnitY, rightElbowBend = -Vector3.UnitY;
    private bool started;

    /// <summary>This frame's solved pose (written by <see cref="Solve"/>, read by the drawing).</summary>
    public RigPose Pose { get; } = new();

    // The drawn body pose this frame, and the current physics pose it is taken from.
    private Vector3 drawPosition, poseInverseOffset;
    private Quaternion drawRotation = Quaternion.Identity, poseInverse = Quaternion.Identity;

    protected override void OnStart()
    {
        if (legs.IsAlive() && legs.bodyTarget.IsAlive()) bodyTargetRest = legs.bodyTarget.LocalPosition.Y;
        if (neck.IsAlive() && body.IsAlive()) neckToHead = Quaternion.Inverse(neck.Rotation) * body.Transform.Rotation;
        started = true;
    }

    protected override void OnFrame()
    {
        if (Solve()) RigDrawing.Draw(this, Pose, World.Rendering.Draw);
    }

    /// <summary>
    /// Solves this frame's pose from the goal points: legs from the hips to the foot targets, the
    /// torso, arms from the shoulders to the hand targets (writing the elbow and hand bones) and the
    /// head on the neck. It draws nothing; false (and the pose left as it was) while the legs' goal
    /// points are missing.
    /// </summary>
    public bool Solve()
    {
        if (!started || !body.IsAlive() || !legs.IsAlive()) return false;
        var l = legs;
        if (!l.leftTarget.IsAlive() || !l.rightTarget.IsAlive() || !l.leftRoot.IsAlive() || !l.rightRoot.IsAlive()) return false;
        var pose = Pose;

        SetDrawPose();
        Quaternion bodyRotation = drawRotation;
        Vector3 up = Vector3.UnitY;
        Vector3 forward = Mathx.Flat(Vector3.Transform(Vector3.UnitZ, bodyRotation));
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 right = Vector3.Cross(up, forward); // +x for a body facing +z
        float bob = l.bodyTarget.IsAlive() ? l.bodyTarget.LocalPosition.Y - bodyTargetRest : 0f;
        pose.BodyPosition = drawPosition;
        pose.BodyRotation = bodyRotation;
        pose.Forward = forward;
        pose.Right = right;
        pose.Floor = l.floorHeight;

        Vector3 leftFoot = l.leftTarget.Position, rightFoot = l.rightTarget.Position;
        float leftPhase = SwingPhase(l, l.leftTarget), rightPhase = SwingPhase(l, l.rightTarget);
        float leftLift = MathF.Sin(leftPhase * MathF.PI), rightLift = MathF.Sin(rightPhase * MathF.PI);

        // Pelvis: raised with the body target, the swinging hip dropped, shifted over the standing foot.
        Vector3 leftHip = Carry(l.leftRoot.Position) + up * (bob - leftLift * hipDrop);
        Vector3 rightHip = Carry(l.rightRoot.Position) + up * (bob - rightLift * hipDrop);
        Vector3 shift = right * ((leftLift - rightLift) * hipDrop * 0.5f);
        leftHip += shift;
        rightHip += shift;

        SolveLeg(ref pose.LeftLeg, leftHip, leftFoot, l.leftTarget, l.targetForwardLeft, -right, forward, leftPhase, leftLift, ref leftKneeBend);
        SolveLeg(ref pose.RightLeg, rightHip, rightFoot, l.rightTarget, l.targetForwardRight, right, forward, rightPhase, rightLift, ref rightKneeBend);

        // Torso from the pelvis to the chest.
        Vector3 pelvis = (leftHip + rightHip) * 0.5f;
        float leftLead = Vector3.Dot(Mathx.Flat(leftFoot - l.leftRoot.Position), forward);
        float rightLead = Vector3.Dot(Mathx.Flat(rightFoot - l.rightRoot.Position), forward);
        float twist = Math.Clamp((rightLead - leftLead) * shoulderTwist, -12f, 12f);
        pose.ChestRotation = Mathx.AngleAxis(twist, up) * bodyRotation;
        pose.Pelvis = pelvis;
        pose.Chest = pelvis + up * 0.42f;
        pose.TorsoCentre = (pelvis + pose.Chest) * 0.5f + up * 0.02f;

        // Arms: each hand reaches for its target; a free hand swings against the opposite foot.
        pose.HasArms = rightShoulder.IsAlive() && leftShoulder.IsAlive();
        if (pose.HasArms)
        {
            Vector3 rs = TwistAbout(Carry(rightShoulder!.Position), pelvis, twist) + up * bob;
            Vector3 ls = TwistAbout(Carry(leftShoulder!.Position), pelvis, twist) + up * bob;
            SolveArm(ref pose.RightArm, rs, handTarget, handRest, rightElbow, rightHand, leftLead, right, forward, ref rightElbowBend, bob);
            SolveArm(ref pose.LeftArm, ls, offhandTarget, offhandRest, leftElbow, leftHand, rightLead, -right, forward, ref leftElbowBend, bob);
        }

        // Head on the neck: the neck's yaw turns it, upright.
        pose.HasHead = neck.IsAlive();
        if (pose.HasHead)
        {
            Vector3 neckBase = Carry(neck!.Position) + up * bob;
            Quaternion head = neck.Rotation * neckToHead;
            Vector3 headForward = Mathx.Flat(Vector3.Transform(Vector3.UnitZ, head));
            pose.HeadRotation = headForward.LengthSquared() > 1e-8f ? Mathx.LookRotation(headForward, up) : bodyRotation;
            pose.HeadCentre = neckBase + up * headHeight;
        }
        pose.Solved = true;
        return true;
    }

    /// <summary>0 while the foot is planted, rising to 1 from lift-off to landing.</summary>
    private static float SwingPhase(LegIK l, Transform foot)
    {
        if (!ReferenceEquals(l.SteppingLeg, foot)) return 0f;
        Vector3 p = Mathx.Flat(foot.Position);
        float done = Vector3.Distance(p, Mathx.Flat(l.StepStartPosition));
        float left = Vector3.Distance(p, Mathx.Flat(l.targetPosition));
        float total = done + left;
        return total > 1e-6f ? done / total : 0f;
    }

    /// <summary>The body pose to draw (the engine's interpolation rule) and the current physics pose's inverse.</summary>
    private void SetDrawPose()
    {
        var b = body!;
        b.GetDrawPose(out drawPosition, out drawRotation);
        poseInverse = Quaternion.Inverse(b.Transform.Rotation);
        poseInverseOffset = b.Position;
    }

    /// <summary>A point carried by the body, moved from the current physics pose to the drawn pose.</summary>
    private Vector3 Carry(Vector3 p) => drawPosition + Vector3.Transform(Vector3.Transform(p - poseInverseOffset, poseInverse), drawRotation);

    private static Vector3 TwistAbout(Vector3 p, Vector3 centre, float degrees)
    {
        if (degrees == 0f) return p;
        return centre + Vector3.Transform(p - centre, Mathx.AngleAxis(degrees, Vector3.UnitY));
    }

    private void SolveLeg(ref LegPose leg, Vector3 hip, Vector3 footTarget, Transform foot, Vector3 footForwardAxis,
        Vector3 side, Vector3 forward, float phase, float lift, ref Vector3 bend)
    {
        Vector3 ankleGoal = footTarget + Vector3.UnitY * ankleHeight;
        Vector3 pole = forward + side * 0.2f;
        LimbSolver.Solve(hip, ankleGoal, thighLength, shinLength, pole, ref bend, out var knee, out var ankle);

        // The foot points along the target's forward axis; its toes roll down at lift-off and up before landing.
        Vector3 toward = Mathx.Flat(Vector3.Transform(footForwardAxis, foot.Rotation));
        toward = toward.LengthSquared() > 1e-8f ? Vector3.Normalize(toward) : forward;
        float roll = toeRoll * MathF.Sin(phase * MathF.Tau);
        Vector3 footSide = Vector3.Cross(Vector3.UnitY, toward);
        Vector3 along = Vector3.Transform(toward, Mathx.AngleAxis(roll, footSide));
        Vector3 heel = ankle - along * 0.04f - Vector3.UnitY * 0.025f;
        leg.Hip = hip;
        leg.Knee = knee;
        leg.Ankle = ankle;
        leg.Heel = heel;
        leg.Toe = heel + along * 0.17f;
        leg.Foot = footTarget;
        leg.Lift = lift;
    }

    private void SolveArm(ref ArmPose arm, Vector3 shoulder, Transform? target, Transform? rest, Transform? elbowBone, Transform? handBone,
        float oppositeLead, Vector3 side, Vector3 forward, ref Vector3 bend, float bob)
    {
        Vector3 goal;
        if (target.IsAlive())
        {
            goal = Carry(target.Position);
            if (rest.IsAlive() && Vector3.Distance(target.Position, rest.Position) < FreeHandDistance)
                goal += forward * (oppositeLead * armSwing) + Vector3.UnitY * bob;
        }
        else if (rest.IsAlive()) goal = Carry(rest.Position) + Vector3.UnitY * bob;
        else goal = shoulder - Vector3.UnitY * (upperArmLength + forearmLength) * 0.9f;

        Vector3 pole = Mathx.Normalise(-0.6f * Vector3.UnitY - 0.6f * forward + 0.4f * side);
        LimbSolver.Solve(shoulder, goal, upperArmLength, forearmLength, pole, ref bend, out var elbow, out var wrist);
        Vector3 forearm = wrist - elbow;
        Vector3 hand = wrist + Mathx.Normalise(forearm) * handRadius * 0.6f;
        arm.Shoulder = shoulder;
        arm.Elbow = elbow;
        arm.Wrist = wrist;
        arm.Hand = hand;

        // The bones follow the solved arm, so hand offsets and forearm directions match what is seen.
        if (elbowBone.IsAlive()) elbowBone.Position = elbow;
        if (handBone.IsAlive())
        {
            Quaternion q = Mathx.LookRotation(forearm, Vector3.UnitY);
            handBone.SetPositionAndRotation(hand, q);
        }
    }
}
