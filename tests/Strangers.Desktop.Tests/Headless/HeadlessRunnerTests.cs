/*
 * Checks how a headless run turns seconds into a number of frames, and that a quit from inside the
 * scene ends it sooner with exit code 0.
 */
namespace Strangers.Desktop.Tests.Headless;

public class HeadlessRunnerTests
{
    /// <summary>
    /// A part of a frame counts as a whole one: 0.01 s × 60 is 0.6, so 1. The float 0.1 lies
    /// slightly above a tenth, yet times 30 it must give 3, not 4.
    /// </summary>
    [Theory]
    [InlineData(5f, 60, 300)]
    [InlineData(0.5f, 60, 30)]
    [InlineData(0.01f, 60, 1)]
    [InlineData(0f, 60, 0)]
    [InlineData(1f, 7, 7)]
    [InlineData(0.1f, 30, 3)]
    public void Seconds_run_the_frames_that_reach_them(float seconds, int fps, long frames) =>
        Assert.Equal(frames, Desktop.Headless.HeadlessRunner.FrameCount(seconds, fps));

    [Fact]
    public void A_quit_ends_the_run_with_exit_0_before_the_time_is_up()
    {
        World? world = null;
        var output = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Quitter", "--seconds", "100"], output, w =>
        {
            TestScenes.Register(w);
            world = w;
        });
        Assert.True(code == 0, output.ToString());
        // Frames reach 1/60, 2/60 …; the first at or past 0.5 s is frame 30, and no frame runs after it.
        Assert.Equal(30, world!.FindOne<QuitAfter>()!.FramesSeen);
        Assert.Equal(30, world.Time.FrameCount);
    }
}
