using System.Numerics;

namespace Strangers.Game.Tests.Player;

public sealed class AlternativeControllerTests
{
    private const float Step = 0.02f;
    private const float Mass = 2f;
    private const float Force = 10f;

    /// <summary>A free-floating upright body (no gravity, no drag) carrying controller T.</summary>
    private static T Make<T>(World world, Vector3? at = null) where T : Behaviour, new()
    {
        var o = world.CreateObject("PhysicsBody");
        var collider = o.AddBehaviour<Collider>();
        collider.shape = ColliderShape.Capsule;
        collider.radius = 0.3f;
        collider.height = 1.8f;
        var body = o.AddBehaviour<RigidBody>();
        body.mass = Mass;
        body.upright = true;
        body.useGravity = false;
        body.drag = 0f;
        body.angularDrag = 0f;
        o.Transform.Position = at ?? Vector3.Zero;
        var c = o.AddBehaviour<T>();
        switch (c)
        {
            case MouseController m: m.body = body; m.moveForce = Force; m.turnSpeed = 250f; break;
            case TankController t: t.body = body; t.moveForce = Force; t.turnSpeed = 250f; break;
            case ClickController k: k.body = body; k.moveForce = Force; k.turnSpeed = 250f; break;
            case ForwardController f: f.body = body; f.moveForce = Force; break;
        }
        return c;
    }

    private static RigidBody Body(Behaviour c) => c.Object.GetBehaviour<RigidBody>()!;

    private static float Yaw(RigidBody b) => MathF.Atan2(b.Transform.Forward.X, b.Transform.Forward.Z) * Mathx.Rad2Deg;

    /// <summary>One frame of <paramref name="dt"/> with the pointer moved to <paramref name="pointer"/>.</summary>
    private static void Frame(World world, float dt, Vector2 pointer, bool held = false)
    {
        world.Input.BeginFrame();
        world.Input.SetPointer(held, pointer);
        world.Tick(dt);
    }

    [Fact]
    public void Mouse_movement_of_two_frames_makes_one_push_and_a_still_mouse_none()
    {
        var world = new World();
        var c = Make<MouseController>(world);
        var body = Body(c);
        float px = InputSnapshot.MouseAxisPixels;

        // Frames shorter than a step: movements of 1 and 2 axis units come before the one step.
        Frame(world, 0.008f, new Vector2(1f * px, 0f));
        Frame(world, 0.008f, new Vector2(3f * px, 0f));
        Assert.Equal(Vector3.Zero, body.Velocity);
        Frame(world, 0.008f, new Vector2(3f * px, 0f));
        Assert.Equal(3f * Force / Mass * Step, body.Velocity.X, 5);
        Assert.Equal(0f, body.Velocity.Z, 6);
        float yaw = Yaw(body);
        Assert.Equal(5f, yaw, 3); // turned towards +x at 250 degrees a second

        // No movement since: the next step neither pushes nor turns.
        var v = body.Velocity;
        Frame(world, Step, new Vector2(3f * px, 0f));
        Assert.Equal(v, body.Velocity);
        Assert.Equal(yaw, Yaw(body), 4);
    }

    [Fact]
    public void The_tank_turns_on_the_spot_without_vertical_input_and_drives_along_its_facing()
    {
        var world = new World();
        var c = Make<TankController>(world);
        var body = Body(c);
        world.Input.SetKey(Key.Left, true);
        for (int i = 0; i < 3; i++) world.Tick(Step);
        // The first frame only reads the keys; two steps have turned it since.
        Assert.Equal(-10f, Yaw(body), 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.Position);

        world.Input.SetKey(Key.Left, false);
        world.Input.SetKey(Key.Up, true);
        world.Tick(Step); // this frame's step still has the last input (still turning), then it reads Up
        Assert.Equal(-15f, Yaw(body), 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
        world.Tick(Step);
        var expected = body.Transform.Forward * (Force / Mass * Step);
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-6f, $"{body.Velocity} instead of {expected}");
        Assert.Equal(-15f, Yaw(body), 3);
    }

    /// <summary>A camera 10 up and 10 back of the origin looking down at 45 degrees: the screen's centre sees (0, 0, 0).</summary>
    private static void AddCamera(World world, float pitch = 45f)
    {
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 10f, -10f);
        cam.Transform.Rotation = Mathx.AngleAxis(pitch, Vector3.UnitX);
        cam.AddBehaviour<Camera>();
    }

    [Theory]
    // Where the body stands, and the push the screen's centre gives (a target 1 or 100 units off, or none).
    [InlineData(0f, -1f, 1f)]
    [InlineData(0f, -100f, 1f)]
    [InlineData(0f, 11f, -1f)]
    public void A_held_click_pushes_towards_the_ground_point_with_the_same_force_near_or_far(float x, float z, float direction)
    {
        var world = new World();
        AddCamera(world);
        var c = Make<ClickController>(world, new Vector3(x, 0f, z));
        var body = Body(c);
        var centre = new Vector2(world.Input.ScreenWidth / 2f, world.Input.ScreenHeight / 2f);
        Frame(world, Step, centre, held: true); // starts, then reads the pointer after the step
        Frame(world, Step, centre, held: true);
        Assert.Equal(direction * Force / Mass * Step, body.Velocity.Z, 5);
        Assert.Equal(0f, body.Velocity.X, 6);
    }

    [Theory]
    // A camera looking level: the centre's ray runs parallel to the plane, the top's goes up and away.
    [InlineData(0f, 0.5f)]
    [InlineData(0f, 0.9f)]
    // Looking down a little: the top of the screen sees the sky.
    [InlineData(10f, 1f)]
    public void A_click_ray_that_never_meets_the_ground_plane_gives_no_push(float pitch, float screenY)
    {
        var world = new World();
        AddCamera(world, pitch);
        var c = Make<ClickController>(world, new Vector3(0f, pitch == 0f ? 10f : 0f, 0f));
        var body = Body(c);
        var pointer = new Vector2(world.Input.ScreenWidth * 0.3f, world.Input.ScreenHeight * screenY);
        for (int i = 0; i < 3; i++) Frame(world, Step, pointer, held: true);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(0f, Yaw(body), 4);
    }

    [Fact]
    public void A_click_pushes_only_while_held_and_only_in_the_first_step_after_it_was_read()
    {
        var world = new World();
        AddCamera(world);
        var c = Make<ClickController>(world, new Vector3(0f, 0f, -3f));
        var body = Body(c);
        var centre = new Vector2(world.Input.ScreenWidth / 2f, world.Input.ScreenHeight / 2f);
        Frame(world, Step, centre, held: true);
        Frame(world, 2f * Step, centre, held: false); // two steps: only the first pushes
        Assert.Equal(Force / Mass * Step, body.Velocity.Z, 5);
        Frame(world, Step, centre, held: false); // released: it coasts
        Assert.Equal(Force / Mass * Step, body.Velocity.Z, 5);
    }

    [Fact]
    public void The_forward_push_follows_the_facing_while_something_else_turns_the_body()
    {
        var world = new World();
        var c = Make<ForwardController>(world);
        var body = Body(c);
        float dv = Force / Mass * Step;
        var expected = Vector3.Zero;
        foreach (float yaw in new[] { 0f, 90f, 180f, -45f })
        {
            body.Transform.Rotation = Mathx.AngleAxis(yaw, Vector3.UnitY);
            world.Tick(Step);
            expected += Mathx.Rotate(Mathx.AngleAxis(yaw, Vector3.UnitY), Vector3.UnitZ) * dv;
            Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-5f, $"{body.Velocity} instead of {expected} at {yaw}");
        }
    }

    [Fact]
    public void The_pointer_lock_lasts_as_long_as_a_locking_controller_runs()
    {
        var world = new World();
        var mouse = Make<MouseController>(world);
        var tank = mouse.Object.AddBehaviour<TankController>();
        tank.Enabled = false;
        var input = world.Input;
        Assert.False(input.PointerLocked);

        world.Tick(Step);
        Assert.True(input.PointerLocked);
        Assert.False(input.PointerVisible);

        // Switched over in either order, the pointer stays locked.
        tank.Enabled = true;
        mouse.Enabled = false;
        world.Tick(Step);
        Assert.True(input.PointerLocked);
        mouse.Enabled = true;
        tank.Enabled = false;
        Assert.True(input.PointerLocked);

        mouse.Enabled = false;
        Assert.False(input.PointerLocked);
        Assert.True(input.PointerVisible);
        mouse.Enabled = true;
        Assert.True(input.PointerLocked);

        world.Destroy(mouse.Object);
        world.Tick(Step);
        Assert.False(input.PointerLocked);
        Assert.True(input.PointerVisible);
        Assert.Null(PointerLock.Owner(world));
    }
}
