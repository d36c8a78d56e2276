/*
 * Checks two sandbox behaviours in small worlds built by hand, without a scene file. Pushed builds
 * a floor, two balls and a BodyPusher and runs them for a number of frames, so calling it twice
 * with one seed shows whether the pushes repeat. The TypedLine test ticks through the delay and
 * the typing time and reads the label at three moments.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Sandbox;

public class SandboxBehaviourTests
{
    private static RigidBody Ball(World world, string name, Vector3 at)
    {
        var o = world.CreateObject(name).At(at);
        var c = o.AddBehaviour<Collider>();
        c.shape = ColliderShape.Sphere;
        var body = o.AddBehaviour<RigidBody>();
        body.drag = 0.5f;
        return body;
    }

    private static (World World, RigidBody Near, RigidBody Far) Pushed(ulong seed, int frames)
    {
        var world = new World(new WorldOptions { Seed = seed });
        // A box 1 high centred at -0.5 has its top at 0. Near starts at the pusher and Far 20 m
        // away, well outside the radius of 8.
        var floor = world.CreateObject("Floor").At(new Vector3(0, -0.5f, 0));
        floor.AddBehaviour<Collider>().size = new Vector3(100, 1, 100);
        var near = Ball(world, "Near", new Vector3(0, 0.5f, 0));
        var far = Ball(world, "Far", new Vector3(20, 0.5f, 0));
        var pusher = world.CreateObject("Pusher").AddBehaviour<BodyPusher>();
        pusher.bodies = [near, far];
        pusher.radius = 8f;
        for (int i = 0; i < frames; i++) world.Tick(1f / 60f);
        return (world, near, far);
    }

    [Fact]
    public void PushesEveryBodyTheSameWayForASeedAndPullsStraysBack()
    {
        var a = Pushed(4, 120);
        var b = Pushed(4, 120);
        Assert.True(Mathx.Flat(a.Near.Position).Length() > 0.5f, $"the near ball stayed at {a.Near.Position}");
        // The positions are compared exactly, so any random draw that does not come from the
        // world's seed shows up here.
        Assert.Equal(a.Near.Position, b.Near.Position);

        // Beyond the radius a body is pushed straight back towards the pusher, not along a random direction.
        var far = Pushed(4, 24).Far.Position;
        // After 24 frames, 0.4 s, the ball must have come more than 0.1 m closer along x with
        // almost no movement along z.
        Assert.True(far.X < 19.9f && MathF.Abs(far.Z) < 1e-3f, $"the far ball is at {far}");
    }

    [Fact]
    public void TypesItsLineIntoTheLabelAfterTheDelay()
    {
        var world = new World();
        var o = world.CreateObject("Line");
        var label = o.AddBehaviour<Label>();
        label.text = "placeholder";
        var line = o.AddBehaviour<TypedLine>();
        line.text = "陌生人，你好。";
        line.delay = 0.5f;
        line.duration = 1f;

        world.Tick(1f / 60f);
        // The old text is gone from the first tick, before the delay has run out.
        Assert.Equal("", label.text);
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);
        // After 61 ticks, about 1.02 s, roughly half of the 1 s typing time has passed, so some
        // but not all of the 7 characters show. After 121 ticks, about 2.02 s, delay and typing
        // are both over.
        Assert.InRange(label.text.Length, 1, 6);
        Assert.StartsWith(label.text, line.text);
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);
        Assert.Equal("陌生人，你好。", label.text);
    }
}
