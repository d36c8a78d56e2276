namespace Strangers.Desktop.Headless;

/// <summary>
/// Runs a world with no window and no audio device (sound goes to the world's backend, silent
/// unless a test put a recording one in): frames of exactly 1/fps seconds, simulated as
/// fast as possible, input only from the replay. It stops when the application quits or, with
/// --seconds S, after the frame that reaches S (⌈S × fps⌉ frames; none for S = 0).
/// Each frame: the input's new frame begins, the replay applies the events due by the time this
/// frame reaches (an event at t applies on the first frame whose game time is at or past t), then
/// the world ticks.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>The number of frames a run of <paramref name="seconds"/> at <paramref name="fps"/> takes.</summary>
    public static long FrameCount(float seconds, int fps) => (long)Math.Ceiling(seconds * (double)fps - 1e-6);

    public static int Run(World world, RunOptions options, IInputScript? replay)
    {
        float dt = 1f / options.Fps;
        long limit = options.Seconds is { } s ? FrameCount(s, options.Fps) : long.MaxValue;
        var input = world.Input;
        for (long frame = 0; frame < limit && !world.App.QuitRequested; frame++)
        {
            input.BeginFrame();
            // The clock adds the frame's duration to game time as the frame begins.
            replay?.Apply(input, world.Time.TimeExact + dt);
            world.Tick(dt);
            world.Audio.Backend.Update();
        }
        return 0;
    }
}
