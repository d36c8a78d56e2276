using System.Text.Json;

namespace Strangers.Desktop.Audio;

public enum Waveform { Noise, Sine, Triangle, Square, Saw }

/// <summary>One tone or noise burst of a sound; see content/sounds/README.md for the meaning of each value.</summary>
public sealed record SoundLayer
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float Start { get; init; }
    public float Duration { get; init; } = 0.2f;
    public float Frequency { get; init; } = 220f;
    public float? EndFrequency { get; init; }
    public float Attack { get; init; } = 0.005f;
    /// <summary>Time constant of the exponential fall after the attack; 0 holds the level.</summary>
    public float Decay { get; init; }
    public float Gain { get; init; } = 1f;
    public float Lowpass { get; init; }
    public float Highpass { get; init; }
    /// <summary>Centre of a band-pass in Hz; 0 leaves it off.</summary>
    public float Bandpass { get; init; }
    /// <summary>The band-pass's Q: higher is narrower (1 is about an octave and a half wide).</summary>
    public float Q { get; init; } = 1f;
    public float Tremolo { get; init; }
    public float TremoloDepth { get; init; }
}

/// <summary>How an event sounds: synthesised layers, loudness, looping and how it sits in space.</summary>
public sealed record SoundRecipe
{
    public float Volume { get; init; } = 1f;
    public bool Loop { get; init; }
    public float PitchVariation { get; init; }
    public bool Spatial { get; init; } = true;
    public float MinDistance { get; init; } = 3f;
    public float MaxDistance { get; init; } = 40f;
    public string? Parameter { get; init; }
    public float ParameterDefault { get; init; }
    public int Voices { get; init; } = 4;
    /// <summary>How many renders with different noise a play picks from (never the same twice in a row).</summary>
    public int Variants { get; init; } = 1;
    /// <summary>Each play's loudness varies by up to this many dB either way.</summary>
    public float GainVariation { get; init; }
    /// <summary>The loudness category (effects, ambience, music, story cues), when the bank names them.</summary>
    public string? Category { get; init; }
    /// <summary>The category's target loudness in LUFS: the rendered sound is brought to it.</summary>
    public double? TargetLoudness { get; init; }
    public IReadOnlyList<SoundLayer> Layers { get; init; } = Array.Empty<SoundLayer>();
}

/// <summary>A sound bank file that cannot be read; the message names the file, the place and what was expected.</summary>
public sealed class SoundBankException : Exception
{
    public SoundBankException(string message) : base(message) { }
}

/// <summary>The sound bank: event path → recipe, read from <c>content/sounds/bank.json</c>.</summary>
public static class SoundBank
{
    public static Dictionary<string, SoundRecipe> Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundBankException($"{path}: cannot read the sound bank: {e.Message}");
        }
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            int at = 0;
            while (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out int n) == System.Buffers.OperationStatus.Done) at += n;
            throw new SoundBankException($"{path}: expected text in UTF-8; byte 0x{text[at]:X2} at line {text[..at].Count((byte)'\n') + 1} is not.");
        }
        return Parse(System.Text.Encoding.UTF8.GetString(text), path);
    }

    public static Dictionary<string, SoundRecipe> Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SoundBankException($"{file}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            CheckNoKeyTwice(root, file);
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sounds", out var sounds) || sounds.ValueKind != JsonValueKind.Object)
                throw new SoundBankException($"{file}: expected an object with \"sounds\": {{ event path: recipe }}.");
            CheckKeys(root, RootKeys, file);
            var categories = ReadCategories(root, file);
            var bank = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
            foreach (var entry in sounds.EnumerateObject())
                bank[entry.Name] = ReadRecipe(entry.Value, $"{file}: sounds[\"{entry.Name}\"]", categories);
            return bank;
        }
    }

    private static readonly string[] RootKeys = { "categories", "sounds" };
    private static readonly string[] RecipeKeys = { "category", "volume", "loop", "pitchVariation", "gainVariation", "variants", "spatial", "minDistance", "maxDistance", "parameter", "parameterDefault", "voices", "layers" };
    private static readonly string[] LayerKeys = { "wave", "start", "duration", "frequency", "endFrequency", "attack", "decay", "gain", "lowpass", "highpass", "bandpass", "q", "tremolo", "tremoloDepth" };

    /// <summary>The bank's categories: name → target loudness in LUFS.</summary>
    private static Dictionary<string, double> ReadCategories(JsonElement root, string file)
    {
        var categories = new Dictionary<string, double>(StringComparer.Ordinal);
        if (!root.TryGetProperty("categories", out var c)) return categories;
        if (c.ValueKind != JsonValueKind.Object) throw new SoundBankException($"{file}: categories: expected {{ name: {{ \"loudness\": LUFS }} }}.");
        foreach (var entry in c.EnumerateObject())
        {
            string where = $"{file}: categories[\"{entry.Name}\"]";
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new SoundBankException($"{where}: expected {{ \"loudness\": LUFS }}.");
            CheckKeys(entry.Value, CategoryKeys, where);
            if (!entry.Value.TryGetProperty("loudness", out _)) throw new SoundBankException($"{where}.loudness: expected a target loudness in LUFS.");
            categories[entry.Name] = Number(entry.Value, "loudness", where, -23f, -60f, -6f);
        }
        return categories;
    }

    private static readonly string[] CategoryKeys = { "loudness" };

    private static SoundRecipe ReadRecipe(JsonElement e, string where, Dictionary<string, double> categories)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SoundBankException($"{where}: expected a recipe object.");
        CheckKeys(e, RecipeKeys, where);
        string? category = null;
        double? target = null;
        if (e.TryGetProperty("category", out var cat))
        {
            if (cat.ValueKind != JsonValueKind.String || !categories.TryGetValue(cat.GetString()!, out var t))
                throw new SoundBankException($"{where}.category: expected one of the bank's categories ({(categories.Count == 0 ? "none are named" : string.Join(", ", categories.Keys))}).");
            category = cat.GetString();
            target = t;
        }
        var r = new SoundRecipe
        {
            Volume = Number(e, "volume", where, 1f, 0f, 4f),
            Loop = Bool(e, "loop", where, false),
            PitchVariation = Number(e, "pitchVariation", where, 0f, 0f, 0.9f),
            Spatial = Bool(e, "spatial", where, true),
            MinDistance = Number(e, "minDistance", where, 3f, 0.01f, 10000f),
            MaxDistance = Number(e, "maxDistance", where, 40f, 0.01f, 10000f),
            Parameter = e.TryGetProperty("parameter", out var p) ? (p.ValueKind == JsonValueKind.String ? p.GetString() : throw new SoundBankException($"{where}.parameter: expected a parameter name.")) : null,
            ParameterDefault = Number(e, "parameterDefault", where, 0f, 0f, 1f),
            Voices = (int)Number(e, "voices", where, 4f, 1f, 32f),
            Variants = (int)Number(e, "variants", where, 1f, 1f, 8f),
            GainVariation = Number(e, "gainVariation", where, 0f, 0f, 6f),
            Category = category,
            TargetLoudness = target,
        };
        if (!e.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
            throw new SoundBankException($"{where}.layers: expected a list of at least one layer.");
        var list = new List<SoundLayer>();
        int i = 0;
        foreach (var l in layers.EnumerateArray()) list.Add(ReadLayer(l, $"{where}.layers[{i++}]"));
        if (r.MaxDistance < r.MinDistance) throw new SoundBankException($"{where}.maxDistance: expected at least minDistance ({r.MinDistance}).");
        return r with { Layers = list };
    }

    private static SoundLayer ReadLayer(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SoundBankException($"{where}: expected a layer object.");
        CheckKeys(e, LayerKeys, where);
        Waveform wave = Waveform.Sine;
        if (e.TryGetProperty("wave", out var w))
        {
            if (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), true, out wave) || !Enum.IsDefined(wave))
                throw new SoundBankException($"{where}.wave: expected one of noise, sine, triangle, square, saw.");
        }
        float? end = e.TryGetProperty("endFrequency", out _) ? Number(e, "endFrequency", where, 0f, 1f, 20000f) : null;
        return new SoundLayer
        {
            Wave = wave,
            Start = Number(e, "start", where, 0f, 0f, 60f),
            Duration = Number(e, "duration", where, 0.2f, 0.001f, 60f),
            Frequency = Number(e, "frequency", where, 220f, 1f, 20000f),
            EndFrequency = end,
            Attack = Number(e, "attack", where, 0.005f, 0f, 60f),
            Decay = Number(e, "decay", where, 0f, 0f, 60f),
            Gain = Number(e, "gain", where, 1f, 0f, 4f),
            Lowpass = Number(e, "lowpass", where, 0f, 0f, 20000f),
            Highpass = Number(e, "highpass", where, 0f, 0f, 20000f),
            Bandpass = Number(e, "bandpass", where, 0f, 0f, 20000f),
            Q = Number(e, "q", where, 1f, 0.1f, 30f),
            Tremolo = Number(e, "tremolo", where, 0f, 0f, 100f),
            TremoloDepth = Number(e, "tremoloDepth", where, 0f, 0f, 1f),
        };
    }

    /// <summary>A key given twice anywhere in the bank is an error (JSON readers would keep one of them silently).</summary>
    private static void CheckNoKeyTwice(JsonElement e, string file, string at = "")
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) CheckNoKeyTwice(item, file, $"{at}[{i++}]");
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string inner = at == "" ? p.Name : at is "sounds" or "categories" ? $"{at}[\"{p.Name}\"]" : $"{at}.{p.Name}";
            if (!seen.Add(p.Name)) throw new SoundBankException($"{file}: {inner}: this key is given twice; each key once.");
            CheckNoKeyTwice(p.Value, file, inner);
        }
    }

    private static void CheckKeys(JsonElement e, string[] known, string where)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw new SoundBankException($"{where}: unknown key \"{p.Name}\"; expected one of {string.Join(", ", known)}.");
    }

    private static float Number(JsonElement e, string key, string where, float fallback, float min, float max)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < min || f > max)
            throw new SoundBankException($"{where}.{key}: expected a number from {min} to {max}.");
        return f;
    }

    private static bool Bool(JsonElement e, string key, string where, bool fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SoundBankException($"{where}.{key}: expected true or false."),
        };
    }
}
