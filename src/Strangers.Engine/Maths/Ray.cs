using System.Numerics;

namespace Strangers.Engine.Maths;

/// <summary>A ray from an origin along a direction (not necessarily of length 1).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
