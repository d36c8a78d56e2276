/*
 * Checks that drawing between physics steps places a moving body, and a shape on its child, where
 * the blend factor says. The world is ticked until the ball has two different poses. The test then
 * works out the expected places from the body's previous and current pose and compares them with
 * SceneRenderer.Interpolated.
 */
using System.Numerics;

namespace Strangers.Desktop.Tests.Window;

public class InterpolationTests
{
    [Fact]
    public void A_body_and_the_shapes_it_carries_are_drawn_between_its_last_two_steps()
    {
        var world = new World();
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(1f, 10f, 2f);
        ball.AddBehaviour<Collider>().shape = ColliderShape.Sphere;
        var body = ball.AddBehaviour<RigidBody>();
        // The spin turns the body between steps, so the child's offset swings round and a blend of
        // position alone would be noticed.
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        var own = ball.AddBehaviour<Visual>();
        var child = world.CreateObject("Nose", ball);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var carried = child.AddBehaviour<Visual>();
        for (int i = 0; i < 10; i++) world.Tick(0.02f);

        Vector3 prev = body.PreviousPosition, now = body.Position;
        Assert.True(Vector3.Distance(prev, now) > 0.01f, "the ball should be falling");
        Vector3 mid = (prev + now) * 0.5f;
        Assert.True(Vector3.Distance(mid, SceneRenderer.Interpolated(own, own.DrawMatrix, 0.5f).Translation) < 1e-4f);
        Assert.True(Vector3.Distance(prev, SceneRenderer.Interpolated(own, own.DrawMatrix, 0f).Translation) < 1e-4f);
        // A factor of 1 must give back the current matrix exactly, with no tolerance.
        Assert.Equal(own.DrawMatrix, SceneRenderer.Interpolated(own, own.DrawMatrix, 1f));

        // The carried shape keeps its place on the body: half a unit ahead along the drawn body's forward.
        var q = Quaternion.Slerp(body.PreviousRotation, body.Rotation, 0.5f);
        Vector3 expected = mid + Vector3.Transform(new Vector3(0f, 0f, 0.5f), q);
        Assert.True(Vector3.Distance(expected, SceneRenderer.Interpolated(carried, carried.DrawMatrix, 0.5f).Translation) < 1e-4f);
    }
}
