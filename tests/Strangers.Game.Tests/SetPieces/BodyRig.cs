using System.Numerics;

namespace Strangers.Game.Tests.SetPieces;

/// <summary>
/// Upright bodies floating free (no gravity, no floor, no drag), so each physics step's velocity
/// change shows exactly the force applied to them: Δv = F / mass × step.
/// </summary>
internal static class BodyRig
{
    public const float Mass = 2f;
    public const float Step = 0.02f;

    public static RigidBody Body(World world, string name, Vector3 position, float yaw = 0f)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Mathx.AngleAxis(yaw, Vector3.UnitY);
        var collider = o.AddBehaviour<Collider>();
        collider.shape = ColliderShape.Sphere;
        collider.radius = 0.05f;
        var body = o.AddBehaviour<RigidBody>();
        body.mass = Mass;
        body.upright = true;
        body.useGravity = false;
        body.drag = 0f;
        body.angularDrag = 0f;
        return body;
    }

    public static Transform Point(World world, string name, Vector3 position)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>Runs one physics step and returns the force it applied to <paramref name="body"/>.</summary>
    public static Vector3 ForceOfOneStep(World world, RigidBody body)
    {
        var before = body.Velocity;
        world.Tick(Step);
        return (body.Velocity - before) * Mass / Step;
    }

    /// <summary>The body's heading in degrees, positive from +z towards +x.</summary>
    public static float Yaw(RigidBody body)
    {
        var f = body.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{actual} instead of {expected}");
}
