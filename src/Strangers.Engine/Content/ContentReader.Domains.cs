using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Strangers.Engine.Content;

// The domains fields declare beside themselves (Domains.cs), checked as each value is read.
internal sealed partial class ContentReader
{
    /// <summary>No number a file gives is larger than this across: a million metres, kilograms, newtons or seconds.</summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>Checks a value just read for <paramref name="field"/> against the domain declared on it.</summary>
    private void CheckDomain(FieldInfo field, ValueEntry value, string path)
    {
        if (value is ListValue list)
        {
            for (int i = 0; i < list.Items.Length; i++) CheckDomain(field, list.Items[i], $"{path}[{i}]");
            return;
        }
        if (value is not ConstantValue { Value: { } v }) return;
        var (test, expected) = Domain(field);
        if (test is null) return;
        switch (v)
        {
            case Vector2 a: Components(path, field, test, expected, a.X, a.Y); break;
            case Vector3 a: Components(path, field, test, expected, a.X, a.Y, a.Z); break;
            case Vector4 a: Components(path, field, test, expected, a.X, a.Y, a.Z, a.W); break;
            case float or double or int or long:
                double d = Convert.ToDouble(v, CultureInfo.InvariantCulture);
                if (!test(d)) throw Error(path, $"expected {expected} for {field.DeclaringType!.Name}.{field.Name}, found {Number(d)}");
                break;
        }
    }

    private void Components(string path, FieldInfo field, Func<double, bool> test, string expected, params float[] values)
    {
        for (int i = 0; i < values.Length; i++)
            if (!test(values[i]))
                throw Error($"{path}[{i}]", $"expected {expected} for each number of {field.DeclaringType!.Name}.{field.Name}, found {Number(values[i])}");
    }

    private static (Func<double, bool>? Test, string Expected) Domain(FieldInfo field)
    {
        if (field.GetCustomAttribute<PositiveAttribute>() is not null) return (d => d > 0, "a number above 0");
        if (field.GetCustomAttribute<NonNegativeAttribute>() is not null) return (d => d >= 0, "a number from 0 up");
        if (field.GetCustomAttribute<WithinAttribute>() is { } w)
            return (d => d >= w.Min && d <= w.Max, $"a number from {Number(w.Min)} to {Number(w.Max)}");
        return (null, "");
    }

    /// <summary>
    /// Checks the pairs (<see cref="NotAboveAttribute"/>) among the values of one entry; the half an
    /// entry does not set is the behaviour's default when <paramref name="fromDefaults"/>, else the
    /// pair is left alone.
    /// </summary>
    private void CheckPairs(Type type, List<FieldEntry> values, string path, bool fromDefaults)
    {
        foreach (var f in values)
            CheckPair(type, values, path, fromDefaults, f.Field);
        // A given upper bound is checked against a default lower one too.
        if (!fromDefaults) return;
        foreach (var low in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (low.GetCustomAttribute<NotAboveAttribute>() is { } pair && values.Exists(v => v.Field.Name == pair.MaxField) && !values.Exists(v => v.Field == low))
                CheckPair(type, values, path, fromDefaults, low);
    }

    private void CheckPair(Type type, List<FieldEntry> values, string path, bool fromDefaults, FieldInfo low)
    {
        if (low.GetCustomAttribute<NotAboveAttribute>() is not { } pair) return;
        var high = type.GetField(pair.MaxField, BindingFlags.Public | BindingFlags.Instance);
        if (high is null) return;
        var lowEntry = values.Find(v => v.Field == low);
        var highEntry = values.Find(v => v.Field == high);
        if (!fromDefaults && (lowEntry is null || highEntry is null)) return;
        double? a = Given(lowEntry) ?? Default(type, low);
        double? b = Given(highEntry) ?? Default(type, high);
        if (a is not { } x || b is not { } y || x <= y) return;
        string where = lowEntry is not null ? Member(path, low.Name) : Member(path, high.Name);
        throw Error(where, $"expected {type.Name}.{low.Name} ({Number(x)}) not above {type.Name}.{high.Name} ({Number(y)})");
    }

    private static double? Given(FieldEntry? e) =>
        e?.Value is ConstantValue { Value: float or double or int or long } c ? Convert.ToDouble(c.Value, CultureInfo.InvariantCulture) : null;

    private double? Default(Type type, FieldInfo field) =>
        field.GetValue(loader.Types.Default(type)) is { } v and (float or double or int or long) ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : null;

    private static string Number(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
