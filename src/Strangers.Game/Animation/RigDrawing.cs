using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Emits a character to the frame's draw buffer from its solved <see cref="RigPose"/>: legs and
/// shoes, pelvis and torso, arms and mitten hands, the head with its eyes and cap, and blob shadows
/// under the body and each foot (the feet's fade out as the character shrinks on screen towards
/// <see cref="FarBelowPixels"/>). It reads the rig's colours and sizes and the pose, and writes
/// nothing but draw commands: what the game reads (the hand bones) never passes through here.
/// The head, its eyes and its cap never move apart: they are one <see cref="CompoundShape"/>,
/// one draw item in the skin, eye and cap colours.
/// A character far enough to look small on screen is drawn in fewer pieces (<paramref name="far"/>
/// of <see cref="Draw"/>): each limb one tube from its root to its end, no knee, shoulder or elbow
/// balls, no eyes or brim, and the body's shadow alone.
/// </summary>
public static class RigDrawing
{
    private const int Skin = 0, Eye = 1, Cap = 2;

    // The heads in units of the head's radius, centred on the head's centre, facing +z.
    private static readonly CompoundPart HeadBall = new(Shape.Sphere, Matrix4x4.CreateScale(2f), Skin);
    private static readonly CompoundPart CapDome = new(Shape.Sphere, Part(new Vector3(2.1f, 1.25f, 2.1f), new Vector3(0f, 0.42f, -0.04f)), Cap);

    private static readonly CompoundShape Head = new("head",
        HeadBall,
        new(Shape.Sphere, Part(new Vector3(0.32f), new Vector3(-0.38f, 0.12f, 0.9f)), Eye),
        new(Shape.Sphere, Part(new Vector3(0.32f), new Vector3(0.38f, 0.12f, 0.9f)), Eye),
        CapDome,
        new(Shape.Box, Part(new Vector3(1.3f, 0.12f, 0.9f), new Vector3(0f, 0.45f, 0.95f)), Cap));

    /// <summary>The far head: the ball and the cap's dome.</summary>
    private static readonly CompoundShape FarHead = new("far head", HeadBall, CapDome);

    private static Matrix4x4 Part(Vector3 scale, Vector3 position) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position);

    /// <summary>A character shorter than this on screen (pixels) is drawn in fewer pieces.</summary>
    public const float FarBelowPixels = 40f;

    /// <summary>
    /// The feet's shadows fade out as a character shrinks from this height on screen (pixels) to
    /// <see cref="FarBelowPixels"/>, where its one body shadow is left: a few pixels of soft shade
    /// under each foot go without a jump.
    /// </summary>
    public const float FootShadowsFromPixels = 56f;

    /// <summary>How tall a character stands, for its size on screen.</summary>
    private const float StandingHeight = 1.7f;

    /// <summary>Whether a character at <paramref name="position"/> looks shorter than <see cref="FarBelowPixels"/> from the main camera.</summary>
    public static bool IsFar(World world, Vector3 position) => PixelsTall(world, position) < FarBelowPixels;

    /// <summary>How tall a standing character at <paramref name="position"/> looks from the main camera, in pixels (endless without a camera).</summary>
    public static float PixelsTall(World world, Vector3 position)
    {
        var camera = world.Rendering.MainCamera;
        if (camera is null) return float.PositiveInfinity;
        var input = world.Input;
        float fov = camera.FieldOfViewAt(input.ScreenWidth / (float)Math.Max(1, input.ScreenHeight));
        float tan = MathF.Tan(fov * 0.5f * Mathx.Deg2Rad);
        float distance = Vector3.Distance(camera.Transform.Position, position);
        return StandingHeight * input.ScreenHeight / MathF.Max(2f * tan * distance, 1e-6f);
    }

    public static void Draw(CharacterRig rig, RigPose pose, DrawBuffer draw, bool far = false)
    {
        if (far)
        {
            DrawFar(rig, pose, draw);
            return;
        }
        if (!pose.Solved) return;
        Vector3 up = Vector3.UnitY;
        Color limb = rig.shirtColor.Scaled(0.45f).WithAlpha(1f);
        Color sleeve = rig.shirtColor.Scaled(0.8f).WithAlpha(1f);

        Leg(draw, rig, pose.LeftLeg, limb);
        Leg(draw, rig, pose.RightLeg, limb);

        draw.Add(Shape.Sphere, new Vector3(0.36f, 0.24f, 0.28f), pose.BodyRotation, pose.Pelvis + up * 0.03f, limb);
        draw.Add(Shape.Capsule, new Vector3(0.4f, 0.27f, 0.3f), pose.ChestRotation, pose.TorsoCentre, rig.shirtColor);

        if (pose.HasArms)
        {
            Arm(draw, rig, pose.RightArm, sleeve);
            Arm(draw, rig, pose.LeftArm, sleeve);
        }

        if (pose.HasHead)
        {
            Vector3 centre = pose.HeadCentre;
            Quaternion head = pose.HeadRotation;
            float r = rig.headRadius;
            draw.Cylinder(pose.Chest - up * 0.02f, centre, 0.075f, rig.skinColor);
            draw.Add(Head, new Vector3(r), head, centre, rig.skinColor, rig.eyeColor, rig.capColor);
        }

        float pixels = PixelsTall(rig.World, pose.BodyPosition);
        Shadows(pose, draw, Math.Clamp((pixels - FarBelowPixels) / (FootShadowsFromPixels - FarBelowPixels), 0f, 1f));
    }

    /// <summary>The body's shadow, and the feet's at <paramref name="feet"/> of their strength (none at 0).</summary>
    private static void Shadows(RigPose pose, DrawBuffer draw, float feet)
    {
        float floor = pose.ShadowHeight;
        draw.Shadow(new Vector3(pose.BodyPosition.X, floor, pose.BodyPosition.Z), 0.34f, 0.3f);
        if (!(feet > 0f)) return;
        draw.Shadow(new Vector3(pose.LeftLeg.Foot.X, floor, pose.LeftLeg.Foot.Z), 0.12f * (1f - 0.5f * pose.LeftLeg.Lift), 0.35f * feet);
        draw.Shadow(new Vector3(pose.RightLeg.Foot.X, floor, pose.RightLeg.Foot.Z), 0.12f * (1f - 0.5f * pose.RightLeg.Lift), 0.35f * feet);
    }

    /// <summary>The character in fewer pieces: limbs as single tubes, the head without eyes, the body's shadow alone.</summary>
    private static void DrawFar(CharacterRig rig, RigPose pose, DrawBuffer draw)
    {
        if (!pose.Solved) return;
        Color limb = rig.shirtColor.Scaled(0.45f).WithAlpha(1f);
        Color sleeve = rig.shirtColor.Scaled(0.8f).WithAlpha(1f);
        draw.Cylinder(pose.LeftLeg.Hip, pose.LeftLeg.Ankle, rig.legRadius, limb);
        draw.Cylinder(pose.RightLeg.Hip, pose.RightLeg.Ankle, rig.legRadius, limb);
        draw.Add(Shape.Capsule, new Vector3(0.4f, 0.27f, 0.3f), pose.ChestRotation, pose.TorsoCentre, rig.shirtColor);
        if (pose.HasArms)
        {
            draw.Cylinder(pose.RightArm.Shoulder, pose.RightArm.Hand, rig.armRadius, sleeve);
            draw.Cylinder(pose.LeftArm.Shoulder, pose.LeftArm.Hand, rig.armRadius, sleeve);
        }
        if (pose.HasHead)
            draw.Add(FarHead, new Vector3(rig.headRadius), pose.HeadRotation, pose.HeadCentre, rig.skinColor, rig.eyeColor, rig.capColor);
        Shadows(pose, draw, 0f);
    }

    private static void Leg(DrawBuffer draw, CharacterRig rig, in LegPose leg, Color limb)
    {
        float r = rig.legRadius;
        draw.Cylinder(leg.Hip, leg.Knee, r, limb);
        draw.Sphere(leg.Knee, r, limb);
        draw.Cylinder(leg.Knee, leg.Ankle, r * 0.9f, limb);
        Quaternion q = DrawBuffer.FromTo(Vector3.UnitY, Vector3.Normalize(leg.Toe - leg.Heel));
        draw.Add(Shape.Capsule, new Vector3(0.11f, 0.1f, 0.12f), q, (leg.Heel + leg.Toe) * 0.5f, rig.shoeColor);
    }

    private static void Arm(DrawBuffer draw, CharacterRig rig, in ArmPose arm, Color sleeve)
    {
        float r = rig.armRadius;
        draw.Sphere(arm.Shoulder, r * 1.35f, sleeve);
        draw.Cylinder(arm.Shoulder, arm.Elbow, r, sleeve);
        draw.Sphere(arm.Elbow, r, sleeve);
        draw.Cylinder(arm.Elbow, arm.Wrist, r * 0.9f, rig.skinColor);
        draw.Sphere(arm.Hand, rig.handRadius, rig.skinColor);
    }
}
