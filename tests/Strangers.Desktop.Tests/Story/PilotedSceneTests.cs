using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strangers.Desktop.Tests.Story;

/// <summary>
/// Conga and Avoid played to their ends by a pilot that steers by what it sees, so the scenes stay
/// finishable however their timing changes. With STRANGERS_RECORD_REPLAYS=1 the pilot's input is
/// written over the checked-in replays that <see cref="CongaSceneTests"/> and <see cref="AvoidSceneTests"/> play.
/// </summary>
public class PilotedSceneTests
{
    public static TheoryData<string, string, string, float> Scenes() => new()
    {
        { "Conga", "SumoCorridor", "conga.replay", 90f },
        { "Avoid", "WakeUp", "avoid.replay", 90f },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_player_steering_for_the_goal_finishes_the_scene_in_time(string scene, string next, string replay, float limit)
    {
        var options = CommandLine.Parse(["--headless", "--scene", scene]);
        var world = GameSetup.CreateWorld(options, new StringWriter(), w =>
        {
            w.App.NetworkCheck = static () => true;
            w.Scenes.Register(next, x => x.CreateObject("Stand-in for " + next));
        });
        var pilot = new ScenePilot(world, scene == "Conga" ? ScenePilot.Conga : ScenePilot.Avoid, startAt: 4.5f);
        GameSetup.LoadStartScene(world, scene);
        float dt = 1f / options.Fps;
        while (world.Scenes.ActiveSceneName == scene)
        {
            Assert.True(world.Time.Time < limit, $"{scene} still runs after {limit} s");
            world.Input.BeginFrame();
            pilot.Apply(world.Input, world.Time.TimeExact + dt);
            world.Tick(dt);
        }
        Assert.Equal(next, world.Scenes.ActiveSceneName);

        if (Environment.GetEnvironmentVariable("STRANGERS_RECORD_REPLAYS") == "1")
        {
            string header = File.ReadLines(Path.Combine(SourceFolder(), "Replays", replay)).First();
            File.WriteAllLines(Path.Combine(SourceFolder(), "Replays", replay), [header, .. pilot.Lines]);
        }
    }

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
