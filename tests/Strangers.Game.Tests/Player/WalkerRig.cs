using System.Numerics;

namespace Strangers.Game.Tests.Player;

/// <summary>
/// A walker floating free (no gravity, no floor, no drag) so each physics step's velocity change
/// shows exactly the forces the controller applied: Δv = ΣF / mass × step.
/// </summary>
internal static class WalkerRig
{
    public const float Mass = 2f;
    public const float Step = 0.02f;

    public static KeyboardController Make(World world, Action<KeyboardController>? tune = null)
    {
        var o = world.CreateObject("PhysicsBody");
        var collider = o.AddBehaviour<Collider>();
        collider.shape = ColliderShape.Capsule;
        collider.radius = 0.3f;
        collider.height = 1.8f;
        var body = o.AddBehaviour<RigidBody>();
        body.mass = Mass;
        body.upright = true;
        body.useGravity = false;
        body.drag = 0f;
        body.angularDrag = 0f;
        var c = o.AddBehaviour<KeyboardController>();
        c.body = body;
        c.moveForce = 10f;
        c.forceCurve = Curve.Constant(1f);
        c.forceCurveMaxSpeed = 4f;
        c.turnSpeed = 250f; // 5 degrees a step
        c.stopForce = 2f;
        c.maxStopForce = 20f;
        c.mindControlled = true; // tests write the input themselves unless they say otherwise
        tune?.Invoke(c);
        return c;
    }

    public static float Yaw(KeyboardController c)
    {
        var f = c.body!.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    public static void SetYaw(KeyboardController c, float degrees) =>
        c.body!.Transform.Rotation = Mathx.AngleAxis(degrees, Vector3.UnitY);
}
