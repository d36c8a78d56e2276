/*
 * Checks LimbSolver.Solve, which places the middle joint and the end of a two-bone limb from a
 * root, a target, two bone lengths and a pole. The joints come back as out values, while the bend
 * direction goes in and out by ref, so each test seeds it before the first call and the loops
 * carry it from one solve to the next. A table of awkward targets and bones without length test
 * the limits; the other tests pin which way the knee bends and that it moves smoothly.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Animation;

public sealed class LimbSolverTests
{
    /// <summary>
    /// Targets are offsets from the root. At 0.05 from the root, bones of 0.4 and 0.2 cannot fold
    /// far enough, since their ends stay at least 0.2 apart.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, Vector3> Cases => new()
    {
        { "reachable", new Vector3(0.2f, -0.5f, 0.1f), 0.33f, 0.33f, Vector3.UnitZ },
        { "out of reach", new Vector3(0f, -3f, 0f), 0.33f, 0.33f, Vector3.UnitZ },
        { "target at the root", Vector3.Zero, 0.33f, 0.33f, Vector3.UnitZ },
        { "closer than the bone difference", new Vector3(0f, -0.05f, 0f), 0.4f, 0.2f, Vector3.UnitZ },
        { "pole along the limb", new Vector3(0f, -0.5f, 0f), 0.33f, 0.33f, -Vector3.UnitY },
        { "zero pole", new Vector3(0f, -0.5f, 0f), 0.33f, 0.33f, Vector3.Zero },
        { "unequal bones", new Vector3(0.3f, -0.3f, 0.2f), 0.3f, 0.45f, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Joints_are_finite_bones_exact_and_the_end_on_the_target_or_its_ray(string name, Vector3 target, float upper, float lower, Vector3 pole)
    {
        // A root away from the origin tells positions from offsets: a solver mixing them up would
        // fail here.
        Vector3 root = new(1f, 1f, 1f);
        Vector3 bend = Vector3.UnitZ;
        LimbSolver.Solve(root, root + target, upper, lower, pole, ref bend, out var mid, out var end);

        // One NaN or infinite component makes the whole sum non-finite, so one check covers both
        // joints.
        Assert.True(float.IsFinite(mid.X + mid.Y + mid.Z + end.X + end.Y + end.Z), name);
        Assert.Equal(upper, Vector3.Distance(root, mid), 4);
        Assert.Equal(lower, Vector3.Distance(mid, end), 4);
        float reach = target.Length();
        // Between the fully folded length and the soft limit the end must hit the target. Outside
        // that range, as with 3 against a chain of 0.66, only its direction is checked, and a
        // target on the root has no direction to check.
        if (reach > MathF.Abs(upper - lower) + 1e-3f && reach <= LimbSolver.DefaultSoft * (upper + lower))
            Assert.True(Vector3.Distance(end, root + target) < 1e-4f, $"{name}: end {end} misses the target");
        else if (reach > 1e-5f)
            Assert.True(Vector3.Cross(Vector3.Normalize(end - root), Vector3.Normalize(target)).Length() < 1e-4f, $"{name}: end off the ray");
        Assert.Equal(1f, bend.Length(), 4);
    }

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0f, 0.3f)]
    [InlineData(0.3f, 0.0001f)]
    [InlineData(0f, 0f)]
    public void A_limb_with_a_bone_of_no_length_solves_to_finite_joints(float upper, float lower)
    {
        Vector3 bend = Vector3.UnitZ;
        foreach (float reach in new[] { 0f, 0.1f, 0.3f, 2f })
        {
            // The 0.01 along z keeps the target off the root even at reach 0.
            LimbSolver.Solve(Vector3.One, Vector3.One + new Vector3(0f, -reach, 0.01f), upper, lower, Vector3.UnitZ, ref bend, out var mid, out var end);
            Assert.True(float.IsFinite(mid.X + mid.Y + mid.Z + end.X + end.Y + end.Z), $"{upper}/{lower} at {reach}");
            Assert.True(Vector3.Distance(Vector3.One, end) <= upper + lower + 1e-4f);
        }
    }

    [Fact]
    public void The_knee_bends_towards_the_pole()
    {
        Vector3 bend = Vector3.UnitZ;
        LimbSolver.Solve(Vector3.Zero, new Vector3(0f, -0.5f, 0f), 0.33f, 0.33f, Vector3.UnitZ, ref bend, out var mid, out _);
        // With the end on the target, the knee stands sqrt(0.33² - 0.25²), about 0.215, off the
        // line from root to target.
        Assert.True(mid.Z > 0.1f);
    }

    [Fact]
    public void A_pole_along_the_limb_keeps_the_last_bend_plane()
    {
        // The pole is parallel to the limb and gives no sideways direction, so a knee out along x
        // can only come from this seed.
        Vector3 bend = Vector3.UnitX;
        LimbSolver.Solve(Vector3.Zero, new Vector3(0f, -0.5f, 0f), 0.33f, 0.33f, -Vector3.UnitY, ref bend, out var mid, out _);
        Assert.True(mid.X > 0.1f && MathF.Abs(mid.Z) < 1e-5f);
    }

    [Fact]
    public void A_sweep_through_full_stretch_never_makes_the_knee_jump()
    {
        Vector3 bend = Vector3.UnitZ;
        Vector3 last = default;
        for (int i = 0; i <= 2000; i++)
        {
            float reach = 0.3f + i * 0.0005f; // from well bent to far beyond the chain of 0.66
            LimbSolver.Solve(Vector3.Zero, new Vector3(0f, -reach, 0f), 0.33f, 0.33f, Vector3.UnitZ, ref bend, out var mid, out var end);
            // A hard stop at full stretch would fail: from reach 0.6595 to 0.66 the knee would
            // drop about 0.0128 onto the line in one step.
            if (i > 0) Assert.True(Vector3.Distance(mid, last) < 0.01f, $"knee jumped at reach {reach}");
            Assert.True(end.Y >= -0.66f && mid.Z >= 0f);
            last = mid;
        }
    }
}
