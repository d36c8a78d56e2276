using System.Numerics;

namespace Strangers.Game.Tests.Crowd;

public sealed class BoidTests
{
    private static Boid Flocker(World world, Vector3 at, float yaw)
    {
        var b = CrowdManagerTests.Member(world, at);
        b.moveForce = 1f;
        b.turnSpeed = 50f; // one degree a physics step of 0.02 s
        b.minX = -10f;
        b.maxX = 10f;
        b.minZ = -10f;
        b.maxZ = 10f;
        b.body!.Transform.Rotation = Mathx.AngleAxis(yaw, Vector3.UnitY);
        return b;
    }

    private static float Yaw(Boid b)
    {
        var f = b.body!.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    [Theory]
    // A lone member facing +z with x on the edge holds the course it remembers; a hair beyond, it
    // turns one degree a step towards the origin (to its left, a negative yaw), whatever it remembers.
    [InlineData(10f, false)]
    [InlineData(10.001f, true)]
    public void A_member_on_the_edge_flocks_and_one_beyond_turns_towards_the_origin(float x, bool outside)
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        crowd.flockRange = 2f;
        var b = Flocker(world, new Vector3(x, 0f, 0f), 0f);
        b.moveForce = 0f;
        b.turnSpeed = 0f;
        world.Tick(0.02f); // starts it on a random heading, which it then remembers
        float remembered = Yaw(b);
        b.turnSpeed = 50f;
        b.body!.Transform.Rotation = Quaternion.Identity;
        world.Tick(0.02f);
        float expected = outside ? -1f : Math.Clamp(remembered, -1f, 1f);
        Assert.Equal(expected, Yaw(b), 3);
    }

    [Theory]
    // Beyond each edge of its rectangle a member turns to face the world origin.
    [InlineData(12f, 3f)]
    [InlineData(-12f, -3f)]
    [InlineData(3f, 12f)]
    [InlineData(-3f, -12f)]
    public void A_member_outside_its_rectangle_turns_to_face_the_origin(float x, float z)
    {
        var (world, _) = CrowdManagerTests.Registry();
        var b = Flocker(world, new Vector3(x, 0f, z), 0f);
        b.moveForce = 0f;
        b.turnSpeed = 100000f;
        world.Tick(0.02f);
        Vector3 home = Vector3.Normalize(new Vector3(-x, 0f, -z));
        Assert.True(Vector3.Distance(home, b.body!.Transform.Forward) < 1e-4f, $"faces {b.body.Transform.Forward}");
    }

    [Fact]
    public void Members_on_the_same_spot_keep_a_heading()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        crowd.flockRange = 2f;
        crowd.flockSeparation = 1f;
        var a = Flocker(world, Vector3.Zero, 0f);
        var b = Flocker(world, Vector3.Zero, 90f);
        for (int i = 0; i < 5; i++) world.Tick(0.02f);
        foreach (var m in new[] { a, b })
        {
            Vector3 f = m.body!.Transform.Forward;
            Assert.True(float.IsFinite(f.X) && float.IsFinite(f.Z) && MathF.Abs(f.Length() - 1f) < 1e-3f, $"faces {f}");
        }
    }

    [Fact]
    public void A_lone_member_holds_its_course_and_turns_back_after_a_knock_at_the_capped_rate()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        crowd.flockRange = 2f;
        var b = Flocker(world, Vector3.Zero, 0f);
        world.Tick(0.02f);
        float course = Yaw(b);
        for (int i = 0; i < 5; i++) world.Tick(0.02f);
        Assert.Equal(course, Yaw(b), 3);
        // A knock between steps turns the body 3 degrees; the next step turns it back by one, and
        // the heading it ends that step with is the course it holds from then on.
        b.body!.Transform.Yaw(3f);
        world.Tick(0.02f);
        Assert.Equal(course + 2f, Yaw(b), 2);
        world.Tick(0.02f);
        world.Tick(0.02f);
        Assert.Equal(course + 2f, Yaw(b), 2);
    }

    [Fact]
    public void A_neighbour_at_half_range_pushes_with_length_two()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        crowd.flockRange = 4f;
        crowd.flockSeparation = 1f;
        var a = Flocker(world, Vector3.Zero, 0f);
        var n = Flocker(world, new Vector3(2f, 0f, 0f), 0f);
        a.moveForce = n.moveForce = 0f; // nobody moves
        world.Tick(0.02f); // the registry hands out its values after the first step
        world.Tick(0.02f);
        Assert.Equal(2f, a.FlockAvoidance.Length(), 4);
        Assert.True(a.FlockAvoidance.X < 0f);
        Assert.Equal(new Vector3(2f, 0f, 0f), a.FlockCenter);
        _ = n;
    }

    /// <summary>Pushes a body half a metre along x in every physics step, before the crowd's own steps.</summary>
    private sealed class Shover : Behaviour
    {
        public RigidBody? target;

        protected override void OnPhysicsStep()
        {
            if (target.IsAlive()) target.Position += new Vector3(0.5f, 0f, 0f);
        }
    }

    [Fact]
    public void A_neighbour_moved_by_an_earlier_step_counts_where_it_is_now()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        crowd.flockRange = 4f;
        var shover = world.CreateObject("Shover").AddBehaviour<Shover>();
        var a = Flocker(world, Vector3.Zero, 0f);
        var n = Flocker(world, new Vector3(1f, 0f, 0f), 0f);
        a.moveForce = n.moveForce = 0f;
        shover.target = n.body;
        world.Tick(0.02f); // the registry hands out its values after the first step: n is at 1.5 now
        world.Tick(0.02f); // the step begins with n at 1.5; the shove takes it to 2 before a flocks
        Assert.Equal(new Vector3(2f, 0f, 0f), a.FlockCenter);
    }

    /// <summary>Turns a body to face +x and −x in turn, in every physics step, before the crowd's own steps.</summary>
    private sealed class Flipper : Behaviour
    {
        public RigidBody? target;
        public float NextSide = 1f;

        protected override void OnPhysicsStep()
        {
            if (target.IsAlive()) target.Transform.Rotation = Mathx.AngleAxis(90f * NextSide, Vector3.UnitY);
            NextSide = -NextSide;
        }
    }

    [Fact]
    public void A_neighbour_turned_by_an_earlier_step_counts_with_its_heading_now()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        (crowd.flockRange, crowd.flockAlignment, crowd.flockCohesion, crowd.flockSeparation) = (4f, 1f, 0f, 0f);
        var flipper = world.CreateObject("Flipper").AddBehaviour<Flipper>();
        var a = Flocker(world, Vector3.Zero, 0f);
        var n = Flocker(world, new Vector3(1f, 0f, 0f), 0f);
        a.moveForce = n.moveForce = 0f;
        a.turnSpeed = 100000f; // faces the wanted heading at once
        flipper.target = n.body;
        world.Tick(0.02f); // the registry hands out its values after the first step
        for (int i = 0; i < 4; i++)
        {
            // a steps before n: it sees n as the flip left it, and faces n's heading plus its own last one.
            Vector3 expected = Vector3.Normalize(new Vector3(flipper.NextSide, 0f, 0f) + a.Direction);
            world.Tick(0.02f);
            Assert.True(Vector3.Distance(expected, a.Direction) < 1e-4f, $"step {i}: faces {a.Direction}, expected {expected}");
        }
    }

    [Fact]
    public void A_neighbour_turned_again_after_its_own_step_counts_with_its_heading_now()
    {
        // n takes its step (and its turn) first, then the flipper turns n's body, then a takes its
        // step: the heading n shared as it turned no longer holds, and a sees the flip.
        var (world, crowd) = CrowdManagerTests.Registry();
        (crowd.flockRange, crowd.flockAlignment, crowd.flockCohesion, crowd.flockSeparation) = (4f, 1f, 0f, 0f);
        var n = Flocker(world, new Vector3(1f, 0f, 0f), 0f);
        var flipper = world.CreateObject("Flipper").AddBehaviour<Flipper>();
        var a = Flocker(world, Vector3.Zero, 0f);
        a.moveForce = n.moveForce = 0f;
        a.turnSpeed = 100000f;
        flipper.target = n.body;
        world.Tick(0.02f);
        for (int i = 0; i < 4; i++)
        {
            Vector3 expected = Vector3.Normalize(new Vector3(flipper.NextSide, 0f, 0f) + a.Direction);
            world.Tick(0.02f);
            Assert.True(Vector3.Distance(expected, a.Direction) < 1e-4f, $"step {i}: faces {a.Direction}, expected {expected}");
        }
    }

    [Fact]
    public void A_crowd_steps_the_same_from_its_parallel_reading_as_worked_out_afresh()
    {
        // With the registry switched off, no snapshot is made before the members' parallel parts,
        // so every member works its step out afresh on the main thread; it must come out the same.
        static List<(Vector3, Quaternion)> Run(bool registryOn, int threads)
        {
            var world = new World(new WorldOptions { Threads = threads, Seed = 5 });
            var crowd = world.CreateObject("Crowd").AddBehaviour<CrowdManager>();
            (crowd.flockRange, crowd.flockAlignment, crowd.flockCohesion, crowd.flockSeparation) = (2.5f, 1f, 0.5f, 2.2f);
            var members = new List<Boid>();
            for (int i = 0; i < 144; i++)
            {
                var b = Flocker(world, new Vector3(-9f + 1.5f * (i % 12), 0f, -9f + 1.5f * (i / 12)), 30f * i);
                (b.flockRange, b.flockAlignment, b.flockCohesion, b.flockSeparation) = (2.5f, 1f, 0.5f, 2.2f);
                b.turnSpeed = 110f;
                members.Add(b);
            }
            crowd.Enabled = registryOn;
            for (int frame = 0; frame < 60; frame++) world.Tick(0.02f);
            return members.Select(b => (b.body!.Position, b.body.Rotation)).ToList();
        }
        var afresh = Run(registryOn: false, threads: 1);
        Assert.Equal(afresh, Run(registryOn: true, threads: 1));
        Assert.Equal(afresh, Run(registryOn: true, threads: 4));
        Assert.NotEqual(Run(registryOn: true, threads: 1)[0], (new Vector3(-9f, 0f, -9f), Quaternion.Identity));
    }

    [Fact]
    public void A_wide_turn_allowance_faces_the_wanted_heading_exactly()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        var b = Flocker(world, new Vector3(20f, 0f, 0f), 0f);
        b.turnSpeed = 100000f;
        world.Tick(0.02f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, b.body!.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, b.Direction) < 1e-4f);
    }

    [Fact]
    public void Equal_authored_forces_end_up_different_within_a_fifth()
    {
        var (world, _) = CrowdManagerTests.Registry();
        var a = Flocker(world, Vector3.Zero, 0f);
        var b = Flocker(world, new Vector3(5f, 0f, 0f), 0f);
        a.moveForce = b.moveForce = 10f;
        world.Tick(0.02f);
        Assert.NotEqual(a.moveForce, b.moveForce);
        Assert.InRange(a.moveForce, 8f, 12f);
        Assert.InRange(b.moveForce, 8f, 12f);
    }

    public enum Rule { Separation, Alignment, Cohesion }

    [Theory]
    // Neighbours 1 m and 1.5 m off on the right (+x), both facing +x, one rule at a time: the member
    // ends its step facing away from them, along their heading, or towards their centre.
    [InlineData(Rule.Separation, -1f)]
    [InlineData(Rule.Alignment, 1f)]
    [InlineData(Rule.Cohesion, 1f)]
    public void Each_flocking_rule_turns_the_member_its_own_way(Rule rule, float sideways)
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        crowd.flockRange = 4f;
        crowd.flockSeparation = rule == Rule.Separation ? 1f : 0f;
        crowd.flockAlignment = rule == Rule.Alignment ? 5f : 0f;
        crowd.flockCohesion = rule == Rule.Cohesion ? 5f : 0f;
        var me = Flocker(world, new Vector3(0f, 0f, 3f), 0f);
        var near = Flocker(world, new Vector3(1f, 0f, 3f), 90f);
        var far = Flocker(world, new Vector3(1.5f, 0f, 2f), 90f);
        foreach (var b in new[] { me, near, far }) b.moveForce = b.turnSpeed = 0f;
        world.Tick(0.02f); // started on their random headings; the registry hands out its values

        me.turnSpeed = 100000f;
        foreach (var b in new[] { near, far }) b.body!.Transform.Rotation = Mathx.AngleAxis(90f, Vector3.UnitY);
        world.Tick(0.02f);

        // The rule outweighs the remembered heading (shorter than 1), so it sets which way the member faces.
        Vector3 facing = me.body!.Transform.Forward;
        Assert.True(facing.X * sideways > 0.5f, $"{rule}: faces {facing}");
    }
}
