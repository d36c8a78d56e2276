using System.Numerics;

namespace Strangers.Engine.Maths;

/// <summary>
/// The math operations every behaviour uses. World y is up; a character's forward is local +z;
/// a positive rotation about up turns +z towards +x. Quaternion products a × b apply b first.
/// </summary>
public static class Mathx
{
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 0.017453292f;

    /// <summary>Squared distance below which two vectors count as equal.</summary>
    public const float EqualitySqr = 9.99999944e-11f;

    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;

    /// <summary>+1 for x ≥ 0 (zero included), else −1.</summary>
    public static float Sign(float x) => x >= 0f ? 1f : -1f;

    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Unsigned angle in degrees, 0 to 180; 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        float c = Clamp(Vector3.Dot(a, b) / d, -1f, 1f);
        return MathF.Acos(c) * Rad2Deg;
    }

    /// <summary>Angle(a, b) signed by which side of <paramref name="axis"/> the cross product a × b lies.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis) =>
        Angle(a, b) * Sign(Vector3.Dot(axis, Vector3.Cross(a, b)));

    /// <summary>v / |v| when |v| &gt; 1e-5, else zero.</summary>
    public static Vector3 Normalise(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalise(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    /// <summary>Vector equality: the squared length of the difference is below 9.99999944e-11.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualitySqr;

    public static Vector3 MoveTowards(Vector3 p, Vector3 q, float s)
    {
        Vector3 d = q - p;
        float sq = d.LengthSquared();
        if (sq == 0f || (s >= 0f && sq <= s * s)) return q;
        return p + d / MathF.Sqrt(sq) * s;
    }

    public static Vector3 Project(Vector3 v, Vector3 n)
    {
        float nn = Vector3.Dot(n, n);
        return nn < float.Epsilon ? Vector3.Zero : n * (Vector3.Dot(v, n) / nn);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 n)
    {
        float nn = Vector3.Dot(n, n);
        return nn < float.Epsilon ? v : v - n * (Vector3.Dot(v, n) / nn);
    }

    /// <summary>The vector with its vertical (y) component removed.</summary>
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/>; positive turns +z towards +x about +y.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = Normalise(axis);
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Deg2Rad);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>
    /// The rotation whose forward (+z) axis points along <paramref name="forward"/> and whose up axis
    /// is as close to <paramref name="up"/> as possible. A zero forward gives the identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Normalise(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: pick any side axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Up : Right, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>
    /// Critically damped smoothing towards <paramref name="target"/> with the caller's running
    /// velocity and time step <paramref name="dt"/>, no speed limit. A result that passes the target
    /// snaps onto it and zeroes the velocity.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float s = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / s;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 c = current - target;
        Vector3 t = (velocity + omega * c) * dt;
        velocity = (velocity - omega * t) * e;
        Vector3 result = target + (c + t) * e;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    /// <summary>
    /// Where a ray meets the plane through <paramref name="point"/> with normal <paramref name="normal"/>.
    /// It meets it only when the distance along the ray is greater than 0; a parallel ray never does.
    /// </summary>
    public static bool RayPlane(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, out float distance)
    {
        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-12f)
        {
            distance = 0f;
            return false;
        }
        distance = Vector3.Dot(point - origin, normal) / denom;
        return distance > 0f;
    }
}
