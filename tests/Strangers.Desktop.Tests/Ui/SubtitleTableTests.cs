/*
 * Checks the subtitle table from three sides: the shipped content, the parser and the command
 * line. The shipped table is loaded from the content folder and held against the story's title
 * constants and against the labels of each loaded scene. Malformed tables go to
 * SubtitleTable.Parse as bytes, with no file involved, and the --subtitles argument is tried
 * through a whole run on a small scene.
 */
using System.Text;

namespace Strangers.Desktop.Tests.Ui;

public class SubtitleTableTests
{
    [Fact]
    public void The_shipped_table_has_an_english_line_for_every_title_and_byline_of_the_story()
    {
        var en = SubtitleTable.Load(ContentFolder.FindOrThrow()).For("en");
        Assert.NotNull(en);
        // Taken from the constants the game code itself exposes, so changing a title there without
        // changing the table's key fails here.
        string[] texts =
        [
            Strangers.Game.Flow.IntroWalker.OpeningTitle, Strangers.Game.Flow.IntroWalker.OpeningByline,
            Strangers.Game.Flow.IntroWalker.HandshakeTitle, Strangers.Game.Flow.IntroWalker.HandshakeByline,
            Strangers.Game.SetPieces.CongaLeader.Title, Strangers.Game.SetPieces.CongaLeader.Byline,
            Strangers.Game.SetPieces.Corridor.Title, Strangers.Game.SetPieces.Corridor.Byline,
            Strangers.Game.SetPieces.AvoiderSpawner.Title, Strangers.Game.SetPieces.AvoiderSpawner.Byline,
            Strangers.Game.Flow.EndScene.Title, Strangers.Game.Flow.EndScene.Byline,
        ];
        foreach (string text in texts) Assert.True(en.ContainsKey(text), $"no English line for \"{text}\"");
        // Off is a setting and not a language: For answers it with null, meaning no lines at all.
        Assert.Null(SubtitleTable.Load(ContentFolder.FindOrThrow()).For(SubtitleTable.Off));
    }

    [Theory]
    [InlineData("Handshake")]
    [InlineData("Crowd")]
    [InlineData("Conga")]
    [InlineData("SumoCorridor")]
    [InlineData("Avoid")]
    [InlineData("WakeUp")]
    [InlineData("Finale")]
    [InlineData("Playground")]
    public void No_english_line_repeats_a_text_the_scene_already_shows(string scene)
    {
        var en = SubtitleTable.Load(ContentFolder.FindOrThrow()).For("en")!;
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Scene = scene }, TextWriter.Null);
        // Set before the scene loads, so a scene that checks the network gets a yes without
        // touching a real connection.
        world.App.NetworkCheck = static () => true;
        GameSetup.LoadStartScene(world, scene);
        // Gathers all the scene's texts first, because the English twin of a label may come before
        // or after it. Trimming and ignoring case lets "Together " and "TOGETHER" count as the
        // same text.
        var shown = world.Ui.Labels.Select(l => (l.text ?? "").Trim()).Where(t => t.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var label in world.Ui.Labels)
        {
            // The credits' lines come in pairs, Chinese then English: a subtitle would draw the English twice.
            if (en.TryGetValue((label.text ?? "").Trim(), out var line))
                Assert.False(shown.Contains(line.Trim()), $"{scene}: \"{label.text}\" would show \"{line}\" under it, which the scene already shows");
        }
    }

    /// <summary>
    /// Covers wrong value types, blank and repeated entries, keys that are no language code ("off"
    /// is refused, as is upper case) and JSON that breaks off. Each piece gives the path to the
    /// offending place.
    /// </summary>
    [Theory]
    [InlineData("""{ "en": { "结伴": 3 } }""", "text/subtitles.json: $.en['结伴']: expected the line as a non-empty string")]
    [InlineData("""{ "en": { "结伴": " " } }""", "$.en['结伴']: expected the line as a non-empty string")]
    [InlineData("""{ "en": { "结伴": "Together", "结伴": "Again" } }""", "$.en['结伴']: this text is given twice")]
    [InlineData("""{ "EN": {} }""", "$.EN: expected a language code")]
    [InlineData("""{ "off": {} }""", "$.off: expected a language code")]
    [InlineData("""{ "en": [] }""", "$.en: expected { Chinese text: line }")]
    [InlineData("""[]""", "$: expected { language")]
    [InlineData("""{ "en": """, "$: expected valid JSON")]
    public void A_bad_table_is_one_content_error_naming_the_place(string json, string piece)
    {
        var e = Assert.Throws<ContentException>(() => SubtitleTable.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith("text/subtitles.json: $", e.Message);
        Assert.Contains(piece, e.Message);
        // The message has to stay on one line, even where the JSON itself could not be parsed.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_language_the_table_lacks_is_a_bad_argument_naming_the_ones_it_has()
    {
        // A well-formed code passes the argument's shape check and fails only once the table is
        // consulted; "English!" below fails the shape check and gets a different message. Both
        // exit with 2.
        int code = TestScenes.Run(["--headless", "--scene", "Drift", "--seconds", "0", "--subtitles", "fr"], out string output);
        Assert.Equal(2, code);
        Assert.StartsWith("--subtitles: there are no fr lines; expected off or one of: en.", output);
        // The same arguments with a language the table has, showing that the language alone caused
        // the failure above.
        Assert.Equal(0, TestScenes.Run(["--headless", "--scene", "Drift", "--seconds", "0", "--subtitles", "en"], out _));
        Assert.Equal(2, TestScenes.Run(["--headless", "--subtitles", "English!"], out string bad));
        Assert.StartsWith("--subtitles expects a language code", bad);
    }
}
