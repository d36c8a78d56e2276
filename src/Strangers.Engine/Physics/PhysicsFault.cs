using System.Globalization;
using System.Numerics;

namespace Strangers.Engine.Physics;

/// <summary>
/// The simulation met a body or a shape it cannot take: one line naming the object's path, the
/// scene and the physics step, and what a body must keep to. The run stops on it, as on bad content.
/// </summary>
public sealed class PhysicsFaultException : Exception
{
    public PhysicsFaultException(string message) : base(message) { }
}

/// <summary>The bounds a simulated body keeps; outside them its state is a fault, not a result.</summary>
public static class PhysicsBounds
{
    /// <summary>No body goes farther from the origin than this, in metres.</summary>
    public const float MaxDistance = 1e6f;

    /// <summary>No body moves faster than this, in metres a second.</summary>
    public const float MaxSpeed = 1e5f;

    /// <summary>No shape is larger across than this, in metres (the broad phase refuses much larger ones).</summary>
    public const float MaxExtent = 1e6f;

    internal static bool IsSane(Vector3 position, Vector3 velocity, Vector3 angularVelocity) =>
        position.LengthSquared() <= MaxDistance * MaxDistance
        && velocity.LengthSquared() <= MaxSpeed * MaxSpeed
        && float.IsFinite(angularVelocity.LengthSquared());

    internal static string Describe(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:G6}, {v.Y:G6}, {v.Z:G6})");
}
