using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Turns a character's goal points into a drawn person every frame. It bends two-bone legs from
/// the hips (carried by the body, raised with the body target) to the foot targets and two-bone
/// arms from the shoulders to the hand targets, writes the solved elbow and hand bones, and emits
/// the body, head, eyes, cap and blob shadows to the frame's draw buffer. Poses carried by the body
/// are drawn between the last two physics steps. Walking cues come from each leg's swing phase:
/// a free hand swings against the opposite foot, the swinging hip drops, the shoulders counter-twist
/// and the toes roll. It never moves a goal point and never touches the physics.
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
        if (!started || !body.IsAlive() || !legs.IsAlive()) return;
        var l = legs;
        if (!l.leftTarget.IsAlive() || !l.rightTarget.IsAlive() || !l.leftRoot.IsAlive() || !l.rightRoot.IsAlive()) return;
        var draw = World.Rendering.Draw;

        SetDrawPose();
        Quaternion bodyRotation = drawRotation;
        Vector3 up = Vector3.UnitY;
        Vector3 forward = Mathx.Flat(Vector3.Transform(Vector3.UnitZ, bodyRotation));
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 right = Vector3.Cross(up, forward); // +x for a body facing +z
        float floor = l.floorHeight;
        float bob = l.bodyTarget.IsAlive() ? l.bodyTarget.LocalPosition.Y - bodyTargetRest : 0f;

        Vector3 leftFoot = l.leftTarget.Position, rightFoot = l.rightTarget.Position;
        float leftPhase = SwingPhase(l, l.leftTarget), rightPhase = SwingPhase(l, l.rightTarget);
        float leftLift = MathF.Sin(leftPhase * MathF.PI), rightLift = MathF.Sin(rightPhase * MathF.PI);

        // Pelvis: raised with the body target, the swinging hip dropped, shifted over the standing foot.
        Vector3 leftHip = Carry(l.leftRoot.Position) + up * (bob - leftLift * hipDrop);
        Vector3 rightHip = Carry(l.rightRoot.Position) + up * (bob - rightLift * hipDrop);
        Vector3 shift = right * ((leftLift - rightLift) * hipDrop * 0.5f);
        leftHip += shift;
        rightHip += shift;

        Color limb = shirtColor.Scaled(0.45f).WithAlpha(1f);
        Color sleeve = shirtColor.Scaled(0.8f).WithAlpha(1f);
        DrawLeg(draw, leftHip, leftFoot, l.leftTarget, l.targetForwardLeft, -right, forward, leftPhase, ref leftKneeBend, limb);
        DrawLeg(draw, rightHip, rightFoot, l.rightTarget, l.targetForwardRight, right, forward, rightPhase, ref rightKneeBend, limb);

        // Torso from the pelvis to the chest.
        Vector3 pelvis = (leftHip + rightHip) * 0.5f;
        float leftLead = Vector3.Dot(Mathx.Flat(leftFoot - l.leftRoot.Position), forward);
        float rightLead = Vector3.Dot(Mathx.Flat(rightFoot - l.rightRoot.Position), forward);
        float twist = Math.Clamp((rightLead - leftLead) * shoulderTwist, -12f, 12f);
        Quaternion chestRotation = Mathx.AngleAxis(twist, up) * bodyRotation;
        Vector3 chest = pelvis + up * 0.42f;
        Vector3 torsoCentre = (pelvis + chest) * 0.5f + up * 0.02f;
        draw.Add(Shape.Sphere, Matrix4x4.CreateScale(0.36f, 0.24f, 0.28f) * Matrix4x4.CreateFromQuaternion(bodyRotation) * Matrix4x4.CreateTranslation(pelvis + up * 0.03f), limb);
        draw.Add(Shape.Capsule, Matrix4x4.CreateScale(0.4f, 0.27f, 0.3f) * Matrix4x4.CreateFromQuaternion(chestRotation) * Matrix4x4.CreateTranslation(torsoCentre), shirtColor);

        // Arms: each hand reaches for its target; a free hand swings against the opposite foot.
        if (rightShoulder.IsAlive() && leftShoulder.IsAlive())
        {
            Vector3 rs = TwistAbout(Carry(rightShoulder.Position), pelvis, twist) + up * bob;
            Vector3 ls = TwistAbout(Carry(leftShoulder.Position), pelvis, twist) + up * bob;
            DrawArm(draw, rs, handTarget, handRest, rightElbow, rightHand, leftLead, right, forward, ref rightElbowBend, sleeve, bob);
            DrawArm(draw, ls, offhandTarget, offhandRest, leftElbow, leftHand, rightLead, -right, forward, ref leftElbowBend, sleeve, bob);
        }

        // Head on the neck: the neck's yaw turns it; eyes and a cap brim show where it looks.
        if (neck.IsAlive())
        {
            Vector3 neckBase = Carry(neck.Position) + up * bob;
            Quaternion head = neck.Rotation * neckToHead;
            Vector3 headForward = Mathx.Flat(Vector3.Transform(Vector3.UnitZ, head));
            head = headForward.LengthSquared() > 1e-8f ? Mathx.LookRotation(headForward, up) : bodyRotation;
            Vector3 centre = neckBase + up * headHeight;
            draw.Cylinder(chest - up * 0.02f, centre, 0.075f, skinColor);
            draw.Sphere(centre, headRadius, skinColor);
            float r = headRadius;
            draw.Sphere(centre + Vector3.Transform(new Vector3(-0.38f * r, 0.12f * r, 0.9f * r), head), 0.16f * r, eyeColor);
            draw.Sphere(centre + Vector3.Transform(new Vector3(0.38f * r, 0.12f * r, 0.9f * r), head), 0.16f * r, eyeColor);
            Matrix4x4 headMatrix = Matrix4x4.CreateFromQuaternion(head) * Matrix4x4.CreateTranslation(centre);
            draw.Add(Shape.Sphere, Matrix4x4.CreateScale(2.1f * r, 1.25f * r, 2.1f * r) * Matrix4x4.CreateTranslation(0f, 0.42f * r, -0.04f * r) * headMatrix, capColor);
            draw.Add(Shape.Box, Matrix4x4.CreateScale(1.3f * r, 0.12f * r, 0.9f * r) * Matrix4x4.CreateTranslation(0f, 0.45f * r, 0.95f * r) * headMatrix, capColor);
        }

        // Blob shadows under the body and each foot.
        draw.Shadow(new Vector3(drawPosition.X, floor, drawPosition.Z), 0.34f, 0.3f);
        draw.Shadow(new Vector3(leftFoot.X, floor, leftFoot.Z), 0.12f * (1f - 0.5f * leftLift), 0.35f);
        draw.Shadow(new Vector3(rightFoot.X, floor, rightFoot.Z), 0.12f * (1f - 0.5f * rightLift), 0.35f);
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

    private void DrawLeg(DrawBuffer draw, Vector3 hip, Vector3 footTarget, Transform foot, Vector3 footForwardAxis,
        Vector3 side, Vector3 forward, float phase, ref Vector3 bend, Color limb)
    {
        Vector3 ankleGoal = footTarget + Vector3.UnitY * ankleHeight;
        Vector3 pole = forward + side * 0.2f;
        LimbSolver.Solve(hip, ankleGoal, thighLength, shinLength, pole, ref bend, out var knee, out var ankle);
        draw.Cylinder(hip, knee, legRadius, limb);
        draw.Sphere(knee, legRadius, limb);
        draw.Cylinder(knee, ankle, legRadius * 0.9f, limb);

        // The foot points along the target's forward axis; its toes roll down at lift-off and up before landing.
        Vector3 toward = Mathx.Flat(Vector3.Transform(footForwardAxis, foot.Rotation));
        toward = toward.LengthSquared() > 1e-8f ? Vector3.Normalize(toward) : forward;
        float roll = toeRoll * MathF.Sin(phase * MathF.Tau);
        Vector3 footSide = Vector3.Cross(Vector3.UnitY, toward);
        Vector3 along = Vector3.Transform(toward, Mathx.AngleAxis(roll, footSide));
        Vector3 heel = ankle - along * 0.04f - Vector3.UnitY * 0.025f;
        Vector3 toe = heel + along * 0.17f;
        Quaternion q = DrawBuffer.FromTo(Vector3.UnitY, Vector3.Normalize(toe - heel));
        draw.Add(Shape.Capsule, Matrix4x4.CreateScale(0.11f, 0.1f, 0.12f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation((heel + toe) * 0.5f), shoeColor);
    }

    private void DrawArm(DrawBuffer draw, Vector3 shoulder, Transform? target, Transform? rest, Transform? elbowBone, Transform? handBone,
        float oppositeLead, Vector3 side, Vector3 forward, ref Vector3 bend, Color sleeve, float bob)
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
        draw.Sphere(shoulder, armRadius * 1.2f, sleeve);
        draw.Cylinder(shoulder, elbow, armRadius, sleeve);
        draw.Sphere(elbow, armRadius, sleeve);
        draw.Cylinder(elbow, wrist, armRadius * 0.9f, skinColor);
        Vector3 forearm = wrist - elbow;
        Vector3 hand = wrist + Mathx.Normalise(forearm) * handRadius * 0.6f;
        draw.Sphere(hand, handRadius, skinColor);

        // The bones follow the drawn arm, so hand offsets and forearm directions match what is seen.
        if (elbowBone.IsAlive()) elbowBone.Position = elbow;
        if (handBone.IsAlive())
        {
            Quaternion q = Mathx.LookRotation(forearm, Vector3.UnitY);
            handBone.SetPositionAndRotation(hand, q);
        }
    }
}
