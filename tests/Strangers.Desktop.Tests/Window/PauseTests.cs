using System.Diagnostics;

namespace Strangers.Desktop.Tests.Window;

/// <summary>P pauses the real window: it goes on drawing while no game time passes.</summary>
[Collection(ProcessWide.Name)]
public class PauseTests
{
    [SkippableFact]
    public void A_paused_window_draws_on_and_runs_no_game_time()
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        ProcessWide.SkipUnless(HasXdotool(), "No xdotool to press keys in the window (apt-get install xdotool).");
        var world = new World(new WorldOptions { ScreenWidth = 640, ScreenHeight = 360 });
        var lines = new List<string>();
        world.Log.AddSink(lines.Add);
        world.Scenes.Register(WindowTestScene.Name, WindowTestScene.Build);
        world.Scenes.LoadNow(WindowTestScene.Name);

        // Game time at every frame shown; P pressed twice, a second apart, by xdotool once frames show.
        var times = new List<(double Wall, double Game)>();
        var clock = Stopwatch.StartNew();
        Task? keys = null;
        int code = WindowRunner.Run(world, new RunOptions { Width = 640, Height = 360, Seconds = 1f }, null, null, frame =>
        {
            times.Add((clock.Elapsed.TotalSeconds, world.Time.TimeExact));
            if (frame == 10) keys = Task.Run(() =>
            {
                Key("p");
                Thread.Sleep(1000);
                Key("p");
            });
        });
        keys?.Wait();

        Assert.True(code == 0, $"exit {code}; log: {string.Join(" | ", lines)}");
        // The longest stretch of frames at one game time: the pause.
        double longest = 0;
        for (int i = 0, start = 0; i < times.Count; i++)
        {
            if (times[i].Game != times[start].Game) start = i;
            longest = Math.Max(longest, times[i].Wall - times[start].Wall);
        }
        Assert.True(longest > 0.7, $"game time stood still for {longest:0.00} s at most");
        Assert.True(world.Time.TimeExact < 1.1, $"{world.Time.TimeExact} s of game time");
    }

    internal static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>A key tap sent to the window by xdotool (installed with the virtual screen).</summary>
    private static void Key(string name) => Xdotool($"key {name}");

    /// <summary>Runs an xdotool command (key, keydown, keyup …) on the game's window.</summary>
    internal static void Xdotool(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", $"search --name ^{WindowRunner.Title}$ {command}") { RedirectStandardError = true })!;
        p.WaitForExit();
    }
}
