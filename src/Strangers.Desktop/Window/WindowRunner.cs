using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Strangers.Desktop.Window;

/// <summary>What a window runs, made while it opens: the world with its start scene loaded, the options the start-up settled, the input script and the recorder.</summary>
public sealed record WindowStart(World World, RunOptions Options, IInputScript? Input, IInputRecorder? Recorder);

/// <summary>
/// Runs a world in the Raylib window until it quits or the time is up; returns the exit code.
/// Each frame the window's own keys are answered first (<see cref="WindowControls"/>: pause,
/// volume, full screen; the settings are read before the window opens and saved when it closes);
/// a paused window only draws again. Otherwise the frame is a <see cref="HostFrame"/> of the
/// measured frame time (at most <see cref="HostFrame.MaxMeasuredFrameSeconds"/>): the window fills
/// the input and answers F3 (the debug view, with the frame-time view of <see cref="FrameTimes"/>), the replay applies and the recorder looks, the world ticks, then the window applies the
/// pointer's lock and draws the scene and the UI, and the audio updates.
/// The run stops when the window is closed, the game quits, or --seconds of game time have passed;
/// with --screenshot the last frame is saved first. The window aims at --fps frames a second
/// (60 unless told). Afterwards the world's audio is silent again (the device is closed).
/// </summary>
public static class WindowRunner
{
    public const string Title = "Strangers";

    public const string NoDisplayMessage = "No display to open the window on: run under xvfb-run (xvfb-run -a Strangers …) or with --headless.";

    public const string WindowFailedMessage = "The window could not open on this display: run under xvfb-run (xvfb-run -a Strangers …) or with --headless.";

    /// <summary>Whether a window could open here: on Linux a display must be named and, when it is an X server, answer.</summary>
    public static bool HasDisplay() => DisplayProbe.CanOpenWindow();

    public static int Run(World world, RunOptions options, IInputScript? replay, IInputRecorder? recorder) =>
        Run(world, options, replay, recorder, null);

    /// <summary>As <see cref="Run(World, RunOptions, IInputScript?, IInputRecorder?)"/>; <paramref name="frameShown"/> is told the number of each frame (from 1) once it is on screen.</summary>
    public static int Run(World world, RunOptions options, IInputScript? replay, IInputRecorder? recorder, Action<long>? frameShown) =>
        Run(options, () => new WindowStart(world, options, replay, recorder), frameShown);

    /// <summary>
    /// Opens the window for <paramref name="options"/> while <paramref name="start"/> makes what it
    /// runs on a worker thread (the world and its start scene; then the UI's first glyphs and the
    /// audio device are readied there too), and runs it. The window opens hidden and shows only once
    /// the start is done, so a start that fails (a bad scene file) throws its exception here with
    /// nothing shown, no line about the settings and nothing written, as when it failed before the
    /// window opened. <paramref name="frameShown"/> is told the number of each frame (from 1) once it is on screen.
    /// </summary>
    public static int Run(RunOptions options, Func<WindowStart> start, Action<long>? frameShown)
    {
        if (!HasDisplay())
        {
            start().World.Log.Write(NoDisplayMessage);
            return 1;
        }

        // The first frame's code is compiled while the window opens, until that frame is on screen.
        using var warmup = CodeWarmup.Start(CodeWarmup.GameAssemblies);
        // Looking for fonts runs a fontconfig query: let it run while the window opens.
        var fonts = Task.Run(FontLocator.Find);
        var (settings, settingsProblem) = options.SettingsPath is { } settingsPath ? SettingsFile.Read(settingsPath) : (new Settings(), null);
        var controls = new WindowControls(settings);
        if (options.Subtitles is { } chosen) controls.ChooseSubtitles(chosen);
        string? language = controls.Settings.Subtitles;
        var starting = Task.Run(() => Ready(start(), options.SettingsPath, settingsProblem, fonts, language));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        if (controls.Settings.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // The size the window had when it last closed, unless --size says otherwise.
        int width = options.SizeGiven ? options.Width : controls.Settings.WindowWidth ?? options.Width;
        int height = options.SizeGiven ? options.Height : controls.Settings.WindowHeight ?? options.Height;
        // A start that failed already needs no window at all.
        if (!starting.IsFaulted) Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), Title);
        Opened opened;
        try
        {
            opened = starting.GetAwaiter().GetResult();
        }
        catch
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            throw;
        }
        var (run, audio, font, ui, shapes) = opened;
        var world = run.World;
        if (!Raylib.IsWindowReady())
        {
            font.Dispose();
            audio.Dispose();
            world.Log.Write(WindowFailedMessage);
            return 1;
        }
        try
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            Raylib.SetTargetFPS(Math.Clamp(run.Options.Fps, 10, 240));
            return Loop(run, audio, font, ui, shapes, controls, frame =>
            {
                if (frame == 1) warmup.Stop();
                frameShown?.Invoke(frame);
            });
        }
        finally
        {
            if (run.Options.SettingsPath is { } savePath) SettingsFile.Save(controls.Settings, savePath, world.Log.Write);
            Raylib.CloseWindow();
        }
    }

    /// <summary>What the worker has ready when the window has opened.</summary>
    private sealed record Opened(WindowStart Start, RaylibAudio Audio, UiFont Font, UiRenderer Ui, UnitMeshes.Prepared Shapes);

    /// <summary>
    /// On the worker, once the world is made: the settings' complaint (said after the scene's lines,
    /// where it always came), the audio device with its bank synthesising, the renderer's unit shapes
    /// (the window uploads them), the UI with the glyphs of the start scene's texts being rasterised, and the UI's drawing calls bound.
    /// </summary>
    private static Opened Ready(WindowStart start, string? settingsPath, string? settingsProblem, Task<FontChoice> fonts, string? language)
    {
        var log = start.World.Log;
        if (settingsProblem is not null && settingsPath is not null) SettingsFile.ReplaceBroken(settingsPath, settingsProblem, log.Write);
        var audio = RaylibAudio.Open(log, RaylibAudio.DefaultBankPath);
        var font = new UiFont(fonts.Result, log.Write);
        var ui = new UiRenderer(font) { Subtitles = start.Options.SubtitleTable?.For(language) };
        ui.PrepareGlyphs(start.World, 0);
        NativeCalls.BindLateCalls();
        return new Opened(start, audio, font, ui, UnitMeshes.Prepare());
    }

    private static int Loop(WindowStart run, RaylibAudio audio, UiFont font, UiRenderer ui, UnitMeshes.Prepared shapes, WindowControls controls,
        Action<long>? frameShown)
    {
        using var device = audio;
        using var glyphs = font;
        var world = run.World;
        world.Audio.Backend = audio.Backend;
        if (controls.Settings.CategoryVolumes is { } volumes)
            foreach (var (category, volume) in volumes) audio.SetCategoryVolume(category, volume);
        try
        {
            controls.ApplyAtOpen();
            return Frames(world, run.Options, run.Input, run.Recorder, frameShown, ui, shapes, controls);
        }
        finally
        {
            world.Audio.Backend = new SilentAudio();
        }
    }

    private static int Frames(World world, RunOptions options, IInputScript? replay, IInputRecorder? recorder, Action<long>? frameShown,
        UiRenderer ui, UnitMeshes.Prepared shapes, WindowControls controls)
    {
        using var scene = new SceneRenderer(shapes);
        // The first frame is drawn shape by shape; whether instancing works here is checked after it is on screen.
        scene.Instanced = false;
        var times = new FrameTimes();
        world.FrameTimer = times;
        // The debug view (F3) shows the rays behaviours leave; their room is made before play, not at the first ray.
        world.Debug.MakeRoom();
        var window = new WindowFrame(options, replay, scene, ui, frameShown, controls, times);
        var frame = new HostFrame(world)
        {
            Host = window,
            Replay = replay,
            Recorder = recorder,
            MaxFrameSeconds = HostFrame.MaxMeasuredFrameSeconds,
        };
        using var signals = new QuitSignals();
        while (!window.Last)
        {
            if (Raylib.WindowShouldClose() || signals.Asked)
            {
                // The world does not run again; the last frame is drawn once more for the screenshot.
                window.Closing = true;
                frame.Present();
                break;
            }
            controls.Poll(world, window.Now);
            // A paused window draws its last frame again and runs no game time.
            if (controls.Paused)
            {
                frame.Present();
                times.FrameDone(0f, false);
            }
            // A recording replayed in the window steps at its recorded frame times, as headless.
            else
            {
                frame.Run(replay?.NextFrameSeconds() ?? Raylib.GetFrameTime());
                times.FrameDone(world.Time.FrameDuration, frame.Slowed);
            }
        }
        world.FrameTimer = null;
        return window.ExitCode;
    }

    /// <summary>The window's part of a frame: its devices before the world runs, its drawing after.</summary>
    private sealed class WindowFrame : IFrameHost
    {
        private readonly RunOptions options;
        private readonly bool pointerAndKeys;
        private readonly Autopilot? autopilot;
        private readonly SceneRenderer scene;
        private readonly UiRenderer ui;
        private readonly Action<long>? frameShown;
        private readonly WindowControls controls;
        private readonly FrameTimes times;
        private readonly WindowInput input = new();
        private readonly ScreenAreas filled = new();
        private readonly AutopilotHint hint = new(Raylib.MeasureText);
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private long shown;

        public WindowFrame(RunOptions options, IInputScript? replay, SceneRenderer scene, UiRenderer ui, Action<long>? frameShown, WindowControls controls,
            FrameTimes times)
        {
            this.controls = controls;
            this.times = times;
            this.options = options;
            autopilot = replay as Autopilot;
            pointerAndKeys = replay is null;
            this.scene = scene;
            this.ui = ui;
            this.frameShown = frameShown;
        }

        /// <summary>The window is closing: this frame is the last.</summary>
        public bool Closing { get; set; }

        /// <summary>The frame just drawn was the last: the window closed, the game quit or the time is up.</summary>
        public bool Last { get; private set; }

        public int ExitCode { get; private set; } = Program.ExitOk;

        /// <summary>Seconds of real time since the window opened.</summary>
        public double Now => clock.Elapsed.TotalSeconds;

        public void ReadDevices(World world)
        {
            // With a replay, the replay alone moves the pointer and presses keys. The autopilot moves
            // the pointer until a player presses it or a key; the keys stay the player's.
            if (autopilot is null) input.Fill(world.Input, pointerAndKeys, pointerAndKeys, controls.Taps);
            else
            {
                input.Fill(world.Input, pointer: !autopilot.Driving, keys: true, controls.Taps);
                if (autopilot.Driving && WindowInput.PlayerActs(world.Input)) autopilot.TakeOver();
            }
            if (controls.Taps.Pressed(KeyboardKey.F3)) world.Rendering.DebugView = !world.Rendering.DebugView;
        }

        public void Present(World world)
        {
            if (!Closing) input.ApplyPointerWishes(world.Input);
            bool timeUp = options.Seconds is { } s && world.Time.TimeExact >= s - 1e-6;
            Last = Closing || world.App.QuitRequested || timeUp;
            if (Last) input.Release(); // a pointer locked by the game never outlives the window

            var (w, h) = WindowInput.ScreenSize();
            ui.PrepareGlyphs(world, clock.Elapsed.TotalSeconds);
            Raylib.BeginDrawing();
            scene.Draw(world, w, h);
            filled.Clear();
            ui.Draw(world, w, h, filled);
            controls.Draw(w, h, Now, filled);
            if (world.Rendering.DebugView) times.Draw(h, filled);
            if (autopilot is { Driving: true })
            {
                DrawAutopilotFinger(autopilot, h, filled);
                hint.Draw(w, h, filled, Now, AutopilotHint.Wanted(world));
            }
            if (Last && options.ScreenshotPath is not null)
            {
                Rlgl.DrawRenderBatchActive();
                // A screenshot that cannot be written is a bad output path, like a state file's.
                if (!SaveScreenshot(options.ScreenshotPath, world.Log)) ExitCode = Program.ExitBadArguments;
            }
            world.FrameTimer?.Enter(FramePhase.Waiting);
            Raylib.EndDrawing();
            frameShown?.Invoke(++shown);
            if (shown == 1) scene.Instanced = ChooseInstancing(scene, world.Log);
        }
    }

    /// <summary>
    /// The autopilot's finger, drawn as a demo shows it: a ring where the drag began, a line and a dot
    /// where it is; noted in <paramref name="filled"/> so that the line saying how to take over keeps clear of it.
    /// </summary>
    private static void DrawAutopilotFinger(Autopilot autopilot, int h, ScreenAreas filled)
    {
        if (!autopilot.Pressing) return;
        float unit = h / 720f;
        var from = new Vector2(autopilot.DragStart.X, h - autopilot.DragStart.Y);
        var to = new Vector2(autopilot.Pointer.X, h - autopilot.Pointer.Y);
        var ink = new Raylib_cs.Color(255, 255, 255, 200);
        float ring = Autopilot.RingFraction * h;
        Raylib.DrawRing(from, ring - 3f * unit, ring, 0f, 360f, 32, ink);
        Raylib.DrawLineEx(from, to, 3f * unit, ink);
        Raylib.DrawCircleV(to, Autopilot.DotFraction * h, new Raylib_cs.Color(255, 214, 150, 230));
        var b = autopilot.FingerBounds(h);
        filled.Add(new Rectangle(b.X, h - (b.Y + b.Height), b.Width, b.Height));
    }

    /// <summary>
    /// The <c>STRANGERS_DRAW</c> setting: "single" draws every shape with its own <c>DrawMesh</c>;
    /// otherwise shapes are instanced, one draw per kind of shape, when a check at start-up shows
    /// that instanced drawing works here.
    /// </summary>
    public const string DrawSetting = "STRANGERS_DRAW";

    private static bool ChooseInstancing(SceneRenderer scene, Log log)
    {
        if (string.Equals(Environment.GetEnvironmentVariable(DrawSetting), "single", StringComparison.OrdinalIgnoreCase)) return false;
        if (scene.InstancingDrawsHere()) return true;
        log.Write("Instanced drawing shows nothing here; drawing shapes one by one.");
        return false;
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        var image = ReadFrame();
        try
        {
            // Raylib's own warning would make a second line: the one below says it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            bool written = Raylib.ExportImage(image, full);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (written) return true;
            log.Write($"Cannot write the screenshot {full} (a .png, .bmp or .tga path in a writable folder is expected).");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The frame as drawn, at the framebuffer's size: raylib's own screen grab reads the windowed
    /// size it keeps reporting in full screen, which would save only a corner of the frame.
    /// </summary>
    private static unsafe Image ReadFrame()
    {
        var (width, height) = WindowInput.ScreenSize();
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }
}
