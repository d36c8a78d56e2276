/*
 * Checks that World.Tick stops with a PhysicsFaultException when a body's state leaves the allowed
 * bounds or a collider is too large. The message has to let a reader find the culprit, so the
 * tests look for the object's path, the step number, the limit and, for a loaded scene, its file.
 * One test runs ordinary motion to show that the limits leave it alone.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Physics;

public class PhysicsFaultTests
{
    private static (World, RigidBody) Crate()
    {
        var w = new World();
        var parent = w.CreateObject("Stack");
        var o = w.CreateObject("Crate", parent);
        o.AddBehaviour<Collider>();
        return (w, o.AddBehaviour<RigidBody>());
    }

    [Theory]
    // A body flung beyond any sane speed, or one whose state is no number at all.
    [InlineData(2e5f, "Stack/Crate is at")]
    [InlineData(float.NaN, "Stack/Crate is at (NaN")]
    public void A_body_that_leaves_the_sane_bounds_stops_the_run_naming_it_and_the_step(float speed, string piece)
    {
        var (w, body) = Crate();
        // One clean step first, so the fault falls in step 2 and the message must show a real
        // count.
        w.Tick(0.02f);
        body.Velocity = new Vector3(speed, 0f, 0f);

        var e = Assert.Throws<PhysicsFaultException>(() => w.Tick(0.02f));

        Assert.Contains(piece, e.Message);
        Assert.Contains("at physics step 2:", e.Message);
        Assert.Contains("below 1e5 m/s", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_collider_too_large_for_the_broad_phase_is_named_before_the_simulation_sees_it()
    {
        var w = new World();
        var floor = w.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(1000f, 1f, 1000f);
        // Size and scale multiply: 1e5 × 1000 gives 1e8 m, a hundred times the limit, though
        // neither number passes it alone.
        floor.AddBehaviour<Collider>().size = new Vector3(1e5f, 1f, 1e5f);

        var e = Assert.Throws<PhysicsFaultException>(() => w.Tick(0.02f));

        Assert.Contains("the collider of Floor is 1e8 m across", e.Message);
        Assert.Contains("up to 1e6 m", e.Message);
    }

    [Fact]
    public void Ordinary_motion_is_no_fault()
    {
        var (w, body) = Crate();
        body.Velocity = new Vector3(50f, 20f, 0f);
        for (int i = 0; i < 100; i++) w.Tick(0.02f);
        // Without drag 100 steps of 0.02 s at 50 m/s cover 100 m; half of that leaves room for
        // drag.
        Assert.True(body.Position.X > 50f);
    }

    [Fact]
    public void A_fault_in_a_scene_read_from_a_file_names_the_file()
    {
        using var content = new Strangers.Engine.Tests.Content.ContentFixture().Scene("Fling",
            """{ "scene": "Fling", "objects": [ { "name": "Crate", "position": [0, 2, 0], "behaviours": [ { "type": "Collider" }, { "type": "RigidBody" } ] } ] }""");
        var w = content.Load("Fling");
        w.Tick(0.02f);
        w.FindOne<RigidBody>()!.Velocity = new Vector3(0f, 3e5f, 0f);

        var e = Assert.Throws<PhysicsFaultException>(() => w.Tick(0.02f));

        Assert.StartsWith("Physics fault in scene \"Fling\" (scenes/Fling.json) at physics step 2: Crate is at", e.Message);
    }
}
