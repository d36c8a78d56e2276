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

    public static RigidBodyShape Build(in ShapeKey k)
    {
        var s = Vector3.Abs(k.Scale);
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
