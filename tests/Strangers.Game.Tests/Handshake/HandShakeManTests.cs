/*
 * Drives a HandShakeMan frame by frame and checks when a handshake starts, how he turns, where the
 * hands go and what is released at the end. Make builds a world with a player and one stranger,
 * MakeStranger wires the stranger's poses and tuning, and the returned Scene holds the parts a
 * test moves and reads. A test places the player, steps the world, then compares transforms,
 * flags, recorded sounds and the time-stamped Events. The tests pass start: false so that
 * placement and tuning are complete before the first frame, in which a handshake can already
 * begin.
 */
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Handshake;

public class HandShakeManTests
{
    /// <summary>
    /// Fifty frames make a second, so the one-second handshake set in MakeStranger spans 50 frames
    /// and the expected times are multiples of 0.02.
    /// </summary>
    private const float Dt = 0.02f;
    private const string Up = "event:/Character/jacketFastUp";
    private const string Down = "event:/Character/jacketFastDown";

    private sealed class Scene
    {
        public required World World;
        public required RecordingAudio Audio;
        public required HandShakeMan Man;
        public required Transform PlayerBody;
        public required KeyboardController Controller;
        public required HandShakeReady PlayerReady;
        public required Transform PlayerHand;
        /// <summary>
        /// Filled by the listeners added in Make, in firing order and with the world time of the
        /// frame, so two events in one frame carry equal times.
        /// </summary>
        public List<(string Event, float Time)> Events { get; } = new();

        public void Frame() => World.Tick(Dt);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        /// <summary>Places the player at <paramref name="at"/> facing along <paramref name="facing"/>.</summary>
        public void PlacePlayer(Vector3 at, Vector3 facing) =>
            PlayerBody.SetPositionAndRotation(at, Mathx.LookRotation(facing));
    }

    /// <summary>
    /// A player (its hand readiness and hand references on the root, the controller on its body) and,
    /// unless told otherwise, one stranger at the origin facing +z who has the player as his target.
    /// </summary>
    private static Scene Make(Action<HandShakeMan>? tune = null, bool start = true)
    {
        var (world, _, audio) = NewWorld();
        var player = world.CreateObject("Player");
        var body = Obj(world, "PhysicsBody", new Vector3(0f, 0f, 5f), player);
        var controller = body.AddBehaviour<KeyboardController>();
        var playerBone = Obj(world, "HandBone", new Vector3(0.3f, 1f, 4.7f), body);
        var playerHand = Obj(world, "HandTarget", new Vector3(0.3f, 0.9f, 4.8f), player);
        var ready = player.AddBehaviour<HandShakeReady>();
        ready.Enabled = true;
        var refs = player.AddBehaviour<HandReferences>();
        refs.handTarget = playerHand.Transform;
        refs.handBone = playerBone.Transform;
        // Turns the player towards the stranger at the origin. At 5 away it is outside both the
        // ready range of 3 and the shake range of 1, so nothing begins until a test moves it.
        body.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitZ);

        var man = MakeStranger(world, "Stranger", Vector3.Zero);
        man.handShakeTarget = body.Transform;
        man.playerController = controller;
        man.handShakeTargetHandTarget = playerHand.Transform;
        man.handShakeTargetHandBone = playerBone.Transform;
        // Runs after the default wiring and before the first frame, so a value set here replaces
        // the default before the stranger starts.
        tune?.Invoke(man);

        var scene = new Scene
        {
            World = world,
            Audio = audio,
            Man = man,
            PlayerBody = body.Transform,
            Controller = controller,
            PlayerReady = ready,
            PlayerHand = playerHand.Transform,
        };
        // Both listeners are attached before the first frame because a handshake can start, and
        // with no shaking time also finish, within it.
        man.onHandShakeStarted.AddListener(() => scene.Events.Add(("started", world.Time.Time)));
        man.onHandShakeFinished.AddListener(() => scene.Events.Add(("finished", world.Time.Time)));
        if (start) scene.Frame();
        return scene;
    }

    /// <summary>
    /// The ready and idle poses hang under the body, while the two hand targets hang beside it
    /// under the root. Turning the body therefore carries the poses along but not the hand targets,
    /// which the component has to move itself.
    /// </summary>
    private static HandShakeMan MakeStranger(World world, string name, Vector3 at)
    {
        var root = Obj(world, name, at);
        var body = Obj(world, "PhysicsBody", at, root);
        var bone = Obj(world, "HandBone", at + new Vector3(0.3f, 1f, 0.2f), body);
        var readyPose = Obj(world, "HandReady", at + new Vector3(0.2f, 1.2f, 0.5f), body);
        var idle = Obj(world, "HandIdle", at + new Vector3(0.3f, 0.8f, 0f), body);
        var offIdle = Obj(world, "OffhandIdle", at + new Vector3(-0.3f, 0.8f, 0f), body);
        var hand = Obj(world, "HandTarget", at + new Vector3(0.3f, 0.8f, 0f), root);
        // Starts 0.1 in front of the offhand's idle pose, so a later equality check between the
        // two proves that the component moved it.
        var offhand = Obj(world, "OffhandTarget", at + new Vector3(-0.3f, 0.8f, 0.1f), root);
        var man = root.AddBehaviour<HandShakeMan>();
        man.body = body.Transform;
        man.handBone = bone.Transform;
        man.handTarget = hand.Transform;
        man.offhandTarget = offhand.Transform;
        man.handIdle = idle.Transform;
        man.offhandIdle = offIdle.Transform;
        man.handShakeReady = readyPose.Transform;
        man.handOffset = new Vector3(0f, 0f, 0.05f);
        man.handShakeReadyRange = 3f;
        man.handShakeRange = 1f;
        man.maxAngle = 30f;
        // Smaller than maxAngle, so his turning carries him well inside the 30 degrees within
        // which he may shake instead of stopping short of it.
        man.maxTurnAngle = 10f;
        man.turnSpeed = 3f;
        man.handReadyTime = 0.05f;
        man.handShakeTime = 1f;
        man.handShakeSmoothTime = 0.05f;
        man.handShakeSpeed = 10f;
        man.handShakeHeight = 0.1f;
        return man;
    }

    /// <summary>
    /// Gives a horizontal unit vector: 0 degrees is +z and 90 degrees is +x, so multiplying it by a
    /// length sets the distance exactly as wanted.
    /// </summary>
    private static Vector3 Dir(float degreesRightOfZ) =>
        new(MathF.Sin(degreesRightOfZ * Mathx.Deg2Rad), 0f, MathF.Cos(degreesRightOfZ * Mathx.Deg2Rad));

    /// <summary>
    /// Angle is how far the player stands off the stranger's forward; Facing is how far the two are
    /// from looking straight at each other. Both are held against the same maxAngle.
    /// </summary>
    public enum Limit { Range, Angle, Facing }

    [Theory]
    [InlineData(Limit.Range, false)]
    [InlineData(Limit.Angle, false)]
    [InlineData(Limit.Facing, false)]
    [InlineData(Limit.Range, true)]
    [InlineData(Limit.Angle, true)]
    [InlineData(Limit.Facing, true)]
    public void The_handshake_starts_at_exactly_each_limit_and_not_beyond(Limit limit, bool aHairBeyond)
    {
        var s = Make(start: false);
        s.Man.maxTurnAngle = 90f; // keep him still
        // Starts well inside each limit: 0.8 away against a range of 1, straight ahead and face to
        // face, so both angles are 0. Each case then shifts one quantity, leaving the others
        // unable to decide the result.
        Vector3 at = new(0f, 0f, 0.8f);
        Vector3 facing = -Vector3.UnitZ;
        if (limit == Limit.Range) at = new Vector3(0f, 0f, 0.9f);
        if (limit == Limit.Angle) at = Dir(20f) * 0.8f;
        if (limit == Limit.Facing) facing = -Dir(25f);
        s.PlacePlayer(at, facing);

        // The limit is set to the value the stranger measures, as he measures it (or a hair below).
        Vector3 toPlayer = s.PlayerBody.Position - s.Man.body!.Position;
        // The player's forward is negated so that two people squarely facing each other measure 0
        // degrees; the Facing case gives about 25 and the Angle case about 20.
        float exact = limit switch
        {
            Limit.Range => toPlayer.Length(),
            Limit.Angle => Mathx.Angle(toPlayer, s.Man.body.Forward),
            _ => Mathx.Angle(-s.PlayerBody.Forward, s.Man.body.Forward),
        };
        // Lengths and degrees need different margins: the range drops from about 0.9 to 0.8999, an
        // angle from about 20 to 19.99.
        float hair = limit == Limit.Range ? 1e-4f : 0.01f;
        float value = aHairBeyond ? exact - hair : exact;
        if (limit == Limit.Range) s.Man.handShakeRange = value; else s.Man.maxAngle = value;

        s.Frame();
        Assert.Equal(!aHairBeyond, s.Man.shaking);
        Assert.Equal(!aHairBeyond, s.Controller.freeze);
        // One event means only the start was raised, since the shaking itself lasts a second.
        Assert.Equal(aHairBeyond ? 0 : 1, s.Events.Count);
    }

    [Fact]
    public void A_player_behind_his_shoulder_gets_no_handshake_and_he_turns_towards_him()
    {
        var s = Make(start: false);
        // Puts the player 0.81 away, within shaking range, but about 83 degrees off his forward,
        // so the angles alone hold the handshake back.
        s.PlacePlayer(new Vector3(0.8f, 0f, 0.1f), -Vector3.UnitX);
        s.Frame();
        Assert.False(s.Man.shaking);
        Vector3 first = s.Man.body!.Forward;
        Assert.True(first.X > 0f, "turned towards +x");
        Assert.InRange(Mathx.Angle(first, Vector3.UnitZ), 1f, 20f);

        // He keeps turning until the player is within his angle; facing each other, he takes the hand.
        int frames = 0;
        while (!s.Man.shaking && frames++ < 200) s.Frame();
        Assert.True(s.Man.shaking);
        float m = Mathx.Angle(s.PlayerBody.Position - s.Man.body.Position, s.Man.body.Forward);
        Assert.InRange(m, 0f, s.Man.maxAngle);
        Assert.InRange(frames, 2, 200);
    }

    [Fact]
    public void A_player_who_looks_away_gets_the_hand_held_out_but_no_handshake()
    {
        var s = Make(start: false);
        // Near enough to shake but looking along +z, the same way as the stranger, which makes the
        // facing angle 180 degrees.
        s.PlacePlayer(new Vector3(0f, 0f, 0.8f), Vector3.UnitZ);
        // Two seconds is forty times the ready time of 0.05, long enough for the eased hand to
        // settle within the tolerance used below.
        s.Frames(100);
        Assert.False(s.Man.shaking);
        Assert.False(s.Controller.freeze);
        Assert.Equal(0.8f, s.Man.distance, 4);
        // Straight ahead: the ready pose itself, plus the offset in the hand bone's axes.
        Vector3 expected = s.Man.handShakeReady!.Position + Mathx.Rotate(s.Man.handBone!.Rotation, s.Man.handOffset);
        Assert.True((s.Man.handTarget!.Position - expected).Length() < 1e-3f);
        Assert.Equal(s.Man.offhandIdle!.Position, s.Man.offhandTarget!.Position);

        // Beyond the ready range of 3, so the hand goes back to the idle pose, still with the hand
        // offset added.
        s.PlacePlayer(new Vector3(0f, 0f, 5f), Vector3.UnitZ);
        s.Frames(100);
        Vector3 rest = s.Man.handIdle!.Position + Mathx.Rotate(s.Man.handBone.Rotation, s.Man.handOffset);
        Assert.True((s.Man.handTarget.Position - rest).Length() < 1e-3f);
    }

    [Fact]
    public void A_full_handshake_freezes_meets_shakes_with_sounds_releases_and_returns_the_hand()
    {
        var s = Make(start: false);
        // About 1.7 from the stranger's hand, so the hands have to travel before the shaking can
        // begin.
        s.PlayerHand.Position = new Vector3(1f, 0.5f, 1.5f);
        s.PlacePlayer(new Vector3(0f, 0f, 0.9f), -Vector3.UnitZ);
        s.Frame();
        Assert.True(s.Man.shaking);
        Assert.True(s.Controller.freeze);
        Assert.False(s.PlayerReady.Enabled);
        Assert.Equal(new[] { "started" }, s.Events.Select(e => e.Event));

        float started = s.Events[0].Time;
        while (s.Events.Count < 2 && s.World.Time.Time < 10f) s.Frame();
        Assert.Equal("finished", s.Events[1].Event);
        float finished = s.Events[1].Time;
        // The meeting took some frames before the one-second shaking.
        Assert.InRange(finished - started, 1.04f, 2f);
        Assert.False(s.Controller.freeze);
        Assert.True(s.PlayerReady.Enabled);
        Assert.DoesNotContain(s.Man.body, s.PlayerReady.shakeTargets);
        Assert.NotEmpty(s.Audio.OneShots(Up));
        Assert.NotEmpty(s.Audio.OneShots(Down));
        Assert.All(s.Audio.OneShots(Up), r => Assert.Equal(s.Man.body!.Position, r.Position));

        s.Frames(100);
        // After a handshake the hand rests on the idle pose itself, without the offset it carries
        // when a player merely walks away, and so is compared exactly.
        Assert.Equal(s.Man.handIdle!.Position, s.Man.handTarget!.Position);

        // He never shakes again, and his hand stays at rest.
        s.PlacePlayer(new Vector3(0f, 0f, 0.9f), -Vector3.UnitZ);
        s.Frames(50);
        Assert.Equal(2, s.Events.Count);
        Assert.Equal(s.Man.handIdle.Position, s.Man.handTarget.Position);
    }

    [Fact]
    public void Hands_already_close_skip_the_meeting_and_the_jacket_sounds_mark_each_pass()
    {
        var s = Make(start: false);
        // Only 0.14 from the stranger's hand, close enough for the shaking to begin in the start
        // frame.
        s.PlayerHand.Position = s.Man.handTarget!.Position + new Vector3(0.1f, 0f, 0.1f);
        s.PlacePlayer(new Vector3(0f, 0f, 0.9f), -Vector3.UnitZ);
        s.Frame();
        float t0 = s.Events.Single().Time;
        // The first shaking frame (s = 0) ran in the start frame, without a sound.
        Assert.Empty(s.Audio.Records);
        s.Frames(25);
        // Half a second in, just past the bottom of the shake: both grips halfway between the two
        // bodies on the ground, below the ready height by at most the shake.
        Vector3 halfway = (s.Man.body!.Position + s.PlayerBody.Position) * 0.5f;
        // Takes the offset back out, each hand in its own bone's axes, so that both grips can be
        // compared with the same midpoint.
        Vector3 grip = s.Man.handTarget.Position - Mathx.Rotate(s.Man.handBone!.Rotation, s.Man.handOffset);
        Vector3 playerGrip = s.PlayerHand.Position - Mathx.Rotate(s.Man.handShakeTargetHandBone!.Rotation, s.Man.handOffset);
        foreach (var g in new[] { grip, playerGrip })
        {
            Assert.True(new Vector2(g.X - halfway.X, g.Z - halfway.Z).Length() < 0.01f, $"{g} vs {halfway}");
            // At 0.5 s the shake is at sin(5) = -0.96, about 0.096 below the ready height for a
            // shake height of 0.1; the bounds leave some room around that.
            Assert.InRange(g.Y, s.Man.handShakeReady!.Position.Y - 0.12f, s.Man.handShakeReady.Position.Y - 0.02f);
        }
        // Brings the run to 1.4 s. A further rise would fall at 1.26 s (4π/10 = 1.257), so a list
        // ending at 0.96 also shows that the shaking stopped after its second.
        s.Frames(45);

        var jackets = s.Audio.Records.Where(r => r.Path is Up or Down).Select(r => (r.Path, Math.Round(r.Time - t0, 3))).ToArray();
        // sin(10 t) first rises above 0 at t = 0.02, falls to or below 0 at 0.32 (π/10 = 0.314), rises again at 0.64.
        Assert.Equal(new[] { (Up, 0.02), (Down, 0.32), (Up, 0.64), (Down, 0.96) }, jackets);
        Assert.Equal(1.0, Math.Round(s.Events[1].Time - t0, 3));
    }

    [Fact]
    public void At_a_full_turn_rate_he_faces_a_player_behind_him_in_one_frame()
    {
        // Turn speed times frame time is 50 × 0.02 = 1, a whole turn in one step.
        var s = Make(m => m.turnSpeed = 1f / Dt, start: false);
        // The player is 2.5 away, inside the ready range but outside the shake range, so he turns
        // without a handshake interfering.
        s.PlacePlayer(new Vector3(1.5f, 0f, -2f), Vector3.UnitZ);
        s.Frame();
        Vector3 toPlayer = Vector3.Normalize(Mathx.Flat(s.PlayerBody.Position - s.Man.body!.Position));
        Assert.True(Vector3.Distance(toPlayer, s.Man.body.Forward) < 1e-4f, $"faces {s.Man.body.Forward}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_shaking_time_finishes_and_releases_in_the_start_frame(float shakeTime)
    {
        var s = Make(m => m.handShakeTime = shakeTime, start: false);
        // With the hands already together no frame is spent on the meeting, so start, shaking and
        // finish all fall in one frame.
        s.PlayerHand.Position = s.Man.handTarget!.Position;
        s.PlacePlayer(new Vector3(0f, 0f, 0.9f), -Vector3.UnitZ);
        s.Frame();
        Assert.Equal(new[] { "started", "finished" }, s.Events.Select(e => e.Event));
        Assert.Equal(s.Events[0].Time, s.Events[1].Time);
        Assert.False(s.Controller.freeze);
        Assert.True(s.PlayerReady.Enabled);
        Assert.Empty(s.Audio.Records);
    }

    [Fact]
    public void A_second_stranger_greets_the_stored_target_instead_of_his_own()
    {
        var s = Make(start: false);
        var decoy = Obj(s.World, "Decoy", new Vector3(9f, 0f, 9f));
        // Added before the first frame, so both strangers start in it. MakeStranger leaves the
        // second one's controller and player hand unset, so the checks below show that they were
        // filled in for him.
        var second = MakeStranger(s.World, "Second", new Vector3(-3f, 0f, 0f));
        second.handShakeTarget = decoy.Transform;
        s.Frame();

        Assert.Same(s.PlayerBody, second.handShakeTarget);
        Assert.Same(s.Controller, second.playerController);
        Assert.Same(s.PlayerHand, second.handShakeTargetHandTarget);
        Assert.Equal(new[] { s.Man.body, second.body }, s.PlayerReady.shakeTargets);

        // Destroying a stranger takes him off the player's list.
        second.Object.Destroy();
        s.Frame();
        Assert.Equal(new[] { s.Man.body }, s.PlayerReady.shakeTargets);
    }
}
