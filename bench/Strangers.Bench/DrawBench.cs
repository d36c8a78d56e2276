using System.Diagnostics;
using System.Numerics;

namespace Strangers.Bench;

/// <summary>
/// What drawing a crowd costs in the game's window: for crowds of 500 and 2,000 flocking characters
/// (the crowd benchmark's), all on screen under a camera high above them, it runs the window for a
/// few seconds and prints the frames per second once the first second has passed, the milliseconds
/// of a frame and of its parts (the characters' pose work, which builds their draw commands, and
/// the drawing: the scene, the UI and handing the frame to the screen). Then a bare Raylib program
/// (<see cref="BareDraw"/>) draws the game's last frame the same way for as long, and the game's
/// drawing time is given over the bare program's. Run it under a display, for software GL as
/// <c>LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -n 91 -s "-screen 0 1280x720x24" Strangers.Bench draw</c>.
/// Arguments: [--sizes 500,2000] [--seconds S] (of real time per size and program, default 6).
/// </summary>
public sealed class DrawBench : IBenchCommand
{
    public string Name => "draw";

    public int Run(string[] args)
    {
        int[] sizes = [500, 2000];
        double seconds = 6;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--sizes": sizes = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }
        if (!WindowRunner.HasDisplay())
        {
            Console.WriteLine(WindowRunner.NoDisplayMessage);
            return 1;
        }
        string? content = ContentFolder.Find();
        if (content is null)
        {
            Console.WriteLine("No content folder found.");
            return 1;
        }
        Console.WriteLine($"{"members",8} {"fps",7} {"ms/frame",9} {"pose",7} {"drawing",8} {"bare fps",9} {"bare ms",8} {"ratio",6}");
        foreach (int n in sizes)
        {
            var (world, game) = Measure(content, n, seconds);
            var (bareFps, bareMs) = BareDraw.Measure(world, Width, Height, seconds);
            Console.WriteLine(FormattableString.Invariant(
                $"{n,8} {game.Fps,7:0.0} {game.Ms,9:0.00} {game.PoseMs,7:0.00} {game.DrawingMs,8:0.00} {bareFps,9:0.0} {bareMs,8:0.00} {game.DrawingMs / bareMs,6:0.00}"));
        }
        return 0;
    }

    private const int Width = 1280, Height = 720;

    private readonly record struct Figures(double Fps, double Ms, double PoseMs, double DrawingMs);

    /// <summary>Milliseconds in each phase of the frame, summed from when <see cref="Counting"/> is set; the window's own timer is told too.</summary>
    private sealed class PhaseClock(IFrameTimer? inner) : IFrameTimer
    {
        private readonly long[] ticks = new long[Enum.GetValues<FramePhase>().Length];
        private FramePhase current = FramePhase.Waiting;
        private long enteredAt;

        public bool Counting { get; set; }

        public void Enter(FramePhase phase)
        {
            long now = Stopwatch.GetTimestamp();
            if (Counting && enteredAt != 0) ticks[(int)current] += now - enteredAt;
            current = phase;
            enteredAt = now;
            inner?.Enter(phase);
        }

        public double Ms(FramePhase phase, long frames) => ticks[(int)phase] * 1000.0 / Stopwatch.Frequency / frames;
    }

    private static (World World, Figures Figures) Measure(string content, int n, double seconds)
    {
        var world = new World(new WorldOptions { Seed = 11 });
        world.Log.Keep = false;
        var files = new SceneFiles(content, typeof(GameManager).Assembly);
        world.Scenes.AddSource(files);
        float half = MathF.Sqrt(n * CrowdBench.AreaPerMember) / 2f;
        world.Scenes.Register("BenchDraw", w =>
        {
            w.CreateObject("Look").AddBehaviour<SceneLook>();
            var ground = w.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
            var v = ground.AddBehaviour<Visual>();
            v.shape = Shape.Box;
            v.size = new Vector3(half * 2f + 4f, 0.1f, half * 2f + 4f);
            v.castShadow = false;
            var cam = w.CreateObject("Camera");
            var c = cam.AddBehaviour<Camera>();
            c.fieldOfView = 50f;
            // High and behind, so the whole square is in view.
            cam.Transform.Position = new Vector3(0f, half * 1.6f, -half * 1.6f);
            cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0f, -1f, 1.05f));
            CrowdBench.BuildCrowd(w, files, n, half);
        });
        world.Scenes.LoadNow("BenchDraw");

        var clock = Stopwatch.StartNew();
        double measuredFrom = double.NaN;
        long firstMeasured = 0, last = 0;
        PhaseClock? phases = null;
        var options = new RunOptions { Fps = 240, SizeGiven = true, Width = Width, Height = Height };
        WindowRunner.Run(world, options, null, null, frame =>
        {
            // The window sets its own frame timer as it opens: this one listens in beside it.
            if (phases is null) world.FrameTimer = phases = new PhaseClock(world.FrameTimer);
            double t = clock.Elapsed.TotalSeconds;
            if (double.IsNaN(measuredFrom) && t >= 1.0) { measuredFrom = t; firstMeasured = frame; phases.Counting = true; }
            last = frame;
            if (t >= seconds) world.App.Quit();
        });
        double span = clock.Elapsed.TotalSeconds - measuredFrom;
        long frames = last - firstMeasured;
        if (frames <= 0 || phases is null) return (world, new Figures(double.NaN, double.NaN, double.NaN, double.NaN));
        double drawing = phases.Ms(FramePhase.Drawing, frames) + phases.Ms(FramePhase.Waiting, frames);
        return (world, new Figures(frames / span, span * 1000.0 / frames, phases.Ms(FramePhase.Pose, frames), drawing));
    }
}
