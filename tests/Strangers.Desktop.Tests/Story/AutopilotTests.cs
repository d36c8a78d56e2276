/*
 * Plays the game headless with the autopilot in the player's place and checks where it walks, what
 * its drawn finger covers, how it yields to a player, that seeded runs repeat and how the night
 * street ends. Two tests go through Program.Run and read back the trace and state files it wrote
 * to a temporary folder. The others make the Autopilot on a new world, load the start scene and
 * set the autopilot as the HostFrame's Replay, so it supplies the input of each frame.Run. They
 * read the world after every frame, which catches faults that last a single frame.
 */
using System.Text.Json;

namespace Strangers.Desktop.Tests.Story;

public class AutopilotTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case writes to its own folder
    /// and Dispose removes that folder with the files in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("autopilot-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_autopilot_walks_to_the_waiting_stranger_and_the_first_scene_ends_in_the_crowd()
    {
        string trace = Path.Combine(dir, "trace.jsonl");
        var writer = new StringWriter();
        int code = Program.Run(["--headless", "--autoplay", "--scene", "Handshake", "--seconds", "40", "--trace", trace], writer,
            static w => w.App.NetworkCheck = static () => true);
        Assert.True(code == 0, writer.ToString());

        // Each line of the trace is a JSON document of its own. The array keeps them parsed for
        // the several searches below.
        var events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The first handshake is the player's with the waiting stranger; the scene then ends in the crowd.
        var shake = events.First(e => e.GetProperty("kind").GetString() == "handshake");
        Assert.Equal("Stranger/PhysicsBody", shake.GetProperty("a").GetString());
        Assert.Equal("Player/PhysicsBody", shake.GetProperty("b").GetString());
        var scenes = events.Where(e => e.GetProperty("kind").GetString() == "scene").Select(e => e.GetProperty("name").GetString()!).ToArray();
        // Only the first two scene events are compared, so the run may go on to later scenes
        // within its 40 s. With fewer than two the slice itself throws.
        Assert.Equal(["Handshake", "Crowd"], scenes[..2]);
        var crowd = events.First(e => e.GetProperty("kind").GetString() == "scene" && e.GetProperty("name").GetString() == "Crowd");
        Assert.True(shake.GetProperty("time").GetDouble() < crowd.GetProperty("time").GetDouble());
    }

    /// <summary>
    /// Two windows taller than wide and two wider than tall, since the places of hint, finger and
    /// cue are compared in screen pixels and can differ with the shape.
    /// </summary>
    [Theory]
    [InlineData(600, 900)]
    [InlineData(800, 900)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Nothing_lies_over_a_tutorial_hint_the_demo_finger_and_the_goal_cue_neither(int w, int h)
    {
        var options = new RunOptions { Headless = true, Scene = "Handshake", Width = w, Height = h };
        var world = GameSetup.CreateWorld(options, TextWriter.Null, static w => w.App.NetworkCheck = static () => true);
        var autopilot = new Autopilot(world);
        GameSetup.LoadStartScene(world, "Handshake");
        var frame = new HostFrame(world) { Replay = autopilot };

        // The two scenes that open with a hint, played through as the autopilot plays them.
        var framesWithFinger = new Dictionary<string, int>();
        while (world.Scenes.ActiveSceneName is "Handshake" or "Crowd")
        {
            // Limits the loop by game time: an autopilot that gets stuck fails here after 120 s
            // instead of hanging the test.
            Assert.True(world.Time.Time < 120f, $"{w}x{h}: the two first scenes never ended");
            frame.Run(1f / 60f);
            // Read again after the frame, because that frame may have loaded the next scene.
            string scene = world.Scenes.ActiveSceneName;
            // A hint that is missing or faded below 1 % covers nothing readable, so such frames
            // skip both overlap checks.
            if (world.FindPath("Canvas/TutorialHint") is not { } hint || hint.GetBehaviour<UIGroup>()!.alpha < 0.01f) continue;
            var hintRect = hint.GetBehaviour<UIRect>()!.ScreenRect;
            string at = $"{w}x{h}, {scene} at {world.Time.Time:0.00} s";
            if (autopilot.Pressing)
            {
                // Counted to prove that the finger checks really ran: at the end each scene needs
                // more than 30 such frames, about half a second at 60 a second.
                framesWithFinger[scene] = framesWithFinger.GetValueOrDefault(scene) + 1;
                var finger = autopilot.FingerBounds(h);
                Assert.True(finger.X >= 0f && finger.Y >= 0f && finger.X + finger.Width <= w && finger.Y + finger.Height <= h, $"{at}: the finger at {finger} leaves the screen");
                Assert.False(finger.Overlaps(hintRect), $"{at}: the finger at {finger} lies over the hint at {hintRect}");
            }
            // The cue is checked whether or not the finger is down, but only while its image is
            // enabled.
            if (world.FindPath("Canvas/GoalCue")?.GetBehaviour<UIImage>() is { Enabled: true } cue)
                Assert.False(cue.GetBehaviour<UIRect>()!.ScreenRect.Overlaps(hintRect), $"{at}: the goal cue at {cue.GetBehaviour<UIRect>()!.ScreenRect} lies over the hint at {hintRect}");
        }
        // Each hint asks for a drag, and the autopilot drags while it shows.
        foreach (string scene in new[] { "Handshake", "Crowd" })
            Assert.True(framesWithFinger.GetValueOrDefault(scene) > 30, $"{w}x{h}: the finger and {scene}'s hint were on screen together for {framesWithFinger.GetValueOrDefault(scene)} frames");
    }

    [Fact]
    public void Once_a_player_takes_over_the_autopilot_lets_go_of_the_pointer_and_never_presses_again()
    {
        var options = new RunOptions { Headless = true, Scene = "Handshake" };
        var world = GameSetup.CreateWorld(options, TextWriter.Null);
        // Needed for the search through Log.Lines after the takeover.
        world.Log.Keep = true;
        var autopilot = new Autopilot(world);
        GameSetup.LoadStartScene(world, "Handshake");
        var frame = new HostFrame(world) { Replay = autopilot };
        const float dt = 1f / 60f;

        int presses = 0;
        // Runs on until 5 s have passed and the autopilot is pressing, both at once. A press that
        // ends at 4 s is counted but does not stop the loop; the takeover has to come in the
        // middle of a press.
        while (!autopilot.Pressing || world.Time.Time < 5f)
        {
            Assert.True(world.Time.Time < 20f, "the autopilot never pressed");
            frame.Run(dt);
            if (world.Input.PointerPressed) presses++;
        }
        Assert.True(presses >= 1);
        Assert.True(world.Input.PointerHeld);

        // The takeover reaches the input only with the next frame, which must show the release of
        // the held pointer.
        autopilot.TakeOver();
        frame.Run(dt);
        Assert.True(world.Input.PointerReleased);
        Assert.False(autopilot.Driving);
        Assert.Contains("Autopilot: a player has taken over.", world.Log.Lines);
        // 600 frames of 1/60 s are 10 s of play without a press.
        for (int i = 0; i < 600; i++)
        {
            frame.Run(dt);
            Assert.False(world.Input.PointerHeld);
        }
    }

    [Fact]
    public void Two_autoplayed_runs_with_one_seed_give_the_same_trace_and_state()
    {
        // Plays one run and returns its trace and final state as one text, so a single comparison
        // covers both. The comparison is exact: a clock time or the run's file name written to
        // either file would make the two runs differ.
        string Run(string name)
        {
            string trace = Path.Combine(dir, name + ".jsonl"), state = Path.Combine(dir, name + ".json");
            var writer = new StringWriter();
            int code = Program.Run(["--headless", "--autoplay", "--seed", "5", "--seconds", "30", "--trace", trace, "--state-out", state], writer,
                static w => w.App.NetworkCheck = static () => true);
            Assert.True(code == 0, writer.ToString());
            return File.ReadAllText(trace) + File.ReadAllText(state);
        }

        Assert.Equal(Run("first"), Run("second"));
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    public void On_the_night_street_the_autopilot_walks_on_after_the_strangers_ahead_and_stands_once_the_alarm_comes_at_first_light(ulong seed)
    {
        var options = new RunOptions { Headless = true, Scene = "Avoid", Seed = seed };
        var world = GameSetup.CreateWorld(options, TextWriter.Null, static w => w.App.NetworkCheck = static () => true);
        var autopilot = new Autopilot(world);
        GameSetup.LoadStartScene(world, "Avoid");
        var frame = new HostFrame(world) { Replay = autopilot };
        var spawner = world.FindObject("Strangers")!.GetBehaviour<AvoiderSpawner>()!;
        var body = world.FindPath("Player/PhysicsBody")!.Transform;
        var daybreak = world.FindObject("Look")!.GetBehaviour<Daybreak>()!;
        var look = world.Rendering.Look!;
        // Above the street the first light shows in the houses' windows and the lamps going out.
        var windows = new List<Visual>();
        foreach (var house in world.FindObject("Houses")!.Transform.Children)
            foreach (var w in house.Children) windows.Add(w.Object.GetBehaviour<Visual>()!);
        var globes = world.FindObject("Lamps")!.Transform.Children.Select(l => l.Find("Light")!.Object.GetBehaviour<Visual>()!).ToList();
        // ToList takes the colours now, before the first frame. A lazy query would read the
        // current colours later and match itself at every check.
        var nightWindows = windows.Select(w => w.color).ToList();
        bool oneByOne = false;
        float startX = body.Position.X, furthest = startX, light = 0f;
        // NaN stands for "not yet". A comparison with NaN is false, so the checks that add a delay
        // to endedAt stay off until it is set.
        double enoughAt = double.NaN, endedAt = double.NaN;
        while (world.Scenes.ActiveSceneName == "Avoid")
        {
            Assert.True(world.Time.Time < spawner.sceneLength + 20f, "the night street never ended");
            frame.Run(1f / 60f);
            // The frame may have loaded the next scene, and the objects looked up before the loop
            // belong to the one just left.
            if (world.Scenes.ActiveSceneName != "Avoid") break;
            // The first light comes once enough strangers have paired off, never goes back, and is
            // fully there as the alarm sounds.
            string at = $"at {world.Time.Time:0.00} s";
            Assert.True(daybreak.Light >= light, $"{at} the first light went back from {light:0.00} to {daybreak.Light:0.00}");
            light = daybreak.Light;
            // enoughAt is set further down in the loop, so in the frame where the count is first
            // reached it is still NaN. The light may begin in that very frame, hence the look at
            // Shakers itself.
            if (double.IsNaN(enoughAt)) Assert.True(light == 0f || spawner.Shakers >= spawner.minShakers, $"{at} the first light came before enough had paired off");
            else if (world.Time.Time > enoughAt + 10f) Assert.True(light > 0.4f, $"{at}, 10 s after enough had paired off, the light had turned {light:0.00} of the way");
            if (light == 0f) Assert.Equal(nightWindows, windows.Select(w => w.color));
            int turned = windows.Count(w => w.color == daybreak.windowColor);
            // Stays true once a single frame has shown some windows turned and others not.
            oneByOne |= turned > 0 && turned < windows.Count;
            // Once both delays after the ending have run out the light must be exactly 1, not
            // merely close to it.
            if (spawner.Ended && world.Time.Time >= endedAt + spawner.endDelay + spawner.alarmDelay) Assert.Equal(1f, light);
            float x = body.Position.X;
            // Down the street, never back: a step aside round a pair is all it gives up.
            Assert.True(x > furthest - 1.5f, $"at {world.Time.Time:0.0} s he turned back from x = {furthest:0.0} to {x:0.0}");
            // Raised only after the check, so each position is measured against the furthest point
            // of earlier frames. From x = 20 he may drop to just above 18.5.
            furthest = MathF.Max(furthest, x);
            if (double.IsNaN(enoughAt) && spawner.Shakers >= spawner.minShakers) enoughAt = world.Time.Time;
            if (!spawner.Ended) continue;
            // The first frame of the ending only records the time, and the pointer may still be
            // down in it. From the next frame on it must be up.
            if (double.IsNaN(endedAt)) endedAt = world.Time.Time;
            else Assert.False(world.Input.PointerHeld, $"at {world.Time.Time:0.0} s, after the ending began, he still walks");
        }
        // If enough never paired off, enoughAt is still NaN, the comparison is false and the test
        // fails here.
        Assert.True(enoughAt < spawner.sceneLength * 0.6f, $"enough strangers paired off only at {enoughAt:0.0} s");
        Assert.True(furthest - startX > 60f, $"he walked {furthest - startX:0} m down the street");
        // The scene's own time is all it lasts: the ending begins as soon as it may.
        Assert.InRange(endedAt, spawner.sceneLength, spawner.sceneLength + 0.1f);
        Assert.Equal(daybreak.skyColor, look.skyColor);
        // All is true for an empty list, so the counts here and for the lamps make sure that
        // windows and globes were found at all.
        Assert.True(windows.Count > 50 && windows.All(w => w.color == daybreak.windowColor), "a window kept its night light");
        Assert.True(globes.Count > 5 && globes.All(g => g.color == daybreak.lampOffColor), "a lamp stayed lit");
        Assert.True(oneByOne, "the windows all turned together");
    }
}
