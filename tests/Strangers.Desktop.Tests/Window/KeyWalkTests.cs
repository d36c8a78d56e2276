/*
 * Plays the Walk scene in a real window while xdotool presses keys from outside, then judges where
 * the player ended up. The frame callback records the joystick knob's furthest lean and, at frame
 * 10, starts a task that holds Right for 1.5 s and then taps Escape. The assertions read the world
 * after the run has ended.
 */
using System.Diagnostics;

namespace Strangers.Desktop.Tests.Window;

/// <summary>Held keys in the real window walk the player through the on-screen joystick, and Escape quits.</summary>
[Collection(ProcessWide.Name)]
public class KeyWalkTests
{
    [SkippableFact]
    public void Holding_the_right_arrow_walks_along_x_with_the_knob_leaning_and_Escape_quits_Walk()
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        ProcessWide.SkipUnless(PauseTests.HasXdotool(), "No xdotool to press keys in the window (apt-get install xdotool).");
        var options = new RunOptions { Scene = "Walk", Width = 640, Height = 360, Seconds = 20f };
        var lines = new StringWriter();
        var world = GameSetup.CreateWorld(options, lines);
        GameSetup.LoadStartScene(world, "Walk");
        var body = world.FindPath("Player/PhysicsBody")!.Transform;
        float start = body.Position.X, knob = 0f;
        Task? keys = null;

        int code = WindowRunner.Run(world, options, null, null, frame =>
        {
            if (Strangers.Game.Player.Joystick.Instance(world)?.control is { } c) knob = MathF.Max(knob, c.Transform.LocalPosition.X);
            // A task of its own: sleeping inside the callback would hold up the frames the keys
            // are meant to act on.
            if (frame == 10) keys = Task.Run(() =>
            {
                PauseTests.Xdotool("keydown Right");
                Thread.Sleep(1500);
                PauseTests.Xdotool("keyup Right");
                Thread.Sleep(300);
                PauseTests.Xdotool("key Escape");
            });
        });
        keys?.Wait();

        Assert.True(code == 0, $"exit {code}: {lines}");
        // The run would last 20 s if left alone, so a time under 10 s shows that Escape ended it.
        Assert.True(world.Time.TimeExact < 10, $"Escape did not quit: {world.Time.TimeExact} s");
        Assert.True(body.Position.X - start > 2f, $"walked {body.Position.X - start} m along x");
        Assert.True(MathF.Abs(body.Position.Z) < 0.5f, $"strayed {body.Position.Z} m along z");
        Assert.True(knob > 50f, $"the knob leant {knob} canvas units right at most");
    }
}
