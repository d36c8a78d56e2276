using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Strangers.Game.Tests.Content;

/// <summary>
/// The loader cannot be surprised: every shipped scene and template, mutated (values, types, removed,
/// renamed and repeated keys, bytes), either loads or is a content error naming the file and a JSON
/// path, on one line; never another exception. The seed is fixed and the number of cases bounded, so
/// CI runs the same cases every time; CsCheck shrinks a failing case to its smallest form.
/// </summary>
public sealed class LoaderPropertyTests : IDisposable
{
    private const string Seed = "0N0XIzNsQ0O2";
    private const int Cases = 600;

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly double[] OddNumbers = [0, -1, -40, 1e7, 3e38, -3e38, 1e-40, 0.5, 2147483648, 1e308, 7];
    private static readonly string[] OddValues = ["null", "true", "\"x\"", "[]", "{}", "3", "[1, 2, 3]", "\"#zz\"", "[0, 0]", "\"../Player\""];

    private readonly string root = Directory.CreateTempSubdirectory("strangers-mutants-").FullName;
    private readonly List<(string Folder, string Name, string Text)> files = new();
    private int loaded, refused;

    public LoaderPropertyTests()
    {
        string shipped = ContentFolder.FindOrThrow();
        foreach (string folder in new[] { "scenes", "templates" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (string f in Directory.EnumerateFiles(Path.Combine(shipped, folder), "*.json").Order(StringComparer.Ordinal))
            {
                string text = File.ReadAllText(f);
                File.WriteAllText(Path.Combine(root, folder, Path.GetFileName(f)), text);
                files.Add((folder, Path.GetFileNameWithoutExtension(f), text));
            }
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>One mutation: which file, which kind, where in it and with what (picked by index, so CsCheck can shrink them).</summary>
    private readonly record struct Mutation(int File, int Kind, int Where, int What);

    [Fact]
    public void Mutated_shipped_files_load_or_name_file_and_path()
    {
        var gen = Gen.Select(Gen.Int[0, files.Count - 1], Gen.Int[0, 5], Gen.Int[0, 1 << 20], Gen.Int[0, 255], (f, k, w, x) => new Mutation(f, k, w, x));
        gen.Sample(Check, seed: Seed, iter: Cases, threads: 1);
        // Both outcomes happen: the mutations reach the checks, and not every change is an error.
        Assert.True(loaded > Cases / 20 && refused > Cases / 4, $"{loaded} loaded, {refused} refused");
    }

    private void Check(Mutation m)
    {
        var (folder, name, original) = files[m.File];
        string path = Path.Combine(root, folder, name + ".json");
        byte[] mutant = Mutate(original, m);
        File.WriteAllBytes(path, mutant);
        try
        {
            var loader = new SceneFiles(root, typeof(GameManager).Assembly);
            try
            {
                if (folder == "scenes") loader.Check(name);
                else loader.LoadTemplate(name);
                loaded++;
            }
            catch (ContentException e)
            {
                refused++;
                string message = e.Message;
                bool named = (message.StartsWith("scenes/", StringComparison.Ordinal) || message.StartsWith("templates/", StringComparison.Ordinal))
                             && message.Contains(".json: $", StringComparison.Ordinal);
                if (!named || message.Contains('\n'))
                    throw new Xunit.Sdk.XunitException($"{folder}/{name}.json {m}: the error names no file and path: {message}");
            }
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            throw new Xunit.Sdk.XunitException($"{folder}/{name}.json {m}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            File.WriteAllText(path, original);
        }
    }

    private static byte[] Mutate(string text, Mutation m)
    {
        if (m.Kind == 5) return MutateBytes(Encoding.UTF8.GetBytes(text), m);
        var tree = JsonNode.Parse(text, documentOptions: Lenient)!;
        var nodes = new List<JsonNode>();
        Collect(tree, nodes);
        if (nodes.Count == 0) return Encoding.UTF8.GetBytes(text);
        var node = nodes[m.Where % nodes.Count];
        switch (m.Kind)
        {
            case 0: // an odd number where a number was (or anywhere)
                Replace(node, JsonValue.Create(OddNumbers[m.What % OddNumbers.Length]));
                break;
            case 1: // another type of value
                Replace(node, JsonNode.Parse(OddValues[m.What % OddValues.Length]));
                break;
            case 2: // a key or an element removed
                if (node.Parent is JsonObject o) o.Remove(node.GetPropertyName());
                else if (node.Parent is JsonArray a) a.Remove(node);
                break;
            case 3: // a key renamed to a near miss
                if (node.Parent is JsonObject ro)
                {
                    string key = node.GetPropertyName();
                    ro.Remove(key);
                    ro[key + (char)('a' + m.What % 26)] = node;
                }
                break;
            case 4: // a key given twice: written by hand, since a JSON tree cannot hold it
                if (node.Parent is JsonObject d)
                {
                    string key = node.GetPropertyName();
                    string inner = d.ToJsonString();
                    string twice = "{" + JsonSerializer.Serialize(key) + ":" + node.ToJsonString() + (inner.Length > 2 ? "," : "") + inner[1..];
                    var marker = JsonValue.Create("\u0001twice\u0001");
                    Replace(d, marker);
                    return Encoding.UTF8.GetBytes(tree.ToJsonString().Replace(marker.ToJsonString(), twice));
                }
                break;
        }
        return Encoding.UTF8.GetBytes(tree.ToJsonString());
    }

    private static byte[] MutateBytes(byte[] bytes, Mutation m)
    {
        int at = m.Where % Math.Max(1, bytes.Length);
        var list = new List<byte>(bytes);
        switch (m.What % 4)
        {
            case 0: list[at] = 0xFF; break;              // not UTF-8
            case 1: list.RemoveAt(at); break;            // a byte lost
            case 2: list.Insert(at, (byte)"{}[],:\"0-e\\"[m.What % 12]); break;
            default: list.RemoveRange(at, list.Count - at); break; // cut short
        }
        return list.ToArray();
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        if (node.Parent is not null) into.Add(node);
        if (node is JsonObject o) foreach (var p in o) { if (p.Value is not null) Collect(p.Value, into); }
        else if (node is JsonArray a) foreach (var e in a) { if (e is not null) Collect(e, into); }
    }

    private static void Replace(JsonNode node, JsonNode? with)
    {
        if (node.Parent is JsonObject o) o[node.GetPropertyName()] = with;
        else if (node.Parent is JsonArray a) a[a.IndexOf(node)] = with;
    }
}
