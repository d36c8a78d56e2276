/*
 * Checks where the autopilot's hint is drawn and how it fades, with a made-up text measure in
 * place of a real font, so no window is opened. Each test fills a ScreenAreas with what is already
 * on screen and asks AutopilotHint for a placement that must stay on screen and overlap none of
 * it. Follow is called frame by frame with a rising clock, since moves and fades depend on earlier
 * calls; Place is asked once on a fresh hint. The first test takes its obstacle from the real
 * finale scene, the others from hand-written rectangles.
 */
using Raylib_cs;

namespace Strangers.Desktop.Tests.Ui;

public class AutopilotHintTests
{
    // Wider than raylib's own letters (about 0.53 of the size), so a place found here is found in the window too.
    private static int Measure(string text, int size) => (int)MathF.Ceiling(text.Length * size * 0.6f);

    /// <summary>
    /// Touching the screen's edge is allowed: a box ending exactly at w or h passes. The text in
    /// "at" names the case and moment in a failure.
    /// </summary>
    private static void AssertOnScreenAndClear(AutopilotHint.Placement p, int w, int h, ScreenAreas filled, string at)
    {
        var b = p.Box;
        Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.Width <= w && b.Y + b.Height <= h, $"{at}: the hint at {b} leaves the {w}x{h} screen");
        Assert.False(filled.Overlaps(b), $"{at}: the hint at {b} covers something on screen");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 900)]
    [InlineData(600, 900)]
    public void The_hint_shows_until_the_credits_roll_then_fades_out_and_stays_away(int w, int h)
    {
        var options = new RunOptions { Headless = true, Scene = "Finale", Width = w, Height = h };
        var world = GameSetup.CreateWorld(options, TextWriter.Null);
        GameSetup.LoadStartScene(world, "Finale");
        // Steps the world by hand, one fixed frame per Run, so the game time used for the fades is
        // the same on every machine.
        var frame = new HostFrame(world);
        var backdrop = world.FindPath("Canvas/Credits/Backdrop")!;
        var rect = backdrop.GetBehaviour<UIRect>()!;
        var hint = new AutopilotHint(Measure);
        var filled = new ScreenAreas();
        const float dt = 1f / 60f;

        // NaN until the first frame on which the hint is no longer wanted; the fade-out is timed
        // from there, and a value still NaN at the end means the credits never rolled.
        double rollFrom = double.NaN;
        bool fullyIn = false;
        while (!world.App.QuitRequested)
        {
            // Ends the loop with a failure if the finale never asks to quit, instead of hanging
            // the test run.
            Assert.True(world.Time.Time < 120f, "the finale never ended");
            frame.Run(dt);
            // The backdrop can move between frames, so its area is measured afresh after each
            // frame and before the hint looks for room.
            filled.Clear();
            var panel = UiRenderer.ScreenRect(backdrop, rect, h).Rect;
            filled.Add(panel);
            bool wanted = AutopilotHint.Wanted(world);
            if (!wanted && double.IsNaN(rollFrom)) rollFrom = world.Time.Time;
            string at = $"{w}x{h} at {world.Time.Time:0.00} s";
            bool shown = hint.Follow(w, h, filled, world.Time.Time, out var p, wanted);
            if (shown) AssertOnScreenAndClear(p, w, h, filled, at);
            // Remembers that full opacity was reached at least once. Without this, a hint that
            // never appeared would pass every other check in the loop.
            if (wanted) fullyIn |= shown && hint.Opacity == 1f;
            // Gone within its fade once the credits roll, and away from then on.
            else if (world.Time.Time - rollFrom > AutopilotHint.FadeSeconds + dt) Assert.False(shown || hint.Opacity > 0f, $"{at}: the hint shows over the rolling credits");
        }
        Assert.False(double.IsNaN(rollFrom), "the credits never rolled");
        Assert.True(fullyIn, "the hint never showed before the credits");
    }

    // The goal cue's arrow at 1280 x 720: 80 x 43 px, its centre 60 px in from the edges.
    private static Rectangle Arrow(float x, float y) => new(x - 40f, y - 21.5f, 80f, 43f);

    /// <summary>
    /// Each path is a flat list of x, y pairs. The last number limits changes of corner or form, so
    /// a hint that flickers back whenever the arrow leaves fails the to-and-fro case, where one
    /// move is allowed over four legs.
    /// </summary>
    public static TheoryData<string, float[], int> ArrowPaths => new()
    {
        // case, the arrow's centre through the frames (x0, y0, x1, y1, ...), most moves it may make
        { "along the bottom, left to right", [60, 660, 1220, 660], 1 },
        { "along the bottom, then up the right side", [60, 660, 1220, 660, 1220, 60], 2 },
        { "to and fro across the hint's left edge", [570, 660, 620, 660, 570, 660, 620, 660, 570, 660], 1 },
        { "up and down the right side near the bottom", [1220, 560, 1220, 700, 1220, 560, 1220, 700], 1 },
    };

    [Theory]
    [MemberData(nameof(ArrowPaths))]
    public void The_hint_makes_way_for_an_arrow_passing_by_once_and_fades_in_where_it_goes(string what, float[] path, int mostMoves)
    {
        const int w = 1280, h = 720;
        const float dt = 1f / 60f;
        var hint = new AutopilotHint(Measure);
        var filled = new ScreenAreas();
        int moves = 0;
        (int Corner, int Form) last = (-1, -1);
        // movedAt starts as NaN, which makes the comparison with the fade time false until the
        // hint has moved once; its first appearance is therefore not timed.
        double now = 0, movedAt = double.NaN;
        // Steps by one point, so each leg starts where the one before ended: six numbers give two
        // legs, at leg 0 and leg 2.
        for (int leg = 0; leg + 3 < path.Length; leg += 2)
        {
            var from = new System.Numerics.Vector2(path[leg], path[leg + 1]);
            var to = new System.Numerics.Vector2(path[leg + 2], path[leg + 3]);
            // The first path is 1160 px long, which makes 290 steps. Rounding up keeps a step at 4
            // px or less.
            int steps = (int)MathF.Ceiling(System.Numerics.Vector2.Distance(from, to) / 4f); // 4 px a frame
            // Includes both ends of the leg, so a turning point is visited twice; the clock runs
            // on across legs and never restarts.
            for (int i = 0; i <= steps; i++, now += dt)
            {
                var at = System.Numerics.Vector2.Lerp(from, to, i / (float)steps);
                filled.Clear();
                filled.Add(Arrow(at.X, at.Y));
                Assert.True(hint.Follow(w, h, filled, now, out var p), $"{what}: no room for the hint with the arrow at {at}");
                Assert.False(filled.Overlaps(p.Box), $"{what}: the hint at {p.Box} is over the arrow at {at}");
                // A corner of -1 marks that nothing has been placed yet, so the first placement
                // does not count as a move.
                if (last.Corner >= 0 && (p.Corner, p.Form) != last)
                {
                    moves++;
                    movedAt = now;
                    // On the frame it changes place the hint must be nearly invisible, which rules
                    // out a jump at full ink.
                    Assert.True(hint.Opacity < 0.1f, $"{what}: the hint came in at {hint.Opacity:0.00} of its ink at its new place");
                }
                // Where it went, it is fully in within the fade's time.
                if (now - movedAt > AutopilotHint.FadeSeconds + dt && (p.Corner, p.Form) == last) Assert.Equal(1f, hint.Opacity);
                last = (p.Corner, p.Form);
            }
        }
        Assert.True(moves <= mostMoves, $"{what}: the hint moved {moves} times (at most {mostMoves} expected)");
    }

    /// <summary>
    /// The debug bar leaves 1280 - 980 = 300 px free at the bottom right, and form 2 fits there.
    /// The middle panel leaves 307 px on both sides, and the right one is preferred. With only the
    /// top left free, the hint goes left.
    /// </summary>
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
        // The comparison with zero binds first, so this reads placed == (form >= 0): a form of -1
        // demands that no place was found.
        Assert.True(placed == form >= 0, $"{what}: placed {placed}");
        if (!placed) return;
        AssertOnScreenAndClear(p, w, h, filled, what);
        Assert.Equal((form, right), (p.Form, p.Right));
    }
}
