namespace Strangers.Desktop.Fonts;

/// <summary>
/// The font files' bytes, each read once (a collection's first face copied out, as raylib reads
/// only single fonts). Used by one atlas build at a time, on whichever thread runs it.
/// </summary>
internal sealed class FontFiles
{
    private readonly Dictionary<string, byte[]?> files = new(StringComparer.Ordinal);

    /// <summary>The font at <paramref name="path"/>; null when it cannot be read or is not a font.</summary>
    public byte[]? Read(string path)
    {
        if (files.TryGetValue(path, out var data)) return data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
        if (data is not null && FontCollection.IsCollection(data)) data = FontCollection.FirstFace(data);
        files[path] = data;
        return data;
    }

    /// <summary>Remembers that the font at <paramref name="path"/> could not be rasterised: it is not read again.</summary>
    public void Reject(string path) => files[path] = null;

    public bool IsRejected(string path) => files.TryGetValue(path, out var data) && data is null;
}
