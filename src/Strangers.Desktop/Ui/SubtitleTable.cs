using System.Text.Json;

namespace Strangers.Desktop.Ui;

/// <summary>
/// The lines shown under Chinese titles, bylines and credits for players who do not read Chinese:
/// <c>content/text/subtitles.json</c>, <c>{ "en": { "结伴": "Together", … } }</c>, by language and then
/// by the Chinese text exactly as shown (markup aside). Read and checked at start-up like the other
/// content: a bad file is a <see cref="ContentException"/> naming the file, the place and what was expected.
/// </summary>
public sealed class SubtitleTable
{
    /// <summary>The file, relative to the content folder.</summary>
    public const string File = "text/subtitles.json";

    /// <summary>The --subtitles value that shows none.</summary>
    public const string Off = "off";

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, Dictionary<string, string>> languages;

    private SubtitleTable(Dictionary<string, Dictionary<string, string>> languages) => this.languages = languages;

    /// <summary>A table with no lines (no content folder, or no file in it).</summary>
    public static SubtitleTable Empty { get; } = new(new());

    /// <summary>The languages the table has lines for, sorted.</summary>
    public IReadOnlyList<string> Languages => languages.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>The lines of <paramref name="language"/> by Chinese text; null for <see cref="Off"/>, none or a language the table lacks.</summary>
    public IReadOnlyDictionary<string, string>? For(string? language) =>
        language is not null && languages.TryGetValue(language, out var lines) ? lines : null;

    /// <summary>The table in <paramref name="contentRoot"/>; <see cref="Empty"/> without a file there.</summary>
    public static SubtitleTable Load(string? contentRoot)
    {
        if (contentRoot is null) return Empty;
        string path = Path.Combine(contentRoot, File);
        if (!System.IO.File.Exists(path)) return Empty;
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{File}: $: the file cannot be read ({e.Message})");
        }
        return Parse(bytes);
    }

    public static SubtitleTable Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new ContentException($"{File}: $: expected text in UTF-8");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8.ToArray(), Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{File}: $: expected valid JSON ({e.Message.Split('\n')[0].Trim()})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{File}: $: expected {{ language: {{ Chinese text: line }} }}");
            var languages = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            foreach (var language in root.EnumerateObject())
            {
                string where = $"$.{language.Name}";
                if (language.Name.Length == 0 || language.Name == Off || !language.Name.All(char.IsAsciiLetterLower))
                    throw new ContentException($"{File}: {where}: expected a language code such as \"en\"");
                if (language.Value.ValueKind != JsonValueKind.Object)
                    throw new ContentException($"{File}: {where}: expected {{ Chinese text: line }}");
                var lines = new Dictionary<string, string>(StringComparer.Ordinal);
                if (!languages.TryAdd(language.Name, lines)) throw new ContentException($"{File}: {where}: this language is given twice");
                foreach (var line in language.Value.EnumerateObject())
                {
                    string at = $"{where}['{line.Name}']";
                    if (line.Value.ValueKind != JsonValueKind.String || line.Value.GetString()!.Trim().Length == 0)
                        throw new ContentException($"{File}: {at}: expected the line as a non-empty string");
                    if (!lines.TryAdd(line.Name, line.Value.GetString()!)) throw new ContentException($"{File}: {at}: this text is given twice");
                }
            }
            return new SubtitleTable(languages);
        }
    }
}
