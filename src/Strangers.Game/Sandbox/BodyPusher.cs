using System.Numerics;
using Strangers.Engine;

namespace Strangers.Game.Sandbox;

/// <summary>
/// Keeps a few bodies moving: every <see cref="interval"/> seconds it picks one of
/// <see cref="bodies"/> at random and pushes it along a random flat direction with
/// <see cref="force"/> for <see cref="pushSeconds"/>; a body farther than <see cref="radius"/>
/// from this object is pushed back towards it instead. All choices come from the world's seeded
/// random numbers, so a seed repeats the same pushes.
/// </summary>
public sealed class BodyPusher : Behaviour
{
    public List<RigidBody> bodies = new();
    public float force = 30f;
    public float interval = 1.5f;
    public float pushSeconds = 0.4f;
    public float radius = 8f;

    private float nextPick;
    private float pushEnds;
    private int pushed = -1;
    private Vector3 direction;

    protected override void OnStart() => nextPick = Time + interval;

    protected override void OnPhysicsStep()
    {
        if (bodies.Count == 0) return;
        if (Time >= nextPick)
        {
            nextPick = Time + interval;
            pushEnds = Time + pushSeconds;
            pushed = World.Random.Range(0, bodies.Count);
            Vector2 d = Mathx.Normalise(World.Random.InsideUnitCircle());
            direction = d == Vector2.Zero ? Vector3.UnitX : new Vector3(d.X, 0f, d.Y);
        }
        Vector3 centre = Transform.Position;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsAlive()) continue;
            Vector3 away = Mathx.Flat(body.Position - centre);
            if (away.LengthSquared() > radius * radius) body.AddForce(-Mathx.Normalise(away) * force);
            else if (i == pushed && Time < pushEnds) body.AddForce(direction * force);
        }
    }
}
