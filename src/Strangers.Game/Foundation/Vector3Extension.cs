using System.Numerics;

namespace Strangers.Game.Foundation;

/// <summary>
/// Small stateless helpers on vectors. "2D" means the x–y plane (not the floor): Distance2D equals
/// DistanceXY and addVector2 adds to x and y. Only the XZ helpers work on the floor.
/// </summary>
public static class Vector3Extension
{
    public static Vector3 withX(this Vector3 p, float x) => new(x, p.Y, p.Z);
    public static Vector3 withXY(this Vector3 p, float x, float y) => new(x, y, p.Z);
    public static Vector3 withXZ(this Vector3 p, float x, float z) => new(x, p.Y, z);
    public static Vector3 withY(this Vector3 p, float y) => new(p.X, y, p.Z);
    public static Vector3 withZ(this Vector3 p, float z) => new(p.X, p.Y, z);
    public static Vector3 addX(this Vector3 p, float x) => new(p.X + x, p.Y, p.Z);
    public static Vector3 addY(this Vector3 p, float y) => new(p.X, p.Y + y, p.Z);
    public static Vector3 addZ(this Vector3 p, float z) => new(p.X, p.Y, p.Z + z);

    /// <summary>0 − x, so +0 and −0 both become +0.</summary>
    public static Vector3 flipX(this Vector3 p) => new(0f - p.X, p.Y, p.Z);
    public static Vector3 flipY(this Vector3 p) => new(p.X, 0f - p.Y, p.Z);
    public static Vector3 flipZ(this Vector3 p) => new(p.X, p.Y, 0f - p.Z);

    public static Vector3 addVector2(this Vector3 p, Vector2 w) => new(p.X + w.X, p.Y + w.Y, p.Z);

    public static float Distance2D(this Vector3 a, Vector3 b) => DistanceXY(a, b);

    public static float DistanceXY(this Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static float DistanceXZ(this Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Direction from a to b in the x–y plane, degrees in [0, 360]: 0 towards +x, 90 towards +y.</summary>
    public static float Angle2D(this Vector3 a, Vector3 b) => Degrees360(MathF.Atan2(b.Y - a.Y, b.X - a.X));

    /// <summary>Direction from a to b in the x–z plane, degrees in [0, 360]: 0 towards +x, 90 towards +z.</summary>
    public static float Angle2DXZ(this Vector3 a, Vector3 b) => Degrees360(MathF.Atan2(b.Z - a.Z, b.X - a.X));

    private static float Degrees360(float radians)
    {
        float d = radians * 57.29578f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Component-wise mean in single precision; an empty array gives not-a-number.</summary>
    public static Vector3 Average(this Vector3[] vectors)
    {
        float x = 0f, y = 0f, z = 0f;
        foreach (var v in vectors)
        {
            x += v.X;
            y += v.Y;
            z += v.Z;
        }
        float n = vectors.Length;
        return new Vector3(x / n, y / n, z / n);
    }
}
