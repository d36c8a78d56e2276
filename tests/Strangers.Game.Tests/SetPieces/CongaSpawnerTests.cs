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

    /// <summary>A fixed box of the set: its top at <paramref name="top"/>, spanning x and z from the given corners.</summary>
    private static void Block(World world, string name, float top, float height, float x0, float x1, float z0, float z1)
    {
        var o = Obj(world, name, new Vector3((x0 + x1) * 0.5f, top - height * 0.5f, (z0 + z1) * 0.5f));
        o.AddBehaviour<Collider>().size = new Vector3(x1 - x0, height, z1 - z0);
    }

    /// <summary>
    /// A leader at (0, <paramref name="height"/>, 0) facing +x and a spawner, set up after
    /// <paramref name="wait"/> seconds of game time, on a road: floor from x −30 to 30 and z −5.2 to
    /// 5.2, top at 0, with a hedge 1.2 high along its +z edge (z 4 to 5.2).
    /// </summary>
    private static Road Make(float wait = 0f, float cooldown = 1f, float randomRange = 0f, float height = 5f)
    {
        var (world, _, _) = NewWorld();
        Run(world, wait, Step);
        Block(world, "Floor", 0f, 1f, -30f, 30f, -5.2f, 5.2f);
        Block(world, "Hedge", 1.2f, 1.2f, -30f, 30f, 4f, 5.2f);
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

        road.Leader.Position = new Vector3(-19f, 5f, 0f); // 26 and 27 away, one of them joined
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

    /// <summary>The spawn point is 8 ahead of a leader at (x, 5, z) facing (fx, 0, fz).</summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, true)]       // (8, 0, 0): on the road
    [InlineData(0f, -4.8f, 0f, 1f, true)]    // (0, 0, 3.2): on the road, 0.8 short of the hedge
    [InlineData(0f, -4.4f, 0f, 1f, false)]   // (0, 0, 3.6): 0.4 short of the hedge, its ring would be half under it
    [InlineData(0f, -3.4f, 0f, 1f, false)]   // (0, 0, 4.6): in the hedge
    [InlineData(0f, 0f, 0f, 1f, false)]      // (0, 0, 8): beyond the hedge, past the floor's edge
    [InlineData(0f, 0f, 0f, -1f, false)]     // (0, 0, -8): past the floor's open edge
    [InlineData(25f, 0f, 1f, 0f, false)]     // (33, 0, 0): past the road's end
    public void A_spawn_point_without_floor_round_it_or_in_or_past_the_set_s_edges_is_passed_over(float x, float z, float fx, float fz, bool spawned)
    {
        var road = Make(wait: 1f);
        road.Leader.Position = new Vector3(x, 5f, z);
        road.Leader.Rotation = Mathx.LookRotation(new Vector3(fx, 0f, fz));
        road.Frame();
        Assert.Equal(spawned ? 1 : 0, road.Spawner.LooseCongaGuys.Count);
    }

    [Fact]
    public void A_passed_over_spawn_is_tried_again_at_the_next_cooldown_ahead_of_where_the_leader_faces_then()
    {
        var road = Make(wait: 1f, cooldown: 1f);
        road.Leader.Rotation = Mathx.LookRotation(Vector3.UnitZ); // the hedge, and beyond it no floor
        road.Frame();
        road.Leader.Rotation = Mathx.LookRotation(Vector3.UnitX); // back along the road at once
        for (int i = 0; i < 48; i++) road.Frame();                // 0.96 s after the passed-over point
        Assert.Empty(road.Spawner.LooseCongaGuys);
        road.Frame();
        road.Frame();
        Assert.Single(road.Spawner.LooseCongaGuys);
        Vector3 p = road.Spawner.LooseCongaGuys[0].Transform.Position;
        Assert.True(Mathx.Approximately(new Vector3(8f, 0f, 0f), p), $"made at {p}");
    }

    [Fact]
    public void The_goal_arrow_is_kept_on_the_nearest_stranger_still_waiting_the_scene_s_own_first_one_included()
    {
        var road = Make(wait: 1f, cooldown: 1f);
        CongaFollower.CongaFollowers(road.World).Add(road.Leader);
        var cue = road.World.CreateObject("GoalCue").AddBehaviour<OffscreenCue>();
        var first = road.World.Instantiate(Stranger, new Vector3(3f, 0f, 0f), Quaternion.Identity).GetBehaviour<CongaFollower>()!;
        var firstMan = first.Object.AddBehaviour<HandShakeMan>();
        road.Spawner.goalCue = cue;
        road.Spawner.firstCongaGuy = first;

        road.Frame(); // the first step also makes one at x 8, farther than the first stranger
        var made = Assert.Single(road.Spawner.LooseCongaGuys);
        Assert.Same(first.body!.Transform, cue.target);
        Assert.Same(firstMan, cue.handShakeMan); // the arrow hides while he shakes

        first.JoinCongaLine();
        road.Frame();
        Assert.Same(made.body!.Transform, cue.target);
        Assert.Null(cue.handShakeMan);

        made.JoinCongaLine();
        road.Frame();
        Assert.Null(cue.target); // nobody waits: no arrow
    }
}
