using System.Numerics;

namespace Strangers.Game.Tests.Animation;

/// <summary>
/// A character laid out as the template lays it out, built in code: a body floating free with
/// its leg roots at x = ±0.125, 0.625 above the floor (the body's own height is 0.75), feet planted
/// under the roots, and values that are exact in binary so distances compare exactly.
/// </summary>
internal sealed class LegRig
{
    public const float Frame = 1f / 64f;

    public readonly World World;
    public readonly SceneObject Character;
    public readonly RigidBody Body;
    public readonly LegIK Legs;
    public readonly Transform LeftFoot, RightFoot, LeftRoot, RightRoot, BodyTarget;
    public readonly AudioEmitter Footsteps;

    public LegRig(World? world = null, bool withEmitter = true)
    {
        World = world ?? new World(new WorldOptions { FixedDeltaTime = 1f / 64f });
        Character = World.CreateObject("Character");
        var physics = World.CreateObject("PhysicsBody", Character);
        physics.Transform.Position = new Vector3(0f, 0.75f, 0f);
        Body = physics.AddBehaviour<RigidBody>();
        Body.useGravity = false;
        Body.upright = true;
        var audio = World.CreateObject(withEmitter ? "Audio" : "Silent", physics);
        Footsteps = audio.AddBehaviour<AudioEmitter>();
        Footsteps.eventPath = "event:/Character/footstep";
        LeftRoot = Child(physics, "LeftRoot", new Vector3(-0.125f, 0.625f, 0f));
        RightRoot = Child(physics, "RightRoot", new Vector3(0.125f, 0.625f, 0f));
        LeftFoot = Child(Character, "LeftFoot", new Vector3(-0.125f, 0f, 0f));
        RightFoot = Child(Character, "RightFoot", new Vector3(0.125f, 0f, 0f));
        BodyTarget = Child(Character, "BodyTarget", new Vector3(0f, 0.75f, 0f));
        var rig = World.CreateObject("Rig", Character);
        Legs = rig.AddBehaviour<LegIK>();
        Legs.body = Body;
        Legs.bodyTarget = BodyTarget;
        Legs.leftTarget = LeftFoot;
        Legs.rightTarget = RightFoot;
        Legs.leftRoot = LeftRoot;
        Legs.rightRoot = RightRoot;
        Legs.floorHeight = 0f;
        Legs.legLength = 0.75f;
        Legs.minStepDistance = 0.25f;
        Legs.minDoubleStepDistance = 0.5f;
        Legs.maxStepRadius = 0.5f;
        Legs.stepVelocityScale = 2f;
        Legs.minStepSpeed = 2f;
        Legs.velocityFactor = 0.25f;
        Legs.stepHeight = 0.125f;
        Legs.bodyStepHeightScale = 0.5f;
        Legs.maxFootTwistAngle = 45f;
        Legs.audioPriority = 1f;
        Legs.targetForwardLeft = Vector3.UnitZ;
        Legs.targetForwardRight = Vector3.UnitZ;
    }

    private Transform Child(SceneObject parent, string name, Vector3 position)
    {
        var o = World.CreateObject(name, parent);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>Runs frames until no foot is in the air (or the limit is reached); returns the frames run.</summary>
    public int RunUntilPlanted(int limit = 200)
    {
        int n = 0;
        while (Legs.SteppingLeg is not null && n < limit)
        {
            World.Tick(Frame);
            n++;
        }
        return n;
    }
}
