/*
 * Checks how a run is set up before its first frame. GameSetup.CreateWorld builds a world from
 * RunOptions, and LoadStartScene then opens the scene in it or throws an UnknownSceneException
 * whose message helps the user. CheckSoundBank is tested apart from any world, together with
 * Program.Describe, which turns the exception into the message and exit code.
 */
namespace Strangers.Desktop.Tests.Setup;

public class GameSetupTests
{
    [Fact]
    public void The_world_takes_the_options_logs_to_the_output_and_knows_the_platform_hosts()
    {
        var output = new StringWriter();
        var world = GameSetup.CreateWorld(new RunOptions { Seed = 77, Width = 640, Height = 480 }, output);
        Assert.Equal((640, 480), (world.Input.ScreenWidth, world.Input.ScreenHeight));
        // Two generators with equal seeds give the same first draw, which shows that the seed
        // reached the world without reading it back.
        Assert.Equal(new SeededRandom(77).NextUInt(), world.Random.NextUInt());
        world.Log.Write("hello 你好");
        Assert.Equal("hello 你好", output.ToString().Trim());
        // Log text goes straight to the given writer and is not also kept in Lines.
        Assert.Empty(world.Log.Lines);
        // There is no assertion here: the test fails at this call if Create throws for the host
        // class.
        world.Java.Create(Strangers.Game.Platform.Android.AndroidAdLib.DefaultHostClass);
        Assert.Contains("Sandbox", GameSetup.KnownScenes(world));
        // Listing the known scenes must not leave objects in the world.
        Assert.Empty(world.Roots);

        GameSetup.LoadStartScene(world, "Sandbox");
        Assert.Equal("Sandbox", world.Scenes.ActiveSceneName);
        var e = Assert.Throws<UnknownSceneException>(() => GameSetup.LoadStartScene(world, "Nope"));
        Assert.Contains("Sandbox", e.Message);
        // The failed load must leave the scene that was already active in place.
        Assert.Equal("Sandbox", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_run_that_names_no_scene_opens_the_story_on_the_handshake_plaza()
    {
        var options = new RunOptions();
        var world = GameSetup.CreateWorld(options, TextWriter.Null);

        GameSetup.LoadStartScene(world, options.Scene);
        world.Tick(1f / 60f);

        // The first scene of the chain holds the game manager and the ad bridge that later scenes keep.
        Assert.Equal("Handshake", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.FindOne<Strangers.Game.Flow.GameManager>());
        Assert.NotNull(world.FindOne<Strangers.Game.Platform.Android.AndroidAdLib>());
        var title = world.FindAll(new List<Label>()).Find(l => l.Object.Name == "Title");
        // If no label is called Title, title is null and the comparison fails instead of throwing.
        Assert.Equal(Strangers.Game.Flow.IntroWalker.OpeningTitle, title?.text);
    }

    [Fact]
    public void With_no_scenes_at_all_the_message_says_where_the_content_folder_was_looked_for()
    {
        // A bare World is used because CreateWorld would register scenes, and this message is only
        // for a world that has none.
        var e = Assert.Throws<UnknownSceneException>(() => GameSetup.LoadStartScene(new World(), "Handshake"));
        Assert.Equal(
            "Unknown scene \"Handshake\": there are no scenes. The content folder (content/ beside the executable, " +
            "or in the current directory or a folder above it) was not found or holds no scene files.",
            e.Message);
    }

    [Fact]
    public void A_broken_sound_bank_stops_a_headless_start_with_one_line_and_exit_1()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bank-{Guid.NewGuid():N}.json");
        try
        {
            // The key "e" appears twice with otherwise equal contents, so only the repetition can
            // be what the message complains about.
            File.WriteAllText(path, """{ "sounds": { "e": { "layers": [ {} ] }, "e": { "layers": [ {} ] } } }""");
            var e = Assert.Throws<SoundBankException>(() => GameSetup.CheckSoundBank(path));
            var (message, code) = Program.Describe(e);
            Assert.Equal(1, code);
            Assert.Equal($"{path}: sounds[\"e\"]: this key is given twice; each key once.", message);
            // The shipped bank passes, and a missing one is no error (there is nothing to play).
            GameSetup.CheckSoundBank();
            GameSetup.CheckSoundBank(path + ".missing");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
