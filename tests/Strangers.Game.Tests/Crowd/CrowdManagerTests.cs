/*
 * Exercises the range queries of CrowdManager, for bodies and for heads, against a brute-force
 * scan or answers worked out by hand. Tests get a world with a CrowdManager from Registry and
 * mostly fill it through Member; the expected lists keep registration order, so a right set in the
 * wrong order fails too. The first tests query crowds that stand still. The later ones move, carry
 * or destroy members between two queries, because an answer has to match where things are now and
 * not where an earlier query or step left them.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Crowd;

public sealed class CrowdManagerTests
{
    /// <summary>
    /// Places one member with gravity off, so a tick does not make it fall away from where the test
    /// put it. Nothing here hands the boid to the registry, yet the tests expect it in crowdBoids
    /// without a tick, after a CrowdManager was created in the same world.
    /// </summary>
    internal static Boid Member(World world, Vector3 at, string name = "Member")
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        var body = o.AddBehaviour<RigidBody>();
        body.useGravity = false;
        body.upright = true;
        var boid = o.AddBehaviour<Boid>();
        boid.body = body;
        return boid;
    }

    internal static (World, CrowdManager) Registry()
    {
        var world = new World();
        var crowd = world.CreateObject("Crowd").AddBehaviour<CrowdManager>();
        return (world, crowd);
    }

    /// <summary>What the rules ask for, written as plainly as they say it.</summary>
    private static Boid[] PlainScan(CrowdManager crowd, Vector3 point, float range)
    {
        // Walking crowdBoids from front to back gives the reference its registration order, which
        // the grid has to reproduce.
        var found = new List<Boid>();
        foreach (var b in crowd.crowdBoids)
        {
            Vector3 d = b.body!.Position - point;
            // Squared lengths with a strict comparison: at distance 3 and range 3, 9 < 9 is false
            // and the member stays out. A range of zero therefore finds nothing, not even a member
            // on the point itself.
            if (Vector3.Dot(d, d) < range * range) found.Add(b);
        }
        return found.ToArray();
    }

    [Fact]
    public void Members_exactly_at_the_range_are_left_out_and_the_rest_come_in_registration_order()
    {
        var (world, crowd) = Registry();
        var far = Member(world, new Vector3(3f, 0f, 0f));
        var self = Member(world, Vector3.Zero);
        var alsoFar = Member(world, new Vector3(0f, 0f, -3f));
        // Just inside: 2.999 squared is about 8.994, below 9.
        var near = Member(world, new Vector3(-2.999f, 0f, 0f));
        var near2 = Member(world, new Vector3(0f, 2.9f, 0f)); // height counts too
        Assert.Equal(new[] { far, self, alsoFar, near, near2 }, crowd.crowdBoids);

        Assert.Equal(new[] { self, near, near2 }, crowd.GetBodiesWithinRange(Vector3.Zero, 3f));
        // 3.001 squared is about 9.006, so the two members at exactly 3 now count, and they take
        // first and third place by registration instead of being appended.
        Assert.Equal(new[] { far, self, alsoFar, near, near2 }, crowd.GetBodiesWithinRange(Vector3.Zero, 3.001f));
        Assert.Empty(crowd.GetBodiesWithinRange(Vector3.Zero, 0f));
        // Each answer is a new array.
        Assert.NotSame(crowd.GetBodiesWithinRange(Vector3.Zero, 3f), crowd.GetBodiesWithinRange(Vector3.Zero, 3f));
    }

    [Fact]
    public void The_grid_answers_exactly_as_a_plain_scan_over_random_crowds()
    {
        // A fixed seed repeats the same crowds and queries on each run, so a failure can be
        // reproduced.
        var rng = new SeededRandom(7);
        for (int trial = 0; trial < 6; trial++)
        {
            var (world, crowd) = Registry();
            // Size and spread grow together, from 50 members within 5 m of the centre on each axis
            // to 800 within 55 m, so small and large crowds are both compared.
            int n = 50 + trial * 150;
            float spread = 5f + trial * 10f;
            // One list serves all 200 queries of a trial. It equals the expected answer only if
            // the filling overload drops what the previous query left in it.
            var reused = new List<Boid>();
            for (int i = 0; i < n; i++)
            {
                // Some members share a spot or sit on cell edges (whole numbers).
                var p = i % 7 == 0
                    ? new Vector3(MathF.Round(rng.Range(-spread, spread)), 0f, MathF.Round(rng.Range(-spread, spread)))
                    : new Vector3(rng.Range(-spread, spread), rng.Range(-0.5f, 0.5f), rng.Range(-spread, spread));
                Member(world, p);
            }
            for (int q = 0; q < 200; q++)
            {
                // Every fifth query stands on a member, at distance zero; q % n keeps the index
                // valid when the crowd has only 50. The other points reach half as far again as
                // the crowd, so some queries start outside it.
                var point = q % 5 == 0 ? crowd.crowdBoids[q % n].body!.Position
                    : new Vector3(rng.Range(-spread * 1.5f, spread * 1.5f), 0f, rng.Range(-spread * 1.5f, spread * 1.5f));
                // Every eleventh query may reach three times the spread, enough to take in a whole
                // crowd at once; the rest stay local. Query 0 meets this case too, but the next
                // line then sets its range to 1 around member 0, which sits on a whole-number
                // spot.
                float range = q % 11 == 0 ? rng.Range(0f, spread * 3f) : rng.Range(0.5f, 4f);
                if (q % 13 == 0) range = 1f; // whole-number ranges meet members on whole-number spots
                var expected = PlainScan(crowd, point, range);
                Assert.Equal(expected, crowd.GetBodiesWithinRange(point, range));
                crowd.GetBodiesWithinRange(point, range, reused);
                Assert.Equal(expected, reused);
            }
        }
    }

    [Fact]
    public void A_crowd_that_spreads_out_or_bunches_up_is_queried_without_allocating()
    {
        var (world, crowd) = Registry();
        var members = new List<Boid>();
        // Rows of eight, half a metre apart; i / 8 is an integer division. Member 13 lands at
        // (2.5, 0, 0.5).
        for (int i = 0; i < 60; i++) members.Add(Member(world, new Vector3(i % 8 * 0.5f, 0f, i / 8 * 0.5f)));
        // Room for the whole crowd up front, so that growing the result list cannot be mistaken
        // for an allocation of the query.
        var found = new List<Boid>(members.Count);
        // An unmeasured first query lets one-time setup happen before counting starts.
        crowd.GetBodiesWithinRange(Vector3.Zero, 3f, found);

        long bytes = 0;
        void Query(Vector3 point)
        {
            // The counter covers this thread only and is read right around the query, so moving
            // the members in the test is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            crowd.GetBodiesWithinRange(point, 3f, found);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Spread far apart (many more cells than at first), then all on one spot (every member a candidate).
        for (int i = 0; i < members.Count; i++) members[i].body!.Position = new Vector3(i % 8 * 40f, 0f, i / 8 * 40f);
        // The point is the new place of member 9 (9 % 8 = 1, 9 / 8 = 1), with its neighbours 40 m
        // off.
        Query(new Vector3(40f, 0f, 40f));
        for (int i = 0; i < members.Count; i++) members[i].body!.Position = new Vector3(1f, 0f, 1f);
        Query(new Vector3(1f, 0f, 1f));
        // With everybody at distance zero the answer is the full crowd, still in registration
        // order.
        Assert.Equal(members, found);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Heads_within_range_are_those_a_plain_scan_finds_in_registration_order()
    {
        var rng = new SeededRandom(3);
        var (world, crowd) = Registry();
        var heads = new List<HeadIK>();
        for (int i = 0; i < 300; i++)
        {
            var o = world.CreateObject("Head");
            var neck = world.CreateObject("Neck", o);
            // Every ninth neck sits on whole-number x and z at height 1, the height of the random
            // query points as well.
            neck.Transform.Position = i % 9 == 0
                ? new Vector3(MathF.Round(rng.Range(-20f, 20f)), 1f, MathF.Round(rng.Range(-20f, 20f)))
                : new Vector3(rng.Range(-20f, 20f), rng.Range(0.5f, 1.5f), rng.Range(-20f, 20f));
            var h = o.AddBehaviour<HeadIK>();
            h.neck = neck.Transform;
            h.body = o.Transform;
            heads.Add(h);
        }
        world.Tick(1f / 64f); // the heads register before their first frame
        // Heads appear in the registry in the order they were created, which lets the local list
        // stand in for it below.
        Assert.Equal(heads, crowd.IKHeads);
        var found = new List<HeadIK>();
        for (int q = 0; q < 200; q++)
        {
            var point = q % 4 == 0 ? heads[q].neck!.Position : new Vector3(rng.Range(-25f, 25f), 1f, rng.Range(-25f, 25f));
            // The conditions are tried from left to right: query 70 gets a random range up to 60,
            // since 70 % 10 is tested first, while query 28 gets exactly 1.
            float range = q % 10 == 0 ? rng.Range(0f, 60f) : q % 7 == 0 ? 1f : rng.Range(0.5f, 6f);
            crowd.GetHeadsWithinRange(point, range, found);
            // A head counts by the position of its neck, not of its body, under the same strict
            // comparison as bodies.
            var expected = heads.Where(h => Vector3.DistanceSquared(h.neck!.Position, point) < range * range).ToList();
            Assert.Equal(expected, found);
        }
    }

    [Fact]
    public void The_grid_follows_bodies_that_move_between_steps_and_members_that_join()
    {
        var (world, crowd) = Registry();
        var a = Member(world, Vector3.Zero);
        var b = Member(world, new Vector3(10f, 0f, 0f));
        // This first query matters: it gives the registry positions that the write below makes out
        // of date.
        Assert.Equal(new[] { a }, crowd.GetBodiesWithinRange(Vector3.Zero, 2f));

        // Put somewhere else by hand, within the same step: noticed without being told.
        b.body!.Position = new Vector3(1f, 0f, 0f);
        Assert.Equal(new[] { a, b }, crowd.GetBodiesWithinRange(Vector3.Zero, 2f));

        // A member that joins is found at once.
        var c = Member(world, new Vector3(-1f, 0f, 0f));
        Assert.Equal(new[] { a, b, c }, crowd.GetBodiesWithinRange(Vector3.Zero, 2f));

        // Moved by the simulation: the next step sees the new positions.
        c.body!.Position = new Vector3(-30f, 0f, 0f);
        // A tick as long as one fixed step lets the simulation run before the next query.
        world.Tick(world.Time.FixedDeltaTime);
        Assert.Equal(new[] { a, b }, crowd.GetBodiesWithinRange(Vector3.Zero, 2f));
    }

    [Fact]
    public void Bodies_the_simulation_moves_and_heads_carried_in_a_frame_are_found_where_they_are()
    {
        var (world, crowd) = Registry();
        var mover = Member(world, Vector3.Zero, "Mover");
        var carrier = world.CreateObject("Carrier");
        var neck = world.CreateObject("Neck", carrier);
        var head = carrier.AddBehaviour<HeadIK>();
        (head.neck, head.body) = (neck.Transform, carrier.Transform);
        // Enough still company, spread out, that the registry bins them rather than scanning.
        for (int i = 0; i < 100; i++)
        {
            // A 10 by 10 layout, 2 m apart and shifted by 1: i = 37 lands at (5, 0, -3).
            // Coordinates are odd, so the mover on the x axis and the carried neck on the z axis
            // stay at least 1 m from the still ones, outside the ranges queried.
            var at = new Vector3(-10f + 2f * (i % 10), 0f, -10f + 2f * (i / 10)) + new Vector3(1f, 0f, 1f);
            Member(world, at, "Still");
            var o = world.CreateObject("StillHead");
            var n = world.CreateObject("Neck", o);
            n.Transform.Position = at;
            var h = o.AddBehaviour<HeadIK>();
            (h.neck, h.body) = (n.Transform, o.Transform);
        }
        // At 2 m/s, 60 ticks of 0.02 s should carry the mover about 2.4 m, which is why the
        // closing check asks for more than 2.
        mover.body!.Velocity = new Vector3(2f, 0f, 0f);
        var heads = new List<HeadIK>();
        for (int frame = 1; frame <= 60; frame++)
        {
            world.Tick(0.02f);
            Vector3 at = mover.body.Position;
            Assert.Equal(PlainScan(crowd, at, 0.5f), crowd.GetBodiesWithinRange(at, 0.5f));

            // Game code carries the head's root along (no body, no report); the next frame has no step.
            crowd.GetHeadsWithinRange(neck.Transform.Position, 0.5f, heads);
            // The shift of 0.1 m is ten times the range of the query after it, so an answer based
            // on the neck's earlier place would miss the head.
            carrier.Transform.Position += new Vector3(0f, 0f, 0.1f);
            world.Tick(0f);
            crowd.GetHeadsWithinRange(neck.Transform.Position, 0.01f, heads);
            Assert.Equal(new[] { head }, heads);
        }
        // Without this, a mover that never moved would pass the loop unnoticed.
        Assert.True(mover.body.Position.X > 2f, $"moved to {mover.body.Position}");
    }

    [Theory]
    [InlineData("object")]
    [InlineData("body")]
    [InlineData("boid")]
    public void A_member_destroyed_between_steps_is_found_no_more(string what)
    {
        var (world, crowd) = Registry();
        // Enough of them that the registry bins them rather than scanning.
        var members = new List<Boid>();
        for (int i = 0; i < 100; i++) members.Add(Member(world, new Vector3(i % 10, 0f, i / 10)));
        world.Tick(0.02f);
        // Member 55 stands at (5, 0, 5), inside the layout and with neighbours on all sides.
        var gone = members[55];
        Assert.Contains(gone, crowd.GetBodiesWithinRange(gone.body!.Position, 0.5f));

        // Destroyed at the end of a frame without a physics step: the snapshot of the step before is stale.
        if (what == "object") world.Destroy(gone.Object);
        else if (what == "body") world.Destroy(gone.body);
        else world.Destroy(gone);
        // A tick of zero length finishes the destruction without advancing the simulation.
        world.Tick(0f);

        var near = new List<Boid>();
        crowd.GetBodiesWithinRange(new Vector3(5f, 0f, 5f), 1.5f, near);
        // The plain scan reads crowdBoids as it is, so boids that are dead or lost their body are
        // filtered out here. Range 1.5 covers the 3 by 3 block around the spot (a diagonal
        // neighbour is 1.414 away), which leaves eight.
        Assert.Equal(PlainScan(crowd, new Vector3(5f, 0f, 5f), 1.5f).Where(b => b.IsAlive() && b.body.IsAlive()), near);
        Assert.DoesNotContain(gone, near);
    }

    [Fact]
    public void Characters_carried_off_by_their_root_are_found_where_they_are_once_reported()
    {
        var (world, crowd) = Registry();
        // The boid and its body sit on a child of the root, and the neck below that, so moving the
        // root moves both without touching the RigidBody.
        var root = world.CreateObject("Character");
        var body = world.CreateObject("PhysicsBody", root);
        var member = body.AddBehaviour<RigidBody>();
        member.useGravity = false;
        var boid = body.AddBehaviour<Boid>();
        boid.body = member;
        var neck = world.CreateObject("Neck", body);
        var head = root.AddBehaviour<HeadIK>();
        (head.neck, head.body) = (neck.Transform, body.Transform);
        world.Tick(1f / 64f);
        var heads = new List<HeadIK>();
        // Both kinds of query run before the move, so the registry has answered for the old place
        // when the root jumps.
        crowd.GetHeadsWithinRange(Vector3.Zero, 1f, heads);
        Assert.Equal(new[] { boid }, crowd.GetBodiesWithinRange(Vector3.Zero, 1f));
        Assert.Equal(new[] { head }, heads);

        // The root carries body and neck 10 m away: no body position was written, so only the report tells.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        // The report has to come after the root is moved and before the next query.
        crowd.BodiesMoved();

        Assert.Empty(crowd.GetBodiesWithinRange(Vector3.Zero, 1f));
        Assert.Equal(new[] { boid }, crowd.GetBodiesWithinRange(new Vector3(10f, 0f, 0f), 1f));
        crowd.GetHeadsWithinRange(new Vector3(10f, 0f, 0f), 1f, heads);
        Assert.Equal(new[] { head }, heads);
    }

    [Fact]
    public void Every_frame_the_registry_hands_its_flocking_values_to_every_member()
    {
        var (world, crowd) = Registry();
        crowd.flockRange = 3f;
        crowd.flockAlignment = 0.5f;
        crowd.flockCohesion = 0.25f;
        crowd.flockSeparation = 2f;
        var m = Member(world, Vector3.Zero);
        // Values unlike those of the registry, so the equality below can hold only if they were
        // overwritten.
        m.flockRange = 99f;
        m.flockSeparation = 99f;
        m.Enabled = false; // keeps it from stepping; the registry still writes to it
        world.Tick(1f / 64f);
        Assert.Equal((3f, 0.5f, 0.25f, 2f), (m.flockRange, m.flockAlignment, m.flockCohesion, m.flockSeparation));
    }
}
