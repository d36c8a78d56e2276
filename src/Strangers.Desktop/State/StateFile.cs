using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Strangers.Desktop.State;

/// <summary>
/// A JSON snapshot of a run at its end:
/// <c>{ "scene": name, "time": seconds, "objects": [ { "path", "active", "position": [x,y,z], "rotation": [x,y,z,w] } ] }</c>.
/// Objects are listed depth first from the roots in scene order (objects that survive scene loads
/// included), paths from the scene root, each object's own active flag, positions and rotations in world space. Numbers are
/// written in the shortest form that reads back exactly, with the invariant culture, so equal runs
/// give byte-identical files; a number that is not finite is written as the string "NaN",
/// "Infinity" or "-Infinity".
/// </summary>
public static class StateFile
{
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static string Write(World world)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"scene\": ").Append(Str(world.Scenes.ActiveSceneName));
        sb.Append(",\n  \"time\": ").Append(Num(world.Time.TimeExact));
        sb.Append(",\n  \"objects\": [");
        bool first = true;
        foreach (var root in world.Roots) Append(sb, root, ref first);
        sb.Append(first ? "]\n}\n" : "\n  ]\n}\n");
        return sb.ToString();
    }

    public static void WriteTo(World world, string path) =>
        File.WriteAllText(path, Write(world), new UTF8Encoding(false));

    private static void Append(StringBuilder sb, SceneObject o, ref bool first)
    {
        if (o.IsDestroyed) return;
        var t = o.Transform;
        var p = t.Position;
        var q = t.Rotation;
        sb.Append(first ? "\n" : ",\n");
        first = false;
        sb.Append("    { \"path\": ").Append(Str(t.GetPath()));
        sb.Append(", \"active\": ").Append(o.ActiveSelf ? "true" : "false");
        sb.Append(", \"position\": [").Append(Num(p.X)).Append(", ").Append(Num(p.Y)).Append(", ").Append(Num(p.Z));
        sb.Append("], \"rotation\": [").Append(Num(q.X)).Append(", ").Append(Num(q.Y)).Append(", ").Append(Num(q.Z)).Append(", ").Append(Num(q.W));
        sb.Append("] }");
        foreach (var c in t.Children) Append(sb, c.Object, ref first);
    }

    private static string Str(string s) => "\"" + JsonEncodedText.Encode(s, Encoder).ToString() + "\"";

    private static string Num(double v) =>
        double.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "\"" + v.ToString(CultureInfo.InvariantCulture) + "\"";

    private static string Num(float v) =>
        float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "\"" + v.ToString(CultureInfo.InvariantCulture) + "\"";
}
