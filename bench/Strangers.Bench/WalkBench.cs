namespace Strangers.Bench;

/// <summary>
/// Bytes allocated per frame while the player walks (the target is 0): runs the Walk scene headless
/// with the joystick dragged in slow circles (the walker pushes, turns and the camera follows) and
/// released and pressed again every few seconds (braking, the zero move event), warms up, then
/// counts the bytes allocated on every thread over the measured frames.
/// Arguments: [--warmup FRAMES] [--frames FRAMES].
/// </summary>
public sealed class WalkBench : IBenchCommand
{
    public string Name => "walk";

    public int Run(string[] args)
    {
        int warmup = 600, frames = 3600;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--warmup": warmup = int.Parse(args[i + 1]); break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }

        const int fps = 60;
        const float dt = 1f / fps;
        if (BenchScene.Load("Walk") is not { } world) return 1;

        var replay = new ReplayFile(Circles((warmup + frames) * (double)dt));
        var (bytes, ms) = BenchScene.MeasureReplayed(world, replay, dt, warmup, frames);

        var body = world.FindPath("Player/PhysicsBody");
        Console.WriteLine($"Walk: {frames} frames after {warmup} warm-up frames; the player ended at {body?.Transform.Position}");
        Console.WriteLine($"allocated {bytes} bytes: {bytes / (double)frames:0.##} bytes per frame (target 0)");
        Console.WriteLine($"time {ms:0.###} ms per frame");
        return 0;
    }

    /// <summary>The pointer circles a fifth of the screen from the centre for 4 s, then rests released for 1 s.</summary>
    private static List<ReplayEvent> Circles(double seconds)
    {
        var events = new List<ReplayEvent>();
        for (double t = 0; t < seconds; t += 1.0 / 30)
        {
            double phase = t % 5.0;
            float a = (float)(t * 0.8);
            if (phase < 1.0 / 30) events.Add(new ReplayEvent(t, ReplayEventKind.Down, 0.5f, 0.5f));
            if (phase < 4.0)
                events.Add(new ReplayEvent(t, ReplayEventKind.Move, 0.5f + 0.2f * MathF.Cos(a), 0.5f + 0.2f * MathF.Sin(a)));
            else if (phase < 4.0 + 1.0 / 30)
                events.Add(new ReplayEvent(t, ReplayEventKind.Up));
        }
        return events;
    }
}
