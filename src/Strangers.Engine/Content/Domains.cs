namespace Strangers.Engine.Content;

// The domain of an authored field, declared beside it; a scene or template file that sets the field
// to a value outside is a content error naming the file, the JSON path, the value and the domain.
// On a vector, a list or an array each number is checked. Beside these, every number a file gives
// is finite and at most ContentReader.MaxMagnitude across.

/// <summary>The value must be above 0 (a size, a radius, a mass).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PositiveAttribute : Attribute;

/// <summary>The value must be 0 or more (a count, a duration, a stiffness, a damping).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonNegativeAttribute : Attribute;

/// <summary>The value must lie from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WithinAttribute(double min, double max) : Attribute
{
    public double Min => min;
    public double Max => max;
}

/// <summary>
/// The lower bound of a pair: the value must not be above the field <paramref name="maxField"/> of the
/// same behaviour (minX ≤ maxX). Checked when a behaviour entry or an override sets either of the two,
/// the other taken from the same entry, else from the behaviour's own default (an override, which
/// changes a made behaviour, is checked only when it sets both).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAboveAttribute(string maxField) : Attribute
{
    public string MaxField => maxField;
}
