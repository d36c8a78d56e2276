namespace Strangers.Desktop.Headless;

/// <summary>
/// Runs a world with no window and no audio device (sound goes to the world's backend, silent
/// unless a test put a recording one in): frames of exactly 1/fps seconds, simulated as
/// fast as possible, input only from the replay (the frame itself is <see cref="HostFrame"/>).
/// It stops when the application quits or, with --seconds S, after the frame that reaches S
/// (⌈S × fps⌉ frames; none for S = 0). A replay that holds a recording's frame times
/// (<see cref="IInputScript.NextFrameSeconds"/>) is stepped at those instead, so a windowed session
/// replays to the same state.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>The number of frames a run of <paramref name="seconds"/> at <paramref name="fps"/> takes.</summary>
    public static long FrameCount(float seconds, int fps) => (long)Math.Ceiling(seconds * (double)fps - 1e-6);

    public static int Run(World world, RunOptions options, IInputScript? replay)
    {
        float dt = 1f / options.Fps;
        long limit = options.Seconds is { } s ? FrameCount(s, options.Fps) : long.MaxValue;
        var frame = new HostFrame(world) { Replay = replay };
        // A recording's frames run at their recorded lengths, and the run then stops as the window's
        // did: on the first frame that reaches --seconds.
        bool recordedFrames = false;
        for (long n = 0; !world.App.QuitRequested; n++)
        {
            float? recorded = replay?.NextFrameSeconds();
            recordedFrames |= recorded is not null;
            if (recordedFrames ? options.Seconds is { } until && world.Time.TimeExact >= until - 1e-6 : n >= limit) break;
            frame.Run(recorded ?? dt);
        }
        return 0;
    }
}
