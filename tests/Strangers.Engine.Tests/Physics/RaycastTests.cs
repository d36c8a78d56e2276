using System.Numerics;
using static Strangers.Engine.Tests.Physics.PhysicsFixture;

namespace Strangers.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void ARayHitsTheNearestColliderAlongItsNormalisedDirection()
    {
        var w = NewWorld(gravity: false);
        var near = w.CreateObject("Near").At(new Vector3(5f, 0f, 0f)).AddBehaviour<Collider>();
        var ball = FreeBody(w, new Vector3(10f, 0f, 0f), name: "Ball");
        var wall = w.CreateObject("Wall").At(new Vector3(20f, 0f, 0f)).AddBehaviour<Collider>();

        var ray = new Ray(Vector3.Zero, new Vector3(3f, 0f, 0f));
        Assert.True(w.Physics.Raycast(ray, 100f, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Null(hit.Body);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(4.5f, 0f, 0f), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        Assert.False(w.Physics.Raycast(ray, 4f, out _)); // out of reach

        near.Object.SetActive(false);
        Assert.True(w.Physics.Raycast(ray, float.PositiveInfinity, out hit));
        Assert.Same(ball, hit.Body);
        Assert.Same(ball.GetBehaviour<Collider>(), hit.Collider);
        Assert.Equal(9.8f, hit.Distance, 4);

        // A ray that starts inside a collider passes out of it.
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(10f, 0f, 0f), Vector3.UnitX), 100f, out hit));
        Assert.Same(wall, hit.Collider);

        // Moved and resized since the last step: the ray sees the change at once.
        wall.Transform.Position = new Vector3(30f, 0f, 0f);
        wall.size = new Vector3(4f, 1f, 1f);
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(15f, 0f, 0f), Vector3.UnitX), 100f, out hit));
        Assert.Equal(13f, hit.Distance, 4);
    }

    // A ray down the world x axis from x = 10 meets the shape's +x face: sizes, radii and the centre
    // offset all take the object's world scale (here 2 along x, from the parent and the object).
    [Theory]
    [InlineData(ColliderShape.Box, 0f, 1f)]      // size 1: face at 0.5 × 2
    [InlineData(ColliderShape.Box, 0.5f, 2f)]    // centre 0.5 × 2 further out
    [InlineData(ColliderShape.Sphere, 0f, 1f)]   // radius 0.5 × 2
    [InlineData(ColliderShape.Capsule, 0f, 1f)]
    [InlineData(ColliderShape.Cylinder, 0f, 1f)]
    public void CollidersTakeTheWorldScale(ColliderShape shape, float centerX, float faceX)
    {
        var w = NewWorld(gravity: false);
        var parent = w.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var o = w.CreateObject("Thing", parent);
        o.Transform.LocalRotation = Mathx.AngleAxis(90f, Vector3.UnitX); // scale applies in the local frame
        var c = o.AddBehaviour<Collider>();
        c.shape = shape;
        c.center = new Vector3(centerX, 0f, 0f);
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(10f, 0f, 0f), -Vector3.UnitX), 100f, out var hit));
        Assert.Equal(faceX, hit.Point.X, 3);
    }
}
