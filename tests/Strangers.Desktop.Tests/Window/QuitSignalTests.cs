/*
 * Opens a window with a 60 s limit, sends this very process a terminate signal at frame 5 and
 * checks that the run returns normally soon after. The settings path lies in a fresh temporary
 * folder, so a file found there afterwards was written by this run.
 */
using System.Diagnostics;

namespace Strangers.Desktop.Tests.Window;

/// <summary>A terminate signal closes the window as its close button does: the settings are saved and the run ends well.</summary>
[Collection(ProcessWide.Name)]
public class QuitSignalTests
{
    [SkippableFact]
    public void A_terminate_signal_closes_the_window_and_saves_the_settings()
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        string folder = Directory.CreateTempSubdirectory("strangers-signal-").FullName;
        try
        {
            string settings = Path.Combine(folder, "settings.json");
            var world = new World(new WorldOptions { ScreenWidth = 320, ScreenHeight = 180 });
            world.Scenes.Register(WindowTestScene.Name, WindowTestScene.Build);
            world.Scenes.LoadNow(WindowTestScene.Name);

            long lastFrame = 0;
            int code = WindowRunner.Run(world, new RunOptions { Width = 320, Height = 180, Seconds = 60f, SettingsPath = settings }, null, null, frame =>
            {
                lastFrame = frame;
                // Without the window answering it, this ends the test process itself.
                if (frame == 5) Signal("TERM");
            });

            Assert.Equal(0, code);
            Assert.True(world.Time.TimeExact < 30, $"the window ran on for {world.Time.TimeExact:0.0} s of game time");
            Assert.True(File.Exists(settings), "the settings were not saved");
            // At least 5 shows that the signal was reached; at most 600 that the window closed
            // without a long delay.
            Assert.InRange(lastFrame, 5, 600);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void Signal(string name)
    {
        // The window runs inside the test process, so the signal goes to its own id. Waiting for
        // kill means it has finished before the frame goes on.
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {Environment.ProcessId}"))!;
        kill.WaitForExit();
    }
}
