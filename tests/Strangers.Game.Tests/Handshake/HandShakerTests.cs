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
        var a = Add(c, "A", Vector3.Zero, Vector3.UnitZ);
        var b = Add(c, "B", new Vector3(0.3f, 0f, 3f), -Vector3.UnitZ);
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
        // Braked to a standstill.
        Assert.True(a.body!.Velocity.Length() < 0.01f && b.body!.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void The_hand_target_turns_with_the_forearm()
    {
        var c = MakeCrowd();
        var a = Add(c, "A", Vector3.Zero, Vector3.UnitX);
        c.Frame();
        Vector3 w = a.handBone!.Parent!.Position - a.handBone.Position;
        Vector3 u = Mathx.Rotate(Mathx.AngleAxis(90f, a.body!.Transform.Right), w);
        var r = a.handTarget!.Rotation;
        Assert.True((Mathx.Rotate(r, Vector3.UnitZ) - Vector3.Normalize(Vector3.Cross(w, u))).Length() < 1e-4f);
        Assert.True((Mathx.Rotate(r, Vector3.UnitY) - Vector3.Normalize(u)).Length() < 1e-4f);
    }
}
