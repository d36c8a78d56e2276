using System.Numerics;

namespace Strangers.Desktop.Tests;

/// <summary>Small scenes built in code for running the program in-process.</summary>
internal static class TestScenes
{
    /// <summary>
    /// "Drift": a root "Mover" with a child "Marker" that wanders by the world's random numbers, an
    /// inactive "Hidden" root, and a "Keeper" that survives scene loads.
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register("Drift", w =>
        {
            var mover = w.CreateObject("Mover");
            mover.AddBehaviour<RandomWalk>();
            var marker = w.CreateObject("Marker", mover);
            marker.Transform.LocalPosition = new Vector3(0, 1, 0);
            var hidden = w.CreateObject("Hidden");
            hidden.SetActive(false);
            var keeper = w.CreateObject("Keeper");
            keeper.SurviveSceneLoads();
        });
        world.Scenes.Register("Quitter", w => w.CreateObject("Q").AddBehaviour<QuitAfter>());
        world.Scenes.Register("Pointer", w => w.CreateObject("P").AddBehaviour<InputLog>());
    }

    public static int Run(string[] args, out string output)
    {
        var writer = new StringWriter();
        int code = Program.Run(args, writer, Register);
        output = writer.ToString();
        return code;
    }

    /// <summary>Runs with <c>--state-out</c> into a temporary file that is read and deleted; the run must exit 0.</summary>
    public static string RunForState(params string[] args)
    {
        string path = Path.Combine(Path.GetTempPath(), $"state-{Guid.NewGuid():N}.json");
        try
        {
            int code = Run([.. args, "--state-out", path], out string output);
            Assert.True(code == 0, output);
            return File.ReadAllText(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>Moves and turns its object by random steps every frame.</summary>
public sealed class RandomWalk : Behaviour
{
    protected override void OnFrame()
    {
        var r = World.Random;
        Transform.Position += new Vector3(r.Range(-1f, 1f), 0f, r.Range(-1f, 1f)) * 0.1f;
        Transform.Yaw(r.Range(-10f, 10f));
    }
}

/// <summary>Quits the application on the first frame at or past 0.5 s.</summary>
public sealed class QuitAfter : Behaviour
{
    public long FramesSeen { get; private set; }

    protected override void OnFrame()
    {
        FramesSeen = World.Time.FrameCount;
        if (World.Time.Time >= 0.5f) World.App.Quit();
    }
}

/// <summary>Logs the pointer's and W's edges with the frame's game time.</summary>
public sealed class InputLog : Behaviour
{
    protected override void OnFrame()
    {
        var i = World.Input;
        string t = World.Time.TimeExact.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
        if (i.PointerPressed) World.Log.Write($"{t} pressed {i.PointerPosition.X} {i.PointerPosition.Y}");
        if (i.PointerReleased) World.Log.Write($"{t} released");
        if (i.KeyPressed(Key.W)) World.Log.Write($"{t} W down");
        if (i.KeyReleased(Key.W)) World.Log.Write($"{t} W up");
    }
}
