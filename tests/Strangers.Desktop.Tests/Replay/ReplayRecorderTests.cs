/*
 * Checks that what ReplayRecorder writes can be read by ReplayFile and gives the same input again.
 * Most tests set up an InputSnapshot frame by frame, call Capture once the frame's input is
 * complete, then parse the text and compare events, frame lengths or the replayed state. The
 * recorder writes pointer and key changes, stick moves and a line for each frame's length, so
 * tests about events filter the header and frame lines out. The last test reads the file while the
 * recorder still has it open.
 */
using System.Numerics;

namespace Strangers.Desktop.Tests.Replay;

public class ReplayRecorderTests
{
    /// <summary>
    /// The raw device state for one frame; presses and releases are not stated here but arise from
    /// the change between one frame and the next.
    /// </summary>
    private readonly record struct Frame(bool Down, Vector2 At, bool W, bool Escape);

    /// <summary>
    /// Collects what a game could notice in a frame. Positions are rounded to two decimals because
    /// they are stored as fractions of the screen, and a value such as 200/360 may not come back to
    /// exactly 200.
    /// </summary>
    private static (bool, bool, bool, Vector2, bool, bool, bool) Edges(InputSnapshot i) =>
        (i.PointerPressed, i.PointerHeld, i.PointerReleased, new Vector2(MathF.Round(i.PointerPosition.X, 2), MathF.Round(i.PointerPosition.Y, 2)), i.KeyPressed(Key.W), i.KeyHeld(Key.W), i.EscapeDown);

    [Fact]
    public void A_recording_replays_to_the_same_input_on_every_frame()
    {
        // A drag with W held, a tap within one frame, Escape at the end, on a 640 × 360 window.
        Frame[] frames =
        [
            new(false, new(320, 180), false, false),
            new(true, new(320, 180), false, false),
            new(true, new(400, 200), true, false),
            new(true, new(480, 220), true, false),
            new(false, new(480, 220), true, false),
            new(false, new(480, 220), false, false),
            new(false, new(100, 50), false, true),
        ];
        var live = new InputSnapshot { ScreenWidth = 640, ScreenHeight = 360 };
        var writer = new StringWriter();
        var expected = new List<(bool, bool, bool, Vector2, bool, bool, bool)>();
        using (var recorder = new ReplayRecorder(writer))
        {
            double t = 0;
            foreach (var f in frames)
            {
                t += 1 / 60.0;
                live.BeginFrame();
                live.SetPointer(f.Down, f.At);
                live.SetKey(Key.W, f.W);
                live.SetKey(Key.Escape, f.Escape);
                // Capture must follow the setters and come before the next BeginFrame, so that it
                // sees this frame's presses and releases.
                recorder.Capture(live, t);
                expected.Add(Edges(live));
            }
        }

        var replay = ReplayFile.Parse(writer.ToString().Split('\n'), "rec.txt");
        var played = new InputSnapshot { ScreenWidth = 640, ScreenHeight = 360 };
        double time = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            // Adding the same steps in the same order gives exactly the times used while
            // recording. A sum even slightly smaller would leave an event waiting until the next
            // frame.
            time += 1 / 60.0;
            played.BeginFrame();
            replay.Apply(played, time);
            var e = Edges(played);
            Assert.True(expected[i] == e, $"frame {i}: expected {expected[i]}, replayed {e}");
        }
    }

    [Fact]
    public void Press_and_release_within_one_frame_are_both_recorded()
    {
        var input = new InputSnapshot();
        var writer = new StringWriter();
        using (var recorder = new ReplayRecorder(writer))
        {
            input.BeginFrame();
            input.SetPointer(true, new Vector2(640, 360));
            input.SetPointer(false, new Vector2(640, 360));
            input.SetKey(Key.Space, true);
            input.SetKey(Key.Space, false);
            recorder.Capture(input, 0.5);
        }
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#') && !l.Contains(" frame "));
        // The pointer at 640, 360 is written as 0.5 0.5 because a new InputSnapshot has a 1280 x
        // 720 screen. Each press must come before its release, or the replay would end with the
        // button or key held.
        Assert.Equal(["0.5 down 0.5 0.5", "0.5 up", "0.5 key Space", "0.5 keyup Space"], lines);
    }

    [Fact]
    public void The_gamepad_stick_is_recorded_when_it_moves_and_replays_to_the_same_lean()
    {
        var input = new InputSnapshot();
        var writer = new StringWriter();
        // The first lean equals the resting stick and the third repeats the second, so neither
        // writes a line. Frames 1, 3 and 4 remain, at 0.5, 1.5 and 2 seconds.
        Vector2[] leans = [Vector2.Zero, new(0.25f, -0.5f), new(0.25f, -0.5f), new(1f, 0f), Vector2.Zero];
        using (var recorder = new ReplayRecorder(writer))
        {
            for (int i = 0; i < leans.Length; i++)
            {
                input.BeginFrame();
                input.SetGamepadStick(leans[i]);
                recorder.Capture(input, i * 0.5);
            }
        }
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#') && !l.Contains(" frame ")).ToList();
        Assert.Equal(["0.5 stick 0.25 -0.5", "1.5 stick 1 0", "2 stick 0 0"], lines);

        var replay = ReplayFile.Parse(lines, "rec.txt");
        var played = new InputSnapshot();
        for (int i = 0; i < leans.Length; i++)
        {
            replay.Apply(played, i * 0.5);
            // At 1 second there is no event, so the stick must keep the lean it was given at 0.5.
            Assert.Equal(leans[i], played.Stick);
        }
    }

    [Fact]
    public void Every_frame_is_recorded_with_its_exact_length_and_replays_at_it()
    {
        var writer = new StringWriter();
        float[] lengths = [0f, 1f / 60f, 0.0333f, 0.1f, 0.016f];
        double time = 0;
        using (var recorder = new ReplayRecorder(writer))
        {
            foreach (float dt in lengths)
            {
                time += dt;
                // Capture receives only the running total, so a frame's length has to come from
                // the difference between two totals. Keeping the total as a double leaves enough
                // precision to get the same float back.
                recorder.Capture(new InputSnapshot(), time);
            }
        }
        var replay = ReplayFile.Parse(writer.ToString().Split('\n'), "rec.txt");
        Assert.Equal(lengths, replay.FrameTimes);
        Assert.Empty(replay.Events);
        foreach (float dt in lengths) Assert.Equal(dt, replay.NextFrameSeconds());
        // Lengths are handed out once each, in order; null then tells the caller that the
        // recording has no more.
        Assert.Null(replay.NextFrameSeconds());
    }

    [Fact]
    public void A_recording_still_open_already_holds_every_frame_so_far_in_whole_lines()
    {
        // As a session killed before it could close its recording leaves the file.
        string dir = Directory.CreateTempSubdirectory("recording-").FullName;
        try
        {
            string path = Path.Combine(dir, "rec.txt");
            // The using scope ends with the try block, so the file is closed before the finally
            // block deletes its folder.
            using var recorder = ReplayRecorder.Create(path);
            var input = new InputSnapshot { ScreenWidth = 640, ScreenHeight = 360 };
            input.SetPointer(true, new Vector2(320, 180));
            recorder.Capture(input, 1 / 60.0);
            input.BeginFrame();
            recorder.Capture(input, 2 / 60.0);

            string text;
            // Sharing must allow writing because the recorder still holds the file open for it; on
            // Windows a narrower share would be refused.
            using (var open = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                text = new StreamReader(open).ReadToEnd();
            Assert.EndsWith("\n", text);
            var replay = ReplayFile.Parse(text.Split('\n'), path);
            Assert.Equal(2, replay.FrameTimes.Count);
            // The pointer stays down through the second frame, which therefore adds a frame line
            // but no event.
            Assert.Single(replay.Events);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
