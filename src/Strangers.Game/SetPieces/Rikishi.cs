using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// A sumo wrestler: walks into its opponent and pushes, steering sideways onto the line from the
/// ring's centre out through the opponent, so that the push drives the opponent outwards. It pushes
/// only while the opponent is still inside the ring; once the opponent is out it only turns. All
/// of it is taken in the horizontal plane; it keeps no state between steps.
/// </summary>
public sealed class Rikishi : Behaviour
{
    /// <summary>How long the debug rays of each step stay, seconds.</summary>
    private const float DebugRaySeconds = 99f;

    /// <summary>The centre of the ring.</summary>
    public Transform? dohyoCenter;
    /// <summary>The character to push out.</summary>
    public Transform? opponent;
    /// <summary>Radius of the ring; the wrestler pushes only while the opponent is nearer than this to the centre.</summary>
    public float dohyoRadius;
    public RigidBody? body;
    public float moveForce;
    /// <summary>Greatest turn rate, degrees per second.</summary>
    public float turnSpeed;
    /// <summary>Weight of the sideways steering towards the centre–opponent line.</summary>
    public float centeringScale;

    protected override void OnPhysicsStep()
    {
        if (!dohyoCenter.IsAlive() || !opponent.IsAlive() || !body.IsAlive()) return;
        Vector3 c = dohyoCenter.Position, o = opponent.Position, b = body.Position;
        Vector3 outward = Mathx.Flat(o - c);
        Vector3 toOpponent = Mathx.Flat(o - b);

        // 1 when already pushing straight outwards, 0 across the line; below 0 the wrestler stands
        // outside the opponent and pushes it inwards, and gets no sideways pull.
        float m = Vector3.Dot(Mathx.Normalise(outward), Mathx.Normalise(toOpponent));
        float w = m < 0f ? 0f : Mathx.InverseLerp(1f, 0f, m);

        Vector3 nearestOnLine = Mathx.Project(Mathx.Flat(b - c), outward);
        Vector3 pull = Mathx.Normalise(Mathx.Flat(nearestOnLine + c - b)) * w * centeringScale;
        Vector3 towards = Mathx.Normalise(toOpponent);
        World.Debug.DrawRay(b, towards, Color.Green, DebugRaySeconds);
        World.Debug.DrawRay(b, pull, Color.Red, DebugRaySeconds);

        Vector3 force = Mathx.Normalise(towards + pull) * moveForce;
        if (force.LengthSquared() > 0f) CappedTurn.Towards(body.Transform, force, turnSpeed, DeltaTime);
        if (outward.LengthSquared() < dohyoRadius * dohyoRadius) body.AddForce(force);
    }
}
