using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Emits a character to the frame's draw buffer from its solved <see cref="RigPose"/>: legs and
/// shoes, pelvis and torso, arms and mitten hands, the head with its eyes and cap, and blob shadows
/// under the body and each foot. It reads the rig's colours and sizes and the pose, and writes
/// nothing but draw commands: what the game reads (the hand bones) never passes through here.
/// </summary>
public static class RigDrawing
{
    public static void Draw(CharacterRig rig, RigPose pose, DrawBuffer draw)
    {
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
            draw.Sphere(centre, r, rig.skinColor);
            draw.Sphere(centre + Vector3.Transform(new Vector3(-0.38f * r, 0.12f * r, 0.9f * r), head), 0.16f * r, rig.eyeColor);
            draw.Sphere(centre + Vector3.Transform(new Vector3(0.38f * r, 0.12f * r, 0.9f * r), head), 0.16f * r, rig.eyeColor);
            draw.Add(Shape.Sphere, new Vector3(2.1f * r, 1.25f * r, 2.1f * r), head, centre + Vector3.Transform(new Vector3(0f, 0.42f * r, -0.04f * r), head), rig.capColor);
            draw.Add(Shape.Box, new Vector3(1.3f * r, 0.12f * r, 0.9f * r), head, centre + Vector3.Transform(new Vector3(0f, 0.45f * r, 0.95f * r), head), rig.capColor);
        }

        float floor = pose.ShadowHeight;
        draw.Shadow(new Vector3(pose.BodyPosition.X, floor, pose.BodyPosition.Z), 0.34f, 0.3f);
        draw.Shadow(new Vector3(pose.LeftLeg.Foot.X, floor, pose.LeftLeg.Foot.Z), 0.12f * (1f - 0.5f * pose.LeftLeg.Lift), 0.35f);
        draw.Shadow(new Vector3(pose.RightLeg.Foot.X, floor, pose.RightLeg.Foot.Z), 0.12f * (1f - 0.5f * pose.RightLeg.Lift), 0.35f);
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
