/*
 * Runs the program in process with chosen arguments and checks its exit code and what it prints.
 * Most tests go through TestScenes.Run; those that add a scene of their own or need the world call
 * Program.Run with a callback that gets the world, and one reads options straight from
 * CommandLine.Parse. The codes told apart here are 0 for help, 1 for a scene that is unknown,
 * broken or faulty, and 2 for bad arguments or an output file that cannot be written.
 */
namespace Strangers.Desktop.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// Each row breaks one rule: an unknown word, a missing value, a value out of range or
    /// unreadable, a flag given twice, or two flags that exclude each other. In the row "--seconds"
    /// "--headless" the next flag must not pass for the missing number.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--fps")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "sixty")]
    [InlineData("--fps", "-5")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x720")]
    [InlineData("--size", "1280x-1")]
    [InlineData("--size", "99999x720")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "--headless")]
    [InlineData("--seed", "-3")]
    [InlineData("--scene", "../etc/passwd")]
    [InlineData("--scene", "Sandbox", "--scene", "Sandbox")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--record", "a.txt")]
    [InlineData("--autoplay", "--replay", "a.txt")]
    [InlineData("--trace")]
    public void Bad_arguments_exit_2_with_one_message_and_the_usage(params string[] args)
    {
        int code = TestScenes.Run(args, out string output);
        Assert.Equal(2, code);
        Assert.Contains("Usage: Strangers", output);
        // Stack trace lines in .NET begin with this text, so finding it would mean an exception
        // was printed whole.
        Assert.DoesNotContain("   at ", output);
        // The message has to come before the usage: the first line must hold text and must not be
        // the usage itself.
        string first = output.Split('\n')[0];
        Assert.False(string.IsNullOrWhiteSpace(first));
        Assert.DoesNotContain("Usage", first);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        Assert.Equal(0, TestScenes.Run(["--help"], out string output));
        Assert.StartsWith("Usage: Strangers", output);
        foreach (var flag in new[] { "--scene", "--headless", "--seconds", "--fps", "--size", "--seed", "--replay", "--record", "--screenshot", "--state-out" })
            Assert.Contains(flag, output);
    }

    [Fact]
    public void An_unknown_scene_exits_1_naming_it_and_the_known_scenes()
    {
        Assert.Equal(1, TestScenes.Run(["--headless", "--scene", "Nope", "--seconds", "1"], out string output));
        // Assert.Single fails on no line or on several, and returns the one line for the checks
        // below.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\"Nope\"", line);
        Assert.Contains("Drift", line);
        Assert.Contains("Quitter", line);
    }

    /// <summary>
    /// The last string of each row is no argument but the word the message must use for that file.
    /// The recording row leaves out --headless, since those two together are refused as bad
    /// arguments, which also gives exit code 2.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--scene", "Drift", "--seconds", "0.1", "--state-out", "/no/such/folder/s.json", "state file")]
    [InlineData("--scene", "Drift", "--seconds", "0.1", "--record", "/no/such/folder/r.txt", "recording")]
    [InlineData("--headless", "--scene", "Drift", "--seconds", "0.1", "--trace", "/no/such/folder/t.jsonl", "trace")]
    public void An_output_file_that_cannot_be_written_exits_2_naming_it(params string[] argsAndWhat)
    {
        // Cuts off the expected word: the recording row's seven strings become six arguments and
        // "recording".
        string[] args = argsAndWhat[..^1];
        Assert.Equal(2, TestScenes.Run(args, out string output));
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(argsAndWhat[^1], line);
        Assert.Contains("/no/such/folder/", line);
    }

    [Fact]
    public void A_state_file_in_a_missing_folder_is_refused_before_the_run_starts()
    {
        World? world = null;
        var output = new StringWriter();
        // With 600 seconds asked for, a refusal that came only when the state is written would
        // leave many frames counted in the world caught here.
        int code = Program.Run(["--headless", "--scene", "Drift", "--seconds", "600", "--state-out", "/no/such/folder/s.json"],
            output, w => { TestScenes.Register(w); world = w; });
        Assert.Equal(2, code);
        Assert.Contains("/no/such/folder/", output.ToString());
        // A null world means the refusal came before the callback was called; a world with no
        // frames means it came before the first step. Either will do.
        Assert.True(world is null || world.Time.FrameCount == 0, "the run went ahead");
    }

    [Fact]
    public void Values_are_read_with_the_invariant_culture()
    {
        // The seed is the greatest ulong, so reading it through a signed or floating type would
        // fail or lose digits.
        var o = CommandLine.Parse(["--scene", "Drift", "--headless", "--seconds", "2.5", "--fps", "30", "--size", "640x480",
            "--seed", "18446744073709551615", "--replay", "r.txt", "--state-out", "s.json"]);
        // The whole options object is compared, so an option not named here must still hold its
        // default.
        Assert.Equal(new RunOptions
        {
            Scene = "Drift",
            Headless = true,
            Seconds = 2.5f,
            Fps = 30,
            Width = 640,
            Height = 480,
            SizeGiven = true,
            Seed = ulong.MaxValue,
            ReplayPath = "r.txt",
            StateOutPath = "s.json",
        }, o);
        // With no arguments Seconds is null rather than 0, because 0 is itself a length that can
        // be asked for.
        var defaults = CommandLine.Parse([]);
        Assert.Equal((60, 1280, 720, (float?)null, false, false), (defaults.Fps, defaults.Width, defaults.Height, defaults.Seconds, defaults.Headless, defaults.SizeGiven));
        Assert.True(CommandLine.Parse(["--reset-settings"]).ResetSettings);
    }

    [Fact]
    public void Bad_content_raised_while_running_is_one_line_and_exit_1()
    {
        // The scene's loader throws as soon as the scene is loaded, standing for a scene file with
        // a wrong value.
        var writer = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Broken", "--seconds", "1"], writer,
            w => w.Scenes.Register("Broken", _ => throw new Strangers.Engine.Scenes.ContentException("scenes/Broken.json: $.objects[0].name: expected a string")));
        Assert.Equal(1, code);
        // Equality allows no prefix, type name or trace round the message; Trim only takes off the
        // line end.
        Assert.Equal("scenes/Broken.json: $.objects[0].name: expected a string", writer.ToString().Trim());
    }

    [Fact]
    public void A_fault_in_a_behaviour_is_one_line_not_a_stack_trace()
    {
        var writer = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Faulty", "--seconds", "1"], writer,
            w => w.Scenes.Register("Faulty", x => x.CreateObject("F").AddBehaviour<Faulty>()));
        Assert.Equal(1, code);
        string line = Assert.Single(writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("boom", line);
    }

    /// <summary>
    /// Throws from a delayed call 0.1 s after its start, well within the one second run, so the
    /// exception comes out of a running frame and not out of loading the scene.
    /// </summary>
    public sealed class Faulty : Behaviour
    {
        protected override void OnStart() => Invoke(nameof(Explode), 0.1f);
        public void Explode() => throw new InvalidOperationException("boom");
    }
}
