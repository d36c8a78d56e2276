using Raylib_cs;

namespace Strangers.Desktop.Tests.Window;

/// <summary>A window that opens in full screen (as the settings remember it) lays its UI out for the whole screen and saves the whole frame as its screenshot.</summary>
[Collection(ProcessWide.Name)]
public class FullscreenTests
{
    [SkippableFact]
    public void Full_screen_from_the_settings_lays_the_ui_out_and_takes_the_screenshot_for_the_whole_screen_not_the_small_window()
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        string dir = Path.Combine(Path.GetTempPath(), "strangers-fullscreen-" + Guid.NewGuid().ToString("N"));
        string settings = Path.Combine(dir, "settings.json");
        string shot = Path.Combine(dir, "shot.png");
        Directory.CreateDirectory(dir);
        try
        {
            Assert.True(SettingsFile.Save(new Settings { Fullscreen = true }, settings, _ => { }));
            // The window itself is far smaller than the screen: only full screen makes the frame bigger.
            var world = new World(new WorldOptions { ScreenWidth = 320, ScreenHeight = 180 });
            var lines = new List<string>();
            world.Log.AddSink(lines.Add);
            world.Scenes.Register(WindowTestScene.Name, WindowTestScene.Build);
            world.Scenes.LoadNow(WindowTestScene.Name);
            var canvas = Assert.Single(world.Ui.Canvases);

            // Each frame as shown: the framebuffer's size, and the size the game laid that frame out for.
            bool fullscreen = false;
            (int W, int H) frame = default, laidOut = default;
            float scale = 0f;
            System.Numerics.Vector3 centre = default;
            int code = WindowRunner.Run(world, new RunOptions { Width = 320, Height = 180, Seconds = 1f, SettingsPath = settings, ScreenshotPath = shot }, null, null, _ =>
            {
                fullscreen = Raylib.IsWindowFullscreen();
                frame = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                laidOut = (world.Input.ScreenWidth, world.Input.ScreenHeight);
                scale = canvas.ScaleFactor;
                centre = canvas.Transform.Position;
            });
            ProcessWide.SkipUnless(!(code == 1 && lines.Count > 0 && (lines[0] == WindowRunner.NoDisplayMessage || lines[0] == WindowRunner.WindowFailedMessage)),
                "The display went away during the test: " + string.Join(" | ", lines));
            Assert.True(code == 0, $"exit code {code}; log: " + string.Join(" | ", lines));

            Assert.True(fullscreen && frame.W > 320 && frame.H > 180, $"full screen {fullscreen}, the frame {frame.W} x {frame.H}");
            Assert.Equal(frame, laidOut);
            // The canvas sits at the frame's centre, scaled to its height: a title's band stays in its place on screen.
            Assert.Equal(frame.H / 1080f, scale, 4);
            Assert.Equal(new System.Numerics.Vector3(frame.W * 0.5f, frame.H * 0.5f, 0f), centre);
            Assert.Equal(frame, PngSize(shot));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Width and height from a PNG's header chunk (big-endian, from byte 16).</summary>
    private static (int W, int H) PngSize(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }
}
