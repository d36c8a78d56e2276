namespace Strangers.Engine.Tests.Maths;

public class CurveTests
{
    [Theory]
    [InlineData(-5f, 2f)]   // before the first key: the first value
    [InlineData(1f, 2f)]
    [InlineData(2f, 4f)]    // half way along the straight line
    [InlineData(3f, 6f)]
    [InlineData(99f, 6f)]   // after the last key: the last value
    public void A_curve_holds_its_end_values_outside_its_keys(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(1f, 2f, 3f, 6f).Evaluate(t), 5);

    [Fact]
    public void Keys_are_sorted_flat_keys_ease_and_an_empty_curve_is_zero()
    {
        var c = new Curve(new CurveKey(1f, 10f), new CurveKey(0f, 0f));
        Assert.Equal(0f, c.Keys[0].Time);
        Assert.Equal(5f, c.Evaluate(0.5f), 5);
        Assert.True(c.Evaluate(0.25f) < 2.5f); // flat tangents ease in
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(7f, Curve.Constant(7f).Evaluate(-1f));
        Assert.Equal(7f, Curve.Constant(7f).Evaluate(100f));
        // Two keys at one time: a step.
        var step = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 0f), new CurveKey(1f, 5f), new CurveKey(2f, 5f));
        Assert.Equal(5f, step.Evaluate(1.5f), 5);
    }
}
