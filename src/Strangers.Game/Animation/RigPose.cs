using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>One solved leg: hip to knee to ankle, and the foot from heel to toe.</summary>
public struct LegPose
{
    public Vector3 Hip, Knee, Ankle, Heel, Toe;
    /// <summary>Where the foot target is (the foot's shadow sits under it).</summary>
    public Vector3 Foot;
    /// <summary>How high in its arc the foot is: 0 planted, 1 at mid-step.</summary>
    public float Lift;
}

/// <summary>One solved arm: shoulder to elbow to wrist, and the hand's centre past the wrist.</summary>
public struct ArmPose
{
    public Vector3 Shoulder, Elbow, Wrist, Hand;
}

/// <summary>
/// A character's pose for this frame, in world space and between the last two physics steps:
/// everything the drawing needs, nothing it has to work out. <see cref="CharacterRig.Solve"/> sets
/// the body, the hips, feet and lifts of the legs, the pelvis and the arms every frame; the knees,
/// ankles and shoes, the chest and torso and the head are set when the frame is drawn (and keep
/// the last drawn frame's values otherwise). Held by its rig and overwritten, so nothing is allocated.
/// </summary>
public sealed class RigPose
{
    /// <summary>False until the rig has solved a frame with all its legs' goal points set.</summary>
    public bool Solved { get; internal set; }

    /// <summary>The drawn body: where it is and how it is turned, between the last two physics steps.</summary>
    public Vector3 BodyPosition;
    public Quaternion BodyRotation = Quaternion.Identity;
    /// <summary>The body's facing on the floor, and its right.</summary>
    public Vector3 Forward = Vector3.UnitZ, Right = Vector3.UnitX;
    /// <summary>World height of the ground under the character (the legs' floor).</summary>
    public float Floor;
    /// <summary>Where the blob shadows lie: on the floor, or under a body that has fallen below it.</summary>
    public float ShadowHeight;

    public LegPose LeftLeg, RightLeg;

    public Vector3 Pelvis, Chest, TorsoCentre;
    /// <summary>The chest's rotation: the body's, counter-twisted against the legs.</summary>
    public Quaternion ChestRotation = Quaternion.Identity;

    /// <summary>False when the rig has no shoulders: the arms are then neither solved nor drawn.</summary>
    public bool HasArms;
    public ArmPose LeftArm, RightArm;

    /// <summary>False when the rig has no neck: the head is then neither solved nor drawn.</summary>
    public bool HasHead;
    /// <summary>The head's centre and its rotation (the neck's yaw, upright).</summary>
    public Vector3 HeadCentre;
    public Quaternion HeadRotation = Quaternion.Identity;
}
