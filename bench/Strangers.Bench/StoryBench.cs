namespace Strangers.Bench;

/// <summary>
/// The whole story played headless by the autopilot, from the first scene to the finale's quit:
/// the game seconds it takes, the wall time, and the managed heap (after a full collection) as each
/// scene loads. Memory must stay flat: after the quit the first scene is loaded again, and its heap
/// is compared with the heap the first scene had at the start (a registry that keeps destroyed
/// members, or anything else that outlives its scene, shows as growth).
/// Arguments: [--seed N] [--limit SECONDS] [--margin MB]. Exit code 1 when the story does not reach
/// its quit or the heap grows by more than the margin.
/// </summary>
public sealed class StoryBench : IBenchCommand
{
    public string Name => "story";

    public int Run(string[] args)
    {
        ulong seed = 1;
        double limit = 1200, marginMb = 2;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seed": seed = ulong.Parse(args[i + 1]); break;
                case "--limit": limit = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--margin": marginMb = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.WriteLine($"Unknown argument {args[i]}"); return 2;
            }
        }

        var options = new RunOptions { Headless = true, Seed = seed };
        var world = GameSetup.CreateWorld(options, TextWriter.Null);
        world.App.NetworkCheck = static () => true;
        var scenes = new List<(string Name, double Time)>();
        world.Scenes.Loaded += name => scenes.Add((name, world.Time.TimeExact));
        var frame = new HostFrame(world) { Replay = new Autopilot(world) };
        const float dt = 1f / 60f;

        GameSetup.LoadStartScene(world, GameSetup.DefaultScene);
        frame.Run(dt);
        long start = Heap();
        Console.WriteLine($"{"scene",-14} {"loaded at s",12} {"heap MB",9}");
        Console.WriteLine($"{GameSetup.DefaultScene,-14} {0.0,12:0.0} {start / 1e6,9:0.00}");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        int seen = scenes.Count;
        while (!world.App.QuitRequested && world.Time.TimeExact < limit)
        {
            frame.Run(dt);
            if (scenes.Count == seen) continue;
            seen = scenes.Count;
            var (name, time) = scenes[^1];
            Console.WriteLine($"{name,-14} {time,12:0.0} {Heap() / 1e6,9:0.00}");
        }
        watch.Stop();
        bool quit = world.App.QuitRequested;
        Console.WriteLine(quit
            ? $"the story took {world.Time.TimeExact:0.0} s of game time and {watch.Elapsed.TotalSeconds:0.0} s headless (seed {seed})"
            : $"the story did not quit within {limit:0} s of game time; it stopped in \"{world.Scenes.ActiveSceneName}\"");

        // The first scene once more, as at the start: its heap should be what it was then.
        world.Scenes.LoadNow(GameSetup.DefaultScene);
        frame.Run(dt);
        long again = Heap();
        double growth = (again - start) / 1e6;
        Console.WriteLine($"first scene again after the finale: {again / 1e6:0.00} MB, {growth:+0.00;-0.00} MB against the start (margin {marginMb:0.##} MB)");
        return quit && growth <= marginMb ? 0 : 1;
    }

    private static long Heap() => GC.GetTotalMemory(forceFullCollection: true);
}
