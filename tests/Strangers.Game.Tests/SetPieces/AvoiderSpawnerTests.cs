/*
 * Runs an AvoiderSpawner in a small world with a floor and a player that the tests move by hand,
 * and follows it from its first spawn to the loading of the next scene. Make builds that world and
 * returns it as a Night, whose Frame method advances it by one step. Tests about spawning set the
 * scene's length to 99 s so that the ending stays away; tests about the ending use a short one,
 * and most of those also a long cooldown. Handshakes are not acted out: the tests set the shaking
 * flag on the strangers.
 */
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.SetPieces;

public class AvoiderSpawnerTests
{
    private const float Step = 0.02f;

    /// <summary>An avoider: a root with an <see cref="Avoider"/> and a <see cref="HandShaker"/>, its body below.</summary>
    private static readonly Template Stranger = new CodeTemplate("Avoider", root =>
    {
        var body = root.World.CreateObject("PhysicsBody", root);
        var rb = body.AddBehaviour<RigidBody>();
        rb.useGravity = false;
        // Kinematic and without gravity, the body does not fall or get pushed, so a stranger is
        // still where the spawner put it when a test looks.
        rb.kinematic = true;
        root.AddBehaviour<Avoider>().body = rb;
        root.AddBehaviour<HandShaker>().body = rb;
    });

    private sealed class Night
    {
        public required World World;
        public required RecordingAudio Audio;
        public required AvoiderSpawner Spawner;
        public required Transform Player;
        public required SceneObject Card;
        public required Label Title;
        public required Label Byline;

        public void Frame() => World.Tick(Step);

        public IReadOnlyList<HandShaker> Loose => Spawner.LooseAvoiders;

        /// <summary>Every stranger the spawner has made, in the order made.</summary>
        public List<HandShaker> Made => Spawner.Object.GetBehavioursInChildren<HandShaker>();
    }

    /// <summary>The street's floor: x from −30 to 30, z from −120 to 30, its top at 0.</summary>
    private const float FloorEnd = 30f;

    /// <summary>
    /// A player at (0, 3, 0) facing +z and a spawner, on a floor whose +z edge is at <see cref="FloorEnd"/>; with the given cooldown, after
    /// <paramref name="wait"/> seconds of game time. The ending waits 1, 2 and 3 s.
    /// </summary>
    private static Night Make(float minShakers, float sceneLength, float cooldown = 0.5f, float wait = 1f)
    {
        var (world, _, audio) = NewWorld();
        RegisterEmptyScenes(world, "WakeUp");
        world.CreateObject("GameManager").AddBehaviour<GameManager>();
        world.CreateObject("AudioPolice").AddBehaviour<AudioPolice>().limit = 4;
        world.CreateObject("Crowd").AddBehaviour<CrowdManager>();
        // This time passes before the spawner exists. Each caller gives a wait longer than its
        // cooldown, and the tests that expect a stranger on the very first step depend on that.
        Run(world, wait, Step);
        // With FloorEnd at 30 the centre is z = -45 and the depth 150, which spans -120 to 30.
        var floor = Obj(world, "Floor", new Vector3(0f, -0.5f, (FloorEnd - 120f) * 0.5f));
        floor.AddBehaviour<Collider>().size = new Vector3(60f, 1f, FloorEnd + 120f);
        var player = Obj(world, "Player", new Vector3(0f, 3f, 0f));
        var card = world.CreateObject("Card");
        var title = Obj(world, "Title", Vector3.Zero, card).AddBehaviour<Label>();
        var byline = Obj(world, "Byline", Vector3.Zero, card).AddBehaviour<Label>();
        AvoiderSpawner s = null!;
        // The fields are filled inside the build callback, so the spawner has its prefab, target
        // and ranges before it takes its first step.
        world.BuildAndAwaken(() =>
        {
            s = world.CreateObject("Spawner").AddBehaviour<AvoiderSpawner>();
            s.avoiderPrefab = Stranger;
            s.avoidTarget = player.Transform;
            s.despawnRange = 20f;
            s.spawnRange = 6f;
            // With no random spread, a stranger appears exactly 6 m ahead of the player, so the
            // tests can work out the spot beforehand.
            s.randomRange = 0f;
            s.spawnCooldown = cooldown;
            s.spawnRadius = 1f;
            s.minShakers = minShakers;
            s.sceneLength = sceneLength;
            s.canvasAnim = card;
            // The three delays follow one another: silence after 1 s, the alarm after 1 + 2 = 3 s,
            // the card after 1 + 2 + 3 = 6 s.
            s.endDelay = 1f;
            s.alarmDelay = 2f;
            s.sceneDelay = 3f;
            s.nextScene = "WakeUp";
        });
        return new Night { World = world, Audio = audio, Spawner = s, Player = player.Transform, Card = card, Title = title, Byline = byline };
    }

    [Fact]
    public void The_first_spawn_comes_on_the_first_step_facing_the_player_at_height_0_and_shying_from_him()
    {
        var n = Make(99f, 99f);
        n.Frame();
        Assert.False(n.Card.ActiveSelf);
        var made = Assert.Single(n.Made);
        Assert.Same(made, n.Loose[0]);
        Vector3 p = made.Transform.Position;
        // The player hangs at height 3, and the spawn point keeps his x and z but not his height:
        // (0, 3, 0) plus 6 m forward becomes (0, 0, 6).
        Assert.True(Mathx.Approximately(new Vector3(0f, 0f, 6f), p), $"made at {p}");
        Assert.True(Mathx.Approximately(-Vector3.UnitZ, made.Transform.Forward), $"facing {made.Transform.Forward}");
        Assert.Same(n.Player, made.GetBehaviour<Avoider>()!.avoidTarget);
    }

    [Theory]
    [InlineData(23f, false, true)]    // the spawn point 1 m short of the floor's edge
    [InlineData(24.5f, false, false)] // 0.5 m short: the stranger would stand half off it
    [InlineData(27f, false, false)]   // past the edge
    [InlineData(0f, true, false)]     // inside a wall
    public void A_spawn_point_without_floor_round_it_makes_no_stranger_and_the_next_cooldown_tries_again(float z, bool wall, bool made)
    {
        var n = Make(99f, 99f, cooldown: 1f, wait: 2f);
        // The wall stands on the floor right at the spawn point, 6 m ahead of the player, so floor
        // alone is not enough there.
        if (wall) Obj(n.World, "Wall", new Vector3(0f, 1.5f, z + 6f)).AddBehaviour<Collider>().size = new Vector3(4f, 3f, 1f);
        n.Player.Position = new Vector3(0f, 3f, z);
        n.Frame();
        Assert.Equal(made ? 1 : 0, n.Made.Count);

        // Turned round, he has strangers made ahead of him again, at the next cooldown and not before.
        n.Player.Rotation = Mathx.LookRotation(-Vector3.UnitZ);
        // A failed try uses up the cooldown just as a successful one does: nothing new at 0.9 s,
        // one more stranger by 1.1 s. Facing -z from 27, the new point is z = 21, well on the
        // floor.
        Run(n.World, 0.9f, Step);
        Assert.Equal(made ? 1 : 0, n.Made.Count);
        Run(n.World, 0.2f, Step);
        Assert.Equal(made ? 2 : 1, n.Made.Count);
    }

    [Fact]
    public void A_stranger_that_is_shaking_hands_is_never_despawned_the_others_far_behind_are()
    {
        var n = Make(99f, 99f, cooldown: 99f, wait: 100f);
        n.Frame();
        var first = n.Loose[0];
        n.Player.Position = new Vector3(0f, 3f, 4f);
        // A cooldown of 0 for a single frame brings exactly one more stranger, at z = 10; putting
        // 99 back stops further ones.
        n.Spawner.spawnCooldown = 0f;
        n.Frame();
        var second = n.Loose[1];
        n.Spawner.spawnCooldown = 99f;
        first.shaking = true;
        // From z = -30 the strangers at 6 and 10 are 36 m and 40 m away, both beyond the despawn
        // range of 20, so only the shaking flag can save the first.
        n.Player.Position = new Vector3(0f, 3f, -30f);
        n.Frame();
        n.Frame();
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
        // The shaking stranger has left the loose list too, and is counted in Shakers instead.
        Assert.Empty(n.Loose);
        Assert.Equal(1, n.Spawner.Shakers);
    }

    /// <summary>Makes <paramref name="count"/> strangers shake (one spawned each half second).</summary>
    private static void Shake(Night n, int count)
    {
        while (n.Made.Count < count) n.Frame();
        // The loop above ends only when the spawner has made enough strangers, so the cooldown
        // must be short. A count of 0 returns at once without a tick.
        for (int i = 0; i < count; i++) n.Made[i].shaking = true;
    }

    [Theory]
    [InlineData(2.5f, 2, false)]
    [InlineData(2.5f, 3, true)]
    [InlineData(0f, 0, true)]
    public void The_scene_ends_once_enough_handshakes_have_begun_and_enough_time_has_passed(float minShakers, int shaking, bool ends)
    {
        var n = Make(minShakers, sceneLength: 5f);
        n.Frame();
        // The scene's length is measured from the spawner's first step, so the start is read after
        // one frame and not when the world was built.
        float start = n.World.Time.Time;
        Shake(n, shaking);
        // Waiting for strangers in Shake has already used some of the time, so only the rest up to
        // 4.9 s is run. The next 0.2 s crosses the length of 5 s.
        Run(n.World, start + 4.9f - n.World.Time.Time, Step);
        Assert.False(n.Spawner.Ended);   // handshakes alone do not end it before its length
        Run(n.World, 0.2f, Step);
        Assert.Equal(ends, n.Spawner.Ended);
    }

    [Fact]
    public void With_no_handshake_needed_the_scene_ends_on_the_first_step_past_its_length()
    {
        var n = Make(0f, sceneLength: 1f, cooldown: 99f, wait: 100f);
        n.Frame();
        float start = n.World.Time.Time;
        while (!n.Spawner.Ended) n.Frame();
        float ended = n.World.Time.Time;
        // The time must be strictly past the length, so the ending falls on the first step after 1
        // s, at most one step of 0.02 late; the small extras allow for float rounding.
        Assert.InRange(ended - start, 1f + 1e-4f, 1f + Step + 1e-3f);
    }

    [Fact]
    public void After_the_ending_starts_no_stranger_is_made_removed_or_counted()
    {
        var n = Make(1f, sceneLength: 0.5f);
        Shake(n, 1);
        while (!n.Spawner.Ended) n.Frame();
        int made = n.Made.Count, loose = n.Loose.Count, shakers = n.Spawner.Shakers;
        // Sets up what would change the counts while the spawner was still at work: all strangers
        // shaking, and the player more than 100 m from them. The 3 s that follow stop short of the
        // card at 6 s.
        foreach (var h in n.Made) h.shaking = true;
        n.Player.Position = new Vector3(0f, 3f, -100f);
        Run(n.World, 3f, Step);
        Assert.Equal(made, n.Made.Count);
        Assert.Equal(loose, n.Loose.Count);
        Assert.Equal(shakers, n.Spawner.Shakers);
        Assert.All(n.Made, h => Assert.True(h.IsAlive()));
    }

    [Fact]
    public void The_ending_waits_silences_the_footsteps_sounds_the_alarm_at_the_origin_then_shows_the_card_and_loads_the_next_scene()
    {
        var n = Make(0f, sceneLength: 0.5f, cooldown: 99f, wait: 100f);
        while (!n.Spawner.Ended) n.Frame();
        float t0 = n.World.Time.Time;
        var police = AudioPolice.Instance(n.World)!;

        // Ticks until the condition holds and returns the seconds since the ending began. The
        // calls below run one after another in the same world, so they also require the events to
        // come in that order.
        float Until(Func<bool> condition)
        {
            while (!condition())
            {
                Assert.True(n.World.Time.Time - t0 < 30f, "timed out");
                n.Frame();
            }
            return n.World.Time.Time - t0;
        }

        float silenced = Until(() => police.banAll);
        float alarm = Until(() => n.Audio.OneShots(AvoiderSpawner.Alarm).Any());
        float card = Until(() => n.Card.ActiveSelf);
        float loaded = Until(() => n.World.Scenes.ActiveSceneName == "WakeUp");

        Assert.InRange(silenced, 1f, 1f + Step + 1e-3f);
        // Each further wait can overrun by a step of its own, so the tolerance grows from one step
        // to two here and three for the card.
        Assert.InRange(alarm, 3f, 3f + 2f * Step + 1e-3f);
        Assert.Equal(Vector3.Zero, n.Audio.OneShots(AvoiderSpawner.Alarm).Single().Position);
        Assert.InRange(card, 6f, 6f + 3f * Step + 1e-3f);
        // The next scene comes 8 s after the card, at 6 + 8 = 14 s.
        Assert.InRange(loaded, 14f, 14.1f);
    }

    [Fact]
    public void The_card_shows_its_title_and_types_its_byline()
    {
        var n = Make(0f, sceneLength: 0.5f, cooldown: 99f, wait: 100f);
        n.Frame();
        while (!n.Card.ActiveSelf) n.Frame();
        Assert.Equal(AvoiderSpawner.Title, n.Title.text);
        Run(n.World, 4f, Step);
        // Halfway through, at least 10 characters are typed and at least 10 are still to come,
        // which rules out both a line shown at once and one that has not started.
        Assert.InRange(n.Byline.text.Length, 10, AvoiderSpawner.Byline.Length - 10);
        Run(n.World, 4.2f, Step);
        Assert.Equal(AvoiderSpawner.Byline, n.Byline.text);
    }
}
