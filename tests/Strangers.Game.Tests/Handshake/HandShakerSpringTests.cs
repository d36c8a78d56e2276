using System.Numerics;

namespace Strangers.Game.Tests.Handshake;

public sealed class HandShakerSpringTests
{
    private const float Step = 0.02f;
    private const float Duration = 1f;
    private const float Cooldown = 0.5f;

    /// <summary>
    /// A spring handshaker at <paramref name="at"/> facing <paramref name="yaw"/> degrees from +z: a
    /// body and a hand body (no shapes, no gravity), the grip point on the hand and the hand held by
    /// <see cref="HandBody"/>. Nothing collides, so bodies stay where they are put unless pulled.
    /// </summary>
    private static HandShakerSpring Add(World w, string name, Vector3 at, float yaw, float range = 2f, float drag = 1f)
    {
        var root = w.CreateObject(name);
        var bodyObj = w.CreateObject("PhysicsBody", root);
        bodyObj.Transform.SetPositionAndRotation(at, Mathx.AngleAxis(yaw, Vector3.UnitY));
        var body = bodyObj.AddBehaviour<RigidBody>();
        body.mass = 60f;
        body.upright = true;
        body.useGravity = false;
        body.drag = drag;
        body.angularDrag = 2f * drag;
        var shoulder = w.CreateObject("RightShoulder", bodyObj);
        shoulder.Transform.LocalPosition = new Vector3(0.23f, 0.27f, 0f);
        var rest = w.CreateObject("HandRest", bodyObj);
        rest.Transform.LocalPosition = new Vector3(0.27f, -0.17f, 0.06f);
        var ready = w.CreateObject("HandReady", bodyObj);
        ready.Transform.LocalPosition = new Vector3(0.14f, 0.02f, 0.42f);
        var target = w.CreateObject("HandTarget", bodyObj);

        var handObj = w.CreateObject("Hand", root);
        var hand = handObj.AddBehaviour<RigidBody>();
        hand.mass = 1f;
        hand.useGravity = false;
        hand.drag = 2f;
        var grip = w.CreateObject("Grip", handObj);

        var s = root.AddBehaviour<HandShakerSpring>();
        s.body = body;
        s.hand = hand;
        s.handAnchor = grip.Transform;
        s.shakeConeAngle = 40f;
        s.shakeRange = range;
        s.shakeSpring = 150f;
        s.shakeDamper = 4f;
        s.shakeDuration = Duration;
        s.shakeDrag = 6f;
        s.cooldown = Cooldown;

        var h = root.AddBehaviour<HandBody>();
        h.body = body;
        h.hand = hand;
        h.shoulder = shoulder.Transform;
        h.rest = rest.Transform;
        h.ready = ready.Transform;
        h.handTarget = target.Transform;
        h.shaker = s;
        return s;
    }

    private static void Run(World w, float seconds)
    {
        int n = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < n; i++) w.Tick(Step);
    }

    /// <summary>The spring in effect on the hand (one kept switched off between handshakes counts as none).</summary>
    private static SpringJoint? JointOn(HandShakerSpring s) => s.hand!.Object.GetBehaviour<SpringJoint>() is { Enabled: true } j ? j : null;

    public enum Bound { Range, OffForward, Facing }

    [Theory]
    // Which test sits exactly at its bound (not taken), or a hair inside it (taken).
    [InlineData(Bound.Range, 0f, false)]
    [InlineData(Bound.Range, 0.01f, true)]
    [InlineData(Bound.OffForward, 0f, false)]
    [InlineData(Bound.OffForward, 0.01f, true)]
    [InlineData(Bound.Facing, 0f, false)]
    [InlineData(Bound.Facing, 0.01f, true)]
    public void A_partner_exactly_at_a_bound_is_not_taken(Bound bound, float inside, bool taken)
    {
        var w = new World();
        // B stands 1.2 away, off A's forward and turned from facing A squarely, the bound under test the larger; B looks for nobody.
        float off = (bound == Bound.OffForward ? 25f : 10f) * Mathx.Deg2Rad;
        float turned = bound == Bound.Facing ? 25f : 10f;
        var b = Add(w, "B", new Vector3(MathF.Sin(off), 0f, MathF.Cos(off)) * 1.2f, 180f + turned, range: 0f);
        var a = Add(w, "A", Vector3.Zero, 0f, range: 0f);
        w.Tick(Step); // both start; A takes nobody yet

        Vector3 toB = b.body!.Position - a.body!.Position;
        Vector3 forward = a.body.Transform.Forward;
        a.shakeRange = 5f;
        a.shakeConeAngle = 60f;
        switch (bound)
        {
            case Bound.Range: a.shakeRange = toB.Length() + inside; break;
            case Bound.OffForward: a.shakeConeAngle = Mathx.Angle(toB, forward) + inside; break;
            case Bound.Facing: a.shakeConeAngle = Mathx.Angle(forward, -b.body.Transform.Forward) + inside; break;
        }
        w.Tick(Step);

        Assert.Equal(taken, a.isShaking);
        Assert.Equal(taken, b.isShaking);
        Assert.Equal(taken, a.ShakeTarget.IsSame(b));
        Assert.Equal(taken, JointOn(a) is not null);
    }

    [Fact]
    public void The_first_registered_is_taken_over_the_nearest()
    {
        var w = new World();
        var far = Add(w, "Far", new Vector3(0f, 0f, 1.5f), 180f, range: 0f);
        var near = Add(w, "Near", new Vector3(0f, 0f, 0.8f), 180f, range: 0f);
        var a = Add(w, "A", Vector3.Zero, 0f);
        w.Tick(Step);
        Assert.Same(far, a.ShakeTarget);
        Assert.True(far.isShaking);
        Assert.False(near.isShaking);
    }

    [Fact]
    public void A_handshake_joins_the_hands_by_a_spring_and_ends_with_the_starters_drags_on_both()
    {
        var w = new World();
        var b = Add(w, "B", new Vector3(0f, 0f, 1f), 180f, range: 0f, drag: 3f);
        var a = Add(w, "A", Vector3.Zero, 0f, drag: 1f);
        var told = new List<(string, SceneObject, SceneObject)>();
        w.Notices.Pair += (kind, x, y) => told.Add((kind, x, y));
        w.Tick(Step);
        Assert.True(a.isShaking && b.isShaking && a.Joined && b.Joined);
        Assert.Equal([("handshake", a.body!.Object, b.body!.Object)], told);
        Assert.Null(b.ShakeTarget);

        var joint = JointOn(a)!;
        Assert.Same(b.hand, joint.connectedBody);
        Assert.False(joint.autoConfigureConnectedAnchor);
        Assert.Equal((150f, 4f), (joint.spring, joint.damper));
        Assert.Null(JointOn(b));
        foreach (var s in new[] { a, b }) Assert.Equal((6f, 12f), (s.body!.drag, s.body.angularDrag));

        float before = Vector3.Distance(a.hand!.Position, b.hand!.Position);
        Run(w, 0.6f);
        float joined = Vector3.Distance(a.hand.Position, b.hand.Position);
        Assert.True(joined < 0.5f * before, $"hands {joined} apart after joining, {before} before");

        Run(w, Duration - 0.6f + Step);
        Assert.False(a.Joined || b.Joined);
        Assert.Null(JointOn(a));
        foreach (var s in new[] { a, b }) Assert.Equal((1f, 2f), (s.body!.drag, s.body.angularDrag));
        Assert.True(a.isShaking && b.isShaking); // cooling down
        Assert.Null(b.ShakeTarget);

        Run(w, Cooldown + Step);
        Assert.False(a.isShaking || b.isShaking);
        Assert.Null(a.ShakeTarget);
    }

    [Fact]
    public void A_later_handshake_takes_up_the_first_ones_spring_and_routine_and_allocates_nothing()
    {
        var w = new World();
        var b = Add(w, "B", new Vector3(0f, 0f, 1f), 180f, range: 0f, drag: 3f);
        var a = Add(w, "A", Vector3.Zero, 0f, drag: 1f);
        w.Tick(Step);
        var joint = JointOn(a)!;
        int routines = w.Routines.Count;
        Run(w, Duration + Cooldown + 2f * Step); // over, and free again
        Assert.False(a.isShaking || b.isShaking);
        Assert.Null(JointOn(a));

        // Still face to face: the next frame starts another handshake on the same spring and routine,
        // and so on, as the first went. The second runs the taking-up path once, so what that path
        // makes once per process (a type's statics, say) is not counted whichever test runs it first.
        // The third and fourth are counted and the smaller count kept: the runtime itself now and then
        // allocates on whichever thread is running (its compiler's background worker starting, say),
        // while an allocation of the handshake's own shows in both.
        long bytes = long.MaxValue;
        int frames = 1 + (int)MathF.Round((Duration + Cooldown + 2f * Step) / Step);
        for (int handshake = 2; handshake <= 4; handshake++)
        {
            long counted = 0;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Tick(Step);
                counted += GC.GetAllocatedBytesForCurrentThread() - before;
                if (i == 0)
                {
                    Assert.True(a.Joined && b.Joined);
                    Assert.Same(joint, JointOn(a));
                    Assert.Equal((150f, 4f), (joint.spring, joint.damper));
                    Assert.Equal(routines, w.Routines.Count);
                }
            }
            if (handshake > 2) bytes = Math.Min(bytes, counted);
        }
        Assert.Equal(0, bytes);
        Assert.False(a.Joined || b.Joined);
        Assert.Null(JointOn(a));
        Assert.Single(a.hand!.Object.Behaviours, x => x is SpringJoint);
        foreach (var s in new[] { a, b }) Assert.Equal((1f, 2f), (s.body!.drag, s.body.angularDrag));
    }

    [Fact]
    public void Nobody_chooses_a_pair_in_its_cooldown()
    {
        var w = new World();
        var b = Add(w, "B", new Vector3(0f, 0f, 1f), 180f, range: 0f);
        var a = Add(w, "A", Vector3.Zero, 0f, range: 1.2f);
        w.Tick(Step);
        a.shakeRange = 0f; // from now on only the newcomer looks
        Run(w, Duration + Step); // the spring is gone; both cool down
        // A newcomer who faces A and stands within its reach.
        var c = Add(w, "C", new Vector3(0.3f, 0f, 1.1f), 180f, range: 3f);
        Run(w, Cooldown - 0.1f);
        Assert.False(c.isShaking);
        Assert.True(a.isShaking && b.isShaking);
        Run(w, 0.2f);
        Assert.Same(a, c.ShakeTarget);
    }

    [Fact]
    public void A_partner_destroyed_mid_shake_costs_only_its_part()
    {
        var w = new World();
        var b = Add(w, "B", new Vector3(0f, 0f, 1f), 180f, range: 0f);
        var a = Add(w, "A", Vector3.Zero, 0f, drag: 1f);
        w.Tick(Step);
        Run(w, 0.3f);
        w.Destroy(b.Object);
        Run(w, 0.3f);
        Assert.True(a.isShaking);
        Assert.Equal(6f, a.body!.drag); // the timing runs on
        Assert.DoesNotContain(b, HandShakerSpring.Registered(w));

        Run(w, Duration - 0.6f + Step);
        Assert.Equal((1f, 2f), (a.body.drag, a.body.angularDrag));
        Assert.Null(JointOn(a));
        Run(w, Cooldown + Step);
        Assert.False(a.isShaking);
        Assert.True(float.IsFinite(a.hand!.Position.X) && float.IsFinite(a.body.Position.X));
    }

    [Theory]
    [InlineData(0.3f)] // while joined
    [InlineData(Duration + 0.2f)] // in the cooldown
    public void A_starter_destroyed_frees_its_partner(float when)
    {
        var w = new World();
        var b = Add(w, "B", new Vector3(0f, 0f, 1f), 180f, range: 0f, drag: 3f);
        var a = Add(w, "A", Vector3.Zero, 0f, drag: 1f);
        w.Tick(Step);
        Run(w, when);
        Assert.True(b.isShaking);
        w.Destroy(a.Object);
        w.Tick(Step);

        Assert.False(b.isShaking || b.Joined);
        Assert.Equal((3f, 6f), (b.body!.drag, b.body.angularDrag));
        Assert.Equal([b], HandShakerSpring.Registered(w));

        // Free again: a newcomer facing B shakes its hand.
        var c = Add(w, "C", new Vector3(0f, 0f, 0f), 0f);
        w.Tick(Step);
        w.Tick(Step);
        Assert.Same(b, c.ShakeTarget);
    }

    [Fact]
    public void A_destroyed_handshaker_is_never_chosen_and_a_scene_loaded_again_starts_with_its_own()
    {
        var w = new World();
        w.Scenes.Register("Pair", world =>
        {
            Add(world, "B", new Vector3(0f, 0f, 1f), 180f, range: 0f);
            Add(world, "A", Vector3.Zero, 0f, range: 0f);
        });
        w.Scenes.Load("Pair");
        w.Tick(Step);
        var first = HandShakerSpring.Registered(w).ToArray();
        Assert.Equal(2, first.Length);

        w.Destroy(first[0].Object);
        w.Tick(Step);
        first[1].shakeRange = 5f;
        Run(w, 0.1f);
        Assert.False(first[1].isShaking);

        w.Scenes.Load("Pair");
        w.Tick(Step);
        var again = HandShakerSpring.Registered(w);
        Assert.Equal(2, again.Count);
        Assert.All(again, s => Assert.True(s.IsAlive()));
        Assert.DoesNotContain(first[1], again);
    }

    [Fact]
    public void The_arm_follows_the_hand_body_and_the_hand_stays_within_reach()
    {
        var w = new World();
        var b = Add(w, "B", new Vector3(0f, 0f, 1f), 180f, range: 0f);
        var a = Add(w, "A", Vector3.Zero, 0f);
        var held = a.GetBehaviour<HandBody>()!;
        w.Tick(Step);
        Assert.True(a.Joined);
        // B walks away: A's hand follows it only as far as A's arm reaches, and pulls A along.
        for (int i = 0; i < 45; i++)
        {
            b.body!.AddForce(new Vector3(0f, 0f, 400f));
            w.Tick(Step);
            Assert.True(Vector3.Distance(held.hand!.Position, held.handTarget!.Position) < 1e-4f, $"{held.hand.Position} {held.handTarget!.Position}");
            Assert.True(Vector3.Distance(held.hand.Position, held.shoulder!.Position) < held.reach + 0.1f, $"{Vector3.Distance(held.hand.Position, held.shoulder!.Position)}");
        }
        Assert.True(a.body!.Velocity.Z > 0.05f, $"A is not pulled: {a.body.Velocity}");
    }
}
