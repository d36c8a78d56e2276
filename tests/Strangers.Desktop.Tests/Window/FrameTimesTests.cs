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
}
