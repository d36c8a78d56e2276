/*
 * Exercises RigidBody through whole worlds: each test builds a small scene with PhysicsFixture,
 * advances it in steps of 0.02 s and compares the pose and velocity with values worked out by
 * hand. Forces come from the Pusher behaviour, which applies them inside the physics step for a
 * set number of steps. The tests cover forces, gravity and drag, kinematic bodies, agreement
 * between transform and simulation, parenting, resting and walking contact, repeatability, and
 * bodies entering and leaving the simulation. Those that need exact motion switch gravity off and
 * use FreeBody, which has no gravity or angular drag of its own.
 */
using System.Numerics;
using static Strangers.Engine.Tests.Physics.PhysicsFixture;

namespace Strangers.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void ContinuousForceActsInItsOwnStepAndThenClears()
    {
        var w = NewWorld(gravity: false);
        var rb = FreeBody(w, Vector3.Zero, mass: 2f);
        rb.Object.AddBehaviour<Pusher>().steps = 1;
        rb.Object.GetBehaviour<Pusher>()!.force = new Vector3(10f, 0f, 0f);

        w.Tick(Step);
        // 10 N on 2 kg for 0.02 s gives 0.1 m/s. The position below then moves by 0.1 × 0.02 =
        // 0.002 m, so velocity has to be updated before position within a step.
        Assert.Equal(0.1f, rb.Velocity.X, 6);
        Assert.Equal(0.1f * Step, rb.Position.X, 6); // it moved during that same step

        Run(w, 3);
        // A force that was not cleared would have brought this to 0.4 m/s after four steps.
        Assert.Equal(0.1f, rb.Velocity.X, 6);
    }

    [Theory]
    [InlineData(0f, 0f)]    // at the centre: the same push as a plain force, no spin
    [InlineData(0f, 0.1f)]  // off the centre: the same push, and a spin about y
    public void A_force_at_a_point_pushes_the_body_as_hard_as_at_its_centre(float y, float z)
    {
        var w = NewWorld(gravity: false);
        var rb = FreeBody(w, new Vector3(3f, 1f, -2f), mass: 2f);
        var push = rb.Object.AddBehaviour<Pusher>();
        push.force = new Vector3(10f, 0f, 0f);
        push.localPoint = new Vector3(0f, y, z);
        push.steps = 1;

        w.Tick(Step);

        // F / m × step: 10 / 2 × 0.02.
        Assert.Equal(0.1f, rb.Velocity.X, 5);
        Assert.Equal(0f, rb.Velocity.Y, 5);
        // The torque about y is z × Fx = 0.1 × 10 = 1, hence a positive spin; with z = 0 the arm
        // vanishes.
        if (z == 0f) Assert.Equal(0f, rb.AngularVelocity.Length(), 5);
        else Assert.True(rb.AngularVelocity.Y > 1e-3f, $"spins {rb.AngularVelocity}"); // pushed along +x in front of its centre
    }

    [Fact]
    public void A_body_switched_back_from_kinematic_falls_and_takes_forces_again()
    {
        var w = NewWorld();
        var rb = FreeBody(w, new Vector3(0f, 10f, 0f));
        rb.useGravity = true;
        rb.kinematic = true;
        Run(w, 10);
        // Gravity is on for this body, so only the kinematic flag holds it in place.
        Assert.Equal(10f, rb.Position.Y, 5);

        rb.kinematic = false;
        Run(w, 10);
        Assert.True(rb.Position.Y < 9.9f, $"at {rb.Position.Y}");
        // Exactly ten steps of gravity, 1.962 m/s: nothing may have built up during the kinematic
        // steps, and the first step after the switch must count.
        Assert.Equal(-9.81f * 10 * Step, rb.Velocity.Y, 3);
    }

    [Fact]
    public void GravityActsInTheFirstStep()
    {
        var w = NewWorld();
        var rb = FreeBody(w, new Vector3(0f, 10f, 0f));
        rb.useGravity = true;
        Run(w, 10);
        // If gravity started one step late this would be -1.766 instead of -1.962.
        Assert.Equal(-9.81f * 10 * Step, rb.Velocity.Y, 4);
    }

    [Fact]
    public void DragLosesVelocityByTheDocumentedFormula()
    {
        var w = NewWorld(gravity: false);
        var rb = FreeBody(w, Vector3.Zero);
        rb.drag = 2f;
        rb.angularDrag = 0.5f;
        rb.Velocity = new Vector3(4f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 3f, 0f);
        Run(w, 50);
        // Each step divides the velocity by 1 + drag × step. Here that is 1.04 fifty times, taking
        // 4 m/s to about 0.56; the spin is divided by 1.01 each time and drops from 3 to about
        // 1.82.
        Assert.Equal(4f * MathF.Pow(1f / (1f + 2f * Step), 50), rb.Velocity.X, 4);
        Assert.Equal(3f * MathF.Pow(1f / (1f + 0.5f * Step), 50), rb.AngularVelocity.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUprightBodyPushedAtHeadHeightDoesNotTilt(bool upright)
    {
        var w = NewWorld();
        Floor(w);
        var rb = Character(w, Vector3.Zero, upright);
        var push = rb.Object.AddBehaviour<Pusher>();
        push.force = new Vector3(0f, 0f, 300f);
        // Near the top of the 1.8 m capsule, so the push tips it over unless upright prevents
        // that. The 0.1 sideways offset also turns it about the vertical, which Tilt does not
        // count.
        push.localPoint = new Vector3(0.1f, 1.7f, 0f);
        push.steps = 10;
        Run(w, 30);
        if (upright) Assert.Equal(0f, Tilt(rb));
        else Assert.True(Tilt(rb) > 10f, $"tilt {Tilt(rb)}");
    }

    [Fact]
    public void SettingTheRotationMovesTheBodyAndStopsItsSpin()
    {
        var w = NewWorld();
        Floor(w);
        var rb = Character(w, Vector3.Zero);
        Run(w, 5);
        rb.AngularVelocity = new Vector3(0f, 4f, 0f);
        Run(w, 5);
        var yaw = Mathx.AngleAxis(90f, Vector3.UnitY);
        // Written through the transform, not the body. The two checks that follow run before any
        // further step, so the simulation's own orientation and spin must change at once.
        rb.Transform.Rotation = yaw;
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(Quaternion.Dot(yaw, rb.Sim!.Orientation) > 0.99999f);
        Run(w, 10);
        // A surviving spin of 4 rad/s would turn the body 0.8 rad in these ten steps and drop the
        // dot product to about 0.92.
        Assert.True(Quaternion.Dot(yaw, rb.Rotation) > 0.99999f);
    }

    [Fact]
    public void TransformAndBodyPoseAgree()
    {
        var w = NewWorld(gravity: false);
        var parent = w.CreateObject("Parent");
        var rb = FreeBody(w, Vector3.Zero);
        rb.Transform.SetParent(parent.Transform);

        rb.Transform.Position = new Vector3(1f, 2f, 3f);
        // Sim holds the pose the simulation works with; a write to the transform must reach it
        // without a step, and the write to the body below must reach the transform likewise.
        Assert.Equal(new Vector3(1f, 2f, 3f), (Vector3)rb.Sim!.Position);
        rb.Position = new Vector3(-1f, 0f, 0f);
        Assert.Equal(new Vector3(-1f, 0f, 0f), rb.Transform.Position);

        rb.Velocity = new Vector3(1f, 0f, 0f);
        w.Tick(Step);
        Assert.Equal((Vector3)rb.Sim.Position, rb.Transform.Position);
        Assert.Equal(-1f + Step, rb.Position.X, 5);
        // PreviousPosition keeps the pose from before the step, while Position has moved on by 1 ×
        // 0.02.
        Assert.Equal(-1f, rb.PreviousPosition.X, 5);

        // Moving the parent carries the body along from the next step.
        parent.Transform.Position = new Vector3(0f, 5f, 0f);
        w.Tick(Step);
        // The body was at height 0 and has no vertical velocity, so the 5 m come from the parent
        // alone.
        Assert.Equal(5f, rb.Position.Y, 4);
    }

    [Fact]
    public void AKinematicBodyIgnoresForcesAndGravityButPushesOthers()
    {
        var w = NewWorld();
        Floor(w);
        var pusher = Character(w, Vector3.Zero, name: "Pusher");
        pusher.kinematic = true; // set after creation, as code does
        var ball = w.CreateObject("Ball").At(new Vector3(0f, 0.3f, 1f));
        ball.AddBehaviour<RigidBody>();
        var c = ball.AddBehaviour<Collider>();
        c.shape = ColliderShape.Sphere;
        c.radius = 0.3f;
        Run(w, 5);
        pusher.Velocity = new Vector3(0f, 0f, 1f);
        pusher.Object.AddBehaviour<Pusher>().force = new Vector3(500f, 0f, 0f);
        Run(w, 100);
        // 1 m/s over 100 steps of 0.02 s is 2 m along z. The 500 N along x must leave no trace,
        // and neither may the ball's resistance.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2f), pusher.Position) < 1e-4f, $"pusher at {pusher.Position}");
        // The pusher's front ends at 2 + 0.3, so a ball of radius 0.3 touching it has its centre
        // near 2.6; 2.5 allows for some overlap.
        Assert.True(ball.Transform.Position.Z > 2.5f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void AKinematicChildIsCarriedByItsMovingParentBody()
    {
        var w = NewWorld(gravity: false);
        var parent = FreeBody(w, Vector3.Zero, name: "Parent");
        var child = FreeBody(w, Vector3.Zero, name: "Hand");
        child.kinematic = true;
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        parent.Velocity = new Vector3(1f, 0f, 0f);
        Run(w, 10);
        // Compared exactly: the child takes its place from the parent's pose and must not lag a
        // step behind.
        Assert.Equal(parent.Position + Vector3.UnitY, child.Position);
        // The ray asks the simulation rather than the transform. It should meet the top of the
        // child's sphere at 1 + 0.2, which shows that the collision shape was carried along too.
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(parent.Position.X, 5f, 0f), -Vector3.UnitY), 10f, out var hit));
        Assert.Same(child, hit.Body);
        Assert.Equal(1.2f, hit.Point.Y, 4);
    }

    [Fact]
    public void A_body_under_a_moving_body_ends_each_step_where_the_simulation_put_it()
    {
        // The child is made first, so its pose is written before its parent's moves it again.
        var w = NewWorld(gravity: false);
        var child = FreeBody(w, new Vector3(0f, 3f, 0f), name: "Child");
        var parent = FreeBody(w, Vector3.Zero, name: "Parent");
        Run(w, 1); // a step with both apart first
        child.Transform.SetParent(parent.Transform);
        parent.Velocity = new Vector3(1f, 0f, 0f);
        child.Velocity = new Vector3(0f, 0f, 1f);
        Run(w, 10);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0f, 0f), parent.Position) < 1e-5f, $"parent at {parent.Position}");
        // Both travel 1 m/s × 0.2 s, each along its own axis. If the parent also dragged the
        // child, the child's x would be 0.2 instead of 0.
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 0.2f), child.Position) < 1e-5f, $"child at {child.Position}");
    }

    [Fact]
    public void AStaticFloorHoldsARestingBody()
    {
        var w = NewWorld();
        Floor(w);
        var rb = Character(w, new Vector3(0f, 0.5f, 0f));
        Run(w, 150);
        // Dropped from 0.5 m and given 3 s to settle. The band lets the feet sink up to 2 cm into
        // the floor but hover no more than 1 cm above it.
        Assert.InRange(rb.Position.Y, -0.02f, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.01f, $"v {rb.Velocity}");
    }

    [Fact]
    public void AWalkingPushMovesACharacterSmoothly()
    {
        var w = NewWorld();
        Floor(w);
        var rb = Character(w, Vector3.Zero);
        rb.drag = 4f;
        Run(w, 25); // settle
        var push = rb.Object.AddBehaviour<Pusher>();
        push.force = new Vector3(0f, 0f, 20f);
        float last = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Turn a little every step as characters do: it must not cost speed or make it hop.
            rb.Rotation = Mathx.AngleAxis(i * 0.5f, Vector3.UnitY);
            w.Tick(Step);
            float vz = rb.Velocity.Z;
            Assert.True(vz >= last - 1e-3f, $"speed fell from {last} to {vz} at step {i}");
            Assert.InRange(rb.Position.Y, -0.02f, 0.01f);
            last = vz;
        }
        // 20 N against friction 0.5 × 1.5 kg × 9.81 and drag 4 per second.
        float expected = (20f - 0.5f * 1.5f * 9.81f) / 1.5f / 4f;
        // That is (20 - 7.36) / 1.5 / 4, about 2.1 m/s, where push, friction and drag balance.
        // Three seconds at a drag of 4 per second are ample to get there.
        Assert.InRange(last, expected * 0.9f, expected * 1.1f);
    }

    [Fact]
    public void IdenticalWorldsGiveBitIdenticalPosesOnAnyThreadCount()
    {
        var a = Crowd(multiThreaded: false);
        var b = Crowd(multiThreaded: false);
        var c = Crowd(multiThreaded: true);
        Assert.Equal(a, b);
        // The poses are compared with no tolerance, so a contact solved in a different order on
        // several threads would show up here.
        Assert.Equal(a, c);

        static List<(Vector3, Quaternion)> Crowd(bool multiThreaded)
        {
            var w = NewWorld();
            w.Physics.MultiThreaded = multiThreaded;
            Floor(w);
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 40; i++)
            {
                // Rows of eight, 0.55 m apart with radius 0.3, so neighbours overlap from the
                // start and contacts are plentiful. Every third body may topple, which adds
                // tumbling to the mix.
                var rb = Character(w, new Vector3(i % 8 * 0.55f, 0f, i / 8 * 0.55f), upright: i % 3 != 0);
                var p = rb.Object.AddBehaviour<Pusher>();
                // Depends on i alone, so the crowds get the same forces while bodies within one
                // are pushed different ways.
                p.force = new Vector3(MathF.Sin(i) * 30f, 0f, MathF.Cos(i * 1.3f) * 30f);
                bodies.Add(rb);
            }
            Run(w, 200);
            var poses = new List<(Vector3, Quaternion)>();
            foreach (var rb in bodies) poses.Add((rb.Position, rb.Rotation));
            return poses;
        }
    }

    [Fact]
    public void DeactivatedDisabledAndDestroyedBodiesLeaveTheSimulation()
    {
        var w = NewWorld(gravity: false);
        var rb = FreeBody(w, Vector3.Zero);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        var down = new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY);

        rb.Object.SetActive(false);
        Run(w, 5);
        // Five steps at 1 m/s would have moved it 0.1 m had it still been simulated.
        Assert.Equal(0f, rb.Position.X);
        Assert.DoesNotContain(rb, w.Physics.Bodies);
        Assert.False(w.Physics.Raycast(down, 10f, out _));

        rb.Object.SetActive(true);
        Assert.Equal(Vector3.Zero, rb.Velocity); // back at rest
        Assert.True(w.Physics.Raycast(down, 10f, out var hit) && hit.Body == rb);

        rb.Enabled = false;
        Assert.False(w.Physics.Raycast(down, 10f, out _)); // its collider does not stand in for it
        rb.Enabled = true;

        // Without its body the collider stays as a fixed part of the world.
        w.Destroy(rb);
        w.Tick(Step);
        // The collider is still hit but belongs to no body, unlike the disabled body above, which
        // takes its collider out with it.
        Assert.True(w.Physics.Raycast(down, 10f, out hit) && hit.Body is null && hit.Collider!.IsStatic);

        w.Destroy(rb.Object);
        w.Tick(Step);
        Assert.Empty(w.Physics.Bodies);
        Assert.False(w.Physics.Raycast(down, 10f, out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodyAndColliderWorkInEitherOrder(bool bodyFirst)
    {
        var w = NewWorld();
        Floor(w);
        var o = w.CreateObject("Crate").At(new Vector3(0f, 2f, 0f));
        if (bodyFirst) o.AddBehaviour<RigidBody>();
        var c = o.AddBehaviour<Collider>();
        c.size = new Vector3(0.5f, 0.5f, 0.5f); // set after creation: taken up at the next step
        if (!bodyFirst) o.AddBehaviour<RigidBody>();
        Assert.False(c.IsStatic);
        // The fall of 1.75 m takes about 0.6 s, leaving the rest of the 2 s to settle.
        Run(w, 100);
        // Half the 0.5 m edge. A box left at its default size of 1 would rest at 0.5, so this also
        // shows that the late resize was taken up.
        Assert.Equal(0.25f, o.Transform.Position.Y, 1);
    }
}
