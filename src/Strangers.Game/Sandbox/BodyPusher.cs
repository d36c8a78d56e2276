using System.Numerics;

namespace Strangers.Game.Sandbox;

/// <summary>
/// Keeps a few bodies moving: every <see cref="interval"/> seconds each of <see cref="bodies"/> gets
/// a random flat direction and is pushed along it for <see cref="pushSeconds"/>, with a force of
/// <see cref="acceleration"/> × its mass (so heavy and light bodies move alike). A body farther than
/// <see cref="radius"/> from this object, on the floor plane, is pushed back towards it instead. The
/// directions come from the world's seeded random numbers, so a seed repeats the same pushes.
/// </summary>
public sealed class BodyPusher : Behaviour
{
    public List<RigidBody> bodies = new();
    /// <summary>Strength of a push, in metres per second squared whatever the body's mass.</summary>
    public float acceleration = 12f;
    public float interval = 1.5f;
    public float pushSeconds = 0.5f;
    public float radius = 8f;

    private Vector3[] directions = [];
    private float nextPick;
    private float pushEnds;

    protected override void OnStart() => nextPick = Time;

    protected override void OnPhysicsStep()
    {
        if (directions.Length != bodies.Count) directions = new Vector3[bodies.Count];
        if (Time >= nextPick)
        {
            nextPick = Time + interval;
            pushEnds = Time + pushSeconds;
            for (int i = 0; i < directions.Length; i++)
            {
                Vector2 d = Mathx.Normalise(World.Random.InsideUnitCircle());
                directions[i] = d == Vector2.Zero ? Vector3.UnitX : new Vector3(d.X, 0f, d.Y);
            }
        }
        Vector3 centre = Transform.Position;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsAlive()) continue;
            Vector3 away = Mathx.Flat(body.Position - centre);
            if (away.LengthSquared() > radius * radius) body.AddForce(-Mathx.Normalise(away) * acceleration * body.mass);
            else if (Time < pushEnds) body.AddForce(directions[i] * acceleration * body.mass);
        }
    }
}
