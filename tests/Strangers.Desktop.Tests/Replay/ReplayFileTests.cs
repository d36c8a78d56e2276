/*
 * Checks how replay text becomes input. The first tests feed single lines or short lists to
 * ReplayFile and look at the events or at the error, which must name the file and line. Others run
 * whole headless scenes through TestScenes.Run to check exit codes and the frame each event lands
 * on. The last two call Apply directly on an InputSnapshot, where time must move forward from call
 * to call because Apply uses events up as it passes them.
 */
using System.Numerics;

namespace Strangers.Desktop.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// A null event marks a line that is accepted but holds nothing to apply, such as a blank or
    /// comment-only line, so success and a null event can come together.
    /// </summary>
    public static TheoryData<string, ReplayEvent?> GoodLines => new()
    {
        { "", null },
        { "   # only a comment", null },
        { "0.5 down 0.25 0.75", new ReplayEvent(0.5, ReplayEventKind.Down, 0.25f, 0.75f) },
        { "\t1   move 1 0  # to the bottom right", new ReplayEvent(1, ReplayEventKind.Move, 1f, 0f) },
        { "2e0 up", new ReplayEvent(2, ReplayEventKind.Up) },
        { "0 key Escape", new ReplayEvent(0, ReplayEventKind.Key, Key: Key.Escape) },
        { "3.25 keyup Left", new ReplayEvent(3.25, ReplayEventKind.KeyUp, Key: Key.Left) },
        { "4 stick -1 0.5", new ReplayEvent(4, ReplayEventKind.Stick, -1f, 0.5f) },
        { "4 frame 0.016666668", new ReplayEvent(4, ReplayEventKind.Frame, 0.016666668f) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_read_as_events(string line, ReplayEvent? expected)
    {
        // The out argument is filled before the third argument is read, so a failing case prints
        // the parser's own reason.
        Assert.True(ReplayFile.TryParseLine(line, out var e, out string? error), error);
        Assert.Equal(expected, e);
    }

    /// <summary>
    /// Key names must match in case, and a digit is refused although .NET's enum parsing would
    /// accept it as a number. NaN needs its own cases because it compares false with both ends of a
    /// range.
    /// </summary>
    [Theory]
    [InlineData("down 0.5 0.5", "time")]
    [InlineData("-1 up", "time")]
    [InlineData("NaN up", "time")]
    [InlineData("1,5 up", "time")]
    [InlineData("1", "event")]
    [InlineData("1 press 0.5 0.5", "unknown event")]
    [InlineData("1 down 0.5", "x and y")]
    [InlineData("1 down 0.5 0.5 0.5", "x and y")]
    [InlineData("1 move 1.5 0.5", "0 to 1")]
    [InlineData("1 move 0.5 -0.1", "0 to 1")]
    [InlineData("1 move a b", "0 to 1")]
    [InlineData("1 up 0.5 0.5", "nothing after")]
    [InlineData("1 key", "key name")]
    [InlineData("1 key Q", "unknown key 'Q'")]
    [InlineData("1 key escape", "unknown key")]
    [InlineData("1 key 0", "unknown key")]
    [InlineData("1 keyup W W", "key name")]
    [InlineData("1 stick 0.5", "-1 to 1")]
    [InlineData("1 frame -0.1", "frame's length")]
    [InlineData("1 frame 2", "from 0 to 1")]
    [InlineData("1 stick 1.5 0", "-1 to 1")]
    [InlineData("1 stick 0 NaN", "-1 to 1")]
    public void Malformed_lines_name_the_file_the_line_and_what_was_expected(string line, string expected)
    {
        // The tested line comes third, after a comment and a valid event, so the expected number 3
        // shows that comment lines count too.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(["# header", "0 move 0.5 0.5", line], "walk.txt"));
        Assert.StartsWith("walk.txt line 3: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Time_going_backwards_is_an_error()
    {
        // Only a step back is refused, here from 2 to 1; equal times are valid and other tests
        // rely on them.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(["2 key W", "1 keyup W"], "r.txt"));
        Assert.StartsWith("r.txt line 2: ", e.Message);
    }

    [Fact]
    public void A_missing_or_malformed_replay_file_exits_2_naming_it()
    {
        string missing = Path.Combine(Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}.txt");
        Assert.Equal(2, TestScenes.Run(["--headless", "--scene", "Drift", "--replay", missing], out string output));
        Assert.Contains(missing, output);

        string bad = Path.GetTempFileName();
        File.WriteAllLines(bad, ["0 down 0.5 0.5", "0.5 jump"]);
        Assert.Equal(2, TestScenes.Run(["--headless", "--scene", "Drift", "--replay", bad, "--seconds", "1"], out output));
        Assert.Equal($"{bad} line 2: unknown event 'jump'; expected down, move, up, key, keyup, stick or frame", output.Trim());
        File.Delete(bad);
    }

    [Fact]
    public void An_event_applies_on_the_first_frame_at_or_past_its_time_in_pixels_from_the_bottom_left()
    {
        // At 10 frames a second, frames reach 0.1, 0.2, 0.3 …
        string path = Path.GetTempFileName();
        // The event at 0.2000001 just misses the frame at 0.2 and waits for 0.3, and both at 0.35
        // wait for 0.4. On a 400x200 screen, 0.25 and 0.5 become pixel 100 both ways.
        File.WriteAllLines(path, ["0.2 down 0.25 0.5", "0.2000001 key W", "0.35 up", "0.35 keyup W"]);
        int code = TestScenes.Run(["--headless", "--scene", "Pointer", "--fps", "10", "--size", "400x200", "--seconds", "1", "--replay", path], out string output);
        File.Delete(path);
        Assert.Equal(0, code);
        Assert.Equal(["0.2 pressed 100 100", "0.3 W down", "0.4 released", "0.4 W up"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void A_press_and_release_on_one_frame_are_both_seen()
    {
        var replay = ReplayFile.Parse(["0.01 down 0.5 0.5", "0.01 up", "0.01 key Escape", "0.01 keyup Escape"], "r.txt");
        var input = new InputSnapshot();
        input.BeginFrame();
        // The frame time 1/60 is about 0.0167, past 0.01, so one call applies all four events. The
        // pointer ends up not held, yet both of its edges must remain visible for the frame.
        replay.Apply(input, 1 / 60.0);
        Assert.Equal((true, true, false), (input.PointerPressed, input.PointerReleased, input.PointerHeld));
        Assert.True(input.EscapeDown);
        Assert.False(input.KeyHeld(Key.Escape));
    }

    [Fact]
    public void Applying_allocates_nothing()
    {
        var lines = new List<string>();
        for (int i = 0; i < 1000; i++) lines.Add($"{i * 0.01} {(i % 2 == 0 ? "down" : "move")} 0.5 0.5");
        var replay = ReplayFile.Parse(lines, "r.txt");
        var input = new InputSnapshot();
        // This first call uses up the event at time 0 and keeps one-time costs, such as compiling
        // Apply, out of the measurement.
        replay.Apply(input, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f <= 1000; f++)
        {
            input.BeginFrame();
            replay.Apply(input, f * 0.01);
        }
        // The counter covers this thread only, and the difference is taken before Assert does any
        // work of its own.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, replay.Remaining);
    }
}
