using System.Text.Json;

namespace Strangers.Desktop.Tests.Story;

public class AutopilotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("autopilot-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_autopilot_walks_to_the_waiting_stranger_and_the_first_scene_ends_in_the_crowd()
    {
        string trace = Path.Combine(dir, "trace.jsonl");
        var writer = new StringWriter();
        int code = Program.Run(["--headless", "--autoplay", "--scene", "Handshake", "--seconds", "40", "--trace", trace], writer,
            static w => w.App.NetworkCheck = static () => true);
        Assert.True(code == 0, writer.ToString());

        var events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The first handshake is the player's with the waiting stranger; the scene then ends in the crowd.
        var shake = events.First(e => e.GetProperty("kind").GetString() == "handshake");
        Assert.Equal("Stranger/PhysicsBody", shake.GetProperty("a").GetString());
        Assert.Equal("Player/PhysicsBody", shake.GetProperty("b").GetString());
        var scenes = events.Where(e => e.GetProperty("kind").GetString() == "scene").Select(e => e.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["Handshake", "Crowd"], scenes[..2]);
        var crowd = events.First(e => e.GetProperty("kind").GetString() == "scene" && e.GetProperty("name").GetString() == "Crowd");
        Assert.True(shake.GetProperty("time").GetDouble() < crowd.GetProperty("time").GetDouble());
    }

    [Fact]
    public void Once_a_player_takes_over_the_autopilot_lets_go_of_the_pointer_and_never_presses_again()
    {
        var options = new RunOptions { Headless = true, Scene = "Handshake" };
        var world = GameSetup.CreateWorld(options, TextWriter.Null);
        world.Log.Keep = true;
        var autopilot = new Autopilot(world);
        GameSetup.LoadStartScene(world, "Handshake");
        var frame = new HostFrame(world) { Replay = autopilot };
        const float dt = 1f / 60f;

        int presses = 0;
        while (!autopilot.Pressing || world.Time.Time < 5f)
        {
            Assert.True(world.Time.Time < 20f, "the autopilot never pressed");
            frame.Run(dt);
            if (world.Input.PointerPressed) presses++;
        }
        Assert.True(presses >= 1);
        Assert.True(world.Input.PointerHeld);

        autopilot.TakeOver();
        frame.Run(dt);
        Assert.True(world.Input.PointerReleased);
        Assert.False(autopilot.Driving);
        Assert.Contains("Autopilot: a player has taken over.", world.Log.Lines);
        for (int i = 0; i < 600; i++)
        {
            frame.Run(dt);
            Assert.False(world.Input.PointerHeld);
        }
    }

    [Fact]
    public void Two_autoplayed_runs_with_one_seed_give_the_same_trace_and_state()
    {
        string Run(string name)
        {
            string trace = Path.Combine(dir, name + ".jsonl"), state = Path.Combine(dir, name + ".json");
            var writer = new StringWriter();
            int code = Program.Run(["--headless", "--autoplay", "--seed", "5", "--seconds", "30", "--trace", trace, "--state-out", state], writer,
                static w => w.App.NetworkCheck = static () => true);
            Assert.True(code == 0, writer.ToString());
            return File.ReadAllText(trace) + File.ReadAllText(state);
        }

        Assert.Equal(Run("first"), Run("second"));
    }
}
