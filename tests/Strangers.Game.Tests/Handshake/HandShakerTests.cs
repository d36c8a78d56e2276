using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Handshake;

public class HandShakerTests
{
    private const float Step = 0.02f;

    private sealed class Mover : Behaviour { }

    private sealed class Crowd
    {
        public required World World;
        public required RecordingAudio Audio;
        public required CrowdManager Registry;

        /// <summary>One physics step and one frame.</summary>
        public void Frame() => World.Tick(Step);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }
    }

    private static Crowd MakeCrowd()
    {
        var (world, _, audio) = NewWorld();
        var registry = world.CreateObject("Crowd").AddBehaviour<CrowdManager>();
        return new Crowd { World = world, Audio = audio, Registry = registry };
    }

    /// <summary>A handshaker at <paramref name="at"/> facing <paramref name="facing"/>, its body free of gravity and drag.</summary>
    private static HandShaker Add(Crowd c, string name, Vector3 at, Vector3 facing)
    {
        var w = c.World;
        var root = Obj(w, name, at);
        var bodyObj = Obj(w, "PhysicsBody", at, root);
        bodyObj.Transform.Rotation = Mathx.LookRotation(facing);
        var body = bodyObj.AddBehaviour<RigidBody>();
        body.useGravity = false;
        body.angularDrag = 0f;
        var elbow = Obj(w, "Elbow", Vector3.Zero, bodyObj);
        elbow.Transform.LocalPosition = new Vector3(0.3f, 1.1f, 0f);
        var hand = Obj(w, "Hand", Vector3.Zero, elbow);
        hand.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.1f);
        var ready = Obj(w, "HandReady", Vector3.Zero, bodyObj);
        ready.Transform.LocalPosition = new Vector3(0.15f, 1.1f, 0.45f);
        var idle = Obj(w, "HandIdle", Vector3.Zero, bodyObj);
        idle.Transform.LocalPosition = new Vector3(0.3f, 0.8f, 0f);
        var offIdle = Obj(w, "OffhandIdle", Vector3.Zero, bodyObj);
        offIdle.Transform.LocalPosition = new Vector3(-0.3f, 0.8f, 0f);
        var target = Obj(w, "HandTarget", bodyObj.Transform.TransformPoint(new Vector3(0.3f, 0.8f, 0f)), root);
        var offTarget = Obj(w, "OffhandTarget", at, root);

        var h = root.AddBehaviour<HandShaker>();
        h.mover = root.AddBehaviour<Mover>();
        h.approachRange = 4f;
        h.moveForce = 10f;
        h.stopForce = 2f;
        h.maxStopForce = 10f;
        h.handOffset = new Vector3(0f, 0f, 0.04f);
        h.body = body;
        h.handBone = hand.Transform;
        h.handTarget = target.Transform;
        h.offhandTarget = offTarget.Transform;
        h.handIdle = idle.Transform;
        h.offhandIdle = offIdle.Transform;
        h.handShakeReady = ready.Transform;
        h.handShakeReadyRange = 2f;
        h.handShakeRange = 1f;
        h.maxAngle = 30f;
        h.maxTurnAngle = 10f;
        h.turnSpeed = 2f;
        h.handReadyTime = 0.1f;
        h.handShakeSmoothTime = 0.05f;
        h.handShakeSpeed = 10f;
        h.handShakeHeight = 0.1f;
        return h;
    }

    private static readonly Vector3 Fwd = Vector3.UnitZ;

    [Theory]
    [InlineData(4f, false)]
    [InlineData(3.99f, true)]
    public void The_partner_search_is_strictly_within_the_approach_range(float apart, bool paired)
    {
        var c = MakeCrowd();
        var a = Add(c, "A", Vector3.Zero, Vector3.UnitX);
        var b = Add(c, "B", new Vector3(0f, 0f, apart), Vector3.UnitX);
        c.Frame();
        Assert.Equal(paired, a.approaching.IsSame(b));
        Assert.Equal(paired, b.approaching.IsSame(a));
        // Without a partner nothing is applied and the mover keeps running.
        Assert.Equal(!paired, a.mover!.Enabled);
        if (!paired) Assert.Equal(Vector3.Zero, a.body!.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_candidates_at_the_same_distance_the_earlier_in_the_registry_wins(bool leftFirst)
    {
        var c = MakeCrowd();
        var a = Add(c, "A", Vector3.Zero, Vector3.UnitZ);
        var first = Add(c, "First", new Vector3(leftFirst ? -2f : 2f, 0f, 0f), Vector3.UnitZ);
        var second = Add(c, "Second", new Vector3(leftFirst ? 2f : -2f, 0f, 0f), Vector3.UnitZ);
        c.Frame();
        Assert.Same(first, a.approaching);
        Assert.Same(a, first.approaching);
        Assert.Null(second.approaching);
    }

    [Fact]
    public void A_paired_or_shaking_handshaker_is_never_chosen()
    {
        var c = MakeCrowd();
        var shakingOne = Add(c, "Shaking", new Vector3(1f, 0f, 0f), Vector3.UnitZ);
        shakingOne.shaking = true;
        var paired = Add(c, "Paired", new Vector3(-1f, 0f, 0f), Vector3.UnitZ);
        var itsPartner = Add(c, "ItsPartner", new Vector3(-1f, 0f, 9f), Vector3.UnitZ);
        paired.approaching = itsPartner;
        itsPartner.approaching = paired;
        var third = Add(c, "Third", Vector3.Zero, Vector3.UnitZ);
        c.Frames(3);
        Assert.Null(third.approaching);
        Assert.Same(itsPartner, paired.approaching);
    }

    [Theory]
    [InlineData(6f, 4f, 1f, 0.2f)]    // beyond the approach range: the full pull
    [InlineData(4f, 4f, 1f, 0.2f)]    // at the approach range: the full pull
    [InlineData(2.5f, 4f, 1f, 0.1f)]  // halfway to the handshake range: half the pull
    [InlineData(3f, 1f, 1f, 0.2f)]    // equal ranges: the full pull beyond them
    public void The_pull_falls_linearly_from_the_approach_range_to_the_handshake_range(float apart, float approach, float shakeRange, float dv)
    {
        var c = MakeCrowd();
        // Facing away from each other so that no handshake begins.
        var a = Add(c, "A", Vector3.Zero, -Vector3.UnitZ);
        var b = Add(c, "B", new Vector3(0f, 0f, 0.5f), Vector3.UnitZ);
        a.approachRange = b.approachRange = approach;
        a.handShakeRange = b.handShakeRange = shakeRange;
        a.approaching = b;
        b.approaching = a;
        b.body!.Position = new Vector3(0f, 0f, apart);
        c.Frame();
        Assert.Equal(dv, a.body!.Velocity.Z, 4);
        Assert.Equal(-dv, b.body.Velocity.Z, 4);
        Assert.False(a.mover!.Enabled);
    }

    [Theory]
    [InlineData(false)] // facing away at rest within the handshake range: no force, both movers off
    [InlineData(true)]  // facing each other: the partner is made to shake before its own step and keeps its mover
    public void Inside_the_handshake_range_the_mover_goes_off_except_for_a_partner_made_to_shake_first(bool facing)
    {
        var c = MakeCrowd();
        var a = Add(c, "A", Vector3.Zero, facing ? Vector3.UnitZ : -Vector3.UnitZ);
        var b = Add(c, "B", new Vector3(0f, 0f, 0.9f), facing ? -Vector3.UnitZ : Vector3.UnitZ);
        c.Frame();
        Assert.Equal(facing, a.shaking && b.shaking);
        Assert.Equal(Vector3.Zero, a.body!.Velocity);
        Assert.Equal(Vector3.Zero, b.body!.Velocity);
        // Facing, the one whose step came first started the handshake and left the registry.
        var first = c.Registry.handShakers.Contains(b) ? a : b;
        var second = first == a ? b : a;
        Assert.False(first.mover!.Enabled);
        Assert.Equal(facing, second.mover!.Enabled);
    }

    [Fact]
    public void At_the_handshake_range_the_pair_brakes_instead_of_pulling()
    {
        var c = MakeCrowd();
        var a = Add(c, "A", Vector3.Zero, Vector3.UnitZ);
        var b = Add(c, "B", new Vector3(0f, 0f, 1f), -Vector3.UnitZ);
        c.World.Tick(0f); // created and started, no step yet
        a.body!.Velocity = new Vector3(1f, 0f, 0f);
        b.body!.Velocity = new Vector3(20f, 0f, 0f);
        c.Frame();
        Assert.True(a.shaking && b.shaking);
        // a: speed 1 × stopForce 2 = 2 against the velocity; b: 20 × 2 = 40, capped at 10.
        Assert.Equal(new Vector3(1f - 2f * Step, 0f, 0f), a.body.Velocity);
        Assert.Equal(new Vector3(20f - 10f * Step, 0f, 0f), b.body.Velocity);
    }

    [Fact]
    public void A_pair_meets_claps_once_and_shakes_for_good()
    {
        var c = MakeCrowd();
        // Away from the origin, so that halfway between the two is nowhere near half their difference.
        var a = Add(c, "A", new Vector3(6f, 0f, -4f), Vector3.UnitZ);
        var b = Add(c, "B", new Vector3(6.3f, 0f, -1f), -Vector3.UnitZ);
        int aEvents = 0, bEvents = 0;
        a.OnHandShake.AddListener(() => aEvents++);
        b.OnHandShake.AddListener(() => bEvents++);
        for (int i = 0; i < 500 && !a.shaking; i++) c.Frame();
        Assert.True(a.shaking && b.shaking);
        c.Frames(300);

        Assert.Single(c.Audio.OneShots("event:/Character/clap"));
        Assert.Equal(1, aEvents);
        Assert.Equal(1, bEvents);
        // The initiator left the registry; its partner stays, marked as shaking.
        Assert.Single(c.Registry.handShakers);
        Assert.True(c.Registry.handShakers[0].shaking);
        Assert.NotEmpty(c.Audio.OneShots("event:/Character/jacketFastUp"));
        Assert.NotEmpty(c.Audio.OneShots("event:/Character/jacketFastDown"));
        // The hands are together: both grip points at the shaking point.
        Vector3 gripA = a.handTarget!.Position - a.handTarget.TransformVector(a.handOffset);
        Vector3 gripB = b.handTarget!.Position - b.handTarget.TransformVector(b.handOffset);
        Assert.True((gripA - gripB).Length() < 1e-3f, $"{gripA} vs {gripB}");
        // ... halfway between the two bodies, at the ready height give or take the shake.
        Vector3 halfway = (a.body!.Position + b.body!.Position) * 0.5f;
        Assert.True(new Vector2(gripA.X - halfway.X, gripA.Z - halfway.Z).Length() < 1e-3f, $"{gripA} vs {halfway}");
        Assert.InRange(gripA.Y, 1.1f - 0.1f - 1e-3f, 1.1f + 0.1f + 1e-3f);
        // Braked to a standstill.
        Assert.True(a.body!.Velocity.Length() < 0.01f && b.body!.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_handshake_allocates_nothing_from_its_first_frame_on()
    {
        // A first handshake in a world of its own takes the process's one-time costs (types loaded,
        // statics made: 176 bytes when this test runs alone); what a world makes for itself the
        // counted world still has to make.
        ShakeCountingFrames();
        // Two counted rounds, and a frame counts as allocating only if it does in both: the
        // runtime's own work (a method compiled again as it gets hot, on a busy machine) now and
        // then falls in one frame of one round, while the handshake's own bytes fall in every round.
        long[] first = ShakeCountingFrames(), second = ShakeCountingFrames();
        for (int i = 0; i < first.Length; i++)
            Assert.True(Math.Min(first[i], second[i]) == 0, $"frame {i} of the handshake allocated {first[i]} and {second[i]} bytes");
    }

    /// <summary>The bytes each of a handshake's first 60 frames allocated, in a world of its own.</summary>
    private static long[] ShakeCountingFrames()
    {
        // The world's own silent audio: a recorder's list would grow with the clap.
        var world = new World();
        var c = new Crowd { World = world, Audio = new RecordingAudio(() => 0f), Registry = world.CreateObject("Crowd").AddBehaviour<CrowdManager>() };
        var a = Add(c, "A", new Vector3(6f, 0f, -4f), Vector3.UnitZ);
        Add(c, "B", new Vector3(6.3f, 0f, -1f), -Vector3.UnitZ);
        var made = new long[60];
        int shakingFrames = 0;
        for (int i = 0; i < 500 && shakingFrames < made.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            c.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (a.shaking) made[shakingFrames++] = bytes;
        }
        Assert.Equal(made.Length, shakingFrames);
        return made;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void A_free_hand_is_held_across_its_forearm_with_its_top_to_the_front(float yaw)
    {
        var c = MakeCrowd();
        var a = Add(c, "A", new Vector3(2f, 0f, -1f), Mathx.Rotate(Mathx.AngleAxis(yaw, Vector3.UnitY), Vector3.UnitZ));
        c.Frame();
        Vector3 forearm = Vector3.Normalize(a.handBone!.Parent!.Position - a.handBone.Position);
        var hand = a.handTarget!;
        // The forearm runs along the hand's side axis: its forward and its up are both square to it.
        Assert.Equal(0f, Vector3.Dot(hand.Forward, forearm), 4);
        Assert.Equal(0f, Vector3.Dot(hand.Up, forearm), 4);
        // The arm hangs down the body, so the hand's top turns to where the body faces.
        Assert.True(Vector3.Dot(hand.Up, a.body!.Transform.Forward) > 0.9f, $"up {hand.Up}, facing {a.body.Transform.Forward}");
    }

    [Theory]
    // Where the partner stands (ahead along the facing, and degrees off it), and whether the hand goes out.
    [InlineData(1.5f, 0f, true)]    // within the ready range, straight ahead
    [InlineData(1.9f, 25f, true)]   // within the ready range and the angle
    [InlineData(3f, 0f, false)]     // paired, but beyond the ready range
    [InlineData(1.5f, 60f, false)]  // close, but too far off the facing
    public void The_hand_goes_out_to_a_partner_in_front_within_the_ready_range_and_rests_otherwise(float apart, float off, bool held)
    {
        var c = MakeCrowd();
        var a = Add(c, "A", new Vector3(-3f, 0f, 2f), Vector3.UnitZ);
        var b = Add(c, "B", a.body!.Position + Mathx.Rotate(Mathx.AngleAxis(off, Vector3.UnitY), Vector3.UnitZ) * apart, Vector3.UnitZ);
        // Neither pulls nor turns: only the hand moves. B faces away, so no handshake begins.
        a.moveForce = b.moveForce = 0f;
        a.turnSpeed = b.turnSpeed = 0f;
        c.Frames(60);

        Assert.Same(b, a.approaching);
        Assert.False(a.shaking);
        Vector3 ready = HandShakeReady.SwungReadyPoint(a.handShakeReady!, b.body!.Position - a.body.Position, a.body.Transform.Forward);
        float toReady = Vector3.Distance(a.handTarget!.Position, ready);
        float toRest = Vector3.Distance(a.handTarget.Position, a.handIdle!.Position);
        float grip = a.handOffset.Length() + 1e-3f;
        if (held) Assert.True(toReady < grip, $"{toReady} from the ready pose");
        else Assert.True(toRest < grip, $"{toRest} from rest");
        Assert.Equal(a.offhandIdle!.Position, a.offhandTarget!.Position);
    }

    [Fact]
    public void At_a_full_turn_rate_a_partner_behind_is_faced_in_one_step()
    {
        var c = MakeCrowd();
        var a = Add(c, "A", new Vector3(1f, 0f, 3f), Vector3.UnitZ);
        var b = Add(c, "B", new Vector3(3f, 0f, 2f), Vector3.UnitX);
        a.moveForce = b.moveForce = 0f;
        a.turnSpeed = 1f / Step;
        c.Frame();
        Vector3 toB = Vector3.Normalize(Mathx.Flat(b.body!.Position - a.body!.Position));
        Assert.True(Vector3.Distance(toB, a.body.Transform.Forward) < 1e-4f, $"faces {a.body.Transform.Forward}");
    }

    [Fact]
    public void Hands_already_together_shake_at_once_rising_first_with_a_swish_at_each_pass()
    {
        var c = MakeCrowd();
        var a = Add(c, "A", new Vector3(2f, 0f, -1f), Vector3.UnitZ);
        var b = Add(c, "B", new Vector3(2f, 0f, -0.1f), -Vector3.UnitZ);
        c.World.Tick(0f);
        b.handTarget!.Position = a.handTarget!.Position + new Vector3(0.05f, 0f, 0f);
        c.Frame();
        Assert.True(a.shaking && b.shaking);
        var initiator = c.Registry.handShakers.Contains(a) ? b : a;
        float readyY = initiator.handShakeReady!.Position.Y;
        float clap = c.Audio.OneShots("event:/Character/clap").Single().Time;

        // The first shaking frame ran in the start step, at the middle; then the hands go up first.
        Vector3 Grip(HandShaker h) => h.handTarget!.Position - h.handTarget.TransformVector(h.handOffset);
        Assert.Equal(readyY, Grip(initiator).Y, 4);
        c.Frames(5);
        Assert.True(Grip(a).Y > readyY + 0.05f && Grip(b).Y > readyY + 0.05f, $"{Grip(a).Y} at the top, middle {readyY}");

        c.Frames(60);
        var jackets = c.Audio.Records.Where(r => r.Path.StartsWith("event:/Character/jacket")).Select(r => (r.Path[23..], Math.Round(r.Time - clap, 3))).ToArray();
        // sin(10 t) rises past 0 at 0.02, falls to 0 or below at 0.32, rises again at 0.64, falls at 0.96.
        Assert.Equal(new[] { ("FastUp", 0.02), ("FastDown", 0.32), ("FastUp", 0.64), ("FastDown", 0.96), ("FastUp", 1.26) }, jackets);
    }

    [Theory]
    [InlineData(1f)]  // partner on the right
    [InlineData(-1f)] // partner on the left
    public void A_partner_off_to_one_side_is_turned_towards(float side)
    {
        var c = MakeCrowd();
        var a = Add(c, "A", new Vector3(1f, 0f, 1f), Vector3.UnitZ);
        var b = Add(c, "B", new Vector3(1f + 2f * side, 0f, 2f), -Vector3.UnitZ);
        a.moveForce = b.moveForce = 0f;
        float before = Mathx.Angle(b.body!.Position - a.body!.Position, a.body.Transform.Forward);
        c.Frames(5);
        float after = Mathx.Angle(b.body.Position - a.body.Position, a.body.Transform.Forward);

        Assert.True(after < before - 5f, $"{before} then {after} degrees off");
        Assert.Equal(MathF.Sign(side), MathF.Sign(a.body.Transform.Forward.X));
    }
}
