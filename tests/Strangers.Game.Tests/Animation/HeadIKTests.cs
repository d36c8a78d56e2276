using System.Numerics;

namespace Strangers.Game.Tests.Animation;

public sealed class HeadIKTests
{
    private const float Frame = 1f / 64f;

    /// <summary>A head on a body facing +z; the neck's up axis points forward, as in the character template.</summary>
    private static HeadIK Head(World world, string name, Vector3 at, float yaw = 0f)
    {
        var body = world.CreateObject(name);
        body.Transform.SetPositionAndRotation(at, Mathx.AngleAxis(yaw, Vector3.UnitY));
        var neck = world.CreateObject("Neck", body);
        neck.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        neck.Transform.LocalRotation = Mathx.AngleAxis(90f, Vector3.UnitX);
        var h = body.AddBehaviour<HeadIK>();
        h.body = body.Transform;
        h.neck = neck.Transform;
        h.maxLookDistance = 4f;
        h.maxNeckRotation = 60f;
        h.neckRotationSpeed = 1000f; // turns all the way within one frame
        return h;
    }

    private static World WorldWithCrowd()
    {
        var world = new World();
        world.CreateObject("Crowd").AddBehaviour<CrowdManager>();
        return world;
    }

    private static Vector3 Look(HeadIK h) => Mathx.Flat(h.neck!.Up);

    [Theory]
    // Where the other head stands (its body; both necks sit 1 above), and whether it is looked at.
    [InlineData(0f, 4f, false)]
    [InlineData(0f, 3.999f, true)]
    [InlineData(-4.5f, 4.5f, false)] // 45° off but √40.5 away
    [InlineData(2.5f, 2.5f, true)]   // 45° to the right: the head turns that way
    [InlineData(-2f, 1.5f, true)]    // 53° to the left, within the neck's reach
    public void Another_head_is_looked_at_only_strictly_within_reach(float x, float z, bool looked)
    {
        var world = WorldWithCrowd();
        var me = Head(world, "Me", Vector3.Zero);
        var other = Head(world, "Other", new Vector3(x, 0f, z), 180f);
        world.Tick(Frame);
        Assert.Equal(looked ? other : null, me.closestHead);
        Vector3 expected = looked ? Vector3.Normalize(new Vector3(x, 0f, z)) : Vector3.UnitZ;
        Assert.True(Vector3.Distance(expected, Vector3.Normalize(Look(me))) < 1e-4f, $"looks along {Look(me)}");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.01f, true)]
    public void A_head_exactly_at_the_neck_limit_is_not_looked_at(float closer, bool looked)
    {
        var world = WorldWithCrowd();
        var me = Head(world, "Me", Vector3.Zero);
        Vector3 at = Vector3.Transform(new Vector3(0f, 0f, 2f), Mathx.AngleAxis(50f + closer, Vector3.UnitY));
        var other = Head(world, "Other", at);
        // The limit is the angle the behaviour itself measures to the head at 50 degrees.
        Vector3 atLimit = Vector3.Transform(new Vector3(0f, 0f, 2f), Mathx.AngleAxis(50f, Vector3.UnitY));
        me.maxNeckRotation = Mathx.Angle(atLimit, me.body!.Forward);
        world.Tick(Frame);
        Assert.Equal(looked ? other : null, me.closestHead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // heads far off spread the registry's cells so thin that it scans them all
    public void A_tie_goes_to_the_head_registered_first_and_a_head_never_picks_itself(bool farOff)
    {
        var world = WorldWithCrowd();
        var me = Head(world, "Me", Vector3.Zero);
        var first = Head(world, "First", new Vector3(1f, 0f, 1f));
        var second = Head(world, "Second", new Vector3(-1f, 0f, 1f));
        if (farOff)
            for (int i = 0; i < 4; i++) Head(world, "FarOff", new Vector3(i % 2 * 20f - 10f, 0f, i / 2 * 20f - 10f));
        world.Tick(Frame);
        Assert.Same(first, me.closestHead);
        Assert.NotSame(first, first.closestHead);
        Assert.Contains(me, CrowdManager.Instance(world)!.IKHeads);
        Assert.Equal(farOff ? 7 : 3, CrowdManager.Instance(world)!.IKHeads.Count);
        _ = second;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_heads_in_view_the_nearer_is_looked_at_whichever_registered_first(bool nearFirst)
    {
        var world = WorldWithCrowd();
        var me = Head(world, "Me", new Vector3(3f, 0f, -2f));
        Vector3 nearAt = new(4f, 0f, -0.5f), farAt = new(1f, 0f, 1f);
        HeadIK near, far;
        if (nearFirst)
        {
            near = Head(world, "Near", nearAt, 180f);
            far = Head(world, "Far", farAt, 180f);
        }
        else
        {
            far = Head(world, "Far", farAt, 180f);
            near = Head(world, "Near", nearAt, 180f);
        }
        world.Tick(Frame);

        Assert.Same(near, me.closestHead);
        Vector3 toNear = Vector3.Normalize(Mathx.Flat(near.neck!.Position - me.neck!.Position));
        Assert.True(Vector3.Distance(toNear, Vector3.Normalize(Look(me))) < 1e-4f, $"looks along {Look(me)}");
        _ = far;
    }

    [Theory]
    // Heads, how far they spread, how far they look, and every how many stands on a lattice of
    // spots (so ties between equally near heads come up) how far apart: binned crowds, and a few
    // so far apart that a plain scan searches them.
    [InlineData(400, 15f, 4f, 5, 2f)]
    [InlineData(150, 6f, 2.5f, 5, 2f)]
    [InlineData(500, 30f, 4f, 5, 2f)] // sparse: the nearest is often near the edge of reach
    [InlineData(8, 9f, 5f, 1, 4f)]
    [InlineData(300, 12f, 4f, 1, 2f)] // all on spots as far apart as the cells are wide: many ties, on the cells' edges
    public void Every_head_looks_at_the_head_a_plain_scan_of_the_registry_picks(int n, float spread, float reach, int onSpots, float lattice)
    {
        var rng = new SeededRandom((ulong)n);
        var world = WorldWithCrowd();
        var heads = new List<HeadIK>();
        for (int i = 0; i < n; i++)
        {
            Vector3 at = i % onSpots == 0
                ? new Vector3(MathF.Round(rng.Range(-spread, spread) / lattice) * lattice, 0f, MathF.Round(rng.Range(-spread, spread) / lattice) * lattice)
                : new Vector3(rng.Range(-spread, spread), rng.Range(-0.3f, 0.3f), rng.Range(-spread, spread));
            var h = Head(world, "Head", at, rng.Range(-180f, 180f));
            h.maxLookDistance = reach;
            heads.Add(h);
        }
        // A second frame after every head has stepped and turned a little: each looks first at the
        // head it looked at before, which may since have fallen behind, out of reach or behind another.
        for (int frame = 0; frame < 2; frame++)
        {
            if (frame > 0)
                foreach (var h in heads)
                {
                    var t = h.body!;
                    Vector3 step = new(rng.Range(-0.6f, 0.6f), 0f, rng.Range(-0.6f, 0.6f));
                    t.SetPositionAndRotation(t.Position + step, t.Rotation * Mathx.AngleAxis(rng.Range(-40f, 40f), Vector3.UnitY));
                }
            var necks = heads.Select(h => h.neck!.Position).ToArray();
            var facings = heads.Select(h => h.body!.Forward).ToArray();
            world.Tick(Frame);

            int looking = 0;
            for (int i = 0; i < n; i++)
            {
                HeadIK? expected = null;
                float nearest = float.PositiveInfinity;
                for (int j = 0; j < n; j++)
                {
                    Vector3 v = necks[j] - necks[i];
                    float d2 = v.LengthSquared();
                    if (j == i || d2 >= reach * reach || Mathx.Angle(v, facings[i]) >= heads[i].maxNeckRotation) continue;
                    if (d2 < nearest) (expected, nearest) = (heads[j], d2);
                }
                Assert.Same(expected, heads[i].closestHead);
                if (expected is not null) looking++;
            }
            Assert.True(looking >= n / 4, $"only {looking} of {n} heads found one to look at");
        }
    }

    [Fact]
    public void An_override_behind_turns_to_the_facing_and_keeps_the_last_closest_head()
    {
        var world = WorldWithCrowd();
        var me = Head(world, "Me", Vector3.Zero);
        var other = Head(world, "Other", new Vector3(1f, 0f, 2f));
        world.Tick(Frame);
        Assert.Same(other, me.closestHead);

        var behind = world.CreateObject("Behind");
        behind.Transform.Position = new Vector3(0f, 1f, -5f);
        me.overrideTarget = behind.Transform;
        world.Tick(Frame);
        Assert.Same(other, me.closestHead);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Normalize(Look(me))) < 1e-4f);

        // In front of the body, at any distance, it is looked at.
        behind.Transform.Position = new Vector3(30f, 1f, 30f);
        world.Tick(Frame);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Normalize(Look(me))) < 1e-4f);

        // From a body away from the origin, the look runs from its own neck to the target.
        me.body!.Position = new Vector3(-6f, 0f, 4f);
        behind.Transform.Position = new Vector3(-4f, 1f, 6f);
        world.Tick(Frame);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Normalize(Look(me))) < 1e-4f, $"looks along {Look(me)}");
    }

    [Fact]
    public void With_nothing_in_view_the_head_eases_back_to_the_facing_and_forgets_the_head()
    {
        var world = WorldWithCrowd();
        var me = Head(world, "Me", Vector3.Zero, 90f);
        me.neckRotationSpeed = 8f; // an eighth of the way per frame of 1/64 s
        world.Tick(Frame);
        Assert.Null(me.closestHead);
        Assert.True(Mathx.Angle(Look(me), Vector3.UnitX) < 1e-3f);
        // Turn the body; the head follows only part of the way in one frame.
        me.body!.Rotation = Quaternion.Identity;
        // The neck is a child of the body: it turned with it, so set it back to look along +x.
        me.neck!.Rotation = Mathx.LookRotation(Vector3.UnitX) * Mathx.AngleAxis(90f, Vector3.UnitX);
        world.Tick(Frame);
        float a = Mathx.Angle(Look(me), Vector3.UnitX);
        Assert.True(a > 1f && a < 89f, $"turned {a} degrees in one frame");
    }

    [Fact]
    public void A_destroyed_head_leaves_the_registry()
    {
        var world = WorldWithCrowd();
        var me = Head(world, "Me", Vector3.Zero);
        world.Tick(Frame);
        Assert.Single(CrowdManager.Instance(world)!.IKHeads);
        me.Object.Destroy();
        world.Tick(Frame);
        Assert.Empty(CrowdManager.Instance(world)!.IKHeads);
    }

    [Fact]
    public void Becam_logs_each_entry_and_exit_of_the_view()
    {
        var world = new World();
        var cam = world.CreateObject("Camera").AddBehaviour<Camera>();
        var thing = world.CreateObject("Stranger");
        thing.AddBehaviour<Visual>();
        thing.AddBehaviour<Becam>();
        thing.Transform.Position = new Vector3(0f, 0f, 10f);
        for (int i = 0; i < 4; i++)
        {
            world.Tick(Frame);
            thing.Transform.Position = new Vector3(0f, 0f, i % 2 == 0 ? -10f : 10f);
        }
        Assert.Equal(new[] { "Stranger出现", "Stranger消失", "Stranger出现", "Stranger消失" }, world.Log.Lines);
        _ = cam;
    }
}
