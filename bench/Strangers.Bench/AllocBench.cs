using System.Numerics;

namespace Strangers.Bench;

/// <summary>
/// Bytes allocated per frame in steady state by the frame loop, the replay input and tweens
/// (the target is 0): runs a scene headless (the first scene unless --scene says otherwise) with a
/// pointer drag and keys replayed and a label being typed and a group fading, warms up, then counts
/// the bytes allocated on every thread over the measured frames.
/// Arguments: [--scene NAME] [--warmup FRAMES] [--frames FRAMES].
/// </summary>
public sealed class AllocBench : IBenchCommand
{
    public string Name => "alloc";

    public int Run(string[] args)
    {
        string scene = GameSetup.DefaultScene;
        int warmup = 600, frames = 1200;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = args[i + 1]; break;
                case "--warmup": warmup = int.Parse(args[i + 1]); break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }

        const int fps = 60;
        const float dt = 1f / fps;
        if (BenchScene.Load(scene) is not { } world) return 1;

        double total = (warmup + frames) * (double)dt;
        var replay = new ReplayFile(DragAndKeys(total));
        var ui = UiFixture(world);
        world.Tweens.Fade(ui.Group, 0f, (float)total);
        world.Tweens.TypeText(ui.Label, LongText, (float)total);

        var (bytes, ms) = BenchScene.MeasureReplayed(world, replay, dt, warmup, frames);

        Console.WriteLine($"scene {scene}: {frames} frames after {warmup} warm-up frames, {world.Behaviours.Count} behaviours");
        Console.WriteLine($"allocated {bytes} bytes: {bytes / (double)frames:0.##} bytes per frame (target 0)");
        Console.WriteLine($"time {ms:0.###} ms per frame");
        return 0;
    }

    private const string LongText = "<b>初识</b> strangers meet, <color=#ffcc00>one hand</color> then many; <size=30>a long line typed</size> slowly.";

    /// <summary>A pointer dragged in circles, pressed and released every two seconds, and W held on and off.</summary>
    private static List<ReplayEvent> DragAndKeys(double seconds)
    {
        var events = new List<ReplayEvent>();
        for (double t = 0; t < seconds; t += 1.0 / 30)
        {
            float a = (float)t;
            int phase = (int)(t * 30) % 60;
            if (phase == 0) events.Add(new ReplayEvent(t, ReplayEventKind.Down, 0.5f, 0.5f));
            events.Add(new ReplayEvent(t, ReplayEventKind.Move, 0.5f + 0.2f * MathF.Cos(a), 0.5f + 0.2f * MathF.Sin(a)));
            if (phase == 45) events.Add(new ReplayEvent(t, ReplayEventKind.Up));
            if (phase == 10) events.Add(new ReplayEvent(t, ReplayEventKind.Key, Key: Key.W));
            if (phase == 40) events.Add(new ReplayEvent(t, ReplayEventKind.KeyUp, Key: Key.W));
        }
        return events;
    }

    private static (Label Label, UIGroup Group) UiFixture(World world)
    {
        var canvas = world.CreateObject("BenchCanvas");
        canvas.AddBehaviour<Canvas>();
        var group = canvas.AddBehaviour<UIGroup>();
        var text = world.CreateObject("BenchText", canvas);
        text.AddBehaviour<UIRect>().size = new Vector2(800, 200);
        var label = text.AddBehaviour<Label>();
        return (label, group);
    }
}
