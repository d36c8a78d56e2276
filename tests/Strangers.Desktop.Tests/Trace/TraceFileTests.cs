/*
 * Runs the program headless inside the test process on tiny scenes built in code, then reads back
 * the trace it wrote, one JSON object a line. The first two tests go through Program.Run and look
 * at the file once the run has ended: one for the order and times of what happened, the other for
 * how a failing run closes its trace. The third attaches a TraceFile to a world directly and reads
 * the file while it is still open. All of them write into a temporary folder belonging to the test
 * instance.
 */
using System.Text.Json;

namespace Strangers.Desktop.Tests.Trace;

public class TraceFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's trace; Dispose deletes
    /// the folder with whatever the run left in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("trace-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>At 0.1 s logs a line, plays a sound and tells of a handshake between its two objects; then loads the quitting scene.</summary>
    public sealed class Happening : Behaviour
    {
        /// <summary>
        /// OnFrame comes round again on later frames, so this latch keeps the events to one set and
        /// the expected list of kinds exact.
        /// </summary>
        private bool done;

        protected override void OnFrame()
        {
            if (done || World.Time.Time < 0.1f) return;
            done = true;
            World.Log.Write("你好 \"there\"");
            World.Audio.PlayOneShot("event:/Test/ping", default);
            // Both paths must resolve to objects under "Hands"; the trace gives them back as "a"
            // and "b" in this argument order.
            World.Notices.Notify("handshake", World.FindPath("Hands/Left")!, World.FindPath("Hands/Right")!);
            World.Scenes.Load("Quitter");
        }
    }

    [Fact]
    public void A_trace_holds_every_scene_log_line_sound_and_handshake_as_it_happens_then_the_quit()
    {
        string path = Path.Combine(dir, "run.jsonl");
        var writer = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Traced", "--trace", path], writer, w =>
        {
            // Registers "Quitter", which the traced scene loads and which ends the run; no
            // --seconds is given here.
            TestScenes.Register(w);
            w.Scenes.Register("Traced", v =>
            {
                var hands = v.CreateObject("Hands");
                v.CreateObject("Left", hands);
                v.CreateObject("Right", hands);
                hands.AddBehaviour<Happening>();
            });
        });
        Assert.True(code == 0, writer.ToString());

        var lines = File.ReadAllLines(path);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        string[] kinds = events.Select(e => e.GetProperty("kind").GetString()!).ToArray();
        // Compares the whole sequence, so an extra, missing or swapped line fails, not only a
        // wrong one.
        Assert.Equal(["scene", "log", "sound", "handshake", "scene", "quit"], kinds);
        Assert.Equal("Traced", events[0].GetProperty("name").GetString());
        Assert.Equal("你好 \"there\"", events[1].GetProperty("text").GetString());
        Assert.Contains("你好", lines[1]); // readable, not escaped
        Assert.Equal("event:/Test/ping", events[2].GetProperty("event").GetString());
        Assert.Equal("Hands/Left", events[3].GetProperty("a").GetString());
        Assert.Equal("Hands/Right", events[3].GetProperty("b").GetString());
        Assert.Equal("Quitter", events[4].GetProperty("name").GetString());

        double[] times = events.Select(e => e.GetProperty("time").GetDouble()).ToArray();
        Assert.Equal(0, times[0]);
        Assert.InRange(times[1], 0.1, 0.12);
        // The log line and the handshake come from the same OnFrame call, so their game times are
        // equal to the last digit.
        Assert.Equal(times[1], times[3]);
        // Pairs each time with its successor; equal neighbours are allowed because several events
        // can share a frame.
        Assert.True(times.Zip(times.Skip(1)).All(p => p.First <= p.Second), "times go backwards");
        // The quitter quits on the first frame at or past 0.5 s of game time.
        Assert.InRange(times[^1], 0.5, 0.52);
    }

    [Fact]
    public void A_failure_that_stops_the_run_is_the_traces_last_line()
    {
        string path = Path.Combine(dir, "fault.jsonl");
        var writer = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Boom", "--seconds", "1", "--trace", path], writer, w =>
            w.Scenes.Register("Boom", v => v.CreateObject("B").AddBehaviour<Exploding>()));
        // The exception thrown in OnFrame surfaces as exit code 1 rather than escaping Program.Run
        // into the test.
        Assert.Equal(1, code);
        var last = JsonDocument.Parse(File.ReadAllLines(path)[^1]).RootElement;
        Assert.Equal("fault", last.GetProperty("kind").GetString());
        Assert.Contains("boom", last.GetProperty("text").GetString());
    }

    [Fact]
    public void A_trace_still_open_already_holds_every_line_so_far()
    {
        // As a run killed before it could close its trace leaves the file.
        string path = Path.Combine(dir, "open.jsonl");
        // Disposed only when the test method ends, so the reading below happens while the trace
        // still holds its file.
        using var trace = TraceFile.Create(path);
        var world = new World();
        trace.Attach(world);
        world.Log.Write("one");
        world.Log.Write("two");

        string[] lines;
        // The reader has to share writing as well as reading, because the trace's own write handle
        // is still open; a plain File.ReadAllLines could be refused.
        using (var open = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            lines = new StreamReader(open).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["one", "two"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("text").GetString()));
    }

    public sealed class Exploding : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
