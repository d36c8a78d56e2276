using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strangers.Engine.Physics;

/// <summary>What a collider's shape was built from; a change of any part rebuilds the shape.</summary>
internal readonly record struct ShapeKey(ColliderShape Shape, Vector3 Size, float Radius, float Height, Vector3 Center, Vector3 Scale)
{
    public static ShapeKey Of(Collider c) =>
        new(c.shape, c.size, c.radius, c.height, c.center, c.Transform.LossyScale);
}

/// <summary>Builds Jitter2 shapes from collider values, scaled by the object's world scale.</summary>
internal static class PhysicsShapes
{
    // Jitter2 refuses sizes of zero or less; content with a zero size still gets a (tiny) shape.
    private const float MinExtent = 1e-3f;

    /// <summary>The shape for <paramref name="k"/>; one larger across than <see cref="PhysicsBounds.MaxExtent"/> is a fault naming <paramref name="owner"/>.</summary>
    public static RigidBodyShape Build(in ShapeKey k, Collider owner)
    {
        var s = Vector3.Abs(k.Scale);
        float across = k.Shape == ColliderShape.Box
            ? MathF.Max(MathF.Abs(k.Size.X) * s.X, MathF.Max(MathF.Abs(k.Size.Y) * s.Y, MathF.Abs(k.Size.Z) * s.Z))
            : MathF.Max(2f * MathF.Abs(k.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MathF.Abs(k.Height) * s.Y);
        across = MathF.Max(across, (k.Center * k.Scale).Length());
        if (!(across <= PhysicsBounds.MaxExtent))
            throw owner.World.Physics.Fault($"the collider of {owner.Transform.GetPath()} is {across:0.###e0} m across (its size times its object's scale); " +
                                            $"the simulation takes shapes up to {PhysicsBounds.MaxExtent:0e0} m");
        float radialScale = MathF.Max(s.X, s.Z);
        RigidBodyShape shape;
        switch (k.Shape)
        {
            case ColliderShape.Sphere:
                shape = new SphereShape(Positive(k.Radius * MathF.Max(radialScale, s.Y)));
                break;
            case ColliderShape.Capsule:
                {
                    float r = Positive(k.Radius * radialScale);
                    float h = k.Height * s.Y;
                    shape = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
                    break;
                }
            case ColliderShape.Cylinder:
                shape = new CylinderShape(Positive(k.Height * s.Y), Positive(k.Radius * radialScale));
                break;
            default:
                var size = k.Size * s;
                shape = new BoxShape(Positive(size.X), Positive(size.Y), Positive(size.Z));
                break;
        }
        var offset = k.Center * k.Scale;
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);
    }

    private static float Positive(float v) => v >= MinExtent ? v : MinExtent;
}
