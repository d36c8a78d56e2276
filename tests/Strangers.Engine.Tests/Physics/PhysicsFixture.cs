using System.Numerics;

namespace Strangers.Engine.Tests.Physics;

/// <summary>Small worlds for the physics tests: a box floor whose top is at y = 0 and capsule characters.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static World NewWorld(bool gravity = true)
    {
        var w = new World();
        if (!gravity) w.Physics.Gravity = Vector3.Zero;
        return w;
    }

    public static Collider Floor(World w, float friction = 0.5f)
    {
        var o = w.CreateObject("Floor").At(new Vector3(0f, -0.5f, 0f));
        var c = o.AddBehaviour<Collider>();
        c.size = new Vector3(40f, 1f, 40f);
        c.friction = friction;
        return c;
    }

    /// <summary>An upright capsule standing with its feet on y = 0 (origin at the feet).</summary>
    public static RigidBody Character(World w, Vector3 at, bool upright = true, float mass = 1.5f, string name = "Character")
    {
        var o = w.CreateObject(name).At(at);
        var rb = o.AddBehaviour<RigidBody>();
        rb.mass = mass;
        rb.upright = upright;
        var c = o.AddBehaviour<Collider>();
        c.shape = ColliderShape.Capsule;
        c.radius = 0.3f;
        c.height = 1.8f;
        c.center = new Vector3(0f, 0.9f, 0f);
        return rb;
    }

    public static RigidBody FreeBody(World w, Vector3 at, float mass = 1f, string name = "Body")
    {
        var o = w.CreateObject(name).At(at);
        var rb = o.AddBehaviour<RigidBody>();
        rb.mass = mass;
        rb.useGravity = false;
        rb.angularDrag = 0f;
        var c = o.AddBehaviour<Collider>();
        c.shape = ColliderShape.Sphere;
        c.radius = 0.2f;
        return rb;
    }

    public static void Run(World w, int steps)
    {
        for (int i = 0; i < steps; i++) w.Tick(Step);
    }

    /// <summary>Degrees between the body's up axis and world up.</summary>
    public static float Tilt(RigidBody rb) => Mathx.Angle(Vector3.Transform(Vector3.UnitY, rb.Rotation), Vector3.UnitY);
}

/// <summary>Adds a force to its object's body every physics step.</summary>
internal sealed class Pusher : Behaviour
{
    public Vector3 force;
    /// <summary>Point of application in the object's local frame; null for the centre.</summary>
    public Vector3? localPoint;
    public int steps = int.MaxValue;

    protected internal override void OnPhysicsStep()
    {
        if (steps-- <= 0) return;
        var rb = GetBehaviour<RigidBody>()!;
        if (localPoint is { } p) rb.AddForceAtPosition(force, Transform.TransformPoint(p));
        else rb.AddForce(force);
    }
}
