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

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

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
        string text;
        try
        {
            if (!File.Exists(path)) return new Settings();
            var info = new FileInfo(path);
            // A settings file is a few hundred bytes: anything far larger is not one.
            if (info.Length > 64 * 1024) throw new JsonException($"it is {info.Length} bytes long; a settings file is a few hundred");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Broken(path, e.Message, log);
        }
        try
        {
            var read = JsonSerializer.Deserialize<Settings>(text, Json) ?? throw new JsonException("it holds null, not an object of settings");
            return read.Sane();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return Broken(path, e.Message, log);
        }
    }

    private static Settings Broken(string path, string why, Action<string> log)
    {
        var defaults = new Settings();
        string first = why.Split('\n')[0].Trim();
        log($"The settings file {path} cannot be read ({first}); using the default settings.");
        Save(defaults, path, log);
        return defaults;
    }

    /// <summary>Writes <paramref name="settings"/> to <paramref name="path"/> (its folder made if missing); a failure is said in one line.</summary>
    public static bool Save(Settings settings, string path, Action<string> log)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Written beside and moved over, so a crash mid-write never leaves half a file.
            string temporary = path + ".new";
            File.WriteAllText(temporary, JsonSerializer.Serialize(settings, Json) + "\n");
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"The settings cannot be saved to {path}: {e.Message.Split('\n')[0].Trim()}");
            return false;
        }
    }
}
