using System.Numerics;

namespace Strangers.Game.Tests.SetPieces;

public class ClapperTests
{
    private const float Frame = 0.125f;
    private static readonly Vector3 LeftRest = new(-0.25f, 0.5f, 0.25f);
    private static readonly Vector3 RightRest = new(0.25f, 0.75f, 0.25f);
    private static readonly Vector3 Middle = (LeftRest + RightRest) * 0.5f;

    /// <summary>A clapper whose hands hang under a turned, moved body (they are moved in the body's frame).</summary>
    private static (World World, Clapper Clapper, Transform Left, Transform Right) Make(float clapSpeed, Curve curveIn, Curve curveOut, World? world = null)
    {
        world ??= new World();
        var body = world.CreateObject("Body");
        body.Transform.Position = new Vector3(3f, 1f, -2f);
        body.Transform.Rotation = Mathx.AngleAxis(40f, Vector3.UnitY);
        var left = world.CreateObject("Left", body).Transform;
        left.LocalPosition = LeftRest;
        var right = world.CreateObject("Right", body).Transform;
        right.LocalPosition = RightRest;
        var clapper = body.AddBehaviour<Clapper>();
        clapper.hands = [left, right];
        clapper.clapSpeed = clapSpeed;
        clapper.clapCurveIn = curveIn;
        clapper.clapCurveOut = curveOut;
        return (world, clapper, left, right);
    }

    /// <summary>How far the hands have closed: 0 at rest, 1 at the midpoint (read off the left hand).</summary>
    private static float Closed(Transform left) => (left.LocalPosition.X - LeftRest.X) / (Middle.X - LeftRest.X);

    [Fact]
    public void Hands_are_never_moved_before_clapping_starts()
    {
        var (world, _, left, right) = Make(10f, Curve.Constant(1f), Curve.Constant(1f));
        for (int i = 0; i < 40; i++) world.Tick(Frame);
        Assert.Equal(LeftRest, left.LocalPosition);
        Assert.Equal(RightRest, right.LocalPosition);
    }

    [Theory]
    // With clapSpeed 0 the wave holds at 0.5: the first frame rises from 0 (curve in), every later
    // frame equals the last (curve out). Curve values are clamped to [0, 1].
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(2f, -1f, 1f, 0f)]
    [InlineData(-3f, 5f, 0f, 1f)]
    public void With_no_clap_speed_the_first_frame_reads_the_in_curve_and_later_frames_the_out_curve(
        float inValue, float outValue, float firstClosed, float laterClosed)
    {
        var (world, clapper, left, right) = Make(0f, Curve.Constant(inValue), Curve.Constant(outValue));
        world.Tick(Frame);
        clapper.StartClapping();

        world.Tick(Frame);
        Assert.Equal(firstClosed, Closed(left), 5);
        for (int i = 0; i < 5; i++)
        {
            world.Tick(Frame);
            Assert.Equal(laterClosed, Closed(left), 5);
        }
        // Both hands move along their own line to the midpoint, never past it.
        BodyRig.AssertNear(RightRest + (Middle - RightRest) * laterClosed, right.LocalPosition, 1e-5f);
    }

    [Fact]
    public void A_crowd_started_together_claps_out_of_step_from_offsets_of_up_to_3_14_seconds()
    {
        // At 1 rad/s with the hands' closure equal to the wave, the first frame shows
        // sin(now − start) with start = now + an offset in [0, 3.14]: a sine of [−3.14, 0], never above 0.
        var world = new World(new WorldOptions { Seed = 11 });
        var crowd = new List<(Clapper Clapper, Transform Left)>();
        for (int i = 0; i < 40; i++)
        {
            var (_, c, l, _) = Make(1f, Curve.Linear(0f, 0f, 1f, 1f), Curve.Linear(0f, 0f, 1f, 1f), world);
            crowd.Add((c, l));
        }
        world.Tick(Frame);
        foreach (var (c, _) in crowd) c.StartClapping();
        world.Tick(0f);

        var waves = crowd.Select(m => Closed(m.Left)).ToList();
        Assert.All(waves, w => Assert.InRange(w, -1e-5f, 0.5f + 1e-5f));
        Assert.True(waves.Max() - waves.Min() > 0.3f, $"the crowd claps almost in step: {string.Join(", ", waves)}");
    }

    [Fact]
    public void A_started_clapper_closes_and_opens_its_hands_for_good()
    {
        var (world, clapper, left, _) = Make(12f, Curve.Linear(0f, 0f, 1f, 1f), Curve.Linear(0f, 0f, 1f, 1f));
        world.Tick(Frame);
        clapper.StartClapping();
        float least = 1f, most = 0f;
        for (int i = 0; i < 200; i++)
        {
            world.Tick(1f / 60f);
            least = MathF.Min(least, Closed(left));
            most = MathF.Max(most, Closed(left));
        }
        Assert.True(least < 0.05f && most > 0.95f, $"closed only between {least} and {most}");
        Assert.True(clapper.IsClapping);
    }
}
