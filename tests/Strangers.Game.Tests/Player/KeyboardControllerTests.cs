/*
 * Checks where a KeyboardController gets its moveInput (a joystick, the keys or a script) and how
 * it turns that input into push, brake and turn of its body. The physics tests put a walker from
 * WalkerRig into a bare World and compare its velocity or yaw after a step with the formula. The
 * tests with a stick make the walker through the rig's first callback, so its frame step runs
 * before the stick's, and leave the rig's recorders out, so the controller alone subscribes to
 * moves. Make gives a mind-controlled walker unless the callback clears that flag.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Player;

public sealed class KeyboardControllerTests
{
    private const float Step = WalkerRig.Step;
    private const float Mass = WalkerRig.Mass;

    /// <summary>
    /// Gives the change of velocity over one tick, so a test can set a starting velocity and still
    /// see only what the push or brake added.
    /// </summary>
    private static Vector3 StepOnce(World world, KeyboardController c)
    {
        var before = c.body!.Velocity;
        world.Tick(Step);
        return c.body.Velocity - before;
    }

    [Theory]
    // Only the direction of the input counts; at or below 1e-5 it is no input at all.
    [InlineData(0.001f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(30f, 40f, 0.6f, 0.8f)]
    [InlineData(0f, -0.5f, 0f, -1f)]
    [InlineData(1e-5f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_push_follows_the_input_direction_whatever_its_length(float ix, float iy, float dx, float dz)
    {
        var world = new World();
        // A constant curve takes the speed out of the sum: the change of velocity is 0.5 ×
        // moveForce / Mass × Step along the input's direction. Input x and y become world x and z,
        // so (30, 40) gives (0.6, 0.8).
        var c = WalkerRig.Make(world, c => c.forceCurve = Curve.Constant(0.5f));
        c.moveInput = new Vector2(ix, iy);
        world.Tick(Step); // starts the behaviours; the body is at rest, so nothing brakes
        var dv = c.body!.Velocity;
        var expected = new Vector3(dx, 0f, dz) * (0.5f * c.moveForce / Mass * Step);
        Assert.True(Vector3.Distance(expected, dv) < 1e-6f, $"{dv} instead of {expected}");
        // Without input there is no direction to face, so the yaw must stay as it was.
        if (dx == 0f && dz == 0f) Assert.Equal(0f, WalkerRig.Yaw(c));
    }

    [Theory]
    // Speed as a multiple of forceCurveMaxSpeed, and the curve's input that must follow.
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void The_curve_is_read_at_the_speed_over_its_maximum_clamped_to_one(float speedFactor, float curveInput)
    {
        // The third key is there to catch a missing clamp: at twice the maximum speed an unclamped
        // reading would give 5 instead of 0.5.
        var curve = new Curve(new CurveKey(0f, 1f, -0.5f, -0.5f), new CurveKey(1f, 0.5f, -0.5f, -0.5f), new CurveKey(2f, 5f));
        var world = new World();
        var c = WalkerRig.Make(world, c => c.forceCurve = curve);
        // Velocity and input both point along z, so the push shows whole in dv.Z.
        c.body!.Velocity = new Vector3(0f, 0f, speedFactor * c.forceCurveMaxSpeed);
        c.moveInput = new Vector2(0f, 1f);

        var dv = StepOnce(world, c);

        Assert.Equal(curve.Evaluate(curveInput) * c.moveForce / Mass * Step, dv.Z, 5);
        // The speed field holds the speed from before the push: in the first row it is 0 although
        // the body is moving by now.
        Assert.Equal(speedFactor * c.forceCurveMaxSpeed, c.speed, 5);
    }

    [Theory]
    // Velocity, stopForce: braking is speed × stopForce, at most maxStopForce (20), against the whole velocity.
    [InlineData(3f, 0f, 4f, 10f, 20f)]
    [InlineData(3f, 0f, 4f, 2f, 10f)]
    [InlineData(0f, 3f, 4f, 2f, 10f)]
    public void Without_input_the_body_brakes_against_its_whole_velocity(float vx, float vy, float vz, float stopForce, float brake)
    {
        var world = new World();
        var c = WalkerRig.Make(world, c => c.stopForce = stopForce);
        var v = new Vector3(vx, vy, vz);
        c.body!.Velocity = v;

        var dv = StepOnce(world, c);

        // The speed is 5 in each row. With a stopForce of 10 that makes 50, capped at 20; with 2
        // it makes 10. The row with a vertical part shows that y is braked too.
        var expected = -brake * Vector3.Normalize(v) / Mass * Step;
        Assert.True(Vector3.Distance(expected, dv) < 1e-5f, $"{dv} instead of {expected}");
        Assert.Equal(0f, WalkerRig.Yaw(c));
    }

    [Fact]
    public void At_rest_without_input_nothing_moves_or_turns()
    {
        var world = new World();
        var c = WalkerRig.Make(world);
        WalkerRig.SetYaw(c, 30f);
        // A zero velocity has no direction. Normalizing it for the brake would give NaN, which
        // these comparisons would catch.
        for (int i = 0; i < 5; i++) world.Tick(Step);
        Assert.Equal(Vector3.Zero, c.body!.Velocity);
        Assert.Equal(Vector3.Zero, c.body.Position);
        Assert.Equal(30f, WalkerRig.Yaw(c), 4);
    }

    [Theory]
    // Start yaw, input, yaw after one step (5 degrees a step at most; straight behind turns positive).
    [InlineData(0f, 0f, -1f, 5f)]
    [InlineData(0f, 1f, 0f, 5f)]
    [InlineData(0f, -1f, 0f, -5f)]
    [InlineData(87f, 1f, 0f, 90f)]
    [InlineData(93f, 1f, 0f, 90f)]
    public void The_body_turns_towards_the_push_at_a_capped_rate(float startYaw, float ix, float iy, float yawAfter)
    {
        var world = new World();
        var c = WalkerRig.Make(world);
        // Yaw 90 faces +x. From 87 or 93 only 3 degrees are left, less than the cap of 5, so the
        // turn must end exactly on 90 without overshooting.
        WalkerRig.SetYaw(c, startYaw);
        c.moveInput = new Vector2(ix, iy);
        world.Tick(Step);
        Assert.Equal(yawAfter, WalkerRig.Yaw(c), 3);
        // The turn must leave no spin behind that would carry the body on in later steps.
        Assert.Equal(Vector3.Zero, c.body!.AngularVelocity);
    }

    [Fact]
    public void Turning_from_straight_behind_keeps_going_the_same_way_until_it_faces_the_push()
    {
        var world = new World();
        var c = WalkerRig.Make(world);
        c.moveInput = new Vector2(0f, -1f);
        // 36 steps of 5 degrees make exactly the half turn, so a single step the other way would
        // leave it short. The absolute value is taken because 180 and -180 are the same heading.
        for (int i = 0; i < 36; i++) world.Tick(Step);
        Assert.Equal(180f, MathF.Abs(WalkerRig.Yaw(c)), 3);
    }

    [Fact]
    public void The_keyboard_is_read_only_on_a_frame_without_a_joystick_subscriber_and_after_it_through_the_stick()
    {
        KeyboardController c = null!;
        var rig = new JoystickRig(subscribe: false, first: w => c = WalkerRig.Make(w, c => c.mindControlled = false));
        var input = rig.World.Input;
        Assert.Single(rig.Stick.OnTouchMove); // subscribed on the first frame

        // A switched-off stick drops its subscriber and ignores keys: the controller reads them once.
        rig.Stick.Enabled = false;
        input.SetKey(Key.Right, true);
        input.SetKey(Key.W, true);
        rig.Frame(false, Vector2.Zero);
        Assert.Equal(new Vector2(1f, 1f), c.moveInput);
        Assert.Single(rig.Stick.OnTouchMove);
        input.SetKey(Key.W, false);
        rig.Frame(false, Vector2.Zero);
        // W is up, but the controller is subscribed again and no longer reads keys, and the
        // switched-off stick sends nothing: the old input stays.
        Assert.Equal(new Vector2(1f, 1f), c.moveInput);

        // A working stick leans with the held keys and hands the lean on as a drag's.
        rig.Stick.Enabled = true;
        rig.Frame(false, Vector2.Zero);
        // The controller reads the keys first, then the stick, later in the same frame, overwrites
        // that with its lean: power 1 to the right gives 100/60, about 1.67.
        Assert.Equal(JoystickRig.FrameTime * 100f, c.moveInput.X, 4);
        Assert.Equal(0f, c.moveInput.Y, 4);
        input.SetKey(Key.Right, false);
        rig.Frame(false, Vector2.Zero);
        Assert.Equal(Vector2.Zero, c.moveInput);
    }

    [Fact]
    public void A_joystick_drag_becomes_the_move_input_and_a_release_zeroes_it()
    {
        KeyboardController c = null!;
        var rig = new JoystickRig(subscribe: false, first: w => c = WalkerRig.Make(w, c => c.mindControlled = false));
        var centre = new Vector2(800f, 600f);
        // The frame time is given outright because the input is scaled by it: the drag below gives
        // -0.02 × 0.5 × 100 = -1.
        rig.Frame(true, centre, 0.02f);
        rig.Frame(true, centre + new Vector2(0f, -100f), 0.02f); // 50 canvas units down: power 0.5

        // (cos r, sin r) × frame time × power × 100
        Assert.Equal(0f, c.moveInput.X, 5);
        Assert.Equal(-0.02f * 0.5f * 100f, c.moveInput.Y, 5);

        rig.Frame(false, centre, 0.02f);
        Assert.Equal(Vector2.Zero, c.moveInput);
    }

    [Theory]
    // cos(radians) × frame time × power × 100, multiplied in that order (the last bit shows it).
    [InlineData(0.3f, 1f / 60f, 0.7f)]
    [InlineData(-2.1f, 1f / 30f, 0.33f)]
    [InlineData(1.234f, 0.0171f, 0.9f)]
    [InlineData(2.9f, 1f / 144f, 0.61f)]
    public void A_joystick_move_is_scaled_by_frame_time_power_and_a_hundred(float radians, float dt, float power)
    {
        var world = new World(new WorldOptions { FixedDeltaTime = 1f });
        var c = WalkerRig.Make(world, c => c.mindControlled = false);
        // The tick sets the frame time that OnJoystickMove multiplies by. There is no stick in
        // this world; the handler is called directly, so radians and power reach it unrounded.
        world.Tick(dt);
        c.OnJoystickMove(new JoystickData { radians = radians, power = power });
        // Compared without a tolerance, so a change in the order of the factors can fail here. The
        // scale does not alter the push, which follows only the input's direction.
        Assert.Equal(MathF.Cos(radians) * dt * power * 100f, c.moveInput.X);
        Assert.Equal(MathF.Sin(radians) * dt * power * 100f, c.moveInput.Y);
    }

    [Fact]
    public void Freeze_zeroes_the_input_but_a_joystick_move_later_in_the_frame_still_writes_it()
    {
        KeyboardController c = null!;
        // The order of creation matters: the controller's step zeroes the input first, and the
        // stick, made after it, then raises the move that writes it again.
        var rig = new JoystickRig(subscribe: false, first: w => c = WalkerRig.Make(w, c => c.mindControlled = false));
        var centre = new Vector2(800f, 600f);
        rig.Frame(true, centre);
        c.freeze = true;
        rig.Frame(true, centre + new Vector2(100f, 0f));
        Assert.True(c.moveInput.X > 0f);

        rig.Frame(false, centre); // the release's zero move, then the frozen frame after it
        rig.Frame(false, centre);
        Assert.Equal(Vector2.Zero, c.moveInput);
    }

    [Fact]
    public void Freeze_brakes_the_walker()
    {
        var world = new World();
        var c = WalkerRig.Make(world, c => c.mindControlled = false);
        c.body!.Velocity = new Vector3(1f, 0f, 0f);
        c.moveInput = new Vector2(1f, 0f);
        c.freeze = true;
        world.Tick(Step); // the frame step zeroes the input after this frame's physics step
        // The input is zero by now and the body still moves along +x, so a negative change can
        // come only from the brake.
        var dv = StepOnce(world, c);
        Assert.True(dv.X < 0f);
    }

    [Fact]
    public void A_mind_controlled_walker_keeps_its_scripted_input_and_subscribes_to_nothing()
    {
        KeyboardController c = null!;
        var rig = new JoystickRig(subscribe: false, first: w => c = WalkerRig.Make(w));
        c.moveInput = new Vector2(1f, 0f);
        // The stick leans with this key, but the walker has not subscribed, so the script's input
        // is left alone.
        rig.World.Input.SetKey(Key.Left, true);
        rig.Frame(false, Vector2.Zero);
        Assert.Empty(rig.Stick.OnTouchMove);
        Assert.Equal(new Vector2(1f, 0f), c.moveInput);
    }

    [Fact]
    public void A_held_key_does_not_steer_a_mind_controlled_walker_and_steers_again_once_he_is_handed_back()
    {
        KeyboardController c = null!;
        var rig = new JoystickRig(subscribe: false, first: w => c = WalkerRig.Make(w, c => c.mindControlled = false));
        rig.World.Input.SetKey(Key.W, true);
        rig.Frame(false, Vector2.Zero);
        Assert.True(c.moveInput.Y > 0f);

        // A script takes over (the corridor's walk-in) while the key is still held.
        c.mindControlled = true;
        c.moveInput = new Vector2(1f, 0f);
        // The controller subscribed before the script took over, and the stick goes on leaning
        // with W. The moves it sends must be dropped while mindControlled is set.
        for (int i = 0; i < 3; i++) rig.Frame(false, Vector2.Zero);
        Assert.Equal(new Vector2(1f, 0f), c.moveInput);
        rig.Frame(true, new Vector2(800f, 600f));
        rig.Frame(true, new Vector2(800f, 500f));
        // The release matters most here: its move of zeros would stop the scripted walk if it were
        // let through.
        rig.Frame(false, new Vector2(800f, 500f));
        Assert.Equal(new Vector2(1f, 0f), c.moveInput);

        c.mindControlled = false;
        rig.Frame(false, Vector2.Zero);
        // Checked with a tolerance, because the cosine of a float π/2 is not exactly zero.
        Assert.Equal(0f, c.moveInput.X, 5);
        Assert.True(c.moveInput.Y > 0f);
    }

    [Fact]
    public void Without_a_joystick_the_input_stays_and_the_walker_still_walks()
    {
        var world = new World();
        var c = WalkerRig.Make(world, c => c.mindControlled = false);
        c.moveInput = new Vector2(0f, 1f);
        // The keys are read only in a world that has a stick, so this one must change nothing.
        world.Input.SetKey(Key.Left, true);
        for (int i = 0; i < 3; i++) world.Tick(Step);
        Assert.Equal(new Vector2(0f, 1f), c.moveInput);
        Assert.True(c.body!.Velocity.Z > 0f);
    }

    [Fact]
    public void A_destroyed_controller_leaves_the_joystick_to_its_successor()
    {
        KeyboardController first = null!;
        var rig = new JoystickRig(subscribe: false, first: w => first = WalkerRig.Make(w, c => c.mindControlled = false));
        first.Object.Destroy();
        rig.Frame(false, Vector2.Zero);
        // The destroyed controller must take its handler off the stick, or the list would not be
        // empty for the next one.
        Assert.Empty(rig.Stick.OnTouchMove);

        var next = WalkerRig.Make(rig.World, c => c.mindControlled = false);
        // The successor is made after the stick and subscribes during this frame, in time for the
        // drag in the next one.
        rig.Frame(true, new Vector2(800f, 600f));
        rig.Frame(true, new Vector2(900f, 600f));
        Assert.True(next.moveInput.X > 0f);
    }
}
