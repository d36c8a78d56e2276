/*
 * Lays out the finale's credits headless at several window shapes, narrow ones included, and
 * checks that each rectangle under them fits the window's width.
 */
namespace Strangers.Desktop.Tests.Ui;

public class CreditsLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 900)]
    [InlineData(600, 900)]
    [InlineData(405, 720)]
    public void The_credits_panel_and_its_lines_stay_inside_the_window(int w, int h)
    {
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Scene = "Finale", Width = w, Height = h }, TextWriter.Null);
        GameSetup.LoadStartScene(world, "Finale");
        new HostFrame(world).Run(1f / 60f);
        var rects = world.FindPath("Canvas/Credits")!.GetBehavioursInChildren<UIRect>();
        // Guards against a loop over too few rectangles, which would pass without testing anything
        // much.
        Assert.True(rects.Count > 10);
        foreach (var rect in rects)
        {
            var r = UiRenderer.ScreenRect(rect.Object, rect, h).Rect;
            // Only the horizontal span is compared with the window.
            Assert.True(r.X >= 0f && r.X + r.Width <= w, $"{w}x{h}: {rect.Object.Name} spans {r.X:0} to {r.X + r.Width:0} px");
        }
    }
}
