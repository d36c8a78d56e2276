using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>The capped turn the controllers share.</summary>
public static class Steering
{
    /// <summary>
    /// Turns the body about its own up axis towards <paramref name="force"/> by at most
    /// <paramref name="turnSpeed"/> × <paramref name="dt"/> degrees; a zero force turns nothing.
    /// </summary>
    public static void TurnTowards(RigidBody body, Vector3 force, float turnSpeed, float dt)
    {
        if (force.LengthSquared() <= 0f) return;
        float a = Mathx.SignedAngle(body.Transform.Forward, force, Mathx.Up);
        float step = MathF.Min(MathF.Abs(a), turnSpeed * dt);
        body.Transform.Yaw(step * Mathx.Sign(a));
    }
}
