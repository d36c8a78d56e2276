/*
 * Checks that SettingsFile copes with missing, broken and unwritable files without throwing. Load
 * and Save report trouble through a callback, here lines.Add, so each test can check both the
 * result and how many messages were given. xUnit makes a new instance for each test, which gives
 * every test its own folder and an empty list, and Dispose removes the folder afterwards.
 */
namespace Strangers.Desktop.Tests.Setup;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. Tests that need the folder create it, and the others see a path
    /// that does not exist.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"strangers-settings-{Guid.NewGuid():N}");
    private readonly List<string> lines = new();

    /// <summary>
    /// The file lies two folders deep, so a save into a fresh path has to create both.
    /// </summary>
    private string PathIn => Path.Combine(folder, "strangers", SettingsFile.FileName);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_missing_file_is_the_defaults_and_says_nothing()
    {
        // Settings compare by value, so a separately loaded object can equal a new one.
        Assert.Equal(new Settings(), SettingsFile.Load(PathIn, lines.Add));
        Assert.Empty(lines);
        // Loading must not create the file as a side effect.
        Assert.False(File.Exists(PathIn));
    }

    [Fact]
    public void Saved_settings_read_back_the_same_into_a_new_folder()
    {
        var chosen = new Settings { Volume = 0.3f, Muted = true, Fullscreen = true, WindowWidth = 900, WindowHeight = 600, WindowX = 40, WindowY = 20, Subtitles = "en" };
        Assert.True(SettingsFile.Save(chosen, PathIn, lines.Add));
        Assert.Equal(chosen, SettingsFile.Load(PathIn, lines.Add));
        Assert.Empty(lines);
        Assert.DoesNotContain("effectiveVolume", File.ReadAllText(PathIn));
    }

    [Theory]
    [InlineData("{ \"volume\": ")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ \"volume\": \"loud\" }")]
    [InlineData("{ \"muted\": 3 }")]
    [InlineData("\u00ff\u00fe")]
    public void A_broken_file_is_one_line_and_is_replaced_by_the_defaults(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathIn)!);
        File.WriteAllText(PathIn, text);

        Assert.Equal(new Settings(), SettingsFile.Load(PathIn, lines.Add));

        var line = Assert.Single(lines);
        Assert.StartsWith($"The settings file {PathIn} cannot be read (", line);
        Assert.EndsWith("using the default settings.", line);
        // The second load adds no message because the first replaced the broken text with readable
        // defaults; otherwise the user would be told at every start.
        Assert.Equal(new Settings(), SettingsFile.Load(PathIn, lines.Add));
        Assert.Single(lines);
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_it_and_unknown_keys_are_ignored()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathIn)!);
        File.WriteAllText(PathIn, """{ "volume": 7, "windowWidth": -5, "windowHeight": 100000, "windowX": 12, "later": true }""");
        var s = SettingsFile.Load(PathIn, lines.Add);
        Assert.Equal(1f, s.Volume);
        // A volume of 7 is clamped to 1, but an unusable window size becomes null, meaning not
        // set, rather than the nearest allowed size. The valid windowX beside them is kept.
        Assert.Null(s.WindowWidth);
        Assert.Null(s.WindowHeight);
        Assert.Equal(12, s.WindowX);
        Assert.Empty(lines);
    }

    [Fact]
    public void Each_sound_categorys_volume_is_kept_and_brought_into_range()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathIn)!);
        File.WriteAllText(PathIn, """{ "categoryVolumes": { "music": 0.4, "effects": 9, "ambience": -1 } }""");
        var s = SettingsFile.Load(PathIn, lines.Add);
        Assert.Equal(0.4f, s.CategoryVolumes!["music"]);
        // Each category is clamped separately: 9 becomes 1 and -1 becomes 0, while 0.4 passes
        // unchanged.
        Assert.Equal(1f, s.CategoryVolumes["effects"]);
        Assert.Equal(0f, s.CategoryVolumes["ambience"]);
        Assert.True(SettingsFile.Save(s, PathIn, lines.Add));
        Assert.Equal(0.4f, SettingsFile.Load(PathIn, lines.Add).CategoryVolumes!["music"]);
        Assert.Empty(lines);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_one_line()
    {
        // A file where the folder should be.
        Directory.CreateDirectory(folder);
        // A plain file already has the folder's name, so the folder cannot be created and Save has
        // to report it and return false.
        File.WriteAllText(Path.Combine(folder, "strangers"), "");
        Assert.False(SettingsFile.Save(new Settings(), PathIn, lines.Add));
        Assert.StartsWith($"The settings cannot be saved to {PathIn}: ", Assert.Single(lines));
    }

    [Fact]
    public void A_save_that_fails_halfway_leaves_no_temporary_file_behind()
    {
        // A folder where the file should be: the new settings are written beside it, then cannot take its place.
        Directory.CreateDirectory(PathIn);
        Assert.False(SettingsFile.Save(new Settings(), PathIn, lines.Add));
        Assert.StartsWith($"The settings cannot be saved to {PathIn}: ", Assert.Single(lines));
        // The blocking folder must be the only entry left; a leftover temporary file would appear
        // beside it.
        Assert.Equal([PathIn], Directory.GetFileSystemEntries(Path.GetDirectoryName(PathIn)!));
    }
}
