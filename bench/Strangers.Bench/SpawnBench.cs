using System.Numerics;
using System.Reflection;

namespace Strangers.Bench;

/// <summary>
/// What a character costs to make and to keep: loads a shipped scene headless (--scene, Walk unless
/// told), lets it run a while, then makes --count characters from a template (--template,
/// Character unless told) in a row beside the scene's origin and runs --seconds more. It prints the
/// bytes allocated per character by the making itself and by the frames after it, and what the new
/// characters hold on the heap, by type, found by walking every object the world reaches before
/// and after (Jitter2's bodies keep part of their data outside the heap: that part is not counted).
/// Arguments: [--scene NAME] [--template NAME] [--count N] [--seconds S] [--top N] [--samples on|off]
/// (the runtime's allocation samples by type over the frames after the making; the listener's own
/// allocations then count in those frames' bytes).
/// </summary>
public sealed class SpawnBench : IBenchCommand
{
    public string Name => "spawn";

    public int Run(string[] args)
    {
        string scene = "Walk", templateName = "Character";
        int count = 50, top = 30;
        double seconds = 1;
        bool samples = false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (args.Length % 2 != 0)
        {
            Console.WriteLine($"{args[^1]} needs a value");
            return 2;
        }
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--scene": scene = v; break;
                case "--template": templateName = v; break;
                case "--samples" when v is "on" or "off": samples = v == "on"; break;
                case "--samples": Console.WriteLine($"--samples: expected on or off, found \"{v}\"."); return 2;
                case "--count" when int.TryParse(v, inv, out int n) && n >= 1: count = n; break;
                case "--top" when int.TryParse(v, inv, out int n) && n >= 1: top = n; break;
                case "--seconds" when double.TryParse(v, System.Globalization.NumberStyles.Float, inv, out double s) && s >= 0: seconds = s; break;
                case "--count" or "--top" or "--seconds":
                    Console.WriteLine($"{args[i]}: expected a number from 1 (--seconds from 0), found \"{v}\".");
                    return 2;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }

        if (BenchScene.Load(scene) is not { } world) return 1;
        string? content = ContentFolder.Find();
        if (content is null) return 1;
        Template template;
        try
        {
            template = new SceneFiles(content, typeof(GameManager).Assembly).LoadTemplate(templateName);
        }
        catch (ContentException e)
        {
            Console.WriteLine(e.Message);
            return 1;
        }

        const float dt = 1f / 60f;
        var frame = new HostFrame(world);
        int after = (int)Math.Round(seconds / dt);
        for (int i = 0; i < 120; i++) frame.Run(dt);
        // One made and run first, so what the first of its kind sets up once is not counted.
        Spawn(world, template, -1);
        for (int i = 0; i < Math.Max(after, 1); i++) frame.Run(dt);

        var before = HeapWalk.Reachable(world);
        long made = 0;
        for (int i = 0; i < count; i++)
        {
            long at = GC.GetTotalAllocatedBytes(true);
            Spawn(world, template, i);
            made += GC.GetTotalAllocatedBytes(true) - at;
        }
        var listener = samples ? new AllocTypesBench.AllocationSamples() : null;
        long start = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < after; i++) frame.Run(dt);
        long running = GC.GetTotalAllocatedBytes(true) - start;
        listener?.Dispose();
        if (listener is not null)
            foreach (var (type, n) in listener.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,5}  {type}");
        var held = HeapWalk.Reachable(world);

        var byType = new Dictionary<Type, (int Count, long Bytes)>();
        long heldBytes = 0;
        int heldObjects = 0;
        foreach (var o in held)
        {
            if (before.Contains(o)) continue;
            long size = HeapWalk.SizeOf(o);
            var (n, b) = byType.GetValueOrDefault(o.GetType());
            byType[o.GetType()] = (n + 1, b + size);
            heldBytes += size;
            heldObjects++;
        }

        Console.WriteLine($"{count} × {templateName} made in {scene}, then {after} frames");
        Console.WriteLine($"allocated per character: {made / (double)count:0} B making it, {running / (double)count:0} B in the frames after");
        Console.WriteLine($"held per character: {heldBytes / (double)count:0} B in {heldObjects / (double)count:0.#} objects (the rest of what was allocated is garbage)");
        Console.WriteLine($"{"objects",9} {"bytes",9}  type (per character)");
        foreach (var (type, (n, b)) in byType.OrderByDescending(kv => kv.Value.Bytes).Take(top))
            Console.WriteLine($"{n / (double)count,9:0.##} {b / (double)count,9:0.#}  {HeapWalk.NameOf(type)}");
        return 0;
    }

    private static void Spawn(World world, Template template, int i) =>
        world.Instantiate(template, new Vector3(-20f + 1.5f * (i % 28), 0f, -8f - 1.5f * (i / 28)), Quaternion.Identity);

    /// <summary>Every heap object reachable from a root through fields and array slots, and their sizes.</summary>
    private static class HeapWalk
    {
        private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

        public static HashSet<object> Reachable(object root)
        {
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var stack = new Stack<object>();
            stack.Push(root);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!seen.Add(o)) continue;
                var type = o.GetType();
                if (type.IsArray)
                {
                    var element = type.GetElementType()!;
                    if (element.IsPointer || (element.IsValueType && RefFields(element).Length == 0)) continue;
                    foreach (var e in (Array)o)
                        if (e is not null) Visit(e, element.IsValueType, stack);
                }
                else Fields_(o, type, stack);
            }
            return seen;
        }

        private static void Visit(object value, bool boxedStruct, Stack<object> stack)
        {
            if (boxedStruct) Fields_(value, value.GetType(), stack);
            else if (!Skipped(value)) stack.Push(value);
        }

        private static void Fields_(object o, Type type, Stack<object> stack)
        {
            foreach (var f in RefFields(type))
            {
                var v = f.GetValue(o);
                if (v is not null) Visit(v, f.FieldType.IsValueType, stack);
            }
        }

        /// <summary>Runtime objects (types, methods, threads) are not the game's.</summary>
        private static bool Skipped(object v) => v is MemberInfo or Assembly or Module or Thread or Pointer;

        private static FieldInfo[] RefFields(Type type)
        {
            if (Cache.TryGetValue(type, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null; t = t.BaseType)
                foreach (var f in t.GetFields(Fields))
                {
                    var ft = f.FieldType;
                    if (ft.IsPointer || ft.IsByRef || ft == typeof(IntPtr) || ft == typeof(UIntPtr)) continue;
                    if (!ft.IsValueType || (ft != type && !ft.IsPrimitive && !ft.IsEnum && RefFields(ft).Length > 0)) list.Add(f);
                }
            return Cache[type] = list.ToArray();
        }

        /// <summary>The object's size on the heap: its type's base size, and its elements' for an array or string.</summary>
        public static unsafe long SizeOf(object o)
        {
            var mt = (byte*)o.GetType().TypeHandle.Value;
            long size = *(uint*)(mt + 4);
            uint flags = *(uint*)mt;
            if ((flags & 0x80000000) != 0)
            {
                long n = o is string s ? s.Length : ((Array)o).LongLength;
                size += n * (flags & 0xFFFF);
            }
            return (size + 7) & ~7L;
        }

        /// <summary>A short name: outside this game's and the runtime's namespaces, with its namespace.</summary>
        public static string NameOf(Type t)
        {
            if (t.IsArray) return NameOf(t.GetElementType()!) + "[]";
            string name = t.Name;
            if (name.IndexOf('`') is int tick and >= 0) name = name[..tick];
            if (t.IsGenericType) name += $"<{string.Join(", ", t.GetGenericArguments().Select(NameOf))}>";
            if (t.IsNested && !t.IsGenericParameter) name = t.DeclaringType!.Name + "." + name;
            else if (t.Namespace is { } ns && !ns.StartsWith("Strangers", StringComparison.Ordinal) && !ns.StartsWith("System", StringComparison.Ordinal))
                name = ns + "." + name;
            return name;
        }
    }
}
