using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// Turning a body towards a force at a capped rate, shared by the set pieces' steering: the signed
/// angle a from the body's forward to the force about world up, then a turn about the body's own
/// up axis by min(|a|, turnSpeed × Δt) in a's direction. The orientation is set directly; a zero
/// force gives no turn.
/// </summary>
internal static class CappedTurn
{
    public static void Towards(Transform body, Vector3 force, float turnSpeed, float dt)
    {
        float a = Mathx.SignedAngle(body.Forward, force, Mathx.Up);
        body.Yaw(MathF.Min(MathF.Abs(a), turnSpeed * dt) * Mathx.Sign(a));
    }
}
