using System.Numerics;
using static Strangers.Engine.Tests.Physics.PhysicsFixture;

namespace Strangers.Engine.Tests.Physics;

/// <summary>Game code turning a body where it stands: the simulation must follow the new orientation at once.</summary>
public class TurningTests
{
    private static readonly Quaternion Turned = Mathx.AngleAxis(60f, Vector3.Normalize(new Vector3(1f, 1f, 0.3f)));

    [Fact]
    public void ATurnedBodyRespondsWithTheInertiaOfItsNewOrientation()
    {
        // The same push at the same point must spin a body turned by game code exactly as one made turned.
        var madeTurned = Spin(turnAfterEntering: false);
        var turnedLater = Spin(turnAfterEntering: true);
        Assert.True(madeTurned.Length() > 0.1f, $"spin {madeTurned}");
        Assert.True(Vector3.Distance(madeTurned, turnedLater) < 1e-4f * madeTurned.Length(), $"{madeTurned} vs {turnedLater}");

        static Vector3 Spin(bool turnAfterEntering)
        {
            var w = NewWorld(gravity: false);
            var o = w.CreateObject("Plank").At(Vector3.Zero, turnAfterEntering ? null : Turned);
            var rb = o.AddBehaviour<RigidBody>();
            rb.angularDrag = 0f;
            var c = o.AddBehaviour<Collider>();
            c.size = new Vector3(2f, 0.2f, 0.6f);
            w.Tick(Step);
            if (turnAfterEntering) rb.Rotation = Turned;
            rb.AddForceAtPosition(new Vector3(0f, 0f, 50f), rb.Transform.TransformPoint(new Vector3(0.9f, 0.05f, 0f)));
            w.Tick(Step);
            return rb.AngularVelocity;
        }
    }

    [Fact]
    public void ATurnedBodyMeetsWhatItsNewExtentReachesInTheSameStep()
    {
        var w = NewWorld(gravity: false);
        var bar = w.CreateObject("Bar");
        var barBody = bar.AddBehaviour<RigidBody>();
        barBody.kinematic = true;
        bar.AddBehaviour<Collider>().size = new Vector3(4f, 0.2f, 0.2f);
        var ball = FreeBody(w, new Vector3(0.25f, 0f, 1.5f));
        Run(w, 5);
        Assert.Equal(new Vector3(0.25f, 0f, 1.5f), ball.Position);

        // Turned a quarter round, the bar reaches into the ball, which is pushed out along x at once.
        barBody.Rotation = Mathx.AngleAxis(90f, Vector3.UnitY);
        w.Tick(Step);
        Assert.True(ball.Position.X > 0.252f, $"ball at {ball.Position}");
    }
}

/// <summary>Turns each step by game code, in a packed crowd: the runs stay bit-identical on one thread or several.</summary>
public class TurningCrowdTests
{
    [Fact]
    public void ATurningCrowdGivesBitIdenticalPosesOnAnyThreadCount()
    {
        var single = Crowd(multiThreaded: false);
        Assert.Equal(single, Crowd(multiThreaded: false));
        Assert.Equal(single, Crowd(multiThreaded: true));

        static List<(Vector3, Quaternion, Vector3)> Crowd(bool multiThreaded)
        {
            var w = NewWorld();
            w.Physics.MultiThreaded = multiThreaded;
            Floor(w, friction: 0.2f);
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 300; i++)
            {
                var rb = Character(w, new Vector3(i % 20 * 0.62f, 0f, i / 20 * 0.62f));
                rb.Object.AddBehaviour<Turner>().rate = 40f + i % 7 * 25f;
                bodies.Add(rb);
            }
            Run(w, 150);
            var poses = new List<(Vector3, Quaternion, Vector3)>();
            foreach (var rb in bodies) poses.Add((rb.Position, rb.Rotation, rb.Velocity));
            return poses;
        }
    }

    /// <summary>Pushes its body along its facing towards the crowd's middle and turns it by setting its rotation.</summary>
    private sealed class Turner : Behaviour
    {
        public float rate;

        protected internal override void OnPhysicsStep()
        {
            var rb = GetBehaviour<RigidBody>()!;
            rb.AddForce(rb.Forward * 6f + (new Vector3(6f, 0f, 4.5f) - rb.Position) * 2f);
            rb.Transform.Yaw(rate * World.Time.FixedDeltaTime);
        }
    }
}
