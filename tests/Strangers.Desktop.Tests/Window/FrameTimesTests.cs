namespace Strangers.Desktop.Tests.Window;

public class FrameTimesTests
{
    [Theory]
    [InlineData(0.9996, 99)] // a few frames cut short lose a little time: never "100 %"
    [InlineData(1.02, 99)] // a measurement a little over real time while slowed still says it lost some
    [InlineData(0.5, 50)]
    [InlineData(0.0, 0)]
    public void A_slowed_game_never_reads_as_full_speed(double speed, int percent) =>
        Assert.Equal(percent, FrameTimes.SlowedPercent(speed));

    [Fact]
    public void The_lines_are_written_without_allocating_from_their_first_writing_on()
    {
        // Written twice a second, the lines are written long before the method is compiled with
        // optimisations: they must not allocate then either.
        var times = new FrameTimes();
        times.Write();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) times.Write();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("0 fps   input 0.0  physics 0.0  behaviours 0.0  pose 0.0  drawing 0.0  waiting 0.0 ms", times.LineText(slowed: false));
        Assert.Equal("Slowed: frames too long, the game runs at 99% speed", times.LineText(slowed: true));
    }
}
