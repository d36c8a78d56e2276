namespace Strangers.Engine.Content;

/// <summary>Finds the folder that holds the scene and template files.</summary>
public static class ContentFolder
{
    /// <summary>
    /// <c>content/</c> beside the executable (the build copies it there), else the first
    /// <c>content/</c> found walking up from <paramref name="startDirectory"/> (the current directory
    /// when not given), as in a checkout of the repository; null when there is none. A folder counts
    /// only if it has a <c>scenes</c> or <c>templates</c> folder.
    /// </summary>
    public static string? Find(string? startDirectory = null)
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (IsContent(beside)) return beside;
        for (var d = new DirectoryInfo(startDirectory ?? Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (IsContent(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>As <see cref="Find"/>, but a missing folder is a <see cref="ContentException"/>.</summary>
    public static string FindOrThrow(string? startDirectory = null) =>
        Find(startDirectory) ?? throw new ContentException(
            "No content folder: looked for content/ beside the executable and in the folders above the current directory.");

    private static bool IsContent(string dir) =>
        Directory.Exists(Path.Combine(dir, "scenes")) || Directory.Exists(Path.Combine(dir, "templates"));
}
