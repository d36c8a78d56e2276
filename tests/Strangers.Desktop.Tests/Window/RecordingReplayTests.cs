/*
 * Plays a scripted session in a real window while recording it, then feeds the recording to a
 * headless run and compares the two saved states. The script reaches the window through input.txt;
 * the headless run gets the recording alone, so whatever steers the game, frame times included,
 * has to be in it. The state files are compared as text, so the smallest written difference fails.
 */
using System.Globalization;

namespace Strangers.Desktop.Tests.Window;

/// <summary>A session in the window, recorded, replays headless to the very same state.</summary>
[Collection(ProcessWide.Name)]
public sealed class RecordingReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory case, so the cases do not share files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("strangers-recording-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    // Keys, the gamepad's stick and a drag, at the window's own (uneven) frame times.
    [InlineData("Walk", 4f, "0.3 key Right|1.2 keyup Right|1.3 key W|2 keyup W|2.1 stick -0.6 -0.6|2.8 stick 0 0|3 down 0.3 0.3|3.1 move 0.4 0.3|3.6 up")]
    // The first scene after its walk-in: where the window and a fixed step drifted apart.
    [InlineData("Handshake", 7f, "5.6 key Right|6.6 keyup Right")]
    public void A_recorded_window_session_replays_headless_to_the_same_state(string scene, float seconds, string script)
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        string input = Path.Combine(folder, "input.txt"), recording = Path.Combine(folder, "recording.txt");
        string windowState = Path.Combine(folder, "window.json"), headlessState = Path.Combine(folder, "headless.json");
        // One event to a line, its time in seconds first: "0.3 key Right" presses the key at 0.3 s
        // and "1.2 keyup Right" lets it go.
        File.WriteAllLines(input, script.Split('|'));

        var options = new RunOptions { Scene = scene, Seconds = seconds };
        var lines = new StringWriter();
        var world = GameSetup.CreateWorld(options, lines);
        GameSetup.LoadStartScene(world, scene);
        int code;
        // The recorder is disposed here, before the headless run opens its file.
        using (var recorder = ReplayRecorder.Create(recording))
            code = WindowRunner.Run(world, options, ReplayFile.Load(input), recorder);
        Assert.True(code == 0, $"exit {code}: {lines}");
        StateFile.WriteTo(world, windowState);

        var output = new StringWriter();
        code = Program.Run(["--headless", "--scene", scene, "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--replay", recording, "--state-out", headlessState], output);
        Assert.True(code == 0, output.ToString());

        var frames = ReplayFile.Load(recording).FrameTimes;
        Assert.True(frames.Count > 30 && frames.Distinct().Count() > 1, $"{frames.Count} frames recorded");
        Assert.Equal(File.ReadAllText(windowState), File.ReadAllText(headlessState));
    }
}
