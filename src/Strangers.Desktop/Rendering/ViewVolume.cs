using System.Numerics;

namespace Strangers.Desktop.Rendering;

/// <summary>
/// What the camera sees: the six planes of a view × projection matrix (row-vector order), each
/// facing inwards. A shape whose bounding sphere lies wholly outside one of them is not sent to the
/// GPU at all, which software GL would otherwise transform and clip for nothing. The default
/// volume sees everything.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public ViewVolume(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        Vector4 x = new(m.M11, m.M21, m.M31, m.M41), y = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 z = new(m.M13, m.M23, m.M33, m.M43), w = new(m.M14, m.M24, m.M34, m.M44);
        left = Plane(w + x);
        right = Plane(w - x);
        bottom = Plane(w + y);
        top = Plane(w - y);
        near = Plane(w + z);
        far = Plane(w - z);
    }

    private static Vector4 Plane(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0f ? p / length : p;
    }

    /// <summary>Whether any of the sphere at <paramref name="centre"/> of <paramref name="radius"/> can be in view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var c = new Vector4(centre, 1f);
        return !(Vector4.Dot(left, c) < -radius || Vector4.Dot(right, c) < -radius || Vector4.Dot(bottom, c) < -radius
            || Vector4.Dot(top, c) < -radius || Vector4.Dot(near, c) < -radius || Vector4.Dot(far, c) < -radius);
    }

    /// <summary>A sphere round the centre of a unit shape placed by <paramref name="m"/> that holds all of it (its box's corner, whatever the axes).</summary>
    public static float RadiusOf(Shape shape, in Matrix4x4 m)
    {
        float height = shape is Shape.Capsule or Shape.Cylinder ? 1f : 0.5f;
        return 0.5f * Length(m.M11, m.M12, m.M13) + height * Length(m.M21, m.M22, m.M23) + 0.5f * Length(m.M31, m.M32, m.M33);
    }

    /// <summary>The longest of a matrix's three axes.</summary>
    public static float LongestAxis(in Matrix4x4 m) =>
        MathF.Max(Length(m.M11, m.M12, m.M13), MathF.Max(Length(m.M21, m.M22, m.M23), Length(m.M31, m.M32, m.M33)));

    private static float Length(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);
}
