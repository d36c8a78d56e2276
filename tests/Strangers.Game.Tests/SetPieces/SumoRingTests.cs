/*
 * Checks two ring behaviours, Rikishi and CenterMan, by the force each puts on its body in a
 * single simulation step. The Wrestler and Walker helpers build a fresh world with one body and
 * its behaviour, the ring centred on the origin. A test then places the body, runs ForceOfOneStep
 * and compares the force, heading or flags with worked values. CenterMan keeps its flags from step
 * to step, so the order of moves within a walker test matters.
 */
using System.Numerics;
using static Strangers.Game.Tests.SetPieces.BodyRig;

namespace Strangers.Game.Tests.SetPieces;

public class SumoRingTests
{
    private const float Radius = 3f;
    private const float Force = 10f;
    private const float Centering = 2f;

    /// <summary>
    /// The high turnSpeed lets a single step reach any heading: if 50 gives one degree a step, as
    /// asserted below, 9000 gives 180.
    /// </summary>
    private static (World World, Rikishi Wrestler) Wrestler(Vector3 at, Vector3 opponentAt, float yaw = 0f)
    {
        var world = new World();
        var wrestler = Body(world, "Wrestler", at, yaw);
        var r = wrestler.Object.AddBehaviour<Rikishi>();
        r.dohyoCenter = Point(world, "Centre", Vector3.Zero);
        r.opponent = Point(world, "Opponent", opponentAt);
        r.dohyoRadius = Radius;
        r.body = wrestler;
        r.moveForce = Force;
        r.turnSpeed = 9000f;
        r.centeringScale = Centering;
        return (world, r);
    }

    /// <summary>The sideways pull of the step just run, as its red debug ray shows it.</summary>
    private static Vector3 Pull(World world)
    {
        // Needs a step to have run first, since Last throws when no red line has been drawn.
        var red = world.Debug.Lines.Last(l => l.Color == Color.Red);
        return red.To - red.From;
    }

    /// <summary>
    /// The expected values fit m as the cosine between the centre-to-opponent line and the
    /// wrestler's direction to the opponent, with a pull of Centering * (1 - m) once m is not
    /// negative. At 60 degrees the way to the opponent is (0.5, 0, 0.866) and the pull (0, 0, 1);
    /// their sum (0.5, 0, 1.866) is normalised and scaled to Force, so the pull changes the push's
    /// direction but not its strength.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> Stances() => new()
    {
        // name, wrestler, opponent, expected pull, expected push (all in the horizontal plane)
        { "outside the opponent (m < 0): straight at him", new(2f, 0f, 0f), new(1f, 0f, 0f), Vector3.Zero, new(-Force, 0f, 0f) },
        { "behind him on the outward line (m = 1): straight at him", new(-1f, 0f, 0f), new(1f, 0f, 0f), Vector3.Zero, new(Force, 0f, 0f) },
        { "at right angles (m = 0): the full pull", new(1f, 0f, -1f), new(1f, 0f, 0f), new(0f, 0f, Centering), new(0f, 0f, Force) },
        { "at 60 degrees (m = 0.5): half the pull, onto the line", new(0.5f, 0f, -MathF.Sqrt(0.75f)), new(1f, 0f, 0f), new(0f, 0f, Centering * 0.5f),
            Vector3.Normalize(new Vector3(0.5f, 0f, MathF.Sqrt(0.75f) + 1f)) * Force },
        { "opponent at the centre (U = 0): pulled at the centre", new(2f, 0f, 0f), Vector3.Zero, new(-Centering, 0f, 0f), new(-Force, 0f, 0f) },
        { "heights never matter", new(-1f, 5f, 0f), new(1f, -2f, 0f), Vector3.Zero, new(Force, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void The_wrestler_pushes_at_the_opponent_and_is_pulled_onto_the_centre_line(string stance, Vector3 at, Vector3 opponentAt, Vector3 pull, Vector3 push)
    {
        var (world, r) = Wrestler(at, opponentAt);
        var force = ForceOfOneStep(world, r.body!);
        AssertNear(pull, Pull(world));
        AssertNear(push, force);
        // It turns towards the push (fast enough here to face it at once).
        AssertNear(Vector3.Normalize(push), r.body!.Transform.Forward, 1e-3f);
        // The name only labels the case; it takes no part in the physics.
        Assert.False(string.IsNullOrEmpty(stance));
    }

    [Fact]
    public void With_the_opponent_on_the_ring_s_edge_the_wrestler_only_turns()
    {
        var (world, r) = Wrestler(new Vector3(0f, 0f, -1f), new Vector3(Radius, 0f, 0f));
        r.turnSpeed = 50f; // one degree a step
        var force = ForceOfOneStep(world, r.body!);
        Assert.Equal(Vector3.Zero, force);
        Assert.Equal(1f, Yaw(r.body!), 3);

        // Just 0.01 inside the edge the push returns, so the cut-off lies at the radius itself and
        // is not a latch.
        r.opponent!.Position = new Vector3(Radius - 0.01f, 0f, 0f);
        Assert.NotEqual(Vector3.Zero, ForceOfOneStep(world, r.body!));
    }

    private static (World World, CenterMan Walker) Walker(Vector3 at, float yaw = 0f)
    {
        var world = new World();
        var body = Body(world, "Walker", at, yaw);
        var c = body.Object.AddBehaviour<CenterMan>();
        c.body = body;
        c.moveForce = Force;
        c.turnSpeed = 3600f;
        c.center = Point(world, "Centre", Vector3.Zero);
        c.radius = Radius;
        return (world, c);
    }

    /// <summary>
    /// Covers the one-way sequence: approach, enter, leave. The start height of 4 adds no vertical
    /// force, as only the horizontal offset counts.
    /// </summary>
    [Fact]
    public void A_walker_makes_for_the_centre_and_once_out_again_walks_away_for_good()
    {
        var (world, c) = Walker(new Vector3(-5f, 4f, 0f));
        AssertNear(new Vector3(Force, 0f, 0f), ForceOfOneStep(world, c.body!));
        Assert.False(c.HasEntered);

        // Being inside sets HasEntered, without which going out would not count as leaving.
        c.body!.Position = new Vector3(1f, 0f, 0f);
        ForceOfOneStep(world, c.body);
        Assert.True(c.HasEntered);
        Assert.False(c.Leaving);

        // Out by any amount; then even back inside it is pushed away from the centre.
        c.body.Position = new Vector3(Radius + 0.001f, 0f, 0f);
        ForceOfOneStep(world, c.body);
        Assert.True(c.Leaving);
        c.body.Position = new Vector3(0f, 0f, 1f);
        // From (0, 0, 1) the way to the centre is -Z, so a push along +Z proves that Leaving
        // outlasts the return inside.
        AssertNear(new Vector3(0f, 0f, Force), ForceOfOneStep(world, c.body));
        AssertNear(Vector3.UnitZ, c.body.Transform.Forward, 1e-3f);
        Assert.True(c.Leaving);
    }

    [Fact]
    public void A_walker_exactly_on_the_circle_neither_enters_nor_leaves()
    {
        var (world, c) = Walker(new Vector3(Radius, 0f, 0f));
        c.moveForce = 0f; // stay on the circle
        // The distance equals Radius exactly, so both the entering and the leaving comparison must
        // be strict; repeated steps must not tip either flag.
        for (int i = 0; i < 3; i++) ForceOfOneStep(world, c.body!);
        Assert.False(c.HasEntered);
        Assert.False(c.Leaving);

        // Having entered, the circle itself still counts as not out.
        c.body!.Position = new Vector3(0f, 0f, 1f);
        ForceOfOneStep(world, c.body);
        c.body.Position = new Vector3(0f, 0f, -Radius);
        ForceOfOneStep(world, c.body);
        Assert.True(c.HasEntered);
        Assert.False(c.Leaving);
    }

    [Fact]
    public void A_walker_at_the_centre_gets_no_force_and_does_not_turn()
    {
        // Directly above the centre the horizontal offset is zero, leaving no direction to push or
        // face, so the starting yaw of 30 must survive. Entry still registers, because distance
        // zero is inside the circle.
        var (world, c) = Walker(new Vector3(0f, 3f, 0f), yaw: 30f);
        Assert.Equal(Vector3.Zero, ForceOfOneStep(world, c.body!));
        Assert.Equal(30f, Yaw(c.body!), 3);
        Assert.True(c.HasEntered);
    }
}
