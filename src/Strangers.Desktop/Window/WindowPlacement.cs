namespace Strangers.Desktop.Window;

/// <summary>A monitor's place and size on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where a window opens at its remembered place: on the monitor that shows that place (or, when none
/// does any more, the nearest one), moved the least that keeps the whole window on it. A window
/// opened larger than when its place was saved would otherwise run off the right or the bottom;
/// one larger than the monitor has its top-left at the monitor's.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The top-left for a <paramref name="width"/> × <paramref name="height"/> window remembered at (<paramref name="x"/>, <paramref name="y"/>); null when there is no monitor.</summary>
    public static (int X, int Y)? Fit(int x, int y, int width, int height, ReadOnlySpan<MonitorArea> monitors)
    {
        if (monitors.IsEmpty) return null;
        var m = monitors[Nearest(x, y, monitors)];
        return (Along(x, width, m.X, m.Width), Along(y, height, m.Y, m.Height));
    }

    private static int Along(int at, int size, int start, int length) => Math.Clamp(at, start, Math.Max(start, start + length - size));

    /// <summary>The first monitor holding the point, else the one nearest to it.</summary>
    private static int Nearest(int x, int y, ReadOnlySpan<MonitorArea> monitors)
    {
        int best = 0;
        double bestDistance = double.MaxValue;
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = monitors[i];
            // In doubles: a place or a monitor near the ends of int would wrap in int (or, squared, in long).
            double d = Math.Pow(Gap(x, m.X, m.Width), 2) + Math.Pow(Gap(y, m.Y, m.Height), 2);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>How far <paramref name="at"/> lies outside [start, start + length).</summary>
    private static double Gap(long at, long start, long length) =>
        at < start ? start - at : at >= start + length ? at - (start + length - 1) : 0;
}
