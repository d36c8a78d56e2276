/*
 * Drives the window's pause, volume and full screen controls by hand, with no window: each Update
 * gets the keys of one moment and a time in seconds. The controls keep state from one call to the
 * next, so the order of calls within a test matters. The last test covers only the text size
 * calculation, which needs no such state.
 */
namespace Strangers.Desktop.Tests.Input;

public class WindowControlsTests
{
    /// <summary>
    /// No key pressed and the window focused; tests change single fields of it using with.
    /// </summary>
    private static readonly ControlKeys Nothing = new(Pause: false, Focused: true, VolumeDown: false, VolumeUp: false, Mute: false, Fullscreen: false);

    [Fact]
    public void P_pauses_and_goes_on_and_losing_the_focus_pauses_until_P()
    {
        var c = new WindowControls(new Settings());
        c.Update(Nothing, 0);
        Assert.False(c.Paused);
        c.Update(Nothing with { Pause = true }, 1);
        Assert.True(c.Paused);
        // Two updates in a row with Pause set switch it twice, so the flag stands for a fresh
        // press, not a key held down.
        c.Update(Nothing with { Pause = true }, 2);
        Assert.False(c.Paused);

        c.Update(Nothing with { Focused = false }, 3);
        Assert.True(c.Paused);
        c.Update(Nothing, 4); // the focus back is not the player back
        Assert.True(c.Paused);
        c.Update(Nothing with { Pause = true }, 5);
        Assert.False(c.Paused);
    }

    [Fact]
    public void A_window_that_opens_without_the_focus_runs_on()
    {
        var c = new WindowControls(new Settings());
        // The focus was never there to be lost. Only going from focused to unfocused pauses, so a
        // window opened in the background keeps running.
        c.Update(Nothing with { Focused = false }, 0);
        c.Update(Nothing with { Focused = false }, 1);
        Assert.False(c.Paused);
    }

    [Fact]
    public void Minus_plus_and_M_step_and_mute_the_volume_and_show_it_for_a_moment()
    {
        var c = new WindowControls(new Settings { Volume = 0.5f });
        Assert.False(c.IndicatorShown(0));
        c.Update(Nothing with { VolumeDown = true }, 10);
        // Each press is a step of a tenth: 0.5, 0.4, 0.3.
        c.Update(Nothing with { VolumeDown = true }, 10.1);
        Assert.Equal(0.3f, c.Settings.Volume, 5);
        Assert.Equal("Volume 30%", c.IndicatorText);
        // The time counts from the latest press, at 10.1, and the indicator is already gone at the
        // exact end.
        Assert.True(c.IndicatorShown(10.1 + WindowControls.IndicatorSeconds - 0.01));
        Assert.False(c.IndicatorShown(10.1 + WindowControls.IndicatorSeconds));

        c.Update(Nothing with { Mute = true }, 20);
        Assert.Equal("Muted", c.IndicatorText);
        Assert.Equal(0f, c.Settings.EffectiveVolume);
        // A step up unmutes; the volume never leaves 0 to 1.
        for (int i = 0; i < 12; i++) c.Update(Nothing with { VolumeUp = true }, 21);
        Assert.False(c.Settings.Muted);
        Assert.Equal(1f, c.Settings.Volume);
        // Each tenth is the float nearest it, so the settings file reads 0.9, not 0.90000004.
        c.Update(Nothing with { VolumeDown = true }, 22);
        Assert.Equal("0.9", c.Settings.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Nine steps reach 0 from 0.9; the other three must leave it there.
        for (int i = 0; i < 12; i++) c.Update(Nothing with { VolumeDown = true }, 22);
        Assert.Equal(0f, c.Settings.Volume);
    }

    [Fact]
    public void F11_switches_full_screen_and_the_window_is_remembered_only_in_a_window()
    {
        var c = new WindowControls(new Settings());
        c.RememberWindow(10, 20, 800, 600);
        // Update returns true when this call switches full screen, and false below when nothing is
        // pressed.
        Assert.True(c.Update(Nothing with { Fullscreen = true }, 0));
        Assert.True(c.Settings.Fullscreen);
        // Ignored while full screen is on, so the earlier place and size are kept for going back
        // to a window.
        c.RememberWindow(0, 0, 1920, 1080);
        Assert.Equal((10, 20, 800, 600), (c.Settings.WindowX, c.Settings.WindowY, c.Settings.WindowWidth, c.Settings.WindowHeight));
        Assert.False(c.Update(Nothing, 1));
    }

    /// <summary>
    /// The text may take nine tenths of the width. For 400 that is 360, and 35 × 360 / 630 is 20;
    /// for 320 it is 288, and 90 × 288 / 300 is 86.4, cut to 86. For 100 the result would be below
    /// 1, so the least size of 10 is used.
    /// </summary>
    [Theory]
    [InlineData(35, 630, 1280, 35)] // fits as it is
    [InlineData(35, 630, 400, 20)] // shrinks to fit a narrow window
    [InlineData(90, 300, 320, 86)]
    [InlineData(35, 5000, 100, 10)] // never unreadably small
    public void The_paused_lines_shrink_to_fit_a_narrow_window(int size, int measured, int width, int expected)
    {
        int fitted = WindowControls.FittedSize(size, measured, width);
        Assert.Equal(expected, fitted);
        // Text measures about in proportion to its size.
        if (fitted > 10) Assert.True(measured * fitted / (float)size <= width * 0.9f);
    }
}
