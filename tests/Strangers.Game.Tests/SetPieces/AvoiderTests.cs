/*
 * Places avoiders round a player at the origin and reads from their velocity after one physics
 * step where they were pushed. Make builds the player and the registry, and Add puts in avoiders
 * with the same ranges, which single tests then change. The first frame enters the avoiders in the
 * registry and, if the player has a HandShakeReady, their bodies in its targets. The later tests
 * invoke the handshake event or destroy an avoider and check what is left in those lists.
 */
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.SetPieces;

public class AvoiderTests
{
    private const float Step = 0.02f;

    private sealed class Night
    {
        public required World World;
        public required CrowdManager Registry;
        public required Transform Player;
        public HandShakeReady? Ready;

        public void Frame() => World.Tick(Step);
    }

    /// <summary>A registry and a player at the origin, with a hand readiness on its root unless told otherwise.</summary>
    private static Night Make(bool withReadiness = true)
    {
        var (world, _, _) = NewWorld();
        var registry = world.CreateObject("Crowd").AddBehaviour<CrowdManager>();
        var root = Obj(world, "Player", Vector3.Zero);
        var body = Obj(world, "PhysicsBody", Vector3.Zero, root);
        // Player is the body below the root, while the readiness sits on the root itself. An
        // avoider is given only the body as its target, so it has to find the readiness from
        // there.
        var night = new Night { World = world, Registry = registry, Player = body.Transform };
        if (withReadiness)
        {
            night.Ready = root.AddBehaviour<HandShakeReady>();
            night.Ready.body = body.Transform;
        }
        return night;
    }

    private static Avoider Add(Night n, string name, Vector3 at, Vector3 facing)
    {
        var w = n.World;
        Avoider a = null!;
        // The whole avoider is assembled within the callback, so its target, body and HandShaker
        // are in place before its first step. Avoiders enter the registry in the order they are
        // added.
        w.BuildAndAwaken(() =>
        {
            var root = Obj(w, name, at);
            var bodyObj = Obj(w, "PhysicsBody", at, root);
            bodyObj.Transform.Rotation = Mathx.LookRotation(facing);
            var body = bodyObj.AddBehaviour<RigidBody>();
            body.useGravity = false;
            body.angularDrag = 0f;
            a = root.AddBehaviour<Avoider>();
            a.avoidTarget = n.Player;
            a.avoidRange = 5f;
            a.approachRange = 3f;
            a.approachAngle = 40f;
            a.body = body;
            a.moveForce = 10f;
            a.turnSpeed = 90f;
            root.AddBehaviour<HandShaker>().body = body;
        });
        return a;
    }

    [Theory]
    [InlineData(5f, false)]     // exactly at the range: stands still
    [InlineData(4.99f, true)]
    public void An_avoider_moves_only_while_the_player_is_strictly_nearer_than_its_range(float apart, bool moves)
    {
        var n = Make();
        // Facing +x while the player lies towards -z, the avoider has to turn as well as move, so
        // both effects can be seen in one step.
        var a = Add(n, "A", new Vector3(0f, 0f, apart), Vector3.UnitX);
        n.Frame();
        Vector3 v = a.body!.Velocity;
        if (!moves)
        {
            Assert.Equal(Vector3.Zero, v);
            Assert.True(Mathx.Approximately(Vector3.UnitX, a.body.Transform.Forward));
            return;
        }
        // Straight away from the player (+z), 10 / 1 × 0.02; turning left from +x towards +z by 1.8°.
        Assert.True(Mathx.Approximately(new Vector3(0f, 0f, 0.2f), v), $"velocity {v}");
        // A turn speed of 90 degrees a second over 0.02 s gives 1.8 degrees; the minus sign is the
        // turn from +x towards +z about the up axis.
        Assert.Equal(-1.8f, Mathx.SignedAngle(Vector3.UnitX, a.body.Transform.Forward, Mathx.Up), 3);
    }

    [Theory]
    [InlineData(0f, 0.01f, true)]    // exactly the approach angle off forward: drawn
    [InlineData(0.5f, 0.01f, false)] // a little more: not drawn
    [InlineData(0f, 0f, false)]      // exactly the approach range away: not drawn
    public void Company_lies_within_the_approach_angle_and_strictly_within_the_approach_range(float extraAngle, float rangeSlack, bool drawn)
    {
        var n = Make();
        var a = Add(n, "A", new Vector3(0f, 0f, 2f), Vector3.UnitZ);
        // Turns a 2.5 m offset away from +z by 40 degrees, or 40.5 in the second case, to get C's
        // place as seen from A.
        Vector3 off = Mathx.Rotate(Mathx.AngleAxis(40f + extraAngle, Mathx.Up), new Vector3(0f, 0f, 2.5f));
        var c = Add(n, "C", a.body!.Position + off, Vector3.UnitZ);
        // A range of 0 keeps C standing still, as no distance is below 0.
        c.avoidRange = 0f;
        // The limits are the values the avoider itself computes for this pair, so "exactly" is exact.
        Vector3 to = c.body!.Position - a.body.Position;
        // The limit is set from the measured angle: with 0 extra they are equal and C still draws,
        // with 0.5 the limit lies half a degree below the angle and C does not. The range works
        // the other way: without slack it equals the distance, which is not enough.
        a.approachAngle = Mathx.Angle(to, Vector3.UnitZ) - extraAngle;
        a.approachRange = to.Length() + rangeSlack;
        n.Frame();

        Vector3 v = Vector3.Normalize(a.body.Velocity);
        // When drawn, A heads for C itself; otherwise it goes straight away from the player, along
        // +z.
        Vector3 want = drawn ? Vector3.Normalize(to) : Vector3.UnitZ;
        Assert.True(Vector3.Distance(want, v) < 1e-4f, $"moving along {v}, expected {want}");
    }

    [Fact]
    public void Of_two_companions_the_one_earlier_in_the_registry_draws_not_the_nearer()
    {
        var n = Make();
        var a = Add(n, "A", new Vector3(0f, 0f, 2f), Vector3.UnitZ);
        var far = Add(n, "Far", new Vector3(-1f, 0f, 4.5f), Vector3.UnitZ);
        var near = Add(n, "Near", new Vector3(1f, 0f, 3f), Vector3.UnitZ);
        far.avoidRange = near.avoidRange = 0f;
        n.Frame();
        Assert.Equal([a, far, near], n.Registry.avoiders);
        // Normalizing drops the size of the push, so only the direction is judged. It has to be
        // Far minus A, (-1, 0, 4.5) - (0, 0, 2) = (-1, 0, 2.5).
        Vector3 v = Vector3.Normalize(a.body!.Velocity);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1f, 0f, 2.5f)), v) < 1e-4f, $"moving along {v}");
    }

    [Fact]
    public void A_begun_handshake_ends_the_offer_to_the_hand_and_the_company_only_when_the_player_has_a_readiness()
    {
        foreach (bool readiness in new[] { true, false })
        {
            var n = Make(readiness);
            var a = Add(n, "A", new Vector3(0f, 0f, 2f), Vector3.UnitZ);
            var b = Add(n, "B", new Vector3(0f, 0f, 4f), Vector3.UnitZ);
            n.Frame();
            if (readiness) Assert.Equal([a.body!.Transform, b.body!.Transform], n.Ready!.shakeTargets);

            // Raising the event by hand stands for the start of a handshake, so no hands have to
            // meet.
            a.GetBehaviour<HandShaker>()!.OnHandShake.Invoke();
            // With a readiness A is dropped from the registry and from the hand's targets; without
            // one it stays in the registry.
            Assert.Equal(readiness ? [b] : [a, b], n.Registry.avoiders);
            if (readiness) Assert.Equal([b.body!.Transform], n.Ready!.shakeTargets);
        }
    }

    [Fact]
    public void An_avoider_whose_handshake_began_is_no_longer_company()
    {
        var n = Make();
        var a = Add(n, "A", new Vector3(0f, 0f, 2f), Vector3.UnitZ);
        var c = Add(n, "C", new Vector3(0f, 0f, 4f), Vector3.UnitZ);
        c.avoidRange = 0f;
        // This frame lets both avoiders register and gives A a push, so C is known as company
        // before its handshake begins.
        n.Frame();
        c.GetBehaviour<HandShaker>()!.OnHandShake.Invoke();
        // Clearing the speed leaves only the next step's push to be read. From (1, 0, 2) the way
        // from the player is (1, 0, 2) and the way to C is (-1, 0, 2), so the two outcomes cannot
        // be mistaken for each other.
        a.body!.Velocity = Vector3.Zero;
        a.body.Position = new Vector3(1f, 0f, 2f);
        n.Frame();
        // Straight away from the player, not towards C.
        Vector3 v = Vector3.Normalize(a.body.Velocity);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, 0f, 2f)), v) < 1e-3f, $"moving along {v}");
    }

    [Fact]
    public void A_destroyed_avoider_leaves_the_registry()
    {
        var n = Make();
        var a = Add(n, "A", new Vector3(0f, 0f, 2f), Vector3.UnitZ);
        var b = Add(n, "B", new Vector3(0f, 0f, 4f), Vector3.UnitZ);
        n.Frame();
        a.Object.Destroy();
        // The registry is read only after another frame, which gives the destruction time to take
        // effect.
        n.Frame();
        Assert.Equal([b], n.Registry.avoiders);
    }
}
