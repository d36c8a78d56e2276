using Strangers.Engine;

namespace Strangers.Desktop.Window;

/// <summary>Runs a world in the Raylib window until it quits or the time is up; returns the exit code.</summary>
public static class WindowRunner
{
    public static int Run(World world, RunOptions options, IInputScript? replay, IInputRecorder? recorder)
    {
        Console.WriteLine("The window is not built yet; use --headless.");
        return 1;
    }
}
