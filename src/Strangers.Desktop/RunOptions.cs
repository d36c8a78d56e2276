namespace Strangers.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public string Scene { get; init; } = Setup.GameSetup.DefaultScene;
    public bool Headless { get; init; }
    /// <summary>Stop after this many seconds of game time; null runs until quit.</summary>
    public float? Seconds { get; init; }
    public int Fps { get; init; } = 60;
    /// <summary>--threads: threads sharing the characters' frame work; null: one headless, up to eight in the window. The state is the same for any count.</summary>
    public int? Threads { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>--size was given: the window opens at that size, not at the one it last had.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The settings file the window reads and writes back; none (defaults, nothing saved) unless the program sets it.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>--subtitles LANG: the language of the line under Chinese texts ("off" for none); null keeps the settings' choice.</summary>
    public string? Subtitles { get; init; }
    /// <summary>The subtitle lines read at start-up (set by the program, not the command line).</summary>
    public Ui.SubtitleTable? SubtitleTable { get; init; }
    /// <summary>--reset-settings: the settings file goes back to the defaults before the run.</summary>
    public bool ResetSettings { get; init; }
    public ulong Seed { get; init; } = 1;
    public string? ReplayPath { get; init; }
    public string? RecordPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? StateOutPath { get; init; }
    /// <summary>--trace: write what happens in the run, one JSON object a line, into this file.</summary>
    public string? TracePath { get; init; }
    /// <summary>--autoplay: the autopilot plays through the pointer, until a player takes over.</summary>
    public bool Autoplay { get; init; }
    /// <summary>--export-sounds: write the sound bank as WAV files into this folder, print their measures, and do nothing else.</summary>
    public string? ExportSoundsPath { get; init; }
    /// <summary>--help: print the usage and do nothing else.</summary>
    public bool Help { get; init; }
}
