/*
 * Pins down how a Joystick turns pointer, key and gamepad states into down, move and up events and
 * into the places of its base and knob. Each test builds its own JoystickRig, whose constructor
 * has already run one frame with the pointer up, and then reads what the stick did. Pointer
 * positions are screen pixels and knob offsets canvas units, two pixels to the unit. Power is the
 * drag's length over the base's radius of 100 units. A release arrives as a move of zeros followed
 * by an up.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Player;

public sealed class JoystickTests
{
    /// <summary>
    /// Half of the 1600 × 1200 screen: the place where the base rests and to which it must return.
    /// </summary>
    private static readonly Vector2 Centre = new(800f, 600f);

    [Theory]
    // Authored in canvas units: converted with the scale factor and the screen's size in pixels.
    [InlineData(0f, 0f, 400f, 300f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(400f, 0f, 400f, 1f, 0.5f, 0f, 0.5f, 1f / 600f)]
    // Fractions are used unchanged.
    [InlineData(0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f)]
    public void The_touch_area_is_read_as_screen_fractions(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        // The rectangle is converted as a whole. In the second row the height of 1 stands beside
        // canvas units and becomes 1/600; in the third it stands beside fractions and stays 1.
        var rig = new JoystickRig(s => s.touchArea = new Rect(x, y, w, h));
        Assert.Equal(new Rect(ex, ey, ew, eh), rig.Stick.touchArea);
    }

    [Fact]
    public void A_converted_area_takes_touches_only_in_the_lower_left_quarter()
    {
        var rig = new JoystickRig(s => s.touchArea = new Rect(0f, 0f, 400f, 300f));
        // 900 of 1600 pixels is 0.56, past the area's right edge at 0.5, so this press raises no
        // down, yet its release raises move and up. The press at (100, 100) is at 0.06 and 0.08,
        // inside, and raises the down.
        rig.Frame(true, new Vector2(900f, 100f));
        rig.Frame(false, new Vector2(900f, 100f));
        rig.Frame(true, new Vector2(100f, 100f));
        Assert.Equal(new[] { "move", "up", "down" }, rig.Events);
    }

    [Theory]
    // Pointer offset in canvas units from the touch-down point; the stick ignores drags under 0.01.
    [InlineData(0.005f, false)]
    [InlineData(0.01f, true)]
    public void A_drag_must_reach_a_hundredth_of_a_canvas_unit(float canvasUnits, bool moves)
    {
        var rig = new JoystickRig();
        // Pressing at zero keeps the tiny offset exact. Near 800 neighbouring floats lie about
        // 0.00006 apart, and the knob's offset is compared below without a tolerance.
        rig.Frame(true, Vector2.Zero);
        rig.Frame(true, new Vector2(canvasUnits * JoystickRig.Scale, 0f));
        Assert.Equal(moves ? new[] { "down", "move" } : new[] { "down" }, rig.Events);
        Assert.Equal(moves ? canvasUnits : 0f, rig.KnobOffset.X);
    }

    [Theory]
    // Pointer offset (pixels) from the touch: direction, strength and where the knob goes.
    [InlineData(400f, 0f, 0f, 0f, 0f, 1f, 100f, 0f)]
    [InlineData(0f, -100f, -MathF.PI / 2f, -90f, 270f, 0.5f, 0f, -50f)]
    [InlineData(-100f, 0f, MathF.PI, 180f, 180f, 0.5f, -50f, 0f)]
    [InlineData(0f, 100f, MathF.PI / 2f, 90f, 90f, 0.5f, 0f, 50f)]
    public void A_drag_reports_its_direction_and_power_and_moves_the_knob_at_most_the_radius(
        float dx, float dy, float radians, float angle, float angle360, float power, float knobX, float knobY)
    {
        // 100 pixels are 50 canvas units, half the radius, so the power is 0.5. 400 pixels are 200
        // units, cut to the radius: power 1 and the knob at 100.
        var rig = new JoystickRig();
        rig.Frame(true, Centre);
        rig.Frame(true, Centre + new Vector2(dx, dy));

        // The press raises only a down, so the single recorded move is the drag's.
        var (r, a, a360, p) = Assert.Single(rig.Moves);
        Assert.Equal(radians, r, 5);
        Assert.Equal(angle, a, 3);
        Assert.Equal(angle360, a360, 3);
        Assert.Equal(power, p, 5);
        Assert.Equal(knobX, rig.KnobOffset.X, 3);
        Assert.Equal(knobY, rig.KnobOffset.Y, 3);
    }

    [Fact]
    public void Without_its_knob_the_stick_reports_the_unclamped_power()
    {
        var rig = new JoystickRig();
        // The limit goes with the knob: with it in place the same drag of 400 pixels reports a
        // power of 1.
        rig.Knob.Destroy();
        rig.Frame(true, Centre);
        rig.Frame(true, Centre + new Vector2(400f, 0f)); // 200 canvas units: twice the radius
        Assert.Equal(2f, rig.Moves[^1].power, 5);
    }

    [Fact]
    public void A_floating_base_jumps_to_the_touch_and_everything_goes_back_on_release()
    {
        var rig = new JoystickRig();
        var touch = new Vector2(300f, 200f);
        rig.Frame(true, touch);
        Assert.Equal(new Vector3(touch, 0f), rig.Base.Transform.Position);
        // 60 pixels up are 30 canvas units. The knob's offset is local to the base, so the base's
        // jump does not show in it.
        rig.Frame(true, touch + new Vector2(0f, 60f));
        Assert.Equal(0f, rig.KnobOffset.X, 4);
        Assert.Equal(30f, rig.KnobOffset.Y, 4);

        rig.Frame(false, touch + new Vector2(0f, 60f));
        Assert.Equal(new Vector3(Centre, 0f), rig.Base.Transform.Position);
        Assert.Equal(Vector2.Zero, rig.KnobOffset);
        Assert.Equal(new[] { "down", "move", "move", "up" }, rig.Events);
        // The last move is the release's: its zeros let a subscriber stop without listening for
        // up.
        Assert.Equal((0f, 0f, 0f, 0f), rig.Moves[^1]);
    }

    [Fact]
    public void A_locked_base_never_moves_and_drags_are_measured_from_the_knob()
    {
        // The author callback runs before the rig's first frame, so the stick is already locked
        // when it prepares itself.
        var rig = new JoystickRig(s => s.locked = true);
        // A touch off the base: the drag still counts from where the knob stands (the screen's centre).
        rig.Frame(true, new Vector2(100f, 100f));
        // From the knob this is 100 pixels to the right, power 0.5. Measured from the touch it
        // would be (800, 500) pixels: about 32 degrees at full power.
        rig.Frame(true, Centre + new Vector2(100f, 0f));
        Assert.Equal(new Vector3(Centre, 0f), rig.Base.Transform.Position);
        var move = rig.Moves[^1];
        Assert.Equal(0f, move.radians, 5);
        Assert.Equal(0.5f, move.power, 5);

        rig.Frame(false, Centre);
        Assert.Equal(new Vector3(Centre, 0f), rig.Base.Transform.Position);
    }

    [Fact]
    public void A_touch_begun_outside_the_area_moves_nothing_but_its_release_still_reports()
    {
        // The area is the right half of the screen. The press at 200 of 1600 pixels is at 0.125,
        // and the drag to 300 stays outside too.
        var rig = new JoystickRig(s => s.touchArea = new Rect(0.5f, 0f, 0.5f, 1f));
        var outside = new Vector2(200f, 600f);
        rig.Frame(true, outside);
        rig.Frame(true, outside + new Vector2(100f, 0f));
        Assert.Empty(rig.Events);
        Assert.Equal(new Vector3(Centre, 0f), rig.Base.Transform.Position);
        Assert.Equal(Vector2.Zero, rig.KnobOffset);

        rig.Frame(false, outside);
        // Subscribers must cope with an up that had no down before it.
        Assert.Equal(new[] { "move", "up" }, rig.Events);
        Assert.Equal((0f, 0f, 0f, 0f), rig.Moves[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Writing_Enabled_drops_every_move_subscriber(bool value)
    {
        var rig = new JoystickRig();
        // Writing the value it already has clears the list as well, so a subscriber to moves has
        // to add itself again after each write. The subscribers to down are kept.
        rig.Stick.Enabled = value;
        Assert.Empty(rig.Stick.OnTouchMove);
        Assert.Single(rig.Stick.OnTouchDown);
    }

    [Fact]
    public void A_disabled_stick_ignores_the_pointer_release_included()
    {
        var rig = new JoystickRig();
        rig.Stick.Enabled = false;
        // Writing Enabled has just emptied the move list. Subscribing again makes the empty record
        // below prove that the stick is silent, not that nobody listens.
        rig.Subscribe();
        rig.Frame(true, Centre);
        rig.Frame(true, Centre + new Vector2(100f, 0f));
        rig.Frame(false, Centre);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void A_hidden_stick_still_steers()
    {
        var rig = new JoystickRig();
        // Visible switches only the two images off and on; the move subscriber stays and the
        // pointer is still followed.
        rig.Stick.Visible = false;
        Assert.False(rig.Base.GetBehaviour<UIImage>()!.Enabled);
        Assert.False(rig.Knob.GetBehaviour<UIImage>()!.Enabled);
        rig.Frame(true, Centre);
        rig.Frame(true, Centre + new Vector2(100f, 0f));
        Assert.Single(rig.Moves);

        rig.Stick.Visible = true;
        Assert.True(rig.Knob.GetBehaviour<UIImage>()!.Enabled);
    }

    [Fact]
    public void Switching_the_component_off_resets_the_stick()
    {
        var rig = new JoystickRig();
        // The press puts the base 100 pixels to the right, so that the reset has something to
        // undo. The cast below picks the component's own switch instead of the stick's Enabled
        // property.
        rig.Frame(true, Centre + new Vector2(100f, 0f));
        ((Behaviour)rig.Stick).Enabled = false;
        Assert.Empty(rig.Stick.OnTouchMove);
        Assert.Equal(new Vector3(Centre, 0f), rig.Base.Transform.Position);
    }

    [Fact]
    public void Instance_finds_the_scene_stick_again_after_a_reset()
    {
        var rig = new JoystickRig();
        Assert.Same(rig.Stick, Joystick.Instance(rig.World));
        // Reset must not lose the stick for later lookups; only once its object is destroyed does
        // the lookup give null.
        rig.Stick.Reset();
        Assert.Same(rig.Stick, Joystick.Instance(rig.World));
        rig.Base.Destroy();
        rig.Frame(false, Vector2.Zero);
        Assert.Null(Joystick.Instance(rig.World));
    }

    [Fact]
    public void Raising_move_events_allocates_nothing()
    {
        // The rig's own recorders would allocate list entries and spoil the count, so they are
        // left out and one stored delegate is used.
        var rig = new JoystickRig(subscribe: false);
        float sum = 0f;
        Action<JoystickData> handler = d => sum += d.power;
        rig.Stick.OnTouchMove.Add(handler);
        rig.Frame(true, Centre);
        rig.Frame(true, Centre + new Vector2(50f, 20f));
        // One round before measuring keeps first-call costs out of the count.
        rig.Stick.TouchMove();
        rig.Stick.TouchUp();
        rig.Stick.OnTouchMove.Add(handler);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            rig.Stick.TouchMove();
            rig.Stick.TouchUp();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(sum > 0f);
    }

    [Fact]
    public void Held_keys_lean_the_stick_as_a_drag_would_and_letting_go_releases_it()
    {
        var rig = new JoystickRig();
        rig.World.Input.SetKey(Key.Right, true);
        rig.World.Input.SetKey(Key.W, true);
        rig.Frame(false, Vector2.Zero);
        // Right and W together make a diagonal whose length is held at 1, not √2.
        var (r, _, a360, p) = rig.Moves[^1];
        Assert.Equal(MathF.PI / 4f, r, 5);
        Assert.Equal(45f, a360, 3);
        Assert.Equal(1f, p, 5);
        // The knob shows the lean: the full radius (100 canvas units) up and to the right.
        Assert.Equal(100f / MathF.Sqrt(2f), rig.KnobOffset.X, 3);
        Assert.Equal(100f / MathF.Sqrt(2f), rig.KnobOffset.Y, 3);
        Assert.Equal(new Vector3(Centre, 0f), rig.Base.Transform.Position);

        rig.World.Input.SetKey(Key.Right, false);
        rig.World.Input.SetKey(Key.W, false);
        rig.Frame(false, Vector2.Zero);
        Assert.Equal(new[] { "down", "move", "move", "up" }, rig.Events);
        Assert.Equal((0f, 0f, 0f, 0f), rig.Moves[^1]);
        Assert.Equal(Vector2.Zero, rig.KnobOffset);
        // The release is raised once: a further frame without keys adds no event.
        rig.Frame(false, Vector2.Zero);
        Assert.Equal(4, rig.Events.Count);
    }

    [Fact]
    public void A_gamepad_lean_gives_its_own_power_and_a_touch_on_the_area_takes_over()
    {
        var rig = new JoystickRig();
        // Unlike a key, the gamepad's lean keeps its length: 0.5 downwards gives power 0.5 and
        // half the radius.
        rig.World.Input.SetGamepadStick(new Vector2(0f, -0.5f));
        rig.Frame(false, Vector2.Zero);
        Assert.Equal((-MathF.PI / 2f, -90f, 270f, 0.5f), rig.Moves[^1]);
        Assert.Equal(-50f, rig.KnobOffset.Y, 3);

        // The pointer wins while it is down; the stick steers again after its release.
        rig.Frame(true, Centre);
        rig.Frame(true, Centre + new Vector2(100f, 0f));
        Assert.Equal(0f, rig.Moves[^1].radians, 5);
        Assert.Equal(0.5f, rig.Moves[^1].power, 5);
        rig.Frame(false, Centre);
        Assert.Equal((-MathF.PI / 2f, -90f, 270f, 0.5f), rig.Moves[^1]);
        // The touch raises its own down with no up for the lean before it. The frame of its
        // release raises move and up and then, as the gamepad still leans, a new down and move.
        Assert.Equal(new[] { "down", "move", "down", "move", "move", "up", "down", "move" }, rig.Events);
    }

    [Fact]
    public void A_disabled_stick_ignores_the_keys()
    {
        var rig = new JoystickRig();
        rig.Stick.Enabled = false;
        // Puts back the move subscriber that writing Enabled dropped, so a move caused by the key
        // would be recorded.
        rig.Subscribe();
        rig.World.Input.SetKey(Key.Left, true);
        rig.Frame(false, Vector2.Zero);
        Assert.Empty(rig.Events);
        Assert.Equal(Vector2.Zero, rig.KnobOffset);
    }
}
