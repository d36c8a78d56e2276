/*
 * Loads a scene or template from disk and turns its JSON into entries, stopping at the first
 * problem. ReadScene and ReadTemplate each make a reader for one file, parse it, check the
 * top-level keys and let ReadObject descend through behaviours, children and overrides. On the way
 * the reader gathers references and event calls in two lists. CheckPaths must run last, once the
 * roots are stored, because a path may name an object that is read later. Override paths are the
 * exception: they are followed at once, inside the template instance they belong to.
 */
using System.Text.Json;

namespace Strangers.Engine.Content;

/// <summary>
/// Reads one scene or template file into checked entries. Every problem is a
/// <see cref="ContentException"/> naming the file (relative to the content root), the JSON path and
/// what was expected. Paths inside the file are checked once the whole file has been read.
/// </summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// Files are edited by hand, so comments and trailing commas are let through, though strict
    /// JSON has neither.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// These arrays are the complete sets of keys allowed at each level. Keys refuses anything else
    /// and lists them in its message, so a new key must be added here as well as read below.
    /// </summary>
    private static readonly string[] SceneKeys = ["scene", "objects"];
    private static readonly string[] TemplateKeys = ["template", "root"];
    private static readonly string[] ObjectKeys = ["name", "active", "position", "rotation", "scale", "template", "behaviours", "children", "overrides"];
    private static readonly string[] OverrideKeys = ["path", "behaviour", "values", "active", "position"];
    private static readonly string[] EventKeys = ["target", "method"];

    private readonly SceneFiles loader;
    /// <summary>
    /// Filled by ReadReference while values are read, including those inside overrides, and gone
    /// through once by CheckPaths.
    /// </summary>
    private readonly List<ReferenceValue> references = new();
    /// <summary>
    /// Holds the same EventCall objects as the entries, so what CheckPaths writes to them reaches
    /// the entries.
    /// </summary>
    private readonly List<EventCall> events = new();
    /// <summary>
    /// Decides where paths start: at the template's root, or at the list of scene roots.
    /// </summary>
    private readonly bool isTemplate;
    /// <summary>
    /// Filled by ReadScene and then handed to the SceneEntry as the same list, so it must not be
    /// changed afterwards.
    /// </summary>
    private List<ObjectEntry> sceneRoots = new();
    /// <summary>
    /// Null until the whole root object has been read, so Resolve gives no useful answer for a
    /// template before then.
    /// </summary>
    private ObjectEntry? templateRoot;

    private ContentReader(SceneFiles loader, string file, bool isTemplate)
    {
        this.loader = loader;
        File = file;
        this.isTemplate = isTemplate;
    }

    /// <summary>The file, relative to the content root ("scenes/Sandbox.json").</summary>
    public string File { get; }

    /// <summary>The error at a path; control characters from the file (a key with a line break) are shown escaped, so the message stays one line.</summary>
    public ContentException Error(string path, string message) => new(OneLine($"{File}: {path}: {message}"));

    private static string OneLine(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var sb = new System.Text.StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (!char.IsControl(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append($"\\u{(int)c:x4}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The declared name must equal the requested one, compared case-sensitively. "objects" may be
    /// missing, which gives an empty scene.
    /// </summary>
    public static SceneEntry ReadScene(SceneFiles loader, string name, string file)
    {
        var reader = new ContentReader(loader, file, isTemplate: false);
        // The document is disposed on return, after which its elements can no longer be read.
        // Entries must therefore hold converted values and never a JsonElement.
        using var doc = reader.Parse();
        var keys = reader.Keys(doc.RootElement, "$", "a scene: { \"scene\": name, \"objects\": [...] }", SceneKeys);
        string declared = keys.TryGetValue("scene", out var s) ? reader.ReadString(s, "$.scene") : throw reader.Error("$", "a \"scene\" key with the scene's name");
        if (declared != name) throw reader.Error("$.scene", $"expected \"{name}\" (the file's name), found \"{declared}\"");
        if (keys.TryGetValue("objects", out var objects))
        {
            int i = 0;
            foreach (var o in reader.Array(objects, "$.objects", "an array of objects"))
                reader.sceneRoots.Add(reader.ReadObject(o, $"$.objects[{i++}]"));
        }
        // Needs every root in sceneRoots, since a reference in the first object may point into the
        // last.
        reader.CheckPaths();
        return new SceneEntry(name, reader.sceneRoots);
    }

    /// <summary>
    /// Works like ReadScene, except that "root" is required and holds a single object, not an
    /// array.
    /// </summary>
    public static ObjectEntry ReadTemplate(SceneFiles loader, FileTemplate template)
    {
        var reader = new ContentReader(loader, template.File, isTemplate: true);
        using var doc = reader.Parse();
        var keys = reader.Keys(doc.RootElement, "$", "a template: { \"template\": name, \"root\": { one object } }", TemplateKeys);
        string declared = keys.TryGetValue("template", out var t) ? reader.ReadString(t, "$.template") : throw reader.Error("$", "a \"template\" key with the template's name");
        if (declared != template.Name) throw reader.Error("$.template", $"expected \"{template.Name}\" (the file's name), found \"{declared}\"");
        if (!keys.TryGetValue("root", out var root)) throw reader.Error("$", "a \"root\" key holding the template's one root object");
        // Must be stored before CheckPaths, which resolves "." and every other path from this
        // field.
        reader.templateRoot = reader.ReadObject(root, "$.root");
        reader.CheckPaths();
        return reader.templateRoot;
    }

    // ---- the file ---------------------------------------------------------------------------------

    private JsonDocument Parse()
    {
        byte[] bytes;
        try
        {
            // File is this class's own property here, so the framework's class needs its full
            // name.
            bytes = System.IO.File.ReadAllBytes(Path.Combine(loader.ContentRoot, File));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures become a ContentException; other exceptions pass
            // through unchanged.
            throw Error("$", $"the file cannot be read ({e.Message})");
        }
        var utf8 = bytes.AsMemory();
        // The JSON parser does not accept a byte order mark, so its three bytes are cut off. Line
        // and column numbers are counted from what remains.
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        // Checked before parsing, because a bad byte inside a string may get past the parser and
        // fail only when the string is read, with an exception that names neither file nor path.
        if (!System.Text.Unicode.Utf8.IsValid(utf8.Span)) throw InvalidUtf8(utf8.Span);
        try
        {
            return JsonDocument.Parse(utf8, JsonOptions);
        }
        catch (JsonException e)
        {
            string what = e.Message;
            int cut = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) what = what[..cut];
            string at = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw Error(JsonSyntax.PathAtError(utf8.Span), $"expected valid JSON; it breaks{at}: {what}");
        }
    }

    /// <summary>Where the text stops being UTF-8, as the JSON path of the value being read there and its line and column.</summary>
    private ContentException InvalidUtf8(ReadOnlySpan<byte> utf8)
    {
        // Steps over whole characters until one fails to decode. The caller has already found the
        // text invalid, so this stops before the end and utf8[at] below is in range.
        int at = 0;
        while (at < utf8.Length && System.Text.Rune.DecodeFromUtf8(utf8[at..], out _, out int n) == System.Buffers.OperationStatus.Done) at += n;
        var before = utf8[..at];
        int line = before.Count((byte)'\n') + 1;
        // The column is counted in bytes from 1. With the last line break at 6 and the bad byte at
        // 10 it is 10 - 7 + 1 = 4. On the first line LastIndexOf gives -1, which makes it at + 1.
        int column = at - (before.LastIndexOf((byte)'\n') + 1) + 1;
        // The text up to the bad byte, its string closed, names the value the byte is in.
        byte[] closed = [.. before, (byte)'"'];
        return Error(JsonSyntax.PathAtError(closed), $"expected text in UTF-8; byte 0x{utf8[at]:X2} at line {line}, column {column} is not");
    }

    // ---- objects ------------------------------------------------------------------------------------

    private ObjectEntry ReadObject(JsonElement e, string path)
    {
        // Collecting the keys first lets the steps below run in a fixed order, whatever order the
        // file uses.
        var keys = Keys(e, path, "an object: { \"name\": ..., \"behaviours\": [...], ... }", ObjectKeys);
        if (!keys.TryGetValue("name", out var n)) throw Error(path, "an object needs a \"name\"");
        string name = ReadString(n, Member(path, "name"));
        // Walk splits paths at '/' and refuses empty parts, so no path could reach an object with
        // such a name.
        if (name.Length == 0 || name.Contains('/')) throw Error(Member(path, "name"), "a non-empty object name without '/'");
        var entry = new ObjectEntry { Name = name };

        // A missing key leaves the value that ObjectEntry starts with.
        if (keys.TryGetValue("active", out var active)) entry.Active = ReadBool(active, Member(path, "active"));
        if (keys.TryGetValue("position", out var position)) entry.Position = ReadVector3(position, Member(path, "position"));
        if (keys.TryGetValue("rotation", out var rotation)) entry.Rotation = EulerAngles.ToRotation(ReadVector3(rotation, Member(path, "rotation")));
        if (keys.TryGetValue("scale", out var scale)) entry.Scale = ReadVector3(scale, Member(path, "scale"));
        if (keys.TryGetValue("template", out var template))
        {
            string where = Member(path, "template");
            // Must happen before the overrides are read, because they are looked up inside the
            // included template.
            entry.Template = loader.IncludeTemplate(ReadString(template, where), this, where);
        }
        if (keys.TryGetValue("behaviours", out var behaviours))
        {
            int i = 0;
            foreach (var b in Array(behaviours, Member(path, "behaviours"), "an array of behaviours"))
                entry.Behaviours.Add(ReadBehaviour(b, $"{Member(path, "behaviours")}[{i++}]"));
        }
        if (keys.TryGetValue("children", out var children))
        {
            int i = 0;
            foreach (var c in Array(children, Member(path, "children"), "an array of objects"))
                entry.Children.Add(ReadObject(c, $"{Member(path, "children")}[{i++}]"));
        }
        // Read last: ReadOverride searches this entry for its target object and behaviour, so the
        // template, behaviours and children must already be in place.
        if (keys.TryGetValue("overrides", out var overrides))
        {
            string where = Member(path, "overrides");
            if (entry.Template is null) throw Error(where, "overrides only on a template instance (an object with a \"template\")");
            int i = 0;
            foreach (var o in Array(overrides, where, "an array of overrides"))
                entry.Overrides.Add(ReadOverride(entry, o, $"{where}[{i++}]"));
        }
        return entry;
    }

    /// <summary>
    /// "type" is fetched first, wherever it stands, because it decides which fields the other keys
    /// may name.
    /// </summary>
    private BehaviourEntry ReadBehaviour(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected a behaviour: {{ \"type\": name, fields... }}, found {Describe(e)}");
        // With a repeated key TryGetProperty returns the last one; ReadFields then reports the
        // repetition.
        if (!e.TryGetProperty("type", out var t)) throw Error(path, "a behaviour needs a \"type\"");
        var type = BehaviourType(ReadString(t, Member(path, "type")), Member(path, "type"));
        var values = ReadFields(type, e, path, skip: "type");
        // Runs after all fields are read, since it looks at the values together and not one at a
        // time.
        CheckPairs(type, values, path, fromDefaults: true);
        return new BehaviourEntry(type, values);
    }

    /// <summary>
    /// A name can be found and still clash with another. That is an error too, so no type is picked
    /// silently.
    /// </summary>
    private Type BehaviourType(string name, string path)
    {
        if (loader.Types.TryGet(name, out var type, out string? clash))
            return clash is null ? type : throw Error(path, $"the behaviour type \"{name}\" is ambiguous: {clash}");
        throw Error(path, $"unknown behaviour type \"{name}\"{NearestName.Hint(name, loader.Types.Names)}; expected one of the game's or the engine's behaviours");
    }

    /// <summary>
    /// Reads each key as a field of the type and keeps the file's order. Overrides pass null for
    /// skip, so there a key "type" counts as a field name like any other.
    /// </summary>
    private List<FieldEntry> ReadFields(Type type, JsonElement e, string path, string? skip)
    {
        var values = new List<FieldEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string where = Member(path, p.Name);
            // Tested before the skip, so that a second "type" is caught as well.
            if (!seen.Add(p.Name)) throw Error(where, "each key once; this one is repeated");
            if (p.Name == skip) continue;
            var field = BehaviourTypes.Field(type, p.Name)
                ?? throw Error(where, $"{type.Name} has no field \"{p.Name}\"{NearestName.Hint(p.Name, BehaviourTypes.FieldNames(type))}; expected one of its public fields");
            var value = ReadValue(p.Value, field.FieldType, where);
            CheckDomain(field, value, where);
            values.Add(new FieldEntry(field, value));
        }
        return values;
    }

    /// <summary>
    /// Checks the target and behaviour against the instance now, so a wrong override is reported
    /// where it is written. The entry keeps the target as a path, not as the object found.
    /// </summary>
    private OverrideEntry ReadOverride(ObjectEntry instance, JsonElement e, string path)
    {
        var keys = Keys(e, path, "an override: { \"path\": ..., \"behaviour\": ..., \"values\": {...}, \"active\": ..., \"position\": [x, y, z] }", OverrideKeys);
        // A missing path gives "", which like "." means the instance itself. Other paths start at
        // its children: "Door/Handle" is the child Handle of its child Door, without the
        // instance's own name.
        string target = keys.TryGetValue("path", out var p) ? ReadString(p, Member(path, "path")) : "";
        var entry = target is "" or "." ? instance : Walk(instance, null, target, out string problem)
            ?? throw Error(Member(path, "path"), $"{problem} in the instance of template \"{instance.Template!.Name}\"");
        // Null means the override leaves this alone, which is different from setting it to false.
        bool? active = keys.TryGetValue("active", out var a) ? ReadBool(a, Member(path, "active")) : null;
        System.Numerics.Vector3? position = keys.TryGetValue("position", out var at) ? ReadVector3(at, Member(path, "position")) : null;
        Type? behaviour = null;
        var values = new List<FieldEntry>();
        if (keys.TryGetValue("behaviour", out var b))
        {
            string where = Member(path, "behaviour");
            behaviour = BehaviourType(ReadString(b, where), where);
            var present = new List<Type>();
            entry.BehaviourTypes(present);
            // Naming a base class is enough when the object has a behaviour derived from it, but
            // the values can then set only fields known for the named type.
            if (!present.Exists(behaviour.IsAssignableFrom))
                throw Error(where, $"\"{(target is "" ? entry.Name : target)}\" has no {behaviour.Name}; it has {TypeList(present)}");
        }
        if (keys.TryGetValue("values", out var v))
        {
            string where = Member(path, "values");
            // Without a behaviour there is no type to look the fields up in. The reverse, a
            // behaviour without values, is accepted and gives an empty list.
            if (behaviour is null) throw Error(where, "\"values\" need a \"behaviour\" naming whose fields they set");
            if (v.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object of field values, found {Describe(v)}");
            values = ReadFields(behaviour, v, where, skip: null);
            CheckPairs(behaviour, values, where, fromDefaults: false);
        }
        return new OverrideEntry(target, active, position, behaviour, values);
    }

    // ---- paths ---------------------------------------------------------------------------------------

    /// <summary>Checks every reference and event of the file against the objects the file makes.</summary>
    private void CheckPaths()
    {
        // One list serves every lookup. It is cleared before each use so that one object's
        // behaviours are not taken for another's.
        var types = new List<Type>();
        foreach (var r in references)
        {
            var o = Resolve(r.Path, out string problem) ?? throw Error(r.Where, problem);
            // For these two types it is enough that the object exists; no behaviour is needed.
            if (r.Wanted == typeof(SceneObject) || r.Wanted == typeof(Transform)) continue;
            types.Clear();
            o.BehaviourTypes(types);
            if (!types.Exists(r.Wanted.IsAssignableFrom))
                throw Error(r.Where, $"expected an object with a {r.Wanted.Name}; {Shown(r.Path)} has {TypeList(types)}");
        }
        foreach (var c in events)
        {
            var o = Resolve(c.Target, out string problem) ?? throw Error(Member(c.Where, "target"), problem);
            types.Clear();
            o.BehaviourTypes(types);
            // The first behaviour that has the method wins, so when two of them share a method
            // name their order decides which one is called.
            foreach (var t in types)
            {
                if (BehaviourTypes.Method(t, c.Method) is not { } m) continue;
                c.On = t;
                c.Info = m;
                break;
            }
            // Still null only when no behaviour had the method. Distinct is needed below because
            // several behaviours may offer the same name.
            if (c.Info is null)
            {
                var names = types.SelectMany(BehaviourTypes.Methods).Select(m => m.Name).Distinct();
                throw Error(Member(c.Where, "method"),
                    $"no behaviour on {Shown(c.Target)} has a public method {c.Method}() without parameters{NearestName.Hint(c.Method, names)}; it has {TypeList(types)}");
            }
        }
    }

    private static string Shown(string path) => path == "." ? "the template's root \".\"" : $"\"{path}\"";

    /// <summary>
    /// Returns null and sets problem when nothing is found; the caller adds the place. In a
    /// template "Body/Arm" starts at the root's children, while in a scene the first part is the
    /// name of a root object.
    /// </summary>
    private ObjectEntry? Resolve(string path, out string problem)
    {
        problem = "";
        if (isTemplate)
            return path == "." ? templateRoot : Walk(templateRoot, null, path, out problem);
        if (path == ".")
        {
            problem = "\".\" is a template's root; a scene file's paths start at one of its root objects";
            return null;
        }
        return Walk(null, sceneRoots, path, out problem);
    }

    /// <summary>Follows a slash path from <paramref name="start"/>'s children, or from the scene's roots.</summary>
    private static ObjectEntry? Walk(ObjectEntry? start, List<ObjectEntry>? roots, string path, out string problem)
    {
        problem = "";
        var parts = path.Split('/');
        // Catches an empty path as well as "/A", "A//B" and "A/", since each of them splits into
        // at least one empty part.
        if (System.Array.Exists(parts, p => p.Length == 0))
        {
            problem = $"expected a path of object names joined by '/', found \"{path}\"";
            return null;
        }
        ObjectEntry? current = start;
        for (int i = 0; i < parts.Length; i++)
        {
            ObjectEntry? next = null;
            IEnumerable<string> names;
            // Can be true only for the first part, and only when no start was given, so a caller
            // that passes null for start must pass roots.
            if (current is null)
            {
                next = roots!.Find(r => r.Name == parts[i]);
                names = roots!.Select(r => r.Name);
            }
            else
            {
                next = current.Child(parts[i]);
                names = current.ChildNames();
            }
            if (next is null)
            {
                // Names the last object that was found. If "A/B/C" fails at C, i is 2 and the
                // message says that "A/B" has no child "C".
                string owner = current is null ? "the scene has no root object" : i == 0 ? "the root has no child" : $"\"{string.Join('/', parts[..i])}\" has no child";
                problem = $"no object at \"{path}\": {owner} \"{parts[i]}\"{NearestName.Hint(parts[i], names)}";
                return null;
            }
            current = next;
        }
        return current;
    }

    // ---- JSON helpers ------------------------------------------------------------------------------

    /// <summary>The keys of an object, each once and each among <paramref name="allowed"/>.</summary>
    private Dictionary<string, JsonElement> Keys(JsonElement e, string path, string expected, string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected {expected}, found {Describe(e)}");
        // Keys are compared by exact case, so "Name" is an unknown key and not another spelling of
        // "name".
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string where = Member(path, p.Name);
            // Unknown keys are errors because a misspelt one would otherwise be ignored and its
            // setting lost.
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw Error(where, $"unknown key \"{p.Name}\"{NearestName.Hint(p.Name, allowed)}; expected one of {string.Join(", ", allowed)}");
            if (!keys.TryAdd(p.Name, p.Value)) throw Error(where, "each key once; this one is repeated");
        }
        return keys;
    }

    /// <summary>
    /// Checks the kind before the loop starts. Its name hides the framework's Array class in here,
    /// which is why that is written System.Array.
    /// </summary>
    private ArrayEnumerable Array(JsonElement e, string path, string expected) =>
        e.ValueKind == JsonValueKind.Array ? new ArrayEnumerable(e) : throw Error(path, $"expected {expected}, found {Describe(e)}");

    /// <summary>
    /// A foreach needs no more than a public GetEnumerator, so this small struct does without an
    /// interface and without boxing the enumerator.
    /// </summary>
    private readonly struct ArrayEnumerable(JsonElement e)
    {
        public JsonElement.ArrayEnumerator GetEnumerator() => e.EnumerateArray();
    }

    /// <summary>The JSON path of a member: "$.a.b", or "$['odd key']" when the key is not a plain name.</summary>
    public static string Member(string path, string key)
    {
        // A plain key starts with an ASCII letter or underscore and goes on with letters, digits
        // or underscores. An empty key, "2nd" and "max speed" all need the quoted form.
        bool plain = key.Length > 0 && (char.IsAsciiLetter(key[0]) || key[0] == '_');
        foreach (char c in key) plain &= char.IsAsciiLetterOrDigit(c) || c == '_';
        // Backslashes are doubled before quotes are escaped; the other way round, the backslashes
        // added for the quotes would be doubled too.
        return plain ? $"{path}.{key}" : $"{path}['{key.Replace("\\", "\\\\").Replace("'", "\\'")}']";
    }

    /// <summary>What a JSON value is, for "found ..." in messages.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        _ => "an object",
    };

    /// <summary>
    /// The result has at most 40 characters: a string of 50 keeps its first 37 and gets three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string TypeList(List<Type> types) =>
        types.Count == 0 ? "no behaviours" : string.Join(", ", types.Select(t => t.Name));
}
