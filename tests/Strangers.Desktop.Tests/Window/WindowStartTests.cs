/*
 * Starts the whole program through Program.Run with a scene registered by the test and a settings
 * file that cannot be parsed, then checks exit code, output lines, frame count and the settings
 * file. Each case points XDG_CONFIG_HOME at its own temporary folder, so the user's real settings
 * are not touched, and Dispose puts the variable back.
 */
namespace Strangers.Desktop.Tests.Window;

/// <summary>The start scene loads while the window opens; what a player sees of a bad start stays as it was.</summary>
[Collection(ProcessWide.Name)]
public sealed class WindowStartTests : IDisposable
{
    private const string BadScene = "scenes/Broken.json: $.objects[0].name: expected a string";
    /// <summary>
    /// Cut off after the colon, so it is not valid JSON.
    /// </summary>
    private const string BrokenSettings = "{ \"volume\": ";
    private readonly string config = Directory.CreateTempSubdirectory("strangers-window-start-").FullName;
    /// <summary>
    /// xUnit creates a new instance for each case, so this is read before the test body changes the
    /// variable.
    /// </summary>
    private readonly string? savedConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", savedConfig);
        Directory.Delete(config, recursive: true);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bad_scene_shows_no_window_and_a_good_one_says_the_settings_complaint_after_its_lines(bool broken)
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        string settings = Path.Combine(config, "strangers", SettingsFile.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, BrokenSettings);

        var output = new StringWriter();
        long frames = 0;
        int code = Program.Run(["--scene", "Start", "--seconds", "0.2", "--size", "320x180"], output, w => w.Scenes.Register("Start", x =>
        {
            // The exception's text is expected as the only output line, word for word.
            if (broken) throw new Strangers.Engine.Scenes.ContentException(BadScene);
            x.Log.Write("scene built");
        }), frame => frames = frame);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (broken)
        {
            // One line, exit 1, no frame on screen, and the settings file neither complained of nor rewritten.
            Assert.Equal(1, code);
            Assert.Equal([BadScene], lines);
            Assert.Equal(0, frames);
            // An exact match shows that a failed start leaves the file as it was.
            Assert.Equal(BrokenSettings, File.ReadAllText(settings));
        }
        else
        {
            Assert.True(code == 0, string.Join(" | ", lines));
            Assert.True(frames > 0);
            // The order matters: the scene's own line comes first and the settings complaint
            // second.
            Assert.Equal("scene built", lines[0]);
            Assert.StartsWith($"The settings file {settings} cannot be read", lines[1]);
            Assert.Contains("\"volume\"", File.ReadAllText(settings));
        }
    }
}
