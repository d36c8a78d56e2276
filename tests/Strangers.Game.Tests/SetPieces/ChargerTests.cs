using System.Numerics;
using static Strangers.Game.Tests.SetPieces.BodyRig;

namespace Strangers.Game.Tests.SetPieces;

public class ChargerTests
{
    private static Charger Make(World world, Vector3 at, float yaw = 0f)
    {
        var body = Body(world, "Charger", at, yaw);
        var c = body.Object.AddBehaviour<Charger>();
        c.body = body;
        c.moveForce = 5f;
        c.direction = new Vector3(0f, 0f, 2f);
        c.turnSpeed = 100f; // two degrees a step
        c.minZ = -2f;
        c.maxZ = 2f;
        return c;
    }

    [Fact]
    public void A_charger_runs_along_its_direction_unnormalised()
    {
        var world = new World();
        var c = Make(world, Vector3.Zero);
        AssertNear(new Vector3(0f, 0f, 10f), ForceOfOneStep(world, c.body!));
    }

    [Theory]
    // z of the body at the step, and whether the charger is still there after it.
    [InlineData(2f, true)]
    [InlineData(-2f, true)]
    [InlineData(2.001f, false)]
    [InlineData(-2.001f, false)]
    public void A_charger_is_removed_only_beyond_its_band(float z, bool stays)
    {
        var world = new World();
        var c = Make(world, new Vector3(0f, 0f, z));
        c.moveForce = 0f;
        world.Tick(Step);
        Assert.Equal(stays, c.Object.IsAlive());
    }

    [Fact]
    public void Once_told_to_look_it_pushes_no_more_and_turns_at_its_rate_until_it_faces_the_point()
    {
        var world = new World();
        var c = Make(world, new Vector3(0f, 0f, 5f)); // beyond its band: never removed once looking
        // Far off at 210° (the short way round: −150°), so the charger's drift hardly changes the bearing.
        c.lookAt = Point(world, "Player", new Vector3(-500f, 7f, 5f - 500f * MathF.Sqrt(3f)));
        c.body!.Velocity = new Vector3(0f, 0f, 1.5f);

        for (int i = 1; i <= 80; i++)
        {
            var force = ForceOfOneStep(world, c.body);
            Assert.Equal(Vector3.Zero, force);
            Assert.InRange(Yaw(c.body) - MathF.Max(-2f * i, -150f), -0.1f, 0.1f);
        }
        Assert.True(c.Object.IsAlive());
        Assert.Equal(1.5f, c.body.Velocity.Z, 5);
    }
}

public class ChargerSpawnerTests
{
    private const float Frame = 0.125f;

    private sealed record Spawn(float After, float Force, Vector3 Direction, Vector3 Position, float Yaw);

    private static (World World, ChargerSpawner Spawner, List<Spawn> Spawns) Make(Action<ChargerSpawner> tune)
    {
        var world = new World();
        var template = new CodeTemplate("TestCharger", root =>
        {
            root.AddBehaviour<Charger>();
            root.AddBehaviour<Clapper>();
        });
        ChargerSpawner? spawner = null;
        world.BuildAndAwaken(() =>
        {
            var o = world.CreateObject("Spawner");
            o.Transform.Position = new Vector3(4f, 0f, 9f);
            o.Transform.Rotation = Mathx.AngleAxis(180f, Vector3.UnitY);
            spawner = o.AddBehaviour<ChargerSpawner>();
            spawner.chargerPrefab = template;
            spawner.direction = new Vector3(0f, 0f, -1.5f);
            spawner.maxMoveForce = 100f;
            spawner.minMoveForce = 20f;
            tune(spawner);
        });
        return (world, spawner!, new List<Spawn>());
    }

    /// <summary>
    /// Runs frames for <paramref name="seconds"/> after the spawner's first frame (which the first
    /// call also runs) and records each new charger with the seconds since that first frame.
    /// </summary>
    private static void Run(World world, List<Spawn> spawns, float seconds)
    {
        var seen = new HashSet<Charger>(world.FindAll<Charger>());
        int frames = (int)MathF.Round(seconds / Frame) + (world.Time.FrameCount == 0 ? 1 : 0);
        for (int i = 0; i < frames; i++)
        {
            world.Tick(Frame);
            foreach (var c in world.FindAll<Charger>())
            {
                if (!seen.Add(c)) continue;
                var f = c.Transform.Forward;
                spawns.Add(new Spawn(world.Time.Time - Frame, c.moveForce, c.direction, c.Transform.Position, MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg));
            }
        }
    }

    [Theory]
    // startDelay, minCooldown: the first charger comes on the first frame on which both the
    // delay and the interval have passed since the spawner started.
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0.25f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void The_first_charger_comes_once_the_start_delay_and_the_interval_have_both_passed(float startDelay, float minCooldown, float first)
    {
        var (world, _, spawns) = Make(s =>
        {
            s.startDelay = startDelay;
            s.minCooldown = minCooldown;
            s.maxCooldown = 9f;
            s.moveDecayStart = 100f;
            s.moveDecayTime = 10f;
        });
        Run(world, spawns, first + 0.01f);
        var only = Assert.Single(spawns);
        Assert.Equal(first, only.After, 4);
        // Made at the spawner's place and facing, with its push and its direction as authored.
        Assert.Equal(100f, only.Force);
        Assert.Equal(new Vector3(0f, 0f, -1.5f), only.Direction);
        Assert.Equal(new Vector3(4f, 0f, 9f), only.Position);
        Assert.Equal(180f, MathF.Abs(only.Yaw), 3);
    }

    [Fact]
    public void Without_a_decay_time_the_chargers_come_at_the_shortest_interval_and_hardest_push_for_good()
    {
        var (world, _, spawns) = Make(s =>
        {
            s.startDelay = 0.5f;
            s.minCooldown = 0.5f;
            s.maxCooldown = 3f;
            s.moveDecayStart = 0f;
            s.moveDecayTime = 0f;
        });
        Run(world, spawns, 20f);
        Assert.Equal(40, spawns.Count);
        Assert.All(spawns, s => Assert.Equal(100f, s.Force));
        for (int i = 1; i < spawns.Count; i++) Assert.Equal(0.5f, spawns[i].After - spawns[i - 1].After, 4);
    }

    [Fact]
    public void Halfway_through_the_decay_the_interval_and_the_push_are_halfway()
    {
        // The window opens at once and lasts 2 s, so the interval is 0.5 + elapsed / 2: the first
        // charger is due when elapsed reaches that, at 1 s, halfway, where it is (0.5 + 1.5) / 2.
        var (world, _, spawns) = Make(s =>
        {
            s.startDelay = 0f;
            s.minCooldown = 0.5f;
            s.maxCooldown = 1.5f;
            s.moveDecayStart = 0f;
            s.moveDecayTime = 2f;
        });
        Run(world, spawns, 1.01f);
        var first = Assert.Single(spawns);
        Assert.Equal(1f, first.After, 4);
        Assert.Equal(60f, first.Force, 4);
    }

    [Fact]
    public void The_decay_window_opens_after_the_start_delay_and_its_own_start()
    {
        var (world, spawner, spawns) = Make(s =>
        {
            s.startDelay = 1f;
            s.minCooldown = 0.5f;
            s.maxCooldown = 2.5f;
            s.moveDecayStart = 2f;
            s.moveDecayTime = 4f;
        });
        Run(world, spawns, 12f);
        foreach (var s in spawns)
        {
            float t = Mathx.InverseLerp(3f, 7f, s.After);
            Assert.Equal(Mathx.Lerp(100f, 20f, t), s.Force, 3);
        }
        // Until the window opens at 3 s: every 0.5 s from 1 s; once it has closed, every 2.5 s.
        Assert.Equal([1f, 1.5f, 2f, 2.5f, 3f], spawns.Where(s => s.After <= 3f).Select(s => s.After).ToArray());
        var late = spawns.Where(s => s.After > 7f).ToList();
        for (int i = 1; i < late.Count; i++) Assert.Equal(2.5f, late[i].After - late[i - 1].After, 4);
        Assert.All(late, s => Assert.Equal(20f, s.Force));

        // Switched off, it makes no more.
        spawner.Enabled = false;
        int before = spawns.Count;
        Run(world, spawns, 5f);
        Assert.Equal(before, spawns.Count);
    }
}
