/*
 * Runs WindowRunner from start to exit and judges it by exit code, log lines and the screenshot it
 * leaves. The main test draws a small scene for two seconds, samples allocations through the
 * per-frame callback, then reloads the image and looks for colour variety, title text and the two
 * coloured shapes on their proper sides. The other tests cover a screenshot path that cannot be
 * written and a missing display. Environment variables are shared by the whole process, so the
 * tests that set them put them back or clear them in a finally block.
 */
using Raylib_cs;

namespace Strangers.Desktop.Tests.Window;

/// <summary>Opens the real window on a small scene for two seconds and looks at the screenshot.</summary>
[Collection(ProcessWide.Name)]
public class WindowSmokeTests
{
    [SkippableTheory]
    [InlineData(null)]        // instanced where it works
    [InlineData("single")]    // one DrawMesh per shape, the fallback
    public unsafe void The_window_draws_a_lit_scene_and_the_title(string? drawing)
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        // Passing null removes the variable, so the first case runs with no drawing mode set.
        Environment.SetEnvironmentVariable(WindowRunner.DrawSetting, drawing);
        string dir = Path.Combine(Path.GetTempPath(), "strangers-window-" + Guid.NewGuid().ToString("N"));
        // A path given through the environment lies outside the temporary folder, so that
        // screenshot outlives the clean-up at the end.
        string shot = Environment.GetEnvironmentVariable("STRANGERS_SMOKE_SHOT") ?? Path.Combine(dir, "shot.png");
        var world = new World(new WorldOptions { ScreenWidth = 640, ScreenHeight = 360 });
        var lines = new List<string>();
        world.Log.AddSink(lines.Add);
        world.Scenes.Register(WindowTestScene.Name, WindowTestScene.Build);
        world.Scenes.LoadNow(WindowTestScene.Name);

        // Bytes this thread allocates from the 60th frame on: the steady state allocates nothing.
        long at60 = 0, atLast = 0, frames = 0;
        int code = WindowRunner.Run(world, new RunOptions { Width = 640, Height = 360, Seconds = 2f, ScreenshotPath = shot }, null, null, frame =>
        {
            frames = frame;
            // The baseline is taken once, at frame 60, and the line below overwrites the latest
            // reading on every frame. The difference therefore covers only the frames after
            // start-up, and the check for more than 70 frames ensures there are at least ten of
            // them.
            if (frame == 60) at60 = GC.GetAllocatedBytesForCurrentThread();
            atLast = GC.GetAllocatedBytesForCurrentThread();
        });

        // Has to come before the exit code is asserted: a code of 1 whose first log line is one of
        // the two display messages becomes a skip, and any other failure goes on to fail below.
        SkipIfTheDisplayWentAway(code, lines);
        Assert.True(code == 0, $"exit code {code}; log: " + string.Join(" | ", lines));
        Assert.True(frames > 70, $"{frames} frames");
        Assert.True(atLast - at60 < 1024, $"{atLast - at60} bytes allocated over {frames - 60} frames");
        Assert.True(File.Exists(shot), "no screenshot; log: " + string.Join(" | ", lines));
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(640, image.Width);
            // The colour array is a second native allocation beside the image, so each has its own
            // finally block to unload it.
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var distinct = new HashSet<int>();
                int w = image.Width, h = image.Height;
                for (int i = 0; i < w * h; i += 7)
                {
                    var c = colors[i];
                    // Keeps the top four bits of each channel and packs them into one number, so
                    // tiny shading differences do not count as new colours: (255, 128, 16) becomes
                    // 0xF81.
                    distinct.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
                }
                Assert.True(distinct.Count >= 12, $"only {distinct.Count} colours: a blank frame?");

                // Near-white text pixels inside the title's dark panel.
                var area = WindowTestScene.TitleArea;
                // The area is given in fractions of the image, with Z and W as width and height,
                // so an X of 0.5 would start at pixel 320 of 640.
                int x0 = (int)(area.X * w), y0 = (int)(area.Y * h), x1 = (int)((area.X + area.Z) * w), y1 = (int)((area.Y + area.W) * h);
                int bright = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        var c = colors[y * w + x];
                        if (c.R > 200 && c.G > 200 && c.B > 200) bright++;
                    }
                Assert.True(bright > 150, $"{bright} text pixels in the title");

                // The red sphere stands at +x, the blue box at −x: with the camera looking along +z, red is on the right.
                long redX = 0, redN = 0, blueX = 0, blueN = 0;
                // Sums the x of every clearly red and clearly blue pixel; sum divided by count is
                // the average column, compared with the middle at 320. The counts are asserted
                // first, which also keeps the divisions from dividing by zero.
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var c = colors[y * w + x];
                        if (c.R > 120 && c.G < 70 && c.B < 70) { redX += x; redN++; }
                        if (c.B > 120 && c.R < 70 && c.G < 110) { blueX += x; blueN++; }
                    }
                int magenta = 0;
                for (int i = 0; i < w * h; i++)
                    if (colors[i].R > 200 && colors[i].G < 60 && colors[i].B > 200) magenta++;
                Assert.Equal(0, magenta);
                Assert.True(redN > 100 && blueN > 100, $"red {redN}, blue {blueN} pixels");
                Assert.True(redX / redN > w / 2 && blueX / blueN < w / 2, $"red at x {redX / redN}, blue at x {blueX / blueN}");
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Environment.SetEnvironmentVariable(WindowRunner.DrawSetting, null);
        }
    }

    /// <summary>On a shared machine another run's virtual screen can vanish between the check and the window.</summary>
    private static void SkipIfTheDisplayWentAway(int code, List<string> lines) =>
        ProcessWide.SkipUnless(!(code == 1 && lines.Count > 0 && (lines[0] == WindowRunner.NoDisplayMessage || lines[0] == WindowRunner.WindowFailedMessage)),
            "The display went away during the test: " + string.Join(" | ", lines));

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_says_so_and_exits_2()
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        var world = new World(new WorldOptions { ScreenWidth = 320, ScreenHeight = 180 });
        var lines = new List<string>();
        world.Log.AddSink(lines.Add);
        // Raylib chooses the image format from the file extension, so this one makes the export
        // fail although the folder exists.
        string path = Path.Combine(Path.GetTempPath(), "strangers-" + Guid.NewGuid().ToString("N") + ".notanimage");
        int code = WindowRunner.Run(world, new RunOptions { Width = 320, Height = 180, Seconds = 0.1f, ScreenshotPath = path }, null, null);
        SkipIfTheDisplayWentAway(code, lines);
        Assert.Equal(Program.ExitBadArguments, code);
        Assert.Contains(lines, l => l.StartsWith("Cannot write the screenshot") && l.Contains(path));
        Assert.False(File.Exists(path));
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":97")]  // an X server that is not there: raylib would crash without a window
    public void Without_a_display_one_line_says_how_to_run_and_the_exit_code_is_1(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display check reads DISPLAY and WAYLAND_DISPLAY on Linux.");
        // With a display name set, only asking the X server can tell that nothing answers there,
        // and that takes libX11. The null case needs no such question.
        Skip.If(display is not null && !DisplayProbe.HasX11Library(), "No libX11 to ask the X server.");
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Cleared in both cases, so that a Wayland session on the machine cannot count as a
            // display.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var world = new World();
            var lines = new List<string>();
            world.Log.AddSink(lines.Add);
            Assert.Equal(1, WindowRunner.Run(world, new RunOptions { Seconds = 1f }, null, null));
            // Requires exactly one log line, so an extra message fails the test too.
            var line = Assert.Single(lines);
            Assert.Contains("xvfb-run", line);
            Assert.Contains("--headless", line);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", x11);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
