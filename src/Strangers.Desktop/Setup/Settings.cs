namespace Strangers.Desktop.Setup;

/// <summary>
/// What the player chose and the window remembers between sessions: master volume and mute, full
/// screen, the window's size and position (none until a window has closed), the subtitles, and whether edges are
/// smoothed by 4× multisampling (on unless the file turns it off). Values outside their
/// range are brought into it when read.
/// </summary>
public sealed record Settings
{
    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume { get; init; } = 1f;
    public bool Muted { get; init; }
    public bool Fullscreen { get; init; }
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }
    /// <summary>The language of the line shown under Chinese texts ("en"); none shows none.</summary>
    public string? Subtitles { get; init; }
    /// <summary>Smooth the scene's edges with 4× multisampling (read when the window opens).</summary>
    public bool Multisample { get; init; } = true;
    /// <summary>The volume of each sound category of the bank (effects, ambience, music, story), 0 to 1, under the master volume; a category not named plays at 1.</summary>
    public Dictionary<string, float>? CategoryVolumes { get; init; }

    /// <summary>The step of one press of − or +.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>The volume the device plays at: 0 when muted.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public float EffectiveVolume => Muted ? 0f : Volume;

    /// <summary>The volume one step up or down, on the tenths, from 0 to 1: the float nearest each tenth, so the settings file says 0.9, not 0.90000004.</summary>
    public Settings StepVolume(int steps) =>
        this with { Volume = Math.Clamp(MathF.Round(Volume / VolumeStep + steps) / (1f / VolumeStep), 0f, 1f), Muted = false };

    /// <summary>These settings with every value in its range (a hand-edited file may hold anything).</summary>
    public Settings Sane()
    {
        static int? Size(int? v) => v is >= 1 and <= Cli.CommandLine.MaxSize ? v : null;
        static int? Place(int? v) => v is >= -Cli.CommandLine.MaxSize and <= Cli.CommandLine.MaxSize ? v : null;
        return this with
        {
            Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 1f,
            WindowWidth = Size(WindowWidth),
            WindowHeight = Size(WindowHeight),
            WindowX = Place(WindowX),
            WindowY = Place(WindowY),
            CategoryVolumes = SaneVolumes(CategoryVolumes),
            Subtitles = Subtitles is { Length: > 0 and <= 8 } s && s.All(char.IsAsciiLetterLower) && s != Ui.SubtitleTable.Off ? s : null,
        };
    }

    private static Dictionary<string, float>? SaneVolumes(Dictionary<string, float>? volumes)
    {
        if (volumes is null) return null;
        var sane = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (name, v) in volumes)
            if (name.Length is > 0 and <= 32 && float.IsFinite(v)) sane[name] = Math.Clamp(v, 0f, 1f);
        return sane;
    }
}
