using System.Numerics;
using Strangers.Game.Tests.Animation;

namespace Strangers.Game.Tests.Foundation;

/// <summary>Whatever falls off the floor is put back on it near where it fell, feet and all.</summary>
public class FallCatcherTests
{
    private static FallCatcher Catcher(World world)
    {
        var c = world.CreateObject("FallCatcher").AddBehaviour<FallCatcher>();
        c.floorHeight = 0f;
        c.fallDepth = 2f;
        c.area = new Rect(-5f, -5f, 10f, 10f);
        c.inset = 0.5f;
        return c;
    }

    [Fact]
    public void A_character_walked_off_the_floor_is_put_back_inside_the_area_standing_with_its_feet_under_it()
    {
        var rig = new LegRig();
        var catcher = Catcher(rig.World);
        rig.Legs.settleDistance = 0.08f; // as the character template has it: the feet settle under him
        // Standing on the floor near the east edge: it counts as where he last was on it.
        rig.World.Tick(LegRig.Frame);
        rig.Legs.Teleport(new Vector3(4.8f, 0f, 1f), Quaternion.Identity);
        for (int i = 0; i < 30; i++) rig.World.Tick(LegRig.Frame);
        // Then off the world, falling.
        rig.Body.Position = new Vector3(9f, -3f, 1.5f);
        rig.Body.Velocity = new Vector3(2f, -8f, 0f);
        // Caught at the next step; a step the fall began lands under him.
        for (int i = 0; i < 60; i++) rig.World.Tick(LegRig.Frame);

        Assert.Equal(1, catcher.PutBack);
        Vector3 p = rig.Body.Position;
        Assert.True(p.X <= 4.5f && p.X >= 4f && MathF.Abs(p.Z - 1f) < 0.3f, $"put back at {p}");
        Assert.True(p.Y > 0.5f, $"put back at height {p.Y}");
        Assert.True(rig.Body.Velocity.Length() < 1f, $"still moving at {rig.Body.Velocity}");
        foreach (var (foot, root) in new[] { (rig.LeftFoot, rig.LeftRoot), (rig.RightFoot, rig.RightRoot) })
        {
            Assert.Equal(0f, foot.Position.Y, 3);
            Assert.True(Vector2.Distance(new(foot.Position.X, foot.Position.Z), new(root.Position.X, root.Position.Z)) < 0.1f, $"{foot.Object.Name} left behind at {foot.Position}");
        }
    }

    [Fact]
    public void A_body_that_never_stood_on_the_floor_is_put_back_above_where_it_fell_and_one_on_it_is_left_alone()
    {
        var world = new World();
        var catcher = Catcher(world);
        var ball = world.CreateObject("Ball").AddBehaviour<RigidBody>();
        ball.Transform.Position = new Vector3(-20f, -4f, 3f);
        var resting = world.CreateObject("Resting").AddBehaviour<RigidBody>();
        resting.useGravity = false;
        resting.Transform.Position = new Vector3(1f, 0.5f, 1f);
        world.Tick(0.02f);
        world.Tick(0.02f);

        Assert.Equal(1, catcher.PutBack);
        Assert.True(Vector3.Distance(ball.Position, new Vector3(-4.5f, 1f, 3f)) < 0.1f, $"the ball is at {ball.Position}");
        Assert.Equal(new Vector3(1f, 0.5f, 1f), resting.Position);
    }
}
