/*
 * Checks which registered target a HandShakeReady picks and where it moves the hand as a result.
 * Make builds a body with ready and idle points and a free hand target, then ticks once so that
 * the component has started before a test begins. A test creates targets, registers them with
 * AddShakeTarget, runs a frame, and only then reads shakeTarget or the hand's position, because
 * both are updated by the frame.
 */
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Handshake;

public class HandShakeReadyTests
{
    private sealed class Rig
    {
        public required World World;
        public required HandShakeReady Ready;
        public required Transform Body;

        /// <summary>
        /// Only creates the object; it cannot be chosen until the test registers it.
        /// </summary>
        public Transform Target(string name, Vector3 at) => Obj(World, name, at).Transform;

        public void Frame() => World.Tick(0.02f);
    }

    /// <summary>A body at the origin facing +z (or turned by <paramref name="yaw"/>), its ready point 0.5 ahead at chest height.</summary>
    private static Rig Make(float range = 3f, float angle = 60f, float yaw = 0f, float smooth = 0.0001f)
    {
        // The tiny default smoothing time brings the hand to its goal within one frame, so
        // positions can be checked at once; the easing test passes 0.2 instead.
        var (world, _, _) = NewWorld();
        var body = Obj(world, "Body", Vector3.Zero);
        body.Transform.Rotation = Mathx.AngleAxis(yaw, Vector3.UnitY);
        var ready = Obj(world, "Ready", Vector3.Zero, body);
        // Set in the body's own axes, so the point turns with it: at a yaw of 90 degrees it lies
        // at (0.5, 1.2, 0) in the world.
        ready.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.5f);
        var idle = Obj(world, "Idle", Vector3.Zero, body);
        idle.Transform.LocalPosition = new Vector3(0.3f, 0.8f, 0f);
        var hand = Obj(world, "HandTarget", new Vector3(0.3f, 0.8f, 0f));
        var c = world.CreateObject("Character").AddBehaviour<HandShakeReady>();
        c.body = body.Transform;
        c.handTarget = hand.Transform;
        c.idleTransform = idle.Transform;
        c.readyTransform = ready.Transform;
        c.readyRange = range;
        c.readyAngle = angle;
        c.readySmoothTime = smooth;
        world.Tick(0.02f);
        return new Rig { World = world, Ready = c, Body = body.Transform };
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angle cases lie about 1.97 away, inside the range of 2, so only their angle decides:
    /// about 30.5 degrees is taken and 30.7 is not. The raised target is 1.58 away but about 72
    /// degrees off forward, though measured flat it would be straight ahead.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, true)]       // straight ahead at exactly the range
    [InlineData(0f, 0f, 2.001f, false)]  // a hair beyond the range
    [InlineData(1f, 0f, 1.7f, true)]     // at exactly the angle
    [InlineData(-1f, 0f, 1.7f, true)]    // the same angle on the other side
    [InlineData(1.01f, 0f, 1.7f, false)] // a hair beyond the angle
    [InlineData(0f, 1.5f, 0.5f, false)]  // well above: the angle is three-dimensional
    public void A_target_qualifies_within_range_and_angle_inclusive(float x, float y, float z, bool chosen)
    {
        var rig = Make(range: 2f);
        // Computed from the same vector as the case at the limit, so the two angles agree without
        // a rounding gap.
        rig.Ready.readyAngle = Mathx.Angle(new Vector3(1f, 0f, 1.7f), Vector3.UnitZ);
        var t = rig.Target("T", new Vector3(x, y, z));
        rig.Ready.AddShakeTarget(t);
        rig.Frame();
        Assert.Equal(chosen, ReferenceEquals(rig.Ready.shakeTarget, t));
    }

    [Fact]
    public void The_nearest_wins_and_a_tie_goes_to_the_first_registered()
    {
        var rig = Make();
        // Left and right are both 1.41 away and 45 degrees off, within the default 60. The far one
        // is registered first, which shows that distance comes before order.
        var left = rig.Target("Left", new Vector3(-1f, 0f, 1f));
        var right = rig.Target("Right", new Vector3(1f, 0f, 1f));
        var far = rig.Target("Far", new Vector3(0f, 0f, 2.5f));
        rig.Ready.AddShakeTarget(far);
        rig.Ready.AddShakeTarget(right);
        rig.Ready.AddShakeTarget(left);
        rig.Frame();
        Assert.Same(right, rig.Ready.shakeTarget);

        // Removing and adding it again puts it behind the left one in the list, so the tie now
        // goes the other way.
        rig.Ready.RemoveShakeTarget(right);
        rig.Ready.AddShakeTarget(right);
        rig.Frame();
        Assert.Same(left, rig.Ready.shakeTarget);
    }

    [Fact]
    public void Registered_twice_and_removed_once_stays_chosen_and_a_destroyed_target_is_pruned()
    {
        var rig = Make();
        var t = rig.Target("T", new Vector3(0f, 0f, 1f));
        var gone = rig.Target("Gone", new Vector3(0f, 0f, 0.5f));
        rig.Ready.AddShakeTarget(t);
        rig.Ready.AddShakeTarget(t);
        rig.Ready.AddShakeTarget(gone);
        // The list keeps both entries for the target and this takes out one, leaving the single
        // entry checked at the end. Removing a target that was never added changes nothing.
        rig.Ready.RemoveShakeTarget(t);
        rig.Ready.RemoveShakeTarget(rig.Target("Never", Vector3.One));
        rig.Frame();
        Assert.Same(gone, rig.Ready.shakeTarget);

        gone.Object.Destroy();
        rig.Frame(); // the destruction takes effect at the end of this frame
        rig.Frame();
        Assert.Equal(new[] { t }, rig.Ready.shakeTargets);
        Assert.Same(t, rig.Ready.shakeTarget);
    }

    [Fact]
    public void The_ready_point_swings_towards_the_target_and_straight_ahead_is_the_ready_point_itself()
    {
        // A target straight to the side is 90 degrees off forward, beyond the default limit of 60,
        // so the limit is opened fully.
        var rig = Make(angle: 180f);
        var t = rig.Target("T", new Vector3(2f, 0f, 0f));
        rig.Ready.AddShakeTarget(t);
        rig.Frame();
        // Facing +z with the target at +x: the point 0.5 ahead swings to 0.5 on the right.
        Near(new Vector3(0.5f, 1.2f, 0f), rig.Ready.handTarget!.Position);

        t.Position = new Vector3(-2f, 0f, 0f);
        rig.Frame();
        Near(new Vector3(-0.5f, 1.2f, 0f), rig.Ready.handTarget.Position);

        // A body turned to face +x with the target straight ahead: the ready point's own world position.
        var turned = Make(angle: 10f, yaw: 90f);
        var ahead = turned.Target("Ahead", new Vector3(2f, 0f, 0f));
        turned.Ready.AddShakeTarget(ahead);
        turned.Frame();
        Near(turned.Ready.readyTransform!.Position, turned.Ready.handTarget!.Position);
        Near(new Vector3(0.5f, 1.2f, 0f), turned.Ready.readyTransform.Position);
    }

    [Fact]
    public void Without_a_target_the_hand_eases_back_to_rest_and_a_switched_off_component_leaves_it()
    {
        var rig = Make(smooth: 0.2f);
        var t = rig.Target("T", new Vector3(0f, 0f, 1f));
        rig.Ready.AddShakeTarget(t);
        // Two seconds, ten times the smoothing time, lets the hand settle on the ready point.
        for (int i = 0; i < 100; i++) rig.Frame();
        Near(rig.Ready.readyTransform!.Position, rig.Ready.handTarget!.Position);

        rig.Ready.RemoveShakeTarget(t);
        rig.Frame();
        // The ready point is 0.71 from rest (√(0.3² + 0.4² + 0.5²)), so at least 0.1 left after
        // one frame shows that the hand did not jump.
        float first = (rig.Ready.handTarget.Position - rig.Ready.idleTransform!.Position).Length();
        Assert.InRange(first, 0.1f, 0.9f); // on its way, not there at once
        for (int i = 0; i < 100; i++) rig.Frame();
        Near(rig.Ready.idleTransform.Position, rig.Ready.handTarget.Position);

        rig.Ready.Enabled = false;
        // Far from both the rest and ready points, so even a small pull from the component would
        // break the exact comparison.
        rig.Ready.handTarget.Position = new Vector3(5f, 5f, 5f);
        rig.Frame();
        Assert.Equal(new Vector3(5f, 5f, 5f), rig.Ready.handTarget.Position);
    }
}
