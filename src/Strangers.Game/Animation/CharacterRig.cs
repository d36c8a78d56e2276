using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Turns a character's goal points into a drawn person, in two steps. Every frame <see cref="Solve"/>
/// places the hips (carried by the body, raised with the body target) and the shoulders, bends
/// two-bone arms from the shoulders to the hand targets, keeps what the elbow and hand bones (what
/// handshakes read) are written from, and writes the drawn bounds; the bones themselves are written
/// when something reads them (they are posed on demand, see <see cref="IPoseOnDemand"/>), to the
/// numbers writing them at the solve gives. Then, only when a host draws the frame, the rest of
/// <see cref="Pose"/> is solved from the same frame's values (two-bone legs from the hips to the foot
/// targets, the shoes, the torso and the head on the neck) and <see cref="RigDrawing"/> emits the body,
/// head, eyes, cap and blob shadows to the frame's draw buffer. Poses carried by the body are solved
/// between the last two physics steps. Walking cues come from each leg's swing phase: a free hand
/// swings against the opposite foot, the swinging hip drops, the shoulders counter-twist and the toes
/// roll. It never moves a goal point and never touches the physics.
/// </summary>
public sealed class CharacterRig : Behaviour, IParallelFrame, IParallelDraw, IPoseOnDemand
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
    /// <summary>How much taller a character at rest stands (knees nearly straight), metres.</summary>
    public float standTall = 0.055f;
    /// <summary>Rise and fall of the chest while breathing at rest, metres, and breaths per second.</summary>
    public float breathDepth = 0.006f;
    public float breathRate = 0.25f;
    /// <summary>
    /// The farthest the upper body leans (about the pelvis, degrees) and a shoulder reaches forward
    /// (metres) to bring a reaching hand to a goal beyond the arm's length.
    /// </summary>
    public float maxReachLean = 16f;
    public float shoulderReach = 0.08f;

    private const float FreeHandDistance = 0.06f;
    /// <summary>Share of the arm's length beyond which a reaching hand is helped by the lean and the shoulder.</summary>
    private const float EasyReach = 0.95f;
    /// <summary>Body speed (metres per second) at which a character no longer counts as at rest.</summary>
    private const float RestSpeed = 0.6f;
    /// <summary>The straightest a standing leg is drawn at rest, as a share of its length.</summary>
    private const float RestStraightness = 0.965f;

    private Quaternion neckToHead = Quaternion.Identity;
    private float bodyTargetRest;
    // The knees' last bend, kept from one drawn frame to the next. It only counts when a knee's hint
    // lies along the leg (a leg lying flat); frames nobody draws (headless, paused) leave it
    // as last seen, so the first frame drawn again bends the knee the way it was last drawn.
    private Vector3 leftKneeBend = Vector3.UnitZ, rightKneeBend = Vector3.UnitZ;
    // What the drawing finishes the pose from, besides the pose itself: each leg's swing phase,
    // the shoulders' twist, the upper body's lean and the body's bob, as solved this frame.
    private float leftPhase, rightPhase, solvedBob;
    private Quaternion chestTurn = Quaternion.Identity, upperBodyLean = Quaternion.Identity;
    private Vector3 leftElbowBend = -Vector3.UnitY, rightElbowBend = -Vector3.UnitY;
    private bool started;
    private float restAmount;
    private DrawnBounds? bounds;
    /// <summary>A sphere of this radius round the body's centre holds the whole drawn person.</summary>
    private const float BoundsRadius = 0.95f;
    /// <summary>How high the body stands above the floor (its shadows go down with it when it falls).</summary>
    private float standingHeight = 0.75f;
    private float breathPhase;

    /// <summary>
    /// This frame's solved pose, read by the drawing: its body, hips, pelvis and arms written by
    /// <see cref="Solve"/>, its legs, shoes, torso and head when the frame is drawn.
    /// </summary>
    public RigPose Pose { get; } = new();

    // The drawn body pose this frame, and the current physics pose it is taken from.
    private Vector3 drawPosition, poseInverseOffset;
    private Quaternion drawRotation = Quaternion.Identity, poseInverse = Quaternion.Identity;

    protected override void OnStart()
    {
        if (legs.IsAlive() && legs.bodyTarget.IsAlive()) bodyTargetRest = legs.bodyTarget.LocalPosition.Y;
        if (legs.IsAlive() && body.IsAlive()) standingHeight = body.Position.Y - legs.floorHeight;
        if (neck.IsAlive() && body.IsAlive()) neckToHead = Quaternion.Inverse(neck.Rotation) * body.Transform.Rotation;
        // What the rig draws is reported visible and invisible through bounds on its own object.
        bounds = GetBehaviour<DrawnBounds>() ?? Object.AddBehaviour<DrawnBounds>();
        bounds.center = body.IsAlive() ? body.Position : Transform.Position;
        bounds.radius = BoundsRadius;
        // Each character breathes in its own time.
        breathPhase = World.Random.Range(0f, 1f);
        drawn.Spares = World.Rendering.Spares;
        started = true;
    }

    // The frame's drawing, made from the solved pose when a host draws, and added to the world's in
    // order; room for the 22 shapes and 3 shadows of a character drawn near, and a little more.
    private readonly DrawBuffer drawn = new(capacity: 24, shadowCapacity: 4);
    private long solvedFrame = -1;
    // Whether the bounds the solve writes were there when it began.
    private bool hasBounds;

    // The elbow and hand bones are written when something reads them, not when they are solved:
    // each solve keeps what the writes need (the arms' joints, and the frame each shoulder
    // stood in), and the first read or write of a bone after it writes them as they would have been
    // written then. A frame nobody reads the bones of writes none of them.
    private int bonesSolved, bonesWritten;
    private readonly Lock bonesGate = new();
    private ArmBones rightBones, leftBones;
    // Whether the bones hang so that they can be written later, as found at a count of the world's
    // transform layout changes (the bones are not looked at again while it stays).
    private bool bonesKeepable;
    private int bonesCheckedAt = -1;

    /// <summary>One arm's bones and its pose as last solved, and what its shoulder stood in then.</summary>
    private struct ArmBones
    {
        public Transform Shoulder, Elbow, Hand;
        // Kept apart from the rig's pose, which the next solve overwrites before it looks at the bones.
        public ArmPose Arm;
        public LocalPose ShoulderLocal;
        public WorldFrame? ShoulderParent;
    }

    /// <summary>Rigs solve together, after the heads have turned.</summary>
    int IParallelFrame.ParallelPass => 1;

    /// <summary>
    /// Solves the pose, keeps what the elbow and hand bones are written from (the character's own,
    /// which nothing else reads while the rigs solve) and writes the rig's own drawn bounds; nothing
    /// of other objects is written (the bones, once taken on, are written when read).
    /// </summary>
    void IParallelFrame.RunParallel()
    {
        if (!SolvePose(out var bodyFrame)) return;
        solvedFrame = World.Time.FrameCount;
        KeepBones(bodyFrame);
        // Seen by the cameras like any drawn thing: a sphere round the whole person.
        if (hasBounds)
        {
            bounds!.center = Pose.BodyPosition + Vector3.UnitY * 0.05f;
            bounds.radius = BoundsRadius;
        }
    }

    // The transforms the last solve reached through the body and the legs, kept for the hint before
    // the next (they are only fetched from, never read: the solve looks each up again).
    private Transform? lastBodyTransform, lastBodyParent, lastLeftFoot, lastRightFoot, lastLeftRoot, lastRightRoot, lastBodyTarget;

    // About how many bytes of each object the solve reads or writes, from its start (a hint's
    // reach: too few or too many fetch less or more than is read, and change nothing else).
    private const int RigBytes = 960, PoseBytes = 400, BoundsBytes = 64, BodyBytes = 288, LegsBytes = 608, TransformBytes = 192;

    /// <summary>
    /// Starts fetching what the next solve reads: the rig's own fields, its pose, bounds, body and
    /// legs, and the transforms it reads, found as the last solve found them.
    /// </summary>
    void IParallelFrame.PrefetchParallel()
    {
        Prefetch.Object(this, RigBytes);
        Prefetch.Object(Pose, PoseBytes);
        Prefetch.Object(bounds, BoundsBytes);
        Prefetch.Object(body, BodyBytes);
        Prefetch.Object(legs, LegsBytes);
        Prefetch.Object(lastBodyTransform, TransformBytes);
        Prefetch.Object(lastBodyParent, TransformBytes);
        Prefetch.Object(lastLeftFoot, TransformBytes);
        Prefetch.Object(lastRightFoot, TransformBytes);
        Prefetch.Object(lastLeftRoot, TransformBytes);
        Prefetch.Object(lastRightRoot, TransformBytes);
        Prefetch.Object(lastBodyTarget, TransformBytes);
        Prefetch.Object(rightShoulder, TransformBytes);
        Prefetch.Object(leftShoulder, TransformBytes);
        Prefetch.Object(handTarget, TransformBytes);
        Prefetch.Object(offhandTarget, TransformBytes);
        Prefetch.Object(handRest, TransformBytes);
        Prefetch.Object(offhandRest, TransformBytes);
    }

    /// <summary>The shapes of the pose solved this frame (none for a rig that has not solved one).</summary>
    void IParallelDraw.PrepareDraw()
    {
        drawn.Clear();
        if (solvedFrame != World.Time.FrameCount) return;
        FinishPose();
        RigDrawing.Draw(this, Pose, drawn, RigDrawing.IsFar(World, Pose.BodyPosition));
    }

    void IParallelDraw.AppendDrawn(DrawBuffer into) => into.Append(drawn);

    // The drawing's arrays go to a character made later.
    protected override void OnDestroyed() => drawn.Release();

    /// <summary>
    /// Solves this frame's pose from the goal points as far as anything but the drawing reads it: the
    /// body, hips and pelvis, and the arms from the shoulders to the hand targets (the elbow and hand
    /// bones follow, written when next read). The legs, torso and head are solved when the frame is drawn. It draws nothing;
    /// false (and the pose left as it was) while the legs' goal points are missing.
    /// </summary>
    public bool Solve()
    {
        if (!SolvePose(out var bodyFrame)) return false;
        KeepBones(bodyFrame);
        return true;
    }

    /// <summary>
    /// The elbow and hand bones follow the solved arms, so hand offsets and forearm directions match
    /// what is seen. Bones hung as a character's are (each hand under its elbow, each elbow under its
    /// shoulder, none passing its writes on to physics) are written when next read; others at once.
    /// <paramref name="bodyFrame"/> is the body's world frame the solve read.
    /// </summary>
    private void KeepBones(in WorldFrame bodyFrame)
    {
        var pose = Pose;
        if (!pose.HasArms) return;
        // Bones other than the ones owed (the rig's bones or shoulders were changed) get what they are owed first.
        bool same = ReferenceEquals(rightBones.Hand, rightHand) && ReferenceEquals(leftBones.Hand, leftHand)
            && ReferenceEquals(rightBones.Elbow, rightElbow) && ReferenceEquals(leftBones.Elbow, leftElbow)
            && ReferenceEquals(rightBones.Shoulder, rightShoulder) && ReferenceEquals(leftBones.Shoulder, leftShoulder);
        if (!same) ((IPoseOnDemand)this).EnsurePosed();
        int layout = World.TransformLayoutChanges;
        if (!same || layout != bonesCheckedAt)
        {
            bonesKeepable = Keepable(rightShoulder!, rightElbow, rightHand) && Keepable(leftShoulder!, leftElbow, leftHand);
            bonesCheckedAt = layout;
            if (bonesKeepable)
            {
                // Taken on: from now on a read or write of a bone asks this rig first.
                TakeOn(ref rightBones, rightShoulder!, rightElbow!, rightHand!);
                TakeOn(ref leftBones, leftShoulder!, leftElbow!, leftHand!);
            }
        }
        if (bonesKeepable)
        {
            // Shoulders hung under the body stand in the frame the solve read (nothing has moved since,
            // unless bones owed were written just now).
            var under = same ? body!.Transform : null;
            Keep(ref rightBones, pose.RightArm, under, bodyFrame);
            Keep(ref leftBones, pose.LeftArm, under, bodyFrame);
            bonesSolved++;
            return;
        }
        ((IPoseOnDemand)this).EnsurePosed();
        rightBones = leftBones = default;
        if (rightElbow.IsAlive()) rightElbow.Position = pose.RightArm.Elbow;
        if (rightHand.IsAlive()) rightHand.SetPositionAndRotation(pose.RightArm.Hand, HandRotation(pose.RightArm));
        if (leftElbow.IsAlive()) leftElbow.Position = pose.LeftArm.Elbow;
        if (leftHand.IsAlive()) leftHand.SetPositionAndRotation(pose.LeftArm.Hand, HandRotation(pose.LeftArm));
    }

    private bool Keepable(Transform shoulder, Transform? elbow, Transform? hand) =>
        elbow.IsAlive() && hand.IsAlive() && ReferenceEquals(elbow.Parent, shoulder) && ReferenceEquals(hand.Parent, elbow)
        && !elbow.IsWatched && !hand.IsWatched && Ours(elbow) && Ours(hand) && !ReferenceEquals(shoulder.Parent?.PosedBy, this);

    /// <summary>Whether a bone is posed by this rig or by nothing on demand.</summary>
    private bool Ours(Transform bone) => bone.PosedBy is null || ReferenceEquals(bone.PosedBy, this);

    private void TakeOn(ref ArmBones bones, Transform shoulder, Transform elbow, Transform hand)
    {
        if (!ReferenceEquals(elbow.PosedBy, this)) elbow.PosedBy = this;
        if (!ReferenceEquals(hand.PosedBy, this)) hand.PosedBy = this;
        (bones.Shoulder, bones.Elbow, bones.Hand) = (shoulder, elbow, hand);
    }

    /// <summary>
    /// What an arm's bones are written from: the arm as solved and the frame its shoulder stands in
    /// now (<paramref name="parentFrame"/> for a shoulder under <paramref name="parent"/>).
    /// </summary>
    private static void Keep(ref ArmBones bones, in ArmPose arm, Transform? parent, in WorldFrame parentFrame)
    {
        bones.Arm = arm;
        var shoulder = bones.Shoulder;
        bones.ShoulderLocal = shoulder.Local;
        var hungFrom = shoulder.Parent;
        bones.ShoulderParent = hungFrom is not null && ReferenceEquals(hungFrom, parent) ? parentFrame : hungFrom?.WorldFrame;
    }

    /// <summary>Writes the bones last solved, if they are not written yet, as they would have been written when solved.</summary>
    void IPoseOnDemand.EnsurePosed()
    {
        if (Volatile.Read(ref bonesWritten) == bonesSolved) return;
        lock (bonesGate)
        {
            if (bonesWritten == bonesSolved) return;
            WriteArm(rightBones);
            WriteArm(leftBones);
            Volatile.Write(ref bonesWritten, bonesSolved);
        }
    }

    /// <summary>An arm's elbow and hand bones written under its shoulder as it stood when solved.</summary>
    private static void WriteArm(in ArmBones bones)
    {
        ref readonly var arm = ref bones.Arm;
        var shoulder = WorldFrame.Of(bones.ShoulderLocal, bones.ShoulderParent);
        bones.Elbow.SetPositionUnder(shoulder, arm.Elbow);
        bones.Hand.SetPositionAndRotationUnder(bones.Elbow.FrameUnder(shoulder), arm.Hand, HandRotation(arm));
    }

    /// <summary>A hand bone points along its forearm.</summary>
    private static Quaternion HandRotation(in ArmPose arm) => Mathx.LookRotation(arm.Wrist - arm.Elbow, Vector3.UnitY);

    /// <summary>As <see cref="Solve"/>, writing nothing but the rig's own fields and <see cref="Pose"/>.</summary>
    private bool SolvePose(out WorldFrame bodyFrame)
    {
        bodyFrame = default;
        if (!started) return false;
        // What the solve reads was fetched as the rig before this one solved (see PrefetchParallel).
        bool hasBody = body.IsAlive(), hasLegs = legs.IsAlive();
        bool hasArms = rightShoulder.IsAlive() & leftShoulder.IsAlive();
        var rightAim = handTarget.IsAlive() ? handTarget : null;
        var leftAim = offhandTarget.IsAlive() ? offhandTarget : null;
        var rightRest = handRest.IsAlive() ? handRest : null;
        var leftRest = offhandRest.IsAlive() ? offhandRest : null;
        hasBounds = bounds.IsAlive();
        if (!hasBody || !hasLegs) return false;
        var l = legs!;
        if (!(l.leftTarget.IsAlive() & l.rightTarget.IsAlive() & l.leftRoot.IsAlive() & l.rightRoot.IsAlive())) return false;
        Transform leftTarget = l.leftTarget!, rightTarget = l.rightTarget!;
        bool hasBodyTarget = l.bodyTarget.IsAlive();
        var pose = Pose;

        var bodyTransform = body!.Transform;
        (lastBodyTransform, lastBodyParent, lastLeftFoot, lastRightFoot) = (bodyTransform, bodyTransform.Parent, leftTarget, rightTarget);
        (lastLeftRoot, lastRightRoot, lastBodyTarget) = (l.leftRoot, l.rightRoot, l.bodyTarget);
        SetDrawPose(out bodyFrame);
        ref readonly var bodyWorld = ref bodyFrame.Matrix;
        Quaternion bodyRotation = drawRotation;
        Vector3 up = Vector3.UnitY;
        Vector3 forward = Mathx.Flat(Vector3.Transform(Vector3.UnitZ, bodyRotation));
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 right = Vector3.Cross(up, forward); // +x for a body facing +z
        float bob = hasBodyTarget ? l.bodyTarget!.LocalPosition.Y - bodyTargetRest : 0f;
        pose.BodyPosition = drawPosition;
        pose.BodyRotation = bodyRotation;
        pose.Forward = forward;
        pose.Right = right;
        pose.Floor = l.floorHeight;
        pose.ShadowHeight = MathF.Min(l.floorHeight, drawPosition.Y - standingHeight);

        // The feet hang under the character's root as a rule, which the body hangs under too.
        var root = bodyTransform.Parent;
        var rootWorld = root?.LocalToWorld ?? Matrix4x4.Identity;
        Vector3 leftFoot = PositionOf(leftTarget, root, rootWorld), rightFoot = PositionOf(rightTarget, root, rootWorld);
        Vector3 leftRoot = PositionOf(l.leftRoot!, bodyTransform, bodyWorld), rightRoot = PositionOf(l.rightRoot!, bodyTransform, bodyWorld);
        float leftPhase = SwingPhase(l, leftTarget, leftFoot), rightPhase = SwingPhase(l, rightTarget, rightFoot);
        float leftLift = MathF.Sin(leftPhase * MathF.PI), rightLift = MathF.Sin(rightPhase * MathF.PI);

        // Pelvis: raised with the body target, the swinging hip dropped, shifted over the standing foot.
        Vector3 leftHip = Carry(leftRoot) + up * (bob - leftLift * hipDrop);
        Vector3 rightHip = Carry(rightRoot) + up * (bob - rightLift * hipDrop);
        Vector3 shift = right * ((leftLift - rightLift) * hipDrop * 0.5f);
        leftHip += shift;
        rightHip += shift;

        // At rest he stands taller, as far as both legs stay short of full stretch (the feet stay planted).
        float lift = RestLift(l, leftHip, leftFoot, rightHip, rightFoot);
        leftHip += up * lift;
        rightHip += up * lift;
        bob += lift;

        // The legs are bent, the feet turned and the torso and head placed from here when the frame is drawn.
        pose.LeftLeg.Hip = leftHip;
        pose.LeftLeg.Foot = leftFoot;
        pose.LeftLeg.Lift = leftLift;
        pose.RightLeg.Hip = rightHip;
        pose.RightLeg.Foot = rightFoot;
        pose.RightLeg.Lift = rightLift;
        (this.leftPhase, this.rightPhase) = (leftPhase, rightPhase);

        // The pelvis, and the shoulders' counter-twist about it.
        Vector3 pelvis = (leftHip + rightHip) * 0.5f;
        float leftLead = Vector3.Dot(Mathx.Flat(leftFoot - leftRoot), forward);
        float rightLead = Vector3.Dot(Mathx.Flat(rightFoot - rightRoot), forward);
        float twist = Math.Clamp((rightLead - leftLead) * shoulderTwist, -12f, 12f);
        Quaternion twistTurn = Mathx.AngleAxis(twist, up);
        pose.Pelvis = pelvis;

        // Arms: each hand reaches for its target; a free hand swings against the opposite foot.
        pose.HasArms = hasArms;
        Quaternion lean = Quaternion.Identity;
        if (pose.HasArms)
        {
            Vector3 rs = TwistAbout(Carry(PositionOf(rightShoulder!, bodyTransform, bodyWorld)), pelvis, twist, twistTurn) + up * bob;
            Vector3 ls = TwistAbout(Carry(PositionOf(leftShoulder!, bodyTransform, bodyWorld)), pelvis, twist, twistTurn) + up * bob;
            Vector3 rightGoal = ArmGoal(rightAim, rightRest, rs, leftLead, forward, bob, bodyTransform, bodyWorld, out bool rightFree);
            Vector3 leftGoal = ArmGoal(leftAim, leftRest, ls, rightLead, forward, bob, bodyTransform, bodyWorld, out bool leftFree);

            // A hand reaching beyond the arm's length: the upper body leans towards it about the pelvis.
            float rightAngle = 0f, leftAngle = 0f;
            Quaternion rightLean = rightFree ? Quaternion.Identity : ReachLean(pelvis, rs, rightGoal, out rightAngle);
            Quaternion leftLean = leftFree ? Quaternion.Identity : ReachLean(pelvis, ls, leftGoal, out leftAngle);
            lean = rightAngle >= leftAngle ? rightLean : leftLean;
            if (!lean.IsIdentity)
            {
                rs = pelvis + Vector3.Transform(rs - pelvis, lean);
                ls = pelvis + Vector3.Transform(ls - pelvis, lean);
            }
            // What the lean leaves, the shoulder makes up, a little.
            if (!rightFree) rs = Protract(rs, rightGoal);
            if (!leftFree) ls = Protract(ls, leftGoal);
            SolveArm(ref pose.RightArm, rs, rightGoal, right, forward, ref rightElbowBend);
            SolveArm(ref pose.LeftArm, ls, leftGoal, -right, forward, ref leftElbowBend);
        }
        (chestTurn, upperBodyLean, solvedBob) = (twistTurn, lean, bob);
        pose.Solved = true;
        return true;
    }

    /// <summary>
    /// The rest of the pose, for drawing only: the legs bent from the hips to the feet (the knees
    /// keep their bend from one drawn frame to the next), the shoes turned and rolled, the torso
    /// twisted and leaned with the shoulders, and the head on the neck. The goal points are read as
    /// they are now. Called only in a frame the rig has solved; a rig that never solved a pose is left as it is.
    /// </summary>
    private void FinishPose()
    {
        var pose = Pose;
        if (!pose.Solved || !legs.IsAlive()) return;
        var l = legs;
        Vector3 up = Vector3.UnitY, forward = pose.Forward, right = pose.Right;
        Vector3 pelvis = pose.Pelvis;
        SolveLeg(ref pose.LeftLeg, l.leftTarget, l.targetForwardLeft, -right, forward, leftPhase, ref leftKneeBend);
        SolveLeg(ref pose.RightLeg, l.rightTarget, l.targetForwardRight, right, forward, rightPhase, ref rightKneeBend);

        // Torso from the pelvis to the chest, turned with the shoulders and leaned with a reaching hand.
        Quaternion lean = upperBodyLean;
        pose.ChestRotation = chestTurn * pose.BodyRotation;
        pose.Chest = pelvis + up * 0.42f;
        pose.TorsoCentre = (pelvis + pose.Chest) * 0.5f + up * 0.02f;
        if (!lean.IsIdentity)
        {
            pose.Chest = pelvis + Vector3.Transform(pose.Chest - pelvis, lean);
            pose.TorsoCentre = pelvis + Vector3.Transform(pose.TorsoCentre - pelvis, lean);
            pose.ChestRotation = lean * pose.ChestRotation;
        }

        // Head on the neck: the neck's yaw turns it, upright; it goes with the upper body's lean.
        pose.HasHead = neck.IsAlive();
        if (pose.HasHead)
        {
            Vector3 neckBase = Carry(neck!.Position) + up * solvedBob;
            if (!lean.IsIdentity) neckBase = pelvis + Vector3.Transform(neckBase - pelvis, lean);
            Quaternion head = neck.Rotation * neckToHead;
            Vector3 headForward = Mathx.Flat(Vector3.Transform(Vector3.UnitZ, head));
            pose.HeadRotation = headForward.LengthSquared() > 1e-8f ? Mathx.LookRotation(headForward, up) : pose.BodyRotation;
            pose.HeadCentre = neckBase + up * headHeight;
        }
    }

    /// <summary>0 while the foot is planted, rising to 1 from lift-off to landing.</summary>
    private static float SwingPhase(LegIK l, Transform foot, Vector3 footPosition)
    {
        if (!ReferenceEquals(l.SteppingLeg, foot)) return 0f;
        Vector3 p = Mathx.Flat(footPosition);
        float done = Vector3.Distance(p, Mathx.Flat(l.StepStartPosition));
        float left = Vector3.Distance(p, Mathx.Flat(l.targetPosition));
        float total = done + left;
        return total > 1e-6f ? done / total : 0f;
    }

    /// <summary>
    /// The body pose to draw (the engine's interpolation rule) and the current physics pose's
    /// inverse, and the body's world frame now (its matrix's translation is the body's position).
    /// </summary>
    private void SetDrawPose(out WorldFrame bodyFrame)
    {
        var b = body!;
        b.GetDrawPose(out drawPosition, out drawRotation);
        bodyFrame = b.Transform.WorldFrame;
        poseInverse = Quaternion.Inverse(bodyFrame.Rotation);
        poseInverseOffset = bodyFrame.Matrix.Translation;
    }

    /// <summary>
    /// Where a transform is: for one hung straight under <paramref name="parent"/> (the body, say),
    /// its local position carried by the parent's world matrix, read once for the solve (the very
    /// numbers its own read works out), instead of each read checking the parent's chain again.
    /// </summary>
    private static Vector3 PositionOf(Transform t, Transform? parent, in Matrix4x4 parentWorld) =>
        parent is not null && ReferenceEquals(t.Parent, parent) ? Vector3.Transform(t.LocalPosition, parentWorld) : t.Position;

    /// <summary>A point carried by the body, moved from the current physics pose to the drawn pose.</summary>
    private Vector3 Carry(Vector3 p) => drawPosition + Vector3.Transform(Vector3.Transform(p - poseInverseOffset, poseInverse), drawRotation);

    /// <summary>A point turned about the vertical through <paramref name="centre"/> by the shoulders' twist (<paramref name="turn"/>, of <paramref name="degrees"/>).</summary>
    private static Vector3 TwistAbout(Vector3 p, Vector3 centre, float degrees, Quaternion turn)
    {
        if (degrees == 0f) return p;
        return centre + Vector3.Transform(p - centre, turn);
    }

    /// <summary>Bends a leg from its hip to the ankle over its foot and places the shoe (the hip, foot and lift are set).</summary>
    private void SolveLeg(ref LegPose leg, Transform? foot, Vector3 footForwardAxis, Vector3 side, Vector3 forward, float phase, ref Vector3 bend)
    {
        Vector3 hip = leg.Hip;
        Vector3 ankleGoal = leg.Foot + Vector3.UnitY * ankleHeight;
        Vector3 pole = forward + side * 0.2f;
        LimbSolver.Solve(hip, ankleGoal, thighLength, shinLength, pole, ref bend, out var knee, out var ankle);

        // The foot points along the target's forward axis; its toes roll down at lift-off and up before landing.
        Vector3 toward = foot.IsAlive() ? Mathx.Flat(Vector3.Transform(footForwardAxis, foot.Rotation)) : Vector3.Zero;
        toward = toward.LengthSquared() > 1e-8f ? Vector3.Normalize(toward) : forward;
        float roll = toeRoll * MathF.Sin(phase * MathF.Tau);
        Vector3 footSide = Vector3.Cross(Vector3.UnitY, toward);
        Vector3 along = Vector3.Transform(toward, Mathx.AngleAxis(roll, footSide));
        Vector3 heel = ankle - along * 0.04f - Vector3.UnitY * 0.025f;
        leg.Knee = knee;
        leg.Ankle = ankle;
        leg.Heel = heel;
        leg.Toe = heel + along * 0.17f;
    }

    /// <summary>
    /// Where a hand goes: its target (none when it is gone), carried to the drawn pose. A hand at its
    /// rest point (none when it is gone) is free: it swings against the opposite foot and bobs with the body.
    /// </summary>
    private Vector3 ArmGoal(Transform? target, Transform? rest, Vector3 shoulder, float oppositeLead, Vector3 forward, float bob,
        Transform bodyTransform, in Matrix4x4 bodyWorld, out bool free)
    {
        free = true;
        if (target is not null)
        {
            Vector3 at = PositionOf(target, bodyTransform, bodyWorld);
            Vector3 goal = Carry(at);
            free = rest is not null && Vector3.Distance(at, PositionOf(rest, bodyTransform, bodyWorld)) < FreeHandDistance;
            return free ? goal + forward * (oppositeLead * armSwing) + Vector3.UnitY * bob : goal;
        }
        if (rest is not null) return Carry(PositionOf(rest, bodyTransform, bodyWorld)) + Vector3.UnitY * bob;
        return shoulder - Vector3.UnitY * (upperArmLength + forearmLength) * 0.9f;
    }

    /// <summary>
    /// The lean of the upper body (about the pelvis) that brings <paramref name="shoulder"/> towards a
    /// hand goal beyond the arm's easy reach, at most <see cref="maxReachLean"/> degrees; none when the goal is within reach.
    /// </summary>
    private Quaternion ReachLean(Vector3 pelvis, Vector3 shoulder, Vector3 goal, out float degrees)
    {
        degrees = 0f;
        float excess = Vector3.Distance(shoulder, goal) - EasyReach * (upperArmLength + forearmLength);
        Vector3 from = shoulder - pelvis, to = goal - pelvis;
        float radius = from.Length();
        if (!(excess > 0f) || radius < 1e-4f || to.LengthSquared() < 1e-8f) return Quaternion.Identity;
        Quaternion full = DrawBuffer.FromTo(from / radius, Vector3.Normalize(to));
        float fullDegrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(full.W), 0f, 1f)) * Mathx.Rad2Deg;
        if (!(fullDegrees > 1e-3f)) return Quaternion.Identity;
        // The shoulder travels about radius × angle on its arc towards the goal.
        degrees = MathF.Min(MathF.Min(excess / radius * Mathx.Rad2Deg, maxReachLean), fullDegrees);
        return Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, full, degrees / fullDegrees));
    }

    /// <summary>A shoulder moved towards a goal still beyond the arm's easy reach, by at most <see cref="shoulderReach"/>.</summary>
    private Vector3 Protract(Vector3 shoulder, Vector3 goal)
    {
        Vector3 d = goal - shoulder;
        float length = d.Length();
        float excess = length - EasyReach * (upperArmLength + forearmLength);
        if (!(excess > 0f) || length < 1e-5f) return shoulder;
        return shoulder + d / length * MathF.Min(excess, shoulderReach);
    }

    /// <summary>
    /// How far a character at rest is lifted to stand tall, with its breathing: the lift fades in as
    /// the body slows to a stop and out as it sets off, and never stretches a leg past
    /// <see cref="RestStraightness"/> of its length (where the solver would start to ease the ankle off its goal).
    /// </summary>
    private float RestLift(LegIK legs, Vector3 leftHip, Vector3 leftFoot, Vector3 rightHip, Vector3 rightFoot)
    {
        // The body's speed counts only with both feet planted (it is not looked at otherwise).
        bool planted = legs.SteppingLeg is null;
        float wanted = planted ? 1f - Math.Clamp(body!.Velocity.Length() / RestSpeed, 0f, 1f) : 0f;
        float dt = World.Time.FrameDuration;
        // Eases over about a quarter of a second each way.
        restAmount += (wanted - restAmount) * Math.Clamp(dt * 4f, 0f, 1f);
        float breath = MathF.Sin((World.Time.Time * breathRate + breathPhase) * MathF.Tau) * breathDepth;
        float wantedLift = restAmount * (standTall + breath);
        float reach = RestStraightness * (thighLength + shinLength);
        float most = MathF.Min(MaxLift(leftHip, leftFoot, reach), MaxLift(rightHip, rightFoot, reach));
        return Math.Clamp(wantedLift, 0f, MathF.Max(most, 0f));
    }

    /// <summary>How far a hip may rise before its ankle is <paramref name="reach"/> from it.</summary>
    private float MaxLift(Vector3 hip, Vector3 foot, float reach)
    {
        Vector3 d = hip - (foot + Vector3.UnitY * ankleHeight);
        float flat = d.X * d.X + d.Z * d.Z;
        if (flat >= reach * reach) return 0f;
        return MathF.Sqrt(reach * reach - flat) - d.Y;
    }

    private void SolveArm(ref ArmPose arm, Vector3 shoulder, Vector3 goal, Vector3 side, Vector3 forward, ref Vector3 bend)
    {
        Vector3 pole = Mathx.Normalise(-0.6f * Vector3.UnitY - 0.6f * forward + 0.4f * side);
        LimbSolver.Solve(shoulder, goal, upperArmLength, forearmLength, pole, ref bend, out var elbow, out var wrist);
        Vector3 forearm = wrist - elbow;
        Vector3 hand = wrist + Mathx.Normalise(forearm) * handRadius * 0.6f;
        arm.Shoulder = shoulder;
        arm.Elbow = elbow;
        arm.Wrist = wrist;
        arm.Hand = hand;
    }
}
