/*
 * Checks a world's outward-facing services: its log, debug lines, posted messages, bridge to host
 * classes, application answers and run-wide values. Each test builds its own World, or a bare Log,
 * so no state passes between tests. Debug lines age and posted messages arrive through Tick, so
 * the asserts on either side of a Tick pin down when an effect shows. The allocation tests read
 * the running thread's byte counter just before and just after the calls they measure.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Platform;

public class PlatformTests
{
    [Fact]
    public void Log_lines_go_to_every_sink_and_are_kept_only_when_asked()
    {
        var log = new Log();
        var a = new List<string>();
        log.AddSink(a.Add);
        log.Write("一");
        log.Keep = false;
        log.Write("two");
        Assert.Equal(["一", "two"], a);
        Assert.Equal(["一"], log.Lines);
    }

    /// <summary>
    /// With ticks of 0.1 the red line's 0.25 runs down to 0.15, then 0.05, and is used up in the
    /// third. The ray of duration 0 is gone after the first tick, so the single line left must be
    /// the red one, which its end point confirms.
    /// </summary>
    [Fact]
    public void Debug_lines_last_their_duration()
    {
        var w = new World();
        w.Debug.DrawLine(Vector3.Zero, Vector3.One, Color.Red, 0.25f);
        w.Debug.DrawRay(Vector3.Zero, Vector3.UnitX, Color.Green, 0f);
        w.Tick(0.1f);
        Assert.Single(w.Debug.Lines);
        Assert.Equal(Vector3.One, w.Debug.Lines[0].To);
        w.Tick(0.1f);
        Assert.Single(w.Debug.Lines);
        w.Tick(0.1f);
        Assert.Empty(w.Debug.Lines);
    }

    [Fact]
    public void Long_lived_debug_lines_past_the_most_kept_drop_the_oldest_without_allocating()
    {
        // The fewest of two rounds, each in a world of its own: the runtime's own work as it first
        // compiles the loop (the test's only other allocations) falls in the first.
        World w = null!;
        long fewest = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            w = new World();
            // Drawn before the count is taken, because the first kept line is the one that
            // allocates. Its x of 0 also begins the rising sequence checked at the end.
            w.Debug.DrawRay(Vector3.Zero, Vector3.UnitY, Color.Red, 99f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < DebugLines.MaxLines * 3; i++) w.Debug.DrawRay(new Vector3(i, 0f, 0f), Vector3.UnitY, Color.Red, 99f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest); // room for them all came with the first
        // How many lines go at once is left open: from half the room to all of it may remain. The
        // newest must be last, and x must rise strictly, so dropping may not reorder what stays.
        Assert.InRange(w.Debug.Lines.Count, DebugLines.MaxLines / 2, DebugLines.MaxLines);
        Assert.Equal(DebugLines.MaxLines * 3 - 1, w.Debug.Lines[^1].From.X);
        for (int i = 1; i < w.Debug.Lines.Count; i++) Assert.True(w.Debug.Lines[i].From.X > w.Debug.Lines[i - 1].From.X);
    }

    [Fact]
    public void Debug_lines_not_kept_cost_nothing_and_room_made_ahead_serves_the_first_line()
    {
        var headless = new World();
        headless.Debug.Keep = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        headless.Debug.DrawRay(Vector3.Zero, Vector3.UnitY, Color.Red, 99f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(headless.Debug.Lines);

        var window = new World();
        window.Debug.MakeRoom();
        before = GC.GetAllocatedBytesForCurrentThread();
        window.Debug.DrawRay(Vector3.Zero, Vector3.UnitY, Color.Red, 99f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Single(window.Debug.Lines);
    }

    [Fact]
    public void Messages_reach_a_named_object_between_frames_by_method_name()
    {
        var w = new World();
        var r = w.CreateObject("AdBridge").AddBehaviour<Receiver>();
        w.Messages.Post("AdBridge", nameof(Receiver.OnReward), "coins");
        w.Messages.Post("AdBridge", nameof(Receiver.OnTestCall), null);
        w.Messages.Post("Nobody", "OnReward", null);
        w.Messages.Post("AdBridge", "Missing", null);
        // Posting only queues: no method runs until the next Tick.
        Assert.Empty(r.Got);
        w.Tick(0.02f);
        Assert.Equal(["reward coins", "test"], r.Got);
        // The posts to an unknown object and to a missing method must not throw; they account for
        // the two log lines.
        Assert.Equal(2, w.Log.Lines.Count);
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Got = new();
        public void OnReward(string what) => Got.Add("reward " + what);
        public void OnTestCall() => Got.Add("test");
    }

    [Fact]
    public void The_bridge_makes_only_known_host_classes()
    {
        var w = new World();
        var calls = new List<string>();
        w.Java.Register("com.example.Ads", () => new Host(calls));
        w.Java.Create("com.example.Ads").CallStatic("showLog", "hi");
        Assert.Equal(["showLog hi"], calls);
        var e = Assert.Throws<HostException>(() => w.Java.Create("com.example.Other"));
        Assert.Contains("com.example.Other", e.Message);
    }

    private sealed class Host(List<string> calls) : IHostObject
    {
        public void CallStatic(string method, params string[] arguments) => calls.Add(method + " " + string.Join(",", arguments));
    }

    [Fact]
    public void Quitting_and_the_network_answer_come_from_the_application()
    {
        var app = new World().App;
        Assert.False(app.QuitRequested);
        app.NetworkCheck = () => false;
        Assert.False(app.IsNetworkReachable);
        app.Quit();
        Assert.True(app.QuitRequested);
    }

    private sealed class Counter
    {
        public int value = 10;
    }

    [Fact]
    public void Run_wide_values_outlive_scene_loads_but_belong_to_their_world_alone()
    {
        var w = new World();
        w.Scenes.Register("A", _ => { });
        // Get makes the Counter on first use, starting at 10. Reading 11 after the load shows the
        // same instance was kept, and 10 in the other world shows it has one of its own.
        w.Run.Get<Counter>().value++;
        var other = new World();
        w.Scenes.LoadNow("A");
        Assert.Equal(11, w.Run.Get<Counter>().value);
        Assert.Equal(10, other.Run.Get<Counter>().value);
    }
}
