using System.Reflection;

namespace Strangers.Engine.Content;

/// <summary>
/// Scenes from <c>content/scenes/&lt;Name&gt;.json</c> and the templates they use from
/// <c>content/templates/&lt;Name&gt;.json</c>. A file may name only the behaviour types of the engine and
/// of the assemblies handed over, and set only their public instance fields. A file is read and
/// checked whole (with every template it uses) before any object is made; a bad file is a
/// <see cref="ContentException"/> and makes nothing. Templates are read once per loader.
/// </summary>
public sealed class SceneFiles : ISceneSource
{
    private readonly Dictionary<string, FileTemplate> templates = new(StringComparer.Ordinal);
    // Templates being read inside one another, outermost first: an include of one of them is a cycle.
    private readonly List<string> including = new();
    // Templates named by fields, read once the file that names them is done.
    private readonly Queue<FileTemplate> named = new();

    /// <param name="contentRoot">The content folder (see <see cref="ContentFolder.Find"/>).</param>
    /// <param name="gameAssemblies">Assemblies whose behaviours files may name, besides the engine's.</param>
    public SceneFiles(string contentRoot, params Assembly[] gameAssemblies)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Types = new BehaviourTypes(gameAssemblies);
    }

    public string ContentRoot { get; }

    internal BehaviourTypes Types { get; }

    /// <summary>
    /// Scene and template names are file names: letters, digits, '_' and '-' only, so a name can
    /// never reach a file outside its folder.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    public bool Has(string name) => IsValidName(name) && File.Exists(Path.Combine(ContentRoot, SceneFile(name)));

    public IEnumerable<string> Names => FileNames("scenes");

    public string? FileOf(string name) => Has(name) ? SceneFile(name) : null;

    public void Build(string name, World world)
    {
        var scene = ReadScene(name);
        world.BuildAndAwaken(() => SceneBuilder.BuildScene(scene, world));
    }

    /// <summary>Reads and checks the scene file and every template it uses, making nothing; a bad file is a <see cref="ContentException"/>.</summary>
    public void Check(string name) => ReadScene(name);

    private SceneEntry ReadScene(string name) => Guarded(() =>
    {
        if (!IsValidName(name)) throw new ContentException($"\"{name}\" is not a scene name: expected letters, digits, '_' and '-'.");
        string file = SceneFile(name);
        if (!File.Exists(Path.Combine(ContentRoot, file))) throw new ContentException($"{file}: no such scene file.");
        return ContentReader.ReadScene(this, name, file);
    });

    /// <summary>The template of that name, read and checked (once).</summary>
    public FileTemplate LoadTemplate(string name) => Guarded(() =>
    {
        if (!IsValidName(name)) throw new ContentException($"\"{name}\" is not a template name: expected letters, digits, '_' and '-'.");
        if (!File.Exists(Path.Combine(ContentRoot, TemplateFile(name)))) throw new ContentException($"{TemplateFile(name)}: no such template file.");
        return Include(name, null, "$");
    });

    /// <summary>A template made part of an object tree: read now; one already being read is a cycle.</summary>
    internal FileTemplate IncludeTemplate(string name, ContentReader from, string where)
    {
        CheckTemplateName(name, from, where);
        return Include(name, from, where);
    }

    /// <summary>A template a field names (to instantiate at run time): read once the naming file is done.</summary>
    internal FileTemplate NameTemplate(string name, ContentReader from, string where)
    {
        CheckTemplateName(name, from, where);
        if (templates.TryGetValue(name, out var t)) return t;
        t = new FileTemplate(name, TemplateFile(name));
        templates[name] = t;
        named.Enqueue(t);
        return t;
    }

    private FileTemplate Include(string name, ContentReader? from, string where)
    {
        if (templates.TryGetValue(name, out var t) && t.IsLoaded) return t;
        int at = including.IndexOf(name);
        if (at >= 0)
        {
            string chain = string.Join(" → ", including.Skip(at).Append(name));
            string message = $"the template \"{name}\" includes itself ({chain})";
            throw from is null ? new ContentException($"{TemplateFile(name)}: {message}") : from.Error(where, message);
        }
        if (t is null)
        {
            t = new FileTemplate(name, TemplateFile(name));
            templates[name] = t;
        }
        including.Add(name);
        try
        {
            t.Root = ContentReader.ReadTemplate(this, t);
        }
        finally
        {
            including.RemoveAt(including.Count - 1);
        }
        return t;
    }

    private void CheckTemplateName(string name, ContentReader from, string where)
    {
        if (!IsValidName(name)) throw from.Error(where, $"expected a template name (letters, digits, '_' and '-'), found \"{name}\"");
        if (!File.Exists(Path.Combine(ContentRoot, TemplateFile(name))))
            throw from.Error(where, $"no template \"{name}\" ({TemplateFile(name)} does not exist){NearestName.Hint(name, FileNames("templates"))}");
    }

    /// <summary>Runs a read with every template it names read too; on failure forgets what was half read.</summary>
    private T Guarded<T>(Func<T> read)
    {
        try
        {
            var result = read();
            while (named.Count > 0)
            {
                var t = named.Dequeue();
                if (!t.IsLoaded) Include(t.Name, null, "$");
            }
            return result;
        }
        catch
        {
            named.Clear();
            including.Clear();
            foreach (var name in templates.Where(p => !p.Value.IsLoaded).Select(p => p.Key).ToList()) templates.Remove(name);
            throw;
        }
    }

    private IEnumerable<string> FileNames(string folder)
    {
        string dir = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(IsValidName)
            .Select(n => n!)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static string SceneFile(string name) => $"scenes/{name}.json";
    private static string TemplateFile(string name) => $"templates/{name}.json";
}
