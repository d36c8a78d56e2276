using System.Diagnostics;
using Raylib_cs;

namespace Strangers.Desktop.Window;

/// <summary>
/// Runs a world in the Raylib window until it quits or the time is up; returns the exit code.
/// Each frame: the input's new frame begins and is filled from the window, the replay applies
/// and the recorder looks; the world ticks by the frame's duration (at most
/// <see cref="MaxFrameSeconds"/>); then the scene and the UI are drawn and the audio updates.
/// The run stops when the window is closed, the game quits, or --seconds of game time have passed;
/// with --screenshot the last frame is saved first. The window aims at --fps frames a second
/// (60 unless told). Afterwards the world's audio is silent again (the device is closed).
/// </summary>
public static class WindowRunner
{
    public const string Title = "Strangers";

    /// <summary>A longer frame (a stall, a dragged window) counts as this long.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public const string NoDisplayMessage = "No display to open the window on: run under xvfb-run (xvfb-run -a Strangers …) or with --headless.";

    public const string WindowFailedMessage = "The window could not open on this display: run under xvfb-run (xvfb-run -a Strangers …) or with --headless.";

    /// <summary>Whether a window could open here: on Linux a display must be named and, when it is an X server, answer.</summary>
    public static bool HasDisplay() => DisplayProbe.CanOpenWindow();

    public static int Run(World world, RunOptions options, IInputScript? replay, IInputRecorder? recorder) =>
        Run(world, options, replay, recorder, null);

    /// <summary>As <see cref="Run(World, RunOptions, IInputScript?, IInputRecorder?)"/>; <paramref name="frameShown"/> is told the number of each frame (from 1) once it is on screen.</summary>
    public static int Run(World world, RunOptions options, IInputScript? replay, IInputRecorder? recorder, Action<long>? frameShown)
    {
        var log = world.Log;
        if (!HasDisplay())
        {
            log.Write(NoDisplayMessage);
            return 1;
        }

        // Looking for fonts runs a fontconfig query: let it run while the window opens.
        var fonts = Task.Run(FontLocator.Find);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), Title);
        if (!Raylib.IsWindowReady())
        {
            log.Write(WindowFailedMessage);
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            Raylib.SetTargetFPS(Math.Clamp(options.Fps, 10, 240));
            return Loop(world, options, replay, recorder, frameShown, fonts.Result);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(World world, RunOptions options, IInputScript? replay, IInputRecorder? recorder, Action<long>? frameShown, FontChoice fontChoice)
    {
        using var audio = RaylibAudio.Open(world.Log, RaylibAudio.DefaultBankPath);
        world.Audio.Backend = audio.Backend;
        try
        {
            return Frames(world, options, replay, recorder, frameShown, fontChoice, audio);
        }
        finally
        {
            world.Audio.Backend = new SilentAudio();
        }
    }

    private static int Frames(World world, RunOptions options, IInputScript? replay, IInputRecorder? recorder, Action<long>? frameShown,
        FontChoice fontChoice, RaylibAudio audio)
    {
        var log = world.Log;
        var input = world.Input;
        var windowInput = new WindowInput();
        using var font = new UiFont(fontChoice, log.Write);
        using var scene = new SceneRenderer();
        scene.Instanced = ChooseInstancing(scene, log);
        var ui = new UiRenderer(font);
        var clock = Stopwatch.StartNew();
        long shown = 0;
        int code = Program.ExitOk;

        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            if (!closing)
            {
                input.BeginFrame();
                windowInput.Fill(input, pointerAndKeys: replay is null);
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) world.Rendering.DebugView = !world.Rendering.DebugView;
                float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
                // The clock adds the frame's duration to game time as the frame begins.
                double frameTime = world.Time.TimeExact + dt;
                replay?.Apply(input, frameTime);
                recorder?.Capture(input, frameTime);
                world.Tick(dt);
                windowInput.ApplyPointerWishes(input);
            }
            bool timeUp = options.Seconds is { } s && world.Time.TimeExact >= s - 1e-6;
            bool last = closing || world.App.QuitRequested || timeUp;

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            ui.PrepareGlyphs(world, clock.Elapsed.TotalSeconds);
            Raylib.BeginDrawing();
            scene.Draw(world, w, h);
            ui.Draw(world, w, h);
            if (last && options.ScreenshotPath is not null)
            {
                Rlgl.DrawRenderBatchActive();
                // A screenshot that cannot be written is a bad output path, like a state file's.
                if (!SaveScreenshot(options.ScreenshotPath, log)) code = Program.ExitBadArguments;
            }
            Raylib.EndDrawing();
            frameShown?.Invoke(++shown);

            if (world.Rendering.MainCamera is { } cam) audio.Backend.SetListener(cam.Transform.Position, cam.Transform.Rotation);
            audio.Backend.Update();
            if (last) break;
        }
        return code;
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
        var image = Raylib.LoadImageFromScreen();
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
}
