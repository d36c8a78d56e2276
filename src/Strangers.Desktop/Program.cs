using System.Text;

namespace Strangers.Desktop;

/// <summary>The executable: reads the command line, sets up the world and runs it in the window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadContent = 1;
    public const int ExitBadArguments = 2;

    public static int Main(string[] args)
    {
        Console.OutputEncoding = new UTF8Encoding(false);
        // A closed or full stdout loses the lines, never the run (and never shows a stack trace).
        var output = new SturdyWriter(Console.Out);
        try
        {
            return Run(args, output);
        }
        finally
        {
            output.Flush();
        }
    }

    /// <summary>
    /// One run of the game with <paramref name="args"/>; messages and log lines go to
    /// <paramref name="output"/>. <paramref name="configure"/> runs on the new world before the start
    /// scene loads (tests register scenes there). In the window <paramref name="frameShown"/> is told
    /// the number of each frame once it is on screen. Returns the exit code: 0 on quit or at the end of
    /// --seconds, 1 for bad content (a scene file, an unknown scene), 2 for bad arguments (an
    /// unknown or malformed flag, an unreadable or malformed replay file, a state file that cannot
    /// be written). Nothing escapes as a stack trace: each failure is one line (and, with --trace,
    /// the trace's last line).
    /// </summary>
    public static int Run(string[] args, TextWriter output, Action<World>? configure = null, Action<long>? frameShown = null)
    {
        RunOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            output.WriteLine(e.Message);
            output.WriteLine(CommandLine.Usage);
            return ExitBadArguments;
        }
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (options.ExportSoundsPath is { } exportFolder) return ExportSounds(exportFolder, output);
        options = options with { SettingsPath = SettingsFile.DefaultPath() };
        if (options.ResetSettings && options.SettingsPath is { } settingsPath)
        {
            SettingsFile.Save(new Settings(), settingsPath, output.WriteLine);
            output.WriteLine($"Settings reset to the defaults in {settingsPath}.");
        }

        TraceFile? trace = null;
        ReplayRecorder? recorder = null;
        try
        {
            // What the run checks before anything opens, in this order: of several faults the first
            // met is the one told. All of it is quick, and a fault here opens no window at all.
            (RunOptions Settled, IInputScript? Replay) Check()
            {
                var replay = options.ReplayPath is null ? null : ReplayFile.Load(options.ReplayPath);
                GameSetup.CheckSoundBank();
                var settled = GameSetup.CheckSubtitles(options);
                if (settled.StateOutPath is not null) OutputFiles.Probe(settled.StateOutPath, "state file");
                if (settled.RecordPath is not null) OutputFiles.Probe(settled.RecordPath, "recording");
                if (settled.ScreenshotPath is not null) OutputFiles.Probe(settled.ScreenshotPath, "screenshot");
                if (settled.TracePath is not null) trace = OpenTrace(settled.TracePath);
                return (settled, replay);
            }

            // Then what the run makes before its first frame; the window runs it on a worker while it opens.
            WindowStart Start(RunOptions settled, IInputScript? replay)
            {
                var world = GameSetup.CreateWorld(settled, output, configure);
                trace?.Attach(world);
                // The autopilot drives the pointer as a replay would (the two cannot be given together).
                IInputScript? input = settled.Autoplay ? new Autopilot(world) : replay;
                GameSetup.LoadStartScene(world, settled.Scene);
                if (!settled.Headless && settled.RecordPath is not null) recorder = OpenRecorder(settled.RecordPath);
                return new WindowStart(world, settled, input, recorder);
            }

            var (settled, replay) = Check();
            WindowStart run;
            int code;
            if (options.Headless)
            {
                run = Start(settled, replay);
                code = HeadlessRunner.Run(run.World, run.Options, run.Input);
            }
            else
            {
                WindowStart? started = null;
                code = WindowRunner.Run(options, () => started = Start(settled, replay), frameShown);
                run = started!;
                // The recording is complete once the window has closed.
                recorder?.Dispose();
                recorder = null;
            }
            var world = run.World;
            if (world.App.QuitRequested) trace?.Quit();
            if (options.StateOutPath is not null) WriteState(world, options.StateOutPath);
            // The run is over: its worker threads end with it.
            world.Workers.Dispose();
            return code;
        }
        catch (Exception e)
        {
            var (message, code) = Describe(e);
            output.WriteLine(message);
            trace?.Fault(message);
            return code;
        }
        finally
        {
            recorder?.Dispose();
            trace?.Dispose();
        }
    }

    private static TraceFile OpenTrace(string path)
    {
        OutputFiles.Probe(path, "trace");
        try
        {
            return TraceFile.Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OutputFileException($"Cannot write the trace {path}: {e.Message}");
        }
    }

    /// <summary>--export-sounds: 1 for a bank that cannot be read, 2 for a folder that cannot be written.</summary>
    private static int ExportSounds(string folder, TextWriter output)
    {
        try
        {
            SoundExport.Run(RaylibAudio.DefaultBankPath, folder, output);
            return ExitOk;
        }
        catch (SoundBankException e)
        {
            output.WriteLine(e.Message);
            return ExitBadContent;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"Cannot write the sounds into {folder}: {e.Message}");
            return ExitBadArguments;
        }
    }

    /// <summary>A message on one line: its line breaks become spaces.</summary>
    internal static string OneLine(string message) =>
        string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>One line and an exit code for a failure (calls by name wrap the real one: it is unwrapped).</summary>
    internal static (string Message, int Code) Describe(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException or TypeInitializationException or AggregateException && e.InnerException is not null)
            e = e.InnerException;
        return e switch
        {
            ReplayFormatException or OutputFileException or CommandLineException => (e.Message, ExitBadArguments),
            ContentException or UnknownSceneException or PhysicsFaultException or SoundBankException => (OneLine(e.Message), ExitBadContent),
            _ => ($"Strangers stopped: {e.GetType().Name}: {OneLine(e.Message)}", ExitBadContent),
        };
    }

    private static ReplayRecorder OpenRecorder(string path)
    {
        try
        {
            return ReplayRecorder.Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OutputFileException($"Cannot write the recording {path}: {e.Message}");
        }
    }

    private static void WriteState(World world, string path)
    {
        try
        {
            StateFile.WriteTo(world, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OutputFileException($"Cannot write the state file {path}: {e.Message}");
        }
    }

}
