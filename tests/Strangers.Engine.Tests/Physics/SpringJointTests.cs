using System.Numerics;
using static Strangers.Engine.Tests.Physics.PhysicsFixture;

namespace Strangers.Engine.Tests.Physics;

public class SpringJointTests
{
    private static (World, RigidBody, RigidBody, SpringJoint) Pair(float damper)
    {
        var w = NewWorld(gravity: false);
        var a = FreeBody(w, new Vector3(-0.5f, 0f, 0f), name: "A");
        var b = FreeBody(w, new Vector3(0.5f, 0f, 0f), name: "B");
        a.GetBehaviour<Collider>()!.Enabled = false; // the spring alone, no contact
        b.GetBehaviour<Collider>()!.Enabled = false;
        var j = a.Object.AddBehaviour<SpringJoint>();
        j.connectedBody = b;
        j.autoConfigureConnectedAnchor = false;
        j.anchor = new Vector3(0f, 0.1f, 0f);           // off-centre: the spring also turns the bodies
        j.connectedAnchor = new Vector3(0f, -0.1f, 0f);
        j.spring = 50f;
        j.damper = damper;
        return (w, a, b, j);
    }

    // Kinetic energy of two unit-mass spheres of radius 0.2 plus the spring's energy.
    private static float Energy(RigidBody a, RigidBody b, SpringJoint j)
    {
        const float inertia = 0.4f * 0.2f * 0.2f;
        float e = 0.5f * j.spring * (j.WorldAnchor - j.WorldConnectedAnchor).LengthSquared();
        foreach (var r in new[] { a, b })
            e += 0.5f * r.Velocity.LengthSquared() + 0.5f * inertia * r.AngularVelocity.LengthSquared();
        return e;
    }

    [Fact]
    public void AnUndampedSpringOscillatesWithoutGainingEnergy()
    {
        // Impulses each step keep the energy within a band of about ω × dt around its true value,
        // with no drift: the band at the end is no higher than at the start.
        var (w, a, b, j) = Pair(damper: 0f);
        float e0 = Energy(a, b, j);
        float firstMax = 0f, lastMax = 0f, lastMin = float.MaxValue;
        for (int i = 0; i < 2000; i++)
        {
            w.Tick(Step);
            float e = Energy(a, b, j);
            if (i < 200) firstMax = MathF.Max(firstMax, e);
            if (i >= 1800) { lastMax = MathF.Max(lastMax, e); lastMin = MathF.Min(lastMin, e); }
        }
        Assert.True(firstMax < e0 * 1.2f, $"energy rose from {e0} to {firstMax}");
        Assert.True(lastMax < firstMax * 1.01f, $"energy drifted up from {firstMax} to {lastMax}");
        Assert.True(lastMin > e0 * 0.8f, $"an undamped spring lost energy: {lastMin} of {e0}");
        Assert.True(MathF.Abs(a.Position.X + b.Position.X) < 1e-3f, $"centre moved: {a.Position} {b.Position}");
    }

    [Fact]
    public void ADampedSpringDrawsTheAnchorsTogether()
    {
        var (w, a, b, j) = Pair(damper: 2f);
        Run(w, 500);
        Assert.True((j.WorldAnchor - j.WorldConnectedAnchor).Length() < 1e-3f);
        Assert.True(a.Velocity.Length() < 1e-3f && b.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void ASpringTooStiffForLightBodiesDoesNotBlowUp()
    {
        // ω × dt would be about 9 here: applied as given the impulses would grow every step.
        var (w, a, b, j) = Pair(damper: 50f);
        a.mass = b.mass = 0.05f;
        j.spring = 5000f;
        Run(w, 500);
        Assert.True(float.IsFinite(a.Position.X) && float.IsFinite(b.Position.X), $"{a.Position} {b.Position}");
        Assert.True((j.WorldAnchor - j.WorldConnectedAnchor).Length() < 1e-3f, $"{j.WorldAnchor} {j.WorldConnectedAnchor}");
        Assert.True(a.Velocity.Length() < 1e-2f && b.Velocity.Length() < 1e-2f, $"{a.Velocity} {b.Velocity}");
    }

    [Fact]
    public void AnAutoConfiguredJointToTheWorldStartsAtRestAndHoldsTheBody()
    {
        var w = NewWorld();
        var body = FreeBody(w, new Vector3(2f, 3f, 0f));
        body.useGravity = true;
        var j = body.Object.AddBehaviour<SpringJoint>();
        j.spring = 200f;
        j.damper = 5f;
        j.anchor = new Vector3(0f, 0.5f, 0f);
        w.Tick(Step);
        Assert.Equal(new Vector3(2f, 3.5f, 0f), j.connectedAnchor);

        // Hanging under gravity it settles where the spring carries its weight: m g / k below.
        Run(w, 400);
        Assert.Equal(3f - 9.81f / 200f, body.Position.Y, 2);

        w.Destroy(j);
        Run(w, 10);
        Assert.True(body.Velocity.Y < -1f, "without the joint the body falls");
    }
}
