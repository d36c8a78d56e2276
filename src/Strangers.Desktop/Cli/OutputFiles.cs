namespace Strangers.Desktop.Cli;

/// <summary>An output file (state, recording, screenshot) that cannot be written; the message names it and why.</summary>
public sealed class OutputFileException : Exception
{
    public OutputFileException(string message) : base(message) { }
}

/// <summary>
/// Output files are checked before the run, not found unwritable after it: the folder must exist
/// (none is made), the path must not be a folder, and a probe file made and removed beside it shows
/// the folder takes new files.
/// </summary>
public static class OutputFiles
{
    /// <summary>Throws <see cref="OutputFileException"/> unless <paramref name="path"/> can be written; <paramref name="what"/> names it ("state file").</summary>
    public static void Probe(string path, string what)
    {
        string full, folder;
        try
        {
            full = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(full) ?? throw new OutputFileException($"Cannot write the {what} {path}: it names no file.");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OutputFileException($"Cannot write the {what} {path}: {e.Message}");
        }
        if (!Directory.Exists(folder))
            throw new OutputFileException($"Cannot write the {what} {path}: the folder {folder} does not exist.");
        if (Directory.Exists(full))
            throw new OutputFileException($"Cannot write the {what} {path}: it is a folder.");
        string probe = Path.Combine(folder, $".strangers-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            // An existing file must take writing too (a read-only one would fail only at the end).
            if (File.Exists(full))
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OutputFileException($"Cannot write the {what} {path}: {e.Message}");
        }
        finally
        {
            try { File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
