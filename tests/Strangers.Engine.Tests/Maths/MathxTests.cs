using System.Numerics;

namespace Strangers.Engine.Tests.Maths;

public class MathxTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1e-5f, 0f)]       // exactly at the threshold: zero
    [InlineData(0.99e-5f, 0f)]
    [InlineData(1.01e-5f, 1f)]    // just above it: unit length
    [InlineData(3f, 1f)]
    public void Normalise_gives_zero_at_or_below_1e_5(float length, float expected)
    {
        Assert.Equal(expected, Mathx.Normalise(new Vector3(0, length, 0)).Length(), 5);
        Assert.Equal(expected, Mathx.Normalise(new Vector2(length, 0)).Length(), 5);
    }

    [Theory]
    [InlineData(0.99e-5f, true)]   // 9.8e-11 < 9.99999944e-11
    [InlineData(1e-5f, false)]     // 1e-10 is not below it
    [InlineData(0f, true)]
    public void Vectors_are_equal_when_their_squared_distance_is_below_the_threshold(float apart, bool equal) =>
        Assert.Equal(equal, Mathx.Approximately(Vector3.Zero, new Vector3(0, 0, apart)));

    [Theory]
    [InlineData(0, 5, 7, 5)]     // within reach: the target
    [InlineData(0, 5, 5, 5)]     // exactly the distance: the target
    [InlineData(0, 5, 2, 2)]
    [InlineData(0, 5, 0, 0)]     // no step
    [InlineData(0, 5, -1, -1)]   // a negative step moves away
    [InlineData(5, 5, -1, 5)]    // already there: the target, whatever the step
    public void MoveTowards_along_z(float from, float to, float step, float expected) =>
        Near(new Vector3(0, 0, expected), Mathx.MoveTowards(new Vector3(0, 0, from), new Vector3(0, 0, to), step));

    [Fact]
    public void SmoothDamp_follows_the_steps_and_snaps_onto_the_target_when_it_would_pass_it()
    {
        var v = Vector3.Zero;
        var r = Mathx.SmoothDamp(Vector3.Zero, new Vector3(10, 0, 0), ref v, 1f, 0.1f);
        // s' = 1, ω = 2, x = 0.2, e = 1 / (1 + 0.2 + 0.0192 + 0.00188), c = −10, t = −2.
        float e = 1f / (1f + 0.2f + 0.48f * 0.04f + 0.235f * 0.008f);
        Near(new Vector3(10 + (-10 - 2) * e, 0, 0), r, 1e-4f);
        Near(new Vector3((0 + 4) * e, 0, 0), v, 1e-4f);

        // Rushing at the target: the result would pass it, so it is the target and the velocity stops.
        var fast = new Vector3(1000, 0, 0);
        var snapped = Mathx.SmoothDamp(new Vector3(9, 0, 0), new Vector3(10, 0, 0), ref fast, 1f, 0.1f);
        Assert.Equal(new Vector3(10, 0, 0), snapped);
        Assert.Equal(Vector3.Zero, fast);

        // A smoothing time of 0 counts as 0.0001: it still arrives without passing.
        var v0 = Vector3.Zero;
        var quick = Mathx.SmoothDamp(Vector3.Zero, Vector3.One, ref v0, 0f, 0.02f);
        Assert.True(quick.X <= 1f && quick.X > 0.99f, $"{quick}");
    }

    public static TheoryData<Vector3, Vector3, float, float> Angles => new()
    {
        { Vector3.UnitZ, Vector3.UnitX, 90f, 90f },       // +z towards +x is positive about up
        { Vector3.UnitX, Vector3.UnitZ, 90f, -90f },
        { Vector3.UnitZ, -Vector3.UnitZ, 180f, 180f },    // straight behind: +180 (Sign(0) is +1)
        { Vector3.UnitZ, Vector3.UnitZ * 3, 0f, 0f },
        { Vector3.Zero, Vector3.UnitX, 0f, 0f },
        { new Vector3(1e-8f, 0, 0), new Vector3(0, 1e-8f, 0), 0f, 0f }, // d below 1e-15
        { new Vector3(1, 0, 1), new Vector3(1, 0, 0), 45f, 45f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angle_and_SignedAngle_about_up(Vector3 a, Vector3 b, float angle, float signed)
    {
        Assert.Equal(angle, Mathx.Angle(a, b), 3);
        Assert.Equal(signed, Mathx.SignedAngle(a, b, Vector3.UnitY), 3);
    }

    [Fact]
    public void Sign_of_zero_is_plus_one()
    {
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(1f, Mathx.Sign(-0f));
        Assert.Equal(-1f, Mathx.Sign(-1e-30f));
    }

    [Fact]
    public void Rotations_turn_plus_z_towards_plus_x_and_a_times_b_applies_b_first()
    {
        var yaw = Mathx.AngleAxis(90f, Vector3.UnitY);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yaw));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathx.LookRotation(Vector3.UnitX)));
        Assert.True(MathF.Abs(Quaternion.Dot(yaw, Mathx.LookRotation(new Vector3(2, 0, 0)))) > 0.99999f);

        var pitch = Mathx.AngleAxis(90f, Vector3.UnitX); // +z towards −y
        // b first: +z pitched down to −y, which the yaw leaves alone.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, yaw * pitch));
        // the other way round: +z yawed to +x, which the pitch leaves alone.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, pitch * yaw));

        Assert.Equal(Quaternion.Identity, Mathx.AngleAxis(45f, Vector3.Zero));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1, 0)]      // zero forward: identity
    [InlineData(1, 0, 1, 0, 1, 0)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)]      // forward along up: still a rotation with that forward
    [InlineData(0, 0, 1, 1, 1, 0)]      // up leaning sideways: the nearest up at right angles to forward
    public void LookRotation_points_forward_and_keeps_up_as_close_as_it_can(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var f = new Vector3(fx, fy, fz);
        var u = new Vector3(ux, uy, uz);
        var q = Mathx.LookRotation(f, u);
        Assert.Equal(1f, q.Length(), 5);
        if (f == Vector3.Zero)
        {
            Assert.Equal(Quaternion.Identity, q);
            return;
        }
        Near(Vector3.Normalize(f), Vector3.Transform(Vector3.UnitZ, q));
        var upOut = Vector3.Transform(Vector3.UnitY, q);
        var best = Mathx.Normalise(Mathx.ProjectOnPlane(u, f));
        if (best != Vector3.Zero) Near(best, upOut);
    }

    [Fact]
    public void Lerp_InverseLerp_and_Clamp_at_their_edges()
    {
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathx.Lerp(0f, 10f, -1f));
        // From a start other than zero: a quarter of the way from 2 to 6, clamped at either end.
        Assert.Equal(3f, Mathx.Lerp(2f, 6f, 0.25f));
        Assert.Equal(2f, Mathx.Lerp(2f, 6f, -1f));
        Assert.Equal(6f, Mathx.Lerp(2f, 6f, 3f));
        Assert.Equal(new Vector3(3f, 5f, -1f), Mathx.Lerp(new Vector3(2f, 4f, 0f), new Vector3(6f, 8f, -4f), 0.25f));
        Assert.Equal(0f, Mathx.InverseLerp(3f, 3f, 5f));
        Assert.Equal(1f, Mathx.InverseLerp(0f, 2f, 5f));
        Assert.Equal(0.25f, Mathx.InverseLerp(2f, 0f, 1.5f));
        // The lower bound is tested first: with lo > hi the result is lo.
        Assert.Equal(5f, Mathx.Clamp(3f, 5f, 1f));
        Near(new Vector3(0, 0, 0), Mathx.Project(Vector3.One, Vector3.Zero));
        Near(Vector3.One, Mathx.ProjectOnPlane(Vector3.One, Vector3.Zero));
        Near(new Vector3(0, 2, 0), Mathx.Project(new Vector3(1, 2, 3), new Vector3(0, 5, 0)));
        Near(new Vector3(1, 0, 3), Mathx.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 5, 0)));
    }

    [Theory]
    [InlineData(0, 5, 0, 0, -1, 0, true, 5)]     // straight down onto the floor
    [InlineData(0, 5, 0, 0, 1, 0, false, 0)]     // pointing away: the crossing is behind
    [InlineData(0, 0, 0, 0, -1, 0, false, 0)]    // starting on the plane: distance 0 does not count
    [InlineData(0, 5, 0, 1, 0, 0, false, 0)]     // parallel
    public void A_ray_meets_a_plane_only_ahead_of_it(float ox, float oy, float oz, float dx, float dy, float dz, bool meets, float distance)
    {
        bool hit = Mathx.RayPlane(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), Vector3.Zero, Vector3.UnitY, out float d);
        Assert.Equal(meets, hit);
        if (meets) Assert.Equal(distance, d, 5);
    }
}
