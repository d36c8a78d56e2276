using System.Numerics;

namespace Strangers.Engine.Content;

/// <summary>Rotations written as Euler angles in degrees, as scene files write them.</summary>
public static class EulerAngles
{
    /// <summary>yaw (about y) × pitch (about x) × roll (about z): roll applies first, yaw last.</summary>
    public static Quaternion ToRotation(Vector3 degrees) =>
        Quaternion.Normalize(
            Mathx.AngleAxis(degrees.Y, Vector3.UnitY) *
            Mathx.AngleAxis(degrees.X, Vector3.UnitX) *
            Mathx.AngleAxis(degrees.Z, Vector3.UnitZ));
}
