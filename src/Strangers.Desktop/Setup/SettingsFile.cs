using System.Text.Json;
using System.Text.Json.Serialization;

namespace Strangers.Desktop.Setup;

/// <summary>
/// The settings as a small JSON file in the user's config folder:
/// <c>$XDG_CONFIG_HOME/strangers/settings.json</c>, or <c>~/.config/strangers/settings.json</c>
/// when that is not set. A missing file is the defaults; a broken one is reported in one line and
/// replaced by the defaults. Nothing here ever stops the game.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Where the settings live for this user; null when neither XDG_CONFIG_HOME nor a home folder is known.</summary>
    public static string? DefaultPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "strangers", FileName);
    }

    /// <summary>The settings at <paramref name="path"/>: the defaults when there is no file; a broken file is said in one line and replaced by the defaults.</summary>
    public static Settings Load(string path, Action<string> log)
    {
        var (settings, problem) = Read(path);
        if (problem is not null) ReplaceBroken(path, problem, log);
        return settings;
    }

    /// <summary>
    /// The settings at <paramref name="path"/>, leaving the file as it is: the defaults when there is
    /// no file; for a broken one the defaults and the line that says so (see <see cref="ReplaceBroken"/>).
    /// </summary>
    public static (Settings Settings, string? Problem) Read(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return (new Settings(), null);
            var info = new FileInfo(path);
            // A settings file is a few hundred bytes: anything far larger is not one.
            if (info.Length > 64 * 1024) throw new JsonException($"it is {info.Length} bytes long; a settings file is a few hundred");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Broken(path, e.Message);
        }
        try
        {
            return (Parse(text).Sane(), null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return Broken(path, e.Message);
        }
    }

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The settings a file's text holds: an object of the camel-cased names; a name it does not know
    /// is passed over, a value of the wrong kind is a <see cref="JsonException"/>. Read by hand from
    /// the document rather than by the serializer, whose set-up for the type took several times
    /// longer than the whole read at every start, before the window could open.
    /// </summary>
    private static Settings Parse(string text)
    {
        using var document = JsonDocument.Parse(text, Reading);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) throw new JsonException("it holds null, not an object of settings");
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"it holds {Kind(root)}, not an object of settings");
        var s = new Settings();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            s = p.Name switch
            {
                "volume" => s with { Volume = Float(p.Name, v) },
                "muted" => s with { Muted = Bool(p.Name, v) },
                "fullscreen" => s with { Fullscreen = Bool(p.Name, v) },
                "windowWidth" => s with { WindowWidth = Int(p.Name, v) },
                "windowHeight" => s with { WindowHeight = Int(p.Name, v) },
                "windowX" => s with { WindowX = Int(p.Name, v) },
                "windowY" => s with { WindowY = Int(p.Name, v) },
                "subtitles" => s with { Subtitles = v.ValueKind == JsonValueKind.Null ? null : v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected(p.Name, "a language such as \"en\"", v) },
                "multisample" => s with { Multisample = Bool(p.Name, v) },
                "categoryVolumes" => s with { CategoryVolumes = Volumes(p.Name, v) },
                _ => s,
            };
        }
        return s;
    }

    private static float Float(string name, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) ? f : throw Expected(name, "a number", v);

    private static bool Bool(string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(name, "true or false", v),
    };

    private static int? Int(string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Expected(name, "a whole number", v);
    }

    private static Dictionary<string, float>? Volumes(string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Expected(name, "an object of volumes by category", v);
        var volumes = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject()) volumes[p.Name] = Float($"{name}.{p.Name}", p.Value);
        return volumes;
    }

    private static JsonException Expected(string name, string what, JsonElement v) => new($"{name}: expected {what}, not {Kind(v)}");

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => v.GetRawText(),
    };

    private static (Settings, string) Broken(string path, string why) =>
        (new Settings(), $"The settings file {path} cannot be read ({why.Split('\n')[0].Trim()}); using the default settings.");

    /// <summary>Says why the file at <paramref name="path"/> could not be read and writes the defaults over it.</summary>
    public static void ReplaceBroken(string path, string problem, Action<string> log)
    {
        log(problem);
        Save(new Settings(), path, log);
    }

    /// <summary>Writes <paramref name="settings"/> to <paramref name="path"/> (its folder made if missing); a failure is said in one line.</summary>
    public static bool Save(Settings settings, string path, Action<string> log)
    {
        // Written beside and moved over, so a crash mid-write never leaves half a file.
        string temporary = path + ".new";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(temporary, JsonSerializer.Serialize(settings, SettingsJson.Default.Settings) + "\n");
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"The settings cannot be saved to {path}: {e.Message.Split('\n')[0].Trim()}");
            // A new file written but not moved over is not left lying beside the old one.
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
            }
            return false;
        }
    }
}

/// <summary>The settings' JSON form as they are written, made at build time.</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(Settings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
