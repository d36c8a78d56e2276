using System.Text.Json;

namespace Strangers.Engine.Content;

/// <summary>Where in a broken JSON text the reading stopped, as a JSON path.</summary>
internal static class JsonSyntax
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The path of the value being read when the text stops being valid JSON ("$" when at the top).</summary>
    public static string PathAtError(ReadOnlySpan<byte> utf8)
    {
        // One frame per open object or array: the key last read, or the count of elements begun.
        var frames = new List<(bool IsArray, string? Key, int Count)>();
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        frames[^1] = (false, reader.GetString(), 0);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        BeginValue(frames);
                        frames.Add((reader.TokenType == JsonTokenType.StartArray, null, 0));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    default:
                        BeginValue(frames);
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }
        string path = "$";
        foreach (var f in frames)
        {
            if (f.IsArray) { if (f.Count > 0) path += $"[{f.Count - 1}]"; }
            else if (f.Key is not null) path = ContentReader.Member(path, f.Key);
        }
        return path;
    }

    private static void BeginValue(List<(bool IsArray, string? Key, int Count)> frames)
    {
        if (frames.Count > 0 && frames[^1].IsArray) frames[^1] = frames[^1] with { Count = frames[^1].Count + 1 };
    }
}
