using System.Numerics;

namespace Strangers.Desktop.Audio;

/// <summary>
/// Where a sound sits for the listener (the main camera). Loudness is full up to the minimum
/// distance and falls to nothing at the maximum distance along (1 − k)², k the share of the way
/// between them. Panning follows the source's direction in the listener's frame (its right is +x):
/// −1 full left, +1 full right, by the sine of its bearing, eased towards the centre within one
/// unit so a sound at the listener does not jump from side to side.
/// </summary>
public static class Spatial
{
    /// <summary>Raylib 5.5's pan is the left channel's share: 1 is left, 0.5 the centre, 0 right.</summary>
    public static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    public static float Gain(float distance, float minDistance, float maxDistance)
    {
        if (!(distance > minDistance)) return 1f;
        if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
        float k = (distance - minDistance) / (maxDistance - minDistance);
        return (1f - k) * (1f - k);
    }

    public static float Pan(Vector3 listener, Quaternion listenerRotation, Vector3 source)
    {
        Vector3 local = Vector3.Transform(source - listener, Quaternion.Inverse(Quaternion.Normalize(listenerRotation)));
        float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        if (flat < 1e-4f) return 0f;
        float side = local.X / flat;
        float near = Math.Clamp(flat, 0f, 1f);
        return side * near * 0.85f;
    }
}
