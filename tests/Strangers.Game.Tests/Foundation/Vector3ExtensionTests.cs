/*
 * Tests the Vector3 extension methods: copies with components changed, averages, and distances and
 * angles measured in one plane. The two tables call the extensions while their rows are built, so
 * each theory only compares a finished result with the expected one. Signed zeros and the empty
 * average have a test of their own, because an ordinary equality check cannot judge them.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Foundation;

public class Vector3ExtensionTests
{
    /// <summary>
    /// Three different components, so a method that touches the wrong axis gives a wrong result.
    /// </summary>
    private static readonly Vector3 P = new(1, 2, 3);

    public static TheoryData<string, Vector3, Vector3> Copies => new()
    {
        { "withX", P.withX(7), new(7, 2, 3) },
        { "withXY", P.withXY(7, 8), new(7, 8, 3) },
        { "withXZ", P.withXZ(7, 9), new(7, 2, 9) },
        { "withY", P.withY(7), new(1, 7, 3) },
        { "withZ", P.withZ(7), new(1, 2, 7) },
        { "addX", P.addX(10), new(11, 2, 3) },
        { "addY", P.addY(10), new(1, 12, 3) },
        { "addZ", P.addZ(10), new(1, 2, 13) },
        { "flipX", P.flipX(), new(-1, 2, 3) },
        { "flipY", P.flipY(), new(1, -2, 3) },
        { "flipZ", P.flipZ(), new(1, 2, -3) },
        { "addVector2 adds to x and y, not z", P.addVector2(new Vector2(10, 20)), new(11, 22, 3) },
        { "Average of one", new[] { new Vector3(2, 4, 6) }.Average(), new(2, 4, 6) },
        { "Average of two", new[] { Vector3.Zero, P }.Average(), new(0.5f, 1, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void Copies_with_components_replaced_shifted_or_negated(string name, Vector3 actual, Vector3 expected)
    {
        Assert.True(expected == actual, $"{name}: expected {expected}, got {actual}");
        // The shared input must come out unchanged, since the other rows are computed from it too.
        Assert.Equal(new Vector3(1, 2, 3), P);
    }

    /// <summary>
    /// Angles are in degrees from +x, counter-clockwise and wrapped to be non-negative: from (3, 4)
    /// to (1, 2) the step is (-2, -2), which is -135 and so 225. The XZ variants use z as the
    /// second axis, so a step of (1, -1) gives 315.
    /// </summary>
    public static TheoryData<string, float, float> Measures => new()
    {
        { "Distance2D ignores z", new Vector3(1, 2, 3).Distance2D(new Vector3(4, 6, 100)), 5f },
        { "DistanceXY", new Vector3(1, 2, 3).DistanceXY(new Vector3(4, 6, 100)), 5f },
        { "DistanceXZ", new Vector3(1, 2, 3).DistanceXZ(new Vector3(4, 6, 100)), MathF.Sqrt(9 + 9409) },
        { "Angle2D down", Vector3.Zero.Angle2D(new Vector3(0, -1, 0)), 270f },
        { "Angle2D left", Vector3.Zero.Angle2D(new Vector3(-1, 0, 0)), 180f },
        { "Angle2D up", Vector3.Zero.Angle2D(new Vector3(0, 1, 0)), 90f },
        { "Angle2D equal points", P.Angle2D(P), 0f },
        { "Angle2DXZ ignores y", new Vector3(1, 5, 1).Angle2DXZ(new Vector3(1, -7, 2)), 90f },
        { "Angle2DXZ towards -z", Vector3.Zero.Angle2DXZ(new Vector3(0, 0, -2)), 270f },
        { "Angle2D between points away from the origin", new Vector3(3, 4, 9).Angle2D(new Vector3(1, 2, -5)), 225f },
        { "Angle2DXZ between points away from the origin", new Vector3(2, 0, 3).Angle2DXZ(new Vector3(3, 9, 2)), 315f },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void Distances_and_directions_in_one_plane(string name, float actual, float expected) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{name}: expected {expected}, got {actual}");

    [Fact]
    public void Flipping_a_zero_gives_plus_zero_and_an_empty_average_is_not_a_number()
    {
        var negZero = new Vector3(-0f, -0f, -0f);
        // Since -0 == 0 holds, only the sign bit tells them apart. Zeros of both signs are
        // flipped, as plain negation would turn +0 into -0.
        Assert.True(float.IsPositive(negZero.flipX().X));
        Assert.True(float.IsPositive(Vector3.Zero.flipY().Y));
        Assert.True(float.IsPositive(negZero.flipZ().Z));
        // Averaging no vectors gives NaN in each component instead of throwing; NaN is unequal
        // even to itself, hence IsNaN.
        var avg = Array.Empty<Vector3>().Average();
        Assert.True(float.IsNaN(avg.X) && float.IsNaN(avg.Y) && float.IsNaN(avg.Z));
    }
}
