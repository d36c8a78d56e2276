using System.Numerics;

namespace Strangers.Game.Sandbox;

/// <summary>
/// Walks a body round a loop of points by forces: it pushes towards the current point and turns
/// towards the push at a capped rate; within <see cref="arriveDistance"/> of the point it brakes,
/// waits <see cref="waitTime"/> seconds and goes on to the next. A pair pacing towards each other's
/// meeting point and back meets, waits and parts again and again.
/// </summary>
public sealed class Pacer : Behaviour
{
    public RigidBody? body;
    public List<Transform> points = new();
    public float moveForce;
    /// <summary>Greatest turn rate, degrees per second.</summary>
    public float turnSpeed;
    /// <summary>Braking force per unit of speed while waiting, at most <see cref="maxStopForce"/>.</summary>
    public float stopForce;
    public float maxStopForce;
    public float arriveDistance = 0.2f;
    public float waitTime;
    /// <summary>The point walked to now.</summary>
    public int index;

    private bool waiting;
    private float waitUntil;

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive() || points.Count == 0) return;
        if (index < 0 || index >= points.Count) index = 0;
        var point = points[index];
        if (!point.IsAlive())
        {
            index = (index + 1) % points.Count;
            return;
        }
        if (waiting)
        {
            Brake();
            if (Time < waitUntil) return;
            waiting = false;
            index = (index + 1) % points.Count;
            return;
        }
        Vector3 to = Mathx.Flat(point.Position - body.Position);
        if (to.Length() <= arriveDistance)
        {
            if (waitTime > 0f)
            {
                waiting = true;
                waitUntil = Time + waitTime;
                Brake();
            }
            else index = (index + 1) % points.Count;
            return;
        }
        Vector3 force = Mathx.Normalise(to) * moveForce;
        body.AddForce(force);
        Steering.TurnTowards(body, force, turnSpeed, DeltaTime);
    }

    private void Brake()
    {
        Vector3 v = Mathx.Flat(body!.Velocity);
        float speed = v.Length();
        if (speed <= 0f) return;
        body.AddForce(-MathF.Min(speed * stopForce, maxStopForce) * v / speed);
    }
}
