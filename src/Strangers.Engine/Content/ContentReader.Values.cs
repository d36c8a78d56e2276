/*
 * Turns the JSON value of a field into an entry, choosing the reader by the field's .NET type.
 * ReadValue is the way in, and ReadList comes back to it for every element, so lists can nest. The
 * readers check the JSON kind before they convert, and a mismatch throws Error with a path that
 * grows by member or index on the way down. Plain values are finished at once, but object
 * references and event calls are also put on the shared references and events lists, which
 * CheckPaths must go through after the last value is read.
 */
using System.Numerics;
using System.Text.Json;

namespace Strangers.Engine.Content;

// Field values by the field's type.
internal sealed partial class ContentReader
{
    /// <summary>
    /// The tests compare exact types, apart from enums, behaviours, arrays and lists, which match a
    /// whole family. A type that matches none of them ends in the error on the last line, so a new
    /// field type needs its own case here.
    /// </summary>
    private ValueEntry ReadValue(JsonElement e, Type type, string path)
    {
        if (type == typeof(float)) return new ConstantValue(ReadFloat(e, path));
        if (type == typeof(double)) return new ConstantValue(ReadDouble(e, path));
        // ReadWhole checks the int range first, so the cast cannot wrap: 3000000000 is an error,
        // not a negative number.
        if (type == typeof(int)) return new ConstantValue((int)ReadWhole(e, path, int.MinValue, int.MaxValue));
        if (type == typeof(long)) return new ConstantValue(ReadWhole(e, path, long.MinValue, long.MaxValue));
        if (type == typeof(bool)) return new ConstantValue(ReadBool(e, path));
        if (type == typeof(string)) return new ConstantValue(ReadString(e, path));
        if (type.IsEnum) return new ConstantValue(ReadEnum(e, type, path));
        if (type == typeof(Vector2)) { var v = ReadNumbers(e, path, "[x, y]", 2); return new ConstantValue(new Vector2(v[0], v[1])); }
        if (type == typeof(Vector3)) return new ConstantValue(ReadVector3(e, path));
        if (type == typeof(Vector4)) { var v = ReadNumbers(e, path, "[x, y, z, w]", 4); return new ConstantValue(new Vector4(v[0], v[1], v[2], v[3])); }
        // Rotations are written as three angles in degrees, not as the four quaternion components.
        if (type == typeof(Quaternion)) return new ConstantValue(EulerAngles.ToRotation(ReadVector3(e, path, "Euler angles in degrees [x, y, z]")));
        if (type == typeof(Color)) return new ConstantValue(ReadColor(e, path));
        if (type == typeof(Rect)) { var v = ReadNumbers(e, path, "[x, y, width, height]", 4); return new ConstantValue(new Rect(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Curve)) return new ConstantValue(ReadCurve(e, path));
        if (type == typeof(Template)) return new ConstantValue(ReadTemplateName(e, path));
        if (type == typeof(SceneEvent)) return ReadEvent(e, path);
        // IsAssignableFrom lets in Behaviour itself and every class derived from it.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(type)) return ReadReference(e, type, path);
        // IsSZArray is true only for one-dimensional, zero-based arrays, so a field of type int[,]
        // falls through to the error below.
        if (type.IsSZArray) return ReadList(e, type, type.GetElementType()!, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type, type.GetGenericArguments()[0], path);
        throw Error(path, $"a field a file can set; this one is of type {TypeName(type)}, which scene files do not hold");
    }

    /// <summary>
    /// Takes both the list type and its element type, because the entry keeps the two for arrays
    /// and List&lt;&gt; alike. An empty array gives an empty list; null is refused, though elements
    /// may be null where their own type allows it.
    /// </summary>
    private ValueEntry ReadList(JsonElement e, Type type, Type element, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array of {TypeName(element)}, found {Describe(e)}");
        var items = new ValueEntry[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items[i] = ReadValue(item, element, $"{path}[{i}]");
            i++;
        }
        return new ListValue(type, element, items);
    }

    /// <summary>
    /// Only records the path. The object it names may stand further down in the file, so looking it
    /// up here would refuse valid forward references; CheckPaths does it later.
    /// </summary>
    private ValueEntry ReadReference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return new ConstantValue(null);
        // This wording is used only in the error message.
        string what = type == typeof(SceneObject) ? "an object" : type == typeof(Transform) ? "an object (for its transform)" : $"an object with a {type.Name}";
        if (e.ValueKind != JsonValueKind.String) throw Error(path, $"expected the path of {what} or null, found {Describe(e)}");
        var r = new ReferenceValue(e.GetString()!, type, path);
        references.Add(r);
        return r;
    }

    /// <summary>
    /// Null and an empty array both give an event without calls.
    /// </summary>
    private ValueEntry ReadEvent(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return new EventValue([]);
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected a list of {{ \"target\": path, \"method\": name }}, found {Describe(e)}");
        var calls = new List<EventCall>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string where = $"{path}[{i++}]";
            // Keys refuses unknown and repeated keys but not missing ones, hence the two checks
            // that follow.
            var keys = Keys(item, where, "{ \"target\": path, \"method\": name }", EventKeys);
            if (!keys.TryGetValue("target", out var target)) throw Error(where, "a \"target\" path");
            if (!keys.TryGetValue("method", out var method)) throw Error(where, "a \"method\" name");
            var call = new EventCall(ReadString(target, Member(where, "target")), ReadString(method, Member(where, "method")), where);
            // The same EventCall object goes into both lists. CheckPaths later sets On and Info on
            // it through the events list, and the EventValue sees the result; adding a copy here
            // would lose it.
            events.Add(call);
            calls.Add(call);
        }
        return new EventValue(calls.ToArray());
    }

    /// <summary>
    /// Null is allowed and means no template. A name goes to the loader's NameTemplate, whereas an
    /// object's "template" key goes to IncludeTemplate.
    /// </summary>
    private FileTemplate? ReadTemplateName(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        return loader.NameTemplate(ReadString(e, path), this, path);
    }

    /// <summary>
    /// Keys may stand in any order, since Curve sorts them by time. An empty list is accepted and
    /// gives a curve that is 0 everywhere.
    /// </summary>
    private Curve ReadCurve(JsonElement e, string path)
    {
        const string expected = "a curve: a list of keys [time, value] or [time, value, inTangent, outTangent]";
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected {expected}, found {Describe(e)}");
        var keys = new List<CurveKey>();
        int i = 0;
        foreach (var k in e.EnumerateArray())
        {
            string where = $"{path}[{i++}]";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
                throw Error(where, $"expected a key [time, value] or [time, value, inTangent, outTangent], found {Describe(k)}");
            // The length is already known to be 2 or 4, so passing it as the count means
            // ReadNumbers can fail only on an element that is not a valid number.
            var v = ReadNumbers(k, where, "[time, value]", k.GetArrayLength());
            // A two-number key has flat tangents, so the curve eases between keys instead of
            // running straight: [[0, 0], [1, 10]] gives 1.5625 at time 0.25, not 2.5.
            keys.Add(v.Length == 2 ? new CurveKey(v[0], v[1]) : new CurveKey(v[0], v[1], v[2], v[3]));
        }
        return new Curve(keys.ToArray());
    }

    /// <summary>
    /// A string is read as hex and an array as components. With three components the colour is
    /// opaque: [1, 0.5, 0] gets alpha 1.
    /// </summary>
    private Color ReadColor(JsonElement e, string path)
    {
        const string expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a] from 0 to 1";
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw Error(path, $"expected {expected}, found {Describe(e)}");
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4)) throw Error(path, $"expected {expected}, found {Describe(e)}");
        var v = ReadNumbers(e, path, "[r, g, b, a]", e.GetArrayLength());
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private object ReadEnum(JsonElement e, Type type, string path)
    {
        var names = Enum.GetNames(type);
        string expected = $"one of {string.Join(", ", names)}";
        if (e.ValueKind != JsonValueKind.String) throw Error(path, $"expected {expected}, found {Describe(e)}");
        string s = e.GetString()!;
        // The exact, case-sensitive match must come before Enum.Parse, which would also take
        // numbers such as "3" and comma-separated names.
        if (System.Array.IndexOf(names, s) < 0) throw Error(path, $"expected {expected}, found \"{Shorten(s)}\"{NearestName.Hint(s, names)}");
        return Enum.Parse(type, s);
    }

    private Vector3 ReadVector3(JsonElement e, string path, string expected = "[x, y, z]")
    {
        var v = ReadNumbers(e, path, expected, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Returns exactly count floats, so callers can index the result without checking its length. A
    /// bad element is reported under its own index, such as "$.root.scale[1]".
    /// </summary>
    private float[] ReadNumbers(JsonElement e, string path, string expected, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Error(path, $"expected {count} numbers {expected}, found {Describe(e)}");
        var v = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            v[i] = ReadFloat(x, $"{path}[{i}]");
            i++;
        }
        return v;
    }

    /// <summary>
    /// The range is checked on the double, before narrowing, so the cast costs precision only.
    /// </summary>
    private float ReadFloat(JsonElement e, string path) => (float)ReadDouble(e, path);

    /// <summary>A number, finite and at most <see cref="MaxMagnitude"/> across (so it fits a float and no product of two overflows one).</summary>
    private double ReadDouble(JsonElement e, string path)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. A literal
        // too large for a double, such as 1e999, can come back as infinity, which IsFinite turns
        // away.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Error(path, $"expected a number, found {Describe(e)}");
        if (Math.Abs(d) > MaxMagnitude)
            throw Error(path, $"expected a number from -{MaxMagnitude:0e0} to {MaxMagnitude:0e0}, found {Describe(e)}");
        return d;
    }

    /// <summary>
    /// Both bounds are inclusive.
    /// </summary>
    private long ReadWhole(JsonElement e, string path, long min, long max)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Reads plain integers exactly over the full long range, which going through a double
            // would not do.
            if (e.TryGetInt64(out long l) && l >= min && l <= max) return l;
            // Accepts whole numbers written another way, such as 3.0 or 1e3, and refuses 2.5. The
            // 9e15 limit stays below 2^53 (about 9.007e15), up to which a double holds every whole
            // number exactly.
            if (e.TryGetDouble(out double d) && Math.Floor(d) == d && Math.Abs(d) < 9e15 && d >= min && d <= max) return (long)d;
        }
        throw Error(path, $"expected a whole number from {min} to {max}, found {Describe(e)}");
    }

    private bool ReadBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(path, $"expected true or false, found {Describe(e)}"),
    };

    /// <summary>
    /// An empty string passes, but null does not, so a string field cannot be set to null.
    /// </summary>
    private string ReadString(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(path, $"expected a string, found {Describe(e)}");

    /// <summary>
    /// Reflection names List&lt;int&gt; "List`1"; cutting at the backtick and adding the arguments
    /// gives "List&lt;Int32&gt;", and the recursion handles nested generics.
    /// </summary>
    private static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>" : t.Name;
}
