using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Strangers.Bench;

/// <summary>
/// Time to the first drawn frame of the game's window beside an empty raylib window's, each in a
/// fresh process (so both pay the runtime's start and neither finds the other's caches), measured
/// from starting the process to the moment its first frame is on screen; the median of several
/// runs is printed side by side. The game starts as a player starts it, through the command line,
/// with a settings file of its own; each is timed with 4× multisampling (the settings' default,
/// which costs a software renderer dearly at start-up) and without. The machine's load averages
/// before and after are printed with the times, which depend on them: the game compiles its code
/// on a spare core while its window opens. Run it under a display (xvfb-run -n NUMBER -s "-screen 0 1280x720x24").
/// Arguments: [--scene NAME] (default the game's start scene; a small scene built in code if it does not exist)
/// [--runs N] (default 5).
/// </summary>
public sealed class FirstFrameBench : IBenchCommand
{
    private const string Marker = "FIRST-FRAME";

    public string Name => "first-frame";

    public int Run(string[] args)
    {
        string scene = GameSetup.DefaultScene;
        int runs = 5;
        string? child = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0: i++; break;
                case "--child" when i + 1 < args.Length: child = args[++i]; break;
                default: Console.WriteLine($"Unknown or incomplete argument {args[i]}; expected --scene NAME, --runs N."); return 2;
            }
        }
        if (child is "empty" or "empty-msaa") return EmptyWindow(multisample: child == "empty-msaa");
        if (child is "game" or "game-no-msaa") return GameWindow(scene);
        if (!WindowRunner.HasDisplay())
        {
            Console.WriteLine(WindowRunner.NoDisplayMessage);
            return 1;
        }

        // The game reads and writes its settings as a returning player's would, in a folder of its
        // own: one with the default settings (4× multisampling), one with multisampling off.
        string withMsaa = Directory.CreateTempSubdirectory("strangers-first-frame-").FullName;
        string withoutMsaa = Directory.CreateTempSubdirectory("strangers-first-frame-").FullName;
        SettingsFile.Save(new Settings(), Path.Combine(withMsaa, "strangers", SettingsFile.FileName), Console.WriteLine);
        SettingsFile.Save(new Settings { Multisample = false }, Path.Combine(withoutMsaa, "strangers", SettingsFile.FileName), Console.WriteLine);
        string loadBefore = LoadAverage();
        string[] kinds = ["empty", "empty-msaa", "game", "game-no-msaa"];
        var times = kinds.ToDictionary(k => k, _ => new List<double>());
        for (int r = 0; r < runs; r++)
            // Each run starts with the next kind, so none always runs on a warmer machine.
            for (int k = 0; k < kinds.Length; k++)
            {
                string kind = kinds[(r + k) % kinds.Length];
                times[kind].Add(Measure(kind, scene, kind == "game-no-msaa" ? withoutMsaa : withMsaa, echo: r == 0));
            }
        Directory.Delete(withMsaa, recursive: true);
        Directory.Delete(withoutMsaa, recursive: true);
        if (times.Values.Any(t => t.Contains(double.NaN))) return 1;
        double empty = Median(times["empty"]), emptyMsaa = Median(times["empty-msaa"]);
        double game = Median(times["game"]), gameNoMsaa = Median(times["game-no-msaa"]);
        Console.WriteLine($"Time to the first frame, median of {runs} runs (process start to frame on screen):");
        Console.WriteLine($"  {"",-26} {"no MSAA",9} {"4x MSAA",9}");
        Console.WriteLine($"  {"empty raylib window",-26} {empty,6:F0} ms {emptyMsaa,6:F0} ms");
        Console.WriteLine($"  {"game window (" + scene + ")",-26} {gameNoMsaa,6:F0} ms {game,6:F0} ms  (4x is the settings' default)");
        Console.WriteLine($"  {"game / empty",-26} {gameNoMsaa / empty,7:F2}x {game / emptyMsaa,7:F2}x");
        Console.WriteLine($"  the game as it starts (4x) / an empty window without MSAA: {game / empty:F2}x");
        Console.WriteLine($"  load average (1, 5, 15 min) before: {loadBefore}; after: {LoadAverage()}");
        return 0;
    }

    /// <summary>The machine's load averages, which these times depend on; "unknown" where the system does not tell.</summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Runs one child process and returns the milliseconds from its start to its first frame.</summary>
    private static double Measure(string kind, string scene, string config, bool echo)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["XDG_CONFIG_HOME"] = config },
        };
        // Under `dotnet Strangers.Bench.dll` the process is dotnet itself: pass the assembly first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(FirstFrameBench).Assembly.Location);
        foreach (var a in new[] { "first-frame", "--child", kind, "--scene", scene }) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith(Marker, StringComparison.Ordinal) && double.IsNaN(at)) at = clock.Elapsed.TotalMilliseconds;
            else if (!line.StartsWith(Marker, StringComparison.Ordinal) && echo && line.Length > 0) Console.WriteLine($"  ({kind}) {line}");
        }
        p.WaitForExit();
        if (double.IsNaN(at)) Console.WriteLine($"The {kind} window showed no frame (exit code {p.ExitCode}).");
        return at;
    }

    private static int EmptyWindow(bool multisample)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (multisample ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(1280, 720, "Empty");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        Console.WriteLine(Marker);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game as a player starts it (through <see cref="Strangers.Desktop.Program.Run"/>, settings file and all), stopping after its first frame.</summary>
    private static int GameWindow(string scene) =>
        Strangers.Desktop.Program.Run(["--scene", scene, "--seconds", "0"], Console.Out, world =>
        {
            if (world.Scenes.Exists(scene)) return;
            Console.WriteLine($"Scene \"{scene}\" does not exist; timing a small scene built in code.");
            world.Scenes.Register(scene, BuildStandIn);
        }, frame =>
        {
            if (frame != 1) return;
            Console.WriteLine(Marker);
            Console.Out.Flush();
        });

    /// <summary>A floor, a few shapes and a Chinese title: what a first frame of the game holds.</summary>
    private static void BuildStandIn(World world)
    {
        world.CreateObject("Look").AddBehaviour<SceneLook>();
        var cam = world.CreateObject("Camera");
        cam.AddBehaviour<Strangers.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0f, 4f, -9f);
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0f, -4f, 9f));
        for (int i = 0; i < 20; i++)
        {
            var o = world.CreateObject("Shape" + i);
            o.Transform.Position = new Vector3(i % 5 - 2f, 0.5f, i / 5);
            var v = o.AddBehaviour<Visual>();
            v.shape = (Shape)(i % 4);
            v.size = new Vector3(0.6f);
        }
        var canvas = world.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var text = world.CreateObject("Title", canvas);
        text.AddBehaviour<UIRect>().size = new Vector2(1600f, 200f);
        text.AddBehaviour<Label>().text = "握手 Strangers 陌生人";
    }
}
