using Raylib_cs;

namespace Strangers.Desktop.Tests.Ui;

public class AutopilotHintTests
{
    // Wider than raylib's own letters (about 0.53 of the size), so a place found here is found in the window too.
    private static int Measure(string text, int size) => (int)MathF.Ceiling(text.Length * size * 0.6f);

    private static void AssertOnScreenAndClear(AutopilotHint.Placement p, int w, int h, ScreenAreas filled, string at)
    {
        var b = p.Box;
        Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.Width <= w && b.Y + b.Height <= h, $"{at}: the hint at {b} leaves the {w}x{h} screen");
        Assert.False(filled.Overlaps(b), $"{at}: the hint at {b} covers something on screen");
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 900, false)] // the credits are wider than this window: the hint waits while they pass
    public void The_hint_keeps_clear_of_the_credits_as_they_roll(int w, int h, bool alwaysRoom)
    {
        var options = new RunOptions { Headless = true, Scene = "Finale", Width = w, Height = h };
        var world = GameSetup.CreateWorld(options, TextWriter.Null);
        GameSetup.LoadStartScene(world, "Finale");
        var frame = new HostFrame(world);
        var backdrop = world.FindPath("Canvas/Credits/Backdrop")!;
        var rect = backdrop.GetBehaviour<UIRect>()!;
        var hint = new AutopilotHint(Measure);
        var filled = new ScreenAreas();

        int samples = 0, shown = 0, besidePanel = 0;
        while (!world.App.QuitRequested)
        {
            Assert.True(world.Time.Time < 120f, "the finale never ended");
            for (int i = 0; i < 15; i++) frame.Run(1f / 60f);
            filled.Clear();
            var panel = UiRenderer.ScreenRect(backdrop, rect, h).Rect;
            filled.Add(panel);
            bool panelShown = panel.Y < h && panel.Y + panel.Height > 0;
            samples++;
            if (!hint.Place(w, h, filled, out var p))
            {
                Assert.False(alwaysRoom, $"at {world.Time.Time:0.0} s there was no room for the hint beside the credits at {panel}");
                continue;
            }
            shown++;
            if (panelShown) besidePanel++;
            AssertOnScreenAndClear(p, w, h, filled, $"{w}x{h} at {world.Time.Time:0.0} s");
        }
        Assert.True(besidePanel > 0 || !alwaysRoom, "the credits never rolled past the hint");
        Assert.True(shown > samples / 4, $"the hint showed in {shown} of {samples} looks");
    }

    public static TheoryData<string, int, int, Rectangle[], int, bool> Screens => new()
    {
        // case, screen, what is already drawn, the form expected (-1: none), on the right
        { "nothing else", 1280, 720, [], 0, true },
        { "the debug bar", 1280, 720, [new Rectangle(0, 640, 980, 80)], 2, true },
        { "a panel down the middle", 1280, 720, [new Rectangle(307, 0, 666, 720)], 2, true },
        { "the bottom right taken", 1280, 720, [new Rectangle(640, 360, 640, 360)], 0, true },
        { "all but the top left", 1280, 720, [new Rectangle(400, 0, 880, 720), new Rectangle(0, 360, 400, 360)], 2, false },
        { "a panel wider than the screen", 800, 900, [new Rectangle(-16, -200, 832, 1400)], -1, true },
        { "a narrow window", 320, 900, [], 1, true },
        { "the smallest window", 320, 180, [], 1, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hint_takes_the_first_free_corner_in_the_fewest_lines(string what, int w, int h, Rectangle[] drawn, int form, bool right)
    {
        var hint = new AutopilotHint(Measure);
        var filled = new ScreenAreas();
        foreach (var r in drawn) filled.Add(r);
        bool placed = hint.Place(w, h, filled, out var p);
        Assert.True(placed == form >= 0, $"{what}: placed {placed}");
        if (!placed) return;
        AssertOnScreenAndClear(p, w, h, filled, what);
        Assert.Equal((form, right), (p.Form, p.Right));
    }
}
