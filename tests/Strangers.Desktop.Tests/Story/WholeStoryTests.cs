using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Strangers.Desktop.Tests.Story;

/// <summary>The whole story played headless by the autopilot, from the first scene to the finale's quit, read from its trace.</summary>
public class WholeStoryTests : IDisposable
{
    private static readonly string[] Chain = ["Handshake", "Crowd", "Conga", "SumoCorridor", "Avoid", "WakeUp", "Finale"];
    private const string Interstitial = "调了插屏";
    private const string RewardLoading = "加载了广告";
    private const string Rewarded = "调了激励视频，传入参数是";
    private const double Frame = 1.0 / 60;

    private readonly string dir = Directory.CreateTempSubdirectory("story-").FullName;
    private readonly ITestOutputHelper output;

    public WholeStoryTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private sealed record Event(double Time, string Kind, string? Text, string? Name);

    /// <summary>Notes the game time of every frame on which the player's body jumped more than 0.5 m (a walk covers 0.05 m a frame): the corridor putting him back.</summary>
    public sealed class PutBackWatch : Behaviour
    {
        public List<double> Times = null!;
        private RigidBody? body;
        private System.Numerics.Vector3 last;

        protected override void OnFrame()
        {
            if (!body.IsAlive())
            {
                body = World.FindOne<KeyboardController>()?.body;
                if (body.IsAlive()) last = body.Position;
                return;
            }
            if (System.Numerics.Vector3.Distance(body.Position, last) > 0.5f) Times.Add(World.Time.TimeExact);
            last = body.Position;
        }
    }

    [Theory]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(3ul)]
    public void The_autopilot_plays_the_story_from_the_first_scene_to_the_finales_quit(ulong seed)
    {
        string trace = Path.Combine(dir, $"story-{seed}.jsonl");
        var putBack = new List<double>();
        var writer = new StringWriter();
        var watch = Stopwatch.StartNew();
        int code = Program.Run(["--headless", "--autoplay", "--seed", seed.ToString(), "--seconds", "1200", "--trace", trace], writer, w =>
        {
            w.App.NetworkCheck = static () => true;
            w.Scenes.Loaded += name =>
            {
                if (name == "SumoCorridor") w.CreateObject("Put-back watch").AddBehaviour<PutBackWatch>().Times = putBack;
            };
        });
        watch.Stop();
        Assert.True(code == 0, writer.ToString());

        var events = File.ReadLines(trace).Select(Read).ToArray();
        Assert.Equal("quit", events[^1].Kind);
        Assert.DoesNotContain(events, e => e.Kind == "fault");
        Assert.DoesNotContain(events, e => e.Kind == "log" && e.Text!.Contains("does not exist"));
        var loads = events.Where(e => e.Kind == "scene").ToArray();
        Assert.Equal(Chain, loads.Select(e => e.Name!).ToArray());
        output.WriteLine($"seed {seed}: the story took {events[^1].Time:0.0} s of game time and {watch.Elapsed.TotalSeconds:0.0} s headless; " +
                         $"the corridor put the player back {putBack.Count} times");

        // The ad requests in the order the rules give, each on the frame it is due.
        var expected = ExpectedAdRequests(events, loads, putBack);
        var actual = events.Where(e => e.Kind == "log" && e.Text is Interstitial or RewardLoading or Rewarded).ToArray();
        Assert.True(expected.Count == actual.Length,
            $"expected {expected.Count} ad lines, got {actual.Length}:\n{string.Join("\n", actual.Select(a => $"{a.Time:0.000} {a.Text}"))}");
        for (int i = 0; i < actual.Length; i++)
        {
            Assert.Equal(expected[i].Text, actual[i].Text);
            Assert.True(Math.Abs(expected[i].Time - actual[i].Time) <= Frame + 1e-6,
                $"ad line {i} ({actual[i].Text}) at {actual[i].Time:0.000} s, expected at {expected[i].Time:0.000} s");
        }
    }

    /// <summary>
    /// The ad lines the rules give for these scene loads: the first scene's intro asks for an
    /// interstitial; after every later load, the intro's own interstitial where the scene has an
    /// intro, and 0.1 s after the load was asked for, an interstitial — or, after "SumoCorridor" and
    /// "WakeUp", the rewarded video's loading line and then its request, unless a granted one is less
    /// than 5 s old; and in the corridor one interstitial each time it puts the player back.
    /// </summary>
    private static List<(double Time, string Text)> ExpectedAdRequests(Event[] events, Event[] loads, List<double> putBack)
    {
        var expected = new List<(double Time, string Text)>();
        double lastReward = double.NegativeInfinity;
        for (int i = 0; i < loads.Length; i++)
        {
            var load = loads[i];
            // The intro asks on its first frame, the frame after the load.
            if (HasIntro(load.Name!)) expected.Add((load.Time + Frame, Interstitial));
            if (i == 0) continue;
            // The manager logs the name on the frame it asks for the load; the ad comes 0.1 s later.
            double asked = events.Last(e => e.Kind == "log" && e.Text == load.Name && e.Time < load.Time).Time;
            double due = asked + 0.1;
            if (load.Name is "SumoCorridor" or "WakeUp")
            {
                expected.Add((due, RewardLoading));
                if (due - lastReward >= 5 - 1e-3)
                {
                    expected.Add((due, Rewarded));
                    lastReward = due;
                }
            }
            else expected.Add((due, Interstitial));
        }
        foreach (double t in putBack) expected.Add((t, Interstitial));
        return expected.OrderBy(e => e.Time).ToList();
    }

    private static bool HasIntro(string scene) =>
        File.ReadAllText(Path.Combine(ContentFolder.FindOrThrow(), "scenes", scene + ".json")).Contains("\"IntroWalker\"", StringComparison.Ordinal);

    private static Event Read(string line)
    {
        var e = JsonDocument.Parse(line).RootElement;
        return new Event(e.GetProperty("time").GetDouble(), e.GetProperty("kind").GetString()!,
            e.TryGetProperty("text", out var t) ? t.GetString() : null, e.TryGetProperty("name", out var n) ? n.GetString() : null);
    }
}
