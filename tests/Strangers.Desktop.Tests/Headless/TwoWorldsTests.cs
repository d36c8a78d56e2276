/*
 * Checks that worlds living in one process share nothing that affects their outcome. Two sessions
 * are stepped in turn, frame by frame, and each final state must equal that of the same scene,
 * seed and replay run alone. Any static state or input that leaked between them would show as a
 * difference.
 */
namespace Strangers.Desktop.Tests.Headless;

public class TwoWorldsTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Six seconds, long enough for every event of both replays; the last comes at 5.5 s.
    /// </summary>
    private const int Frames = 6 * 60;

    // Two different sessions: each drags the joystick its own way and holds its own key.
    private static readonly string[] DragRight = ["0.3 down 0.5 0.5", "0.4 move 0.7 0.5", "2.5 move 0.7 0.7", "4 up", "4.5 key W", "5.5 keyup W"];
    private static readonly string[] DragLeft = ["0.2 down 0.5 0.4", "0.5 move 0.2 0.4", "3 move 0.3 0.2", "3.5 up", "4 key A", "5 keyup A"];

    private sealed record Session(World World, HostFrame Frame);

    /// <summary>
    /// Both the paired and the lone sessions are built here, so they can differ only in how they
    /// are stepped.
    /// </summary>
    private static Session Start(string scene, ulong seed, string[] replay)
    {
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Scene = scene, Seed = seed }, TextWriter.Null);
        GameSetup.LoadStartScene(world, scene);
        return new Session(world, new HostFrame(world) { Replay = ReplayFile.Parse(replay, "test replay") });
    }

    /// <summary>
    /// Gives the state to compare with: a new world stepped for the same number of frames with no
    /// other stepped in between.
    /// </summary>
    private static string Alone(string scene, ulong seed, string[] replay)
    {
        var s = Start(scene, seed, replay);
        for (int i = 0; i < Frames; i++) s.Frame.Run(Dt);
        return StateFile.Write(s.World);
    }

    /// <summary>
    /// The first row puts the same scene in both worlds, so the same kinds of objects meet; the
    /// second mixes two scenes.
    /// </summary>
    [Theory]
    [InlineData("Handshake", "Handshake")]
    [InlineData("Handshake", "Crowd")]
    public void Two_worlds_stepped_alternately_end_as_each_alone(string sceneA, string sceneB)
    {
        var a = Start(sceneA, 3, DragRight);
        var b = Start(sceneB, 8, DragLeft);
        // Each world has its own scene singletons.
        Assert.NotNull(GameManager.Instance(a.World));
        Assert.NotNull(Joystick.Instance(a.World));
        Assert.NotSame(GameManager.Instance(a.World), GameManager.Instance(b.World));
        Assert.NotSame(Joystick.Instance(a.World), Joystick.Instance(b.World));

        // Switching after every frame gives anything shared a chance to leak at each step, which
        // running one world after the other would not.
        for (int i = 0; i < Frames; i++)
        {
            a.Frame.Run(Dt);
            b.Frame.Run(Dt);
        }

        string stateA = StateFile.Write(a.World), stateB = StateFile.Write(b.World);
        Assert.Equal(Alone(sceneA, 3, DragRight), stateA);
        Assert.Equal(Alone(sceneB, 8, DragLeft), stateB);
        // The sessions differ, so a world that saw the other's input or state would show it.
        Assert.NotEqual(stateA, stateB);
    }
}
