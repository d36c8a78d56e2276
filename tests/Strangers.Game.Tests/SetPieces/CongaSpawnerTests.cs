using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.SetPieces;

public class CongaSpawnerTests
{
    private const float Step = 0.02f;

    /// <summary>A stranger: a root with a <see cref="CongaFollower"/> and its body below it.</summary>
    private static readonly Template Stranger = new CodeTemplate("Stranger", root =>
    {
        var body = root.World.CreateObject("PhysicsBody", root);
        var rb = body.AddBehaviour<RigidBody>();
        rb.useGravity = false;
        rb.kinematic = true;
        root.AddBehaviour<CongaFollower>().body = rb;
    });

    private sealed class Road
    {
        public required World World;
        public required CongaSpawner Spawner;
        public required Transform Leader;

        public void Frame() => World.Tick(Step);
    }

    /// <summary>A leader at (0, <paramref name="height"/>, 0) facing +x and a spawner, set up after <paramref name="wait"/> seconds of game time.</summary>
    private static Road Make(float wait = 0f, float cooldown = 1f, float randomRange = 0f, float height = 5f)
    {
        var (world, _, _) = NewWorld();
        Run(world, wait, Step);
        var leader = Obj(world, "Leader", new Vector3(0f, height, 0f));
        leader.Transform.Rotation = Mathx.LookRotation(Vector3.UnitX);
        CongaSpawner spawner = null!;
        world.BuildAndAwaken(() =>
        {
            spawner = world.CreateObject("Spawner").AddBehaviour<CongaSpawner>();
            spawner.congaGuyPrefab = Stranger;
            spawner.congaLeader = leader.Transform;
            spawner.despawnRange = 20f;
            spawner.spawnRange = 8f;
            spawner.randomRange = randomRange;
            spawner.spawnCooldown = cooldown;
            spawner.spawnRadius = 3f;
        });
        return new Road { World = world, Spawner = spawner, Leader = leader.Transform };
    }

    [Theory]
    [InlineData(0f, false)]   // game time 0.02 on the first step: under the cooldown
    [InlineData(1f, true)]    // the game has run for a second: the first step spawns
    public void The_first_spawn_comes_on_the_first_step_once_the_game_has_run_for_the_cooldown(float wait, bool spawned)
    {
        var road = Make(wait);
        road.Frame();
        Assert.Equal(spawned ? 1 : 0, road.Spawner.LooseCongaGuys.Count);
    }

    [Fact]
    public void A_stranger_is_made_ahead_of_the_leader_facing_it_at_height_0_under_the_spawner()
    {
        var road = Make(wait: 1f);
        road.Frame();
        var made = road.Spawner.LooseCongaGuys[0];
        Assert.Same(road.Spawner.Transform, made.Transform.Parent);
        Vector3 p = made.Transform.Position;
        Assert.True(Mathx.Approximately(new Vector3(8f, 0f, 0f), p), $"made at {p}");
        // It looks back at the leader, along the level line (the leader's height is dropped with P's).
        Assert.True(Mathx.Approximately(-Vector3.UnitX, made.Transform.Forward), $"facing {made.Transform.Forward}");
    }

    [Fact]
    public void Random_offsets_stay_within_the_range_and_spawn_points_near_a_loose_stranger_are_skipped()
    {
        var road = Make(wait: 1f, cooldown: 0f, randomRange: 2f, height: 0f);
        for (int i = 0; i < 30; i++) road.Frame();
        var loose = road.Spawner.LooseCongaGuys;
        Assert.InRange(loose.Count, 1, 3);
        for (int i = 0; i < loose.Count; i++)
        {
            Vector3 p = loose[i].Transform.Position;
            Assert.Equal(0f, p.Y);
            Assert.InRange(Vector3.Distance(new Vector3(8f, 0f, 0f), p), 0f, 2f);
            for (int j = 0; j < i; j++)
                Assert.True(Vector3.Distance(loose[j].body!.Position, p) >= 3f - 1e-4f, "a spawn next to a loose stranger");
        }
    }

    [Fact]
    public void Loose_strangers_left_behind_are_removed_and_those_that_joined_never_are()
    {
        var road = Make(wait: 1f, cooldown: 1f);
        CongaFollower.CongaFollowers(road.World).Add(road.Leader);
        road.Frame();
        var loose = road.Spawner.LooseCongaGuys[0];
        var joined = road.World.Instantiate(Stranger, new Vector3(7f, 0f, 0f), Quaternion.Identity, road.Spawner.Transform).GetBehaviour<CongaFollower>()!;
        joined.JoinCongaLine();

        road.Leader.Position = new Vector3(-19f, 5f, 0f); // 27 from both, one of them joined
        road.Frame();
        road.Frame();
        Assert.False(loose.IsAlive());
        Assert.True(joined.IsAlive());
        Assert.Empty(road.Spawner.LooseCongaGuys);
    }

    [Fact]
    public void Strangers_destroyed_by_anything_else_are_dropped_by_the_next_prune()
    {
        var road = Make(wait: 1f, cooldown: 1f);
        road.Frame();
        road.Spawner.LooseCongaGuys[0].Object.Destroy();
        road.Frame();
        road.Frame();
        Assert.Empty(road.Spawner.LooseCongaGuys);
    }
}
