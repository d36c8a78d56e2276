using System.Numerics;

namespace Strangers.Engine.Scenes;

/// <summary>A transform's local position, rotation and scale.</summary>
public readonly record struct LocalPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>
/// A transform's world matrix and rotation at one moment. Kept, it places what hangs under that
/// transform later exactly as it would have been placed then: the numbers are worked out by the
/// very code a transform builds its own from.
/// </summary>
public readonly struct WorldFrame(Matrix4x4 matrix, Quaternion rotation)
{
    public readonly Matrix4x4 Matrix = matrix;
    public readonly Quaternion Rotation = rotation;

    /// <summary>The world values of a transform with <paramref name="local"/> values under <paramref name="parent"/> (null: none), as it builds them.</summary>
    public static WorldFrame Of(in LocalPose local, in WorldFrame? parent)
    {
        var m = LocalMatrix(local.Position, local.Rotation, local.Scale);
        if (parent is not { } p) return new WorldFrame(m, local.Rotation);
        return new WorldFrame(m * p.Matrix, Quaternion.Normalize(p.Rotation * local.Rotation));
    }

    /// <summary>Scale, then rotation, then translation: the rotation's rows scaled, the translation below them.</summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    /// <summary>The inverse of a world matrix (the identity for one that has none).</summary>
    public static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
