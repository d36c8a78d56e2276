using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// A walker that makes for the centre of a circle and, once it has been inside and finds itself
/// outside again (pushed out, or carried out by its own momentum), turns about and walks away from
/// the centre for good. Distances are horizontal.
/// </summary>
public sealed class CenterMan : Behaviour
{
    public RigidBody? body;
    public float moveForce;
    /// <summary>Greatest turn rate, degrees per second.</summary>
    public float turnSpeed;
    /// <summary>Centre of the circle.</summary>
    public Transform? center;
    /// <summary>Radius of the circle.</summary>
    public float radius;

    private bool hasEntered;
    private bool leaving;

    /// <summary>Whether the walker has once been inside the circle.</summary>
    public bool HasEntered => hasEntered;

    /// <summary>Whether the walker has left the circle after entering it (for good).</summary>
    public bool Leaving => leaving;

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive() || !center.IsAlive()) return;
        Vector3 c = center.Position, b = body.Position;
        Vector3 d = leaving ? Mathx.Flat(b - c) : Mathx.Flat(c - b);
        Vector3 force = Mathx.Normalise(d) * moveForce;
        body.AddForce(force);
        if (force.LengthSquared() > 0f) CappedTurn.Towards(body.Transform, force, turnSpeed, DeltaTime);

        float s = d.LengthSquared();
        float r2 = radius * radius;
        if (!hasEntered)
        {
            if (s < r2) hasEntered = true;
            else return;
        }
        if (s > r2) leaving = true;
    }
}
