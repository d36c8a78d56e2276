namespace Strangers.Desktop.Tests.Window;

public class WindowPlacementTests
{
    // One 1920 x 1080 monitor, or that one with a 1280 x 1024 monitor to its right, lower by 56.
    private static readonly MonitorArea Main = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 56, 1280, 1024);

    [Theory]
    // remembered x, y; window w, h; second monitor or not; where it must open
    [InlineData(320, 180, 1280, 720, false, 320, 180)] // fits: kept
    [InlineData(320, 180, 1920, 1080, false, 0, 0)] // opened as large as the screen: back to its corner
    [InlineData(1500, 100, 800, 600, false, 1120, 100)] // too far right
    [InlineData(100, 900, 800, 600, false, 100, 480)] // too far down
    [InlineData(300, 200, 2560, 1440, false, 0, 0)] // larger than the screen: its top-left at the screen's
    [InlineData(-40, -25, 800, 600, false, 0, 0)] // above and left of the screen
    [InlineData(2000, 100, 800, 600, false, 1120, 100)] // on a monitor no longer there: onto the nearest
    [InlineData(2000, 100, 800, 600, true, 2000, 100)] // on the second monitor and fits: kept
    [InlineData(2900, 500, 800, 600, true, 2400, 480)] // too far right and down on the second monitor
    [InlineData(2000, 10, 1920, 1080, true, 1920, 56)] // larger than the second monitor: at its corner, not spilling onto the first
    [InlineData(int.MinValue, 0, 800, 600, true, 0, 0)] // absurdly far left: the left monitor is nearest
    [InlineData(int.MaxValue, int.MaxValue, 800, 600, true, 2400, 480)] // absurdly far right and down: the right one
    public void A_remembered_place_is_moved_the_least_that_keeps_the_window_whole_on_its_monitor(
        int x, int y, int width, int height, bool two, int ex, int ey)
    {
        MonitorArea[] monitors = two ? [Main, Right] : [Main];
        Assert.Equal((ex, ey), WindowPlacement.Fit(x, y, width, height, monitors));
    }

    [Fact]
    public void Without_a_monitor_the_window_is_left_where_it_opened() =>
        Assert.Null(WindowPlacement.Fit(320, 180, 1280, 720, []));
}
